using System.Numerics;

namespace Quillmarsh.Engine;

/// <summary>
/// The root of a screen-space user interface. It scales with the window from a reference resolution
/// (1280x720, matching the height by default), so a layout made for 720 lines looks the same on any
/// window. Canvases draw over the 3D scene in ascending <see cref="sortingOrder"/>; their elements draw
/// in hierarchy order, later siblings on top.
/// </summary>
public sealed class Canvas : Behaviour
{
    public Vector2 referenceResolution = new(1280, 720);
    /// <summary>0 matches the width, 1 the height, in between blends the two.</summary>
    public float matchWidthOrHeight = 1f;
    /// <summary>When false the canvas uses <see cref="constantScale"/> whatever the window size.</summary>
    public bool scaleWithScreenSize = true;
    public float constantScale = 1f;
    /// <summary>When above zero, a window narrower than this many canvas units scales the canvas down to fit it.</summary>
    public float minWidth;
    public int sortingOrder;

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>Screen pixels per canvas unit.</summary>
    public float scaleFactor
    {
        get
        {
            if (!scaleWithScreenSize) return MathF.Max(constantScale, 1e-4f);
            var s = gameObject.World.Screen;
            float lw = MathF.Log2(MathF.Max(1, s.Width) / MathF.Max(1f, referenceResolution.X));
            float lh = MathF.Log2(MathF.Max(1, s.Height) / MathF.Max(1f, referenceResolution.Y));
            float scale = MathF.Pow(2f, Mathq.Lerp(lw, lh, matchWidthOrHeight));
            return minWidth > 0f ? MathF.Min(scale, MathF.Max(1, s.Width) / minWidth) : scale;
        }
    }

    /// <summary>The canvas in canvas units: the window divided by the scale.</summary>
    public Vector2 size
    {
        get
        {
            var s = gameObject.World.Screen;
            return new Vector2(s.Width, s.Height) / scaleFactor;
        }
    }

    protected override void Awake()
    {
        if (GetComponent<RectTransform>() is null) gameObject.AddComponent<RectTransform>();
    }

    protected override void OnEnable() => gameObject.World.GetSystem<UISystem>().Add(this);
    protected override void OnDisable() => gameObject.World.FindSystem<UISystem>()?.Remove(this);
}

/// <summary>Something drawn on a canvas (or, for 3D text, in the scene) with a colour.</summary>
public abstract class Graphic : Behaviour
{
    private Color _color = Color.White;

    public Color color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>Whether a press on it is caught by the user interface (and kept from the play field).</summary>
    public bool raycastTarget = true;

    /// <summary>Multiplied in by buttons and toggles for their pressed and hover looks.</summary>
    internal Color Tint = Color.White;

    /// <summary>The colour as drawn: its own colour times any button tint.</summary>
    public Color drawColor => _color * Tint;

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>Position in its canvas's draw order after the last layout pass (higher draws later).</summary>
    public int drawOrder { get; internal set; } = -1;

    /// <summary>False for labels in the 3D scene, which have no rect transform.</summary>
    public virtual bool isCanvasElement => true;

    protected override void Awake()
    {
        if (isCanvasElement && GetComponent<RectTransform>() is null) gameObject.AddComponent<RectTransform>();
    }
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A picture on a canvas: a sprite tinted by the colour (a plain box without one), optionally
/// nine-sliced by the sprite's border or filled part way (bars and round timers).
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    public bool preserveAspect;
    private float _fillAmount = 1f;

    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sizes the element to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (sprite is null || sprite.isEmpty) return;
        rectTransform.sizeDelta = new Vector2(sprite.rect.width, sprite.rect.height);
    }

    /// <summary>The rect the picture fills, inside the element's rect, after keeping the aspect if asked.</summary>
    public Rect DrawRect(Rect r)
    {
        if (!preserveAspect || sprite is null || sprite.isEmpty || r.width <= 0 || r.height <= 0) return r;
        float aspect = sprite.rect.width / sprite.rect.height;
        if (r.width / r.height > aspect)
        {
            float w = r.height * aspect;
            return new Rect(r.x + (r.width - w) * 0.5f, r.y, w, r.height);
        }
        float h = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - h) * 0.5f, r.width, h);
    }
}
