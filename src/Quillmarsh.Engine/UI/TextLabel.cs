using System.Numerics;
using System.Text;

namespace Quillmarsh.Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

[Flags]
public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldAndItalic = 3 }

/// <summary>One laid-out character of a label, in the label's own units (relative to its pivot, y up).</summary>
public struct TextCharacter
{
    public int codePoint;
    /// <summary>Index of its first UTF-16 unit in the text.</summary>
    public int stringIndex;
    public int line;
    /// <summary>The pen position on the baseline where the character starts.</summary>
    public Vector2 origin;
    public float advance;
    public float ascent;
    public float descent;
    /// <summary>The font size in the label's units.</summary>
    public float size;
    /// <summary>Draws something (not a space, line break or control).</summary>
    public bool isVisible;

    public readonly Vector2 bottomLeft => new(origin.X, origin.Y - descent);
    public readonly Vector2 topRight => new(origin.X + advance, origin.Y + ascent);
}

public struct TextLine
{
    public int firstCharacter;
    public int characterCount;
    /// <summary>Width without trailing spaces.</summary>
    public float width;
    public float baseline;
}

/// <summary>
/// Text laid out in a box: font name, size, colour, alignment, bold and italic, word wrapping (also
/// between Japanese characters, keeping closing marks off a line's start) and line spacing. Layout is
/// engine code, with the font metrics the host provides, so the character count, per-character boxes and
/// the visible-character limit (<see cref="maxVisibleCharacters"/>, what typewriters use) are the same
/// headless and on screen. Per-character offsets and colours let effects move or tint single characters.
/// </summary>
public abstract class TextLabel : Graphic
{
    private string _text = "";
    private string _font = Fonts.Latin;
    private float _fontSize = 36f;
    private FontStyle _fontStyle;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private bool _wordWrap = true;
    private float _lineSpacing = 1f;

    private bool _dirty = true;
    private Rect _laidBox;
    private IFontMetrics? _laidMetrics;
    private int _laidMetricsVersion;

    private int[] _cps = new int[16];
    private int[] _cpIndex = new int[16];
    private TextCharacter[] _chars = new TextCharacter[16];
    private Vector2[] _offsets = new Vector2[16];
    private Color[] _colours = new Color[16];
    private TextLine[] _lines = new TextLine[4];
    private int _count;
    private int _lineCount;
    private float _preferredWidth;
    private float _preferredHeight;
    private Rect _bounds;

    protected TextLabel() => raycastTarget = false;

    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value == _text) return;
            _text = value;
            Fonts.AddCodePoints(value);
            _dirty = true;
        }
    }

    /// <summary>A font name the host knows: <see cref="Fonts.Latin"/>, <see cref="Fonts.LatinBold"/>, <see cref="Fonts.Japanese"/>.</summary>
    public string font { get => _font; set { if (value != _font) { _font = value ?? Fonts.Latin; _dirty = true; } } }
    public float fontSize { get => _fontSize; set { if (value != _fontSize) { _fontSize = MathF.Max(0f, value); _dirty = true; } } }
    public FontStyle fontStyle { get => _fontStyle; set { if (value != _fontStyle) { _fontStyle = value; _dirty = true; } } }
    public TextAnchor alignment { get => _alignment; set { if (value != _alignment) { _alignment = value; _dirty = true; } } }
    public bool enableWordWrapping { get => _wordWrap; set { if (value != _wordWrap) { _wordWrap = value; _dirty = true; } } }
    /// <summary>Multiplies the font's line height.</summary>
    public float lineSpacing { get => _lineSpacing; set { if (value != _lineSpacing) { _lineSpacing = value; _dirty = true; } } }

    /// <summary>A rim drawn round every glyph, in distance-field units (0 none, about 0.15 a bold rim), so text reads on any ground.</summary>
    public float outlineWidth;
    public Color outlineColor = new(0.15f, 0.1f, 0.2f, 1f);

    /// <summary>Characters from this index on are not drawn (spaces and line breaks count as characters).</summary>
    public int maxVisibleCharacters { get; set; } = int.MaxValue;

    /// <summary>The box the text is laid out in, in the label's units, relative to its pivot.</summary>
    protected abstract Rect LayoutBox();

    /// <summary>Label units per font-size unit (1 on a canvas; world units per point in the scene).</summary>
    protected virtual float UnitsPerFontUnit => 1f;

    // Reading the layout --------------------------------------------------------------------------------

    public int characterCount { get { EnsureLayout(); return _count; } }
    public int lineCount { get { EnsureLayout(); return _lineCount; } }
    public ReadOnlySpan<TextCharacter> characters { get { EnsureLayout(); return _chars.AsSpan(0, _count); } }
    public TextCharacter GetCharacter(int index) { EnsureLayout(); return _chars[index]; }
    public TextLine GetLine(int index) { EnsureLayout(); return _lines[index]; }
    /// <summary>Width of the widest line, unwrapped lines included.</summary>
    public float preferredWidth { get { EnsureLayout(); return _preferredWidth; } }
    /// <summary>Height of all lines at the current wrap width.</summary>
    public float preferredHeight { get { EnsureLayout(); return _preferredHeight; } }
    /// <summary>The box around the laid-out characters, in the label's units.</summary>
    public Rect textBounds { get { EnsureLayout(); return _bounds; } }

    /// <summary>Whether character <paramref name="index"/> is drawn: it has ink and is under the visible limit.</summary>
    public bool IsShown(int index)
    {
        EnsureLayout();
        return (uint)index < (uint)_count && index < maxVisibleCharacters && _chars[index].isVisible;
    }

    /// <summary>How many characters are drawn now.</summary>
    public int shownCharacterCount
    {
        get
        {
            EnsureLayout();
            int n = 0, limit = Math.Min(_count, Math.Max(0, maxVisibleCharacters));
            for (int i = 0; i < limit; i++) if (_chars[i].isVisible) n++;
            return n;
        }
    }

    /// <summary>The text of the characters drawn now, in order.</summary>
    public string ShownText()
    {
        EnsureLayout();
        var sb = new StringBuilder();
        for (int i = 0; i < _count; i++)
            if (IsShown(i)) sb.Append(char.ConvertFromUtf32(_chars[i].codePoint));
        return sb.ToString();
    }

    /// <summary>Lays the text out now (after a change, before reading characters or vertices).</summary>
    public void ForceMeshUpdate()
    {
        _dirty = true;
        EnsureLayout();
    }

    // Per-character effects -----------------------------------------------------------------------------

    /// <summary>Moves one character from its laid-out place, in label units; cleared when the text lays out again.</summary>
    public void SetCharacterOffset(int index, Vector2 offset)
    {
        EnsureLayout();
        if ((uint)index < (uint)_count) _offsets[index] = offset;
    }

    public Vector2 GetCharacterOffset(int index)
    {
        EnsureLayout();
        return (uint)index < (uint)_count ? _offsets[index] : Vector2.Zero;
    }

    /// <summary>Multiplies one character's colour; cleared when the text lays out again.</summary>
    public void SetCharacterColor(int index, Color multiplier)
    {
        EnsureLayout();
        if ((uint)index < (uint)_count) _colours[index] = multiplier;
    }

    public Color GetCharacterColor(int index)
    {
        EnsureLayout();
        return (uint)index < (uint)_count ? _colours[index] : Color.White;
    }

    // For the host's drawing, right after it read the laid-out characters.
    internal Vector2 OffsetOf(int index) => _offsets[index];
    internal Color ColourOf(int index) => _colours[index];

    public void ClearCharacterEffects()
    {
        Array.Clear(_offsets, 0, _count);
        Array.Fill(_colours, Color.White, 0, _count);
    }

    /// <summary>The quad of a character (lower left, upper left, upper right, lower right) with its offset, italic slant included.</summary>
    public void GetCharacterQuad(int index, Span<Vector2> corners)
    {
        EnsureLayout();
        var c = _chars[index];
        var o = _offsets[index];
        var bl = c.bottomLeft + o;
        var tr = c.topRight + o;
        float slant = (_fontStyle & FontStyle.Italic) != 0 ? 0.2f : 0f;
        corners[0] = new Vector2(bl.X - slant * c.descent, bl.Y);
        corners[1] = new Vector2(bl.X + slant * c.ascent, tr.Y);
        corners[2] = new Vector2(tr.X + slant * c.ascent, tr.Y);
        corners[3] = new Vector2(tr.X - slant * c.descent, bl.Y);
    }

    /// <summary>The text mesh's vertices: four per visible character, in character order (label units).</summary>
    public void GetVertices(List<Vector3> into)
    {
        EnsureLayout();
        into.Clear();
        Span<Vector2> q = stackalloc Vector2[4];
        for (int i = 0; i < _count; i++)
        {
            if (!_chars[i].isVisible) continue;
            GetCharacterQuad(i, q);
            for (int k = 0; k < 4; k++) into.Add(new Vector3(q[k], 0));
        }
    }

    // Layout --------------------------------------------------------------------------------------------

    internal void EnsureLayout()
    {
        var box = LayoutBox();
        var m = Fonts.Metrics;
        if (!_dirty && box == _laidBox && ReferenceEquals(m, _laidMetrics) && m.Version == _laidMetricsVersion) return;
        _laidBox = box;
        _laidMetrics = m;
        _laidMetricsVersion = m.Version;
        _dirty = false;
        Layout(box, m);
    }

    private void Layout(Rect box, IFontMetrics m)
    {
        // Code points.
        int n = 0;
        var s = _text;
        Grow(ref _cps, s.Length);
        Grow(ref _cpIndex, s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            int at = i;
            int cp = s[i];
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) cp = char.ConvertToUtf32(s[i], s[++i]);
            if (cp == '\r') continue;
            _cps[n] = cp;
            _cpIndex[n] = at;
            n++;
        }
        _count = n;
        Grow(ref _chars, n);
        Grow(ref _offsets, n);
        Grow(ref _colours, n);
        Array.Clear(_offsets, 0, n);
        Array.Fill(_colours, Color.White, 0, n);

        float size = _fontSize * UnitsPerFontUnit;
        bool bold = (_fontStyle & FontStyle.Bold) != 0;
        float ascent = m.Ascent(_font) * size, descent = m.Descent(_font) * size;
        float lineStep = m.LineHeight(_font) * size * _lineSpacing;
        for (int i = 0; i < n; i++)
        {
            int cp = _cps[i];
            _chars[i] = new TextCharacter
            {
                codePoint = cp, stringIndex = _cpIndex[i], advance = m.Advance(_font, bold, cp) * size,
                ascent = ascent, descent = descent, size = size, isVisible = TextChars.HasInk(cp),
            };
        }

        // Lines.
        float maxW = _wordWrap && box.width > 0 ? box.width : float.PositiveInfinity;
        _lineCount = 0;
        // A word too wide for any line breaks at a hyphen of its own before anywhere else.
        int lineStart = 0, lastBreak = -1, lastHyphen = -1;
        float x = 0f;
        for (int i = 0; i < n; i++)
        {
            int cp = _cps[i];
            if (cp == '\n')
            {
                AddLine(lineStart, i);
                lineStart = i + 1;
                x = 0f;
                lastBreak = lastHyphen = -1;
                continue;
            }
            float w = _chars[i].advance;
            if (x + w > maxW + 1e-3f && i > lineStart && !TextChars.IsSpace(cp))
            {
                int end = lastBreak >= lineStart ? lastBreak : lastHyphen >= lineStart ? lastHyphen : i - 1;
                AddLine(lineStart, end);
                lineStart = end + 1;
                x = 0f;
                lastBreak = lastHyphen = -1;
                for (int k = lineStart; k < i; k++)
                {
                    x += _chars[k].advance;
                    if (CanBreakAfter(k, n)) lastBreak = k;
                    if (IsHyphenBreak(k, n)) lastHyphen = k;
                }
            }
            x += w;
            if (CanBreakAfter(i, n)) lastBreak = i;
            if (IsHyphenBreak(i, n)) lastHyphen = i;
        }
        AddLine(lineStart, n - 1);

        // Place lines in the box.
        float total = _lineCount == 0 ? 0f : ascent + descent + (_lineCount - 1) * lineStep;
        float top = _alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => box.yMax,
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => box.y + box.height * 0.5f + total * 0.5f,
            _ => box.yMin + total,
        };
        _preferredHeight = total;
        _preferredWidth = 0f;
        float minX = float.PositiveInfinity, maxX = float.NegativeInfinity;
        for (int l = 0; l < _lineCount; l++)
        {
            ref var line = ref _lines[l];
            line.baseline = top - ascent - l * lineStep;
            float x0 = _alignment switch
            {
                TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => box.xMin,
                TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => box.x + (box.width - line.width) * 0.5f,
                _ => box.xMax - line.width,
            };
            float pen = x0;
            for (int k = line.firstCharacter; k < line.firstCharacter + line.characterCount; k++)
            {
                ref var c = ref _chars[k];
                c.line = l;
                c.origin = new Vector2(pen, line.baseline);
                pen += c.advance;
            }
            _preferredWidth = MathF.Max(_preferredWidth, line.width);
            if (line.characterCount > 0)
            {
                minX = MathF.Min(minX, x0);
                maxX = MathF.Max(maxX, x0 + line.width);
            }
        }
        _bounds = _lineCount == 0 || float.IsInfinity(minX)
            ? new Rect(box.x, top, 0, 0)
            : new Rect(minX, top - total, maxX - minX, total);
        if (!_wordWrap || float.IsInfinity(maxW)) return;
        // Preferred width is the unwrapped width, what a box would need to hold the text on its lines.
        float widest = 0f, run = 0f;
        for (int i = 0; i < n; i++)
        {
            if (_cps[i] == '\n') { widest = MathF.Max(widest, run); run = 0f; continue; }
            run += _chars[i].advance;
        }
        _preferredWidth = MathF.Max(widest, run);
    }

    private void AddLine(int first, int last)
    {
        if (_lineCount == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        int count = Math.Max(0, last - first + 1);
        float w = 0f;
        int lastInk = last;
        while (lastInk >= first && (TextChars.IsSpace(_cps[lastInk]) || _cps[lastInk] == '\n')) lastInk--;
        for (int k = first; k <= lastInk; k++) w += _chars[k].advance;
        _lines[_lineCount++] = new TextLine { firstCharacter = first, characterCount = count, width = w };
    }

    private bool CanBreakAfter(int i, int n)
    {
        if (i + 1 >= n) return false;
        int a = _cps[i], b = _cps[i + 1];
        if (TextChars.IsSpace(b) || b == '\n') return false;
        // A space before a lone closing mark or after a lone opening one holds (French "client !",
        // "« oui »"), so the mark never stands by itself at a line's start or end.
        if (TextChars.IsSpace(a)) return !TextChars.NoLineStart(b) && !(i > 0 && TextChars.NoLineEnd(_cps[i - 1]));
        if (IsHyphenBreak(i, n)) return WordLength(i, n) >= ShortestSplitWord;
        if (TextChars.IsWide(a) || TextChars.IsWide(b)) return !TextChars.NoLineStart(b) && !TextChars.NoLineEnd(a);
        return false;
    }

    /// <summary>
    /// A hyphenated word of fewer letters than this keeps together ("Power-ups", "Lance-le") when it
    /// fits a line, rather than leave a stub on the next.
    /// </summary>
    public const int ShortestSplitWord = 12;

    private bool IsHyphenBreak(int i, int n) =>
        _cps[i] == '-' && i > 0 && i + 1 < n && TextChars.HasInk(_cps[i - 1]) && TextChars.HasInk(_cps[i + 1]);

    /// <summary>The letters and digits of the word around index <paramref name="i"/>, between spaces or line ends.</summary>
    private int WordLength(int i, int n)
    {
        int first = i, last = i;
        while (first > 0 && !TextChars.IsSpace(_cps[first - 1]) && _cps[first - 1] != '\n') first--;
        while (last + 1 < n && !TextChars.IsSpace(_cps[last + 1]) && _cps[last + 1] != '\n') last++;
        int letters = 0;
        for (int k = first; k <= last; k++)
            if (_cps[k] > 0xFFFF || char.IsLetterOrDigit((char)_cps[k])) letters++;
        return letters;
    }

    private static void Grow<T>(ref T[] array, int n)
    {
        if (array.Length < n) Array.Resize(ref array, Math.Max(n, array.Length * 2));
    }
}

/// <summary>A plain text label on a canvas, laid out in its rect.</summary>
public sealed class Text : TextLabel
{
    protected override Rect LayoutBox() => rectTransform.rect;
}

/// <summary>A distance-field text label on a canvas, laid out in its rect.</summary>
public sealed class SdfTextUI : TextLabel
{
    protected override Rect LayoutBox() => rectTransform.rect;
}

/// <summary>
/// A distance-field text label in the 3D scene, on its object's x-y plane and readable from its
/// forward's back side (the way a camera looking along +z sees it), or turned to face the camera.
/// A font size of 10 is one world unit.
/// </summary>
public sealed class SdfText : TextLabel
{
    public const float WorldUnitsPerPoint = 0.1f;

    /// <summary>The layout box in world units (before the transform's scale).</summary>
    public Vector2 size = new(20f, 5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>Turns to the camera when drawn instead of following the transform's rotation.</summary>
    public bool faceCamera;
    public int sortingOrder;
    /// <summary>Drawn over everything else in the scene (labels that must stay readable).</summary>
    public bool drawOnTop;

    public override bool isCanvasElement => false;

    protected override Rect LayoutBox() => new(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
    protected override float UnitsPerFontUnit => WorldUnitsPerPoint;
}
