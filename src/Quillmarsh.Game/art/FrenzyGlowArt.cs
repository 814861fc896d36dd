using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// The frenzy's flickering background: a wide burst of pink rays lying just under the table, so it
/// fans out all round the table's edges and fades into the cage below. The rays are turned off the
/// picture's axes, so each flip of its scale (the frenzy flips x, and y every other time) moves them:
/// the burst flickers as it flips.
/// </summary>
public static class FrenzyGlowArt
{
    /// <summary>Across the burst, in world units: wider than any window shows around the table.</summary>
    public const float Size = 56f;
    /// <summary>Just under the table's underside.</summary>
    public const float Height = -1.1f;
    public const int Rays = 14;
    // Rays and gaps differ by well under a tenth in brightness: the flips ten times a second read as a
    // shimmer, never as a strobe.
    public static readonly Color RayColour = Color.FromHex("#FF86E6");
    public static readonly Color GapColour = Color.FromHex("#FFA0ED");

    private static readonly Color SeeThroughWhite = new(1f, 1f, 1f, 0.99f);
    private static Texture2D? _texture;

    public static GameObject Build(Transform parent)
    {
        // Drawn with what is see-through (its colour's alpha says so), so the cage still shows past its rim.
        var go = Shapes.Create(PrimitiveType.Quad, "FrenzyBacker", SeeThroughWhite, parent);
        go.transform.position = new Vector3(0, Height, 0);
        go.transform.rotation = Mathq.Euler(90f, 0f, 0f);
        go.transform.localScale = new Vector3(Size, Size, 1f);
        var r = go.GetComponent<MeshRenderer>()!;
        r.castShadows = false;
        var m = r.material;
        m.mainTexture = Texture;
        // It glows: no light or fog dims it.
        m.unlit = true;
        return go;
    }

    /// <summary>The burst: alternating rays, brightest at the middle, fading out to nothing at the rim.</summary>
    public static Texture2D Texture => _texture ??= Paint(256);

    private static Texture2D Paint(int size)
    {
        var p = Painter.New(size, size, Color.Clear, "frenzy burst");
        float half = size * 0.5f;
        float wedge = MathF.Tau / Rays;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f - half) / half, dy = (y + 0.5f - half) / half;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                if (r >= 1f) continue;
                // Where in its wedge the pixel lies (0 to 1), a quarter wedge off the axes.
                float a = (MathF.Atan2(dy, dx) + MathF.Tau) / wedge + 0.25f;
                float inWedge = a - MathF.Floor(a);
                // A soft edge between ray and gap, about a pixel and a half wide where the rays are widest.
                float soft = MathF.Max(0.02f, 1.5f / (MathF.Max(r, 0.05f) * half * wedge));
                float edge = MathF.Min(MathF.Min(inWedge, 1f - inWedge), MathF.Abs(inWedge - 0.5f));
                float ray = 0.5f + 0.5f * (inWedge < 0.5f ? 1f : -1f) * MathF.Min(edge / soft, 1f);
                var c = Color.Lerp(GapColour, RayColour, ray);
                float fade = 1f - Smooth(0.35f, 1f, r);
                p.Blend(x, y, c with { a = 0.8f * fade }, 1f);
            }
        return p.Done();
    }

    private static float Smooth(float from, float to, float x)
    {
        float t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
