using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// Keeps a sign of the mall clear of the screen's back button, as seen from the camera anchor it is
/// looked at from: where the back button would cover it, the sign moves right just far enough, and
/// where the window then has no room for it, it shrinks to fit between the button and the window's
/// right edge. It moves its own holder, so the sign's tap squash and breathing stay its own.
/// </summary>
public sealed class ClearOfBackButton : Behaviour
{
    /// <summary>The camera anchor the sign is seen from (its camera carries the view angle).</summary>
    public Camera View = null!;
    public RectTransform? Back;
    /// <summary>Half the sign's width and height as it can grow (its rim and its breathing), in its own units.</summary>
    public Vector2 HalfSize;
    /// <summary>Free space kept beside the button and the window's edge, as a fraction of the window's height.</summary>
    public float Margin = 0.02f;

    private Vector3 _home;
    private bool _captured;
    private WindowShape _shape;

    protected override void Awake()
    {
        _home = transform.localPosition;
        _captured = true;
    }

    protected override void LateUpdate()
    {
        if (_shape.Changed(View.fieldOfView)) Apply();
    }

    public void Apply()
    {
        if (!_captured) return;
        var screen = World.Current.Screen;
        _shape.Take(View.fieldOfView);
        transform.localPosition = _home;
        transform.localScale = Vector3.One;
        if (Back is null || screen.Width <= 0 || screen.Height <= 0) return;
        var sign = ScreenBox();
        var back = Back.screenRect;
        float margin = Margin * screen.Height;
        float left = back.xMax + margin, right = screen.Width - margin;
        bool under = sign.xMin < left && sign.xMax > back.xMin && sign.yMin < back.yMax + margin && sign.yMax > back.yMin;
        if (!under) return;
        // Pixels per unit of the sign's plane at its distance from the anchor.
        float depth = View.WorldToScreenPoint(transform.position).Z;
        float perUnit = screen.Height / (2f * depth * MathF.Tan(View.fieldOfView * 0.5f * Mathq.Deg2Rad));
        float scale = MathF.Min(1f, (right - left) / sign.width);
        float shift = left + sign.width * scale * 0.5f - sign.center.X;
        var viewRight = View.transform.TransformDirection(Vector3.UnitX);
        transform.position += viewRight * (shift / perUnit);
        transform.localScale = new Vector3(scale);
    }

    /// <summary>The sign's screen box seen from the anchor, at its home place.</summary>
    private Rect ScreenBox()
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int k = 0; k < 4; k++)
        {
            var corner = new Vector3(k % 2 == 0 ? -HalfSize.X : HalfSize.X, k < 2 ? -HalfSize.Y : HalfSize.Y, 0f);
            var p = View.WorldToScreenPoint(transform.TransformPoint(corner));
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }
}

/// <summary>
/// Keeps a panel or button on a screen canvas clear of the back button: where the button would cover
/// it, it narrows to stand between the button and the same room on the right, or, where that would
/// shrink it much more than rising over the button, it rises; it shrinks only as much as the window
/// makes it. It moves and scales its own rect, so what pops in on it pops in place.
/// </summary>
public sealed class PanelClearOfBackButton : Behaviour
{
    public RectTransform? Back;
    /// <summary>Free space kept beside the button and the window's edges, as a fraction of the window's height.</summary>
    public float Margin = 0.015f;
    /// <summary>Beside the button wins while it keeps at least this share of the size rising would keep.</summary>
    public const float BesideWorth = 0.85f;

    private Vector2 _home;
    private bool _captured;
    private WindowShape _shape;

    protected override void Awake()
    {
        if (GetComponent<RectTransform>() is not { } rt) return;
        _home = rt.anchoredPosition;
        _captured = true;
    }

    protected override void OnEnable() => Apply();

    protected override void LateUpdate()
    {
        if (_shape.Changed()) Apply();
    }

    public void Apply()
    {
        if (!_captured || GetComponent<RectTransform>() is not { } rt) return;
        var screen = World.Current.Screen;
        _shape.Take();
        rt.anchoredPosition = _home;
        transform.localScale = Vector3.One;
        if (Back is null || screen.Width <= 0 || screen.Height <= 0) return;
        var panel = rt.screenRect;
        var back = Back.screenRect;
        float m = Margin * screen.Height;
        bool under = panel.xMin < back.xMax + m && panel.xMax > back.xMin - m && panel.yMin < back.yMax + m && panel.yMax > back.yMin - m;
        if (!under || panel.width <= 0 || panel.height <= 0) return;
        // Above the button, across the window; or beside it, kept in the middle between it and its mirror.
        float above = MathF.Min(1f, MathF.Min((screen.Height - m - back.yMax - m) / panel.height, (screen.Width - 2f * m) / panel.width));
        float beside = MathF.Min(1f, MathF.Min(2f * (screen.Width * 0.5f - back.xMax - m) / panel.width, (screen.Height - 2f * m) / panel.height));
        // Staying in its row keeps the layout as made: worth a little more shrinking than rising would need.
        bool rise = beside < BesideWorth * above;
        float k = MathF.Max(0.05f, rise ? above : beside);
        float hw = panel.width * k * 0.5f, hh = panel.height * k * 0.5f;
        var c = panel.center;
        Vector2 target = rise
            ? new Vector2(Clamp(c.X, m + hw, screen.Width - m - hw), Clamp(c.Y, back.yMax + m + hh, screen.Height - m - hh))
            : new Vector2(Clamp(c.X, back.xMax + m + hw, screen.Width - back.xMax - m - hw), Clamp(c.Y, m + hh, screen.Height - m - hh));
        transform.localScale = new Vector3(k, k, 1f);
        var now = rt.screenRect;
        // Pixels per unit of the parent's rect, which the anchored position is measured in.
        float perUnit = now.width / MathF.Max(1e-4f, rt.rect.width * k);
        rt.anchoredPosition = _home + (target - now.center) / perUnit;
    }

    private static float Clamp(float v, float lo, float hi) => hi < lo ? (lo + hi) * 0.5f : Math.Clamp(v, lo, hi);
}

/// <summary>
/// Keeps the shelf's toys in the window and clear of the screen's buttons in the shelf view: where the
/// back button or the buy sign would cover a toy seen from the view's place, or the window's edge cut it
/// off (a short, wide window), the view stands back, keeping the top of the toys where it was, just far
/// enough that the toy clears the button beside it or over it, whichever keeps the shelf larger, and
/// stands inside the window. The whole grid the view glides over moves with it, so every spot keeps its
/// item in the middle.
/// </summary>
public sealed class ShelfClearOfBackButton : Behaviour
{
    /// <summary>The view's place; its camera carries the view angle.</summary>
    public Camera View = null!;
    /// <summary>The reference of the grid the view glides over, which moves with the place.</summary>
    public Transform Grid = null!;
    public ShopItem[] Items = [];
    public RectTransform? Back;
    /// <summary>The buy sign at the foot of the screen, which rises over the back button in a tall window.</summary>
    public RectTransform? Buy;
    /// <summary>Shown while the view is on the shelf: the camera standing there moves with the place.</summary>
    public GameObject? ShelfView;
    /// <summary>Free space kept beside or over the buttons and inside the window's edges, as a fraction of the window's height.</summary>
    public float Margin = 0.02f;
    /// <summary>The most the view stands back, as the share of the toys' size kept.</summary>
    public const float SmallestScale = 0.5f;

    private Vector3 _viewHome, _gridHome;
    private bool _captured;
    private WindowShape _shape;
    // The buy sign finds its own place in a new window shape, maybe after this has measured it.
    private Rect _buyAt;

    /// <summary>The share of the toys' size the view keeps, for tests.</summary>
    public float Scale { get; private set; } = 1f;

    protected override void Awake()
    {
        _viewHome = View.transform.position;
        _gridHome = Grid.position;
        _captured = true;
    }

    protected override void LateUpdate()
    {
        if (_shape.Changed(View.fieldOfView) || (Buy is not null && Buy.screenRect != _buyAt)) Apply();
    }

    public void Apply()
    {
        if (!_captured) return;
        var screen = World.Current.Screen;
        _shape.Take(View.fieldOfView);
        _buyAt = Buy?.screenRect ?? default;
        var before = View.transform.position;
        View.transform.position = _viewHome;
        Grid.position = _gridHome;
        Scale = 1f;
        if (Back is not null && screen.Width > 0 && screen.Height > 0 && Items.Length > 0)
        {
            // Toys have depth, so the first estimate is checked again from where it stands.
            for (int pass = 0; pass < 3; pass++)
            {
                float k = NeededScale(Back.screenRect, out float fixedY);
                if (k >= 0.999f) break;
                k = MathF.Max(k, SmallestScale / Scale);
                var t = View.transform;
                var forward = t.TransformDirection(Vector3.UnitZ);
                float depth = Vector3.Dot(Items[0].transform.position - t.position, forward);
                // The screen row kept in place, as a height on the toys' plane from the view's axis.
                float rise = (fixedY / screen.Height - 0.5f) * 2f * depth * MathF.Tan(View.fieldOfView * 0.5f * Mathq.Deg2Rad);
                var move = -forward * (depth / k - depth) + t.TransformDirection(Vector3.UnitY) * (rise * (1f - 1f / k));
                t.position += move;
                Grid.position += move;
                Scale *= k;
                if (Scale <= SmallestScale + 1e-4f) break;
            }
        }
        if (ShelfView is { activeInHierarchy: true } && Camera.main is { } cam)
            cam.transform.position += View.transform.position - before;
    }

    /// <summary>
    /// The share of the toys' size at which none lies under the button, shrinking towards the middle of
    /// their top edge; 1 when none does now.
    /// </summary>
    private float NeededScale(Rect back, out float fixedY)
    {
        Span<Rect> boxes = stackalloc Rect[Items.Length];
        float top = float.MinValue;
        for (int i = 0; i < Items.Length; i++)
        {
            boxes[i] = ScreenBox(Items[i]);
            top = MathF.Max(top, boxes[i].yMax);
        }
        fixedY = top;
        float m = Margin * _shape.Height, cx = _shape.Width * 0.5f, k = 1f;
        foreach (var box in boxes)
        {
            k = MathF.Min(k, Clear(box, back, top, m, cx));
            if (Buy is not null) k = MathF.Min(k, Clear(box, _buyAt, top, m, cx));
            // Inside the window: the toys shrink towards the middle of their top edge.
            if (box.yMin < m && box.yMin < top) k = MathF.Min(k, (top - m) / (top - box.yMin));
            if (box.xMin < m && box.xMin < cx) k = MathF.Min(k, (cx - m) / (cx - box.xMin));
            if (box.xMax > _shape.Width - m && box.xMax > cx) k = MathF.Min(k, (_shape.Width - m - cx) / (box.xMax - cx));
        }
        return k;
    }

    /// <summary>
    /// The share of its size at which a toy clears a button beside it (a button left of the middle) or
    /// over it, whichever keeps it larger; 1 when the button doesn't cover it now.
    /// </summary>
    private static float Clear(Rect box, Rect button, float top, float m, float cx)
    {
        bool under = box.xMin < button.xMax + m && box.xMax > button.xMin - m && box.yMin < button.yMax + m && box.yMax > button.yMin - m;
        if (!under) return 1f;
        float beside = box.xMin < cx ? (cx - button.xMax - m) / (cx - box.xMin) : 0f;
        float over = box.yMin < top ? (top - button.yMax - m) / (top - box.yMin) : 0f;
        return MathF.Max(beside, over);
    }

    /// <summary>
    /// The screen box of a toy's parts seen from the view's place, the toy at rest on its shelf: the
    /// focused one comes forward, and the view must not depend on which one that is.
    /// </summary>
    private Rect ScreenBox(ShopItem item)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var toy = item.Child;
        // Measured shown or not: a window may change shape while the shop is put away.
        foreach (var r in toy.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (!r.enabled || r.mesh is null) continue;
            var (lo, hi) = (r.mesh.BoundsMin, r.mesh.BoundsMax);
            for (int c = 0; c < 8; c++)
            {
                var local = new Vector3((c & 1) == 0 ? lo.X : hi.X, (c & 2) == 0 ? lo.Y : hi.Y, (c & 4) == 0 ? lo.Z : hi.Z);
                var inToy = toy.InverseTransformPoint(r.transform.TransformPoint(local));
                var p = View.WorldToScreenPoint(item.transform.TransformPoint(Vector3.Transform(inToy, item.OriginalRot)));
                x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
            }
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }
}
