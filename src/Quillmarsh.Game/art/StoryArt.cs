using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// The story's scene pieces: Alice as she appears in the scenes (the shop keeper's own figure, able to
/// fade from a silhouette), her two spots, the speech window, the bonus sign and purse of the first clear,
/// and the name entry of the ending with a view of the title sign it writes on.
/// </summary>
public static class StoryArt
{
    private static readonly Color Ink = SpeechWindowArt.Ink;
    private static readonly Color Paper = new(1f, 0.98f, 0.94f, 1f);
    private static readonly Color Gold = Color.FromHex("#FFD54F");

    public static DialogScenes Build(Menu m, Transform mallRoot)
    {
        var rounded = Sprite.Create(TextureArt.RoundedRect(64, 64, 18, Color.White), 100f, new Vector4(20, 20, 20, 20));

        // Alice of the scenes: the shop keeper's model; each spot gives her a size to read well from its view.
        var alice = new GameObject("StoryAlice", mallRoot);
        var animator = ShopKeeperFigure.Build(alice);
        var fade = alice.AddComponent<SilhouetteCrossFade>();
        alice.SetActive(false);
        fade.Capture();

        // Inside the door, seen from the middle view; and on the shop floor left of the results sign, seen from the end view.
        var doorSpot = Spot("AliceDoorSpot", mallRoot, new Vector3(0f, -2.2f, -22f), 0f, 1.25f);
        // Out in front of the table's glass, turned to the camera, larger for the longer view.
        var endSpot = Spot("AliceEndSpot", mallRoot, new Vector3(-7f, -0.9f, -14f), -24f, 1.5f);

        var canvas = m.DialogCanvas.transform;
        var speech = SpeechWindowArt.Build(canvas, "SpeechWindow", animator);
        // In colour until a scene says otherwise, written now so the first scene in play writes over a value it finds.
        fade.AliceMat.SetFloat(SilhouetteCrossFade.Property, 0f);

        var scenes = new GameObject("DialogScenes").AddComponent(new DialogScenes
        {
            Menu = m,
            DialogCanvas = m.DialogCanvas,
            Alice = alice,
            ShopkeeperAlice = m.DancingAlice,
            SpeechText = speech,
            AliceMat = fade.AliceMat,
            AliceDoorSpot = doorSpot,
            AliceEndSpot = endSpot,
            PlayerNameOnTitle = m.PlayerNameOnTitle,
        });

        BuildBonus(scenes, canvas, rounded);
        BuildNameEntry(scenes, canvas, rounded, m);
        m.DialogMan = scenes;
        return scenes;
    }

    private static Transform Spot(string name, Transform root, Vector3 pos, float yaw, float scale)
    {
        var go = new GameObject(name, root);
        go.transform.localPosition = pos;
        go.transform.localRotation = Mathq.Euler(0, yaw, 0);
        go.transform.localScale = new Vector3(scale);
        return go.transform;
    }

    private static SdfTextUI Label(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 pos, float points, Color color, Labels.rowIds? row = null, string text = "")
    {
        var l = UI.CreateLabel<SdfTextUI>(name, parent, anchor, size, text, points, color, TextAnchor.MiddleCenter, pos);
        l.raycastTarget = false;
        if (row is { } r) l.gameObject.AddComponent(new GetLocalizedString { RowID = r });
        l.gameObject.AddComponent<JFontChanger>();
        return l;
    }

    /// <summary>The "+250" sign that pops up in the middle, and the purse in the corner that counts up.</summary>
    private static void BuildBonus(DialogScenes s, Transform canvas, Sprite rounded)
    {
        var sign = UI.CreateImage("CashBonus", canvas, new Vector2(0.5f, 0.62f), new Vector2(420, 190), default, rounded, Gold);
        sign.type = ImageType.Sliced;
        sign.raycastTarget = false;
        var rim = UI.CreateImage("Face", sign.transform, new Vector2(0.5f, 0.5f), new Vector2(392, 162), default, rounded, Paper);
        rim.type = ImageType.Sliced;
        rim.raycastTarget = false;
        var coin = UI.CreateImage("Coin", sign.transform, new Vector2(0f, 0.5f), new Vector2(120, 120), new Vector2(90, 0), HudArt.Coin, Color.White);
        coin.raycastTarget = false;
        coin.gameObject.AddComponent(new LoopingTween { Kind = LoopKind.Sway, Amount = 10f, Period = 1.2f });
        var amount = Label("BonusCashTxt", sign.transform, new Vector2(0.5f, 0.5f), new Vector2(270, 140), new Vector2(70, 0), 96f, Color.FromHex("#D98E04"));
        amount.fontStyle = FontStyle.Bold;
        amount.enableWordWrapping = false;
        amount.outlineWidth = 0.12f;
        amount.outlineColor = Color.White;
        sign.gameObject.AddComponent(new PopIn());
        sign.gameObject.SetActive(false);
        s.CashBonus = sign.gameObject;
        s.BonusCashTxt = amount;

        var purse = UI.CreateImage("PlayerCashPurse", canvas, new Vector2(1f, 1f), new Vector2(280, 90), new Vector2(-170, -60), rounded, new Color(1f, 1f, 1f, 0.92f));
        purse.type = ImageType.Sliced;
        purse.raycastTarget = false;
        var icon = UI.CreateImage("Coin", purse.transform, new Vector2(0f, 0.5f), new Vector2(70, 70), new Vector2(50, 0), HudArt.Coin, Color.White);
        icon.raycastTarget = false;
        var cash = Label("PlayerCash", purse.transform, new Vector2(0.5f, 0.5f), new Vector2(180, 80), new Vector2(35, 0), 56f, Ink, null, "0");
        cash.fontStyle = FontStyle.Bold;
        s.PlayerCash = cash.gameObject.AddComponent(new TweenMoneyCounter { Label = cash });
        purse.gameObject.SetActive(false);
    }

    /// <summary>A panel in the lower half with "Your name", the box the name is typed into, and OK.</summary>
    private static void BuildNameEntry(DialogScenes s, Transform canvas, Sprite rounded, Menu m)
    {
        var root = UI.CreateRect("PlayerNamePrompt", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero);
        root.Stretch();
        var panel = UI.CreateImage("Panel", root.transform, new Vector2(0.5f, 0f), new Vector2(640, 340), new Vector2(0, 40), rounded, Paper);
        panel.type = ImageType.Sliced;
        Label("Title", panel.transform, new Vector2(0.5f, 1f), new Vector2(560, 70), new Vector2(0, -50), 46f, Ink, Labels.rowIds.NAME);
        var box = UI.CreateImage("Box", panel.transform, new Vector2(0.5f, 0.5f), new Vector2(540, 90), new Vector2(0, 10), rounded, Color.White);
        box.type = ImageType.Sliced;
        var boxRim = UI.CreateImage("Rim", box.transform, new Vector2(0.5f, 0f), new Vector2(500, 6), new Vector2(0, 14), null, SpeechWindowArt.Rim);
        boxRim.raycastTarget = false;
        var shown = Label("NameShown", box.transform, new Vector2(0.5f, 0.5f), new Vector2(500, 80), Vector2.Zero, 54f, Color.FromHex("#D94F70"));
        var typed = Label("PlayerNameTxt", root.transform, new Vector2(0.5f, 0.5f), new Vector2(10, 10), Vector2.Zero, 10f, Ink);
        typed.gameObject.SetActive(false);

        var ok = UI.CreateImage("OKButton", panel.transform, new Vector2(0.5f, 0f), new Vector2(220, 80), new Vector2(0, 28), rounded, Color.FromHex("#7BD389"));
        ok.type = ImageType.Sliced;
        var button = ok.gameObject.AddComponent<Button>();
        button.targetGraphic = ok;
        Label("Caption", ok.transform, new Vector2(0.5f, 0.5f), new Vector2(200, 70), Vector2.Zero, 42f, Ink, Labels.rowIds.OK);

        var entry = root.gameObject.AddComponent(new PlayerNameEntry { Scenes = s, PlayerNameTxt = typed, Shown = shown, TitlePreview = m.PlayerNameOnTitle });
        button.onClick.AddPersistentCall(entry, nameof(PlayerNameEntry.Confirm));
        root.gameObject.SetActive(false);
        s.PlayerNamePrompt = root.gameObject;
        s.PlayerNameTxt = typed;

        // The view of the title sign the name goes on, from out on the walkway.
        var sign = m.PlayerNameOnTitle.transform.parent!;
        var view = new GameObject("CamNameSign", sign);
        view.transform.localPosition = new Vector3(0, -4.5f, -20f);
        view.transform.LookAt(sign.TransformPoint(new Vector3(0, -2.5f, 0)));
        s.NameSignView = view.transform;
    }
}

/// <summary>Pops its object in with an overshoot each time it is shown.</summary>
public sealed class PopIn : Behaviour
{
    public float Time = 0.35f;
    private Vector3 _rest = Vector3.One;
    private bool _took;

    protected override void OnEnable()
    {
        if (!_took) { _rest = transform.localScale; _took = true; }
        transform.KillTweens();
        transform.localScale = _rest;
        transform.TweenScale(_rest, Time).From(_rest * 0.4f).SetEase(Ease.OutBack);
    }
}
