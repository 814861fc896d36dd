/*
 * Builds the end-of-round display as objects under one root and records the parts that scripts
 * need later in a single EndGameB, which Build creates, hands to each builder in turn and returns.
 * The builders fill that shared object, so order counts: a part must be stored before a later step
 * reads it, as the layout component does with the speech bubble and the reward frame. Several
 * parts that wait for their moment are made in full and then switched off. Smaller z is nearer the
 * viewer here, so text and raised faces carry negative z offsets.
 */
using System.Numerics;
using Quillmarsh.Engine;
using static Quillmarsh.Game.MallDiorama;

namespace Quillmarsh.Game;

/// <summary>
/// The results corner: the score sign and the mastery sign on one hanging anchor, the coin display,
/// the shop keeper with her closing remark, and the present of a level-up reward. Built under the
/// results root, which carries <see cref="EndGameB"/>.
/// </summary>
public static class ResultsSignArt
{
    private static readonly Color Rose = Color.FromHex("#D94F70");
    private static readonly Color Gold = Color.FromHex("#FFD54A");

    /// <summary>
    /// CamEnd and BackButton of the menu are dereferenced while building, so both must exist before
    /// this is called. The EndGameB comes back filled but is not attached to an object here; that
    /// is left to the caller.
    /// </summary>
    public static EndGameB Build(Menu m, Transform root, int touchLayer)
    {
        // The back, shop and replay controls are the menu's own objects, passed on by reference
        // and not built again, so a change to one of them shows in the menu as well.
        var e = new EndGameB { MenuMan = m, BackButton = m.BackButton, ShopButton = m.ShopSign, ReplayButton = m.ReplaySign };

        // The mall dims behind the signs.
        var fader = Shapes.Create(PrimitiveType.Quad, "Fader", Color.Clear, root);
        // The signs hang round z 0, so 1.5 puts the quad behind them. It starts fully clear and
        // unlit, so its colour alone decides how dark the mall looks and the scene's lights do not
        // tint it.
        fader.transform.localPosition = new Vector3(0, 0, 1.5f);
        fader.transform.localScale = new Vector3(80f, 50f, 1f);
        var fm = fader.GetComponent<MeshRenderer>()!;
        fm.material.unlit = true;
        fm.castShadows = false;
        e.Fader = fader;

        // Both signs are children of this one object, so moving it carries them together. The
        // results sign sits 2.6 above it, which puts that sign at y 0 of the root while the anchor
        // stays at -2.6; the mastery sign then sits at -4.4. AnchorEndPoint is only an empty
        // marker beside it and has nothing to draw.
        var anchor = Group("Anchor", root, new Vector3(0, -2.6f, 0)).transform;
        e.Anchor = anchor.gameObject;
        e.AnchorEndPoint = Group("AnchorEndPoint", root, new Vector3(-4.4f, 2.2f, 0));

        BuildResultsSign(e, anchor);
        BuildMasterySign(e, anchor);
        BuildMoney(e, root);
        BuildAlice(e, root);
        BuildReward(e, root, touchLayer);

        // This must follow all five builders, because it reads ScooperSpeech and RewardFrame from
        // the EndGameB as they stand now. The speech tail is found by its name "Tail", so renaming
        // that box in BuildAlice would leave Tail null. A CamEnd without a Camera falls back to a
        // 50 degree view.
        root.gameObject.AddComponent(new ResultsLayout
        {
            Results = e, CameraAnchor = m.CamEnd.transform, FieldOfView = m.CamEnd.GetComponent<Camera>()?.fieldOfView ?? 50f,
            Speech = e.ScooperSpeech.transform, Tail = e.ScooperSpeech.transform.Find("Tail"), Exits = [m.ReplaySign, m.ShopSign], BackButton = m.BackButton.GetComponent<RectTransform>(),
            Reward = e.RewardFrame,
        });

        // The ticking of the bar: quick clicks, looped while it fills.
        var tick = new GameObject("IncrementAudioObj", root);
        e.IncrementAudioObj = tick.AddComponent(new AudioSource { clip = TickClip(), volume = 0.6f });
        return e;
    }

    /// <summary>
    /// Makes the bare board that both signs share, with its origin at the middle of the board. The
    /// band's height follows from the size, and the headers are placed to match: a 4.2 tall board
    /// gives 2.1 - 0.6 = 1.5 and a 3.4 tall one gives 1.7 - 0.6 = 1.1, the y of each header.
    /// </summary>
    private static GameObject Board(string name, Transform parent, Vector3 pos, Vector2 size, Color band)
    {
        var sign = Group(name, parent, pos);
        // The string it hangs from.
        Box("StringL", sign.transform, new Vector3(-size.X * 0.3f, size.Y * 0.5f + 0.8f, 0.05f), new Vector3(0.06f, 1.6f, 0.06f), Ink);
        // Each string starts at the board's top edge and runs 1.6 up. Those of the mastery sign
        // reach from -0.1 to 1.5 in the anchor's space, while the results board ends at 0.5, so
        // their upper part is hidden inside that board and the lower sign seems to hang from the
        // upper one.
        Box("StringR", sign.transform, new Vector3(size.X * 0.3f, size.Y * 0.5f + 0.8f, 0.05f), new Vector3(0.06f, 1.6f, 0.06f), Ink);
        Box("Back", sign.transform, Vector3.Zero, new Vector3(size.X, size.Y, 0.2f), Color.White);
        Box("Face", sign.transform, new Vector3(0, 0, -0.06f), new Vector3(size.X - 0.3f, size.Y - 0.3f, 0.2f), Cream);
        // The layers step forward so that none shares a depth: the back's front is at -0.1, the
        // face's at -0.16 and the band's at -0.205. Text on the signs sits at -0.22, so a thicker
        // band would swallow the headers.
        Box("Band", sign.transform, new Vector3(0, size.Y * 0.5f - 0.6f, -0.18f), new Vector3(size.X - 0.3f, 0.9f, 0.05f), band);
        return sign;
    }

    private static void BuildResultsSign(EndGameB e, Transform anchor)
    {
        var sign = Board("ResultsSign", anchor, new Vector3(0, 2.6f, 0), new Vector2(5.6f, 4.2f), Lemon).transform;
        Label("Header", sign, new Vector3(0, 1.5f, -0.22f), new Vector2(5f, 0.8f), 5f, Ink, Labels.rowIds.RESULTS);
        Label("ScoreCaption", sign, new Vector3(0, 0.55f, -0.22f), new Vector2(5f, 0.6f), 3.2f, Ink, Labels.rowIds.BIRDSSCOOPED);
        e.BirdsScoopedTxt = Label("BirdsScoopedTxt", sign, new Vector3(0, -0.4f, -0.22f), new Vector2(4f, 1.2f), 9f, Rose, null, "0");
        Label("HiScoreCaption", sign, new Vector3(-0.8f, -1.45f, -0.22f), new Vector2(2.4f, 0.6f), 3f, Ink, Labels.rowIds.BEST);
        e.HiScoreTxt = Label("HiScoreTxt", sign, new Vector3(1.1f, -1.45f, -0.22f), new Vector2(1.6f, 0.6f), 3.6f, Ink, null, "0");
        sign.gameObject.AddComponent(new SwingingSign { Damping = 3f, Stiffness = 40f });
        e.ResultsSign = sign.gameObject;

        // The bubble is a child of the sign, so it swings with it. It stays off until something
        // turns it on through BonusPointsBubble.
        var bubble = Group("BonusPointsBubble", sign, new Vector3(2.5f, 1.2f, -0.4f)).transform;
        Prim(PrimitiveType.Cylinder, "Disc", bubble, Vector3.Zero, new Vector3(2.3f, 0.1f, 2.3f), Gold).transform.localRotation = Mathq.Euler(90f, 0, 0);
        // In front of the disc's face, not in it: text sharing the face's depth draws torn.
        Label("Caption", bubble, new Vector3(0, 0.42f, -0.2f), new Vector2(1.9f, 0.6f), 3f, Ink, Labels.rowIds.BONUS);
        // The number comes from the rules' own value, so the sign follows when the bonus is
        // changed there.
        Label("Amount", bubble, new Vector3(0, -0.22f, -0.2f), new Vector2(1.9f, 0.8f), 4.6f, Rose, null, "+" + ResultsRules.AllClearBonus);
        bubble.gameObject.SetActive(false);
        e.BonusPointsBubble = bubble.gameObject;
    }

    private static void BuildMasterySign(EndGameB e, Transform anchor)
    {
        var sign = Board("MasterySign", anchor, new Vector3(0, -1.8f, 0), new Vector2(7f, 3.4f), Mint).transform;
        Label("Header", sign, new Vector3(0.6f, 1.1f, -0.22f), new Vector2(4.4f, 0.7f), 4f, Ink, Labels.rowIds.SCOOPMASTERY);
        e.LevelTxt = Label("LevelTxt", sign, new Vector3(-2.6f, 1.1f, -0.22f), new Vector2(1.4f, 0.7f), 4f, Rose, null, "Lv1");

        // The cast takes the enum values 0 to 9 as the ten scoops, so reordering ScoopTypes
        // changes which icon lands in which slot. All ten stand on the same spot, so more than one
        // active at a time would overlap.
        e.ScoopIcons = new GameObject[10];
        for (int i = 0; i < e.ScoopIcons.Length; i++)
            e.ScoopIcons[i] = ScoopUnlockerArt.ScoopIcon((ScoopTypes)i, sign, new Vector3(-2.6f, -0.35f, -0.6f));

        // The frame pulses; the bar inside grows from its left end.
        var frame = Group("MasteryBarFrame", sign, new Vector3(0.4f, -0.05f, -0.25f)).transform;
        Box("Rim", frame, Vector3.Zero, new Vector3(4.4f, 0.7f, 0.08f), Ink);
        Box("Empty", frame, new Vector3(0, 0, -0.03f), new Vector3(4.2f, 0.5f, 0.06f), Color.White);
        // The group is the pivot at the bar's left end, and the fill is shifted right by half its
        // 4.2 width so that its left edge lies on that pivot. Scaling the group in x then moves
        // only the right end: at 0.5 the fill runs from -2.1 to 0 in the frame. It starts at 0,
        // which is empty.
        var bar = Group("MasteryProgressBar", frame, new Vector3(-2.1f, 0, -0.06f)).transform;
        Box("Fill", bar, new Vector3(2.1f, 0, 0), new Vector3(4.2f, 0.5f, 0.06f), Go);
        bar.localScale = new Vector3(0f, 1f, 1f);
        e.MasteryProgressBar = bar;

        e.MasteryProgressTxt = Label("MasteryProgressTxt", sign, new Vector3(-0.1f, -0.95f, -0.22f), new Vector2(1.6f, 0.6f), 3.4f, Ink, null, "0");
        // The two texts meet at one point and read as a single fraction. This box ends at -0.1 +
        // 0.8 = 0.7 and the next begins at 1.5 - 0.8 = 0.7, so right and left alignment give
        // "0/100" without a gap, however many digits the first part has room for.
        e.MasteryProgressTxt.alignment = TextAnchor.MiddleRight;
        e.MasteryNeededTxt = Label("MasteryNeededTxt", sign, new Vector3(1.5f, -0.95f, -0.22f), new Vector2(1.6f, 0.6f), 3.4f, Ink, null, "/100");
        e.MasteryNeededTxt.alignment = TextAnchor.MiddleLeft;

        var present = Group("PresentIcon", sign, new Vector3(2.95f, -0.05f, -0.5f)).transform;
        Box("Box", present, Vector3.Zero, new Vector3(0.7f, 0.6f, 0.7f), Lilac);
        Box("Ribbon", present, Vector3.Zero, new Vector3(0.2f, 0.62f, 0.72f), Rose);
        Prim(PrimitiveType.Torus, "Bow", present, new Vector3(0, 0.38f, 0), new Vector3(0.35f, 0.2f, 0.35f), Rose);
        e.PresentIcon = present.gameObject;
        // PresentIcon must be stored before this call, because the reward box is built with it.
        e.RewardBox = ScoopUnlockerArt.BuildRewardBox(sign, e.PresentIcon);

        // At y 2.05 and 0.8 tall the bubble spans 1.65 to 2.45, just over the board's top edge at
        // 1.7, so it clears the header.
        var bubble = Group("IncrementBubble", sign, new Vector3(0.4f, 2.05f, -0.4f)).transform;
        Box("Bubble", bubble, Vector3.Zero, new Vector3(2f, 0.8f, 0.1f), Gold);
        e.IncrementAmountTxt = Label("IncrementAmountTxt", bubble, new Vector3(0, 0, -0.08f), new Vector2(1.9f, 0.7f), 4f, Ink, null, "+0!");
        bubble.gameObject.SetActive(false);
        e.IncrementBubble = bubble.gameObject;

        sign.gameObject.AddComponent(new SwingingSign { Damping = 8f, Stiffness = 30f });
        e.MasterySign = sign.gameObject;
    }

    private static void BuildMoney(EndGameB e, Transform root)
    {
        // This hangs from the root and not from the anchor, so the coin display keeps its place
        // while the signs move.
        var money = Group("MoneyCanvas", root, new Vector3(5.2f, 4.9f, -0.5f)).transform;
        Box("Back", money, new Vector3(0.3f, 0, 0.1f), new Vector3(4.6f, 1f, 0.1f), Color.White);
        Prim(PrimitiveType.Cylinder, "Coin", money, new Vector3(-1.6f, 0, -0.1f), new Vector3(0.7f, 0.08f, 0.7f), Gold).transform.localRotation = Mathq.Euler(90f, 0, 0);
        e.MoneyAmountTxt = Label("MoneyAmountTxt", money, new Vector3(-0.4f, 0, -0.1f), new Vector2(1.8f, 0.8f), 4f, Ink, null, "0");
        Prim(PrimitiveType.Capsule, "Feather", money, new Vector3(1.0f, 0, -0.1f), new Vector3(0.3f, 0.4f, 0.15f), Gold).transform.localRotation = Mathq.Euler(0, 0, -35f);
        e.FeatherAmountTxt = Label("FeatherAmountTxt", money, new Vector3(1.9f, 0, -0.1f), new Vector2(1.4f, 0.8f), 4f, Ink, null, "0");
        // The counter is given the label itself, so MoneyAmountTxt has to be made first. The
        // feather amount has no counter of its own here.
        e.MoneyCounter = money.gameObject.AddComponent(new TweenMoneyCounter { Label = e.MoneyAmountTxt });
        e.MoneyCanvas = money.gameObject;
    }

    private static void BuildAlice(EndGameB e, Transform root)
    {
        var alice = Group("Alice", root, new Vector3(2.0f, -5.2f, -0.8f)).transform;
        // The same shop keeper as in the shop and the story: one model, one set of moves.
        var figure = Group("Figure", alice, Vector3.Zero).transform;
        var animator = ShopKeeperFigure.Build(figure.gameObject);
        alice.gameObject.SetActive(false);
        e.Alice = alice.gameObject;
        // The speech window below takes this animator as its speaker, so the figure must be built
        // before the bubble.
        e.AliceAnimator = animator;

        // Her remark, in a speech bubble above her.
        var speech = Group("ScooperSpeech", root, new Vector3(2.0f, 0.6f, -0.9f)).transform;
        Box("Bubble", speech, Vector3.Zero, new Vector3(4.8f, 2.6f, 0.1f), Color.White);
        // Turned by 45 degrees, the square becomes a diamond reaching from about -1.8 to -1.1. The
        // bubble ends at -1.3, so the upper part is lost in it and only a point shows below.
        Box("Tail", speech, new Vector3(0.1f, -1.45f, 0), new Vector3(0.5f, 0.5f, 0.1f), Color.White).transform.localRotation = Mathq.Euler(0, 0, 45f);
        // Wrapped over several lines, so it is not shrunk to fit on one.
        var textObj = new GameObject("SpeechText", speech);
        textObj.transform.localPosition = new Vector3(0, 0, -0.08f);
        var text = textObj.AddComponent<SdfText>();
        text.size = new Vector2(4.4f, 2.3f);
        text.fontSize = 3.1f;
        text.color = Ink;
        text.alignment = TextAnchor.MiddleCenter;
        text.enableWordWrapping = true;
        textObj.AddComponent<JFontChanger>();
        // The speech window: the remark types out with her babble, and a small arrow in the corner
        // bobs once she has said it all.
        var done = Prim(PrimitiveType.Cone, "TapPrompt", speech, new Vector3(2.05f, -0.95f, -0.12f), new Vector3(0.32f, 0.26f, 0.32f), Rose);
        // Half a turn about x makes the cone point down, so it reads as an arrow.
        done.transform.localRotation = Mathq.Euler(180f, 0f, 0f);
        done.AddComponent(new LoopingTween { Kind = LoopKind.Bob, Amount = 0.12f, Period = 0.8f });
        done.SetActive(false);
        e.ScooperSpeechWindow = speech.gameObject.AddComponent(new SpeechText { Text = text, TapPrompt = done, SpeakerAnimator = e.AliceAnimator });
        speech.gameObject.SetActive(false);
        e.ScooperSpeech = speech.gameObject;
        e.ScooperSpeechTxt = text;
    }

    private static void BuildReward(EndGameB e, Transform root, int touchLayer)
    {
        // The present, what it gives and the OK sign are fitted to the window together.
        var frame = Group("RewardFrame", root, Vector3.Zero).transform;
        // The frame is stored apart from PresentRoot because ResultsLayout gets it as Reward.
        // Whatever should be fitted with the present has to be a child of this frame.
        e.RewardFrame = frame;
        var presentRoot = Group("PresentRoot", frame, new Vector3(0, -1.8f, -1.5f)).transform;
        e.PresentRoot = presentRoot.gameObject;
        var riser = Group("PresentRiser", presentRoot, Vector3.Zero).transform;
        var present = Group("RewardPresent", riser, Vector3.Zero).transform;
        Box("Box", present, Vector3.Zero, new Vector3(2.4f, 2f, 2.4f), Lilac);
        // The ribbons are 0.05 larger than the box along the faces they cross. At equal size their
        // faces would share a depth with the box and flicker.
        Box("RibbonA", present, Vector3.Zero, new Vector3(2.45f, 2.05f, 0.4f), Rose);
        Box("RibbonB", present, Vector3.Zero, new Vector3(0.4f, 2.05f, 2.45f), Rose);
        var lid = Group("Lid", present, new Vector3(0, 1.1f, 0)).transform;
        Box("LidBox", lid, Vector3.Zero, new Vector3(2.7f, 0.5f, 2.7f), Lilac);
        Prim(PrimitiveType.Torus, "Bow", lid, new Vector3(0, 0.45f, 0), new Vector3(1f, 0.5f, 1f), Rose);
        var pc = new AnimatorController("RewardPresent");
        // The curve is shaped for t running from 0 to 1 over the clip: the lid rocks 4 degrees
        // each way and is level at both ends, so the loop has no jump. It also sets the position,
        // which brings the lid back after the opening clip has thrown it off.
        var idle = pc.AddState(EndGameB.PresentIdle, 1f, true, (a, t) =>
        {
            var l = a.transform.Find("Lid")!;
            l.localPosition = new Vector3(0, 1.1f, 0);
            l.localRotation = Mathq.Euler(0, 0, 4f * MathF.Sin(t * MathF.Tau));
        });
        pc.defaultState = idle;
        pc.AddState(EndGameB.PresentOpen, 0.5f, false, (a, t) =>
        {
            var l = a.transform.Find("Lid")!;
            // The lid starts at its idle place, arcs up and falls to the left. Halfway it is at x
            // -1.3 and y 1.1 + 0.6 - 0.8 = 0.9; at the end it is at x -2.6 and y -0.5, turned by
            // 100 degrees. Both clips find "Lid" by name directly under the animated object, so
            // the name and the nesting must stay.
            l.localPosition = new Vector3(-2.6f * t, 1.1f + 0.6f * MathF.Sin(t * MathF.PI) - 1.6f * t, 0);
            l.localRotation = Mathq.Euler(0, 0, 100f * t);
        });
        e.RewardPresentAnimator = present.gameObject.AddComponent(new Animator { controller = pc });
        present.gameObject.SetActive(false);
        e.RewardPresent = present.gameObject;

        var contents = Group("RewardPowerUpRoot", presentRoot, Vector3.Zero).transform;
        e.RewardPowerUpRoot = contents.gameObject;
        e.RewardTargetPosObj = Group("RewardTargetPosObj", presentRoot, new Vector3(0, 3.6f, -0.5f));
        e.RewardTargetPosObj.transform.localScale = new Vector3(1.4f);
        // The icons share one spot and start hidden, so one can be shown by its index.
        // RewardPowerUps is not created here, unlike ScoopIcons, so it must already have room for
        // six. The index also picks the toy, which keeps slot and toy in step.
        for (int i = 0; i < 6; i++)
        {
            var icon = Group("RewardPowerUp" + i, contents, Vector3.Zero).transform;
            Prim(PrimitiveType.Cylinder, "Disc", icon, Vector3.Zero, new Vector3(1.6f, 0.1f, 1.6f), Color.White).transform.localRotation = Mathq.Euler(90f, 0, 0);
            // The same toy the shelf sells, so the player knows the reward when they meet it in the shop.
            var toy = PowerupArt.Make(i, icon).transform;
            toy.localPosition = new Vector3(0, -0.1f, -0.5f);
            toy.localScale = new Vector3(0.8f);
            icon.gameObject.SetActive(false);
            e.RewardPowerUps[i] = icon.gameObject;
        }
        var cash = Group("RewardCash", contents, Vector3.Zero).transform;
        for (int i = 0; i < 3; i++)
            Prim(PrimitiveType.Cylinder, "Coin", cash, new Vector3(0, -0.2f + 0.2f * i, 0.3f * i), new Vector3(1.2f, 0.15f, 1.2f), Gold).transform.localRotation = Mathq.Euler(70f, 0, 0);
        cash.gameObject.SetActive(false);
        e.RewardCash = cash.gameObject;

        var panel = Group("RewardTexts", frame, new Vector3(0, 0, -2.2f)).transform;
        e.RewardHeaderPowerUp = Outlined(Label("RewardHeaderPowerUp", panel, new Vector3(0, 4.4f, 0), new Vector2(9f, 1f), 5.5f, Rose, Labels.rowIds.NOWINSTORE)).gameObject;
        // The two headers share a place, and so do the level text and the cash amount, so only one
        // of each pair can be readable at a time.
        e.RewardHeaderCash = Outlined(Label("RewardHeaderCash", panel, new Vector3(0, 4.4f, 0), new Vector2(9f, 1f), 5.5f, Rose, Labels.rowIds.GOTCASH)).gameObject;
        e.RewardPowerUpLevelText = Outlined(Label("RewardPowerUpLevelText", panel, new Vector3(0, 0.3f, 0), new Vector2(4f, 1f), 6f, Ink, null, "LVL 1"));
        e.RewardCashAmount = Outlined(Label("RewardCashAmount", panel, new Vector3(0, 0.3f, 0), new Vector2(4f, 1.2f), 7f, Ink, null, "50"));
        e.CoinDoubleIndicatorTxt = Outlined(Label("CoinDoubleIndicatorTxt", panel, new Vector3(2.4f, 0.9f, 0), new Vector2(1.6f, 1f), 6f, Rose, null, "x2")).gameObject;

        // A burst of rays behind what the present gave.
        var splash = Group("RewardSplash", presentRoot, new Vector3(0, 3.6f, 0.8f)).transform;
        // Each ray is centred on the pivot and sticks out both ways, so twelve rays at 15 degree
        // steps over half a turn make 24 spokes. The count is even, so gold and lemon still
        // alternate where the last ray, at 165 degrees, meets the far end of the first.
        for (int i = 0; i < 12; i++)
            Box("Ray", splash, Vector3.Zero, new Vector3(0.35f, 7f, 0.02f), i % 2 == 0 ? Gold : Lemon, false).transform.localRotation = Mathq.Euler(0, 0, i * 15f);
        e.RewardSplash = splash.gameObject;

        var sparks = Group("RewardParticles", presentRoot, new Vector3(0, 3.6f, -0.2f));
        // Thirty sparks a second living 1.2 seconds make about 36 at once, well under the cap of
        // 80. A higher rate or longer life would reach the cap and thin the stream.
        e.RewardParticles = sparks.AddComponent(new ParticleSystem
        {
            duration = 5f, loop = true, playOnAwake = false, startLifetime = 1.2f, startSpeed = 3f, startSize = 0.25f,
            startColor = Gold, startColorMax = Color.White, rateOverTime = 30f, shape = ParticleShape.Sphere, shapeRadius = 1f,
            gravityModifier = 0.3f, maxParticles = 80, sizeOverLifetime = new LifeCurve(1f, 0f),
        });

        var ok = new GameObject("RewardOKButton", frame) { layer = LayerMallTouch };
        ok.transform.localPosition = new Vector3(0, -3.4f, -2.6f);
        var face = new GameObject("Face", ok.transform);
        Box("Rim", face.transform, new Vector3(0, 0, 0.05f), new Vector3(3.2f, 1.3f, 0.2f), Color.White);
        Box("Board", face.transform, Vector3.Zero, new Vector3(3f, 1.1f, 0.28f), Go);
        Label("Text", face.transform, new Vector3(0, 0, -0.16f), new Vector2(2.8f, 1f), 5.5f, Ink, Labels.rowIds.OK);
        // The collider sits on the button and not on its face, so the tap area stays put when the
        // face is moved. The click is bound to ClickOK by name, and nameof makes a rename show up
        // at compile time.
        ok.AddComponent(new BoxCollider { size = new Vector3(3.2f, 1.3f, 0.5f) });
        ok.AddComponent(new TapSign { Face = face.transform }).onTap.AddPersistentCall(e, nameof(EndGameB.ClickOK));
        e.RewardOKButton = ok;
        _ = touchLayer;
    }

    /// <summary>A white rim round the reward's words: they stand over the burst of rays.</summary>
    private static SdfText Outlined(SdfText text)
    {
        // Changes the text it is given and returns that same object, so a label can be outlined
        // and stored in one expression.
        text.outlineWidth = 0.2f;
        text.outlineColor = Color.White;
        return text;
    }

    private static AudioClip TickClip()
    {
        // Twelve clicks a second: a counter running up.
        int rate = Synth.SampleRate;
        var buf = new float[rate / 2];
        uint seed = 11;
        var click = new Tone(Waveform.Sine, 2600f, 0.012f, 0.5f) { Envelope = new Envelope(0.001f, 0.01f, 0f, 0.002f), EndFrequency = 2000f };
        // Multiplying before dividing keeps rounding from piling up from click to click. At 48000
        // samples a second the clicks start at 0, 4000 and so on to 20000 in a buffer of 24000, so
        // the gap after the last one equals the others and the clip repeats without a stumble.
        for (int i = 0; i < 6; i++) Synth.Mix(click, buf, i * rate / 12, buf.Length, ref seed);
        return AudioClip.FromFloats("masterytick", buf, rate);
    }
}
