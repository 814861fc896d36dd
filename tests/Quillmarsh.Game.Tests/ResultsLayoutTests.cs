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
        for (int k = 0; k < 8; k++)
        {
            var local = new Vector3(k % 2 == 0 ? -0.5f : 0.5f, (k / 2) % 2 == 0 ? -0.5f : 0.5f, k < 4 ? -0.5f : 0.5f);
            var p = cam.WorldToScreenPoint(box.TransformPoint(local));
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

    private static bool Inside(Rect outer, Rect r) =>
        r.xMin >= outer.xMin - 0.5f && r.yMin >= outer.yMin - 0.5f && r.xMax <= outer.xMax + 0.5f && r.yMax <= outer.yMax + 0.5f;

    private static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    [InlineData(720, 1280)]
    public void AtTheEndOfTheResultsEverySignIsWhollyInViewAndNoneCoversAnother(int width, int height)
    {
        using var r = new MallRun(width: width, height: height).ToMainMenu();
        var m = r.Menu;
        // A game of 60 lost to a blast and declined, as the results see it.
        Globals.showExplosionAtEndgame = true;
        Globals.scoopedBirds = 60;
        m.MenuMain.SetActive(false);
        m.menu = Menus.EndGame;
        m.Cam.transform.SetPositionAndRotation(m.CamEnd.transform.position, m.CamEnd.transform.rotation);
        m.MenuEnd.SetActive(true);
        var e = r.FinishResults();
        r.Seconds(3f);
        Assert.False(m.HowToPlaySign.activeInHierarchy);
        var cam = m.CamCamera;
        var window = new Rect(0, 0, width, height);
        var boxes = new (string name, Transform box)[]
        {
            ("results", e.ResultsSign.transform.Find("Back")!), ("mastery", e.MasterySign.transform.Find("Back")!),
            ("speech", e.ScooperSpeech.transform.Find("Bubble")!), ("coins", e.MoneyCanvas.transform.Find("Back")!),
            ("replay", m.ReplaySign.transform.Find("Face/Rim")!), ("shop", m.ShopSign.transform.Find("Face/Rim")!),
        };
        var rects = boxes.Select(b => (b.name, rect: ScreenBox(cam, b.box))).ToList();
        foreach (var (name, rect) in rects) Assert.True(Inside(window, rect), $"the {name} sign at {rect} leaves the {width}x{height} window");
        var alice = ScreenBounds(cam, e.Alice.transform.Find("Figure")!);
        rects.Add(("back button", m.BackButton.GetComponent<RectTransform>()!.screenRect));
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
                Assert.False(Overlap(rects[i].rect, rects[j].rect), $"the {rects[i].name} and the {rects[j].name} overlap at {width}x{height}: {rects[i].rect} {rects[j].rect}");
        // The shop keeper stands clear of the back button (in a wide window the bottom edge cuts her off), and the bubble's tail points at her head.
        var back = rects[^1].rect;
        Assert.True(!Overlap(alice, back), $"the shop keeper {alice} and the back button {back} overlap at {width}x{height}");
        var bubble = rects.First(x => x.name == "speech").rect.center;
        var tail = cam.WorldToScreenPoint(e.ScooperSpeech.transform.Find("Tail")!.position);
        var head = cam.WorldToScreenPoint(e.Alice.transform.FindDeep("Head")!.position);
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
}
