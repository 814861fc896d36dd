using System.Numerics;
using Raylib_cs;
using Quillmarsh.Engine;
using EImage = Quillmarsh.Engine.Image;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;

namespace Quillmarsh.Desktop.Drawing;

/// <summary>
/// Draws what lies over the 3D view: screen overlays (fills and the vignette), then every canvas in
/// order with its images and labels, then the overlays meant to cover the user interface too.
/// Placement comes from the engine's last layout pass; this only turns it into quads, which go out
/// together through one <see cref="UiBatch"/>.
/// </summary>
public sealed unsafe class UiRenderer(TextureCache textures, TextDrawer text)
{
    private readonly List<ScreenOverlay> _overlays = new();
    private readonly UiBatch _batch = new();
    private static readonly Comparison<ScreenOverlay> ByOrder = static (a, b) => a.order.CompareTo(b.order);

    private bool _collected;

    /// <summary>
    /// The overlay that lies first over the 3D view when it is a vignette, so the view's last pass can lay
    /// it on in the same go; <see cref="Draw"/> is then told it is drawn.
    /// </summary>
    public ScreenOverlay? LeadingVignette(World world)
    {
        CollectOverlays(world);
        _collected = true;
        foreach (var o in _overlays)
            if (!o.aboveUI) return o.kind == OverlayKind.Vignette ? o : null;
        return null;
    }

    /// <summary>Where a vignette starts and where it is full, as parts of the screen's half diagonal.</summary>
    public static Vector2 VignetteRadii(ScreenOverlay o)
    {
        float inner = MathF.Max(0f, o.innerRadius);
        return new Vector2(inner, MathF.Max(inner + 0.01f, o.outerRadius));
    }

    /// <summary>Draws the overlays and canvases; <paramref name="drawn"/> is an overlay already laid on.</summary>
    public void Draw(World world, ScreenOverlay? drawn = null)
    {
        // Screen units, the same the mouse and the engine's layout use.
        int h = Raylib.GetScreenHeight();
        int w = Raylib.GetScreenWidth();
        if (!_collected) CollectOverlays(world);
        _collected = false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        // One program for pictures and text: the whole interface goes out as one batch, where a program
        // or setting changed between labels would send it out piece by piece.
        Raylib.BeginShaderMode(text.Shader);
        DrawOverlays(false, w, h, drawn);
        var ui = world.FindSystem<UISystem>();
        if (ui is not null)
        {
            var list = ui.DrawList;
            for (int i = 0; i < list.Count; i++)
            {
                var g = list[i];
                if (g.IsDestroyed || !g.isActiveAndEnabled) continue;
                var m = UISystem.ScreenMatrix(g);
                _batch.NextElement();
                switch (g)
                {
                    case EImage img: DrawImage(img, m, h); break;
                    case TextLabel label: text.Draw2D(label, m, h, _batch); break;
                }
            }
        }
        DrawOverlays(true, w, h, drawn);
        _batch.Flush();
        TextDrawer.PictureCorners();
        Raylib.EndShaderMode();
        Rlgl.EnableDepthTest();
    }

    private void CollectOverlays(World world)
    {
        _overlays.Clear();
        var objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.IsDestroyed || !go.activeInHierarchy) continue;
            var comps = go.Components;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is ScreenOverlay o && o.enabled && o.color.a > 0.001f) _overlays.Add(o);
        }
        if (_overlays.Count > 1) _overlays.Sort(ByOrder);
    }

    private void DrawOverlays(bool aboveUI, int w, int h, ScreenOverlay? drawn)
    {
        foreach (var o in _overlays)
        {
            if (o.aboveUI != aboveUI || o == drawn) continue;
            var col = TextureCache.ToRl(o.color);
            _batch.NextElement();
            if (o.kind == OverlayKind.Fill)
            {
                Quad(textures.White.Id, new Rect(0, 0, w, h), new Vector4(0, 0, 1, 1), Matrix3x2.Identity, h, col);
                continue;
            }
            // Vignette: the texture's alpha grows with distance from the centre; remap it to inner..outer.
            DrawVignette(o, w, h, col);
        }
    }

    private void DrawVignette(ScreenOverlay o, int w, int h, RColor col)
    {
        uint tex = textures.White.Id;
        const int n = 24;
        var (inner, outer) = (VignetteRadii(o).X, VignetteRadii(o).Y);
        float cx = w * 0.5f, cy = h * 0.5f;
        float half = MathF.Sqrt(cx * cx + cy * cy);
        // A ring of quads from the inner radius (clear) to beyond the corners (full colour).
        for (int i = 0; i < n; i++)
        {
            float a0 = MathF.Tau * i / n, a1 = MathF.Tau * (i + 1) / n;
            for (int band = 0; band < 2; band++)
            {
                float r0 = band == 0 ? inner : outer, r1 = band == 0 ? outer : 2f;
                byte al0 = band == 0 ? (byte)0 : col.A, al1 = col.A;
                _batch.Quad(tex, Corner(cx, cy, half, r0, a0, col, al0), Corner(cx, cy, half, r1, a0, col, al1),
                    Corner(cx, cy, half, r1, a1, col, al1), Corner(cx, cy, half, r0, a1, col, al0));
            }
        }
    }

    private static UiBatch.Corner Corner(float cx, float cy, float half, float r, float a, RColor col, byte alpha) => new()
    {
        Position = new Vector2(cx + MathF.Cos(a) * r * half, cy + MathF.Sin(a) * r * half),
        Uv = new Vector2(0.5f, 0.5f),
        Colour = new RColor(col.R, col.G, col.B, alpha),
    };

    // Images --------------------------------------------------------------------------------------------

    private void DrawImage(EImage img, Matrix3x2 m, int h)
    {
        var colour = img.drawColor;
        if (colour.a <= 0.001f) return;
        var sprite = img.sprite;
        if (sprite is not null && sprite.isEmpty) return; // an empty sprite (a missing resource) shows nothing
        RTexture tex = sprite?.texture is null ? textures.White : textures.Get(sprite.texture);
        var uv = sprite is null || sprite.texture is null ? new Vector4(0, 0, 1, 1) : sprite.uvRect;
        var r = img.DrawRect(UISystem.PassRect(img));
        var col = TextureCache.ToRl(colour);
        uint id = tex.Id;
        switch (img.type)
        {
            case ImageType.Sliced when sprite is not null && sprite.border != Vector4.Zero:
                Sliced(id, r, uv, sprite, m, h, col);
                break;
            case ImageType.Filled when img.fillMethod == FillMethod.Radial360:
                Radial(id, r, uv, img, m, h, col);
                break;
            case ImageType.Filled:
                {
                    float f = img.fillAmount;
                    if (f <= 0f) break;
                    var (rr, uu) = (r, uv);
                    if (img.fillMethod == FillMethod.Horizontal)
                    {
                        float cut = r.width * (1 - f), ucut = uv.Z * (1 - f);
                        if (img.fillOrigin == 0) { rr.width -= cut; uu.Z -= ucut; }
                        else { rr.x += cut; rr.width -= cut; uu.X += ucut; uu.Z -= ucut; }
                    }
                    else
                    {
                        float cut = r.height * (1 - f), vcut = uv.W * (1 - f);
                        if (img.fillOrigin == 0) { rr.height -= cut; uu.W -= vcut; }
                        else { rr.y += cut; rr.height -= cut; uu.Y += vcut; uu.W -= vcut; }
                    }
                    Quad(id, rr, uu, m, h, col);
                    break;
                }
            default:
                Quad(id, r, uv, m, h, col);
                break;
        }
    }

    private void Quad(uint tex, Rect r, Vector4 uv, Matrix3x2 m, int h, RColor col) =>
        _batch.Quad(tex,
            V(new Vector2(r.xMin, r.yMax), uv.X, uv.Y + uv.W, m, h, col),
            V(new Vector2(r.xMin, r.yMin), uv.X, uv.Y, m, h, col),
            V(new Vector2(r.xMax, r.yMin), uv.X + uv.Z, uv.Y, m, h, col),
            V(new Vector2(r.xMax, r.yMax), uv.X + uv.Z, uv.Y + uv.W, m, h, col));

    private static UiBatch.Corner V(Vector2 p, float u, float v, Matrix3x2 m, int h, RColor col)
    {
        var s = Vector2.Transform(p, m);
        return new UiBatch.Corner { Position = new Vector2(s.X, h - s.Y), Uv = new Vector2(u, v), Colour = col };
    }

    /// <summary>Nine quads: corners keep the border's size (one sprite pixel a canvas unit), edges and middle stretch.</summary>
    private void Sliced(uint tex, Rect r, Vector4 uv, Sprite s, Matrix3x2 m, int h, RColor col)
    {
        var b = s.border; // left, bottom, right, top in sprite pixels
        float tw = s.texture!.width, th = s.texture.height;
        float sx = MathF.Min(1f, r.width / MathF.Max(1e-3f, b.X + b.Z)), sy = MathF.Min(1f, r.height / MathF.Max(1e-3f, b.Y + b.W));
        Span<float> xs = [r.xMin, r.xMin + b.X * sx, r.xMax - b.Z * sx, r.xMax];
        Span<float> ys = [r.yMin, r.yMin + b.Y * sy, r.yMax - b.W * sy, r.yMax];
        Span<float> us = [uv.X, uv.X + b.X / tw, uv.X + uv.Z - b.Z / tw, uv.X + uv.Z];
        Span<float> vs = [uv.Y, uv.Y + b.Y / th, uv.Y + uv.W - b.W / th, uv.Y + uv.W];
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (xs[i + 1] - xs[i] <= 0 || ys[j + 1] - ys[j] <= 0) continue;
                Quad(tex, new Rect(xs[i], ys[j], xs[i + 1] - xs[i], ys[j + 1] - ys[j]), new Vector4(us[i], vs[j], us[i + 1] - us[i], vs[j + 1] - vs[j]), m, h, col);
            }
    }

    /// <summary>A pie from the fill origin around the centre, as a fan of triangles clipped to the rect.</summary>
    private void Radial(uint tex, Rect r, Vector4 uv, EImage img, Matrix3x2 m, int h, RColor col)
    {
        float f = img.fillAmount;
        if (f <= 0f) return;
        // Origin 0 bottom, 1 right, 2 top, 3 left; angles measured counter-clockwise from +x.
        float start = (img.fillOrigin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
        float sweep = 360f * f * (img.fillClockwise ? -1f : 1f);
        int steps = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(sweep) / 6f));
        var c = r.center;
        // Triangles go out as quads with a doubled corner: changing Raylib's batch mode would drop the texture.
        var prev = Edge(r, start);
        var centre = RV(c, r, uv, m, h, col);
        for (int i = 1; i <= steps; i++)
        {
            var next = Edge(r, start + sweep * i / steps);
            var n = RV(next, r, uv, m, h, col);
            _batch.Quad(tex, centre, RV(prev, r, uv, m, h, col), n, n);
            prev = next;
        }
    }

    private static Vector2 Edge(Rect r, float degrees)
    {
        float a = degrees * Mathq.Deg2Rad;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var half = r.size * 0.5f;
        float k = MathF.Min(MathF.Abs(d.X) > 1e-6f ? half.X / MathF.Abs(d.X) : float.MaxValue, MathF.Abs(d.Y) > 1e-6f ? half.Y / MathF.Abs(d.Y) : float.MaxValue);
        return r.center + d * k;
    }

    private static UiBatch.Corner RV(Vector2 p, Rect r, Vector4 uv, Matrix3x2 m, int h, RColor col)
    {
        float u = uv.X + (p.X - r.x) / MathF.Max(r.width, 1e-4f) * uv.Z;
        float v = uv.Y + (p.Y - r.y) / MathF.Max(r.height, 1e-4f) * uv.W;
        return V(p, u, v, m, h, col);
    }
}
