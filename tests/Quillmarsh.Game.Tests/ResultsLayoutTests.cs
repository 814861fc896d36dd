/*
 * Checks where the parts of the results screen land in the window at several window sizes, by
 * projecting world corners to screen rectangles and comparing them. ScreenBox, ScreenBounds and
 * Span each turn a different kind of object into a Rect, and Inside and Overlap judge those
 * rectangles. ShowResults puts a started MallRun straight onto the results, after which a test
 * steps the run until the signs, the reward or the leaving camera is in the state to be measured.
 * The order matters, because a rectangle is true only for the pose at the moment it is taken. The
 * score and the language go through the static Globals, which outlives a single run.
 */
using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game.Tests;

/// <summary>The results corner at every window shape: each sign, the speech bubble, the coins and the ways on lie wholly in view and apart.</summary>
public sealed class ResultsLayoutTests
{
    /// <summary>The screen rectangle of a box under a transform (a unit cube scaled by it).</summary>
    private static Rect ScreenBox(Camera cam, Transform box)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        // Counts through the eight corners, with x changing fastest and z slowest. For k = 5, 5 %
        // 2 is 1, so x is +0.5; (5 / 2) % 2 is 0, so y is -0.5; and 5 is not below 4, so z is
        // +0.5.
        for (int k = 0; k < 8; k++)
        {
            var local = new Vector3(k % 2 == 0 ? -0.5f : 0.5f, (k / 2) % 2 == 0 ? -0.5f : 0.5f, k < 4 ? -0.5f : 0.5f);
            var p = cam.WorldToScreenPoint(box.TransformPoint(local));
            // A corner behind the camera has no meaningful place on the screen, so it must fail
            // here rather than stretch the rectangle.
            Assert.True(p.Z > 0f, $"{box.parent?.name} behind the camera");
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The screen rectangle round every shown mesh under a transform, as posed now.</summary>
    internal static Rect ScreenBounds(Camera cam, Transform root)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.enabled || r.mesh is null) continue;
            // Real meshes are not unit cubes, so the corners come from the mesh's own bounds. The
            // result encloses the projected box of the mesh and can be somewhat larger than its
            // visible outline.
            var (lo, hi) = (r.mesh.BoundsMin, r.mesh.BoundsMax);
            for (int k = 0; k < 8; k++)
            {
                var local = new Vector3(k % 2 == 0 ? lo.X : hi.X, (k / 2) % 2 == 0 ? lo.Y : hi.Y, k < 4 ? lo.Z : hi.Z);
                var p = cam.WorldToScreenPoint(r.transform.TransformPoint(local));
                x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
            }
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The results of a game of <paramref name="score"/> lost to a blast and declined, as the results see it.</summary>
    private static EndGameB ShowResults(MallRun r, int score)
    {
        var m = r.Menu;
        // The blast flag and the score are in place before MenuEnd is switched on below, so the
        // results start from this game's values.
        Globals.showExplosionAtEndgame = true;
        Globals.scoopedBirds = score;
        m.MenuMain.SetActive(false);
        m.menu = Menus.EndGame;
        // The camera is set on its end pose directly, so no test has to wait for the move from the
        // main menu before measuring.
        m.Cam.transform.SetPositionAndRotation(m.CamEnd.transform.position, m.CamEnd.transform.rotation);
        m.MenuEnd.SetActive(true);
        return m.Results!;
    }

    /// <summary>
    /// Allows half a pixel on each side for rounding in the projection: in a window 800 wide, a
    /// right edge at 800.4 passes and one at 800.6 fails.
    /// </summary>
    private static bool Inside(Rect outer, Rect r) =>
        r.xMin >= outer.xMin - 0.5f && r.yMin >= outer.yMin - 0.5f && r.xMax <= outer.xMax + 0.5f && r.yMax <= outer.yMax + 0.5f;

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge are apart: with x from 0
    /// to 100 and from 100 to 200, the test 100 &lt; 100 is false.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    /// <summary>
    /// The sizes cover 4:3, 16:9, a very wide window and an upright 9:16 one, since a change that
    /// suits one shape can push a sign out of another.
    /// </summary>
    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    [InlineData(720, 1280)]
    public void AtTheEndOfTheResultsEverySignIsWhollyInViewAndNoneCoversAnother(int width, int height)
    {
        using var r = new MallRun(width: width, height: height).ToMainMenu();
        var m = r.Menu;
        // A score of 60 stays under the first mastery threshold of 100, so no reward opens over
        // the signs being measured.
        ShowResults(r, 60);
        var e = r.FinishResults();
        r.Seconds(3f);
        Assert.False(m.HowToPlaySign.activeInHierarchy);
        var cam = m.CamCamera;
        var window = new Rect(0, 0, width, height);
        // Names the box child of each sign, because ScreenBox assumes a unit cube scaled by its
        // transform. The order counts: the stand check below takes the first four entries as the
        // signs, the bubble and the coins.
        var boxes = new (string name, Transform box)[]
        {
            ("results", e.ResultsSign.transform.Find("Back")!), ("mastery", e.MasterySign.transform.Find("Back")!),
            ("speech", e.ScooperSpeech.transform.Find("Bubble")!), ("coins", e.MoneyCanvas.transform.Find("Back")!),
            ("replay", m.ReplaySign.transform.Find("Face/Rim")!), ("shop", m.ShopSign.transform.Find("Face/Rim")!),
        };
        var rects = boxes.Select(b => (b.name, rect: ScreenBox(cam, b.box))).ToList();
        foreach (var (name, rect) in rects) Assert.True(Inside(window, rect), $"the {name} sign at {rect} leaves the {width}x{height} window");
        var alice = ScreenBounds(cam, e.Alice.transform.Find("Figure")!);
        // Added after the window check, so the button takes part only in the overlap checks. It
        // must stay the last entry, because rects[^1] below reads it.
        rects.Add(("back button", m.BackButton.GetComponent<RectTransform>()!.screenRect));
        // Starting j at i + 1 compares each pair once and no entry with itself: seven rectangles
        // make 21 pairs.
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
                Assert.False(Overlap(rects[i].rect, rects[j].rect), $"the {rects[i].name} and the {rects[j].name} overlap at {width}x{height}: {rects[i].rect} {rects[j].rect}");
        // The shop keeper stands clear of the back button (in a wide window the bottom edge cuts her off), and the bubble's tail points at her head.
        var back = rects[^1].rect;
        Assert.True(!Overlap(alice, back), $"the shop keeper {alice} and the back button {back} overlap at {width}x{height}");
        var bubble = rects.First(x => x.name == "speech").rect.center;
        var tail = cam.WorldToScreenPoint(e.ScooperSpeech.transform.Find("Tail")!.position);
        var head = cam.WorldToScreenPoint(e.Alice.transform.FindDeep("Head")!.position);
        // Both directions start at the bubble's centre and have length one, so their dot product
        // is the cosine of the angle between them. The limit of 0.7 lets the tail be off by about
        // 45 degrees.
        var toTail = Vector2.Normalize(new Vector2(tail.X, tail.Y) - bubble);
        var toHead = Vector2.Normalize(new Vector2(head.X, head.Y) - bubble);
        Assert.True(Vector2.Dot(toTail, toHead) > 0.7f, $"the tail at {tail} points away from the shop keeper's head at {head} at {width}x{height}");
        // No post of the main menu's stand runs through the signs or the bubble.
        if (m.MainMenuStand is { activeInHierarchy: true } stand)
            foreach (var post in stand.GetComponentsInChildren<MeshRenderer>())
            {
                var p = ScreenBounds(cam, post.transform);
                foreach (var (name, rect) in rects.Take(4))
                    Assert.False(Overlap(p, rect), $"the stand's {post.name} crosses the {name} at {width}x{height}");
            }
        // The signs swing a little, and have come to rest by now.
        Assert.InRange(Quaternion.Dot(e.ResultsSign.transform.localRotation, Quaternion.Identity), 0.999f, 1.001f);
        Assert.True(e.ScooperSpeechWindow!.IsComplete);
        Assert.Equal(e.ScooperSpeechWindow.Line, e.ScooperSpeechTxt.text);
    }

    /// <summary>
    /// Each window size is paired with one language, so these are four cases and not every
    /// combination.
    /// </summary>
    [Theory]
    [InlineData(800, 600, "_fr")]
    [InlineData(1280, 720, "_en")]
    [InlineData(2560, 1080, "_de")]
    [InlineData(720, 1280, "_ja")]
    public void ALevelUpsRewardLiesWhollyInViewWithItsOkSign(int width, int height, string language)
    {
        using var r = new MallRun(width: width, height: height).ToMainMenu();
        var m = r.Menu;
        // The language is set before the event goes out, so that a listener reading it finds the
        // new value.
        Globals.language = language;
        EventRouter.Publish(Globals.Events.ChangeLanguage);
        // Enough for the first mastery level: its reward, a power-up level.
        var e = ShowResults(r, 150);
        // Steps until the OK sign shows, at most 1200 times, so a reward that never opens fails
        // the next assertion instead of hanging the test.
        for (int i = 0; i < 60 * 20 && !e.RewardOKButton.activeInHierarchy; i++) r.Step(1);
        Assert.True(e.RewardOKButton.activeInHierarchy, "the reward opens");
        // The splash has popped up to its size by now.
        r.Seconds(1f);
        var cam = m.CamCamera;
        var window = new Rect(0, 0, width, height);
        // The header is text and has no box child, so its rectangle is built by Span from the
        // bounds of the words in the text's own plane.
        var header = e.RewardHeaderPowerUp.GetComponent<SdfText>()!;
        var words = header.textBounds;
        var parts = new (string name, Rect rect)[]
        {
            ("OK sign", ScreenBox(cam, e.RewardOKButton.transform.Find("Face/Rim")!)),
            ("present", ScreenBox(cam, e.RewardPresent.transform.Find("Box")!)),
            ("power-up", ScreenBounds(cam, e.RewardPowerUps[0].transform)),
            ("level", ScreenBounds(cam, e.RewardPowerUpLevelText.transform)),
            ("header", Span(cam, header.transform, words.xMin, words.xMax, words.yMin, words.yMax)),
        };
        foreach (var (name, rect) in parts) Assert.True(Inside(window, rect), $"the reward's {name} at {rect} leaves the {width}x{height} window");
        // Picks entries by position, 0 for the OK sign and 2 for the power-up, so reordering parts
        // would change what is compared.
        Assert.False(Overlap(parts[0].rect, parts[2].rect), "the OK sign covers the power-up");
        // Globals is static, so the language would otherwise carry over into tests that run later
        // in the same process.
        Globals.language = "_en";
    }

    /// <summary>The screen box of a rectangle in a transform's own plane.</summary>
    private static Rect Span(Camera cam, Transform t, float x0, float x1, float y0, float y1)
    {
        // Projects all four corners, because on a tilted or turned plane any of them can be the
        // outermost one on the screen.
        var ps = new[] { new Vector3(x0, y0, 0), new Vector3(x1, y0, 0), new Vector3(x0, y1, 0), new Vector3(x1, y1, 0) }
            .Select(c => cam.WorldToScreenPoint(t.TransformPoint(c))).ToArray();
        return new Rect(ps.Min(p => p.X), ps.Min(p => p.Y), ps.Max(p => p.X) - ps.Min(p => p.X), ps.Max(p => p.Y) - ps.Min(p => p.Y));
    }

    [Theory]
    [InlineData(1280, 720, false)]
    [InlineData(2560, 1080, false)]
    [InlineData(720, 1280, false)]
    [InlineData(1280, 720, true)]
    [InlineData(2560, 1080, true)]
    public void TheMainMenusStandNeverPopsInWhileTheCameraLeavesTheResults(int width, int height, bool toShop)
    {
        using var r = new MallRun(width: width, height: height).ToMainMenu();
        var m = r.Menu;
        ShowResults(r, 60);
        r.FinishResults();
        var stand = m.MainMenuStand!;
        Assert.False(stand.activeSelf, "the stand's posts would run through the signs");
        // The stand is inactive here, so its renderers are found only with the include-inactive
        // argument; without it the list could be empty and the loop below would check nothing.
        var posts = stand.GetComponentsInChildren<MeshRenderer>(true);
        var window = new Rect(0, 0, width, height);
        if (toShop) r.Tap(m.ShopSign);
        else r.TapUi(m.BackButton);
        Assert.True(m.InTransition);
        bool seenBack = false;
        // Looks for the first step on which the stand is active again, for at most 180 steps, and
        // judges the posts on that step alone.
        for (int f = 0; f < 60 * 3 && !seenBack; f++)
        {
            r.Step(1);
            if (!stand.activeSelf) continue;
            seenBack = true;
            // Back during the move only where the camera can't see a post; at the end of the move it may.
            if (!m.InTransition) continue;
            foreach (var post in posts)
                Assert.False(Overlap(window, ScreenBounds(cam: m.CamCamera, post.transform)), $"the stand's {post.name} pops in in view at {width}x{height}");
        }
        // Without this, a stand that stayed hidden would pass, since the overlap checks would
        // never have run.
        Assert.True(seenBack, "the stand comes back");
        // Waits one more full camera move, so the move is over whatever step the stand came back
        // on.
        r.Seconds(m.CamMoveTime);
        Assert.True(stand.activeSelf && !m.MenuEnd.activeSelf);
    }
}
