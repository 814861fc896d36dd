namespace Quillmarsh.Engine;

/// <summary>
/// What text layout needs to know of a font, in ems (multiply by the font size). A font is a name
/// ("Latin", "Latin Bold", "Japanese") that the host resolves to real font files; headless runs use
/// <see cref="FixedFontMetrics"/>.
/// </summary>
public interface IFontMetrics
{
    /// <summary>Horizontal advance of a code point; a face that lacks it answers for the face that will draw it instead.</summary>
    float Advance(string font, bool bold, int codePoint);
    /// <summary>Baseline to baseline at line spacing 1.</summary>
    float LineHeight(string font);
    float Ascent(string font);
    /// <summary>Below the baseline, as a positive number.</summary>
    float Descent(string font);
    /// <summary>Whether some loaded face can draw the code point for this font (its own or a fallback).</summary>
    bool Covers(string font, int codePoint);
    /// <summary>Bumped when the faces behind the names change, so laid-out labels lay out again.</summary>
    int Version { get; }
}

/// <summary>Metrics without font files: narrow characters half an em, wide (East Asian) ones a whole em.</summary>
public sealed class FixedFontMetrics : IFontMetrics
{
    public static readonly FixedFontMetrics Instance = new();

    public float Advance(string font, bool bold, int codePoint)
    {
        if (codePoint is '\n' or '\r' || TextChars.IsZeroWidth(codePoint)) return 0f;
        if (codePoint == '\t') return 2f;
        return TextChars.IsWide(codePoint) ? 1f : 0.5f;
    }

    public float LineHeight(string font) => 1.2f;
    public float Ascent(string font) => 0.9f;
    public float Descent(string font) => 0.25f;
    public bool Covers(string font, int codePoint) => !char.IsControl((char)Math.Min(codePoint, 0xFFFF)) || codePoint > 0xFFFF;
    public int Version => 0;
}

/// <summary>
/// The fonts of the process: the metrics provider text layout uses, and the register of code points the
/// game's texts need, which the host builds its glyph atlases from. Setting a label's text registers its
/// characters; the game feeds its text tables at start so the atlases cover every language from the
/// first frame.
/// </summary>
public static class Fonts
{
    public const string Latin = "Latin";
    public const string LatinBold = "Latin Bold";
    public const string Japanese = "Japanese";
    /// <summary>Heavy and monospaced, for text in small pictures: every letter keeps its cell and its serifs.</summary>
    public const string Caption = "Caption";

    private static readonly object Gate = new();
    private static readonly HashSet<int> Needed = new();
    private static IFontMetrics _metrics = FixedFontMetrics.Instance;
    private static int _version;

    static Fonts()
    {
        for (int c = 32; c < 127; c++) Needed.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) Needed.Add(c);
        foreach (char c in "\u2013\u2014\u2018\u2019\u201C\u201D\u2026\u20AC\u2122\u00D7\u2022\u3000\u3001\u3002\u300C\u300D\uFF01\uFF1F")
            Needed.Add(c);
    }

    public static IFontMetrics Metrics
    {
        get => _metrics;
        set => _metrics = value ?? FixedFontMetrics.Instance;
    }

    /// <summary>Bumped whenever a code point is added.</summary>
    public static int CodePointsVersion
    {
        get { lock (Gate) return _version; }
    }

    /// <summary>Registers every code point of <paramref name="text"/>; cheap when all are known.</summary>
    public static void AddCodePoints(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        lock (Gate)
        {
            for (int i = 0; i < text.Length; i++)
            {
                int cp = text[i];
                if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                    cp = char.ConvertToUtf32(text[i], text[++i]);
                if (cp < 32 || TextChars.IsZeroWidth(cp)) continue;
                if (Needed.Add(cp)) _version++;
            }
        }
    }

    public static bool IsRegistered(int codePoint)
    {
        lock (Gate) return Needed.Contains(codePoint);
    }

    /// <summary>The registered code points, sorted.</summary>
    public static int[] GetCodePoints()
    {
        lock (Gate)
        {
            var all = Needed.ToArray();
            Array.Sort(all);
            return all;
        }
    }

    /// <summary>Registers every cell of the tab-separated text tables in a folder (the game's text/ data).</summary>
    public static int AddCodePointsFromTables(string folder)
    {
        if (!Directory.Exists(folder)) return 0;
        int files = 0;
        foreach (var file in Directory.EnumerateFiles(folder, "*.tsv", SearchOption.AllDirectories))
        {
            try
            {
                AddCodePoints(File.ReadAllText(file));
                files++;
            }
            catch (IOException e) { Log.Warning($"can't read text table {file}: {e.Message}"); }
        }
        return files;
    }
}

/// <summary>Character classes that layout and line breaking care about.</summary>
public static class TextChars
{
    /// <summary>East Asian wide characters: ideographs, kana, Hangul, full-width forms.</summary>
    public static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x115F
        or >= 0x2E80 and <= 0x303E
        or >= 0x3041 and <= 0x33FF
        or >= 0x3400 and <= 0x4DBF
        or >= 0x4E00 and <= 0x9FFF
        or >= 0xA000 and <= 0xA4CF
        or >= 0xAC00 and <= 0xD7A3
        or >= 0xF900 and <= 0xFAFF
        or >= 0xFE30 and <= 0xFE4F
        or >= 0xFF00 and <= 0xFF60
        or >= 0xFFE0 and <= 0xFFE6
        or >= 0x20000 and <= 0x3FFFD;

    public static bool IsZeroWidth(int cp) => cp is 0x200B or 0x200C or 0x200D or 0xFEFF or >= 0x0300 and <= 0x036F;

    public static bool IsSpace(int cp) => cp is ' ' or '\t' or 0x00A0 or 0x3000 or 0x2002 or 0x2003 or 0x2009;

    /// <summary>Characters a line must not start with (closing marks, small kana, prolonged sound mark).</summary>
    public static bool NoLineStart(int cp) =>
        cp is '!' or '?' or ',' or '.' or ':' or ';' or ')' or ']' or '}' or '%'
        or 0x3001 or 0x3002 or 0xFF0C or 0xFF0E or 0xFF01 or 0xFF1F or 0xFF09 or 0x300D or 0x300F or 0x3011 or 0x3009 or 0x300B
        or 0x30FC or 0x2026 or 0x30FB or 0x309B or 0x309C or 0x3005
        or 0x3041 or 0x3043 or 0x3045 or 0x3047 or 0x3049 or 0x3063 or 0x3083 or 0x3085 or 0x3087 or 0x308E
        or 0x30A1 or 0x30A3 or 0x30A5 or 0x30A7 or 0x30A9 or 0x30C3 or 0x30E3 or 0x30E5 or 0x30E7 or 0x30EE or 0x30F5 or 0x30F6
        or 0x00BB or 0x201D or 0x2019;

    /// <summary>Characters a line must not end with (opening marks).</summary>
    public static bool NoLineEnd(int cp) =>
        cp is '(' or '[' or '{' or 0x300C or 0x300E or 0x3010 or 0x3008 or 0x300A or 0xFF08 or 0x00AB or 0x201C or 0x2018 or 0x00BF or 0x00A1;

    /// <summary>Whether a visible mark is drawn for the code point.</summary>
    public static bool HasInk(int cp) => cp > ' ' && !IsSpace(cp) && !IsZeroWidth(cp) && cp != 0x7F;
}
