using System.Numerics;

namespace Quillmarsh.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    /// <summary>Screen pixels, origin bottom left.</summary>
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

public enum KeyCode { None, Escape, Space, Return, Backspace, Left, Right, Up, Down, P, M, F12, Tab }

/// <summary>Window size in pixels, set by the host.</summary>
public sealed class ScreenState
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public float Aspect => Height == 0 ? 1f : (float)Width / Height;
}

public static class Screen
{
    public static int width => World.Current.Screen.Width;
    public static int height => World.Current.Screen.Height;

    /// <summary>The whole display's size, not the window's.</summary>
    public static Resolution currentResolution => new(World.Current.Platform.DisplayWidth, World.Current.Platform.DisplayHeight);

    /// <summary>Asks the host for a window of this size; it changes at the end of the frame.</summary>
    public static void SetResolution(int width, int height, bool fullScreen) =>
        World.Current.Platform.ResolutionRequest = (Math.Max(1, width), Math.Max(1, height), fullScreen);
}

/// <summary>
/// What the player's hands do, as the host feeds it: raw fingers, the mouse and keys. Edges
/// (pressed this frame, released this frame) are worked out once per frame.
/// </summary>
public sealed class InputState
{
    private readonly Dictionary<int, Vector2> _fingersNow = new();
    private readonly Dictionary<int, Vector2> _fingersBefore = new();
    private readonly List<Touch> _touches = new();
    private readonly HashSet<KeyCode> _keysNow = new();
    private readonly HashSet<KeyCode> _keysBefore = new();
    private readonly HashSet<KeyCode> _keysDown = new();
    private readonly HashSet<KeyCode> _keysUp = new();
    private readonly bool[] _buttonsNow = new bool[3];
    private readonly bool[] _buttonsBefore = new bool[3];
    private readonly bool[] _buttonsDownFrame = new bool[3];
    private readonly bool[] _buttonsUpFrame = new bool[3];
    private readonly List<int> _ended = new();
    private readonly System.Text.StringBuilder _typedFed = new();

    /// <summary>Screen pixels, origin bottom left.</summary>
    public Vector2 MousePosition { get; private set; }
    private Vector2 _mouseFed;

    /// <summary>True once anything was fed, so hosts without a mouse report no position.</summary>
    public bool MousePresent { get; set; } = true;

    /// <summary>While set, a scripted hand drives the input and hosts don't feed the real mouse and keys.</summary>
    public bool Scripted { get; set; }

    /// <summary>Set by a UI press this frame so the play field ignores it.</summary>
    public bool PointerConsumed { get; set; }

    // Feeding (hosts and scripted input) -----------------------------------------------------------

    public void SetMouse(Vector2 position, bool left, bool right = false, bool middle = false)
    {
        _mouseFed = position;
        _buttonsNow[0] = left;
        _buttonsNow[1] = right;
        _buttonsNow[2] = middle;
    }

    public void SetMousePosition(Vector2 position) => _mouseFed = position;
    public void SetMouseButton(int button, bool down) => _buttonsNow[button] = down;

    public void SetFinger(int fingerId, Vector2 position) => _fingersNow[fingerId] = position;
    public void ReleaseFinger(int fingerId) => _fingersNow.Remove(fingerId);
    public void ReleaseAllFingers() => _fingersNow.Clear();

    /// <summary>Characters typed since the last frame (the keyboard's text input, after layout and shift).</summary>
    public void TypeCharacter(char c) => _typedFed.Append(c);

    public void TypeText(string text) => _typedFed.Append(text);

    public void SetKey(KeyCode key, bool down)
    {
        if (down) _keysNow.Add(key);
        else _keysNow.Remove(key);
    }

    // Reading -------------------------------------------------------------------------------------

    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];
    public IReadOnlyList<Touch> Touches => _touches;

    public bool GetMouseButton(int button) => _buttonsNow[button];
    public bool GetMouseButtonDown(int button) => _buttonsDownFrame[button];
    public bool GetMouseButtonUp(int button) => _buttonsUpFrame[button];

    /// <summary>Whether a press began this frame, by the left mouse button or else the first finger down, and where.</summary>
    public bool PressBegan(out Vector2 at)
    {
        at = MousePosition;
        if (GetMouseButtonDown(0)) return true;
        for (int i = 0; i < _touches.Count; i++)
        {
            if (_touches[i].phase != TouchPhase.Began) continue;
            at = _touches[i].position;
            return true;
        }
        return false;
    }
    /// <summary>The characters typed for this frame, in order; empty when nothing was typed.</summary>
    public string InputString { get; private set; } = "";

    public bool GetKey(KeyCode key) => _keysNow.Contains(key);
    public bool GetKeyDown(KeyCode key) => _keysDown.Contains(key);
    public bool GetKeyUp(KeyCode key) => _keysUp.Contains(key);

    internal void BeginFrame(ScreenState screen)
    {
        PointerConsumed = false;
        MousePosition = _mouseFed;
        InputString = _typedFed.Length == 0 ? "" : _typedFed.ToString();
        _typedFed.Clear();
        for (int i = 0; i < 3; i++)
        {
            _buttonsDownFrame[i] = _buttonsNow[i] && !_buttonsBefore[i];
            _buttonsUpFrame[i] = !_buttonsNow[i] && _buttonsBefore[i];
        }
        _keysDown.Clear();
        _keysUp.Clear();
        foreach (var k in _keysNow) if (!_keysBefore.Contains(k)) _keysDown.Add(k);
        foreach (var k in _keysBefore) if (!_keysNow.Contains(k)) _keysUp.Add(k);

        _touches.Clear();
        foreach (var (id, pos) in _fingersNow)
        {
            if (_fingersBefore.TryGetValue(id, out var before))
            {
                var d = pos - before;
                _touches.Add(new Touch { fingerId = id, position = pos, deltaPosition = d, phase = d == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved });
            }
            else _touches.Add(new Touch { fingerId = id, position = pos, phase = TouchPhase.Began });
        }
        _ended.Clear();
        foreach (var (id, pos) in _fingersBefore)
            if (!_fingersNow.ContainsKey(id))
            {
                _touches.Add(new Touch { fingerId = id, position = pos, phase = TouchPhase.Ended });
                _ended.Add(id);
            }
        _touches.Sort(static (a, b) => a.fingerId.CompareTo(b.fingerId));

        Array.Copy(_buttonsNow, _buttonsBefore, 3);
        _keysBefore.Clear();
        foreach (var k in _keysNow) _keysBefore.Add(k);
        _fingersBefore.Clear();
        foreach (var (id, pos) in _fingersNow) _fingersBefore[id] = pos;
    }

    // Edges are measured against what the previous frame saw, so input written during a frame
    // (a scripted hand) still shows as a press in the next one.
    internal void EndFrame() { }
}

/// <summary>The current world's input.</summary>
public static class Input
{
    private static InputState S => World.Current.Input;
    public static int touchCount => S.TouchCount;
    public static Touch GetTouch(int index) => S.GetTouch(index);
    public static Vector2 mousePosition => S.MousePosition;
    public static bool GetMouseButton(int b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => S.GetMouseButtonUp(b);
    public static bool GetKey(KeyCode k) => S.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => S.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => S.GetKeyUp(k);
    public static string inputString => S.InputString;
}
