/*
 * Checks how achievement reports, sent as events or straight to the local games service, are
 * unlocked, saved and read back. Each test boots the whole game over a DataFolder, and booting
 * another GameRun on the same folder stands for a restart, so what survives must have come from
 * disk. The first run is disposed before the next begins. Sign-in is tested the same way, because
 * the player's choice also has to outlast a run.
 */
using Quillmarsh.Tests;
using Quillmarsh.Engine;

namespace Quillmarsh.Game.Tests;

public class AchievementTests
{
    /// <summary>
    /// Asserts that the active service is the local one before returning it, so a run that chose
    /// another service fails here with a clear type message.
    /// </summary>
    private static LocalGamesService Service(GameRun run) =>
        Assert.IsType<LocalGamesService>(run.World.GetSystem<GamesServiceSystem>().Active);

    [ExpectsLoggedErrors("couldn't save achievements")]
    [Fact]
    public void AnUnlockThatCantBeWrittenIsSaidOnceAndWrittenWithTheNextOnceItCan()
    {
        using var dir = new DataFolder();
        using var run = new GameRun(dir.Path).BootToMain();
        var service = Service(run);
        string path = Path.Combine(dir.Path, LocalGamesService.FileName);
        // A folder where the file goes: no write can replace it.
        Directory.CreateDirectory(Path.Combine(path, "in-the-way"));
        var saved = new List<bool>();
        service.ReportProgress("NoExplosion", 100.0, saved.Add);
        service.ReportProgress("QuintupleScoop", 100.0, saved.Add);
        // Each report has already called back with its result when it returns, as no step is run
        // between reporting and this check.
        Assert.Equal(new[] { false, false }, saved);
        // Two saves failed but one error is expected, so a player with an unwritable folder
        // doesn't fill the log.
        Assert.Equal(1, run.World.LogLines.Count(l => l.level == LogLevel.Error && l.message.StartsWith("couldn't save achievements to " + path, StringComparison.Ordinal)));

        // Removes the blocking folder and what it holds, which frees the path for the next save.
        Directory.Delete(path, true);
        service.ReportProgress("Chirptunes", 100.0, saved.Add);
        Assert.True(saved[^1]);
        // The file is on disk when the report returns, with the unlocks that could not be written before.
        string text = File.ReadAllText(path);
        Assert.All(new[] { "NoExplosion", "QuintupleScoop", "Chirptunes" }, id => Assert.Contains(id, text));
    }

    [Fact]
    public void EachAchievementIsKeptOnceWithItsTimeAcrossARestart()
    {
        using var dir = new DataFolder();
        DateTime firstTime;
        using (var run = new GameRun(dir.Path).BootToMain())
        {
            EventRouter.Publish(Globals.Events.SendCheevoEvent, Globals.Cheevos.NoExplosion);
            EventRouter.Publish(Globals.Events.SendCheevoEvent, 1); // some senders pass the plain number
            var service = Service(run);
            // Unlocks are listed in the order they came, and the plain number 1 leads to
            // QuintupleScoop just as its named value would.
            Assert.Equal(new[] { "NoExplosion", "QuintupleScoop" }, service.Unlocked.Select(u => u.id));
            firstTime = service.Unlocked[0].unlockedUtc;
            Assert.True((DateTime.UtcNow - firstTime).Duration() < TimeSpan.FromMinutes(1));

            run.Step(0.5f);
            // Repeats an unlock after some game time. The count, the first time and the single log
            // line must all stay as they were.
            EventRouter.Publish(Globals.Events.SendCheevoEvent, Globals.Cheevos.NoExplosion);
            Assert.Equal(2, service.Unlocked.Count);
            Assert.Equal(firstTime, service.Unlocked[0].unlockedUtc);
            Assert.Equal(1, run.World.CountLogged("achievement unlocked: NoExplosion"));
        }
        // Once a run is over no temporary file may lie beside the saved one, whether or not a save
        // went through it.
        Assert.False(File.Exists(Path.Combine(dir.Path, "achievements.json.tmp")));

        using (var again = new GameRun(dir.Path).BootToMain())
        {
            var service = Service(again);
            Assert.Equal(new[] { "NoExplosion", "QuintupleScoop" }, service.Unlocked.Select(u => u.id));
            // The times are compared exactly, so the saved text has to keep each tick. Rounding to
            // whole seconds would fail here.
            Assert.Equal(firstTime, service.Unlocked[0].unlockedUtc);

            EventRouter.Publish(Globals.Events.SendCheevoEvent, Globals.Cheevos.Chirptunes);
            // This one was unlocked in the first run, so the repeat must be recognised from the
            // loaded list and add nothing, while the new unlock goes after the loaded ones.
            EventRouter.Publish(Globals.Events.SendCheevoEvent, Globals.Cheevos.QuintupleScoop);
            Assert.Equal(new[] { "NoExplosion", "QuintupleScoop", "Chirptunes" }, service.Unlocked.Select(u => u.id));
        }
    }

    [ExpectsLoggedErrors("no achievement id for cheevo", "SendCheevoEvent without an achievement")]
    [Fact]
    public void ReportsThatNameNoAchievementAreLoggedAndDropped()
    {
        using var dir = new DataFolder();
        using var run = new GameRun(dir.Path).BootToMain();

        EventRouter.Publish(Globals.Events.SendCheevoEvent, 14);
        EventRouter.Publish(Globals.Events.SendCheevoEvent, -1);
        EventRouter.Publish(Globals.Events.SendCheevoEvent);
        // Four bad payloads: a number with no achievement, a negative one, none at all and a
        // string. The numbers are logged with their value, while the last two share one message,
        // hence the count of 2.
        EventRouter.Publish(Globals.Events.SendCheevoEvent, "DoubleScoop");

        Assert.Empty(Service(run).Unlocked);
        Assert.True(run.World.Logged("no achievement id for cheevo 14"));
        Assert.True(run.World.Logged("no achievement id for cheevo -1"));
        Assert.Equal(2, run.World.CountLogged("SendCheevoEvent without an achievement"));
    }

    [Fact]
    public void SignInFollowsThePlayersLastChoiceAcrossRestarts()
    {
        using var dir = new DataFolder();
        using (var run = new GameRun(dir.Path).BootToMain())
        {
            var service = Service(run);
            Assert.True(service.IsSignedIn); // the one prompt at the first start
            // Signing out has to be stored, as the next run has only the folder to learn it from.
            service.SignOut();
            Assert.False(service.IsSignedIn);
        }
        using (var run = new GameRun(dir.Path).BootToMain())
        {
            var service = Service(run);
            Assert.False(service.IsSignedIn); // a player who signed out is not signed in again behind their back
            // Reports still count while signed out.
            EventRouter.Publish(Globals.Events.SendCheevoEvent, Globals.Cheevos.PowerUp);
            // Unlocking doesn't depend on being signed in, so progress made in between isn't lost.
            Assert.True(service.IsUnlocked("PowerUp"));

            // Starts as null so that a callback that never comes fails the check below, just as a
            // false result would.
            bool? result = null;
            service.SignIn(SignInPrompt.Always, ok => result = ok);
            Assert.True(result);
        }
        // The third run finds the player signed in without asking, so the later choice has
        // replaced the stored sign-out.
        using (var run = new GameRun(dir.Path).BootToMain())
            Assert.True(Service(run).IsSignedIn);
    }

    [ExpectsLoggedErrors("was damaged")]
    [Fact]
    public void ADamagedAchievementsFileIsKeptAsideAndTheGameGoesOn()
    {
        using var dir = new DataFolder();
        // The text breaks off in the middle of an entry, as a half-written file would, so it can't
        // be parsed.
        File.WriteAllText(Path.Combine(dir.Path, "achievements.json"), "{ \"achievements\": [ {\"id\": ");
        using var run = new GameRun(dir.Path).BootToMain();

        Assert.Empty(Service(run).Unlocked);
        // The damaged text is kept under a name of its own, so starting over with an empty list
        // doesn't destroy what could still be recovered by hand.
        Assert.Single(Directory.GetFiles(dir.Path, "achievements.json.damaged-*"));
        Assert.Contains(run.World.LogLines, l => l.level == LogLevel.Error && l.message.StartsWith("achievements file "));

        EventRouter.Publish(Globals.Events.SendCheevoEvent, Globals.Cheevos.ScoopMaster);
        Assert.True(Service(run).IsUnlocked("ScoopMaster"));
        // New unlocks are saved under the usual name again, so the damage costs the old list but
        // not later progress.
        Assert.Contains("ScoopMaster", File.ReadAllText(Path.Combine(dir.Path, "achievements.json")));
    }
}
