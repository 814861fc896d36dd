using Quillmarsh.Engine;
using Quillmarsh.Tests;

namespace Quillmarsh.Game.Tests;

public class DeveloperSwitchTests
{
    [Theory]
    [InlineData("Difficulty=9", "Difficulty needs a whole number from 0 to 8")]
    [InlineData("Difficulty=-1", "Difficulty needs a whole number from 0 to 8")]
    [InlineData("PowerupLevel=4", "PowerupLevel needs a whole number from 0 to 3")]
    [InlineData("SetClearedWithTheseScoops=Cone,Bomb", "SetClearedWithTheseScoops needs one of")]
    [InlineData("SetClearedWithTheseScoops=Magnet", "SetClearedWithTheseScoops needs one of")]
    [InlineData("SetClearedWithTheseScoops=12", "SetClearedWithTheseScoops needs one of")]
    [InlineData("ScoopType=Bomb", "ScoopType needs one of")]
    [InlineData("ScoopType=3", "ScoopType needs one of")]
    [InlineData("Mute=yes", "Mute needs true or false")]
    [InlineData("Godmode=true", "unknown switch Godmode")]
    [InlineData("Mute", "--dev needs KEY=VALUE")]
    public void ABadSwitchIsRefusedAndChangesNothing(string keyValue, string says)
    {
        var s = new DebugSwitches();
        Assert.True(s.Set("SetClearedWithTheseScoops=Car", out _));
        Assert.False(s.Set(keyValue, out var error));
        Assert.Contains(says, error);
        Assert.DoesNotContain('\n', error!);
        Assert.Equal(new[] { ScoopTypes.Car }, s.SetClearedWithTheseScoops);
        Assert.Equal(0, s.Difficulty);
        Assert.Equal(ScoopTypes.Spoon, s.ScoopType);
    }

    [Fact]
    public void EverySwitchOffChangesNothingButTheActiveScoop()
    {
        using var dir = new DataFolder();
        using var run = new GameRun(dir.Path).BootToMain();
        var before = run.Prefs.Keys.Order().ToArray();
        Assert.Equal(ScoopTypes.Spoon, Globals.ActiveScoop);
        Assert.Equal(Globals.GameModes.Classic, Globals.GameMode);
        Assert.Equal(0.8f, Globals.sfxVolume);
        Assert.False(Audio.Manager.Muted);
        Assert.Equal(new[] { 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1 }, Globals.UnlockedScoops);
        Assert.Equal(before, run.Prefs.Keys.Order().ToArray());
    }

    [Fact]
    public void TheSwitchesHoldInMemoryForThisRunAndAreNeverSaved()
    {
        using var dir = new DataFolder();
        using (var first = new GameRun(dir.Path).BootToMain())
        {
            Globals.sfxVolume = 0.5f; SavedProgress.SaveSfxVolume();
            first.World.ApplicationQuit();
        }
        using (var run = new GameRun(dir.Path))
        {
            foreach (var kv in new[] { "Mute=true", "NoTimeout=true", "UnlockAllScoops=true", "PowerupLevel=2", "Difficulty=5",
                         "ScoopType=Bear", "SetClearedWithTheseScoops=Cone,Car" })
                Assert.True(DebugSwitches.Current.Set(kv, out var e), e);
            run.BootToMain();
            Assert.True(Audio.Manager.Muted);
            Assert.Equal(0f, Globals.sfxVolume);
            Assert.Equal(0f, Globals.musicVolume);
            Assert.Equal(Globals.GameModes.Practice, Globals.GameMode);
            Assert.Equal(5, Globals.difficultySetting);
            Assert.Equal(ScoopTypes.Bear, Globals.ActiveScoop);
            Assert.All(Globals.UnlockedScoops, u => Assert.Equal(1, u));
            Assert.All(Enumerable.Range(0, 6), p => Assert.Equal(2, SavedProgress.GetUpgrade(p)));
            Assert.Equal(1, Globals.ScoopCleared[(int)ScoopTypes.Cone]);
            Assert.Equal(1, Globals.ScoopCleared[(int)ScoopTypes.Car]);
            Assert.Equal(0, Globals.ScoopCleared[(int)ScoopTypes.Bear]);
            Assert.Equal(1, Globals.sawFirstClear);
            run.Step(1f);
            run.World.ApplicationQuit();
            Assert.True(Globals.isQuittingApplication);
        }
        using (var after = new GameRun(dir.Path).BootToMain())
        {
            Assert.Equal(0.5f, Globals.sfxVolume);
            Assert.Equal(0, Globals.frenzyUpgrade);
            Assert.Equal(0, Globals.UnlockedScoops[(int)ScoopTypes.Bear]);
            Assert.Equal(0, Globals.ScoopCleared[(int)ScoopTypes.Cone]);
            Assert.Equal(0, Globals.sawFirstClear);
        }
    }

    [Fact]
    public void AWipeClearsTheStoreAndMemorySoNothingOldIsWrittenBack()
    {
        using var dir = new DataFolder();
        using (var first = new GameRun(dir.Path).BootToMain())
        {
            Globals.totalCash = 900; SavedProgress.SaveTotalCash();
            Globals.hiScore = 77; SavedProgress.SaveHiScore();
            Globals.UnlockedScoops[(int)ScoopTypes.Cone] = 1; SavedProgress.SaveUnlockedScoop((int)ScoopTypes.Cone);
            first.World.ApplicationQuit();
        }
        using (var wipe = new GameRun(dir.Path))
        {
            Assert.True(DebugSwitches.Current.Set("WipeProgress=true", out _));
            wipe.BootToMain();
            Assert.Equal(0, Globals.totalCash);
            Assert.Equal(0, Globals.hiScore);
            Assert.Equal(0, Globals.UnlockedScoops[(int)ScoopTypes.Cone]);
            Assert.Equal(1, Globals.sawIntro);
            // Only the intro, and the two scoops that are always unlocked.
            Assert.Equal(new[] { "UnlockedScoops0", "UnlockedScoops10", "sawIntro" }, wipe.Prefs.Keys.Order(StringComparer.Ordinal).ToArray());
            // What this run saves after the wipe stays; a rebuilt scene does not wipe it again.
            Globals.totalCash = 40; SavedProgress.SaveTotalCash();
            wipe.World.Scenes.Reload();
            wipe.Step(0.5f);
            Assert.Equal(40, wipe.Prefs.GetInt("totalCash"));
            Globals.hiScore = 3; SavedProgress.SaveHiScore();
            wipe.World.ApplicationQuit();
        }
        using (var next = new GameRun(dir.Path).BootToMain())
        {
            Assert.Equal(1, Globals.sawIntro);
            Assert.Equal(40, Globals.totalCash);
            Assert.Equal(3, Globals.hiScore);
            Assert.Equal(0, Globals.UnlockedScoops[(int)ScoopTypes.Cone]);
        }
    }

    [Fact]
    public void TheProgramTakesSwitchesAndRefusesABadOneInOneLine()
    {
        string data = GameProcess.TempDir();
        var bad = GameProcess.Run("--headless", "--dev", "Difficulty=9", "--frames", "10", "--data-dir", data);
        Assert.Equal(2, bad.ExitCode);
        Assert.Equal("quillmarsh: --dev Difficulty needs a whole number from 0 to 8, not \"9\"", bad.Stderr.TrimEnd());
        var unknown = GameProcess.Run("--headless", "--dev", "Turbo=1", "--frames", "10", "--data-dir", data);
        Assert.Equal(2, unknown.ExitCode);
        Assert.Single(unknown.Stderr.TrimEnd().Split('\n'));

        var ok = GameProcess.Run("--headless", "--dev", "InstantPlay=true", "--dev", "Difficulty=3", "--frames", "150", "--data-dir", data);
        Assert.True(ok.ExitCode == 0, ok.Stderr);
        Assert.Contains(" shift=3", ok.Stdout);
        Assert.Contains(" gameover=0", ok.Stdout);
    }
}
