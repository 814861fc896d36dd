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
    /// <summary>
    /// Pictures and distance-field glyphs in one program, so a whole user interface goes out in one batch:
    /// each corner's normal says what it is, (cut, 1, 1) for a glyph cut at that distance and (0, 0, 1) for
    /// a picture. Ratios to z are read, as the batch may hand the normal on scaled to unit length.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec2 fragUV;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() {
            vec4 tex = texture(texture0, fragUV);
            float glyph = fragNormal.y / fragNormal.z;
            float cut = fragNormal.x / fragNormal.z;
            // The atlas keeps the distance to the glyph's edge in alpha, 0.5 on the edge.
            float w = clamp(fwidth(tex.a) * 0.7, 0.004, 0.25);
            float a = smoothstep(cut - w, cut + w, tex.a);
            finalColor = mix(tex, vec4(1.0, 1.0, 1.0, a), glyph) * fragColor * colDiffuse;
        }
        """;

    private const float Slant = 0.2f;
    private const float NormalThreshold = 0.5f;
    private const float FauxBoldThreshold = 0.34f;

    private readonly FontLibrary _fonts;

    /// <summary>The program for text, and for the pictures drawn in one batch with it (see <see cref="UiBatch"/>).</summary>
    public Shader Shader { get; }

    public TextDrawer(FontLibrary fonts)
    {
        _fonts = fonts;
        Shader = Raylib.LoadShaderFromMemory(SceneRenderer.VertexShader, Fragment);
        // Glyph quads come with their atlas coordinates as they are, and without the scene's light.
        Raylib.SetShaderValue(Shader, Raylib.GetShaderLocation(Shader, "uvScale"), Vector2.One, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, Raylib.GetShaderLocation(Shader, "uvOffset"), Vector2.Zero, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, Raylib.GetShaderLocation(Shader, "unlit"), 1, ShaderUniformDataType.Int);
    }

    /// <summary>Corners queued from here on in Raylib's batch draw as pictures (texture times colour) under <see cref="Shader"/>.</summary>
    public static void PictureCorners() => Rlgl.Normal3f(0f, 0f, 1f);

    public FontLibrary Fonts => _fonts;

    /// <summary>
    /// Queues a canvas label in <paramref name="batch"/>: label units to screen pixels (y up) through
    /// <paramref name="toScreen"/>. The batch goes out under <see cref="Shader"/>, with the pictures.
    /// </summary>
    public void Draw2D(TextLabel label, Matrix3x2 toScreen, int screenHeight, UiBatch batch) =>
        Draw(label, toScreen, default, screenHeight, batch);

    /// <summary>Draws a scene label: label units to the game's world through <paramref name="toWorld"/> (inside 3D mode).</summary>
    public void Draw3D(TextLabel label, Matrix4x4 toWorld)
    {
        Raylib.BeginShaderMode(Shader);
        Draw(label, default, toWorld, 0, null);
        PictureCorners();
        Raylib.EndShaderMode();
    }

    private void Draw(TextLabel label, Matrix3x2 m2, Matrix4x4 m3, int screenHeight, UiBatch? batch)
    {
        bool world = batch is null;
        var baseColour = label.drawColor;
        if (baseColour.a <= 0.001f) return;
        // The rim first, as the same glyphs cut at a lower distance, then the letters over it.
        if (label.outlineWidth > 0f)
        {
            var rim = label.outlineColor.WithAlpha(label.outlineColor.a * baseColour.a);
            // A dropped copy under the rim gives the letters a little depth.
            var drop = new Vector2(0f, -0.07f * label.fontSize * (world ? SdfText.WorldUnitsPerPoint : 1f));
            DrawGlyphs(label, m2, m3, screenHeight, batch, rim, label.outlineWidth, drop);
            DrawGlyphs(label, m2, m3, screenHeight, batch, rim, label.outlineWidth, Vector2.Zero);
        }
        DrawGlyphs(label, m2, m3, screenHeight, batch, baseColour, 0f, Vector2.Zero);
    }

    private void DrawGlyphs(TextLabel label, Matrix3x2 m2, Matrix4x4 m3, int screenHeight, UiBatch? batch, Engine.Color baseColour, float grow, Vector2 shift)
    {
        var chars = label.characters;
        if (chars.Length == 0) return;
        bool bold = (label.fontStyle & FontStyle.Bold) != 0;
        bool italic = (label.fontStyle & FontStyle.Italic) != 0;
        int limit = Math.Min(chars.Length, Math.Max(0, label.maxVisibleCharacters));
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
            // A distance field for font files, a plain picture for the bitmap fallback.
            float cut = face.IsBitmap ? 0f : MathF.Max(0.05f, (faux ? FauxBoldThreshold : NormalThreshold) - grow);
            float glyph = face.IsBitmap ? 0f : 1f;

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

            if (batch is not null)
            {
                batch.Quad(face.Texture.Id,
                    Corner(tl, u0, v0, m2, screenHeight, col, cut, glyph), Corner(bl, u0, v1, m2, screenHeight, col, cut, glyph),
                    Corner(br, u1, v1, m2, screenHeight, col, cut, glyph), Corner(tr, u1, v0, m2, screenHeight, col, cut, glyph));
                continue;
            }
            Rlgl.Normal3f(cut, glyph, 1f);
            Rlgl.SetTexture(face.Texture.Id);
            Rlgl.Begin((int)DrawMode.Quads);
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            Vertex(tl, u0, v0, m3);
            Vertex(bl, u0, v1, m3);
            Vertex(br, u1, v1, m3);
            Vertex(tr, u1, v0, m3);
            Rlgl.End();
        }
        if (batch is null) Rlgl.SetTexture(0);
    }

    private static UiBatch.Corner Corner(Vector2 p, float u, float v, Matrix3x2 m2, int h, Raylib_cs.Color col, float cut, float glyph)
    {
        var s = Vector2.Transform(p, m2);
        return new UiBatch.Corner { Position = new Vector2(s.X, h - s.Y), Uv = new Vector2(u, v), Colour = col, Cut = cut, Glyph = glyph };
    }

    private static void Vertex(Vector2 p, float u, float v, Matrix4x4 m3)
    {
        Rlgl.TexCoord2f(u, v);
        var w = Vector3.Transform(new Vector3(p, 0f), m3);
        Rlgl.Vertex3f(w.X, w.Y, -w.Z);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
