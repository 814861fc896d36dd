using System.Numerics;
using Raylib_cs;
using Quillmarsh.Desktop.Drawing;
using Quillmarsh.Tests;

namespace Quillmarsh.Game.Tests;

[CollectionDefinition(nameof(EdgeSmoothingWindow), DisableParallelization = true)]
public sealed class EdgeSmoothingWindow;

/// <summary>The edge pass over a small picture with a slanted edge, a level one and flat ground, read back from the window.</summary>
[Collection(nameof(EdgeSmoothingWindow))]
public class EdgeSmoothingTests
{
    private const int W = 96, H = 64;
    private static readonly Color Dark = new(40, 40, 40, 255), Light = new(220, 220, 220, 255), Red = new(150, 50, 50, 255);

    // Dark above a gently slanted line, light below it, red from row 48 down: a staircase, a level edge.
    private static Color Source(int x, int y) => y >= 48 ? Red : y > 16 + x / 5 ? Light : Dark;

    /// <summary>The picture as the pass leaves it in the window, row 0 at the top.</summary>
    private static Color[,] Smoothed(Vector4 vignette, Vector2 radii)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(W, H, "edge pass");
        try
        {
            Assert.True(Raylib.IsWindowReady());
            var picture = Raylib.GenImageColor(W, H, Dark);
            for (int y = 0; y < H; y++)
                for (int x = 0; x < W; x++) Raylib.ImageDrawPixel(ref picture, x, y, Source(x, y));
            var tex = Raylib.LoadTextureFromImage(picture);
            Raylib.UnloadImage(picture);
            var view = Raylib.LoadRenderTexture(W, H);
            Raylib.BeginTextureMode(view);
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, W, H), new Rectangle(0, 0, W, H), Vector2.Zero, 0, Color.White);
            Raylib.EndTextureMode();
            using var pass = new EdgeSmoothing();
            Raylib.BeginDrawing();
            pass.Draw(view.Texture, vignette, radii);
            var shot = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            var result = new Color[W, H];
            for (int y = 0; y < H; y++)
                for (int x = 0; x < W; x++) result[x, y] = Raylib.GetImageColor(shot, x, y);
            Raylib.UnloadImage(shot);
            Raylib.UnloadRenderTexture(view);
            Raylib.UnloadTexture(tex);
            return result;
        }
        finally { Raylib.CloseWindow(); }
    }

    private static bool Same(Color a, Color b) => Math.Abs(a.R - b.R) <= 1 && Math.Abs(a.G - b.G) <= 1 && Math.Abs(a.B - b.B) <= 1;

    [DisplayFact]
    public void TheStaircaseIsBlendedWhileFlatGroundAndLevelEdgesStayAsTheyWere()
    {
        var shown = Smoothed(Vector4.Zero, new Vector2(0f, 1f));
        int blended = 0, stepsBlended = 0;
        for (int x = 0; x < W; x++)
        {
            bool stepHere = x > 0 && x % 5 == 0;
            bool stepBlended = false;
            for (int y = 0; y < 48; y++)
            {
                var c = shown[x, y];
                // Never outside the two sides' colours, never a tint of its own.
                Assert.InRange(c.R, Dark.R - 1, Light.R + 1);
                Assert.True(Math.Abs(c.R - c.G) <= 1 && Math.Abs(c.G - c.B) <= 1, $"({x},{y}) is tinted: {c}");
                int edgeRow = 16 + x / 5;
                if (y < edgeRow - 2 || y > edgeRow + 3) Assert.True(Same(c, Source(x, y)), $"({x},{y}) away from the edge changed: {c}");
                if (c.R > Dark.R + 8 && c.R < Light.R - 8) { blended++; stepBlended |= stepHere; }
            }
            if (stepBlended) stepsBlended++;
        }
        // Each step of the staircase turns into a ramp, not a hard corner.
        Assert.True(blended >= 40, $"only {blended} pixels along the slant are in between");
        Assert.True(stepsBlended >= 15, $"only {stepsBlended} of 18 steps are blended");
        // The level edge between the light and the red stays crisp, and the screen's outermost pixels keep their colour.
        for (int x = 0; x < W; x++)
        {
            Assert.True(Same(shown[x, 47], Light), $"({x},47) above the level edge: {shown[x, 47]}");
            Assert.True(Same(shown[x, 48], Red), $"({x},48) below the level edge: {shown[x, 48]}");
            Assert.True(Same(shown[x, H - 1], Red), $"({x},{H - 1}) on the bottom row: {shown[x, H - 1]}");
        }
        for (int y = 0; y < 10; y++) Assert.True(Same(shown[0, y], Dark) && Same(shown[W - 1, y], Dark), $"row {y} at the sides");
    }

    [DisplayFact]
    public void TheVignetteDarkensFromItsInnerRadiusToItsFullShareAtTheOuter()
    {
        // Black at full share, from a third of the half diagonal to its end.
        var shown = Smoothed(new Vector4(0f, 0f, 0f, 1f), new Vector2(1f / 3f, 1f));
        Assert.True(Same(shown[W / 2, 30], Light) || Same(shown[W / 2, 30], Source(W / 2, 30)), $"centre {shown[W / 2, 30]}");
        Assert.True(shown[0, H - 1].R <= 8, $"corner {shown[0, H - 1]}");
        // Halfway between the radii, in the red ground: about half the red is left.
        var centre = new Vector2(W / 2f, H / 2f);
        float half = centre.Length() * (2f / 3f);
        int x = (int)(W / 2f - MathF.Sqrt(half * half - 28f * 28f));
        Assert.InRange(shown[x, H / 2 + 28].R, 55, 95);
    }

    [Theory]
    [InlineData(1280, 720, 0.55f, 1.1f)]
    [InlineData(1920, 1080, 0.55f, 1.1f)]
    [InlineData(800, 600, 0f, 1f)]
    public void VignetteShapeMapsTheRadiiOntoZeroAndOne(int w, int h, float inner, float outer)
    {
        var s = EdgeSmoothing.VignetteShape(w, h, new Vector2(inner, outer));
        float halfDiagonal = new Vector2(w / 2f, h / 2f).Length();
        Assert.Equal(new Vector2(w / 2f, h / 2f), new Vector2(s.X, s.Y));
        Assert.Equal(0f, inner * halfDiagonal * s.Z + s.W, 4);
        Assert.Equal(1f, outer * halfDiagonal * s.Z + s.W, 4);
    }
}
