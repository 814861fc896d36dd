using Quillmarsh.Engine;

namespace Quillmarsh.Game.Tests;

public sealed class BotBombTests
{
    [Fact]
    public void TheBotBinsTheBombsThatCome()
    {
        using var f = new FieldRun(seed: 9, botSeed: 9);
        int made = 0, fell = 0;
        var seen = new List<(Bombird bomb, float y)>();
        for (int frame = 0; frame < 60 * 40; frame++)
        {
            // A bomb every eight seconds, at the customers' spots in turn.
            if (frame % (60 * 8) == 120)
            {
                EventRouter.Publish(Globals.Events.MakeBombird, 2 + made % 2);
                made++;
            }
            f.Step(1);
            Assert.True(f.Count(Globals.Events.ZoomToEndGame) == 0, $"a bomb went off at frame {f.Frame} with {f.Count(Globals.Events.CatchBombird)} binned");
            // A bomb that fell away would be lost unbinned; the walls are there so none does.
            for (int i = seen.Count - 1; i >= 0; i--)
                if (!seen[i].bomb.IsLiveBomb) { if (seen[i].y < -4f) fell++; seen.RemoveAt(i); }
                else seen[i] = (seen[i].bomb, seen[i].bomb.transform.position.Y);
            foreach (var b in Bombird.Live) if (!seen.Any(s => s.bomb == b)) seen.Add((b, b.transform.position.Y));
        }
        f.Seconds(8f);
        Assert.Empty(f.Raised(Globals.Events.ZoomToEndGame));
        Assert.Equal(0, Globals.numberOfBombirds);
        // The game may make a bomb of its own besides the test's.
        Assert.True(f.Count(Globals.Events.MakeBombird) >= made);
        Assert.Equal(f.Count(Globals.Events.MakeBombird), f.Count(Globals.Events.CatchBombird));
        // The walls keep every knocked bomb on the table.
        Assert.Equal(0, fell);
    }
}
