using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// The speech window on a canvas: a cream balloon along the bottom of the screen with the speaker's
/// name on a tab, the line wrapped inside, and a bobbing arrow in its corner once a line is done.
/// </summary>
public static class SpeechWindowArt
{
    public static readonly Color Ink = Color.FromHex("#3E2B3A");
    public static readonly Color Paper = new(1f, 0.98f, 0.94f, 0.97f);
    public static readonly Color Rim = Color.FromHex("#F6A5C0");
    public const string SpeakerName = "Alice";

    private static Sprite? _balloon, _tab, _arrow;

    private static Sprite Balloon => _balloon ??= Sprite.Create(
        TextureArt.RoundedRect(96, 96, 30, Color.White, 5f, Rim), 100f, new Vector4(34, 34, 34, 34));

    private static Sprite Tab => _tab ??= Sprite.Create(TextureArt.RoundedRect(64, 64, 22, Color.White), 100f, new Vector4(24, 24, 24, 24));

    private static Sprite Arrow => _arrow ??= Sprite.Create(
        Painter.New(64, 64, Color.Clear, "tap arrow").Polygon([new(8, 44), new(56, 44), new(32, 12)], Color.White).Done(), 100f);

    /// <summary>Builds a window under <paramref name="parent"/> (a canvas or a panel on one); <paramref name="speaker"/> may come later.</summary>
    public static SpeechText Build(Transform parent, string name = "SpeechWindow", Animator? speaker = null, float height = 230f)
    {
        // Across the bottom with a margin each side, and no wider than a comfortable line on a wide screen.
        var root = UI.CreateRect(name, parent, new Vector2(0.5f, 0f), new Vector2(1100, height), new Vector2(0, 24));
        root.gameObject.AddComponent<FitSpeechWidth>();
        var balloon = UI.CreateImage("Balloon", root.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, default, Balloon, Paper);
        balloon.type = ImageType.Sliced;
        balloon.rectTransform.Stretch();

        var tab = UI.CreateImage("NameTab", root.transform, new Vector2(0f, 1f), new Vector2(190, 54), new Vector2(40, 26), Tab, Rim);
        tab.type = ImageType.Sliced;
        tab.raycastTarget = false;
        var who = UI.CreateLabel<SdfTextUI>("Name", tab.transform, new Vector2(0.5f, 0.5f), new Vector2(170, 48), SpeakerName, 34f, Color.White);
        who.fontStyle = FontStyle.Bold;
        who.raycastTarget = false;
        who.gameObject.AddComponent<JFontChanger>();
        who.gameObject.AddComponent<SpeakerNameTab>();

        var line = UI.CreateLabel<SdfTextUI>("Line", root.transform, new Vector2(0.5f, 0.5f), new Vector2(100, 100), "", 38f, Ink, TextAnchor.UpperLeft);
        line.rectTransform.Stretch(48, 40, 48, 36);
        line.enableWordWrapping = true;
        line.raycastTarget = false;
        line.gameObject.AddComponent<JFontChanger>();
        line.gameObject.AddComponent<FitLabel>();

        var prompt = UI.CreateImage("TapPrompt", root.transform, new Vector2(1f, 0f), new Vector2(44, 44), new Vector2(-46, 30), Arrow, Rim);
        prompt.raycastTarget = false;
        prompt.gameObject.AddComponent(new TapPromptBob { RiseAmount = 8f, TweenTime = 0.4f });
        prompt.gameObject.SetActive(false);

        var speech = root.gameObject.AddComponent(new SpeechText { Text = line, TapPrompt = prompt.gameObject, SpeakerAnimator = speaker });
        speech.PrepareSpeak();
        return speech;
    }
}

/// <summary>Keeps a speech window as wide as its parent less a margin each side, up to a width that still reads as one line.</summary>
public sealed class FitSpeechWidth : Behaviour
{
    public float Margin = 80f;
    public float MaxWidth = 1300f;
    /// <summary>Below this width the balloon starts to grow taller.</summary>
    public float NarrowWidth = 1000f;

    private float _baseHeight;

    protected override void OnEnable() => Fit();

    protected override void LateUpdate() => Fit();

    private void Fit()
    {
        if (GetComponent<RectTransform>() is not { } rt || transform.parent?.GetComponent<RectTransform>() is not { } parent) return;
        if (_baseHeight <= 0f) _baseHeight = rt.sizeDelta.Y;
        float w = MathF.Min(MaxWidth, MathF.Max(200f, parent.rect.width - 2f * Margin));
        // A narrow window wraps a line onto more rows: the balloon grows taller, up to twice its height.
        float h = _baseHeight * Math.Clamp(NarrowWidth / w, 1f, 2f);
        if (MathF.Abs(rt.sizeDelta.X - w) > 0.5f || MathF.Abs(rt.sizeDelta.Y - h) > 0.5f) rt.sizeDelta = new Vector2(w, h);
    }
}

/// <summary>
/// The speaker's name on the window's tab, as the player's language writes it (her name is in katakana
/// in Japanese). Where no text tables are loaded the name stays as it was built.
/// </summary>
public sealed class SpeakerNameTab : Behaviour
{
    protected override void Awake() => EventRouter.Subscribe(this, Globals.Events.ChangeLanguage, _ => Refresh());

    protected override void OnEnable() => Refresh();

    private void Refresh()
    {
        if (GameObject.Find(TextDatabaseBuilder.ObjectName)?.GetComponent<Labels>() is not { } labels) return;
        if (GetComponent<TextLabel>() is { } label) label.text = labels.GetStringData(Labels.rowIds.SPEAKER_ALICE);
    }
}
