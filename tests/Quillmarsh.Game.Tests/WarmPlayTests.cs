using System.Text;
using Quillmarsh.Engine;

namespace Quillmarsh.Game.Tests;

/// <summary>
/// A classic game played by the bot on the real scene, headless with fixed frames, as the program
/// plays it (sounds made, progress saved to a data folder): once warm, the game thread allocates
/// nothing from then until the game ends, so play never waits on a garbage collection.
/// </summary>
public class WarmPlayTests
{
    // A minute into play: the code has run once. What a game meets first later on (the saw, the big
    // bomb, a scoop's first birds, a long combo, a crowd of bombs) is made with the field.
    private const int WarmSeconds = 75;
    private const int LongestGameSeconds = 600;
    private const long RuntimeOneOffBytes = 512;

    [Fact]
    public void AWarmBotGameAllocatesNothingOnTheGameThreadUntilItEnds()
    {
        using var data = new DataFolder();
        using var run = GameRun.BotGame(data.Path, seed: 2);
        run.Step(WarmSeconds);
        int breaksBefore = MainScene.Breaks!.Clock.BreaksTaken, ordersBefore = Globals.completedOrders;

        // Counted a frame at a time, so a failure says when the garbage was made. Play lasts until the
        // score last moves; what the game shows after it is not play. The game keeps no log lines (tests
        // do, as strings), so neither does this stretch.
        var madeBy = new long[(LongestGameSeconds - WarmSeconds) * 60];
        int frames = 0, playedTo = 0;
        var progress = (Globals.completedOrders, Globals.scoopedBirds);
        World.KeepLogLines = false;
        try
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (; frames < madeBy.Length && !(Globals.gameover && frames - playedTo > 3600); frames++)
            {
                run.World.Frame(1 / 60f);
                madeBy[frames] = GC.GetAllocatedBytesForCurrentThread() - before;
                var now = (Globals.completedOrders, Globals.scoopedBirds);
                if (now != progress) { progress = now; playedTo = frames + 1; }
            }
        }
        finally { World.KeepLogLines = true; }

        // The stretch is a whole game's play: shifts, their rush hours and breaks, to the game's end.
        Assert.True(Globals.gameover, "the game had not ended");
        Assert.True(Globals.completedOrders - ordersBefore >= 60, $"only {Globals.completedOrders - ordersBefore} orders served while measured");
        Assert.True(MainScene.Breaks!.Clock.BreaksTaken - breaksBefore >= 3, "fewer than three breaks inside the measured stretch");
        // Now and then, timed by the wall clock rather than by play, a few hundred bytes land on the game
        // thread once (seen as 304 B, as when the runtime starts a worker). Garbage the game makes shows
        // again game after game, so one such second is let pass and a second one is not.
        var report = new StringBuilder();
        int seconds = 0;
        bool large = false;
        for (int second = 0; second * 60 < playedTo; second++)
        {
            int from = second * 60, to = Math.Min(playedTo, from + 60);
            long made = madeBy[to - 1] - (from == 0 ? 0 : madeBy[from - 1]);
            if (made == 0) continue;
            seconds++;
            large |= made > RuntimeOneOffBytes;
            report.Append($" {WarmSeconds + second} s: {made} B;");
        }
        Assert.True(seconds == 0 || (seconds == 1 && !large), $"allocated on the game thread in play at{report}");
    }
}
