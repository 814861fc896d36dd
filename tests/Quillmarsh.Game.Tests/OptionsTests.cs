/*
 * Exercises the options board and its end credits by tapping real signs and buttons in a MallRun,
 * then reading the globals, the saved preferences and the scene objects. Tests first walk from the
 * main menu to the board with ToOptions, except where a test has to start elsewhere. State lives
 * in static Globals, so values a board displays are set before it is opened. Tests of persistence
 * run two MallRuns in turn over one DataFolder, the first disposed before the second starts. The
 * second class covers the credits' timing and the layout after a window resize.
 */
using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game.Tests;

/// <summary>The options board in the mall: the sound switches, the language list, the replays and the statistics card.</summary>
public class OptionsTests
{
    /// <summary>
    /// The wait is the camera's own travel time plus 0.3 s, so it follows any change to
    /// CamMoveTime. The check on the menu makes a failed journey show up here and not as a puzzling
    /// failure in the calling test.
    /// </summary>
    private static OptionsMenu ToOptions(MallRun r)
    {
        r.ToMainMenu();
        r.Tap(r.Sign("OptionsSign"));
        r.Seconds(r.Menu.CamMoveTime + 0.3f);
        Assert.Equal(Menus.Options, r.Menu.menu);
        return r.Menu.MenuOptions.GetComponent<OptionsMenu>()!;
    }

    private static GameObject Part(MallRun r, string path) => r.Menu.MenuOptions.transform.Find(path)!.gameObject;

    private static string LabelText(GameObject go) => go.GetComponentInChildren<SdfText>(true)!.text;

    public static TheoryData<string, float> Switches => new()
    {
        { "SFXIcon", OptionsMenu.SfxOnVolume },
        { "MusicIcon", OptionsMenu.MusicOnVolume },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void ASoundSwitchAppliesAtOnceAndIsKeptAcrossARestart(string icon, float onLevel)
    {
        // This one flag picks the global, the audio level, the preference key and the index into
        // the icon scales, so both switches go through the same steps.
        bool music = icon == "MusicIcon";
        // Local functions, not stored values: each call reads the level afresh, before and after a
        // tap and again in the second run.
        float Saved() => music ? Globals.musicVolume : Globals.sfxVolume;
        float Applied() => music ? Audio.Manager.MusicVolume : Audio.Manager.EffectsVolume;
        // Declared outside both runs so that it outlives the first; sharing it is what turns the
        // second MallRun into a restart.
        using var data = new DataFolder();
        using (var r = new MallRun(data: data))
        {
            var board = ToOptions(r);
            var cross = Part(r, $"RootMenu/{icon}/Cross");
            Assert.False(cross.activeSelf);

            r.Tap(Part(r, $"RootMenu/{icon}"));
            Assert.Equal(0f, Saved());
            Assert.Equal(0f, Applied());
            Assert.True(cross.activeSelf);
            // The fallback of -1 tells a stored 0 from a key that was never written.
            Assert.Equal(0f, r.Run.Prefs.GetFloat(music ? SavedProgress.MusicVolume : SavedProgress.SfxVolume, -1f));
            // The switched-off icon settles and stands still.
            r.Seconds(0.5f);
            Assert.False(Part(r, $"RootMenu/{icon}/Wobble").GetComponent<TweenAnimateCustomer>()!.enabled);
            // The wobble changes the icon's scale, so stopping it must also put the scale back;
            // index 0 is the effects icon and 1 the music icon.
            Assert.Equal(board.OriginalSoundIconsScale[music ? 1 : 0], Part(r, $"RootMenu/{icon}").transform.localScale);
        }
        using (var again = new MallRun(data: data))
        {
            // Read before the board is opened, so the silence cannot come from anything the board
            // does on showing.
            Assert.Equal(0f, Saved());
            var board = ToOptions(again);
            var cross = Part(again, $"RootMenu/{icon}/Cross");
            Assert.True(cross.activeSelf);

            // The level was already 0 when this run began, so switching on has no earlier level
            // from this run to go back to.
            again.Tap(Part(again, $"RootMenu/{icon}"));
            // On is the fixed level, heard at once.
            Assert.Equal(onLevel, Saved());
            Assert.Equal(onLevel, Applied());
            Assert.False(cross.activeSelf);
            Assert.True(Part(again, $"RootMenu/{icon}/Wobble").GetComponent<TweenAnimateCustomer>()!.enabled);
            Assert.Equal(onLevel, again.Run.Prefs.GetFloat(music ? SavedProgress.MusicVolume : SavedProgress.SfxVolume, -1f));
            _ = board;
        }
    }

    [Fact]
    public void TurningEffectsOnPlaysTheCheckSound()
    {
        using var r = new MallRun();
        var board = ToOptions(r);
        // Effects have to be off first, because the button toggles and only the turn to on is
        // under test.
        board.SFXOff();
        var heard = new HeardSounds();
        // The recording backend goes in after the walk to the board and the switch-off, so it
        // hears just what the click causes.
        Audio.Manager.SetBackend(heard);
        board.ClickSFXButton();
        r.Step(1);
        Assert.Contains(OptionsMenu.SfxOnSound, heard.Names);
    }

    [Fact]
    public void ChoosingALanguageRelabelsTheBoardAtOnceAndIsKeptAcrossARestart()
    {
        using var data = new DataFolder();
        using (var r = new MallRun(data: data))
        {
            var board = ToOptions(r);
            var header = Part(r, "RootMenu/Header");
            Assert.Equal("Options", LabelText(header));

            r.Tap(Part(r, "RootMenu/LanguageButton"));
            Assert.True(board.LanguageSubmenu.activeSelf);
            Assert.False(board.RootMenu.activeSelf);
            // The back button is hidden for as long as the list is open and returns with the root
            // menu once a language is chosen.
            Assert.False(r.Menu.BackButton.activeSelf);
            // While the list is open the switches do nothing.
            float before = Globals.sfxVolume;
            board.ClickSFXButton();
            board.ClickWatchIntro();
            Assert.Equal(before, Globals.sfxVolume);

            r.Tap(Part(r, "LanguageSubmenu/Language_ja"));
            Assert.Equal("_ja", Globals.language);
            Assert.True(board.RootMenu.activeSelf);
            Assert.True(r.Menu.BackButton.activeSelf);
            // The same label object is read again after the change to French, which shows that the
            // text and font are changed in place.
            var label = header.GetComponent<SdfText>()!;
            Assert.Equal("オプション", label.text);
            Assert.Equal(Fonts.Japanese, label.font);
            // A label elsewhere in the mall that is already showing follows too, and the games-service caption.
            Assert.Equal(Fonts.Japanese, r.Menu.BackButton.GetComponentInChildren<TextLabel>()!.font);
            // The expected caption is looked up in the scene's own label table, by the BACK row
            // and the "_ja" suffix, so rewording the translation does not break the test.
            Assert.Equal(GameObject.Find(TextDatabaseBuilder.ObjectName)!.GetComponent<Labels>()!.GetStringData(Labels.rowIds.BACK, "_ja"), r.Menu.BackButton.GetComponentInChildren<TextLabel>()!.text);
            Assert.Equal("サインアウト", MainScene.Foundation!.SignIn.SignInOrOutText!.text);

            r.Tap(Part(r, "RootMenu/LanguageButton"));
            r.Tap(Part(r, "LanguageSubmenu/Language_fr"));
            // "Options" is also the French word, so this text alone could not tell French from
            // English. The font check shows that Japanese was left, and the two captions after it
            // show that French was applied.
            Assert.Equal("Options", label.text);
            Assert.NotEqual(Fonts.Japanese, label.font);
            Assert.Equal("Langue", LabelText(Part(r, "RootMenu/LanguageButton")));
            Assert.Equal("Statistiques", LabelText(Part(r, "RootMenu/StatsPanel/Header")));
        }
        using (var again = new MallRun(data: data))
        {
            // French was the last of two choices, so the save must hold the latest one and not the
            // first.
            Assert.Equal("_fr", Globals.language);
            var board = ToOptions(again);
            Assert.Equal("Revoir l'intro", LabelText(Part(again, "RootMenu/WatchIntroButton")));
            _ = board;
        }
    }

    [Fact]
    public void TheEndingButtonShowsOnceTheEndingHasBeenSeen()
    {
        using var r = new MallRun();
        Globals.sawEnding = 0;
        var board = ToOptions(r);
        Assert.False(board.WatchEndingButton.activeSelf);
        r.Menu.ClickBack();
        r.Seconds(r.Menu.CamMoveTime + 0.3f);
        // The flag changes while the player is away from the board, so the button has to be
        // decided anew each time the board is shown, not once at start-up.
        Globals.sawEnding = 1;
        r.Tap(r.Sign("OptionsSign"));
        r.Seconds(r.Menu.CamMoveTime + 0.3f);
        Assert.True(board.WatchEndingButton.activeSelf);
    }

    [Fact]
    public void ReplayingTheIntroReloadsOnceAsANewPlayerWithoutTouchingTheSave()
    {
        using var r = new MallRun();
        var board = ToOptions(r);
        int loads = 0;
        // Subscribed once the board is open, so the load that started the run is not counted.
        r.World.Scenes.Loaded += _ => loads++;
        // A scoop other than the spoon is picked so that the return to the spoon after the reload
        // is visible.
        Globals.ActiveScoop = ScoopTypes.Car;
        r.Tap(Part(r, "RootMenu/WatchIntroButton"));
        // The second tap lands while the first replay is still on its way; the count of one load
        // shows that it is ignored.
        r.Tap(Part(r, "RootMenu/WatchIntroButton"));
        r.Seconds(1.5f);
        Assert.Equal(1, loads);
        Assert.Equal(0, Globals.sawIntro);
        Assert.Equal(ScoopTypes.Spoon, Globals.ActiveScoop);
        // The global is 0 after the reload but the save must not follow it. With 1 as the
        // fallback, this fails only if some other value was written.
        Assert.Equal(1, r.Run.Prefs.GetInt(SavedProgress.SawIntro, 1));
        // The mall is fetched from MainScene after the reload instead of through the menu used
        // before it.
        Assert.Equal(Menus.Mall, MainScene.Mall!.menu);
        _ = board;
    }

    [Fact]
    public void TheStatisticsCardShowsTheSavedFiguresAndTheFavouriteScoop()
    {
        using var r = new MallRun();
        Globals.hiScore = 4321;
        Globals.totalBirdsScooped = 987;
        Globals.bombsExploded = 12;
        Globals.hiScoreScoop = (int)ScoopTypes.Car;
        // A tie on purpose: Cone and Slipper both have 5 uses, and Cone is expected because the
        // lower index wins. The high-score scoop is a third kind, so the two rows of icons cannot
        // be mixed up unnoticed.
        Globals.scoopUsage[(int)ScoopTypes.Cone] = 5;
        Globals.scoopUsage[(int)ScoopTypes.Slipper] = 5;
        ToOptions(r);
        string Value(int i) => Part(r, $"RootMenu/StatsPanel/Value{i}").GetComponent<SdfText>()!.text;
        Assert.Equal(["4321", "987", "12", "Cone"], new[] { Value(0), Value(1), Value(2), Value(3) });
        var stats = Part(r, "RootMenu/StatsPanel").GetComponent<Stats>()!;
        // Collecting the indices of the lit icons proves that one is on and the other nine are
        // off, which a check of the expected icon alone would miss.
        Assert.Equal([(int)ScoopTypes.Cone], Enumerable.Range(0, 10).Where(i => stats.FavScoops[i].activeSelf));
        Assert.Equal([(int)ScoopTypes.Car], Enumerable.Range(0, 10).Where(i => stats.HiScoreScoops[i].activeSelf));
    }

    // Usage per scoop -> the favourite: most used, the lowest index on a tie, the spoon when nothing was used.
    [Theory]
    [InlineData(new int[0], 0)]
    [InlineData(new[] { 0, 0, 3 }, 2)]
    [InlineData(new[] { 0, 4, 0, 4 }, 1)]
    [InlineData(new[] { 9, 0, 0, 0, 0, 0, 0, 0, 0, 10 }, 9)]
    public void TheFavouriteScoopIsTheMostUsed(int[] usage, int favourite)
    {
        // CopyTo overwrites only as many entries as the row has, so counts left in the static
        // array by earlier play would otherwise compete with the short rows.
        Array.Clear(Globals.scoopUsage);
        usage.CopyTo(Globals.scoopUsage, 0);
        // The last row has its highest count at index 9, which checks that a limit of 10 takes in
        // the final scoop.
        Assert.Equal(favourite, Stats.Favourite(10));
    }
}

/// <summary>The end credits from the options board, and the board's layout on phone- and tablet-shaped windows.</summary>
public class CreditsAndScreenShapeTests
{
    private static OptionsMenu ToOptions(MallRun r)
    {
        r.ToMainMenu();
        r.Tap(r.Sign("OptionsSign"));
        r.Seconds(r.Menu.CamMoveTime + 0.3f);
        return r.Menu.MenuOptions.GetComponent<OptionsMenu>()!;
    }

    [Fact]
    public void TheCreditsScrollPastEveryViewpointWaitForATapAndReturnToTheOptions()
    {
        using var r = new MallRun();
        Globals.sawEnding = 1;
        var board = ToOptions(r);
        var credits = board.CreditsRoot.GetComponent<EndCredits>()!;
        var holder = credits.CreditsHolder.GetComponent<RectTransform>()!;
        // Noted before the credits open, as the mark against which the scroll is measured.
        var top = holder.screenRect.center.Y;
        r.Tap(board.WatchEndingButton);
        Assert.True(board.CreditsRoot.activeSelf);
        Assert.False(r.Menu.MenuOptions.activeSelf);
        Assert.False(r.Menu.BackButton.activeSelf);
        Assert.Equal(EndCredits.SongName, Audio.Manager.CurrentSong);

        // Each viewpoint in turn; taps before the last one has been shown change nothing.
        var cam = r.Menu.Cam.transform;
        var seen = new List<Vector3>();
        // Runs 59 passes of half a second, 29.5 s in all, which ends just short of the point where
        // a tap is accepted.
        for (float t = 0f; t < 29.5f; t += 0.5f)
        {
            r.Seconds(0.5f);
            // A place is noted when the camera is more than 8 units from the last one noted, so
            // slow panning within one viewpoint does not count as a new place.
            if (seen.Count == 0 || Vector3.Distance(seen[^1], cam.position) > 8f) seen.Add(cam.position);
            // True on every tenth pass, so a tap comes at t = 0, 5, 10, 15, 20 and 25.
            if ((int)(t * 2) % 10 == 0) r.TapAt(new Vector2(640, 360));
        }
        Assert.True(board.CreditsRoot.activeSelf);
        Assert.True(seen.Count >= 6, $"{seen.Count} places visited");
        Assert.True(holder.screenRect.center.Y != top, "the names scroll");
        r.Seconds(1f);
        Assert.True(credits.WaitingForTap);

        r.TapAt(new Vector2(640, 360));
        r.Seconds(2.7f);
        Assert.False(board.CreditsRoot.activeSelf);
        Assert.True(r.Menu.MenuOptions.activeSelf);
        Assert.True(r.Menu.BackButton.activeSelf);
        Assert.Equal(Menus.Options, r.Menu.menu);
        Assert.Equal(r.Menu.CamOptions.transform.position, cam.position);
        Assert.Equal(Menu.MenuSongName, Audio.Manager.CurrentSong);

        // A second showing starts again from the top.
        board.ClickWatchEnding();
        r.Step(1);
        // One frame has already run, so both checks allow a little movement: 0.5 units for the
        // camera and 3 for the names.
        Assert.Equal(credits.PanCams[0].transform.position, cam.position, new Vector3Near(0.5f));
        Assert.Equal(credits.CreditsHolderOriginalPos.Y, credits.CreditsHolder.transform.localPosition.Y, 3f);
    }

    [Fact]
    public void AfterTheEndingTheCreditsHandOverToTheResults()
    {
        using var r = new MallRun();
        var m = r.Menu;
        var credits = m.MenuOptions.GetComponent<OptionsMenu>()!.CreditsRoot;
        Assert.Same(credits, m.DialogMan.CreditsRoot);
        // The flag must be up before the credits end, since it decides whether they lead to the
        // results or back to the options.
        Globals.showResultsAfterEndCredits = true;
        credits.SetActive(true);
        r.Seconds(30.2f);
        r.TapAt(new Vector2(640, 360));
        r.Seconds(3.7f);
        Assert.False(credits.activeSelf);
        Assert.Equal(Menus.EndGame, m.menu);
        Assert.True(m.MenuEnd.activeSelf);
        Assert.Equal(m.CamEnd.transform.position, m.Cam.transform.position);
        Assert.Equal(Menu.MenuSongName, Audio.Manager.CurrentSong);
    }

    [Fact]
    public void AResizeAcrossThePhoneLineLaysTheBoardOutAgain()
    {
        using var r = new MallRun(width: 1600, height: 720);
        Assert.True(Globals.playingOnPhone);
        ToOptions(r);
        var cam = r.Menu.Cam.transform;
        float phoneZ = r.Menu.CamOptions.transform.localPosition.Z;
        Assert.Equal(cam.position, r.Menu.CamOptions.transform.position);

        // (width, height, phone?)
        foreach (var (w, h, phone) in new[] { (1024, 768, false), (800, 600, false), (2560, 1080, true), (1510, 1000, false) })
        {
            // As the window's host does when the player drags its edge.
            r.World.Screen.Width = w;
            r.World.Screen.Height = h;
            r.Step(1);
            // Width over height is 1.33, 1.33, 2.37 and 1.51 in turn, against 2.22 at the start;
            // only 2.37 counts as a phone.
            Assert.Equal(phone, Globals.playingOnPhone);
            float z = r.Menu.CamOptions.transform.localPosition.Z;
            // Exact equality, so going to a tablet shape and back must restore the phone depth
            // without any drift.
            if (phone) Assert.Equal(phoneZ, z);
            else Assert.True(z < phoneZ, "a tablet sees the board from further back");
            // The camera already stands at this viewpoint, so when the viewpoint moves the camera
            // has to follow within the same single step.
            Assert.Equal(r.Menu.CamOptions.transform.position, cam.position);
            // The games-service pair keeps clear of the back button on a narrow screen.
            var pair = MainScene.Foundation!.GamesServiceGroup.GetComponent<RectTransform>()!.screenRect;
            var back = r.Menu.BackButton.GetComponent<RectTransform>()!.screenRect;
            Assert.True(pair.xMin > back.xMax, $"at {w}x{h} the games-service button overlaps the back button");
        }
    }
}

/// <summary>Vectors within a distance of each other count as equal.</summary>
internal sealed class Vector3Near(float within) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= within;
    /// <summary>
    /// Two vectors that count as equal can have different components, so a hash made from them
    /// could break the rule that equal items share a hash. A constant keeps that rule.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
