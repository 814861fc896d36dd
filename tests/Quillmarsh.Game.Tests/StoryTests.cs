/*
 * Plays whole runs of the game frame by frame and checks the story scenes by the rows they show,
 * the state they leave in Globals and the values they save. A test builds a MallRun, starts a
 * scene by a door tap, a callback, a scene code or an ending code, and mostly hands over to
 * TapThrough, which taps or steps until a condition holds and returns the rows seen on the way.
 * Progress sits in static Globals members as well as in the run, so a test that depends on a flag
 * sets it after the run is built and before the scene starts.
 */
using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game.Tests;

/// <summary>Alice's scenes, played by taps: the intro's first and last scenes, the first clear's bonus, the ending's name.</summary>
public class StoryTests
{
    // Away from every sign and button the scenes leave on screen.
    private static readonly Vector2 TapPoint = new(60, 660);

    private static DialogScenes Scenes(MallRun r) => r.Menu.DialogMan;

    /// <summary>
    /// The tolerance covers the four channels' differences added up, not each channel: four
    /// channels off by 0.0003 each make 0.0012 and count as different.
    /// </summary>
    private static bool Near(Color a, Color b) =>
        MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b) + MathF.Abs(a.a - b.a) < 1e-3f;

    /// <summary>Taps each line on once it is done, until <paramref name="until"/>; returns the rows shown in order.</summary>
    private static List<ScooperSpeech.rowIds> TapThrough(MallRun r, Func<bool> until, float limit = 90f)
    {
        var s = Scenes(r);
        var rows = new List<ScooperSpeech.rowIds>();
        // The condition is tested before each pass, so a scene already there gets neither a tap
        // nor a recorded row. The limit counts 60 passes to the second, 5400 at the default, and
        // keeps a stuck scene from hanging the test.
        for (int f = 0; f < limit * 60 && !until(); f++)
        {
            // A row is added only when it differs from the last one, so a line on screen for many
            // frames counts once. The row that satisfies the condition is missing from the list
            // when it first appears then, because the loop ends before recording it.
            if (s.CurrentRow is { } row && (rows.Count == 0 || rows[^1] != row)) rows.Add(row);
            if (s.AwaitingTap) r.TapAt(TapPoint);
            else r.Step(1);
        }
        Assert.True(until(), $"the scene did not get there; rows so far: {string.Join(' ', rows)}");
        return rows;
    }

    /// <summary>
    /// Numbers start at 1: Rows("INTRO1_", 3) gives INTRO1_1, INTRO1_2 and INTRO1_3. A name the
    /// enum lacks throws in Enum.Parse, so a renamed row breaks the test here and not in a
    /// comparison.
    /// </summary>
    private static ScooperSpeech.rowIds[] Rows(string family, int count) =>
        Enumerable.Range(1, count).Select(i => Enum.Parse<ScooperSpeech.rowIds>($"{family}{i}")).ToArray();

    [Fact]
    public void ANewPlayerAtTheDoorMeetsAliceInTheDarkAndTapsThroughToTheFirstLessonsCard()
    {
        using var r = new MallRun();
        Globals.sawIntro = 0;
        var m = r.Menu;
        var s = Scenes(r);
        r.Seconds(1.6f);
        r.Tap(m.DoorCollider!.transform.position);
        // Stops on the first frame that has a row, so the checks below see the scene at its
        // opening line. If none comes within 600 frames, the next assertion fails on a null row.
        for (int f = 0; f < 600 && s.CurrentRow is null; f++) r.Step(1);
        Assert.Equal(ScooperSpeech.rowIds.INTRO1_1, s.CurrentRow);
        Assert.True(m.DialogCanvas.activeSelf);
        Assert.True(s.Alice.activeInHierarchy);
        // The property runs from 1, all silhouette, to 0, her own colours; the check after the
        // scene expects 0.
        Assert.Equal(1f, s.AliceMat.GetFloat(SilhouetteCrossFade.Property));
        var fade = s.Alice.GetComponent<SilhouetteCrossFade>()!;
        var body = s.Alice.transform.FindDeep("Body")!.GetComponent<MeshRenderer>()!;
        var mouth = s.Alice.transform.FindDeep("Mouth")!;
        var talk = s.Alice.GetComponent<Animator>()!;
        r.Step(1);
        Assert.True(Near(fade.SilhouetteColor, body.material.color), $"a silhouette in the dark, not {body.material.color}");

        // A tap while the line types is lost; once it is done one tap moves on exactly one line.
        r.Seconds(0.3f);
        // Proves the next tap lands while the line still types. Were the line already done, the
        // tap would move the story on and the test would say nothing about lost taps.
        Assert.False(s.SpeechText.IsComplete);
        r.TapAt(TapPoint);
        for (int f = 0; f < 300 && !s.AwaitingTap; f++) r.Step(1);
        Assert.Equal(ScooperSpeech.rowIds.INTRO1_1, s.CurrentRow);
        Assert.True(s.SpeechText.TapPrompt!.activeSelf);
        r.Step(1);
        Assert.Equal("Idle", talk.currentStateName);
        r.TapAt(TapPoint);
        Assert.Equal(ScooperSpeech.rowIds.INTRO1_2, s.CurrentRow);
        Assert.False(s.SpeechText.TapPrompt!.activeSelf);
        // She talks while the line types: the chatting moves, her mouth opening and shutting.
        var openings = new HashSet<float>();
        // Heights are rounded to two decimals so that tiny float differences do not pass for
        // movement. More than three distinct heights are needed, so a mouth that merely flips
        // between open and shut fails.
        for (int f = 0; f < 30; f++)
        {
            r.Step(1);
            openings.Add(MathF.Round(mouth.localScale.Y, 2));
        }
        Assert.Equal(ShopKeeperFigure.Talks[0], talk.currentStateName);
        Assert.True(openings.Count > 3, "her mouth does not move while she talks");

        var rows = TapThrough(r, () => s.Playing < 0);
        // TapThrough took over with INTRO1_2 already showing, so the first row is put back by hand
        // before the whole scene is compared.
        rows.Insert(0, ScooperSpeech.rowIds.INTRO1_1);
        Assert.Equal(Rows("INTRO1_", 9), rows);
        // The lights came up on her colours on the way.
        Assert.Equal(0f, s.AliceMat.GetFloat(SilhouetteCrossFade.Property));
        Assert.True(Near(Color.FromHex("#F6A5C0"), body.material.color), $"her own pink, not {body.material.color}");
        r.Seconds(m.CamMoveTime + 0.2f);
        Assert.False(m.DialogCanvas.activeSelf);
        Assert.False(s.Alice.activeSelf);
        Assert.Equal(Menus.TutorialCard, m.menu);
        Assert.Equal(0, m.SelectedTutorial);
        Assert.True(m.TipCards[0].activeInHierarchy);
        Assert.True(m.TipStartButton!.activeInHierarchy);
        Assert.False(m.BackButton.activeSelf);
        // Reaching the first lesson must not save the intro as seen; that is left to the last
        // intro scene, tested below.
        Assert.Equal(0, r.Run.Prefs.GetInt(SavedProgress.SawIntro));
    }

    [Fact]
    public void TheLastIntroSceneMarksTheIntroSeenBeforeTheFirstRealGameStarts()
    {
        using var r = new MallRun();
        Globals.sawIntro = 0;
        var s = Scenes(r);
        r.Seconds(1.6f);
        // As after the last lesson: the story goes on from where it stood.
        s.DialogCallback();
        // The scene must be running before TapThrough is called: its condition, Playing below
        // zero, also holds before a scene starts, and it would then return at once with no rows.
        r.Seconds(1.1f);
        var rows = TapThrough(r, () => s.Playing < 0);
        Assert.Equal(Rows("INTRO5_", 4), rows);
        // The flag is checked both in memory and in the saved preferences, since setting just one
        // would either replay the intro in this session or bring it back in the next.
        Assert.Equal(1, Globals.sawIntro);
        Assert.Equal(1, r.Run.Prefs.GetInt(SavedProgress.SawIntro));
        Assert.Equal(Globals.GameModes.Classic, Globals.GameMode);
        r.Seconds(2f);
        Assert.False(Globals.gameover);
        Assert.False(r.Menu.DialogCanvas.activeSelf);
    }

    // Seen from the end view she stands wholly in the picture, on a wide, a narrow and a portrait window alike.
    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    [InlineData(600, 900)]
    public void FromTheEndViewAliceStandsWhollyInThePicture(int width, int height)
    {
        using var r = new MallRun(width: width, height: height);
        Globals.sawIntro = 0;
        var s = Scenes(r);
        r.Seconds(1.6f);
        s.DialogCallback();
        r.Seconds(3f);
        Assert.True(s.Alice.activeInHierarchy);
        var cam = r.Menu.CamCamera;
        // Viewport x goes from 0 at the picture's left edge to 1 at its right. The extremes start
        // crossed over, so the first corner inside the picture sets both.
        float left = 1f, right = 0f;
        // Each of her shapes, as the box its unit mesh fills.
        foreach (var part in s.Alice.GetComponentsInChildren<MeshRenderer>())
        {
            var t = part.transform;
            for (int c = 0; c < 8; c++)
            {
                // The three low bits of c pick the side on x, y and z. The box is one unit wide
                // and deep but two tall: c = 5, binary 101, gives (0.5, -1, 0.5).
                var corner = new Vector3((c & 1) - 0.5f, ((c >> 1) & 1) * 2f - 1f, ((c >> 2) & 1) - 0.5f);
                float x = cam.WorldToViewportPoint(t.TransformPoint(corner)).X;
                left = MathF.Min(left, x);
                right = MathF.Max(right, x);
            }
        }
        Assert.True(left >= 0f && right <= 1f, $"at {width}x{height} she spans {left:0.00} to {right:0.00} of the picture");
    }

    /// <summary>
    /// Scene codes and ending codes are separate numberings: 100 leads to the first clear's scene
    /// when given to ZoomOutForEnding, yet StartScene knows no scene by it. Such a code must leave
    /// Playing at -1 and no row current.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(100)]
    [InlineData(-1)]
    public void ACodeWithNoSceneStartsNothing(int code)
    {
        using var r = new MallRun();
        var s = Scenes(r);
        s.StartScene(code);
        r.Seconds(1f);
        Assert.Equal(-1, s.Playing);
        Assert.Null(s.CurrentRow);
    }

    /// <summary>
    /// Two speech windows type at once and the short line in the other one ends first. The story
    /// must go by its own window's completion, or a tap would be let through on a line still being
    /// typed.
    /// </summary>
    [Fact]
    public void ALineFinishedInAnotherWindowLetsNoTapThroughOnTheStorysLine()
    {
        using var r = new MallRun();
        var s = Scenes(r);
        var other = SpeechWindowArt.Build(UI.CreateCanvas("ShopTalk").transform, "ShopWindow");
        r.Step(1);
        s.DialogCanvas.SetActive(true);
        s.StartScene(DialogScenes.FirstClearCode);
        r.Seconds(0.25f);
        other.UpdateDialogWindow("Hi!", 1);
        r.Seconds(0.4f);
        // These three checks establish the situation: the other line is done, the story's is not,
        // and the story is not yet ready for a tap.
        Assert.True(other.IsComplete);
        Assert.False(s.SpeechText.IsComplete);
        Assert.False(s.AwaitingTap);
        r.TapAt(TapPoint);
        for (int f = 0; f < 300 && !s.SpeechText.IsComplete; f++) r.Step(1);
        Assert.Equal(ScooperSpeech.rowIds.FIRSTCLEAR1, s.CurrentRow);
        // The early tap must not be kept either, or the line would be passed over the moment it
        // completed.
        Assert.False(s.TapTaken);
    }

    /// <summary>
    /// Each text selects a stopping condition in the test's switch. The last two share its default
    /// arm and differ in what the second run loads: the file copied while the first run was live,
    /// or the folder that run closed normally.
    /// </summary>
    public static TheoryData<string> CutPoints() => ["before the bonus", "during the bonus", "after the bonus line", "at the end", "never"];

    [Theory]
    [MemberData(nameof(CutPoints))]
    public void TheFirstClearPaysItsBonusOnceWhereverARunIsCutOff(string cut)
    {
        using var dir = new DataFolder();
        using var saved = new DataFolder();
        int before;
        using (var r = new MallRun(data: dir))
        {
            var s = Scenes(r);
            // Read before the ending starts, so every later sum is measured from cash without the
            // bonus.
            before = Globals.totalCash;
            r.Menu.ZoomOutForEnding(100);
            Func<bool> at = cut switch
            {
                "before the bonus" => () => s.CurrentRow == ScooperSpeech.rowIds.FIRSTCLEAR4,
                "during the bonus" => () => s.CashBonus.activeSelf,
                "after the bonus line" => () => s.CurrentRow == ScooperSpeech.rowIds.FIRSTCLEAR6,
                _ => () => s.Playing < 0 && r.Menu.menu == Menus.EndGame,
            };
            TapThrough(r, at);
            // The cash is already in the total when the bonus appears on screen, not only when its
            // line is tapped away.
            if (cut == "during the bonus") Assert.Equal(before + DialogScenes.FirstClearBonus, Globals.totalCash);
            // What a kill leaves behind: the saved file as it is on disk at this moment.
            File.Copy(Path.Combine(dir.Path, "prefs.json"), Path.Combine(saved.Path, "prefs.json"));
            if (cut == "never")
            {
                // The first clear asks once whether the player enjoys the game; the results wait behind it.
                Assert.True(MainScene.Review!.ReviewPrompts[0].activeSelf);
                Assert.Equal(0f, Time.timeScale);
            }
        }

        using var again = new MallRun(data: cut == "never" ? dir : saved);
        // The loaded flag tells which side of the payment the cut fell on. At 0 the cash must be
        // unpaid and the story is played again to its end; at 1 both were saved. Flag and cash
        // must therefore reach the disk together: the flag alone would lose the bonus, the cash
        // alone would pay it twice.
        if (Globals.sawFirstClear == 0)
        {
            Assert.Equal(before, Globals.totalCash);
            Assert.Equal(BreakTime.FirstClearStory, BreakTime.EndingStory(false, false, false));
            var s = Scenes(again);
            again.Menu.ZoomOutForEnding(BreakTime.FirstClearStory);
            TapThrough(again, () => s.Playing < 0 && again.Menu.menu == Menus.EndGame);
        }
        Assert.Equal(1, Globals.sawFirstClear);
        Assert.Equal(before + DialogScenes.FirstClearBonus, Globals.totalCash);
        Assert.Equal(before + DialogScenes.FirstClearBonus, again.Run.Prefs.GetInt(SavedProgress.TotalCash));
        // A later clear goes another way: no second bonus.
        Assert.NotEqual(BreakTime.FirstClearStory, BreakTime.EndingStory(true, false, false));
    }

    /// <summary>
    /// Each row holds the typed text, the number of backspaces and the name kept. Leading spaces
    /// are dropped, the name stops at 12 characters ("Maximiliana-"), and backspacing past the
    /// start leaves an empty name.
    /// </summary>
    public static TheoryData<string, int, string> Names() => new()
    {
        { "Robin", 0, "Robin" },
        { "  Alba", 0, "Alba" },
        { "Maximiliana-Rosetta", 0, "Maximiliana-" },
        { "Pipx", 1, "Pip" },
        { "", 0, "" },
        { "Jo", 5, "" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void TheEndingTakesTheTypedNameOntoTheTitleSignAndIntoItsThanks(string typed, int backspaces, string name)
    {
        using var r = new MallRun();
        var m = r.Menu;
        var s = Scenes(r);
        m.ZoomOutForEnding(98);
        var rows = TapThrough(r, () => s.PlayerNamePrompt.activeInHierarchy);
        Assert.Equal(Rows("ENDING", 5), rows);
        Assert.False(s.SpeechText.gameObject.activeSelf);
        r.Seconds(1.5f);
        var input = r.World.Input;
        input.TypeText(typed);
        r.Step(1);
        // Press and release each get a frame, so every pass is a new key press and not one key
        // held down.
        for (int i = 0; i < backspaces; i++)
        {
            input.SetKey(KeyCode.Backspace, true);
            r.Step(1);
            input.SetKey(KeyCode.Backspace, false);
            r.Step(1);
        }
        // The sign shows the name as it is typed.
        Assert.Equal(name.Length > 0 ? name + "'s" : "", m.PlayerNameOnTitle.text);
        input.SetKey(KeyCode.Return, true);
        r.Step(1);
        input.SetKey(KeyCode.Return, false);
        Assert.False(s.PlayerNamePrompt.activeSelf);
        Assert.Equal(name, Globals.playerName);
        Assert.Equal(name, r.Run.Prefs.GetString(SavedProgress.PlayerName));
        // An empty name is accepted: the prompt closes as usual, and the sign is hidden instead of
        // showing a bare "'s".
        Assert.Equal(name.Length > 0, m.PlayerNameOnTitle.gameObject.activeSelf);

        TapThrough(r, () => s.CurrentRow == ScooperSpeech.rowIds.ENDING7 && s.SpeechText.IsComplete);
        string line = s.SpeechText.Line;
        // The marker must go even when the name is empty, which is why this check has no condition
        // and the next one has.
        Assert.DoesNotContain(PlayerNameText.Marker, line);
        if (name.Length > 0) Assert.Contains(name, line);
        TapThrough(r, () => s.Playing < 0);
        Assert.Equal(1, r.Run.Prefs.GetInt(SavedProgress.SawEnding));
        Assert.True(Globals.showResultsAfterEndCredits);
    }

    [Fact]
    public void TheEndingsTwoGaspsGoByThemselvesAndTheCheerWaitsForATap()
    {
        using var r = new MallRun();
        var m = r.Menu;
        var s = Scenes(r);
        m.ZoomOutForEnding(BreakTime.AllScoopsClearedStory);
        TapThrough(r, () => s.CurrentRow == ScooperSpeech.rowIds.ENDING2);
        var seen = new List<ScooperSpeech.rowIds>();
        // Six seconds pass without a single tap, so any change of row here is the scene's own
        // doing. ENDING2 and ENDING3 must move on, and ENDING4 must still be standing at the end.
        for (int f = 0; f < 60 * 6; f++)
        {
            r.Step(1);
            if (seen.Count == 0 || seen[^1] != s.CurrentRow) seen.Add(s.CurrentRow!.Value);
        }
        Assert.Equal([ScooperSpeech.rowIds.ENDING2, ScooperSpeech.rowIds.ENDING3, ScooperSpeech.rowIds.ENDING4], seen);
        Assert.True(s.AwaitingTap);
        Assert.True(m.Cam.GetComponent<ConfettiMaker>()!.enabled);
        // The last shot is the end view itself.
        Assert.True(Vector3.Distance(m.Cam.transform.position, m.CamEnd.transform.position) < 0.05f);
        r.TapAt(TapPoint);
        Assert.Equal(ScooperSpeech.rowIds.ENDING5, s.CurrentRow);
        Assert.False(m.Cam.GetComponent<ConfettiMaker>()!.enabled);
    }

    [Fact]
    public void OnlyTheEndingsThanksTakesTheName()
    {
        using var r = new MallRun();
        var s = Scenes(r);
        Globals.playerName = "Robin";
        // Goes through the whole enum, so a row added later is covered too. The other rows are
        // compared with their raw text, which catches a name put in where it does not belong.
        foreach (var row in Enum.GetValues<ScooperSpeech.rowIds>())
        {
            string raw = s.StringsDB.GetStringData(row, "_en");
            s.ChangeString(row, 1);
            if (row == ScooperSpeech.rowIds.ENDING7) Assert.Equal(raw.Replace(PlayerNameText.Marker, "Robin"), s.SpeechText.Line);
            else Assert.Equal(raw, s.SpeechText.Line);
        }
    }
}
