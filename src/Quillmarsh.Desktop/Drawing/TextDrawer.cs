using System.Numerics;
using Raylib_cs;
using Quillmarsh.Desktop.FontFiles;
using Quillmarsh.Engine;
using FontStyle = Quillmarsh.Engine.FontStyle;

namespace Quillmarsh.Desktop.Drawing;

/// <summary>
/// Draws laid-out labels glyph by glyph from the distance-field atlases, on the screen or in the scene:
/// only the characters the label shows (its visible-character limit), each moved and tinted by the
/// label's per-character effects, slanted for italic, and thickened for a bold the font lacks.
/// </summary>
public sealed unsafe class TextDrawer : IDisposable
{
    private const string SdfFragment = """
        #version 330
        in vec2 fragUV;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float threshold;
        out vec4 finalColor;
        void main() {
            // The atlas keeps the distance to the glyph's edge in alpha, 0.5 on the edge.
            float d = texture(texture0, fragUV).a;
            float w = clamp(fwidth(d) * 0.7, 0.004, 0.25);
            float a = smoothstep(threshold - w, threshold + w, d);
            finalColor = vec4(fragColor.rgb, fragColor.a * a) * colDiffuse;
        }
        """;

    private const float Slant = 0.2f;
    private const float NormalThreshold = 0.5f;
    private const float FauxBoldThreshold = 0.34f;

    private readonly FontLibrary _fonts;
    private readonly Shader _sdf;
    private readonly int _locThreshold;
    private float _threshold = -1f;

    public TextDrawer(FontLibrary fonts)
    {
        _fonts = fonts;
        _sdf = Raylib.LoadShaderFromMemory(SceneRenderer.VertexShader, SdfFragment);
        _locThreshold = Raylib.GetShaderLocation(_sdf, "threshold");
        // Glyph quads come with their atlas coordinates as they are.
        Raylib.SetShaderValue(_sdf, Raylib.GetShaderLocation(_sdf, "uvScale"), Vector2.One, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_sdf, Raylib.GetShaderLocation(_sdf, "uvOffset"), Vector2.Zero, ShaderUniformDataType.Vec2);
    }

    public FontLibrary Fonts => _fonts;

    /// <summary>Draws a canvas label: label units to screen pixels (y up) through <paramref name="toScreen"/>.</summary>
    public void Draw2D(TextLabel label, Matrix3x2 toScreen, int screenHeight) =>
        Draw(label, toScreen, default, screenHeight, false);

    /// <summary>Draws a scene label: label units to the game's world through <paramref name="toWorld"/> (inside 3D mode).</summary>
    public void Draw3D(TextLabel label, Matrix4x4 toWorld) => Draw(label, default, toWorld, 0, true);

    private void Draw(TextLabel label, Matrix3x2 m2, Matrix4x4 m3, int screenHeight, bool world)
    {
        var baseColour = label.drawColor;
        if (baseColour.a <= 0.001f) return;
        // The rim first, as the same glyphs cut at a lower distance, then the letters over it.
        if (label.outlineWidth > 0f)
        {
            var rim = label.outlineColor.WithAlpha(label.outlineColor.a * baseColour.a);
            // A dropped copy under the rim gives the letters a little depth.
            var drop = new Vector2(0f, -0.07f * label.fontSize * (world ? SdfText.WorldUnitsPerPoint : 1f));
            DrawGlyphs(label, m2, m3, screenHeight, world, rim, label.outlineWidth, drop);
            DrawGlyphs(label, m2, m3, screenHeight, world, rim, label.outlineWidth, Vector2.Zero);
        }
        DrawGlyphs(label, m2, m3, screenHeight, world, baseColour, 0f, Vector2.Zero);
    }

    private void DrawGlyphs(TextLabel label, Matrix3x2 m2, Matrix4x4 m3, int screenHeight, bool world, Engine.Color baseColour, float grow, Vector2 shift)
    {
        var chars = label.characters;
        if (chars.Length == 0) return;
        bool bold = (label.fontStyle & FontStyle.Bold) != 0;
        bool italic = (label.fontStyle & FontStyle.Italic) != 0;
        int limit = Math.Min(chars.Length, Math.Max(0, label.maxVisibleCharacters));
        bool sdfOn = false;
        for (int i = 0; i < limit; i++)
        {
            ref readonly var c = ref chars[i];
            if (!c.isVisible) continue;
            var (face, faux, covered) = _fonts.Resolve(label.font, bold, c.codePoint);
            if (!covered || !face.Glyphs.TryGetValue(c.codePoint, out var g))
            {
                if (!covered) _fonts.ReportMissing(c.codePoint);
                continue;
            }
            if (g.Width <= 0 || g.Height <= 0) continue;
            // Shader per face kind: distance field for font files, plain for the bitmap fallback.
            if (!face.IsBitmap && !sdfOn) { Raylib.BeginShaderMode(_sdf); sdfOn = true; }
            else if (face.IsBitmap && sdfOn) { Raylib.EndShaderMode(); sdfOn = false; }
            if (sdfOn) SetThreshold(MathF.Max(0.05f, (faux ? FauxBoldThreshold : NormalThreshold) - grow));

            var box = FontLibrary.GlyphBox(face, g, c.size);
            var off = label.OffsetOf(i) + shift;
            float left = c.origin.X + off.X + box.X;
            float top = c.origin.Y + off.Y + box.Y;
            float right = left + box.Z, bottom = top - box.W;
            float baseline = c.origin.Y + off.Y;
            float st = italic ? Slant * (top - baseline) : 0f, sb = italic ? Slant * (bottom - baseline) : 0f;
            var tl = new Vector2(left + st, top);
            var tr = new Vector2(right + st, top);
            var br = new Vector2(right + sb, bottom);
            var bl = new Vector2(left + sb, bottom);

            float tw = face.Texture.Width, th = face.Texture.Height;
            float u0 = g.Rec.X / tw, u1 = (g.Rec.X + g.Rec.Width) / tw;
            float v0 = g.Rec.Y / th, v1 = (g.Rec.Y + g.Rec.Height) / th;
            var col = TextureCache.ToRl(grow > 0f ? baseColour.WithAlpha(baseColour.a * label.ColourOf(i).a) : baseColour * label.ColourOf(i));

            Rlgl.SetTexture(face.Texture.Id);
            Rlgl.Begin((int)DrawMode.Quads);
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            Vertex(tl, u0, v0, m2, m3, screenHeight, world);
            Vertex(bl, u0, v1, m2, m3, screenHeight, world);
            Vertex(br, u1, v1, m2, m3, screenHeight, world);
            Vertex(tr, u1, v0, m2, m3, screenHeight, world);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        if (sdfOn) Raylib.EndShaderMode();
    }

    private static void Vertex(Vector2 p, float u, float v, Matrix3x2 m2, Matrix4x4 m3, int h, bool world)
    {
        Rlgl.TexCoord2f(u, v);
        if (world)
        {
            var w = Vector3.Transform(new Vector3(p, 0f), m3);
            Rlgl.Vertex3f(w.X, w.Y, -w.Z);
        }
        else
        {
            var s = Vector2.Transform(p, m2);
            Rlgl.Vertex2f(s.X, h - s.Y);
        }
    }

    private void SetThreshold(float t)
    {
        if (t == _threshold) return;
        // Quads already queued must draw with the value they were queued under.
        Rlgl.DrawRenderBatchActive();
        _threshold = t;
        Raylib.SetShaderValue(_sdf, _locThreshold, t, ShaderUniformDataType.Float);
    }

    public void Dispose() => Raylib.UnloadShader(_sdf);
}
