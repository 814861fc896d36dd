using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>Puts the object's renderer at a fixed place in the drawing order.</summary>
public sealed class ForceSortingLayer : Behaviour
{
    public int SortIndex;

    protected override void Start()
    {
        if (GetComponent<Renderer>() is { } r) r.sortingOrder = SortIndex;
    }
}

/// <summary>
/// Flickers a material between its colour and fully clear. The flicker runs in real time at
/// <see cref="FlashesPerSecond"/>, never above three a second whatever the frame rate: faster flashing
/// is what can set off seizures in photosensitive players.
/// </summary>
public sealed class MaterialFlasher : Behaviour
{
    public const float MaxFlashesPerSecond = 3f;

    public Material? Mat;
    public float FlashesPerSecond = MaxFlashesPerSecond;

    public bool FlashToggle;
    public Color OriginalColor;
    public Color NewColor;
    private float _clock;

    protected override void Awake()
    {
        if (Mat is null) return;
        OriginalColor = Mat.color;
        NewColor = OriginalColor.WithAlpha(0f);
    }

    /// <summary>Seconds between two swaps: half a flash.</summary>
    public float HalfPeriod => 0.5f / Math.Clamp(FlashesPerSecond, 0.01f, MaxFlashesPerSecond);

    protected override void LateUpdate()
    {
        if (Mat is null) return;
        _clock += Time.unscaledDeltaTime;
        if (_clock < HalfPeriod) return;
        // Never more than one swap a frame, and the left-over time is kept so the rate holds at any frame rate.
        _clock = Math.Min(_clock - HalfPeriod, HalfPeriod);
        Mat.color = FlashToggle ? NewColor : OriginalColor;
        FlashToggle = !FlashToggle;
    }

    protected override void OnDisable()
    {
        if (Mat is not null) Mat.color = OriginalColor;
    }
}

/// <summary>Sizes the outline highlighter's blur to the width of the screen.</summary>
public sealed class HighlightConfiguration : Behaviour
{
    protected override void Awake()
    {
        float w = Screen.width;
        var settings = RenderSettings.highlight;
        settings.blurMinSpread = w * 0.00015f;
        settings.blurSpread = w * 0.00015f * 2f;
    }
}

/// <summary>Shows the object's outline in yellow from its first frame, with no fade-in.</summary>
public sealed class InstantHighlight : Behaviour
{
    protected override void Start()
    {
        var h = GetComponent<Highlighter>() ?? gameObject.AddComponent<Highlighter>();
        h.ConstantOn(Highlighter.Yellow, 0f);
    }
}

/// <summary>
/// Tints an icon that sits on a button with the button's own colours, so the icon darkens with the face
/// when pressed: the normal colour at rest, the pressed colour while the pointer is down on it or over it.
/// A release changes nothing; the icon goes back when the pointer leaves.
/// </summary>
public sealed class IconMatchColor : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler
{
    public Image? SpriteThing;

    private Selectable? _button;

    protected override void Awake() => _button = GetComponent<Selectable>();

    protected override void OnEnable() => Match(pressed: false);

    public void OnPointerExit(PointerEventData e) => Match(pressed: false);
    public void OnPointerDown(PointerEventData e) => Match(pressed: true);
    public void OnPointerEnter(PointerEventData e) => Match(pressed: true);

    private void Match(bool pressed)
    {
        if (SpriteThing is null || _button is null) return;
        SpriteThing.color = pressed ? _button.colors.pressedColor : _button.colors.normalColor;
    }
}
