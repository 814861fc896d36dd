using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// The mall's menu places are laid out for a window from 4:3 to 21:9. A narrower one, a tall window
/// above all, would cut their sides off, so their view angle widens until the window shows as much
/// across as a 4:3 one; a camera standing at one of them when the window changes shape follows.
/// The title walk, the results, the breaks and the play field frame themselves.
/// </summary>
public sealed class MallFraming : Behaviour
{
    public const float NarrowestAspect = 4f / 3f;
    /// <summary>
    /// A 4:3 window's canvas across, at the canvases' reference height: screen canvases laid out for
    /// 4:3 and wider keep to this width in a narrower window, shrinking rather than running off its sides.
    /// </summary>
    public const float NarrowestCanvasWidth = 720f * NarrowestAspect;

    public Menu MenuRef = null!;
    /// <summary>The menu places' camera anchors, whose cameras carry the view angle the main camera copies.</summary>
    public Camera[] Places = [];
    /// <summary>Their view angle in a window of 4:3 or wider.</summary>
    public float FieldOfView = 50f;

    private WindowShape _shape;

    /// <summary>The vertical view angle that shows as much across in a window of this shape as <paramref name="fov"/> does at 4:3.</summary>
    public static float Widened(float fov, float aspect)
    {
        if (aspect >= NarrowestAspect || aspect <= 0f) return fov;
        float t = MathF.Tan(fov * 0.5f * Mathq.Deg2Rad) * NarrowestAspect / aspect;
        return 2f * MathF.Atan(t) * Mathq.Rad2Deg;
    }

    protected override void Awake() => Apply();

    protected override void LateUpdate()
    {
        if (_shape.Changed()) Apply();
    }

    public void Apply()
    {
        var s = World.Current.Screen;
        _shape.Take();
        float fov = Widened(FieldOfView, s.Height > 0 ? s.Width / (float)s.Height : 1f);
        var cam = MenuRef.Cam is { } c ? c.GetComponent<Camera>() : null;
        foreach (var place in Places)
        {
            place.fieldOfView = fov;
            if (cam is not null && System.Numerics.Vector3.DistanceSquared(cam.transform.position, place.transform.position) < 1e-4f)
                cam.fieldOfView = fov;
        }
    }
}
