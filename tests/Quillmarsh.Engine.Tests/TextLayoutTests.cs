/*
 * Checks how labels count, wrap, place and reveal their characters, using a headless host with
 * fixed font metrics so that positions can be worked out by hand. A Latin character is half the
 * font size wide and a Japanese one the full size, which is how box widths are chosen to fit a
 * known number per line. Labels are read straight after being made or changed, with no frame run
 * in between, so their layout must be up to date whenever it is asked for.
 */
using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Engine.Tests;

public class TextLayoutTests
{
    /// <summary>
    /// The order matters: the host is built on the world, and the canvas is made last, without
    /// being handed either. The caller disposes the world.
    /// </summary>
    private static (World world, HeadlessHost host, Canvas canvas) Setup()
    {
        var world = new World(1);
        var host = new HeadlessHost(world);
        var canvas = UI.CreateCanvas("Canvas");
        return (world, host, canvas);
    }

    /// <summary>
    /// The limit counts spaces and line breaks, but the shown text leaves them out. With limit 7,
    /// "Hello, world" uses its seventh character on the space and shows the six of "Hello,".
    /// </summary>
    [Theory]
    [InlineData("Hello, world", 5, "Hello")]
    [InlineData("Hello, world", 7, "Hello,")]      // the space counts as a character but draws nothing
    [InlineData("Hello, world", 0, "")]
    [InlineData("Hello, world", 99, "Hello,world")]
    [InlineData("鳥を三羽ください", 4, "鳥を三羽")]
    [InlineData("赤い鳥\nありがとう", 4, "赤い鳥")]   // the line break counts too
    [InlineData("Vögel 🐦 groß", 8, "Vögel🐦")]     // one character for a pair of surrogates
    public void VisibleCharacterLimitShowsExactlyThatManyCharacters(string text, int limit, string shown)
    {
        var (world, _, canvas) = Setup();
        using var _w = world;
        var label = UI.CreateLabel<SdfTextUI>("Label", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(600, 200), text, 30);
        label.maxVisibleCharacters = limit;
        // Counts code points, not chars, so a surrogate pair is one; a carriage return is not
        // counted.
        Assert.Equal(text.EnumerateRunes().Count(r => r.Value != '\r'), label.characterCount);
        Assert.Equal(shown, label.ShownText());
        Assert.Equal(shown.EnumerateRunes().Count(), label.shownCharacterCount);
    }

    [Fact]
    public void TypewriterReachesTheCharacterCountOfTheLaidOutText()
    {
        var (world, _, canvas) = Setup();
        using var _w = world;
        var label = UI.CreateLabel<SdfTextUI>("Speech", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(300, 200), "", 30);
        label.text = "Bonjour à tous";
        label.maxVisibleCharacters = 0;
        int steps = 0;
        // The count must already belong to the new text here; the empty text's 0 would end the
        // loop at once. The 14 steps include two for the spaces, which ShownText leaves out.
        while (label.maxVisibleCharacters < label.characterCount) { label.maxVisibleCharacters++; steps++; }
        Assert.Equal(14, steps);
        Assert.Equal("Bonjouràtous", label.ShownText());
    }

    [Fact]
    public void LatinWrapsAtSpacesWithinTheBox()
    {
        var (world, _, canvas) = Setup();
        using var _w = world;
        // Fixed metrics: half an em a character; 20 units a character at size 40, so 10 per 200-unit line.
        var label = UI.CreateLabel<Text>("Label", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(200, 300),
            "three red birds for the lady", 40, alignment: TextAnchor.UpperLeft);
        var lines = Enumerable.Range(0, label.lineCount).Select(i => LineText(label, i)).ToArray();
        Assert.Equal(new[] { "three red ", "birds for ", "the lady" }, lines);
        // Ten characters come to exactly 200 units, so the margin only absorbs float rounding.
        for (int i = 0; i < label.lineCount; i++) Assert.True(label.GetLine(i).width <= 200.001f);
        // Lines go down by the line height from the top of the box.
        Assert.Equal(label.GetLine(0).baseline - 1.2f * 40, label.GetLine(1).baseline, 3);
        Assert.Equal(label.rectTransform.rect.yMax - 0.9f * 40, label.GetLine(0).baseline, 3);
    }

    [Fact]
    public void JapaneseWrapsBetweenCharactersButNeverStartsALineWithAClosingMark()
    {
        var (world, _, canvas) = Setup();
        using var _w = world;
        // Five wide characters fit a line; the sixth is "。", which must not begin the next line,
        // so "お" goes down with it.
        var label = UI.CreateLabel<SdfTextUI>("Label", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(150, 300),
            "あいうえお。かきくけこさしすせそ", 30, alignment: TextAnchor.UpperLeft);
        var lines = Enumerable.Range(0, label.lineCount).Select(i => LineText(label, i)).ToArray();
        // Only the first line is cut short, to four characters; the later ones fill up to five
        // again from where it broke.
        Assert.Equal(new[] { "あいうえ", "お。かきく", "けこさしす", "せそ" }, lines);
    }

    /// <summary>
    /// "la cliente" fills the ten characters exactly, so the break moves back before "cliente" to
    /// keep the mark with it. An opening « likewise goes down with the word after it, though it
    /// would fit on the first line. The last row has no such mark and wraps plainly.
    /// </summary>
    [Theory]
    [InlineData("la cliente !", new[] { "la ", "cliente !" })]
    [InlineData("c'est oui ?", new[] { "c'est ", "oui ?" })]
    [InlineData("il dit « oui »", new[] { "il dit ", "« oui »" })]
    [InlineData("three red birds", new[] { "three red ", "birds" })]
    public void ASpacedPunctuationMarkStaysWithItsWord(string text, string[] expected)
    {
        // The mark after the tenth character would wrap alone.
        Assert.Equal(expected, TenCharacterLines(text));
    }

    /// <summary>
    /// A compound that doesn't fit moves down whole first, and breaks at its hyphen only if it is
    /// still too wide for a line. "and Power-" would fit in ten characters, yet "Power-ups" stays
    /// together. "Blitz-Hopser" has twelve, so it breaks, but "Blitz-" still doesn't go back up
    /// beside "ein ".
    /// </summary>
    [Theory]
    // A short compound keeps together rather than leave a stub on the next line.
    [InlineData("and Power-ups", new[] { "and ", "Power-ups" })]
    [InlineData("and Power-ups!", new[] { "and ", "Power-ups!" })]
    [InlineData("a cui-cui", new[] { "a cui-cui" })]
    // A long one may still break at its hyphen, and so does one too wide for a line.
    [InlineData("die Schaufel-Legende", new[] { "die ", "Schaufel-", "Legende" })]
    [InlineData("ein Blitz-Hopser", new[] { "ein ", "Blitz-", "Hopser" })]
    public void AHyphenatedWordBreaksAtItsHyphenOnlyWhenLongEnough(string text, string[] expected)
    {
        Assert.Equal(expected, TenCharacterLines(text));
    }

    /// <summary>The lines of <paramref name="text"/> in a label ten characters wide (fixed metrics, as above).</summary>
    private static string[] TenCharacterLines(string text)
    {
        // Size 40 gives 20 units a character, so 200 units hold ten; changing either number upsets
        // the expected lines of both theories above. ToArray reads the lines before the world is
        // disposed on return.
        var (world, _, canvas) = Setup();
        using var _w = world;
        var label = UI.CreateLabel<Text>("Label", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(200, 300),
            text, 40, alignment: TextAnchor.UpperLeft);
        return Enumerable.Range(0, label.lineCount).Select(i => LineText(label, i)).ToArray();
    }

    [Fact]
    public void CentredTextSitsInTheMiddleAndReportsItsSize()
    {
        var (world, _, canvas) = Setup();
        using var _w = world;
        var label = UI.CreateLabel<Text>("Label", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(400, 100), "abcd", 20, alignment: TextAnchor.MiddleCenter);
        var first = label.GetCharacter(0);
        var last = label.GetCharacter(3);
        Assert.Equal(-20f, first.origin.X, 3); // 4 characters of 10 units, centred on the pivot
        Assert.Equal(20f, last.origin.X + last.advance, 3);
        Assert.Equal(40f, label.preferredWidth, 3);
        // 1.15 × 20 = 23, so a single line is not measured by the line step of 1.2, which would
        // give 24.
        Assert.Equal((0.9f + 0.25f) * 20f, label.preferredHeight, 3);
    }

    [Fact]
    public void CharacterOffsetsMoveTheQuadAndResetWhenTheTextChanges()
    {
        var (world, _, canvas) = Setup();
        using var _w = world;
        var label = UI.CreateLabel<SdfTextUI>("Wiggle", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(400, 100), "wiggle", 20);
        Span<Vector2> before = stackalloc Vector2[4], after = stackalloc Vector2[4];
        label.GetCharacterQuad(2, before);
        label.SetCharacterOffset(2, new Vector2(0, 5));
        label.GetCharacterQuad(2, after);
        Assert.Equal(before[0] + new Vector2(0, 5), after[0]);
        var verts = new List<Vector3>();
        label.GetVertices(verts);
        // Six letters with four vertices each.
        Assert.Equal(6 * 4, verts.Count);
        // The new text is also six letters long, so character 2 still exists and its offset must
        // have been reset, not lost with the character.
        label.text = "wobble";
        Assert.Equal(Vector2.Zero, label.GetCharacterOffset(2));
    }

    [Fact]
    public void SettingATextRegistersItsCodePointsForTheGlyphAtlases()
    {
        var (world, _, canvas) = Setup();
        using var _w = world;
        int before = Fonts.CodePointsVersion;
        // Making the label is enough: both characters must be registered when the call returns,
        // without a frame being run.
        UI.CreateLabel<Text>("Label", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(100, 100), "鵬鷲", 20);
        Assert.True(Fonts.IsRegistered('鵬') && Fonts.IsRegistered('鷲'));
        Assert.True(Fonts.CodePointsVersion > before || Fonts.IsRegistered('鵬'));
    }

    /// <summary>
    /// Rebuilds a line from its character range, so unlike ShownText it keeps the spaces, including
    /// the one at which the line broke. ConvertFromUtf32 also handles code points that need two
    /// chars.
    /// </summary>
    private static string LineText(TextLabel label, int line)
    {
        var l = label.GetLine(line);
        var sb = new System.Text.StringBuilder();
        for (int i = l.firstCharacter; i < l.firstCharacter + l.characterCount; i++)
            sb.Append(char.ConvertFromUtf32(label.GetCharacter(i).codePoint));
        return sb.ToString();
    }
}
