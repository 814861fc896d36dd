using System.Numerics;

namespace Quillmarsh.Engine;

/// <summary>What a pointer handler learns: which pointer, where (screen pixels, origin bottom left), where it went down.</summary>
public sealed class PointerEventData
{
    /// <summary>-1 for the mouse, else the finger id.</summary>
    public int pointerId { get; internal set; }
    public Vector2 position { get; internal set; }
    public Vector2 pressPosition { get; internal set; }
    public Vector2 delta { get; internal set; }
    /// <summary>The object under the pointer (the graphic hit), or null.</summary>
    public GameObject? pointerEnter { get; internal set; }
    /// <summary>The object that took the press, or null.</summary>
    public GameObject? pointerPress { get; internal set; }
    public bool isMouse => pointerId < 0;
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }

/// <summary>
/// Lays out every canvas, hit-tests pointers against raycast-target graphics (topmost first) and sends
/// enter, exit, down, up and click to the handlers on the hit object or its parents. It runs before any
/// component's frame step, so a press that lands on the user interface marks the input as consumed
/// (<see cref="InputState.PointerConsumed"/>) before the play field reads it; the press stays consumed
/// while held and in the frame it is released. Layout runs again after the late frame steps, for drawing.
/// </summary>
public sealed class UISystem : EngineSystem
{
    private const int MaxPointers = 11; // the mouse and ten fingers

    private sealed class PointerState
    {
        public readonly PointerEventData Data = new();
        public readonly List<GameObject> Hovered = new();
        public readonly List<GameObject> NewHovered = new();
        public GameObject? PressHandler;
        public GameObject? ClickHandler;
        public bool PressedOnUI;
        public bool Down;
    }

    private readonly List<Canvas> _canvases = new(64);
    private readonly List<Graphic> _drawList = new();
    private readonly List<int> _canvasStarts = new();
    private readonly PointerState[] _pointers = new PointerState[MaxPointers];
    private int _passStamp;

    public override int Order => -100;

    /// <summary>Canvases in draw order (ascending sorting order, ties in the order they were enabled).</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Every graphic of every canvas in draw order after the last layout pass (may hold objects destroyed since).</summary>
    public IReadOnlyList<Graphic> DrawList => _drawList;

    public UISystem()
    {
        for (int i = 0; i < MaxPointers; i++) _pointers[i] = new PointerState { Data = { pointerId = i - 1 } };
    }

    internal void Add(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        _canvases.Add(c);
    }

    internal void Remove(Canvas c) => _canvases.Remove(c);

    public override void BeforeUpdate()
    {
        LayoutPass();
        HandlePointers();
    }

    /// <summary>
    /// The pass after the frame's steps places the interface for drawing. A host that never draws
    /// (the headless program) switches it off: input is hit-tested against the pass before each frame.
    /// </summary>
    public bool LaysOutForDrawing { get; set; } = true;

    public override void AfterLateUpdate()
    {
        if (LaysOutForDrawing) LayoutPass();
    }

    public override void ObjectRemoved(GameObject go)
    {
        // Called for every removed object: index loops, no closures.
        for (int i = _canvases.Count - 1; i >= 0; i--)
            if (_canvases[i].gameObject == go) _canvases.RemoveAt(i);
        foreach (var p in _pointers)
        {
            while (p.Hovered.Remove(go)) { }
            if (p.PressHandler == go) p.PressHandler = null;
            if (p.ClickHandler == go) p.ClickHandler = null;
        }
    }

    // Layout --------------------------------------------------------------------------------------------

    /// <summary>Places every element of every active canvas and refreshes the draw list.</summary>
    public void LayoutPass()
    {
        _passStamp++;
        SortCanvases();
        _drawList.Clear();
        _canvasStarts.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            _canvasStarts.Add(_drawList.Count);
            if (c.IsDestroyed || !c.isActiveAndEnabled) continue;
            var rt = c.rectTransform;
            var size = c.size;
            rt.PassSize = size;
            rt.PassMatrix = Matrix3x2.CreateTranslation(size * rt.pivot);
            rt.PassCanvas = c;
            rt.PassStamp = _passStamp;
            Visit(c.transform, rt, c);
        }
    }

    private void Visit(Transform t, RectTransform parentRect, Canvas canvas)
    {
        var go = t.gameObject;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && !g.IsDestroyed && g.isCanvasElement && g.isActiveAndEnabled)
            {
                g.drawOrder = _drawList.Count;
                _drawList.Add(g);
            }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.gameObject.activeInHierarchy) continue;
            var crt = child.gameObject.GetComponent<RectTransform>();
            var next = parentRect;
            if (crt is not null && child.gameObject.GetComponent<Canvas>() is null)
            {
                crt.PassMatrix = crt.Place(parentRect.PassSize, parentRect.pivot, parentRect.PassMatrix, out var size);
                crt.PassSize = size;
                crt.PassCanvas = canvas;
                crt.PassStamp = _passStamp;
                next = crt;
            }
            else if (crt is not null) continue; // a nested canvas draws on its own
            Visit(child, next, canvas);
        }
    }

    private void SortCanvases()
    {
        // Insertion sort: stable, and nothing allocated for a list that is nearly always in order.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].sortingOrder > c.sortingOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    /// <summary>From a graphic's units (relative to its pivot) to screen pixels, as of the last layout pass.</summary>
    public static Matrix3x2 ScreenMatrix(Graphic g)
    {
        var rt = g.rectTransform;
        var canvas = rt.PassCanvas;
        return canvas is null ? rt.localToScreen : rt.PassMatrix * Matrix3x2.CreateScale(canvas.scaleFactor);
    }

    /// <summary>A graphic's rect (relative to its pivot) as of the last layout pass.</summary>
    public static Rect PassRect(Graphic g)
    {
        var rt = g.rectTransform;
        var s = rt.PassSize;
        return new Rect(-rt.pivot.X * s.X, -rt.pivot.Y * s.Y, s.X, s.Y);
    }

    // Hit testing ---------------------------------------------------------------------------------------

    /// <summary>The topmost raycast-target graphic under a screen point, or null.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        for (int i = _drawList.Count - 1; i >= 0; i--)
        {
            var g = _drawList[i];
            if (!g.raycastTarget || g.IsDestroyed || !g.isActiveAndEnabled) continue;
            if (!Matrix3x2.Invert(ScreenMatrix(g), out var inv)) continue;
            var local = Vector2.Transform(screen, inv);
            if (PassRect(g).Contains(local)) return g;
        }
        return null;
    }

    /// <summary>Whether a screen point is over the user interface (a raycast-target graphic).</summary>
    public bool IsPointerOverUI(Vector2 screen) => Raycast(screen) is not null;

    private void HandlePointers()
    {
        var input = World.Input;
        if (input.MousePresent)
        {
            bool down = input.GetMouseButtonDown(0), up = input.GetMouseButtonUp(0), held = input.GetMouseButton(0);
            Pointer(_pointers[0], input.MousePosition, down, up, held, hoverWhenUp: true);
        }
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            int slot = t.fingerId + 1;
            if (slot < 1 || slot >= MaxPointers) continue;
            bool began = t.phase == TouchPhase.Began, ended = t.phase is TouchPhase.Ended or TouchPhase.Canceled;
            Pointer(_pointers[slot], t.position, began, ended, !ended, hoverWhenUp: false);
        }
    }

    private void Pointer(PointerState p, Vector2 pos, bool down, bool up, bool held, bool hoverWhenUp)
    {
        var data = p.Data;
        data.delta = pos - data.position;
        data.position = pos;
        var hit = Raycast(pos);
        var hitObject = hit?.gameObject;
        data.pointerEnter = hitObject;

        // Hover follows the mouse always; a finger hovers only while it is down (leaving after its release).
        bool hovering = hoverWhenUp || held || down || up;
        UpdateHover(p, hovering ? hitObject : null);

        if (down)
        {
            data.pressPosition = pos;
            p.Down = true;
            p.PressedOnUI = hitObject is not null;
            p.ClickHandler = hitObject is null ? null : FindUp<IPointerClickHandler>(hitObject);
            p.PressHandler = hitObject is null ? null : FindUp<IPointerDownHandler>(hitObject) ?? p.ClickHandler;
            data.pointerPress = p.PressHandler;
            if (p.PressHandler is not null) Send<IPointerDownHandler>(p.PressHandler, data, static (h, e) => h.OnPointerDown(e));
        }
        if (p.PressedOnUI && (down || held || up)) World.Input.PointerConsumed = true;
        if (up && p.Down)
        {
            p.Down = false;
            if (p.PressHandler is not null) Send<IPointerUpHandler>(p.PressHandler, data, static (h, e) => h.OnPointerUp(e));
            if (p.ClickHandler is not null && hitObject is not null && FindUp<IPointerClickHandler>(hitObject) == p.ClickHandler)
                Send<IPointerClickHandler>(p.ClickHandler, data, static (h, e) => h.OnPointerClick(e));
            p.PressHandler = p.ClickHandler = null;
            data.pointerPress = null;
            p.PressedOnUI = false;
            if (!hoverWhenUp) UpdateHover(p, null);
        }
    }

    private void UpdateHover(PointerState p, GameObject? hit)
    {
        var now = p.NewHovered;
        now.Clear();
        for (var t = hit?.transform; t is not null; t = t.parent)
        {
            now.Add(t.gameObject);
            if (t.gameObject.GetComponent<Canvas>() is not null) break;
        }
        // Leave what is no longer under the pointer (innermost first), then enter what newly is (outermost first).
        for (int i = 0; i < p.Hovered.Count; i++)
        {
            var go = p.Hovered[i];
            if (!now.Contains(go) && !go.IsDestroyed) Send<IPointerExitHandler>(go, p.Data, static (h, e) => h.OnPointerExit(e), false);
        }
        for (int i = now.Count - 1; i >= 0; i--)
        {
            var go = now[i];
            if (!p.Hovered.Contains(go)) Send<IPointerEnterHandler>(go, p.Data, static (h, e) => h.OnPointerEnter(e), false);
        }
        p.Hovered.Clear();
        p.Hovered.AddRange(now);
    }

    /// <summary>The hit object or its nearest parent that carries an enabled handler of the kind.</summary>
    private static GameObject? FindUp<T>(GameObject go) where T : class
    {
        for (var t = go.transform; t is not null; t = t.parent)
        {
            if (HasHandler<T>(t.gameObject)) return t.gameObject;
            if (t.gameObject.GetComponent<Canvas>() is not null) break;
        }
        return null;
    }

    private static bool HasHandler<T>(GameObject go) where T : class
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i] is Behaviour b && b.isActiveAndEnabled) return true;
        return false;
    }

    private static void Send<T>(GameObject go, PointerEventData e, Action<T, PointerEventData> call, bool onlyEnabled = true) where T : class
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || comps[i] is not Behaviour b) continue;
            if (b.IsDestroyed || (onlyEnabled && !b.isActiveAndEnabled) || (!onlyEnabled && !b.enabled)) continue;
            try { call(h, e); }
            catch (Exception ex) { Log.Error($"{b.GetType().Name} on '{go.name}' failed: {ex}"); }
        }
    }
}

/// <summary>Builders for user-interface objects in code.</summary>
public static class UI
{
    public static Canvas CreateCanvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>An empty element pinned at <paramref name="anchor"/> (pivot the same) of its parent.</summary>
    public static RectTransform CreateRect(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position = default)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.Anchor(anchor);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    public static Image CreateImage(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position = default, Sprite? sprite = null, Color? color = null)
    {
        var rt = CreateRect(name, parent, anchor, size, position);
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color ?? Color.White;
        return img;
    }

    public static T CreateLabel<T>(string name, Transform parent, Vector2 anchor, Vector2 size, string text, float fontSize = 32f,
        Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter, Vector2 position = default) where T : TextLabel, new()
    {
        var rt = CreateRect(name, parent, anchor, size, position);
        var label = rt.gameObject.AddComponent<T>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = color ?? Color.White;
        label.alignment = alignment;
        return label;
    }

    public static Text CreateText(string name, Transform parent, Vector2 anchor, Vector2 size, string text, float fontSize = 32f,
        Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter, Vector2 position = default) =>
        CreateLabel<Text>(name, parent, anchor, size, text, fontSize, color, alignment, position);

    /// <summary>A button: a background image with a centred label child named "Text".</summary>
    public static Button CreateButton(string name, Transform parent, Vector2 anchor, Vector2 size, string caption, Vector2 position = default,
        Sprite? sprite = null, Color? color = null, float fontSize = 30f)
    {
        var img = CreateImage(name, parent, anchor, size, position, sprite, color);
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        var label = CreateText("Text", img.transform, new Vector2(0.5f, 0.5f), size, caption, fontSize, Color.Black);
        label.rectTransform.Stretch();
        return b;
    }

    /// <summary>A toggle: a box image with a check-mark image child named "Checkmark".</summary>
    public static Toggle CreateToggle(string name, Transform parent, Vector2 anchor, Vector2 size, bool isOn, Vector2 position = default,
        Sprite? box = null, Sprite? check = null)
    {
        var img = CreateImage(name, parent, anchor, size, position, box, Color.White);
        var t = img.gameObject.AddComponent<Toggle>();
        t.targetGraphic = img;
        var mark = CreateImage("Checkmark", img.transform, new Vector2(0.5f, 0.5f), size * 0.7f, default, check, new Color(0.2f, 0.6f, 0.3f));
        t.graphic = mark;
        t.SetIsOnWithoutNotify(isOn);
        mark.enabled = isOn;
        return t;
    }
}
