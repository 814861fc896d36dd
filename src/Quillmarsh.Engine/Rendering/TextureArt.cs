using System.Numerics;

namespace Quillmarsh.Engine;

/// <summary>
/// Paints into a texture with anti-aliased shapes measured by their distance to each pixel: discs, rings,
/// rounded boxes, polygons and stars, strokes along polylines and arcs, gradients, checks and noise.
/// Coordinates are pixels with the origin at the bottom left, as in <see cref="Texture2D"/>.
/// </summary>
public sealed class Painter(Texture2D target)
{
    public Texture2D texture { get; } = target;
    public int width => texture.width;
    public int height => texture.height;

    public static Painter New(int width, int height, Color background, string name = "painted")
    {
        var t = new Texture2D(width, height) { name = name };
        t.Fill(background);
        return new Painter(t);
    }

    /// <summary>Finishes painting: bumps the texture's version and returns it.</summary>
    public Texture2D Done()
    {
        texture.Apply();
        return texture;
    }

    public Sprite ToSprite(float pixelsPerUnit = 100f, Vector4 border = default) => Sprite.Create(Done(), pixelsPerUnit, border);

    // Fills --------------------------------------------------------------------------------------------

    public Painter Fill(Color c)
    {
        texture.Fill(c);
        return this;
    }

    /// <summary>Bottom to top (or left to right) gradient over the whole texture.</summary>
    public Painter Gradient(Color from, Color to, bool horizontal = false)
    {
        if (!Texture2D.KeepsPixels) return this;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float t = horizontal ? x / MathF.Max(1, width - 1f) : y / MathF.Max(1, height - 1f);
                Blend(x, y, Color.LerpUnclamped(from, to, t), 1f);
            }
        return this;
    }

    public Painter Checker(int cell, Color a, Color b)
    {
        if (!Texture2D.KeepsPixels) return this;
        cell = Math.Max(1, cell);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                texture.pixels[y * width + x] = ((x / cell + y / cell) & 1) == 0 ? a : b;
        return this;
    }

    /// <summary>Tileable value noise between two colours; <paramref name="cells"/> noise cells across the texture.</summary>
    public Painter Noise(Color a, Color b, int cells, int seed, float strength = 1f, int octaves = 3)
    {
        if (!Texture2D.KeepsPixels) return this;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float v = 0f, amp = 0.5f, norm = 0f;
                int c = Math.Max(1, cells);
                for (int o = 0; o < octaves; o++)
                {
                    v += amp * ValueNoise(x * c / (float)width, y * c / (float)height, c, seed + o * 101);
                    norm += amp;
                    amp *= 0.5f;
                    c *= 2;
                }
                v /= norm;
                Blend(x, y, Color.LerpUnclamped(a, b, v), strength);
            }
        return this;
    }

    /// <summary>Scatters soft speckles of a colour (grit, stars, freckles).</summary>
    public Painter Speckle(Color c, int count, float minRadius, float maxRadius, int seed)
    {
        if (!Texture2D.KeepsPixels) return this;
        uint s = (uint)seed * 2654435761u | 1u;
        for (int i = 0; i < count; i++)
        {
            float x = Next(ref s) * width, y = Next(ref s) * height;
            float r = minRadius + (maxRadius - minRadius) * Next(ref s);
            Disc(x, y, r, c);
        }
        return this;
    }

    // Shapes -------------------------------------------------------------------------------------------

    public Painter Disc(float cx, float cy, float r, Color c) =>
        Shape(cx - r - 1, cy - r - 1, cx + r + 1, cy + r + 1, c, (x, y) => Vector2.Distance(new(x, y), new(cx, cy)) - r);

    /// <summary>An ellipse with radii rx, ry.</summary>
    public Painter Ellipse(float cx, float cy, float rx, float ry, Color c) =>
        Shape(cx - rx - 1, cy - ry - 1, cx + rx + 1, cy + ry + 1, c, (x, y) =>
        {
            // Scaled distance is close enough for soft edges at these sizes.
            float dx = (x - cx) / rx, dy = (y - cy) / ry;
            float k = MathF.Sqrt(dx * dx + dy * dy);
            return (k - 1f) * MathF.Min(rx, ry);
        });

    public Painter Ring(float cx, float cy, float r, float thickness, Color c) =>
        Shape(cx - r - thickness, cy - r - thickness, cx + r + thickness, cy + r + thickness, c,
            (x, y) => MathF.Abs(Vector2.Distance(new(x, y), new(cx, cy)) - r) - thickness * 0.5f);

    /// <summary>A box with rounded corners; x, y is its lower-left corner.</summary>
    public Painter RoundRect(float x, float y, float w, float h, float radius, Color c)
    {
        float cx = x + w / 2, cy = y + h / 2, hx = w / 2, hy = h / 2;
        radius = MathF.Min(radius, MathF.Min(hx, hy));
        return Shape(x - 1, y - 1, x + w + 1, y + h + 1, c, (px, py) =>
        {
            float qx = MathF.Abs(px - cx) - (hx - radius), qy = MathF.Abs(py - cy) - (hy - radius);
            float outside = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length();
            return outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
        });
    }

    /// <summary>The outline of a rounded box, <paramref name="thickness"/> wide.</summary>
    public Painter RoundRectOutline(float x, float y, float w, float h, float radius, float thickness, Color c)
    {
        float cx = x + w / 2, cy = y + h / 2, hx = w / 2, hy = h / 2;
        radius = MathF.Min(radius, MathF.Min(hx, hy));
        return Shape(x - 1, y - 1, x + w + 1, y + h + 1, c, (px, py) =>
        {
            float qx = MathF.Abs(px - cx) - (hx - radius), qy = MathF.Abs(py - cy) - (hy - radius);
            float d = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length() + MathF.Min(MathF.Max(qx, qy), 0) - radius;
            return MathF.Abs(d + thickness * 0.5f) - thickness * 0.5f;
        });
    }

    /// <summary>A filled polygon (any winding; even-odd inside test).</summary>
    public Painter Polygon(ReadOnlySpan<Vector2> points, Color c)
    {
        if (points.Length < 3) return this;
        var pts = points.ToArray();
        var min = pts[0];
        var max = pts[0];
        foreach (var p in pts) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        return Shape(min.X - 1, min.Y - 1, max.X + 1, max.Y + 1, c, (x, y) =>
        {
            var p = new Vector2(x, y);
            float d = float.MaxValue;
            bool inside = false;
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
            {
                d = MathF.Min(d, SegmentDistance(p, pts[j], pts[i]));
                if ((pts[i].Y > y) != (pts[j].Y > y) && x < (pts[j].X - pts[i].X) * (y - pts[i].Y) / (pts[j].Y - pts[i].Y) + pts[i].X)
                    inside = !inside;
            }
            return inside ? -d : d;
        });
    }

    /// <summary>A star of <paramref name="points"/> tips; the inner corners sit at <paramref name="innerRatio"/> of the radius.</summary>
    public Painter Star(float cx, float cy, float r, int points, float innerRatio, Color c, float rotationDegrees = 90f)
    {
        points = Math.Max(3, points);
        var pts = new Vector2[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            float a = (rotationDegrees + i * 180f / points) * Mathq.Deg2Rad;
            float rr = (i & 1) == 0 ? r : r * innerRatio;
            pts[i] = new Vector2(cx + MathF.Cos(a) * rr, cy + MathF.Sin(a) * rr);
        }
        return Polygon(pts, c);
    }

    /// <summary>A line of round-capped width through the points.</summary>
    public Painter Stroke(ReadOnlySpan<Vector2> points, float width, Color c)
    {
        if (points.Length < 2) return points.Length == 1 ? Disc(points[0].X, points[0].Y, width / 2, c) : this;
        var pts = points.ToArray();
        var min = pts[0];
        var max = pts[0];
        foreach (var p in pts) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        float h = width / 2 + 1;
        return Shape(min.X - h, min.Y - h, max.X + h, max.Y + h, c, (x, y) =>
        {
            var p = new Vector2(x, y);
            float d = float.MaxValue;
            for (int i = 1; i < pts.Length; i++) d = MathF.Min(d, SegmentDistance(p, pts[i - 1], pts[i]));
            return d - width / 2;
        });
    }

    public Painter Line(float x0, float y0, float x1, float y1, float width, Color c) => Stroke([new(x0, y0), new(x1, y1)], width, c);

    /// <summary>An arc stroke from <paramref name="fromDegrees"/> to <paramref name="toDegrees"/> (0 is +x, counter-clockwise).</summary>
    public Painter Arc(float cx, float cy, float r, float fromDegrees, float toDegrees, float width, Color c)
    {
        int n = Math.Max(6, (int)(MathF.Abs(toDegrees - fromDegrees) / 8f));
        var pts = new Vector2[n + 1];
        for (int i = 0; i <= n; i++)
        {
            float a = (fromDegrees + (toDegrees - fromDegrees) * i / n) * Mathq.Deg2Rad;
            pts[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return Stroke(pts, width, c);
    }

    /// <summary>A radial falloff from <paramref name="c"/> at the centre to clear at radius r (soft dots, blob shadows).</summary>
    public Painter SoftDisc(float cx, float cy, float r, Color c, float hardness = 0f)
    {
        if (!Texture2D.KeepsPixels) return this;
        for (int y = Math.Max(0, (int)(cy - r)); y < Math.Min(height, (int)(cy + r) + 1); y++)
            for (int x = Math.Max(0, (int)(cx - r)); x < Math.Min(width, (int)(cx + r) + 1); x++)
            {
                float d = Vector2.Distance(new(x + 0.5f, y + 0.5f), new(cx, cy)) / r;
                if (d >= 1f) continue;
                float k = d <= hardness ? 1f : 1f - (d - hardness) / (1f - hardness);
                k = k * k * (3f - 2f * k);
                Blend(x, y, c, k);
            }
        return this;
    }

    // Core ---------------------------------------------------------------------------------------------

    /// <summary>Covers each pixel of a box by how far inside the shape its centre lies (distance below 0 is inside).</summary>
    public Painter Shape(float x0, float y0, float x1, float y1, Color c, Func<float, float, float> distance)
    {
        if (!Texture2D.KeepsPixels) return this;
        int ax = Math.Max(0, (int)MathF.Floor(x0)), ay = Math.Max(0, (int)MathF.Floor(y0));
        int bx = Math.Min(width - 1, (int)MathF.Ceiling(x1)), by = Math.Min(height - 1, (int)MathF.Ceiling(y1));
        for (int y = ay; y <= by; y++)
            for (int x = ax; x <= bx; x++)
            {
                float d = distance(x + 0.5f, y + 0.5f);
                float cover = Math.Clamp(0.5f - d, 0f, 1f);
                if (cover > 0f) Blend(x, y, c, cover);
            }
        return this;
    }

    /// <summary>Paints over one pixel with a colour at a coverage, alpha over what is there.</summary>
    public void Blend(int x, int y, Color c, float coverage)
    {
        if (!Texture2D.KeepsPixels || (uint)x >= (uint)width || (uint)y >= (uint)height) return;
        ref var dst = ref texture.pixels[y * width + x];
        float a = c.a * coverage;
        float outA = a + dst.a * (1f - a);
        if (outA <= 1e-6f) { dst = Color.Clear; return; }
        dst = new Color(
            (c.r * a + dst.r * dst.a * (1f - a)) / outA,
            (c.g * a + dst.g * dst.a * (1f - a)) / outA,
            (c.b * a + dst.b * dst.a * (1f - a)) / outA,
            outA);
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        float t = len < 1e-9f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    private static float ValueNoise(float x, float y, int period, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float tx = x - x0, ty = y - y0;
        tx = tx * tx * (3 - 2 * tx);
        ty = ty * ty * (3 - 2 * ty);
        float a = Hash(x0, y0, period, seed), b = Hash(x0 + 1, y0, period, seed);
        float c = Hash(x0, y0 + 1, period, seed), d = Hash(x0 + 1, y0 + 1, period, seed);
        return Mathq.LerpUnclamped(Mathq.LerpUnclamped(a, b, tx), Mathq.LerpUnclamped(c, d, tx), ty);
    }

    private static float Hash(int x, int y, int period, int seed)
    {
        x = ((x % period) + period) % period;
        y = ((y % period) + period) % period;
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFFFF) / 16777215f;
    }

    private static float Next(ref uint s)
    {
        s ^= s << 13;
        s ^= s >> 17;
        s ^= s << 5;
        return (s >> 8) * (1f / 16777216f);
    }
}

/// <summary>Ready-made textures the engine itself uses (particle dots, blob shadows, the vignette, faces).</summary>
public static class TextureArt
{
    private static Texture2D? _softDot, _shadow, _vignette, _white;

    public static Texture2D Solid(int w, int h, Color c, string name = "solid") => Painter.New(w, h, c, name).Done();

    public static Texture2D Gradient(int w, int h, Color bottom, Color top, bool horizontal = false) =>
        Painter.New(w, h, Color.Clear, "gradient").Gradient(bottom, top, horizontal).Done();

    public static Texture2D Checker(int w, int h, int cell, Color a, Color b) => Painter.New(w, h, a, "checker").Checker(cell, a, b).Done();

    public static Texture2D Noise(int w, int h, Color a, Color b, int cells, int seed) => Painter.New(w, h, a, "noise").Noise(a, b, cells, seed).Done();

    public static Texture2D Circle(int size, Color c) => Painter.New(size, size, Color.Clear, "circle").Disc(size / 2f, size / 2f, size / 2f - 1, c).Done();

    public static Texture2D RoundedRect(int w, int h, float radius, Color fill, float outline = 0f, Color? outlineColor = null)
    {
        var p = Painter.New(w, h, Color.Clear, "rounded").RoundRect(1, 1, w - 2, h - 2, radius, fill);
        if (outline > 0) p.RoundRectOutline(1, 1, w - 2, h - 2, radius, outline, outlineColor ?? Color.Black);
        return p.Done();
    }

    public static Texture2D Star(int size, int points, float innerRatio, Color c) =>
        Painter.New(size, size, Color.Clear, "star").Star(size / 2f, size / 2f, size / 2f - 2, points, innerRatio, c).Done();

    /// <summary>White with a soft round edge: the default particle.</summary>
    public static Texture2D SoftDot => _softDot ??= Painter.New(64, 64, Color.Clear, "soft dot").SoftDisc(32, 32, 31, Color.White, 0.25f).Done();

    /// <summary>Black fading to clear: blob shadows.</summary>
    public static Texture2D BlobShadow => _shadow ??= Painter.New(64, 64, Color.Clear, "blob shadow").SoftDisc(32, 32, 31, Color.Black, 0.35f).Done();

    /// <summary>Clear in the middle, white at the edges, by distance from the centre (the host stretches it over the view).</summary>
    public static Texture2D Vignette => _vignette ??= MakeVignette();

    public static Texture2D White => _white ??= Solid(4, 4, Color.White, "white");

    private static Texture2D MakeVignette()
    {
        const int n = 128;
        var t = new Texture2D(n, n) { name = "vignette", wrapMode = TextureWrap.Clamp };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy) / MathF.Sqrt(2f);
                t.pixels[y * n + x] = new Color(1, 1, 1, Math.Clamp(d, 0f, 1f));
            }
        t.Apply();
        return t;
    }

    public enum Expression { Happy, Ecstatic, Annoyed, Angry, Neutral }

    /// <summary>A simple round face: skin, hair, eyes, brows and a mouth for the expression, on a clear background.</summary>
    public static Texture2D Face(int size, Color skin, Color hair, Expression expression, int hairStyle = 0, Color? cheeks = null)
    {
        float s = size;
        var p = Painter.New(size, size, Color.Clear, $"face {expression}");
        float cx = s / 2, cy = s * 0.46f, r = s * 0.36f;
        var ink = new Color(0.15f, 0.12f, 0.12f);
        // Hair behind the head.
        switch (hairStyle % 4)
        {
            case 0: p.Disc(cx, cy + r * 0.25f, r * 1.08f, hair); break;
            case 1: p.Ellipse(cx, cy + r * 0.1f, r * 1.2f, r * 1.05f, hair); break;
            case 2: p.RoundRect(cx - r * 1.1f, cy - r * 0.9f, r * 2.2f, r * 2.1f, r * 0.6f, hair); break;
            default: break;
        }
        p.Disc(cx - r * 0.98f, cy, r * 0.2f, skin).Disc(cx + r * 0.98f, cy, r * 0.2f, skin); // ears
        p.Disc(cx, cy, r, skin);
        // Fringe on top.
        if (hairStyle % 4 != 3) p.Ellipse(cx, cy + r * 0.78f, r * 0.92f, r * 0.38f, hair);
        else p.Star(cx, cy + r * 1.0f, r * 0.45f, 5, 0.5f, hair);
        var blush = cheeks ?? new Color(1f, 0.55f, 0.55f, 0.45f);
        float ey = cy + r * 0.12f, ex = r * 0.38f;
        switch (expression)
        {
            case Expression.Happy:
                p.Disc(cx - ex, ey, r * 0.1f, ink).Disc(cx + ex, ey, r * 0.1f, ink);
                p.Arc(cx, cy - r * 0.18f, r * 0.38f, 200, 340, r * 0.08f, ink);
                p.Disc(cx - r * 0.6f, cy - r * 0.2f, r * 0.14f, blush).Disc(cx + r * 0.6f, cy - r * 0.2f, r * 0.14f, blush);
                break;
            case Expression.Ecstatic:
                p.Arc(cx - ex, ey - r * 0.05f, r * 0.13f, 20, 160, r * 0.07f, ink).Arc(cx + ex, ey - r * 0.05f, r * 0.13f, 20, 160, r * 0.07f, ink);
                p.Polygon([new(cx - r * 0.42f, cy - r * 0.2f), new(cx + r * 0.42f, cy - r * 0.2f), new(cx + r * 0.2f, cy - r * 0.55f), new(cx - r * 0.2f, cy - r * 0.55f)], new Color(0.55f, 0.12f, 0.15f));
                p.Ellipse(cx, cy - r * 0.45f, r * 0.16f, r * 0.08f, new Color(1f, 0.5f, 0.55f));
                p.Disc(cx - r * 0.62f, cy - r * 0.18f, r * 0.16f, blush).Disc(cx + r * 0.62f, cy - r * 0.18f, r * 0.16f, blush);
                break;
            case Expression.Annoyed:
                p.Ellipse(cx - ex, ey, r * 0.1f, r * 0.06f, ink).Ellipse(cx + ex, ey, r * 0.1f, r * 0.06f, ink);
                p.Line(cx - ex - r * 0.15f, ey + r * 0.2f, cx - ex + r * 0.15f, ey + r * 0.16f, r * 0.06f, ink);
                p.Line(cx + ex - r * 0.15f, ey + r * 0.16f, cx + ex + r * 0.15f, ey + r * 0.2f, r * 0.06f, ink);
                p.Line(cx - r * 0.22f, cy - r * 0.38f, cx + r * 0.22f, cy - r * 0.33f, r * 0.07f, ink);
                break;
            case Expression.Angry:
                p.Disc(cx, cy, r, new Color(1f, 0.25f, 0.2f, 0.28f));
                p.Disc(cx - ex, ey - r * 0.02f, r * 0.09f, ink).Disc(cx + ex, ey - r * 0.02f, r * 0.09f, ink);
                p.Line(cx - ex - r * 0.18f, ey + r * 0.25f, cx - ex + r * 0.16f, ey + r * 0.1f, r * 0.08f, ink);
                p.Line(cx + ex - r * 0.16f, ey + r * 0.1f, cx + ex + r * 0.18f, ey + r * 0.25f, r * 0.08f, ink);
                p.Arc(cx, cy - r * 0.6f, r * 0.3f, 35, 145, r * 0.08f, ink);
                break;
            default:
                p.Disc(cx - ex, ey, r * 0.1f, ink).Disc(cx + ex, ey, r * 0.1f, ink);
                p.Line(cx - r * 0.2f, cy - r * 0.35f, cx + r * 0.2f, cy - r * 0.35f, r * 0.07f, ink);
                break;
        }
        return p.Done();
    }
}
