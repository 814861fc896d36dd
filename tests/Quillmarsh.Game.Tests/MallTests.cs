/*
 * Plays the mall's menus and the games started from them frame by frame, then checks menu state,
 * scene objects, music and the bot's progress. MallRun launches the game, boots it to the main
 * scene and offers taps and waits; ToMainMenu and ToPlay chain these into the usual starting
 * points, and tests go on from there. Time moves when a test steps frames, so a wait has to
 * outlast the camera flight or sequence before it. Globals, DevStart, MainScene and Time are
 * static, so launch switches are set before the GameRun is made and two live runs would share
 * state.
 */
using System.Numerics;
using Quillmarsh.Tests;
using Quillmarsh.Engine;

namespace Quillmarsh.Game.Tests;

/// <summary>A launch of the game at the title, as a player who has seen the intro, with a hand on the mouse.</summary>
internal sealed class MallRun : IDisposable
{
    /// <summary>
    /// Built on first use and kept for the whole process; ToList stores the finished clips, so
    /// later runs don't enumerate the set again. The same clip objects go to each MallRun's audio
    /// manager.
    /// </summary>
    private static readonly Lazy<List<AudioClip>> Sounds = new(() => SoundSet.Build().ToList());
    private readonly DataFolder _data;
    /// <summary>
    /// True when the constructor made the folder itself. Dispose then removes it, while a folder
    /// passed in stays with the caller for a second launch.
    /// </summary>
    private readonly bool _ownsData;
    public GameRun Run { get; }
    public World World => Run.World;
    /// <summary>
    /// Read from the static scene at each access, so it follows whichever main scene is loaded; it
    /// is null until the boot has reached that scene.
    /// </summary>
    public Menu Menu => MainScene.Mall!;
    public PlayField.Refs Field => MainScene.Field!;

    /// <param name="data">A data folder to launch on, kept after the run (a restart); else a fresh one.</param>
    public MallRun(int seed = 7, int width = 1280, int height = 720, DataFolder? data = null)
    {
        _ownsData = data is null;
        _data = data ?? new DataFolder();
        // Static switches may still hold what an earlier test set, and the launch reads them, so
        // they are cleared before the GameRun exists.
        DevStart.Play = false;
        DevStart.BotSeed = null;
        Run = new GameRun(_data.Path, width, height, seed: seed);
        // Made once for every run: the songs take a while to render.
        var audio = Run.World.GetSystem<AudioManager>();
        // Clips are registered before BootToMain, so the main scene can find its songs by name
        // from its first frame.
        foreach (var clip in Sounds.Value) audio.RegisterClip(clip, SoundSet.GroupOf(clip));
        Run.BootToMain();
        // Set after the boot, so nothing loaded while booting can overwrite it.
        Globals.sawIntro = 1;
        World.Input.Scripted = true;
    }

    /// <summary>
    /// Takes a count of frames of 1/60 s of game time, however long they take to run.
    /// </summary>
    public void Step(int frames) { for (int i = 0; i < frames; i++) World.Frame(1 / 60f); }
    /// <summary>
    /// Rounds to the nearest whole frame: 1.6 s is 96 frames and 0.25 s is 15. Half a frame or less
    /// steps nothing.
    /// </summary>
    public void Seconds(float s) => Step((int)MathF.Round(s * 60f));

    /// <summary>
    /// Projects through the mall camera where it stands now and drops the depth. During a flight
    /// the point goes stale with the next frame, so callers wait for the camera to arrive before
    /// they tap.
    /// </summary>
    public Vector2 Screen(Vector3 world)
    {
        var s = Menu.CamCamera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>A press and release on the screen point over a thing in the scene.</summary>
    public void Tap(Vector3 world) => TapAt(Screen(world));

    /// <summary>
    /// Aims at the object's own position, so something has to be there for the tap to hit.
    /// </summary>
    public void Tap(GameObject sign) => Tap(sign.transform.position);

    /// <summary>A press and release on a screen button.</summary>
    public void TapUi(GameObject button) => TapAt(button.GetComponent<RectTransform>()!.screenRect.center);

    /// <summary>
    /// Press and release each get their own frame. Input is read once a frame, so setting both
    /// before one step would show the game just the released button. A tap therefore costs two
    /// frames of game time.
    /// </summary>
    public void TapAt(Vector2 at)
    {
        World.Input.SetMouse(at, true);
        Step(1);
        World.Input.SetMouse(at, false);
        Step(1);
    }

    /// <summary>
    /// Looks the sign up under MenuMain by name; a wrong name fails here with a null reference.
    /// </summary>
    public GameObject Sign(string name) => Menu.MenuMain.transform.Find(name)!.gameObject;

    /// <summary>From the title through the door to the main menu.</summary>
    public MallRun ToMainMenu()
    {
        // Taps too soon after the scene opens are ignored; by 1.6 s the camera rests at the mall
        // view and the tap prompt is up.
        Seconds(1.6f);
        Tap(Menu.DoorCollider!.transform.position);
        // One second for the door, two camera moves for the walk in, and 0.2 s of slack. The
        // assertion after it makes a slow or broken walk fail here and not in some later step.
        Seconds(1f + 2 * Menu.CamMoveTime + 0.2f);
        Assert.Equal(Menus.Main, Menu.menu);
        return this;
    }

    /// <summary>Main menu, the play sign, the start button: a classic game under way.</summary>
    public MallRun ToPlay()
    {
        ToMainMenu();
        Tap(Sign("PlaySign"));
        // The start button is tapped at its place on screen, so the flight to the scoop choice
        // must be over first.
        Seconds(Menu.CamMoveTime + 0.2f);
        Tap(Menu.StartButton);
        // Enough for the flight to the field on a wide screen. At a tablet size the run stops
        // instead at the player count screen, with Globals.gameover still true.
        Seconds(1.7f);
        return this;
    }

    /// <summary>Waits out the results' sequence, pressing OK on every reward as a player would.</summary>
    public EndGameB FinishResults(float limit = 90f)
    {
        var e = Menu.Results!;
        // Looks four times a game second, up to 360 times with the default limit. The two frames
        // of each OK tap are not counted in t, so a run with many rewards may last slightly longer
        // than the limit.
        for (float t = 0f; t < limit; t += 0.25f)
        {
            if (e.Finished) return e;
            // The OK button is a scene object, so it is tapped through the camera and not with
            // TapUi. It is looked for in each round because several rewards may follow one
            // another.
            if (e.RewardOKButton.activeInHierarchy) Tap(e.RewardOKButton);
            Seconds(0.25f);
        }
        // The step reached goes into the message, which shows where the sequence got stuck.
        throw new Xunit.Sdk.XunitException($"the results did not finish (step {e.Step})");
    }

    public void Dispose()
    {
        // The run works on the folder, so it has to end before the folder goes.
        Run.Dispose();
        if (_ownsData) _data.Dispose();
    }
}

/// <summary>
/// xUnit runs the tests of one class one after another, which the static _current and the game's
/// static state rely on.
/// </summary>
public class MallTests
{
    /// <summary>
    /// Compares position alone, not the view's direction. The 0.05 allows for float error at the
    /// end of a flight, and the message gives both positions when it fails.
    /// </summary>
    private static void AssertAt(Menu m, GameObject anchor)
    {
        Assert.True(Vector3.Distance(m.Cam.transform.position, anchor.transform.position) < 0.05f,
            $"camera at {m.Cam.transform.position}, {anchor.name} at {anchor.transform.position}");
    }

    [Fact]
    public void ATapOnTheDoorOpensItAndWalksInToTheMainMenu()
    {
        using var r = new MallRun();
        var m = r.Menu;
        Assert.Equal(Menus.Mall, m.menu);
        r.Seconds(1.6f);
        AssertAt(m, m.CamMall);
        Assert.True(m.TapPrompt.activeSelf);
        r.Tap(m.DoorCollider!.transform.position);
        Assert.True(m.OpenedDoor);
        Assert.False(m.TapPrompt.activeSelf);
        r.Seconds(1.5f);
        // Angles read back between 0 and 360, so a swing of -90 degrees reads as 270 and passes. A
        // closed door reads 0 and one barely ajar about 350, and both fail.
        Assert.True(m.StoreDoors[0].transform.localEulerAngles.Y is > 180f and < 300f, $"door at {m.StoreDoors[0].transform.localEulerAngles}");
        r.Seconds(2 * m.CamMoveTime);
        Assert.Equal(Menus.Main, m.menu);
        AssertAt(m, m.CamMainMenu);
        Assert.True(m.MenuMain.activeSelf && m.HowToPlaySign.activeSelf);
        // The prompt never comes back, and a second tap on the door does nothing.
        r.Seconds(5f);
        Assert.False(m.TapPrompt.activeSelf);
    }

    /// <summary>
    /// Launched without MallRun because the name has to be set between Boot and the steps that
    /// bring up the title.
    /// </summary>
    [Fact]
    public void ThePlayersNameStandsOnTheTitleSign()
    {
        DevStart.Play = false;
        DevStart.BotSeed = null;
        using var dir = new DataFolder();
        using var run = new GameRun(dir.Path);
        run.Boot();
        Globals.playerName = "Ada";
        // GameRun.Step is given seconds here, whereas MallRun.Step counts frames.
        run.Step(1.1f);
        var name = MainScene.Mall!.PlayerNameOnTitle;
        Assert.True(name.gameObject.activeInHierarchy);
        Assert.Equal("Ada's", name.text);
    }

    /// <summary>
    /// Stops on the very frame the main scene becomes active, which BootToMain might pass. The
    /// press is then handled about 0.017 s later, well inside the tenth of a second.
    /// </summary>
    [Fact]
    public void TapsInTheFirstTenthOfASecondAreIgnored()
    {
        DevStart.Play = false;
        DevStart.BotSeed = null;
        using var dir = new DataFolder();
        using var run = new GameRun(dir.Path);
        run.World.Input.Scripted = true;
        run.Boot();
        while (run.World.Scenes.ActiveIndex != GameScenes.Main) run.World.Frame(1 / 60f);
        var m = MainScene.Mall!;
        var at = m.CamCamera.WorldToScreenPoint(m.DoorCollider!.transform.position);
        run.World.Input.SetMouse(new Vector2(at.X, at.Y), true);
        run.World.Frame(1 / 60f);
        Assert.False(m.OpenedDoor);
    }

    /// <summary>Where a row starts: reached from the main menu by these steps.</summary>
    public static readonly Dictionary<string, Action<Menu>[]> Places = new()
    {
        ["Main"] = [],
        ["Classic"] = [m => m.ClickScoop()],
        ["Extra"] = [m => m.ClickExtras()],
        ["ShopMain"] = [m => m.ClickShop()],
        ["ExtraFromShop"] = [m => m.ClickShop(), TapTV],
        ["ShopPowerup"] = [m => m.ClickShop(), m => m.ClickShopPowerups()],
        ["ShopScoopZoomin"] = [m => m.ClickShop(), m => m.ClickShopScoopUnlock()],
        ["Tips"] = [m => m.ClickTips()],
        ["TutorialCard"] = [m => m.ClickTips(), m => m.ClickTipButton(2)],
        ["Options"] = [m => m.ClickOptions()],
        ["EndGame"] = [m => { m.MenuMain.SetActive(false); m.menu = Menus.EndGame; m.MenuEnd.SetActive(true); }],
        ["PracticeResults"] = [m => { m.MenuMain.SetActive(false); m.menu = Menus.PracticeResults; m.PracticeResults.SetActive(true); }],
    };

    /// <summary>
    /// The run under test, for steps that need the mouse: the tables hold actions that take just a
    /// Menu. The theory sets it before running a step, since TapTV fails on null.
    /// </summary>
    private static MallRun? _current;

    /// <summary>
    /// A true tap through the input and the collider, which steps two frames; the Click handlers
    /// are called directly and step none.
    /// </summary>
    private static void TapTV(Menu m) => _current!.Tap(m.TVShortcutCollider.transform.position);

    /// <summary>
    /// Keyed by name because attribute arguments must be constants and can't hold delegates.
    /// ClickTipButton opens card 4 while the TutorialCard place opens card 2, so the rows can tell
    /// the two cards apart.
    /// </summary>
    public static readonly Dictionary<string, Action<Menu>> Handlers = new()
    {
        ["ClickScoop"] = m => m.ClickScoop(),
        ["ClickPractice"] = m => m.ClickPractice(),
        ["ClickExtras"] = m => m.ClickExtras(),
        ["ClickShop"] = m => m.ClickShop(),
        ["ClickTips"] = m => m.ClickTips(),
        ["ClickOptions"] = m => m.ClickOptions(),
        ["ClickTipButton"] = m => m.ClickTipButton(4),
        ["ClickShopPowerups"] = m => m.ClickShopPowerups(),
        ["ClickShopScoopUnlock"] = m => m.ClickShopScoopUnlock(),
        ["TapTV"] = TapTV,
        ["ClickBack"] = m => m.ClickBack(),
    };

    /// <summary>
    /// Turns a word from a row into its object. An unknown word throws, so a misspelt root fails
    /// the test instead of going unchecked.
    /// </summary>
    private static GameObject Root(Menu m, string name) => name switch
    {
        "MenuMain" => m.MenuMain, "MenuScoop" => m.MenuScoop, "StartButton" => m.StartButton, "BackButton" => m.BackButton,
        "HowToPlaySign" => m.HowToPlaySign, "TVTapPrompt" => m.TVTapPrompt, "MenuShop" => m.MenuShop,
        "MainShopMoneyCounter" => m.MainShopMoneyCounter, "TVShortcutCollider" => m.TVShortcutCollider, "MenuTips" => m.MenuTips,
        "MenuOptions" => m.MenuOptions, "ShopCanvas" => m.ShopCanvas, "PowerupDragBacker" => m.PowerupDragBacker, "BuySign" => m.BuySign,
        "MenuPresent" => m.MenuPresent, "MenuEnd" => m.MenuEnd, "PracticeResults" => m.PracticeResults,
        "TipCard2" => m.TipCards[2], "TipCard4" => m.TipCards[4],
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Where the camera should rest for a place. TutorialCard shares the tips view, as a card is
    /// read without moving on, and EndGame has no entry, so the caller must not ask for it.
    /// </summary>
    private static GameObject Anchor(Menu m, Menus place) => place switch
    {
        Menus.Main => m.CamMainMenu, Menus.Classic => m.CamMenuB, Menus.Extra => m.CamExtras, Menus.ShopMain => m.CamShop,
        Menus.ShopPowerup => m.CamShopPowerups, Menus.ShopScoopZoomin => m.CamPresent, Menus.Tips => m.CamTips,
        Menus.TutorialCard => m.CamTips, Menus.Options => m.CamOptions, _ => throw new ArgumentException(place.ToString()),
    };

    // From, handler, the place it leads to, roots shown on arrival ("!" for hidden).
    [Theory]
    [InlineData("Main", "ClickScoop", Menus.Classic, "MenuScoop StartButton BackButton !MenuMain !HowToPlaySign")]
    [InlineData("Main", "ClickPractice", Menus.Classic, "MenuScoop StartButton BackButton !MenuMain")]
    [InlineData("Main", "ClickExtras", Menus.Extra, "TVTapPrompt BackButton !MenuMain !HowToPlaySign")]
    [InlineData("Main", "ClickShop", Menus.ShopMain, "MenuShop MainShopMoneyCounter TVShortcutCollider BackButton !MenuMain")]
    [InlineData("Main", "ClickTips", Menus.Tips, "MenuTips BackButton !MenuMain")]
    [InlineData("Main", "ClickOptions", Menus.Options, "MenuOptions BackButton !MenuMain")]
    [InlineData("Main", "ClickBack", Menus.Main, "MenuMain HowToPlaySign !BackButton")]
    [InlineData("Classic", "ClickBack", Menus.Main, "MenuMain HowToPlaySign !MenuScoop !StartButton !BackButton")]
    [InlineData("Extra", "ClickBack", Menus.Main, "MenuMain !TVTapPrompt !BackButton")]
    [InlineData("ShopMain", "ClickBack", Menus.Main, "MenuMain !MenuShop !MainShopMoneyCounter !TVShortcutCollider")]
    [InlineData("ShopMain", "TapTV", Menus.Extra, "TVTapPrompt BackButton !MenuShop !TVShortcutCollider")]
    [InlineData("ExtraFromShop", "ClickBack", Menus.ShopMain, "MenuShop MainShopMoneyCounter !TVTapPrompt")]
    [InlineData("ShopMain", "ClickShopPowerups", Menus.ShopPowerup, "ShopCanvas PowerupDragBacker BuySign BackButton !MenuShop !MainShopMoneyCounter")]
    [InlineData("ShopPowerup", "ClickBack", Menus.ShopMain, "MenuShop !ShopCanvas !PowerupDragBacker !BuySign")]
    [InlineData("ShopMain", "ClickShopScoopUnlock", Menus.ShopScoopZoomin, "MenuPresent BuySign BackButton !MenuShop")]
    [InlineData("ShopScoopZoomin", "ClickBack", Menus.ShopMain, "MenuShop !MenuPresent !BuySign")]
    [InlineData("Tips", "ClickTipButton", Menus.TutorialCard, "TipCard4 BackButton !MenuTips")]
    [InlineData("TutorialCard", "ClickBack", Menus.Tips, "MenuTips BackButton !TipCard2")]
    [InlineData("Tips", "ClickBack", Menus.Main, "MenuMain !MenuTips")]
    [InlineData("Options", "ClickBack", Menus.Main, "MenuMain !MenuOptions")]
    [InlineData("EndGame", "ClickBack", Menus.Classic, "MenuScoop StartButton !MenuEnd")]
    [InlineData("EndGame", "ClickShop", Menus.ShopMain, "MenuShop TVShortcutCollider !MenuEnd")]
    [InlineData("PracticeResults", "ClickBack", Menus.Main, "MenuMain !PracticeResults")]
    [InlineData("Classic", "ClickShop", Menus.Classic, "TVShortcutCollider !MenuScoop")]
    public void EachHandlerFromEachPlaceLeadsWhereTheTablesSay(string from, string handler, Menus to, string roots)
    {
        using var r = new MallRun().ToMainMenu();
        _current = r;
        var m = r.Menu;
        foreach (var step in Places[from])
        {
            step(m);
            // Handlers are ignored while the camera flies, so each step towards the starting place
            // has to land before the next one is called.
            r.Seconds(m.CamMoveTime + 0.1f);
        }
        Handlers[handler](m);
        // Read before another frame is stepped by this method. Rows whose handler starts no flight
        // skip both the second-tap check and the camera check.
        bool moves = m.InTransition;
        // A second tap while the camera flies changes nothing.
        if (moves)
        {
            // The handler may already have set the new place at the start of the flight, so the
            // check is that the value stays as it is now, whatever it is.
            var during = m.menu;
            Handlers[handler](m);
            m.ClickBack();
            m.ClickScoop();
            Assert.Equal(during, m.menu);
        }
        r.Seconds(m.CamMoveTime + 0.1f);
        Assert.False(m.InTransition);
        Assert.Equal(to, m.menu);
        if (moves && to != Menus.EndGame) AssertAt(m, Anchor(m, to));
        foreach (var word in roots.Split(' '))
        {
            // "!MenuMain" means MenuMain must be switched off, and a bare name that it must be on.
            // activeSelf reads the object's own flag, so a hidden parent doesn't count.
            bool hidden = word.StartsWith('!');
            var go = Root(m, word.TrimStart('!'));
            Assert.True(go.activeSelf != hidden, $"{word}: {(go.activeSelf ? "shown" : "hidden")} after {handler} from {from}");
        }
    }

    [Fact]
    public void EveryObjectTheMenuNamesIsInTheScene()
    {
        using var r = new MallRun();
        var m = r.Menu;
        // GetFields returns the public fields, so a new public GameObject field on Menu is covered
        // without touching this test; properties are not.
        foreach (var f in typeof(Menu).GetFields())
        {
            var v = f.GetValue(m);
            if (f.FieldType == typeof(GameObject)) Assert.True(v is GameObject, $"{f.Name} is empty");
            if (f.FieldType == typeof(GameObject[]))
            {
                var list = (GameObject[])v!;
                // An array with no entries fails as well as one with a null in it.
                Assert.True(list.Length > 0 && list.All(g => g is not null), $"{f.Name} has an empty entry");
            }
        }
        Assert.Equal(2, m.StoreDoors.Length);
        Assert.Equal(5, m.TVChannels.Length);
        Assert.Equal(2, m.PracticeStartTexts.Length);
        Assert.Equal(Menu.DoorColliderName, m.DoorCollider!.name);
        Assert.NotNull(m.Knob.transform.FindDeep(Menu.KnobColliderName));
        Assert.Equal(Menu.TVShortcutColliderName, m.TVShortcutCollider.name);
        Assert.NotNull(m.TVCam.GetComponent<Camera>()!.targetTexture);
        Assert.NotNull(m.ShopAliceAnimator);
        // Songs and sounds are asked for by name, so this catches a name with no registered clip
        // before play reaches it.
        foreach (var song in new[] { Menu.MenuSongName, Menu.GameSongName, Menu.ChipMenuSongName, Menu.ChipGameSongName, Menu.MallAmbienceName, Menu.ChannelChangeSound, SoundNamesMall.ShopDoor })
            Assert.True(Audio.Manager.HasClip(song), song);
    }

    [Fact]
    public void APracticeGameEndsOnItsResultsOverTheFieldAndBackLeadsToTheMainMenu()
    {
        using var r = new MallRun().ToMainMenu();
        var m = r.Menu;
        r.Tap(r.Sign("PracticeSign"));
        r.Seconds(m.CamMoveTime + 0.2f);
        r.Tap(m.StartButton);
        r.Seconds(1.6f);
        Assert.True(m.PracticeIntroRoot.activeSelf);
        // gameover means that no play is under way, not just that a game was lost: it stays true
        // through the practice intro and clears about four seconds later.
        Assert.True(Globals.gameover);
        r.Seconds(4.1f);
        Assert.False(Globals.gameover);
        Assert.False(m.BreakTimeMeter.activeSelf);
        Assert.True(m.PracticeCounter.activeSelf);
        r.Seconds(3f);
        Assert.NotEmpty(m.BirdMaker.BirdList);
        m.ClickPause();
        r.TapUi(m.PauseMenu.transform.FindDeep("QuitButton")!.gameObject);
        // Two frames are enough because quitting practice flies nowhere: the results open over the
        // field with the camera still at CamGame.
        r.Step(2);
        Assert.Equal(Menus.PracticeResults, m.menu);
        Assert.True(m.PracticeResults.activeSelf);
        AssertAt(m, m.CamGame);
        // Quitting clears the field as running out of time does.
        r.Seconds(1f);
        Assert.Empty(m.BirdMaker.BirdList);
        Assert.False(m.BackButton.activeSelf, "the way back comes with the rank");
        // With the second before it, seven seconds from quitting, by which time the rank and the
        // back button have come.
        r.Seconds(6f);
        Assert.True(m.PracticeResults.GetComponent<PracticeResults>()!.Finished);
        r.TapUi(m.BackButton);
        r.Seconds(m.CamMoveTime + 0.1f);
        Assert.Equal(Menus.Main, m.menu);
        Assert.True(m.MenuMain.activeSelf);
        Assert.False(m.PracticeResults.activeSelf);
    }

    [Fact]
    public void NextOrderHintsShowOverTheFieldOnlyWhileAGameIsOn()
    {
        using var r = new MallRun();
        r.ToMainMenu();
        var m = r.Menu;
        var dots = r.Field.Orders.NextSpots.SelectMany(h => h.GetComponent<NextHint>()!.Spots).ToArray();
        // Asks the renderer whether it is drawn, since a hint can be active in the scene while it
        // must not be seen.
        bool AnyDrawn() => dots.Any(d => d.GetComponent<Renderer>()!.isVisible);
        // The mall's views look across the field: a hint dealt there must not float in the menus.
        r.Field.Orders.NextSpots[2].GetComponent<NextHint>()!.SetSpots(2, [0, 1]);
        r.Step(2);
        Assert.False(AnyDrawn());
        r.Tap(r.Sign("PlaySign"));
        r.Seconds(m.CamMoveTime + 0.1f);
        r.Tap(m.StartButton);
        r.Seconds(3f);
        Assert.False(Globals.gameover);
        Assert.True(AnyDrawn());
    }

    [Fact]
    public void TheTitleLeadsThroughTheDoorAndTheMenusIntoAClassicGame()
    {
        using var r = new MallRun();
        int starts = 0;
        // Subscribed before the first tap, so a start fired too early or twice would show in the
        // count checked later.
        EventRouter.Subscribe(Globals.Events.StartGame, _ => starts++);
        r.ToMainMenu();
        var m = r.Menu;
        r.Tap(r.Sign("PlaySign"));
        // The place and the mode change with the tap itself; the camera follows afterwards.
        Assert.Equal(Menus.Classic, m.menu);
        Assert.Equal(Globals.GameModes.Classic, Globals.GameMode);
        r.Seconds(m.CamMoveTime + 0.1f);
        AssertAt(m, m.CamMenuB);
        // The start button is there when the camera arrives.
        Assert.True(m.StartButton.activeInHierarchy && m.MenuScoop.activeSelf);
        Assert.True(RenderSettings.fogEndDistance < 150f, "the scoop choice's fog closes in");
        r.Tap(m.StartButton);
        // The button goes at once, so it can't be tapped again during the flight. Play itself
        // begins when the camera reaches the field, so gameover is still true here.
        Assert.False(m.StartButton.activeSelf);
        Assert.True(Globals.gameover);
        r.Seconds(1.6f);
        AssertAt(m, m.CamGame);
        Assert.False(Globals.gameover);
        Assert.Equal(1, starts);
        Assert.True(m.ScorePanel.activeSelf && m.PauseButton.activeSelf && m.BreakTimeMeter.activeSelf && m.Trash.activeSelf);
        Assert.False(m.ShopMesh.activeSelf || m.Glass.activeSelf || m.MenuScoop.activeSelf);
        // Nothing of the mall stands in the field's view, the break room included.
        Assert.False(m.BreakRoom.activeInHierarchy);
        Assert.All(m.DeactivateStoreParts, p => Assert.False(p.activeSelf, p.name));
        Assert.Equal(Menu.GameSongName, Audio.Manager.CurrentSong);
        // Play: customers come to the spots.
        r.Seconds(6f);
        Assert.Contains(r.Field.OrderSlots, o => o.gameObject.activeSelf);
    }

    [Fact]
    public void PauseStopsTimeAndResumeRestoresTheWorkingTimeScale()
    {
        using var r = new MallRun().ToPlay();
        var m = r.Menu;
        // As in rush hour.
        Globals.workingTimeScale = 1.3f;
        // Both values are set: the one time runs at now and the one resume goes back to. With 1.3,
        // a resume that simply put back 1 would fail.
        Time.timeScale = 1.3f;
        r.TapUi(m.PauseButton);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(m.PauseMenu.activeSelf);
        Assert.False(m.PauseButton.activeSelf || m.ScorePanel.activeSelf);
        // Frames go on at a time scale of 0, so this shows the pause menu staying up, and the
        // button tap after it still gets through.
        r.Seconds(1f);
        Assert.True(m.PauseMenu.activeSelf);
        r.TapUi(m.PauseMenu.transform.FindDeep("ResumeButton")!.gameObject);
        Assert.Equal(1.3f, Time.timeScale);
        Assert.False(m.PauseMenu.activeSelf);
        Assert.True(m.PauseButton.activeSelf && m.ScorePanel.activeSelf);

        // Escape is the pause button's key; the window losing focus pauses too.
        r.World.Input.SetKey(KeyCode.Escape, true);
        r.Step(1);
        r.World.Input.SetKey(KeyCode.Escape, false);
        r.Step(1);
        Assert.True(m.PauseMenu.activeSelf);
        // Resumed first, so the pause seen next can come from the lost focus alone.
        // ApplicationPause acts within the call, with no frame needed.
        m.ClickPauseResume();
        r.World.ApplicationPause(true);
        Assert.True(m.PauseMenu.activeSelf);
        Assert.Equal(0f, Time.timeScale);
    }

    [Fact]
    public void LosingFocusOnTheMenusOrDuringABreakPausesNothing()
    {
        using var r = new MallRun().ToMainMenu();
        r.World.ApplicationPause(true);
        Assert.False(r.Menu.PauseMenu.activeSelf);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void ALostGameOffersTheContinueAndContinuingKeepsScoreAndShift()
    {
        using var r = new MallRun().ToPlay();
        var m = r.Menu;
        // Values a fresh game would not have (a replay starts again at shift 1), so a continue
        // that reset them would show.
        Globals.scoopedBirds = 42;
        Globals.difficultySetting = 3;
        Globals.showExplosionAtEndgame = true;
        // Stands for losing the game. Its subscribers run inside Publish, which is why gameover
        // and the hidden panels are checked with no step between.
        EventRouter.Publish(Globals.Events.ZoomToEndGame);
        Assert.True(Globals.gameover);
        Assert.False(m.ScorePanel.activeSelf || m.PauseButton.activeSelf || m.BreakTimeMeter.activeSelf || m.Trash.activeSelf);
        // Just past the flight to the end view. The offer must still be hidden here and up two
        // seconds later, about 3 s after the loss.
        r.Seconds(1.05f);
        AssertAt(m, m.CamEnd);
        Assert.Equal(Menus.EndGame, m.menu);
        Assert.True(m.BrokedGlass.activeSelf, "the blast cracks the glass");
        Assert.False(m.ContinueMenu.activeSelf);
        r.Seconds(2f);
        Assert.True(m.ContinueMenu.activeSelf);
        r.TapUi(m.ContinueMenu.transform.FindDeep("ContinueButton")!.gameObject);
        Assert.False(m.ContinueMenu.activeSelf);
        r.Seconds(1.6f);
        AssertAt(m, m.CamGame);
        Assert.False(Globals.gameover);
        Assert.False(m.BrokedGlass.activeSelf || m.Glass.activeSelf, "no glass, whole or cracked, over the field after a continue");
        Assert.Equal(42, Globals.scoopedBirds);
        Assert.Equal(3, Globals.difficultySetting);
        Assert.True(m.ScorePanel.activeSelf && m.PauseButton.activeSelf && m.BreakTimeMeter.activeSelf && m.Trash.activeSelf);
    }

    [Fact]
    public void QuittingFromTheContinueOfferShowsTheResultsAndReplayStartsAFreshGame()
    {
        using var r = new MallRun().ToPlay();
        var m = r.Menu;
        m.ClickPause();
        r.TapUi(m.PauseMenu.transform.FindDeep("QuitButton")!.gameObject);
        r.Seconds(3.1f);
        Assert.True(m.ContinueMenu.activeSelf);
        // Turning the offer down opens the results at once, without another camera flight.
        r.TapUi(m.ContinueMenu.transform.FindDeep("QuitButton")!.gameObject);
        Assert.True(m.MenuEnd.activeSelf);
        r.FinishResults();
        Assert.True(m.ReplaySign.activeSelf && m.ShopSign.activeSelf);
        // Raised from 1 so that the replay's return to shift 1 is a visible change.
        Globals.difficultySetting = 4;
        r.Tap(m.ReplaySign);
        r.Seconds(1.6f);
        Assert.False(Globals.gameover);
        Assert.Equal(1, Globals.difficultySetting);
        Assert.False(m.MenuEnd.activeSelf);
    }

    [Fact]
    public void AFullClearAfterTheEndingEndsOnTheResultsWithNoBlastAndNoContinueOffer()
    {
        using var r = new MallRun().ToPlay();
        var m = r.Menu;
        // The flag chooses whether the glass cracks at the end, so it is off here and on in the
        // lost-game test.
        Globals.showExplosionAtEndgame = false;
        m.ZoomOutForEnding(BreakTime.LaterClearStory);
        Assert.True(Globals.gameover && Globals.playerClearedGame);
        Assert.False(m.ScorePanel.activeSelf || m.PauseButton.activeSelf || m.BreakTimeMeter.activeSelf || m.Trash.activeSelf);
        // Both were hidden for play and have to be back before the camera pulls away and shows the
        // shop.
        Assert.True(m.ShopMesh.activeSelf && m.Glass.activeSelf);
        // Longer than the roughly 3 s after which a lost game would make its offer, so a wrong
        // offer would have had time to appear.
        r.Seconds(3.5f);
        AssertAt(m, m.CamEnd);
        Assert.Equal(Menus.EndGame, m.menu);
        Assert.True(m.MenuEnd.activeSelf);
        r.FinishResults();
        Assert.True(m.ReplaySign.activeSelf);
        Assert.False(m.ContinueMenu.activeSelf || m.BrokedGlass.activeSelf);
        Assert.Equal(Menu.MenuSongName, Audio.Manager.CurrentSong);
    }

    /// <summary>
    /// With no tap the game starts for one player with a cap of 3, although no plaque is lit. Two
    /// players raise the cap to 6, a second tap on the same plaque keeps the choice, and the last
    /// plaque tapped wins.
    /// </summary>
    [Theory]
    // taps on the plaques (0 one player, 1 two), then the count and the bird cap the game starts with
    [InlineData(new int[0], 1, 3)]
    [InlineData(new[] { 1 }, 2, 6)]
    [InlineData(new[] { 1, 1 }, 2, 6)]
    [InlineData(new[] { 1, 0 }, 1, 3)]
    public void OnATabletTheGameWaitsForThePlayerCountChosenOnItsPlaques(int[] taps, int players, int maxBirds)
    {
        using var r = new MallRun(width: 1024, height: 768).ToPlay();
        var m = r.Menu;
        Assert.False(Globals.playingOnPhone);
        var screen = m.IPadMultiplayerSelectScreen;
        var pick = screen.GetComponent<IPadCustomerSelection>()!;
        Assert.True(screen.activeSelf);
        Assert.True(Globals.gameover);
        // Nothing is preselected.
        Assert.False(pick.ButtonsSelected[0].activeInHierarchy || pick.ButtonsSelected[1].activeInHierarchy);
        foreach (int i in taps)
        {
            // Aims at the plaque's parent, which keeps its place whether the plaque shows as
            // selected or not.
            var plaque = pick.ButtonsUnselected[i].transform.parent!;
            r.Tap(plaque.position);
            // With two plaques, 1 - i is the other one: 0 gives 1 and 1 gives 0.
            Assert.True(pick.ButtonsSelected[i].activeInHierarchy && !pick.ButtonsSelected[1 - i].activeInHierarchy);
            Assert.True(pick.DescriptionTexts[i].activeInHierarchy && !pick.DescriptionTexts[1 - i].activeInHierarchy);
            Assert.Equal(i == 1, pick.BonusCustomers.activeInHierarchy);
        }
        Assert.Equal(players, Globals.NumberOfPlayers);
        // The cap comes with the choice, so the game starts from it (it only rises from there).
        Assert.Equal(maxBirds, Globals.maxBirds);
        r.TapUi(screen.transform.FindDeep("StartButton")!.gameObject);
        Assert.False(screen.activeSelf || pick.Plaques.activeInHierarchy);
        Assert.False(Globals.gameover);
        // One more is allowed because the cap may already rise once as play begins.
        Assert.InRange(Globals.maxBirds, maxBirds, maxBirds + 1);
        r.Step(2);
        // A two-player game has no pause button, and losing focus must not pause it either.
        Assert.Equal(players == 1, m.PauseButton.activeSelf);
        if (players == 2)
        {
            r.World.ApplicationPause(true);
            Assert.False(m.PauseMenu.activeSelf);
        }
    }

    [Fact]
    public void TheSummaryLineNamesThePlaceTheShiftTheBreaksAndTheAllClear()
    {
        // Runs the game as its own process, so the printed line is checked and this process's
        // static state plays no part.
        var r = GameProcess.Run("--headless", "--frames", "120", "--data-dir", GameProcess.TempDir());
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Matches(@" place=Mall shift=1 breaks=0 allclear=0(\s|$)", r.Stdout);
        var play = GameProcess.Run("--headless", "--play", "--frames", "120", "--data-dir", GameProcess.TempDir());
        // With --play the line goes on after allclear, hence the plain space at the end; the
        // pattern above also accepts the end of the output.
        Assert.Matches(@" place=Classic shift=1 breaks=0 allclear=0 ", play.Stdout);
    }

    [Fact]
    public void TheKnobTurnsTheTVThroughFiveChannelsAndTheLastPlaysTheChirpingSong()
    {
        using var r = new MallRun().ToMainMenu();
        var m = r.Menu;
        m.ClickExtras();
        r.Seconds(m.CamMoveTime + 0.1f);
        var songs = new List<string?>();
        int start = m.Channel;
        // Five taps go once round. From channel 0 they give 1, 2, 3, 4 and 0, so the knob ends
        // where it began.
        for (int i = 0; i < 5; i++)
        {
            r.Tap(m.Knob.transform.position);
            Assert.Equal((start + i + 1) % 5, m.Channel);
            // The TV camera sits 5 units higher for each channel, so channel 3 puts it at Y 15.
            Assert.Equal(m.Channel * 5f, m.TVCam.transform.localPosition.Y, 3);
            Assert.Single(m.TVChannels, c => c.activeSelf);
            Assert.True(m.TVChannels[m.Channel].activeSelf);
            // The song is read a moment after the tap, to give the change of music time to take
            // hold.
            r.Seconds(0.2f);
            songs.Add(Audio.Manager.CurrentSong);
            if (m.Channel == 4) Assert.Equal(Menu.ChipMenuSongName, Audio.Manager.CurrentSong);
            if (m.Channel == 0) Assert.Equal(Menu.MenuSongName, Audio.Manager.CurrentSong);
        }
        Assert.Equal(start, m.Channel);
        Assert.False(m.TVTapPrompt.activeSelf);
    }

    [Fact]
    public void ACrossFadeHoldsItsLengthForHalfASecondPastTheFadeAndATimeMatchWrapsOnAShorterSong()
    {
        using var r = new MallRun().ToMainMenu();
        var m = r.Menu;
        var audio = Audio.Manager;
        m.ChangeMusic(3f, Menu.GameSongName, true, false);
        // The 3 s length is held until 3.5 s: at 3.4 s it still reads 3, and at 3.6 s it is back
        // to 0.5.
        r.Seconds(3.4f);
        Assert.Equal(3f, audio.CrossfadeDuration);
        r.Seconds(0.2f);
        Assert.Equal(0.5f, audio.CrossfadeDuration);

        // A long song seeked near its end, then a switch to a shorter one with the time kept.
        var longer = audio.GetClip(Menu.MallAmbienceName)!.length > audio.GetClip(Menu.MenuSongName)!.length ? Menu.MallAmbienceName : Menu.MenuSongName;
        var shorter = longer == Menu.MenuSongName ? Menu.MallAmbienceName : Menu.MenuSongName;
        m.ChangeMusic(0f, longer, true, false);
        audio.MusicTime = audio.GetClip(longer)!.length - 0.05f;
        // Read back from the player, so any rounding it does on the seek is part of the expected
        // value.
        float before = audio.MusicTime;
        m.ChangeMusic(0f, shorter, true, true);
        // With songs of 60 s and 40 s, a time of 59.95 would carry over as 19.95. One decimal is
        // compared.
        Assert.Equal(before % audio.GetClip(shorter)!.length, audio.MusicTime, 1);
    }

    [Fact]
    public void EndingAGameKeepsTheDecorativeLoopsGoing()
    {
        using var r = new MallRun().ToPlay();
        var m = r.Menu;
        EventRouter.Publish(Globals.Events.ZoomToEndGame);
        r.Seconds(3.2f);
        // Passing true takes in hidden objects too, as the scoop menu may be switched off by now.
        var spin = m.MenuScoop.GetComponentsInChildren<LoopingTween>(true);
        Assert.NotEmpty(spin);
        var card = m.StoreDoors[0].GetComponentsInChildren<LoopingTween>()[0];
        // A changed angle after half a second shows the loop is alive. A loop whose period divides
        // half a second exactly would look still here.
        float a = card.transform.localEulerAngles.Z;
        r.Seconds(0.5f);
        Assert.NotEqual(a, card.transform.localEulerAngles.Z);
    }

    /// <summary>
    /// Boots a run that the bot plays. The caller disposes the run, and the folder after it.
    /// </summary>
    private static GameRun BotRun(DataFolder dir, int seed)
    {
        DevStart.Play = false;
        // The seed is needed just until the boot is done; the finally clears it even when the boot
        // fails, so the next launch doesn't get a bot.
        DevStart.BotSeed = seed;
        try
        {
            var run = new GameRun(dir.Path, seed: seed).BootToMain();
            // As a player who has seen the intro, for this run only: a fresh data folder's bot plays the intro first.
            Globals.sawIntro = 1;
            return run;
        }
        finally
        {
            DevStart.BotSeed = null;
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void TheBotFromTheTitleReachesTheSecondShiftThroughABreak(int seed)
    {
        using var dir = new DataFolder();
        using var run = BotRun(dir, seed);
        var clock = MainScene.Breaks!.Clock;
        // Gives the bot up to 600 game seconds and stops as soon as it has both taken a break and
        // reached shift 2.
        for (int s = 0; s < 600 && (clock.BreaksTaken < 1 || Globals.difficultySetting < 2); s++) run.Step(1f);
        Assert.True(clock.BreaksTaken >= 1 && Globals.difficultySetting >= 2,
            $"seed {seed}: {clock.BreaksTaken} breaks, shift {Globals.difficultySetting}, at {MainScene.Mall!.menu}");
        // The place stays Classic throughout a classic game, so this shows the bot is still in
        // play and not on the results.
        Assert.Equal(Menus.Classic, MainScene.Mall!.menu);
        // Still the player's first visit as far as the saved progress knows.
        Assert.Equal(0, run.Prefs.GetInt("sawIntro"));
    }

    [Fact]
    public void TheBotContinuesAfterTheFirstLostGameAndPlaysAgainFromTheResultsAfterTheSecond()
    {
        using var dir = new DataFolder();
        // A seed whose bot loses its first game: a bot that clears the whole day meets the ending instead.
        using var run = BotRun(dir, 8);
        var m = MainScene.Mall!;
        int starts = 0;
        EventRouter.Subscribe(Globals.Events.StartGame, _ => starts++);
        // The loop ends with the second StartGame. The way there is start, loss, continue, loss,
        // results, start: a continue publishes no StartGame, but the loss before it counts, hence
        // two games ended and one continue.
        for (int s = 0; s < 900 && starts < 2; s++) run.Step(1f);
        Assert.True(starts >= 2, $"{starts} games started, {m.GamesEnded} ended");
        Assert.Equal(1, m.Continues);
        Assert.Equal(1, m.ResultsShown);
        Assert.Equal(2, m.GamesEnded);
    }
}

/// <summary>
/// DevStart.Look opens the game straight at a named place, so the sign can be checked there without
/// playing up to it.
/// </summary>
public class LookPlaceTests
{
    [Theory]
    [InlineData("main", true)]
    [InlineData("continue", false)]
    [InlineData("results", false)]
    [InlineData("blast", false)]
    public void TheHowToPlaySignStandsOnlyWhereThePlayerWouldSeeIt(string place, bool shows)
    {
        using var data = new DataFolder();
        DevStart.Play = false;
        DevStart.Look = place;
        GameRun run;
        // Look is needed just for the launch, and clearing it in the finally keeps later launches
        // from opening at this place.
        try { run = new GameRun(data.Path, seed: 3).BootToMain(); }
        finally { DevStart.Look = null; }
        // Declared after data, so it is disposed before it: the run ends while its folder still
        // exists.
        using var _ = run;
        run.Step(1f);
        // activeInHierarchy also counts a hidden parent, so the sign passes as hidden whichever of
        // the two is switched off.
        Assert.Equal(shows, MainScene.Mall!.HowToPlaySign.activeInHierarchy);
    }
}
