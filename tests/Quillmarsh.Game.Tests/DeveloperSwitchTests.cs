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

    [Theory]
    [InlineData(null, false)]
    [InlineData("Mute=true", true)]
    [InlineData("Difficulty=3", true)]
    public void AnEggsForceShowsOnScreenOnlyInADevelopersRun(string? keyValue, bool shown)
    {
        using var dir = new DataFolder();
        using var run = new GameRun(dir.Path);
        if (keyValue is not null) Assert.True(DebugSwitches.Current.Set(keyValue, out var e), e);
        run.BootToMain();
        run.Step(0.5f);
        EventRouter.Publish(Globals.Events.SendDebugString, 3.5f);
        var label = GameObject.FindObjectsOfType<Debuggy>().Single().DebugTxt!;
        Assert.Equal(shown ? "3.5" : "", label.text);
        Assert.Equal(shown, label.gameObject.activeInHierarchy);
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

public class DeveloperScreenTests
{
    private static GameRun BootInto(string dataDir, string scene, int width = 1280, int height = 720)
    {
        var run = new GameRun(dataDir, width, height);
        SoundSet.Register(run.World.GetSystem<AudioManager>());
        run.World.Scenes.Register(GameScenes.Loader, scene, DevScenes.Builder(scene)!);
        run.Boot();
        return run;
    }

    private static void Click(string button) => GameObject.Find(button)!.GetComponent<Button>()!.onClick.Invoke();
    private static string Caption(string button) => GameObject.Find(button)!.GetComponentInChildren<Quillmarsh.Engine.Text>()!.text;

    [Theory]
    [InlineData(1280, 720, "Phone")]
    [InlineData(1024, 768, "Tablet")]
    public void TheStartScreenTogglesTheIntroAndAFullPurseThenOpensTheGameOnTheSavedProgress(int width, int height, string device)
    {
        using var dir = new DataFolder();
        using (var first = new GameRun(dir.Path).BootToMain())
        {
            Globals.hiScore = 61; SavedProgress.SaveHiScore();
            Globals.totalCash = 12; SavedProgress.SaveTotalCash();
            first.World.ApplicationQuit();
        }
        using var run = BootInto(dir.Path, DevScenes.DevStartName, width, height);
        Assert.Equal(61, Globals.hiScore);
        Assert.Equal(1, Globals.sawIntro);
        Assert.Equal(device, GameObject.Find("DeviceTypeText")!.GetComponent<SdfTextUI>()!.text);
        Assert.Null(GameObject.Find("ResetAllButton"));

        Click("TutorialButton");
        Assert.Equal((0, "On"), (Globals.sawIntro, Caption("TutorialButton")));
        Click("TutorialButton");
        Assert.Equal((1, "Off"), (Globals.sawIntro, Caption("TutorialButton")));
        Click("CashButton");
        Assert.Equal("On", Caption("CashButton"));

        Click("StartButton");
        run.Step(0.2f);
        Assert.Equal(GameScenes.Main, run.World.Scenes.ActiveIndex);
        Assert.NotNull(MainScene.Mall);
        Assert.Equal((5000, 50), (Globals.totalCash, Globals.totalGoldenFeathers));
        Assert.Equal(12, run.Prefs.GetInt("totalCash"));
        Assert.False(run.Prefs.HasKey("totalGoldenFeathers"));
    }

    [Fact]
    public void EraseAllIsOfferedOnlyWhenAskedForAndClearsMemoryBeforeQuitting()
    {
        using var dir = new DataFolder();
        using (var first = new GameRun(dir.Path).BootToMain())
        {
            Globals.hiScore = 61; SavedProgress.SaveHiScore();
            first.World.ApplicationQuit();
        }
        using var run = new GameRun(dir.Path);
        Assert.True(DebugSwitches.Current.Set("ResetAll=true", out _));
        run.World.Scenes.Register(GameScenes.Loader, DevScenes.DevStartName, DevScenes.BuildDevStart);
        run.Boot();
        Assert.Equal(61, Globals.hiScore);
        Click("ResetAllButton");
        Assert.Equal(0, Globals.hiScore);
        Assert.False(run.Prefs.HasKey("hiScore"));
        Assert.True(run.World.Platform.QuitRequested);
        run.World.ApplicationQuit();
        Assert.False(run.Prefs.HasKey("hiScore"));
    }

    [Fact]
    public void TheSpeechTestBabblesARunOfSyllablesSteppingInPitch()
    {
        using var dir = new DataFolder();
        using var run = BootInto(dir.Path, DevScenes.SpeechTestName);
        var speech = EngineObject.FindObjectOfType<SpeechTest>()!;
        run.Step(0.6f);
        int syllables = speech.Syllables;
        Assert.InRange(syllables, 7, 14);
        var pitches = new List<int> { speech.Pitch };
        for (int i = 0; i < 600 && speech.Syllables > 0; i++)
        {
            run.World.Frame(1 / 60f);
            if (pitches[^1] != speech.Pitch) pitches.Add(speech.Pitch);
        }
        Assert.Equal(0, speech.Syllables);
        Assert.Equal(syllables + 1, pitches.Count);
        Assert.All(pitches, p => Assert.InRange(p, 0, 6));
        Assert.All(pitches.Zip(pitches.Skip(1)), p => Assert.InRange(Math.Abs(p.First - p.Second), 1, 2));
    }

    [Fact]
    public void TheTouchTestPutsItsBallUnderTheFinger()
    {
        using var dir = new DataFolder();
        using var run = BootInto(dir.Path, DevScenes.InputTestName);
        var ball = GameObject.Find("Finger")!;
        run.World.Input.SetFinger(0, new System.Numerics.Vector2(640, 360));
        run.Step(0.1f);
        Assert.True(System.Numerics.Vector3.Distance(ball.transform.position, System.Numerics.Vector3.Zero) < 0.01f, ball.transform.position.ToString());
        run.World.Input.SetFinger(0, new System.Numerics.Vector2(900, 360));
        run.Step(0.1f);
        Assert.True(System.Numerics.Vector3.Distance(ball.transform.position, System.Numerics.Vector3.Zero) > 1f);
    }

    [Fact]
    public void TheSoundTestPlaysItsOwnSoundAndOneThroughTheManager()
    {
        using var dir = new DataFolder();
        using var run = BootInto(dir.Path, DevScenes.SoundTestName);
        var heard = new RecordingAudioBackend();
        run.World.GetSystem<AudioManager>().SetBackend(heard);
        Click("PlayNormal");
        Click("PlayThroughManager");
        run.Step(0.1f);
        Assert.Equal(["pop", "scoop5"], heard.Requests.Where(r => r.Kind == AudioRequestKind.Play).Select(r => r.Clip));
    }
}
