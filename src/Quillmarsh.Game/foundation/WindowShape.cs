using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// The window size a layout was last made for, and the view angle it was seen through where that
/// counts: a behaviour that fits itself to the window asks each frame whether either has changed.
/// </summary>
public struct WindowShape
{
    public int Width { get; private set; }
    public int Height { get; private set; }
    private float _fieldOfView;

    /// <summary>Whether the window, or the view angle given, differs from the ones last taken.</summary>
    public readonly bool Changed(float fieldOfView = 0f)
    {
        var s = World.Current.Screen;
        return s.Width != Width || s.Height != Height || fieldOfView != _fieldOfView;
    }

    /// <summary>Takes the window as it is now, and the view angle given, as the ones laid out for.</summary>
    public void Take(float fieldOfView = 0f)
    {
        var s = World.Current.Screen;
        Width = s.Width;
        Height = s.Height;
        _fieldOfView = fieldOfView;
    }
}
