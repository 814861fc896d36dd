/*
 * Builds the versus game's objects in code and wires them together. Build is the entry: it makes a
 * GameSetup as a plain object, passes it to the builders for the options panel and the menu tag so
 * that their controls can call it by method name, and attaches it to its holder last. The
 * scoreboard, the customer tags and the strike display hang under the field's root, and the
 * scoreboard and options panel are handed over hidden. While the scoreboard is enabled,
 * VersusLayout keeps placing its plates, goal and banner to fit the screen and the number of
 * plates that are active.
 */
using System.Numerics;
using Quillmarsh.Engine;
using static Quillmarsh.Game.MallDiorama;

namespace Quillmarsh.Game;

/// <summary>
/// The versus game's pieces: the tag on the main menu that opens its options, the options panel, the
/// scoreboard over the field (a plate per player, the goal, the last seconds, the winner's banner),
/// the players' tags at their customers, and the field's set-up for the device.
/// </summary>
public static class VersusArt
{
    /// <summary>
    /// Indexed by player from zero. BuildBoard reads one entry for each of its four plates, so a
    /// shorter list would throw there.
    /// </summary>
    public static readonly Color[] PlayerColours =
        [Color.FromHex("#FF7FA8"), Color.FromHex("#5FB8FF"), Color.FromHex("#6FD67A"), Color.FromHex("#FFB347")];

    private static readonly Color Paper = new(1f, 0.98f, 0.94f, 1f);

    /// <summary>
    /// Needs a finished menu and field, as it reads their parts at once and writes VersusPanel and
    /// VersusSetup back to the menu. The returned component is the same object the buttons were
    /// bound to.
    /// </summary>
    public static GameSetup Build(Menu m, PlayField.Refs field, Transform mallCanvas)
    {
        var texts = VersusTexts.Manager();
        var rounded = Sprite.Create(TextureArt.RoundedRect(64, 64, 18, Color.White), 100f, new Vector4(20, 20, 20, 20));
        var holder = new GameObject("GameSetup");
        holder.AddComponent(texts);

        // Both children are looked up by name and used without a null check, so renaming "Regrabs"
        // or "TapTriggerPool" in the field makes this throw.
        var setup = new GameSetup
        {
            MenuMan = m, Texts = texts, BirdMaker = field.Maker, BirdPrefab = field.Maker.BirdPrefab, MenuPanel = m.MenuMain,
            ScoopPool = field.Scoops.gameObject,
            RetouchColliderRoot = field.Root.transform.Find("Regrabs")!.gameObject,
            TapSplashPool = field.Root.transform.Find("TapTriggerPool")!.gameObject,
        };
        // The setup must exist by now: BuildOptions binds buttons to it and stores the button
        // images and counters in it, while the panel itself comes back as the result.
        setup.VSOptionsPanel = BuildOptions(setup, mallCanvas, rounded, texts);
        BuildMenuTag(setup, m);
        m.VersusPanel = BuildBoard(field, rounded, texts);
        m.VersusSetup = setup;
        BuildStrikes(field, rounded);
        field.Maker.gameObject.AddComponent(new ForceMakeTutorialBomb { TimeToBomb = 25f });
        return holder.AddComponent(setup);
    }

    /// <summary>A tag under the options sign, the twin of "How to play": two shopkeepers' worth of fun.</summary>
    private static void BuildMenuTag(GameSetup setup, Menu m)
    {
        var tag = new GameObject("VersusSign", m.MenuMain.transform) { layer = LayerMallTouch };
        tag.transform.localPosition = new Vector3(3.3f, -2.05f, -0.3f);
        var face = new GameObject("Face", tag.transform);
        Box("Tag", face.transform, Vector3.Zero, new Vector3(2.6f, 0.5f, 0.08f), Color.White);
        var label = Label("Text", face.transform, new Vector3(0, 0, -0.06f), new Vector2(2.5f, 0.45f), 3.2f, Color.FromHex("#C2456E"), null);
        label.gameObject.AddComponent(new AndroidLocalizedText { Index = VersusTexts.Title, ManualLocalizeMan = setup.Texts });
        // A little larger than the visible box, 2.7 by 0.6 against 2.6 by 0.5, which gives a
        // finger 0.05 of slack on each side.
        tag.AddComponent(new BoxCollider { size = new Vector3(2.7f, 0.6f, 0.3f) });
        // The call is bound by the method's name; nameof makes a rename that misses this place a
        // compile error instead of a dead tag.
        tag.AddComponent(new TapSign { Face = face.transform }).onTap.AddPersistentCall(setup, nameof(GameSetup.ShowVSOptions));
        tag.AddComponent(new LoopingTween { Kind = LoopKind.Sway, Amount = 3f, Period = 2.6f });
        // Tied, as its twin is, to the sign above it and the stand's post beside it.
        var signHook = RopeArt.Hook("TagHookL", m.MenuMain.transform, new Vector3(2.6f, -1.2f, -0.1f), false);
        var postHook = RopeArt.Hook("TagHookR", m.MenuMain.transform, new Vector3(3.85f, -1.2f, -0.2f), false);
        // With the tag at rest its cord ends lie at x 2.4 and 4.2 (3.3 less and plus 0.9), while
        // the hooks stand at 2.6 and 3.85, so both cords lean inwards on the way up. The hooks
        // belong to the menu and not to the tag, so moving the tag means moving them too.
        RopeArt.Hang("TagCordL", tag.transform, new Vector3(-0.9f, 0.22f, -0.02f), signHook, 0.05f);
        RopeArt.Hang("TagCordR", tag.transform, new Vector3(0.9f, 0.22f, -0.02f), postHook, 0.05f);
    }

    /// <summary>
    /// Hangs from the top middle of its parent, so a position further down has a more negative Y.
    /// The image is also the button's targetGraphic, which lets BuildOptions cast it back to Image
    /// and keep it.
    /// </summary>
    private static Button Button(string name, Transform parent, Vector2 size, Vector2 at, Sprite sprite, Color colour)
    {
        var face = UI.CreateImage(name, parent, new Vector2(0.5f, 1f), size, at, sprite, colour);
        face.type = ImageType.Sliced;
        var b = face.gameObject.AddComponent<Button>();
        b.targetGraphic = face;
        return b;
    }

    /// <summary>
    /// The words come from one of three places: the literal text, the manual table when the index
    /// is 0 or more, or the shared table when a row is given. The default of -1 means no manual
    /// entry, since 0 passes as an index. Raycasts are off, so a caption laid over a button does
    /// not take its taps.
    /// </summary>
    private static SdfTextUI Text(string name, Transform parent, Vector2 size, Vector2 at, float points, Color colour, string text = "",
        int manual = -1, ManualLocalizationManager? texts = null, Labels.rowIds? row = null, Vector2? anchor = null)
    {
        var l = UI.CreateLabel<SdfTextUI>(name, parent, anchor ?? new Vector2(0.5f, 1f), size, text, points, colour, TextAnchor.MiddleCenter, at);
        l.raycastTarget = false;
        if (manual >= 0) l.gameObject.AddComponent(new AndroidLocalizedText { Index = manual, ManualLocalizeMan = texts });
        if (row is { } r) l.gameObject.AddComponent(new GetLocalizedString { RowID = r });
        l.gameObject.AddComponent<JFontChanger>();
        return l;
    }

    private static GameObject BuildOptions(GameSetup setup, Transform ct, Sprite rounded, ManualLocalizationManager texts)
    {
        var screen = UI.CreateRect("VSOptionsPanel", ct, new Vector2(0.5f, 0.5f), Vector2.Zero);
        screen.Stretch();
        UI.CreateImage("Dim", screen.transform, new Vector2(0.5f, 0.5f), new Vector2(4000, 4000), default, null, new Color(0.1f, 0.08f, 0.16f, 0.45f));
        var panel = UI.CreateImage("Panel", screen.transform, new Vector2(0.5f, 0.5f), new Vector2(720, 700), default, rounded, Paper);
        panel.type = ImageType.Sliced;
        var pt = panel.transform;
        Text("Title", pt, new Vector2(700, 80), new Vector2(0, -50), 58f, MallScreens.InkColour, "", VersusTexts.Title, texts);

        Text("PlayersCaption", pt, new Vector2(260, 60), new Vector2(-220, -130), 34f, MallScreens.InkColour, row: Labels.rowIds.PLAYERS);
        // Slot i stands for i + 2 players, so slot 0 is the button for two and slot 2 the button
        // for four. Code that marks the chosen button has to take the 2 off again.
        setup.PlayerButtons = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            // The centres fall at x -20, 92 and 204; a step of 112 leaves 16 between buttons 96
            // wide. All start in the "off" colour, as no choice is marked here.
            var b = Button("Players" + (i + 2), pt, new Vector2(96, 72), new Vector2(-20 + i * 112, -130), rounded, setup.ButtonOff);
            Text("Caption", b.transform, new Vector2(96, 72), Vector2.Zero, 40f, MallScreens.InkColour, (i + 2).ToString(System.Globalization.CultureInfo.InvariantCulture), anchor: new Vector2(0.5f, 0.5f));
            b.onClick.AddPersistentCall(setup, nameof(GameSetup.ChangeNumberOfPlayers), i + 2);
            setup.PlayerButtons[i] = (Image)b.targetGraphic!;
        }

        Text("RuleCaption", pt, new Vector2(660, 50), new Vector2(0, -205), 32f, MallScreens.InkColour, "", VersusTexts.WinBy, texts);
        // Slot 0 is the quota rule and slot 1 the timed one. The same number is passed to
        // ChangeVSGameType, so name, caption, slot and argument must be reordered together.
        setup.RuleButtons = new Image[2];
        for (int i = 0; i < 2; i++)
        {
            var b = Button(i == 0 ? "QuotaRule" : "TimedRule", pt, new Vector2(320, 72), new Vector2(i == 0 ? -170 : 170, -255), rounded, setup.ButtonOff);
            Text("Caption", b.transform, new Vector2(300, 64), Vector2.Zero, 30f, MallScreens.InkColour, "", i == 0 ? VersusTexts.Quota : VersusTexts.Timed, texts, anchor: new Vector2(0.5f, 0.5f));
            b.onClick.AddPersistentCall(setup, nameof(GameSetup.ChangeVSGameType), i);
            setup.RuleButtons[i] = (Image)b.targetGraphic!;
        }

        // Moves by 5 a tap. With a width of 300 the two buttons sit 200 to either side of the
        // value.
        setup.PlaytimeCounter = Stepper("Playtime", pt, rounded, -350, setup, nameof(GameSetup.ChangePlaytime), 5, "30 Birds", 300);
        Text("PenaltyCaption", pt, new Vector2(300, 64), new Vector2(-200, -440), 30f, MallScreens.InkColour, "", VersusTexts.MissPenalty, texts);
        // Shifted right by 170 to clear its caption: a width of 120 puts the buttons 110 from the
        // value, at x 60 and 280, still inside the panel's half width of 360.
        setup.MissPenaltyCounter = Stepper("Penalty", pt, rounded, -440, setup, nameof(GameSetup.ChangePenalty), 1, "1", 120, 170);

        // Anchored to the panel's bottom edge, unlike the rows above, so a change in the panel's
        // height carries it along.
        var start = UI.CreateImage("StartButton", pt, new Vector2(0.5f, 0f), new Vector2(300, 90), new Vector2(120, 40), rounded, Color.FromHex("#7BD389"));
        start.type = ImageType.Sliced;
        var sb = start.gameObject.AddComponent<Button>();
        sb.targetGraphic = start;
        Text("Caption", start.transform, new Vector2(300, 80), Vector2.Zero, 44f, MallScreens.InkColour, row: Labels.rowIds.START, anchor: new Vector2(0.5f, 0.5f));
        sb.onClick.AddPersistentCall(setup, nameof(GameSetup.StartVersus));
        screen.gameObject.SetActive(false);
        return screen.gameObject;
    }

    /// <summary>A value between a minus and a plus button.</summary>
    private static SdfTextUI Stepper(string name, Transform parent, Sprite rounded, float y, GameSetup setup, string method, int step, string text, float width, float x = 0f)
    {
        // Only shows the value. The number itself is not kept here and no range is checked, so
        // limits are up to the bound method.
        var value = Text(name + "Counter", parent, new Vector2(width, 64), new Vector2(x, y), 38f, Color.FromHex("#C2456E"), text);
        for (int k = 0; k < 2; k++)
        {
            // Half the value's width plus 50. A button is 72 wide, so 36 of the 50 is its own half
            // and 14 is left as the gap.
            float off = (width * 0.5f + 50f) * (k == 0 ? -1f : 1f);
            var b = Button(name + (k == 0 ? "Less" : "More"), parent, new Vector2(72, 64), new Vector2(x + off, y), rounded, Color.FromHex("#B3E5FC"));
            Text("Caption", b.transform, new Vector2(72, 64), Vector2.Zero, 44f, MallScreens.InkColour, k == 0 ? "-" : "+", anchor: new Vector2(0.5f, 0.5f));
            // Both buttons call the same method and differ only in sign: a step of 5 sends -5 from
            // the left one and 5 from the right.
            b.onClick.AddPersistentCall(setup, method, k == 0 ? -step : step);
        }
        return value;
    }

    /// <summary>The scoreboard over the field: it sits on a canvas of its own, laid out like the one-player display.</summary>
    private static GameObject BuildBoard(PlayField.Refs field, Sprite rounded, ManualLocalizationManager texts)
    {
        var canvas = UI.CreateCanvas("VersusCanvas", 6);
        canvas.transform.SetParent(field.Root.transform, false);
        var ct = canvas.transform;
        // All four plates are built whatever the number of players. A plate takes part through its
        // active flag, which VersusLayout reads when it shares out the row.
        var plates = new GameObject[4];
        for (int i = 0; i < 4; i++)
        {
            // The size and default position given here are provisional, as VersusLayout.Apply sets
            // the anchors, place and width.
            var plate = UI.CreateImage("PlayerScore" + (i + 1), ct, new Vector2(0f, 1f), new Vector2(VersusLayout.PlateWidth, HudLayout.PlateHeight), default, HudArt.Plate);
            plate.type = ImageType.Sliced;
            plate.raycastTarget = false;
            var pill = UI.CreateImage("Tag", plate.transform, new Vector2(0f, 0.5f), new Vector2(64, 56), new Vector2(12, 0), rounded, PlayerColours[i]);
            pill.type = ImageType.Sliced;
            pill.raycastTarget = false;
            HudArt.Outlined(Text("TagText", pill.transform, new Vector2(64, 56), Vector2.Zero, 30f, Color.White, "P" + (i + 1), anchor: new Vector2(0.5f, 0.5f)), 0.18f);
            var score = HudArt.Outlined(Text("Score", plate.transform, new Vector2(VersusLayout.PlateWidth - 90, HudLayout.PlateHeight), new Vector2(-12, 0), 56f, Color.White, "0", anchor: new Vector2(1f, 0.5f)));
            score.alignment = TextAnchor.MiddleRight;
            // With the pivot on the right edge, the offset of -12 is measured from there: the
            // score ends 12 inside the plate and a longer number grows to the left.
            score.rectTransform.pivot = new Vector2(1f, 0.5f);
            // Player counts from zero here while the tag's text counts from one, so Player 0
            // belongs to "P1".
            new GameObject("ScoreCounter", plate.transform).AddComponent(new ScoreCounter { ScoreObj = score.gameObject, Player = i });
            plates[i] = plate.gameObject;
        }
        var goal = UI.CreateImage("Goal", ct, new Vector2(0f, 1f), new Vector2(VersusLayout.GoalWidth, HudLayout.PlateHeight), default, HudArt.Plate);
        goal.type = ImageType.Sliced;
        goal.raycastTarget = false;
        var goalTxt = HudArt.Outlined(Text("GoalTxt", goal.transform, new Vector2(VersusLayout.GoalWidth - 20, HudLayout.PlateHeight), Vector2.Zero, 44f, HudArt.Gold, "", anchor: new Vector2(0.5f, 0.5f)));

        // The holder is what gets hidden and handed on, so the number inside goes on and off with
        // it.
        var countdown = UI.CreateRect("FinalCountdown", ct, new Vector2(0.5f, 0.5f), new Vector2(600, 400));
        HudArt.Outlined(Text("Number", countdown.transform, new Vector2(600, 400), Vector2.Zero, 300f, Color.FromHex("#FF5F7E"), "3", anchor: new Vector2(0.5f, 0.5f)), 0.2f);
        countdown.gameObject.SetActive(false);
        // The width of 1100 is also the canvas width below which VersusLayout shrinks the banner,
        // so change the two together.
        var banner = HudArt.Outlined(Text("EndGameMessage", ct, new Vector2(1100, 180), new Vector2(0, 60), 100f, HudArt.Gold, "", anchor: new Vector2(0.5f, 0.5f)), 0.3f);
        banner.enableWordWrapping = true;
        banner.gameObject.SetActive(false);

        var tags = BuildSpotTags(field);
        var board = canvas.gameObject.AddComponent(new MultiplayerScoreCounter
        {
            PlayerScores = plates, EndGameMessage = banner.gameObject, FinalCountdown = countdown.gameObject, GoalTxt = goalTxt,
            SpotTags = tags.root, SpotLabels = tags.labels, Texts = texts,
        });
        // The initialiser fills the fields before the component is attached. That order matters
        // because Apply uses Canvas, Plates and Goal without checking them, and Awake reads the
        // banner's size.
        canvas.gameObject.AddComponent(new VersusLayout { Canvas = canvas, Plates = plates, Goal = goal.rectTransform, Banner = banner });
        _ = board;
        canvas.gameObject.SetActive(false);
        return canvas.gameObject;
    }

    /// <summary>A tag on the table by each customer: whose customer it is.</summary>
    private static (GameObject root, SdfText[] labels) BuildSpotTags(PlayField.Refs field)
    {
        var root = new GameObject("VersusSpotTags", field.Root.transform);
        var labels = new SdfText[4];
        for (int i = 0; i < 4; i++)
        {
            var go = new GameObject("SpotTag" + i, root.transform);
            // Scaling by 0.78 pulls the tag from the customer towards the world's origin, then 0.3
            // lifts it: a spot at x 5 gets its tag at x 3.9.
            go.transform.position = PlayField.SpotPosition(i) * 0.78f + new Vector3(0f, 0.3f, 0f);
            var t = go.AddComponent(new SdfText { faceCamera = true, size = new Vector2(6f, 3f) });
            t.alignment = TextAnchor.MiddleCenter;
            t.fontSize = 13f;
            t.font = Fonts.LatinBold;
            t.outlineWidth = 0.25f;
            t.outlineColor = HudArt.TextOutline;
            // The same starting text for all four. Slot i of the returned array belongs to spot i,
            // and the scoreboard component receives it as SpotLabels.
            t.text = "P1";
            labels[i] = t;
        }
        root.SetActive(false);
        return (root, labels);
    }

    /// <summary>Three strike boxes and the loser's word: a display for misses, off unless a miss is counted.</summary>
    private static void BuildStrikes(PlayField.Refs field, Sprite rounded)
    {
        // This canvas is left active; the boxes and the loser's word are hidden one by one
        // instead, so each can be shown by itself.
        var canvas = UI.CreateCanvas("MissCanvas", 6);
        canvas.transform.SetParent(field.Root.transform, false);
        var row = UI.CreateRect("Strikes", canvas.transform, new Vector2(0.5f, 0f), new Vector2(260, 80), new Vector2(0, 60));
        var xs = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            // Centres at -86, 0 and 86, which leaves 14 between boxes 72 wide. They enter the
            // array from left to right.
            var box = UI.CreateImage("X" + i, row.transform, new Vector2(0.5f, 0.5f), new Vector2(72, 72), new Vector2(-86 + 86 * i, 0), rounded, Color.FromHex("#FF5040"));
            box.type = ImageType.Sliced;
            box.raycastTarget = false;
            HudArt.Outlined(Text("Cross", box.transform, new Vector2(72, 72), Vector2.Zero, 52f, Color.White, "X", anchor: new Vector2(0.5f, 0.5f)));
            box.gameObject.SetActive(false);
            xs[i] = box.gameObject;
        }
        var loser = HudArt.Outlined(Text("LoserObj", canvas.transform, new Vector2(900, 160), new Vector2(0, 100), 96f, Color.FromHex("#FF5040"), "X X X", anchor: new Vector2(0.5f, 0.5f)), 0.3f);
        loser.gameObject.SetActive(false);
        canvas.gameObject.AddComponent(new MissCounter { Xs = xs, LoserObj = loser.gameObject });
    }
}

/// <summary>Lays the versus scoreboard out along the top like the one-player display, at its scale.</summary>
public sealed class VersusLayout : Behaviour
{
    /// <summary>
    /// PlateWidth is an upper limit, as plates get narrower when the row is crowded. GoalWidth is
    /// fixed and is taken off the row before the plates share it.
    /// </summary>
    public const float PlateWidth = 180f, GoalWidth = 170f;

    public Canvas Canvas = null!;
    public GameObject[] Plates = [];
    public RectTransform Goal = null!;
    public TextLabel? Banner;
    /// <summary>
    /// The banner's unscaled size, read once in Awake. Apply writes its scaled size to the same
    /// label, so starting from the label's current size would shrink it further on each frame.
    /// </summary>
    private float _bannerSize;

    protected override void Awake() => _bannerSize = Banner?.fontSize ?? 100f;

    /// <summary>
    /// Lays the board out as soon as it is shown, without waiting for the next LateUpdate.
    /// </summary>
    protected override void OnEnable() => Apply();

    /// <summary>
    /// Repeated each frame, so a resized screen or a plate switched on or off is picked up with no
    /// event to raise.
    /// </summary>
    protected override void LateUpdate() => Apply();

    /// <summary>
    /// Works in canvas units: it sets the scale, counts the active plates, finds a width for them,
    /// then places them from left to right with the goal after or below them. The result depends
    /// only on the screen, the active flags and the stored banner size, so calling it again is
    /// harmless.
    /// </summary>
    public void Apply()
    {
        var s = World.Current.Screen;
        float scale = HudLayout.Scale(s.Width, s.Height);
        // The canvas's own scaling is turned off so that the scale from HudLayout, which
        // CanvasWidth below goes with, is the one in force.
        Canvas.scaleWithScreenSize = false;
        Canvas.constantScale = scale;
        float cw = HudLayout.CanvasWidth(s.Width, s.Height);
        const float m = HudLayout.Margin, gap = HudLayout.Gap;
        int n = 0;
        foreach (var p in Plates) if (p.activeSelf) n++;
        // The pause button keeps the top right corner.
        float room = cw - 2 * m - HudLayout.PauseSize - gap;
        // Shares what is left after the goal and the gaps. With a room of 900, a gap of 10 and
        // four plates: (900 - 30 - 170 - 10) / 4 = 172.5. Max keeps the division sound when no
        // plate is active.
        float w = MathF.Min(PlateWidth, (room - (n - 1) * gap - GoalWidth - gap) / MathF.Max(1, n));
        // Plates under 130 are too narrow, so the goal drops to a second row and its space is
        // shared out. With a room of 700 and a gap of 10, four plates would get 122.5; without the
        // goal they get (700 - 30) / 4 = 167.5.
        bool goalBelow = w < 130f;
        if (goalBelow) w = MathF.Min(PlateWidth, (room - (n - 1) * gap) / MathF.Max(1, n));
        float x = m;
        foreach (var p in Plates)
        {
            // A hidden plate does not move x on, so the active ones close up with no hole between
            // them.
            if (!p.activeSelf) continue;
            var rt = p.GetComponent<RectTransform>()!;
            rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0f, 1f);
            rt.anchoredPosition = new Vector2(x, -m);
            rt.sizeDelta = new Vector2(w, HudLayout.PlateHeight);
            x += w + gap;
        }
        Goal.anchorMin = Goal.anchorMax = Goal.pivot = new Vector2(0f, 1f);
        // After the loop x is already one gap past the last plate, which is where the goal belongs
        // if it shares the row.
        Goal.anchoredPosition = goalBelow ? new Vector2(m, -(m + HudLayout.PlateHeight + HudLayout.RowGap)) : new Vector2(x, -m);
        if (Banner is not null)
        {
            // Shrinks in step with a canvas narrower than 1100 and does not grow on a wider one:
            // at 550 a banner of 100 points is set at 50.
            Banner.fontSize = _bannerSize * MathF.Min(1f, cw / 1100f);
            Banner.rectTransform.sizeDelta = Banner.rectTransform.sizeDelta with { X = cw - 2 * m };
        }
    }
}
