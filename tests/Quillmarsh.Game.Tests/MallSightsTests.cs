using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game.Tests;

/// <summary>What the player sees of the mall's props from where the camera stands.</summary>
public class MallSightsTests
{
    /// <summary>The nearest solid thing the view ray to <paramref name="target"/> meets before it, or null when nothing hides it.</summary>
    internal static GameObject? Hider(Camera cam, Vector3 target, Transform ignore)
    {
        var from = cam.transform.position;
        float reach = Vector3.Distance(from, target) - 0.05f;
        var dir = Vector3.Normalize(target - from);
        GameObject? best = null;
        float bestT = reach;
        foreach (var r in EngineObject.FindObjectsOfType<MeshRenderer>())
        {
            if (!r.enabled || r.mesh is null || r.sharedMaterial.color.a < 0.99f) continue;
            if (r.transform == ignore || r.transform.IsChildOf(ignore)) continue;
            if (cam.cullingMask != -1 && (cam.cullingMask & (1 << r.gameObject.layer)) == 0) continue;
            // The ray in the mesh's own frame, against its box.
            var o = r.transform.InverseTransformPoint(from);
            var d = r.transform.InverseTransformPoint(from + dir) - o;
            if (Slab(o, d, r.mesh.BoundsMin, r.mesh.BoundsMax) is { } t && t < bestT) { bestT = t; best = r.gameObject; }
        }
        return best;
    }

    private static float? Slab(Vector3 o, Vector3 d, Vector3 min, Vector3 max)
    {
        float near = 0f, far = float.MaxValue;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z, da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            float lo = a == 0 ? min.X : a == 1 ? min.Y : min.Z, hi = a == 0 ? max.X : a == 1 ? max.Y : max.Z;
            if (MathF.Abs(da) < 1e-9f) { if (oa < lo || oa > hi) return null; continue; }
            float t0 = (lo - oa) / da, t1 = (hi - oa) / da;
            if (t0 > t1) (t0, t1) = (t1, t0);
            near = MathF.Max(near, t0);
            far = MathF.Min(far, t1);
            if (near > far) return null;
        }
        return near;
    }

    [Fact]
    public void TheShopKeepersDoorShowsInTheShopView()
    {
        using var mall = new MallRun().ToMainMenu();
        mall.Tap(mall.Sign("ShopMenuSign"));
        mall.Seconds(mall.Menu.CamMoveTime + 3f);
        Assert.Equal(Menus.ShopMain, mall.Menu.menu);
        var door = mall.Menu.DancingAlice.GetComponent<Alice>()!.ShopDoor.transform;
        var panel = door.Find("Panel")!;
        var cam = mall.Menu.CamCamera;
        // The panel's middle and four points towards its corners.
        Vector3[] points = [new(0, 0, -0.5f), new(-0.35f, -0.35f, -0.5f), new(0.35f, -0.35f, -0.5f), new(-0.35f, 0.35f, -0.5f), new(0.35f, 0.35f, -0.5f)];
        foreach (var p in points)
        {
            var world = panel.TransformPoint(p);
            var screen = mall.Screen(world);
            Assert.InRange(screen.X, 0f, mall.World.Screen.Width);
            Assert.InRange(screen.Y, 0f, mall.World.Screen.Height);
            var hider = Hider(cam, world, door);
            // The shop keeper may stand in front of it; the shop's own fittings must not.
            if (hider is not null && !hider.transform.IsChildOf(mall.Menu.DancingAlice.transform))
                Assert.Fail($"the door's point {p} is hidden by '{hider.name}'");
        }
    }

    [Fact]
    public void TheBlastThrowsThePanesShardsTowardsTheViewerAndTheyComeToRest()
    {
        using var mall = new MallRun().ToPlay();
        mall.Menu.ClickPause();
        mall.Seconds(0.2f);
        mall.TapUi(mall.Menu.PauseMenu.transform.Find("Panel/QuitButton")!.gameObject);
        for (int i = 0; i < 300 && !mall.Menu.BrokedGlass.activeSelf; i++) mall.Step(1);
        Assert.True(mall.Menu.BrokedGlass.activeSelf, "the blast breaks the pane");
        Assert.False(mall.Menu.Glass.activeSelf);
        var shards = mall.Menu.BrokedGlass.GetComponentInChildren<GlassExplode>()!;
        var cam = mall.Menu.CamCamera;
        var eye = cam.transform.position;
        var start = shards.GlassShards.Select(s => s.transform.position).ToArray();
        Assert.NotEmpty(start);
        mall.Seconds(0.4f);
        int onScreen = 0;
        for (int i = 0; i < start.Length; i++)
        {
            var now = shards.GlassShards[i].transform.position;
            Assert.True(Vector3.Distance(now, start[i]) > 1f, $"shard {i} flies only {Vector3.Distance(now, start[i])} (v {shards.GlassShards[i].GetComponent<Rigidbody>()!.velocity}, mass {shards.GlassShards[i].GetComponent<Rigidbody>()!.mass})");
            Assert.True(Vector3.Distance(now, eye) < Vector3.Distance(start[i], eye) - 0.5f, $"shard {i} comes at the viewer");
            var s = cam.WorldToScreenPoint(now);
            if (s.Z > 0 && s.X >= 0 && s.X <= mall.World.Screen.Width && s.Y >= 0 && s.Y <= mall.World.Screen.Height) onScreen++;
        }
        Assert.True(onScreen * 4 >= start.Length * 3, $"{onScreen} of {start.Length} shards in view as they fly");
        // They drop to the floor and lie still, rather than falling for ever.
        mall.Seconds(6f);
        foreach (var s in shards.GlassShards)
        {
            var body = s.GetComponent<Rigidbody>()!;
            Assert.True(body.velocity.Length() < 0.5f, $"a shard still moves at {body.velocity.Length()}, at {s.transform.position}, mall {MainScene.Mall!.BrokedGlass.transform.InverseTransformPoint(s.transform.position)}");
            Assert.True(s.transform.position.Y > MallDiorama.FloorY - 2f);
        }
    }

    [Fact]
    public void TheTVFilmsItsPictureOnlyInViewWhileItsShowGoesOn()
    {
        using var mall = new MallRun();
        var film = mall.Menu.TVCam.GetComponent<Camera>()!;
        mall.Seconds(0.5f);
        Assert.False(film.enabled, "the title's view does not take in the TV");
        mall.ToMainMenu();
        Assert.False(film.enabled, "nor does the main menu's");
        // The show plays on unseen: its studio moves.
        var show = mall.Menu.TVChannels[mall.Menu.Channel].transform;
        Assert.True(show.gameObject.activeInHierarchy);
        string Picture() => string.Join("|", show.GetComponentsInChildren<Transform>(true).Select(t =>
            $"{t.gameObject.activeSelf} {t.localPosition} {t.localScale} {t.GetComponent<SdfText>()?.text}"));
        var before = Picture();
        mall.Seconds(3f);
        Assert.NotEqual(before, Picture());
        Assert.False(film.enabled);

        mall.Tap(mall.Sign("ExtrasSign"));
        mall.Seconds(mall.Menu.CamMoveTime + 0.5f);
        Assert.Equal(Menus.Extra, mall.Menu.menu);
        Assert.True(film.enabled, "the TV corner films the picture");
        mall.TapUi(mall.Menu.BackButton);
        mall.Seconds(mall.Menu.CamMoveTime + 0.5f);
        Assert.Equal(Menus.Main, mall.Menu.menu);
        Assert.False(film.enabled);
    }

    [Theory]
    [InlineData("tv", 1280, 720, "_en")]
    [InlineData("tv", 800, 600, "_en")]
    [InlineData("tv", 600, 900, "_en")]
    [InlineData("tv", 2560, 1080, "_en")]
    // The scoop choice's start, in its longest word.
    [InlineData("start", 800, 600, "_fr")]
    [InlineData("start", 1024, 768, "_fr")]
    [InlineData("start", 1280, 720, "_fr")]
    [InlineData("start", 2560, 1080, "_fr")]
    [InlineData("start", 800, 600, "_ja")]
    public void ASignStaysClearOfTheBackButtonInAnyWindow(string sign, int width, int height, string language)
    {
        using var mall = new MallRun(width: width, height: height).ToMainMenu();
        Globals.language = language;
        EventRouter.Publish(Globals.Events.ChangeLanguage);
        mall.Tap(mall.Sign(sign == "tv" ? "ExtrasSign" : "PlaySign"));
        mall.Seconds(mall.Menu.CamMoveTime + 0.5f);
        Assert.Equal(sign == "tv" ? Menus.Extra : Menus.Classic, mall.Menu.menu);
        var shown = sign == "tv" ? mall.Menu.TVTapPrompt : mall.Menu.StartButton;
        Assert.True(shown.activeInHierarchy && mall.Menu.BackButton.activeInHierarchy);
        var plate = sign == "tv" ? shown.transform.Find("Back")! : shown.transform.Find("Face/Rim")!;
        var corners = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0) }
            .Select(c => mall.Screen(plate.TransformPoint(c))).ToArray();
        float x0 = corners.Min(c => c.X), x1 = corners.Max(c => c.X), y0 = corners.Min(c => c.Y), y1 = corners.Max(c => c.Y);
        Assert.True(y0 >= 0 && y1 <= height, $"the {sign} sign runs off the window: {y0}..{y1}");
        // Its plate may bleed off a narrow window's sides; its words may not.
        var text = shown.GetComponentInChildren<SdfText>()!;
        var words = text.textBounds;
        var ends = new[] { words.xMin, words.xMax }.Select(x => mall.Screen(text.transform.TransformPoint(new Vector3(x, 0, 0)))).ToArray();
        Assert.True(ends.All(e => e.X >= 0 && e.X <= width), $"the {sign} sign's words run off the window: {ends[0]}..{ends[1]}");
        var back = mall.Menu.BackButton.GetComponent<RectTransform>()!.screenRect;
        bool overlaps = x0 < back.xMax && x1 > back.xMin && y0 < back.yMax && y1 > back.yMin;
        Assert.False(overlaps, $"the {sign} sign ({x0}..{x1}, {y0}..{y1}) lies under the back button ({back})");
        Globals.language = "_en";
    }
}
