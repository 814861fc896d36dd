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
/// Keeps the shelf's toys in the window and clear of what stands on the screen in the shelf view: where the
/// shop keeper's bubble or the coins would cover a toy seen from the view's place, the view rises just far
/// enough that the toys stand under them; where the back button or the buy sign would cover one, or the
/// window's edge cut it off (a short, wide window), the view stands back, keeping the top of the toys where
/// it was, just far enough that the toy clears the button beside it or over it, whichever keeps the shelf
/// larger, and stands inside the window. The whole grid the view glides over moves with it, so every spot
/// keeps its item. The glide to a side column goes only as far as keeps the rest of the shelf in the window
/// and clear of the buttons, and the shop keeper stands beside the shelf, clear of every toy.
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
    /// <summary>The shop keeper's bubble, laid out here first; it and the coins beside it stand over the shelf.</summary>
    public ShopSpeechLayout? Speech;
    /// <summary>The shelf view's glide, told how far across it may go; its camera moves with the place while it is on.</summary>
    public TouchDrag? Drag;
    /// <summary>The shop keeper behind the counter, and the menu that keeps her place.</summary>
    public Menu? MenuRef;
    /// <summary>Free space kept beside or over the buttons and inside the window's edges, as a fraction of the window's height.</summary>
    public float Margin = 0.02f;
    /// <summary>The most the view stands back, as the share of the toys' size kept.</summary>
    public const float SmallestScale = 0.5f;

    private Vector3 _viewHome, _gridHome, _keeperHome, _keeperSize = Vector3.One;
    private bool _captured;
    private WindowShape _shape;
    // The buy sign finds its own place in a new window shape, maybe after this has measured it.
    private Rect _buyAt;
    private readonly Rect[] _above = new Rect[2];
    private int _speechLayouts = -1;
    // Her bubble's size comes from the fonts, which a headless run only stands in for: it and the keeper
    // count from the first visit to the shelf on, so a run that never goes there lays out the same either way.
    private bool _inUse;

    /// <summary>The share of the toys' size the view keeps, for tests.</summary>
    public float Scale { get; private set; } = 1f;

    protected override void Awake()
    {
        _viewHome = View.transform.position;
        _gridHome = Grid.position;
        if (MenuRef is not null)
        {
            _keeperHome = MenuRef.ShopAlice.transform.localPosition;
            _keeperSize = MenuRef.ShopAlice.transform.localScale;
        }
        _captured = true;
    }

    protected override void LateUpdate()
    {
        if (_shape.Changed(View.fieldOfView) || (Buy is not null && Buy.screenRect != _buyAt) || (_inUse && Speech is not null && (Speech.Stale || Speech.Layouts != _speechLayouts))) Apply();
    }

    /// <summary>The shelf view is about to be seen: from now on the framing keeps clear of her bubble and places her.</summary>
    public void FrameForUse()
    {
        if (_inUse) return;
        _inUse = true;
        Apply();
    }

    public void Apply()
    {
        if (!_captured) return;
        var screen = World.Current.Screen;
        _shape.Take(View.fieldOfView);
        _buyAt = Buy?.screenRect ?? default;
        int above = 0;
        if (Speech is not null && _inUse)
        {
            if (Speech.Stale) Speech.Apply();
            _speechLayouts = Speech.Layouts;
            _above[above++] = Speech.GetComponent<RectTransform>()!.screenRect;
            _above[above++] = Speech.Coins.screenRect;
        }
        View.transform.position = _viewHome;
        Grid.position = _gridHome;
        Scale = 1f;
        var reach = new Vector2(float.NegativeInfinity, float.PositiveInfinity);
        if (Back is not null && screen.Width > 0 && screen.Height > 0 && Items.Length > 0)
        {
            var t = View.transform;
            // Toys have depth, so each move is checked again from where it stands.
            for (int pass = 0; pass < 5; pass++)
            {
                float k = NeededScale(Back.screenRect, _above.AsSpan(0, above), out float fixedY, out float drop);
                float depth = Vector3.Dot(Items[0].transform.position - t.position, t.TransformDirection(Vector3.UnitZ));
                if (drop > 0.5f)
                {
                    // Rising, the view sees the toys lower, under the bubble.
                    var lift = t.TransformDirection(Vector3.UnitY) * (drop / PerUnit(depth));
                    t.position += lift;
                    Grid.position += lift;
                    continue;
                }
                if (k >= 0.999f) break;
                k = MathF.Max(k, SmallestScale / Scale);
                var forward = t.TransformDirection(Vector3.UnitZ);
                // The screen row kept in place, as a height on the toys' plane from the view's axis.
                float rise = (fixedY / screen.Height - 0.5f) * 2f * depth * MathF.Tan(View.fieldOfView * 0.5f * Mathq.Deg2Rad);
                var move = -forward * (depth / k - depth) + t.TransformDirection(Vector3.UnitY) * (rise * (1f - 1f / k));
                t.position += move;
                Grid.position += move;
                Scale *= k;
                if (Scale <= SmallestScale + 1e-4f) break;
            }
            reach = Reach(Back.screenRect);
            if (_inUse) PlaceKeeper(reach);
        }
        if (Drag is not null)
        {
            Drag.Reach = reach;
            Drag.StandAtFocus();
        }
    }

    private float PerUnit(float depth) => _shape.Height / (2f * MathF.Max(1e-3f, depth) * MathF.Tan(View.fieldOfView * 0.5f * Mathq.Deg2Rad));

    /// <summary>
    /// The share of the toys' size at which none lies under a button, shrinking towards the middle of
    /// their top edge, 1 when none does now; and how far they must first go down to clear what stands over them.
    /// </summary>
    private float NeededScale(Rect back, ReadOnlySpan<Rect> above, out float fixedY, out float drop)
    {
        Span<Rect> boxes = stackalloc Rect[Items.Length];
        float top = float.MinValue;
        for (int i = 0; i < Items.Length; i++)
        {
            // Any of the top row may be focused with the view across from it.
            boxes[i] = ScreenBox(i, i < Columns);
            top = MathF.Max(top, boxes[i].yMax);
        }
        fixedY = top;
        drop = 0f;
        float m = Margin * _shape.Height, cx = _shape.Width * 0.5f, k = 1f;
        foreach (var box in boxes)
        {
            foreach (var over in above)
                if (box.xMin < over.xMax + m && box.xMax > over.xMin - m) drop = MathF.Max(drop, box.yMax - (over.yMin - m));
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
    /// How far across the grid's reference the view may stand, in its local x: as far each way as the
    /// toys, seen from there, stay in the window and clear of the buttons and what stands over them.
    /// </summary>
    private Vector2 Reach(Rect back)
    {
        var t = View.transform;
        var home = t.position;
        var right = t.TransformDirection(Vector3.UnitX);
        float homeX = Grid.InverseTransformPoint(home).X;
        var reach = new Vector2(homeX, homeX);
        for (int side = -1; side <= 1; side += 2)
        {
            float go = 0f;
            // Toys nearer the view slide further: the first estimate is checked from where it leads.
            for (int pass = 0; pass < 3; pass++)
            {
                t.position = home + right * (side * go);
                float room = Room(back, side);
                if (MathF.Abs(room) < 0.5f) break;
                float depth = Vector3.Dot(Items[0].transform.position - t.position, t.TransformDirection(Vector3.UnitZ)) - 0.8f;
                go = MathF.Max(0f, go + room / PerUnit(depth));
            }
            t.position = home;
            float x = Grid.InverseTransformPoint(home + right * (side * go)).X;
            if (side < 0) reach.X = MathF.Min(x, homeX);
            else reach.Y = MathF.Max(x, homeX);
        }
        return reach;
    }

    /// <summary>
    /// The room in pixels the toys have to slide the other way as the view moves towards <paramref name="side"/>
    /// (-1 left, 1 right) before one leaves the window or meets a button or what stands over them; below 0 when one already has.
    /// </summary>
    private float Room(Rect back, int side)
    {
        float m = Margin * _shape.Height, room = float.MaxValue;
        var above = _above.AsSpan(0, Speech is null ? 0 : 2);
        // Going that way, the view stands for the side column, whose toy is the one in focus.
        int focused = side < 0 ? 0 : Columns - 1;
        for (int i = 0; i < Items.Length; i++)
        {
            var box = ScreenBox(i, i == focused);
            room = MathF.Min(room, side > 0 ? box.xMin - m : _shape.Width - m - box.xMax);
            room = MathF.Min(room, Beside(box, back, side, m));
            if (Buy is not null) room = MathF.Min(room, Beside(box, _buyAt, side, m));
            foreach (var over in above) room = MathF.Min(room, Beside(box, over, side, m));
        }
        return room;
    }

    // The room a toy has before it meets a rect in its row, sliding left (side 1) or right (side -1).
    private static float Beside(Rect box, Rect other, int side, float m)
    {
        if (box.yMin >= other.yMax + m || box.yMax <= other.yMin - m) return float.MaxValue;
        if (side > 0) return box.xMin >= other.xMin ? box.xMin - other.xMax - m : float.MaxValue;
        return box.xMax <= other.xMax ? other.xMin - m - box.xMax : float.MaxValue;
    }

    /// <summary>
    /// Stands the shop keeper right of the shelf as seen from the view, wherever across the view goes, so
    /// she covers no toy: she steps right as far as the cabinet beside her lets her, and where that is not
    /// enough (a window that stands the view back) she stands a little smaller.
    /// </summary>
    private void PlaceKeeper(Vector2 reach)
    {
        if (MenuRef is null) return;
        var keeper = MenuRef.ShopAlice.transform;
        var shown = keeper.localPosition;
        var wasHome = MenuRef.OriginalShopAlicePos;
        keeper.localPosition = _keeperHome;
        keeper.localScale = _keeperSize;
        var t = View.transform;
        var home = t.position;
        float m = Margin * _shape.Height, need = 0f, half = 1f, perUnit = 1f;
        float homeX = Grid.InverseTransformPoint(home).X;
        for (int column = 0; column < 3; column++)
        {
            float x = column == 0 ? reach.X : column == 1 ? homeX : reach.Y;
            int focused = column == 0 ? 0 : column == 1 ? Columns / 2 : Columns - 1;
            if (!float.IsFinite(x)) continue;
            var at = Grid.InverseTransformPoint(home);
            t.position = Grid.TransformPoint(at with { X = x });
            var her = Bounds(keeper);
            for (int i = 0; i < Items.Length; i++)
            {
                // Either row's toy in that column may be the one in focus; her arms swing as she talks.
                var box = ScreenBox(i, i % Columns == focused);
                if (box.yMin >= her.yMax || box.yMax <= her.yMin || box.xMax + 2f * m - her.xMin <= need) continue;
                need = box.xMax + 2f * m - her.xMin;
                half = MathF.Max(1f, her.width * 0.5f);
                perUnit = PerUnit(Vector3.Dot(keeper.position - t.position, t.TransformDirection(Vector3.UnitZ)));
            }
        }
        t.position = home;
        float stepPx = MathF.Min(need, KeeperReach * perUnit);
        // Smaller about her feet, her left side comes in by the rest.
        float size = MathF.Max(SmallestKeeper, 1f - (need - stepPx) / half);
        var step = t.TransformDirection(Vector3.UnitX) * (stepPx / perUnit);
        var parent = keeper.parent;
        var place = parent is null ? _keeperHome + step : parent.InverseTransformPoint(parent.TransformPoint(_keeperHome) + step);
        keeper.localPosition = shown + (place - wasHome);
        keeper.localScale = _keeperSize * size;
        MenuRef.OriginalShopAlicePos = place;
    }

    /// <summary>How far the shop keeper may step right, in world units, before she meets the TV's cabinet.</summary>
    public float KeeperReach = 0.5f;
    /// <summary>The smallest share of her size she stands at.</summary>
    public const float SmallestKeeper = 0.7f;

    /// <summary>The screen box of everything drawn under a root, seen from the view's place.</summary>
    private Rect Bounds(Transform root)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (!r.enabled || r.mesh is null) continue;
            var (lo, hi) = (r.mesh.BoundsMin, r.mesh.BoundsMax);
            for (int c = 0; c < 8; c++)
            {
                var p = View.WorldToScreenPoint(r.transform.TransformPoint(new Vector3((c & 1) == 0 ? lo.X : hi.X, (c & 2) == 0 ? lo.Y : hi.Y, (c & 4) == 0 ? lo.Z : hi.Z)));
                x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
            }
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    // Columns of the grid: the top row's items come first.
    private int Columns => Drag is null ? Items.Length : Math.Max(1, (int)Drag.NumberOfSpaces.X);

    /// <summary>
    /// The screen box of a toy's parts seen from the view's place, at rest on its shelf, and when it is the
    /// one in focus also as it comes forward and spins.
    /// </summary>
    private Rect ScreenBox(int index, bool focused)
    {
        var item = Items[index];
        int turns = focused ? FocusTurns : 0;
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
                for (int turn = -1; turn < turns; turn++)
                {
                    var at = turn < 0
                        ? Vector3.Transform(inToy, item.OriginalRot)
                        : item.FocusPos + Vector3.Transform(inToy, item.OriginalRot * Mathq.Euler(0, turn * 360f / turns, 0));
                    var p = View.WorldToScreenPoint(item.transform.TransformPoint(at));
                    x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
                }
            }
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    // Turns of the spinning focused toy measured.
    private const int FocusTurns = 12;
}
