/*
 * Checks what happens from launch to the main scene: loading saved progress, repairing bad values,
 * choosing language, device class and quality, and moving on from the loader. Each test has a data
 * folder of its own; those about saving open it twice, with one GameRun that writes and another
 * that boots and reads. Booting fills the static Globals from the preferences, while the
 * SavedProgress writers copy single Globals fields back, so a test sets a field first and then
 * calls its writer. The tests near the end cover Resetti, which reloads the scene while Globals
 * stays as it is.
 */
using Quillmarsh.Tests;
using Quillmarsh.Engine;

namespace Quillmarsh.Game.Tests;

public class StartupTests
{
    [Fact]
    public void AFirstLaunchLoadsTheLoadDefaults()
    {
        using var dir = new DataFolder();
        using var run = new GameRun(dir.Path).Boot();

        Assert.Equal(0, Globals.sawIntro);
        Assert.Equal(0, Globals.sawEnding);
        Assert.Equal(0, Globals.totalCash);
        Assert.Equal(1f, Globals.musicVolume);
        Assert.Equal(0.8f, Globals.sfxVolume);
        Assert.Equal("", Globals.playerName);
        // Eleven entries, one per scoop; a new player has the first and the last. The two checks
        // after this show that the unlocks also reach the store and are not just set in memory.
        Assert.Equal(new[] { 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1 }, Globals.UnlockedScoops);
        Assert.Equal(1, run.Prefs.GetInt("UnlockedScoops0"));
        Assert.Equal(1, run.Prefs.GetInt("UnlockedScoops10"));
        Assert.Equal("_en", Globals.language);
        Assert.DoesNotContain(run.World.LogLines, l => l.level != LogLevel.Info);
    }

    [Fact]
    public void SavedProgressWrittenByItsWritersComesBackAfterARestart()
    {
        using var dir = new DataFolder();
        // The block disposes the first run before the second opens the same folder, so the two
        // never hold the store at once.
        using (var first = new GameRun(dir.Path).BootToMain())
        {
            Globals.sawIntro = 1; SavedProgress.SaveSawIntro();
            Globals.sawFirstClear = 1; SavedProgress.SaveSawFirstClear();
            Globals.sawEnding = 1; SavedProgress.SaveSawEnding();
            Globals.sawTripleScoopHint = 1; SavedProgress.SaveSawTripleScoopHint();
            Globals.totalCash = 1234; SavedProgress.SaveTotalCash();
            Globals.totalGoldenFeathers = 7; SavedProgress.SaveTotalGoldenFeathers();
            for (int p = 0; p < 6; p++)
            {
                // The upgrades become 0, 1, 2, 3, 0, 1 and the unlocked levels 3, 2, 1, 0, 3, 2.
                // Since the two patterns differ at every index, a writer using the other's key
                // would be noticed.
                SavedProgress.SetUpgradeField(p, p % 4);
                SavedProgress.SaveUpgrade(p);
                Globals.UnlockedPowerUps[p] = 3 - p % 4;
                SavedProgress.SaveUnlockedPowerUp(p);
            }
            Globals.hiScore = 88; SavedProgress.SaveHiScore();
            Globals.hiScoreScoop = 6; SavedProgress.SaveHiScoreScoop();
            Globals.bombsExploded = 5; SavedProgress.SaveBombsExploded();
            Globals.totalBirdsScooped = 4321; SavedProgress.SaveTotalBirdsScooped();
            Globals.sfxVolume = 0f; SavedProgress.SaveSfxVolume();
            Globals.musicVolume = 0.35f; SavedProgress.SaveMusicVolume();
            for (int s = 0; s < 11; s++)
            {
                // Leaves scoops 0 and 10 locked on purpose, because s % 2 is 0 for both; the check
                // after the restart expects them unlocked again.
                Globals.UnlockedScoops[s] = s % 2; SavedProgress.SaveUnlockedScoop(s);
                Globals.ScoopMasteryLevel[s] = s % 5; SavedProgress.SaveScoopMasteryLevel(s);
                Globals.ScoopMasteryProgress[s] = 10 * s + 3; SavedProgress.SaveScoopMasteryProgress(s);
                Globals.ScoopCleared[s] = (s + 1) % 2; SavedProgress.SaveScoopCleared(s);
                // Usage is kept for scoops 0 to 9 only, so index 10 is left out here.
                if (s < 10) { Globals.scoopUsage[s] = 100 + s; SavedProgress.SaveScoopUsage(s); }
            }
            Globals.LastUsedScoop = 10; SavedProgress.SaveLastUsedScoop();
            Globals.playerName = "Wren"; SavedProgress.SavePlayerName();
            Globals.language = "_it"; SavedProgress.SaveLanguage();
            SavedProgress.SaveReviewPromptShown(1);
            SavedProgress.SaveDidReview();
        }

        // German writes decimals with a comma, so a volume of 0.35 stored or read by the system's
        // rules would come back wrong. The saved Italian must also win over the German system
        // language.
        using var second = new GameRun(dir.Path, culture: "de-DE").Boot();

        Assert.Equal((1, 1, 1, 1), (Globals.sawIntro, Globals.sawFirstClear, Globals.sawEnding, Globals.sawTripleScoopHint));
        Assert.Equal((1234, 7), (Globals.totalCash, Globals.totalGoldenFeathers));
        Assert.Equal(new[] { 0, 1, 2, 3, 0, 1 }, Enumerable.Range(0, 6).Select(SavedProgress.GetUpgrade));
        // Pins the index of each upgrade to its field: 0 frenzy, 1 goldbird, 2 timer, 3 magnet, 4
        // moneybag, 5 vacuum. Saved levels depend on this order.
        Assert.Equal((0, 1, 2, 3, 0, 1), (Globals.frenzyUpgrade, Globals.goldbirdUpgrade, Globals.timerUpgrade,
            Globals.magnetUpgrade, Globals.moneybagUpgrade, Globals.vacuumUpgrade));
        Assert.Equal(new[] { 3, 2, 1, 0, 3, 2 }, Globals.UnlockedPowerUps);
        Assert.Equal((88, 6, 5, 4321), (Globals.hiScore, Globals.hiScoreScoop, Globals.bombsExploded, Globals.totalBirdsScooped));
        Assert.Equal((0f, 0.35f), (Globals.sfxVolume, Globals.musicVolume));
        // The spoon and the random pick are unlocked again at every start.
        Assert.Equal(new[] { 1, 1, 0, 1, 0, 1, 0, 1, 0, 1, 1 }, Globals.UnlockedScoops);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 0, 1, 2, 3, 4, 0 }, Globals.ScoopMasteryLevel);
        Assert.Equal(Enumerable.Range(0, 11).Select(s => 10 * s + 3), Globals.ScoopMasteryProgress);
        Assert.Equal(Enumerable.Range(0, 11).Select(s => (s + 1) % 2), Globals.ScoopCleared);
        Assert.Equal(Enumerable.Range(100, 10), Globals.scoopUsage);
        Assert.Equal(10, Globals.LastUsedScoop);
        Assert.Equal("Wren", Globals.playerName);
        Assert.Equal("_it", Globals.language);
        // Only prompt 1 was marked before the restart, so prompt 0 must still read as not shown;
        // each prompt has its own key.
        Assert.True(SavedProgress.ReviewPromptShown(1));
        Assert.False(SavedProgress.ReviewPromptShown(0));
        Assert.True(SavedProgress.HasReviewed());
        Assert.DoesNotContain(second.World.LogLines, l => l.level != LogLevel.Info);
    }

    [Fact]
    public void APurchaseIsOnDiskBeforeTheNextFrameWhileScoreWaitsForTheNextWrite()
    {
        using var dir = new DataFolder();
        File.WriteAllText(Path.Combine(dir.Path, "prefs.json"), "{\"ints\":{\"totalCash\":500}}");
        using var run = new GameRun(dir.Path).BootToMain();
        // Writes out whatever the start changed, so that nothing is pending and the checks below
        // see only the effect of the calls made here.
        Prefs.Save();
        string file = Path.Combine(dir.Path, "prefs.json");

        // A point of score only marks the store: it goes out with the next write, off the frame.
        Globals.totalBirdsScooped = 41; SavedProgress.SaveTotalBirdsScooped();
        // A fresh store reads the file itself; the running game's store would already answer with
        // the new value from memory.
        Assert.False(new PreferenceStore(file).HasKey("totalBirdsScooped"));

        // Buying the magnet: the coins spent and the level bought are written before the call returns.
        Globals.totalCash -= 300; SavedProgress.SaveTotalCash();
        // Index 3 is the magnet, so this writes the level under magnetUpgrade.
        Globals.magnetUpgrade = 1; SavedProgress.SaveUpgrade(3);
        var onDisk = new PreferenceStore(file);
        Assert.Equal(200, onDisk.GetInt("totalCash"));
        Assert.Equal(1, onDisk.GetInt("magnetUpgrade"));
        // The bird count marked earlier goes out with the purchase, since a write takes in
        // everything pending.
        Assert.Equal(41, onDisk.GetInt("totalBirdsScooped"));
    }

    [Fact]
    public void LifetimeCountersStopAtTheirTopInsteadOfWrapping()
    {
        using var dir = new DataFolder();
        // Cash starts one below int.MaxValue and the other two counters sit on it. Adding 2 to
        // 2147483646 with plain int arithmetic would wrap to -2147483648.
        File.WriteAllText(Path.Combine(dir.Path, "prefs.json"),
            "{\"ints\":{\"totalCash\":2147483646,\"totalBirdsScooped\":2147483647,\"bombsExploded\":2147483647}}");
        using (var run = new GameRun(dir.Path).BootToMain())
        {
            EventRouter.Publish(Globals.Events.AddToCoins, 1);   // coins count double: 2 more
            EventRouter.Publish(Globals.Events.AddToScore, 0, 3);
            run.Step(0.2f);
            EventRouter.Publish(Globals.Events.BigExplosion);
            run.Step(0.2f);
            Assert.Equal(int.MaxValue, Globals.totalCash);
            Assert.Equal(int.MaxValue, Globals.totalBirdsScooped);
            Assert.Equal(int.MaxValue, Globals.bombsExploded);
        }
        // After a restart the top values must load without a warning, so the range check on saved
        // numbers has to accept int.MaxValue itself.
        using (var next = new GameRun(dir.Path).Boot())
        {
            Assert.Equal(int.MaxValue, Globals.totalCash);
            Assert.Equal(int.MaxValue, Globals.totalBirdsScooped);
            Assert.DoesNotContain(next.World.LogLines, l => l.level != LogLevel.Info);
        }
    }

    /// <summary>
    /// The test provokes this error on purpose by saving a count for scoop 10, so it has to be
    /// declared as expected.
    /// </summary>
    [ExpectsLoggedErrors("can't save scoopUsage 10")]
    [Fact]
    public void WritersUseTheExactKeyNames()
    {
        using var dir = new DataFolder();
        using var run = new GameRun(dir.Path).Boot();
        Globals.magnetUpgrade = 2; SavedProgress.SaveUpgrade(3);
        Globals.ScoopCleared[3] = 1; SavedProgress.SaveScoopCleared(3);
        Globals.scoopUsage[9] = 4; SavedProgress.SaveScoopUsage(9);
        Globals.language = "_ja"; SavedProgress.SaveLanguage();
        SavedProgress.SaveReviewPromptShown(0);

        // The keys are spelled out instead of taken from the code under test: renaming one would
        // orphan the progress players have already saved, and it should fail here first.
        Assert.Equal(2, run.Prefs.GetInt("magnetUpgrade"));
        Assert.Equal(1, run.Prefs.GetInt("ScoopCleared3"));
        Assert.Equal(4, run.Prefs.GetInt("scoopUsage9"));
        // The language is stored as CustomLanguage, not under the name of its field.
        Assert.Equal("_ja", run.Prefs.GetString("CustomLanguage"));
        Assert.Equal(1, run.Prefs.GetInt("ReviewPrompt0"));

        // The random pick has no usage count: refused and logged, nothing thrown.
        SavedProgress.SaveScoopUsage(10);
        Assert.False(run.Prefs.HasKey("scoopUsage10"));
        Assert.True(run.World.Logged("can't save scoopUsage 10: there are only 10"));
    }

    /// <summary>
    /// Each row holds a label, an action that spoils one saved value, a reader for the field, the
    /// value expected after the start and the exact log line. The reader is a function because
    /// Globals gets its value only when the game boots, long after the rows are made. Levels, flags
    /// and amounts are clamped to the nearest limit, so 9 becomes 3 and -40 becomes 0. Scoop
    /// numbers fall back to 0 instead: 42 becomes 0, not 9. Values of the wrong type, and NaN, give
    /// the default.
    /// </summary>
    public static TheoryData<string, Action<PreferenceStore>, Func<object?>, object?, string> BadValues => new()
    {
        { "negative cash", p => p.SetInt("totalCash", -40), () => Globals.totalCash, 0,
            "saved totalCash = -40 is out of range (0 or more); using 0" },
        { "cash as text", p => p.SetString("totalCash", "lots"), () => Globals.totalCash, 0,
            "saved totalCash is not a whole number; using 0" },
        { "upgrade above 3", p => p.SetInt("timerUpgrade", 9), () => Globals.timerUpgrade, 3,
            "saved timerUpgrade = 9 is out of range (0 to 3); using 3" },
        { "negative upgrade", p => p.SetInt("vacuumUpgrade", -1), () => Globals.vacuumUpgrade, 0,
            "saved vacuumUpgrade = -1 is out of range (0 to 3); using 0" },
        { "unlocked level above 3", p => p.SetInt("UnlockedPowerUps2", 4), () => Globals.UnlockedPowerUps[2], 3,
            "saved UnlockedPowerUps2 = 4 is out of range (0 to 3); using 3" },
        { "mastery above the top", p => p.SetInt("ScoopMasteryLevel5", 12), () => Globals.ScoopMasteryLevel[5], 4,
            "saved ScoopMasteryLevel5 = 12 is out of range (0 to 4); using 4" },
        { "negative usage", p => p.SetInt("scoopUsage3", -2), () => Globals.scoopUsage[3], 0,
            "saved scoopUsage3 = -2 is out of range (0 or more); using 0" },
        { "flag not 0 or 1", p => p.SetInt("ScoopCleared7", 2), () => Globals.ScoopCleared[7], 1,
            "saved ScoopCleared7 = 2 is out of range (0 to 1); using 1" },
        { "high-score scoop outside the scoops", p => p.SetInt("hiScoreScoop", 42), () => Globals.hiScoreScoop, 0,
            "saved hiScoreScoop = 42 is out of range (0 to 9); using 0" },
        { "last scoop negative", p => p.SetInt("LastUsedScoop", -3), () => Globals.LastUsedScoop, 0,
            "saved LastUsedScoop = -3 is out of range (0 to 10); using 0" },
        { "last scoop a special scoop", p => p.SetInt("LastUsedScoop", 12), () => Globals.LastUsedScoop, 0,
            "saved LastUsedScoop = 12 is out of range (0 to 10); using 0" },
        { "loud music", p => p.SetFloat("musicVolume", 3.5f), () => Globals.musicVolume, 1f,
            "saved musicVolume = 3.5 is out of range (0 to 1); using 1" },
        { "volume not a number", p => p.SetFloat("sfxVolume", float.NaN), () => Globals.sfxVolume, 0.8f,
            "saved sfxVolume is not a volume; using 0.8" },
        { "volume as a whole number", p => p.SetInt("sfxVolume", 1), () => Globals.sfxVolume, 0.8f,
            "saved sfxVolume is not a volume; using 0.8" },
        { "name as a number", p => p.SetInt("playerName", 5), () => Globals.playerName, "",
            "saved playerName is not text; using \"\"" },
        { "unknown language", p => p.SetString("CustomLanguage", "_xx"), () => Globals.language, "_en",
            "saved language \"_xx\" is not one of ours; following the system language" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void BadSavedValuesAreClampedOrDefaultedAndLogged(string what, Action<PreferenceStore> store, Func<object?> read, object? expected, string logLine)
    {
        using var dir = new DataFolder();
        // This run is never booted; it only opens the store, takes the bad value and is disposed,
        // so the value is on disk when the next run starts.
        using (var before = new GameRun(dir.Path)) store(before.Prefs);

        using var run = new GameRun(dir.Path).Boot();

        // Both sides are boxed, so Equals also compares their types: a float field needs 1f in its
        // row, as an int 1 would not match.
        Assert.True(Equals(expected, read()), $"{what}: got {read()}");
        Assert.True(run.World.Logged(logLine), $"{what}: no log line \"{logLine}\"");
        Assert.Equal(GameScenes.Loader, run.World.Scenes.ActiveIndex);
        // A bad value must not hold up the start: the loader still hands over to the main scene
        // after its second.
        run.Step(1.1f);
        Assert.Equal(GameScenes.Main, run.World.Scenes.ActiveIndex);
    }

    /// <summary>
    /// The first column is the saved choice: null writes no key, an empty string writes an empty
    /// one, and _zz is a code the game has no texts for. All three fall through to the system
    /// language, matched by language and not by region, so de-AT gives _de. With no texts for that
    /// either, as for ru-RU, English is used.
    /// </summary>
    [Theory]
    [InlineData("_ja", "fr-FR", "_ja", "language: _ja (chosen by the player)")]
    [InlineData("", "fr-FR", "_fr", "language: _fr (system language fr-FR)")]
    [InlineData("", "pt-BR", "_pt", "language: _pt (system language pt-BR)")]
    [InlineData("", "de-AT", "_de", "language: _de (system language de-AT)")]
    [InlineData("", "ru-RU", "_en", "language: _en (no texts for system language ru-RU)")]
    [InlineData("_zz", "es-ES", "_es", "language: _es (system language es-ES)")]
    [InlineData(null, "ja-JP", "_ja", "language: _ja (system language ja-JP)")]
    public void TheLanguageIsThePlayersChoiceElseTheSystemsElseEnglish(string? custom, string culture, string expected, string logLine)
    {
        using var dir = new DataFolder();
        using (var before = new GameRun(dir.Path))
            if (custom is not null) before.Prefs.SetString("CustomLanguage", custom);

        using var run = new GameRun(dir.Path, culture: culture).Boot();

        Assert.Equal(expected, Globals.language);
        Assert.True(run.World.Logged(logLine), string.Join("\n", run.World.LogLines));
    }

    /// <summary>
    /// The limit is a width divided by height strictly above 1.51: 1511 by 1000 gives 1.511 and is
    /// a phone, 1510 by 1000 is not. A portrait window, such as 768 by 1024 at 0.75, falls below it
    /// too.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, true)]  // 16:9
    [InlineData(1280, 800, true)]   // 16:10
    [InlineData(1511, 1000, true)]
    [InlineData(1510, 1000, false)] // exactly 1.51 is still a tablet
    [InlineData(1500, 1000, false)] // 3:2
    [InlineData(1024, 768, false)]  // 4:3
    [InlineData(768, 1024, false)]
    public void AWideWindowIsAPhoneAndANarrowOneATablet(int width, int height, bool phone)
    {
        using var dir = new DataFolder();
        using var run = new GameRun(dir.Path, width, height).Boot();

        Assert.Equal(phone, Globals.playingOnPhone);
        // Compared without tolerance, so the game must work out the ratio with the same float
        // division.
        Assert.Equal((float)width / height, Globals.aspectRatio);
        Assert.True(run.World.Logged(phone ? "device class: phone" : "device class: tablet"));
    }

    [Fact]
    public void TheLoaderOpensTheMainSceneOneSecondLater()
    {
        using var dir = new DataFolder();
        using var run = new GameRun(dir.Path);
        // A slowed clock, as a paused or slowed game might leave behind. Boot has to set it back
        // to 1, or the loader's one-second wait would take four.
        run.World.Time.TimeScale = 0.25f;
        // A subscription left from before the main scene must not survive its start.
        bool staleRan = false;
        EventRouter.Subscribe(Globals.Events.StartGame, _ => staleRan = true);

        run.Boot();
        Assert.Equal(1f, run.World.Time.TimeScale);
        // Stops just short of the second and then steps just past it, at 1.05, so both sides of
        // the change are seen.
        run.Step(0.95f);
        Assert.Equal(GameScenes.Loader, run.World.Scenes.ActiveIndex);
        Assert.NotNull(run.World.FindAny("Init"));

        run.Step(0.1f);
        Assert.Equal(GameScenes.Main, run.World.Scenes.ActiveIndex);
        Assert.Null(run.World.FindAny("Init"));
        // The object with RunFirst must be the first root of the main scene, ahead of everything
        // else the scene creates.
        var first = run.World.Roots[0];
        Assert.NotNull(first.GetComponent<RunFirst>());
        var cam = Camera.main;
        Assert.NotNull(cam);
        Assert.Equal("MainCamera", cam!.gameObject.tag);
        Assert.NotNull(EngineObject.FindObjectOfType<Light>());
        // Published only now that the main scene has started, so the flag shows whether the old
        // handler outlived the clearing of the bus.
        EventRouter.Publish(Globals.Events.StartGame);
        Assert.False(staleRan, "a handler from before the main scene survived its start");
    }

    [Fact]
    public void ResettiReloadsTheSceneWithAnEmptyBusAndTheSameGlobals()
    {
        using var dir = new DataFolder();
        using var run = new GameRun(dir.Path).BootToMain();
        var resetti = new GameObject("Reset").AddComponent<Resetti>();
        var oldCamera = Camera.main;
        EventRouter.Subscribe(Globals.Events.StartGame, _ => Assert.Fail("stale handler ran"));
        Globals.totalCash = 777;

        resetti.ResetGame();
        // Checked before a frame runs: the bus is emptied within ResetGame itself, while the new
        // scene is looked for only after the step.
        Assert.Equal(0, EventRouter.CountHandlers(EventRouter.KeyOf(Globals.Events.StartGame)));
        run.Step(0.05f);

        Assert.Equal(GameScenes.Main, run.World.Scenes.ActiveIndex);
        // A destroyed camera and a new Camera.main show that the scene was really rebuilt and not
        // merely kept.
        Assert.True(oldCamera!.IsDestroyed);
        Assert.NotNull(Camera.main);
        Assert.Equal(777, Globals.totalCash);
        // The reloaded scene subscribes exactly once; 2 would mean a handler from before the
        // reload was still there and would act on each event twice.
        Assert.Equal(1, EventRouter.CountHandlers(EventRouter.KeyOf(Globals.Events.SendCheevoEvent)));
        // Should the old handler have survived, this sets it off and it fails the test.
        EventRouter.Publish(Globals.Events.StartGame);
    }

    [Fact]
    public void ResettiStopsEveryTweenBeforeTheReloadEndlessOnesToo()
    {
        using var dir = new DataFolder();
        using var run = new GameRun(dir.Path).BootToMain();
        var resetti = new GameObject("Reset").AddComponent<Resetti>();
        var glow = Shapes.Create(PrimitiveType.Cube, "Glow", Color.White);
        var mat = glow.GetComponent<Renderer>()!.material;
        // A loop count of -1 repeats without end, so this tween would never stop by itself. It is
        // tied to a material, while the next one drives a local variable and has no scene object
        // whose destruction could end it.
        mat.TweenColor(Color.FromHex("#FF00FF"), 0.5f).SetLoops(-1, LoopType.Yoyo);
        float level = 0f;
        Tweens.To(() => level, v => level = v, 1f, 0.5f).SetLoops(-1, LoopType.Yoyo);
        run.Step(0.2f);
        Assert.True(Tweens.IsTweening(mat));

        resetti.ResetGame();
        Assert.False(Tweens.IsTweening(mat));
        // Counts every running tween, which catches the one on the local variable that no query by
        // target would find.
        Assert.Equal(0, Tweens.ActiveCount);
        // Taken after the reset, so any movement during the next step comes from a tween that is
        // still alive.
        float was = level;
        run.Step(0.05f);
        Assert.Equal(was, level);
    }

    [Theory]
    [InlineData(RuntimePlatform.Desktop, 1, 1280, 720)]
    [InlineData(RuntimePlatform.Android, 0, 1200, 540)]
    public void TheLoaderPicksTheQualityAndAPhonesResolution(RuntimePlatform platform, int quality, int width, int height)
    {
        using var dir = new DataFolder();
        using var run = new GameRun(dir.Path);
        // The platform and display size have to be in place before Boot, since the loader chooses
        // by them. Half of 2400 by 1080 is the 1200 by 540 expected on Android.
        run.World.Platform.Kind = platform;
        run.World.Platform.DisplayWidth = 2400;
        run.World.Platform.DisplayHeight = 1080;
        run.Boot();
        run.Step(0.1f);
        Assert.Equal(quality, QualitySettings.GetQualityLevel());
        // A phone asks for half its display's size, full screen; a desktop keeps its window.
        if (platform == RuntimePlatform.Android) Assert.Equal((width, height, true), run.World.Platform.ResolutionRequest);
        else Assert.Null(run.World.Platform.ResolutionRequest);
    }
}
