using Quillmarsh.Engine;

namespace Quillmarsh.Game.Tests;

/// <summary>
/// The end of a warm bot game, as the program plays it: what it shows only then (the all-clear card,
/// the first clear's story scene, the blast that ends a lost game) is made when the scene is built,
/// so the game thread allocates nothing from the game's end through what follows it.
/// </summary>
public class GameEndAllocationTests
{
    private const int WarmSeconds = 75;

    public enum Ending { AllClear, Blast }

    [Theory]
    [InlineData(Ending.AllClear)]
    [InlineData(Ending.Blast)]
    public void TheEndOfAWarmGameAllocatesNothingOnTheGameThread(Ending ending)
    {
        using var data = new DataFolder();
        using var run = GameRun.BotGame(data.Path, seed: 1);
        run.Step(WarmSeconds);
        Assert.False(Globals.gameover);
        // A player who has lost a game before: the blast's count goes into a key the saved progress already
        // has (the first loss ever adds it, and the store makes room for it then).
        SavedProgress.SaveBombsExploded();
        run.Prefs.Save();
        var story = MainScene.Mall!.DialogMan;
        story.AutoAdvance = true;

        if (ending == Ending.AllClear)
        {
            // Straight to the last seconds of the last shift: once its orders are served, the day's all clear.
            Globals.difficultySetting = BreakTime.LastShift;
            MainScene.Breaks!.Clock.BreakTimer = BreakTime.ShiftLength(BreakTime.LastShift) - 0.5f;
            for (int i = 0; i < 60 * 5 && !Globals.readyForBreak; i++) run.World.Frame(1 / 60f);
            Assert.True(Globals.readyForBreak, "the last shift never ended");
        }

        // From the shift's end (for a lost game, what a burst bomb says) until the story's first line
        // waits for its tap, or for a blast twelve seconds on. The game keeps no log lines (tests do).
        // Kept in room made ahead, so the count makes nothing itself.
        var made = new long[60 * 60];
        int frames = 0;
        int blastsBefore = Globals.bombsExploded;
        World.KeepLogLines = false;
        try
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            if (ending == Ending.Blast)
            {
                Globals.showExplosionAtEndgame = true;
                EventRouter.Publish(Globals.Events.ZoomToEndGame);
            }
            while (frames < made.Length)
            {
                run.World.Frame(1 / 60f);
                long now = GC.GetAllocatedBytesForCurrentThread();
                made[frames++] = now - before;
                before = now;
                if (ending == Ending.AllClear && story.CurrentRow == ScooperSpeech.rowIds.FIRSTCLEAR1 && story.AwaitingTap) break;
                if (ending == Ending.Blast && frames >= 60 * 12) break;
            }
        }
        finally { World.KeepLogLines = true; }

        if (ending == Ending.AllClear)
            Assert.True(story.CurrentRow == ScooperSpeech.rowIds.FIRSTCLEAR1 && story.AwaitingTap, "the first clear's scene never said its first line");
        else
            Assert.Equal(blastsBefore + 1, Globals.bombsExploded);
        // A card, a story line or a blast made on the spot is kilobytes; a first achievement's log line or
        // the blast's birds asking for their removal all at once, a few hundred bytes.
        var report = string.Join("; ", Enumerable.Range(0, frames).Where(f => made[f] > 0).Select(f => $"frame {f}: {made[f]} B"));
        Assert.True(made.Sum() == 0, $"allocated on the game thread after the game ended: {report}");
    }
}
