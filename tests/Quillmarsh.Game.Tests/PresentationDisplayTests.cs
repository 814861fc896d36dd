using System.Text.RegularExpressions;
using Quillmarsh.Desktop.FontFiles;
using Quillmarsh.Desktop.Showcase;
using Quillmarsh.Engine;
using Quillmarsh.Tests;

namespace Quillmarsh.Game.Tests;

public class PresentationDisplayTests
{
    [DisplayFact]
    public void TheTestSceneDrawsEveryLabelWithGlyphsFromTheLoadedFonts()
    {
        string dir = GameProcess.TempDir();
        string shot = Path.Combine(dir, "uitest.png");
        var r = GameProcess.Run("--scene", "uitest", "--frames", "60", "--data-dir", dir, "--screenshot", shot);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        // Coverage is counted from the glyph tables the labels draw from, not from pixels.
        var labels = Regex.Match(r.Stdout, @"labels=(\d+)");
        var missing = Regex.Match(r.Stdout, @"glyphs_missing=(\d+)");
        Assert.True(labels.Success && missing.Success, r.Stdout);
        Assert.True(int.Parse(labels.Groups[1].Value) >= UiTestScene.Languages.Length + 1, r.Stdout);
        Assert.Equal("0", missing.Groups[1].Value);
        Assert.Contains("font Japanese: ", r.Stderr);
        Assert.DoesNotContain("no font has a glyph", r.Stderr);

        var png = Png.Read(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        Assert.True(png.DistinctColours() > 60, $"only {png.DistinctColours()} colours");
        // The language panel's text is dark ink on a light panel: both must be there.
        int ink = 0, paper = 0;
        for (int y = 30; y < 350; y += 2)
            for (int x = 30; x < 420; x += 2)
            {
                var (cr, cg, cb, _) = png[x, y];
                if (cr < 90 && cg < 90 && cb < 90) ink++;
                else if (cr > 230 && cg > 230 && cb > 230) paper++;
            }
        Assert.True(ink > 300 && paper > 5000, $"ink {ink}, paper {paper}");
    }

    [DisplayFact]
    public void TheScoreIsWhiteLettersInADarkRimOnItsPlateWithThePlateShowingThroughTheirHoles()
    {
        string dir = GameProcess.TempDir();
        string shot = Path.Combine(dir, "hud.png");
        var r = GameProcess.Run("--play", "--frames", "120", "--data-dir", dir, "--screenshot", shot);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains("score=0", r.Stdout);
        var png = Png.Read(shot);
        // The score plate, top left: a "0" cut from the distance field, its rim cut wider, over a picture.
        int white = 0, rim = 0, x0 = int.MaxValue, x1 = 0, y0 = int.MaxValue, y1 = 0;
        for (int y = 22; y < 92; y++)
            for (int x = 25; x < 225; x++)
            {
                var (cr, cg, cb, _) = png[x, y];
                if (cr > 240 && cg > 240 && cb > 240)
                {
                    white++;
                    (x0, x1, y0, y1) = (Math.Min(x0, x), Math.Max(x1, x), Math.Min(y0, y), Math.Max(y1, y));
                }
                else if (cr < 55 && cg < 45 && cb < 85) rim++;
            }
        Assert.True(white > 300, $"white {white}");
        Assert.True(rim > 60 && rim < white, $"rim {rim}, white {white}");
        // Glyphs drawn as their whole quads would fill the middle of the "0"; the plate must show there.
        var (mr, mg, mb, _) = png[(x0 + x1) / 2, (y0 + y1) / 2];
        Assert.True(mr is > 60 and < 95 && mg is > 55 and < 85 && mb is > 95 and < 125, $"middle of the 0: {mr},{mg},{mb}");
        // The rim runs round the sides too, not only in the dropped copy under the letters.
        int mid = (y0 + y1) / 2, first = x0;
        while (first < x1 && png[first, mid].r <= 240) first++;
        bool rimLeft = false;
        for (int x = first - 5; x < first; x++)
            rimLeft |= png[x, mid] is { r: < 65, g: < 57, b: < 100 }; // darker than the plate
        Assert.True(rimLeft, $"no rim left of the 0 at row {mid}");
        // Nothing of the letters' quads shows beyond the rim: the plate is clean a little way out.
        var (lr, lg, lb, _) = png[x0 - 12, mid];
        Assert.True(lr is > 60 and < 95 && lb is > 95 and < 125, $"left of the 0: {lr},{lg},{lb}");
    }

    [Fact]
    public void UnknownSceneIsABadOption()
    {
        var r = GameProcess.Run("--scene", "nowhere", "--headless", "--frames", "1");
        Assert.Equal(2, r.ExitCode);
        Assert.StartsWith("quillmarsh: unknown scene nowhere", r.Stderr);
    }

    [Fact]
    public void TheTestSceneRunsHeadless()
    {
        var r = GameProcess.Run("--scene", "uitest", "--headless", "--frames", "30", "--data-dir", GameProcess.TempDir());
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.DoesNotContain("failed", r.Stderr);
    }
}

public class FontCoverageTests
{
    [Fact]
    public void TheSystemFontsCoverEverySampleLineAndLabelTextIsNotACollection()
    {
        Log.EchoToStderr = false;
        using var world = new World(1);
        var fonts = new FontLibrary();
        Assert.NotNull(fonts.Faces[FontLibrary.LatinIndex]);
        Assert.NotNull(fonts.Faces[FontLibrary.JapaneseIndex]);
        foreach (var f in fonts.Faces)
            if (f?.Info is { } info) Assert.False(info.Path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase), info.Path);
        foreach (var (code, line) in UiTestScene.Languages)
        {
            string font = code == "_ja" ? Fonts.Japanese : Fonts.Latin;
            foreach (var rune in line.EnumerateRunes())
                Assert.True(fonts.Covers(font, rune.Value), $"{code}: no glyph for '{rune}' (U+{rune.Value:X4}) in {font}");
        }
        // A Japanese character in a Latin label falls back to the Japanese face.
        var (face, _, covered) = fonts.Resolve(Fonts.Latin, false, '鳥');
        Assert.True(covered);
        Assert.Same(fonts.Faces[FontLibrary.JapaneseIndex], face);
        // Real advances: a Latin "W" is wider than an "i"; a kanji is about one em.
        Assert.True(fonts.Advance(Fonts.Latin, false, 'W') > fonts.Advance(Fonts.Latin, false, 'i') * 2);
        Assert.InRange(fonts.Advance(Fonts.Japanese, false, '鳥'), 0.9f, 1.1f);
        Assert.True(fonts.Advance(Fonts.Latin, true, 'a') > fonts.Advance(Fonts.Latin, false, 'a'));
    }
}

public class FontFileTests
{
    [Theory]
    [InlineData(new byte[] { (byte)'t', (byte)'t', (byte)'c', (byte)'f', 0, 1, 0, 0, 0, 0, 0, 2 }, "collection")]
    [InlineData(new byte[] { 1, 2, 3 }, "too short")]
    [InlineData(new byte[] { (byte)'w', (byte)'O', (byte)'F', (byte)'F', 0, 0, 0, 0, 0, 0, 0, 0 }, "not a TrueType")]
    public void CollectionsAndOtherFilesAreRefusedWithAReason(byte[] bytes, string reason)
    {
        string path = Path.Combine(GameProcess.TempDir(), "font.bin");
        File.WriteAllBytes(path, bytes);
        Assert.Null(TrueTypeInfo.Load(path, out var why));
        Assert.Contains(reason, why);
    }

    [Fact]
    public void AMissingFileIsRefusedNotThrown()
    {
        Assert.Null(TrueTypeInfo.Load("/nowhere/font.ttf", out var why));
        Assert.False(string.IsNullOrEmpty(why));
    }
}
