using System.Numerics;
using Raylib_cs;

namespace Quillmarsh.Desktop.Drawing;

/// <summary>
/// The pass that copies the finished view into the window with its edges smoothed and the screen's
/// vignette laid over.
/// </summary>
public sealed class EdgeSmoothing : IDisposable
{
    // Edges smoothed after the fact: on a software renderer it costs a fraction of what multisampling
    // does, and the flat colours of the scene suit it. Where the corners around a pixel differ, the
    // pass blends it with the pixels along the edge, two each way. The view and the window are the
    // same size, so reads are of whole pixels: a software renderer's filtered read costs about five
    // plain ones, and since it runs both sides of a branch, every pixel pays for every read. A read
    // along the edge blends two pixels across it (where the blend shows) and takes the nearest along it.
    public const string Fragment = """
        #version 330
        uniform sampler2D texture0;
        // The last pixel's place (width - 1, height - 1).
        uniform ivec2 last;
        // The screen's vignette, laid over in the same pass: its colour and share, and its shape, the
        // screen's centre and the line from a pixel's distance from it to the vignette's share.
        uniform vec4 vignetteColor;
        uniform vec4 vignetteShape;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        vec3 at(ivec2 p) { return texelFetch(texture0, p, 0).rgb; }
        // The colour at pos (window units), blended between the two pixels either side of it along e
        // (a unit axis) and the nearest one along the other axis.
        vec3 across(vec2 pos, vec2 e) {
            vec2 q = pos - 0.5 * e;
            ivec2 i = ivec2(floor(q));
            return mix(at(i), at(i + ivec2(e)), fract(dot(q, e)));
        }
        vec3 smoothed(ivec2 p) {
            vec3 m = at(p);
            // The corners stay on the screen: the outermost pixels look one further in.
            ivec2 c = clamp(p, ivec2(1), last - 1);
            float lnw = luma(at(c + ivec2(-1, -1)));
            float lne = luma(at(c + ivec2(1, -1)));
            float lsw = luma(at(c + ivec2(-1, 1)));
            float lse = luma(at(c + ivec2(1, 1)));
            float lm = luma(m);
            float lmin = min(lm, min(min(lnw, lne), min(lsw, lse)));
            float lmax = max(lm, max(max(lnw, lne), max(lsw, lse)));
            // Along the edge, up to eight pixels, less near the screen's sides so reads stay on it.
            vec2 dir = vec2(-((lnw + lne) - (lsw + lse)), (lnw + lsw) - (lne + lse));
            float reduce = max((lnw + lne + lsw + lse) * 0.03125, 1.0 / 128.0);
            vec2 f = gl_FragCoord.xy;
            vec2 reach = clamp((min(f, vec2(last) + 1.0 - f) - 1.0) * 2.0, 0.0, 8.0);
            dir = clamp(dir / (min(abs(dir.x), abs(dir.y)) + reduce), -reach, reach);
            vec2 e = abs(dir.x) >= abs(dir.y) ? vec2(0.0, 1.0) : vec2(1.0, 0.0);
            vec3 a = 0.5 * (across(f - dir * (1.0 / 6.0), e) + across(f + dir * (1.0 / 6.0), e));
            vec3 b = 0.5 * a + 0.25 * (across(f - dir * 0.5, e) + across(f + dir * 0.5, e));
            // A flat pixel comes out as it was: every read along a zero dir is the pixel itself.
            float lb = luma(b);
            return (lb < lmin || lb > lmax) ? a : b;
        }
        void main() {
            vec3 c = smoothed(ivec2(gl_FragCoord.xy));
            vec2 d = gl_FragCoord.xy - vignetteShape.xy;
            float v = vignetteColor.a * clamp(sqrt(dot(d, d)) * vignetteShape.z + vignetteShape.w, 0.0, 1.0);
            finalColor = vec4(mix(c, vignetteColor.rgb, v), 1.0);
        }
        """;

    private readonly Shader _shader;
    private readonly int _locLast, _locVignetteColor, _locVignetteShape;

    /// <summary>Compiles the pass; <paramref name="fragment"/> stands in for its pixel shader, for measurements that compare one with another.</summary>
    public EdgeSmoothing(string fragment = Fragment)
    {
        _shader = Raylib.LoadShaderFromMemory(SceneRenderer.VertexShader, fragment);
        _locLast = Raylib.GetShaderLocation(_shader, "last");
        _locVignetteColor = Raylib.GetShaderLocation(_shader, "vignetteColor");
        _locVignetteShape = Raylib.GetShaderLocation(_shader, "vignetteShape");
        Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "uvScale"), Vector2.One, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "uvOffset"), Vector2.Zero, ShaderUniformDataType.Vec2);
    }

    /// <summary>
    /// Draws <paramref name="view"/>, a render texture the size of the window, over the whole window;
    /// <paramref name="vignette"/> is the vignette's colour with its share in alpha (0 for none), and
    /// <paramref name="radii"/> where it starts and where it is full.
    /// </summary>
    public void Draw(Texture2D view, Vector4 vignette, Vector2 radii)
    {
        int w = view.Width, h = view.Height;
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValue(_shader, _locLast, (w - 1, h - 1), ShaderUniformDataType.IVec2);
        Raylib.SetShaderValue(_shader, _locVignetteColor, vignette, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _locVignetteShape, VignetteShape(w, h, radii), ShaderUniformDataType.Vec4);
        // Every pixel is written whole: blending would only read the window back for nothing.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // Render textures are stored upside down.
        Raylib.DrawTexturePro(view, new Rectangle(0, 0, w, -h),
            new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndShaderMode();
    }

    /// <summary>
    /// The vignette's shape for a view of w by h: the centre, and the line that turns a pixel's distance
    /// from it into the vignette's share (0 at the inner radius, 1 at the outer, as parts of the half diagonal).
    /// </summary>
    public static Vector4 VignetteShape(int w, int h, Vector2 radii)
    {
        var centre = new Vector2(w * 0.5f, h * 0.5f);
        float slope = 1f / (centre.Length() * (radii.Y - radii.X));
        return new Vector4(centre, slope, -radii.X * centre.Length() * slope);
    }

    public void Dispose() => Raylib.UnloadShader(_shader);
}
