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
    private int _w, _h;
    private float _fov;

    protected override void Awake()
    {
        _home = transform.localPosition;
        _captured = true;
    }

    protected override void LateUpdate()
    {
        var s = World.Current.Screen;
        if (s.Width != _w || s.Height != _h || View.fieldOfView != _fov) Apply();
    }

    public void Apply()
    {
        if (!_captured) return;
        var screen = World.Current.Screen;
        _w = screen.Width;
        _h = screen.Height;
        _fov = View.fieldOfView;
        transform.localPosition = _home;
        transform.localScale = Vector3.One;
        if (Back is null || _w <= 0 || _h <= 0) return;
        var sign = ScreenBox();
        var back = Back.screenRect;
        float margin = Margin * _h;
        float left = back.xMax + margin, right = _w - margin;
        bool under = sign.xMin < left && sign.xMax > back.xMin && sign.yMin < back.yMax + margin && sign.yMax > back.yMin;
        if (!under) return;
        // Pixels per unit of the sign's plane at its distance from the anchor.
        float depth = View.WorldToScreenPoint(transform.position).Z;
        float perUnit = _h / (2f * depth * MathF.Tan(_fov * 0.5f * Mathq.Deg2Rad));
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
