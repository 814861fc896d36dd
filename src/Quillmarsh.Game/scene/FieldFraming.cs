using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// Places the play-field camera anchor for the window's shape: the view keeps its direction and field
/// of view, and stands just far enough back (and shifted) that the table, every customer with its
/// order card and next-order preview fit below the heads-up display, from 4:3 to 21:9 and in portrait.
/// A camera standing at the anchor when the window changes shape moves with it.
/// </summary>
public sealed class FieldFraming : Behaviour
{
    /// <summary>The direction the play field is seen from, and the point it looks at.</summary>
    public static readonly Vector3 ViewFrom = new(10f, 20f, -10f), LookAt = new(0f, 0f, 0.5f);
    public const float FieldOfView = 45f;
    /// <summary>Free space at the window's sides and bottom, as a fraction of the window.</summary>
    public const float SideMargin = 0.015f, BottomMargin = 0.02f;

    /// <summary>World points that must stay in view; filled by the builder.</summary>
    public List<Vector3> Points = new();
    /// <summary>Half sizes of upright, camera-facing boxes about some of the points (order cards, faces).</summary>
    public List<(Vector3 centre, Vector2 half)> Boxes = new();

    private WindowShape _shape;


    protected override void Awake() => Apply();

    protected override void LateUpdate()
    {
        if (_shape.Changed()) Apply();
    }

    public void Apply()
    {
        var s = World.Current.Screen;
        _shape.Take();
        var before = transform.position;
        var (pos, rot, fov) = Fit(s.Width, s.Height);
        transform.SetPositionAndRotation(pos, rot);
        // The anchor's camera carries the play field's view angle, which the menus copy when a game starts.
        var own = GetComponent<Camera>() ?? gameObject.AddComponent(new Camera { enabled = false });
        own.fieldOfView = fov;
        // A camera on the old anchor (playing) follows; one elsewhere (the mall) is left alone.
        var cam = Camera.main;
        if (cam is not null && Vector3.DistanceSquared(cam.transform.position, before) < 1e-4f)
        {
            cam.transform.SetPositionAndRotation(pos, rot);
            cam.fieldOfView = fov;
        }
    }

    /// <summary>
    /// The anchor's pose and view angle for a window of the given size. A narrow window first stands the
    /// camera back, but no further than a little past where a 16:9 window has it (the fog would wash the
    /// table out); past that it widens the view instead.
    /// </summary>
    public (Vector3 position, Quaternion rotation, float fieldOfView) Fit(int width, int height)
    {
        var rot = Mathq.LookRotation(LookAt - ViewFrom);
        float maxDistance = Solve(1280, 720, FieldOfView).d * 1.12f;
        float fov = FieldOfView;
        var fit = Solve(width, height, fov);
        if (fit.d > maxDistance)
        {
            float lo = FieldOfView, hi = 110f;
            for (int it = 0; it < 30; it++)
            {
                float mid = (lo + hi) * 0.5f;
                if (Solve(width, height, mid).d <= maxDistance) hi = mid; else lo = mid;
            }
            fov = hi;
            fit = Solve(width, height, fov);
        }
        var f = Mathq.Rotate(rot, Vector3.UnitZ);
        var right = Mathq.Rotate(rot, Vector3.UnitX);
        var up = Mathq.Rotate(rot, Vector3.UnitY);
        return (LookAt - f * fit.d + right * fit.a + up * fit.b, rot, fov);
    }

    /// <summary>How far back (d), sideways (a) and up (b) a camera with this view angle stands to show everything.</summary>
    private (float d, float a, float b) Solve(int width, int height, float fieldOfView)
    {
        var rot = Mathq.LookRotation(LookAt - ViewFrom);
        var f = Mathq.Rotate(rot, Vector3.UnitZ);
        var right = Mathq.Rotate(rot, Vector3.UnitX);
        var up = Mathq.Rotate(rot, Vector3.UnitY);
        float aspect = height <= 0 ? 1f : (float)width / height;
        float th = MathF.Tan(fieldOfView * 0.5f * Mathq.Deg2Rad);
        float top = HudLayout.TopBand(width, height) + 0.01f;
        // Allowed slopes (view-space x/z, y/z) of the band the field may use.
        float hiX = (1f - 2f * SideMargin) * th * aspect, loX = -hiX;
        float hiY = (1f - 2f * top) * th, loY = (2f * BottomMargin - 1f) * th;

        // Every point in the frame of a camera at the look-at point; moving back by d adds d to z.
        var local = new List<Vector3>(Points.Count + Boxes.Count * 4);
        void Add(Vector3 p)
        {
            var d = p - LookAt;
            local.Add(new Vector3(Vector3.Dot(d, right), Vector3.Dot(d, up), Vector3.Dot(d, f)));
        }
        foreach (var p in Points) Add(p);
        foreach (var (c, half) in Boxes)
            for (int k = 0; k < 4; k++)
                Add(c + right * (k % 2 == 0 ? -half.X : half.X) + up * (k < 2 ? -half.Y : half.Y));
        var pts = local.ToArray();

        float lo = 1f, hi = 400f;
        for (int it = 0; it < 40; it++)
        {
            float mid = (lo + hi) * 0.5f;
            if (Feasible(pts, mid, loX, hiX, loY, hiY, out _, out _)) hi = mid; else lo = mid;
        }
        Feasible(pts, hi, loX, hiX, loY, hiY, out float a, out float b);
        return (hi, a, b);
    }

    /// <summary>Whether some sideways shift a and upward shift b of a camera d back shows every point inside the band.</summary>
    private static bool Feasible(Vector3[] local, float d, float loX, float hiX, float loY, float hiY, out float a, out float b)
    {
        float aMin = float.MinValue, aMax = float.MaxValue, bMin = float.MinValue, bMax = float.MaxValue;
        foreach (var p in local)
        {
            float z = p.Z + d;
            if (z < 1f) { a = b = 0f; return false; }
            // x - a within [loX z, hiX z]  =>  a within [x - hiX z, x - loX z].
            aMin = MathF.Max(aMin, p.X - hiX * z);
            aMax = MathF.Min(aMax, p.X - loX * z);
            bMin = MathF.Max(bMin, p.Y - hiY * z);
            bMax = MathF.Min(bMax, p.Y - loY * z);
        }
        a = (aMin + aMax) * 0.5f;
        b = (bMin + bMax) * 0.5f;
        return aMin <= aMax && bMin <= bMax;
    }
}

/// <summary>Keeps a floating scene label wholly on screen and below the heads-up display, however narrow the window.</summary>
public sealed class KeepInView : Behaviour
{
    private TextLabel? _label;

    protected override void Awake() => _label = GetComponent<TextLabel>();

    protected override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam is null || _label is null) return;
        var s = World.Current.Screen;
        var v = cam.WorldToViewportPoint(transform.position);
        if (v.Z <= cam.nearClipPlane) return;
        float th = MathF.Tan(cam.fieldOfView * 0.5f * Mathq.Deg2Rad);
        var scale = transform.lossyScale;
        // Half the text's size in viewport units at its distance.
        float hw = _label.preferredWidth * SdfText.WorldUnitsPerPoint * MathF.Abs(scale.X) * 0.5f / (2f * v.Z * th * cam.aspect);
        float hh = _label.preferredHeight * SdfText.WorldUnitsPerPoint * MathF.Abs(scale.Y) * 0.5f / (2f * v.Z * th);
        float top = 1f - HudLayout.TopBand(s.Width, s.Height);
        float x = hw * 2f >= 0.98f ? 0.5f : Math.Clamp(v.X, 0.01f + hw, 0.99f - hw);
        float y = Math.Clamp(v.Y, 0.02f + hh, MathF.Max(0.02f + hh, top - hh));
        if (x != v.X || y != v.Y) transform.position = cam.ViewportToWorldPoint(new Vector3(x, y, v.Z));
    }
}
