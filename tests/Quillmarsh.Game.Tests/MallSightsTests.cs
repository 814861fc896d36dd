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

    [Fact]
    public void TheMainMenusTwoTagsHangByCordsTiedAboveThemAsEachOthersMirror()
    {
        using var mall = new MallRun().ToMainMenu();
        var m = mall.Menu;
        var versus = m.MenuMain.transform.Find("VersusSign")!;
        var hooks = new List<Vector3>[2];
        var tags = new[] { m.HowToPlaySign.transform, versus };
        for (int i = 0; i < 2; i++)
        {
            var cords = tags[i].GetComponentsInChildren<Rope>();
            Assert.Equal(2, cords.Length);
            hooks[i] = [];
            foreach (var cord in cords)
            {
                var hook = cord.ConnectedPoint!.transform.position;
                var knot = cord.transform.position;
                Assert.True(hook.Y > knot.Y + 0.4f && MathF.Abs(hook.X - knot.X) < 1f, $"the {tags[i].name}'s {cord.name} runs from {knot} to {hook}");
                // Drawn from its knot all the way to its hook.
                var end = cord.transform.GetChild(0).TransformPoint(new Vector3(0, 1f, 0));
                Assert.True(Vector3.Distance(end, hook) < 0.05f, $"the {tags[i].name}'s {cord.name} ends at {end}, not its hook at {hook}");
                // Seen from the signboard, whose middle the two tags stand either side of.
                hooks[i].Add(m.MenuMain.transform.InverseTransformPoint(hook));
            }
        }
        foreach (var h in hooks[0])
            Assert.Contains(hooks[1], v => MathF.Abs(v.X + h.X) < 0.15f && MathF.Abs(v.Y - h.Y) < 0.15f);
    }

    [Fact]
    public void TheTipsBoardsTitlesKeepEachWordWholeInEveryLanguage()
    {
        using var mall = new MallRun().ToMainMenu();
        using var fonts = new RealFontMetrics();
        var m = mall.Menu;
        m.ClickTips();
        mall.Seconds(m.CamMoveTime + 0.3f);
        foreach (var language in new[] { "_en", "_fr", "_it", "_de", "_es", "_ja", "_pt" })
        {
            Globals.language = language;
            EventRouter.Publish(Globals.Events.ChangeLanguage);
            mall.Step(2);
            for (int i = 0; i < 6; i++)
            {
                var title = m.MenuTips.transform.Find($"TipButton{i}")!.GetComponentInChildren<SdfText>()!;
                title.ForceMeshUpdate();
                var chars = title.characters;
                for (int line = 0; line + 1 < title.lineCount; line++)
                {
                    var ink = chars.ToArray().Where(c => c.line == line && c.isVisible).ToArray();
                    Assert.True(ink.Length == 0 || ink[^1].codePoint != '-', $"\"{title.text}\" breaks at a hyphen on tip {i} in {language}");
                }
            }
        }
        Globals.language = "_en";
    }

    /// <summary>The screen box of a unit box under a transform, from the menu's camera.</summary>
    private static Rect PlateRect(MallRun mall, Transform plate)
    {
        var corners = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0) }
            .Select(c => mall.Screen(plate.TransformPoint(c))).ToArray();
        float x0 = corners.Min(c => c.X), x1 = corners.Max(c => c.X), y0 = corners.Min(c => c.Y), y1 = corners.Max(c => c.Y);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The screen span of a label's words, left to right.</summary>
    private static (float left, float right) WordsSpan(MallRun mall, SdfText text)
    {
        var words = text.textBounds;
        var ends = new[] { words.xMin, words.xMax }.Select(x => mall.Screen(text.transform.TransformPoint(new Vector3(x, 0, 0)))).ToArray();
        return (ends.Min(e => e.X), ends.Max(e => e.X));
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
    [InlineData("start", 720, 1280, "_fr")]
    [InlineData("start", 800, 600, "_ja")]
    // The whole carousel: its boards, arrows and signs apart, the line to the next reward on two lines rather than shrunk.
    [InlineData("scoop", 800, 600, "_fr")]
    [InlineData("scoop", 2560, 1080, "_de")]
    [InlineData("scoop", 720, 1280, "_fr")]
    // The main menu's signs and tags, and the versus options, in a tall window too.
    [InlineData("main", 800, 600, "_de")]
    [InlineData("main", 720, 1280, "_de")]
    [InlineData("main", 600, 900, "_fr")]
    [InlineData("versus", 800, 600, "_fr")]
    [InlineData("versus", 720, 1280, "_fr")]
    // The end credits' band of names, in a tall window.
    [InlineData("credits", 720, 1280, "_ja")]
    [InlineData("credits", 600, 900, "_de")]
    [InlineData("credits", 1280, 720, "_en")]
    // The practice results, whose back button comes in beside play again; in a tablet-shaped window the
    // player-count screen comes first, and is gone behind them.
    [InlineData("practice", 800, 600, "_fr")]
    [InlineData("practice", 1024, 768, "_de")]
    [InlineData("practice", 1280, 720, "_fr")]
    [InlineData("practice", 720, 1280, "_fr")]
    // The player-count screen: its title, the plaques, what the choice means and its start, all apart.
    [InlineData("players", 1024, 768, "_fr")]
    [InlineData("players", 800, 600, "_de")]
    [InlineData("players", 720, 1280, "_de")]
    [InlineData("players", 600, 1280, "_ja")]
    // The shelf's buy sign, and the shop keeper's words beside the coins.
    [InlineData("buy", 720, 1280, "_fr")]
    [InlineData("buy", 800, 600, "_fr")]
    [InlineData("buy", 2560, 1080, "_de")]
    // A lesson's hint bubble and the story's speech window keep to a tall window's width.
    [InlineData("lesson", 720, 1280, "_de")]
    [InlineData("lesson", 1280, 720, "_de")]
    [InlineData("story", 720, 1280, "_fr")]
    [InlineData("story", 800, 600, "_fr")]
    public void ASignStaysClearOfTheBackButtonInAnyWindow(string place, int width, int height, string language)
    {
        using var mall = new MallRun(width: width, height: height).ToMainMenu();
        var m = mall.Menu;
        Globals.language = language;
        EventRouter.Publish(Globals.Events.ChangeLanguage);
        var window = new Rect(0, 0, width, height);
        // Each sign's plate, whether it may bleed off the window's sides, and its words.
        var signs = new List<(string name, Rect plate, bool bleeds, (float left, float right)? words)>();
        bool apart = false;
        switch (place)
        {
            case "scoop":
                mall.Tap(mall.Sign("PlaySign"));
                mall.Seconds(m.CamMoveTime + 0.5f);
                var select = m.MenuScoop.GetComponent<ScoopSelect>()!;
                foreach (var board in new[] { "ScoopHeader", "NameTag", "MasteryBoard", "StatsBoard" })
                {
                    var t = m.MenuScoop.transform.Find(board)!;
                    signs.Add((board, PlateRect(mall, t.Find("Back") ?? t.Find("Tag")!), false, null));
                }
                foreach (var arrow in select.ArrowButtons)
                    signs.Add((arrow.name, ResultsLayoutTests.ScreenBounds(m.CamCamera, arrow.transform.Find("Shape")!), false, null));
                signs.Add(("start", PlateRect(mall, m.StartButton.transform.Find("Face/Rim")!), false, WordsSpan(mall, m.StartButton.GetComponentInChildren<SdfText>()!)));
                apart = true;
                Assert.True(select.TilNextRewardTxt.lineCount == 2 && select.TilNextRewardTxt.fontSize > 2f,
                    $"the line to the next reward is shrunk to {select.TilNextRewardTxt.fontSize} on {select.TilNextRewardTxt.lineCount} line(s)");
                break;
            case "tv" or "start":
                mall.Tap(mall.Sign(place == "tv" ? "ExtrasSign" : "PlaySign"));
                mall.Seconds(m.CamMoveTime + 0.5f);
                Assert.Equal(place == "tv" ? Menus.Extra : Menus.Classic, m.menu);
                var shown = place == "tv" ? m.TVTapPrompt : m.StartButton;
                Assert.True(shown.activeInHierarchy && m.BackButton.activeInHierarchy);
                var plate = place == "tv" ? shown.transform.Find("Back")! : shown.transform.Find("Face/Rim")!;
                // The TV prompt's plate may bleed off a narrow window's sides; its words may not.
                signs.Add((place, PlateRect(mall, plate), place == "tv", WordsSpan(mall, shown.GetComponentInChildren<SdfText>()!)));
                break;
            case "main":
                foreach (var sign in m.MenuMain.GetComponentsInChildren<TapSign>())
                {
                    var rim = sign.transform.Find("Face/Rim") ?? sign.transform.Find("Face/Tag")!;
                    signs.Add((sign.name, PlateRect(mall, rim), false, WordsSpan(mall, sign.GetComponentInChildren<SdfText>()!)));
                }
                signs.Add(("how to play", PlateRect(mall, m.HowToPlaySign.transform.Find("Tag")!), false, WordsSpan(mall, m.HowToPlaySign.GetComponentInChildren<SdfText>()!)));
                break;
            case "credits":
                m.ClickOptions();
                mall.Seconds(m.CamMoveTime + 0.3f);
                var options = m.MenuOptions.GetComponent<OptionsMenu>()!;
                options.ClickWatchEnding();
                mall.Seconds(1f);
                var band = options.CreditsRoot.transform.Find("CreditsCanvas/CreditsBand")!;
                Assert.True(band.gameObject.activeInHierarchy, "the credits roll");
                signs.Add(("credits band", band.GetComponent<RectTransform>()!.screenRect, false, null));
                break;
            case "practice":
            {
                mall.Tap(mall.Sign("PracticeSign"));
                mall.Seconds(m.CamMoveTime + 0.2f);
                mall.Tap(m.StartButton);
                mall.Seconds(1.7f);
                if (m.IPadMultiplayerSelectScreen.activeSelf) mall.TapUi(m.IPadMultiplayerSelectScreen.transform.FindDeep("StartButton")!.gameObject);
                mall.Seconds(4.2f);
                Assert.False(Globals.gameover);
                mall.TapUi(m.PauseButton);
                mall.TapUi(m.PauseMenu.transform.FindDeep("QuitButton")!.gameObject);
                mall.Seconds(7f);
                var results = m.PracticeResults.GetComponent<PracticeResults>()!;
                Assert.True(results.Finished && m.BackButton.activeInHierarchy);
                Assert.False(m.IPadMultiplayerSelectScreen.activeInHierarchy, "the player-count screen stays up behind the practice results");
                signs.Add(("practice panel", m.PracticeResults.transform.Find("Panel")!.GetComponent<RectTransform>()!.screenRect, false, null));
                signs.Add(("practice play again", results.ReplaySign.GetComponent<RectTransform>()!.screenRect, false, null));
                break;
            }
            case "players":
            {
                mall.Tap(mall.Sign("PlaySign"));
                mall.Seconds(m.CamMoveTime + 0.2f);
                mall.Tap(m.StartButton);
                mall.Seconds(1.7f);
                var screen = m.IPadMultiplayerSelectScreen;
                Assert.True(screen.activeSelf, "a tablet-shaped window asks for the players");
                var plaques = screen.GetComponent<IPadCustomerSelection>()!.Plaques.transform;
                mall.Tap(plaques.Find("TwoPlayersChoice")!.position);
                mall.Seconds(0.5f);
                Assert.Equal(2, Globals.NumberOfPlayers);
                var cam = m.CamCamera;
                var line = plaques.Find("TwoPlayersDescription")!;
                Assert.True(line.gameObject.activeInHierarchy);
                signs.Add(("players title", screen.transform.Find("TitleBand")!.GetComponent<RectTransform>()!.screenRect, false, null));
                signs.Add(("one player", ResultsLayoutTests.ScreenBounds(cam, plaques.Find("OnePlayerChoice")!), false, null));
                signs.Add(("two players", ResultsLayoutTests.ScreenBounds(cam, plaques.Find("TwoPlayersChoice")!), false, null));
                signs.Add(("what two players means", ResultsLayoutTests.ScreenBounds(cam, line), false, WordsSpan(mall, line.GetComponent<SdfText>()!)));
                signs.Add(("players start", screen.transform.Find("StartButton")!.GetComponent<RectTransform>()!.screenRect, false, null));
                apart = true;
                break;
            }
            case "buy":
                m.ClickShop();
                mall.Seconds(m.CamMoveTime + 0.3f);
                m.ClickShopPowerups();
                mall.Seconds(m.CamMoveTime + 0.5f);
                Assert.True(m.BuySign.activeInHierarchy && m.BackButton.activeInHierarchy);
                signs.Add(("buy sign", m.BuySign.GetComponent<RectTransform>()!.screenRect, false, null));
                signs.Add(("shop keeper's words", m.ShopCanvas.transform.Find("ShopSpeech")!.GetComponent<RectTransform>()!.screenRect, false, null));
                signs.Add(("shop coins", m.ShopCanvas.transform.Find("ShopCoins")!.GetComponent<RectTransform>()!.screenRect, false, null));
                apart = true;
                break;
            case "lesson":
            {
                mall.Tap(mall.Sign("TipsSign"));
                mall.Seconds(m.CamMoveTime + 0.2f);
                mall.Tap(m.MenuTips.transform.Find("TipButton0")!.gameObject);
                mall.Tap(m.TipStartButton!);
                var tut = MainScene.Tutorial!;
                for (int f = 0; f < 60 * 30 && !tut.TutorialHint.activeInHierarchy; f++) mall.Step(1);
                Assert.True(tut.TutorialHint.activeInHierarchy, "the lesson's first hint shows");
                mall.Seconds(0.5f);
                signs.Add(("lesson hint", tut.TutorialHint.GetComponent<RectTransform>()!.screenRect, false, null));
                break;
            }
            case "story":
            {
                m.DialogCanvas.SetActive(true);
                m.DialogMan.StartScene(DialogScenes.Scene5Code);
                mall.Seconds(1f);
                var speech = m.DialogCanvas.GetComponentInChildren<SpeechText>()!.GetComponent<RectTransform>()!.screenRect;
                // Across most of the window, as in a 4:3 one, rather than a strip that wraps a word a line.
                Assert.True(speech.width >= 0.75f * width, $"the speech window is {speech.width} across a {width} window");
                signs.Add(("speech window", speech, false, null));
                break;
            }
            case "versus":
                m.VersusSetup!.ShowVSOptions();
                mall.Seconds(0.5f);
                var panel = m.VersusSetup.VSOptionsPanel.transform.Find("Panel")!;
                signs.Add(("versus panel", panel.GetComponent<RectTransform>()!.screenRect, false, null));
                signs.Add(("versus start", panel.Find("StartButton")!.GetComponent<RectTransform>()!.screenRect, false, null));
                break;
        }
        Assert.NotEmpty(signs);
        var back = m.BackButton.GetComponent<RectTransform>()!.screenRect;
        foreach (var (name, rect, bleeds, words) in signs)
        {
            Assert.True(rect.yMin >= -0.5f && rect.yMax <= height + 0.5f, $"the {name} sign runs off the {width}x{height} window: {rect.yMin}..{rect.yMax}");
            if (!bleeds) Assert.True(rect.xMin >= -0.5f && rect.xMax <= width + 0.5f, $"the {name} sign runs off the {width}x{height} window's sides: {rect.xMin}..{rect.xMax}");
            if (words is { } w) Assert.True(w.left >= 0 && w.right <= width, $"the {name} sign's words run off the window: {w.left}..{w.right}");
            if (!m.BackButton.activeInHierarchy || name == "versus panel") continue;
            bool overlaps = rect.xMin < back.xMax && rect.xMax > back.xMin && rect.yMin < back.yMax && rect.yMax > back.yMin;
            Assert.False(overlaps, $"the {name} sign ({rect}) lies under the back button ({back}) at {width}x{height}");
        }
        for (int i = 0; apart && i < signs.Count; i++)
            for (int j = i + 1; j < signs.Count; j++)
            {
                var (a, b) = (signs[i].plate, signs[j].plate);
                Assert.False(a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax,
                    $"the {signs[i].name} and the {signs[j].name} overlap at {width}x{height}: {a} {b}");
            }
        Globals.language = "_en";
    }
}
