using System.Text;
using Quillmarsh.Engine;

namespace Quillmarsh.Game.Tests;

/// <summary>
/// A classic game played by the bot on the real scene, headless with fixed frames, as the program
/// plays it (sounds made, progress saved to a data folder): once warm, the game thread allocates
/// nothing, so play never waits on a garbage collection.
/// </summary>
public class WarmPlayTests
{
    // Past the first shifts: the pools have met the busiest field of the game, four breaks and their
    // cut-scenes have played and the code has run once. The stretch then plays to a shift's end, its
    // rush hour and a break, and on into the next shift.
    private const int WarmSeconds = 290;
    private const int MeasuredSeconds = 70;
    private const long RuntimeOneOffBytes = 512;

    [Fact]
    public void AWarmBotGameAllocatesNothingOnTheGameThread()
    {
        using var data = new DataFolder();
        DevStart.Play = true;
        DevStart.BotSeed = 1;
        GameRun run;
        try
        {
            run = new GameRun(data.Path, seed: 1);
            SoundSet.Register(run.World.GetSystem<AudioManager>());
            run.BootToMain();
        }
        finally
        {
            DevStart.Play = false;
            DevStart.BotSeed = null;
        }
        using var _ = run;
        run.Step(WarmSeconds);
        int breaksBefore = MainScene.Breaks!.Clock.BreaksTaken, ordersBefore = Globals.completedOrders;

        // Counted a second at a time, so a failure says when the garbage was made.
        var made = new long[MeasuredSeconds];
        for (int s = 0; s < MeasuredSeconds; s++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int f = 0; f < 60; f++) run.World.Frame(1 / 60f);
            made[s] = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // The stretch is play, not an idle menu after a game over.
        Assert.True(Globals.completedOrders - ordersBefore >= 15, $"only {Globals.completedOrders - ordersBefore} orders served while measured");
        Assert.True(MainScene.Breaks!.Clock.BreaksTaken > breaksBefore, "no break inside the measured stretch");
        // Now and then, timed by the wall clock rather than by play, a few hundred bytes land on the game
        // thread once (seen as 304 B, as when the runtime starts a worker). Garbage the game makes shows
        // again second after second, so one such second is let pass and a second one is not.
        var report = new StringBuilder();
        int seconds = 0;
        bool large = false;
        for (int s = 0; s < MeasuredSeconds; s++)
        {
            if (made[s] == 0) continue;
            seconds++;
            large |= made[s] > RuntimeOneOffBytes;
            report.Append($" {WarmSeconds + s} s: {made[s]} B;");
        }
        Assert.True(seconds == 0 || (seconds == 1 && !large), $"allocated on the game thread at{report}");
    }
}
