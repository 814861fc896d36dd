using System.Numerics;
using Raylib_cs;
using Quillmarsh.Engine;
using RTexture = Raylib_cs.Texture2D;

namespace Quillmarsh.Desktop.FontFiles;

/// <summary>
/// The fonts behind the engine's font names, found through fontconfig: metrics for layout come from the
/// font files themselves, and glyphs are drawn from distance-field atlases built with exactly the code
/// points the game has registered (<see cref="Fonts"/>), rebuilt when new ones turn up. Each name has a
/// chain of faces, so a Japanese character in a Latin label still draws. Nothing here throws: a missing
/// font is logged once and the next face (or Raylib's own small font) takes over.
/// </summary>
public sealed unsafe class FontLibrary : IFontMetrics, IDisposable
{
    public const int BaseSize = 48;
    public const int LatinIndex = 0, LatinBoldIndex = 1, JapaneseIndex = 2, CaptionIndex = 4;

    public struct Glyph
    {
        public Rectangle Rec;
        /// <summary>Base-size pixels from the pen to the image's left edge.</summary>
        public float Left;
        /// <summary>Base-size pixels from the baseline up to the image's top edge.</summary>
        public float Top;
        public float Width;
        public float Height;
    }

    public sealed class Face
    {
        public required string Name;
        public TrueTypeInfo? Info;
        /// <summary>Raylib's built-in bitmap font, used only when no font file could be found.</summary>
        public bool IsBitmap;
        public RTexture Texture;
        public bool HasTexture;
        public readonly Dictionary<int, Glyph> Glyphs = new();
        public float Ascent = 0.9f, Descent = 0.25f, LineHeight = 1.2f;
        /// <summary>Label units per base-size pixel, per label unit of em size.</summary>
        public float PixelToEm = 1f / BaseSize;

        /// <summary>Code points drawn with another one's glyph.</summary>
        public readonly Dictionary<int, int> DrawnAs = new();

        public bool Covers(int cp) => Info?.HasGlyph(cp) ?? (IsBitmap && cp is >= 32 and < 127);
    }

    private static readonly (int face, bool faux)[] LatinChain = [(LatinIndex, false), (JapaneseIndex, false)];
    private static readonly (int face, bool faux)[] LatinBoldChain = [(LatinBoldIndex, false), (LatinIndex, true), (JapaneseIndex, true)];
    private static readonly (int face, bool faux)[] JapaneseChain = [(JapaneseIndex, false), (LatinIndex, false)];
    private static readonly (int face, bool faux)[] JapaneseBoldChain = [(JapaneseIndex, true), (LatinBoldIndex, false), (LatinIndex, true)];
    // One weight only: a caption is heavy whether or not its label asks for bold.
    private static readonly (int face, bool faux)[] CaptionChain = [(CaptionIndex, false), (LatinBoldIndex, false), (LatinIndex, true), (JapaneseIndex, true)];
    private static readonly (int face, bool faux)[] BitmapChain = [(3, false)];

    private readonly Face?[] _faces = new Face?[5];
    private readonly HashSet<string> _unknownNames = new();
    private readonly HashSet<int> _reportedMissing = new();
    private int _builtVersion = -1;
    private bool _disposed;

    public int Version => 1;
    public IReadOnlyList<Face?> Faces => _faces;
    public List<string> Notes { get; } = new();

    /// <summary>Finds and reads the font files (no GPU work); <see cref="EnsureAtlases"/> builds the glyphs.</summary>
    public FontLibrary()
    {
        Add(LatinIndex, FontLocator.Find(FontLocator.Latin, Notes));
        var bold = FontLocator.Find(FontLocator.LatinBold, Notes, notPath: _faces[LatinIndex]?.Info?.Path);
        Add(LatinBoldIndex, bold);
        Add(JapaneseIndex, FontLocator.Find(FontLocator.Japanese, Notes));
        Add(CaptionIndex, FontLocator.Find(FontLocator.Caption, Notes));
        foreach (var (name, i) in new[] { ("Latin", LatinIndex), ("Latin Bold", LatinBoldIndex), ("Japanese", JapaneseIndex), ("Caption", CaptionIndex) })
        {
            if (_faces[i] is { } f) Log.Info($"font {name}: {f.Info!.Path}");
            else Log.Warning($"font {name} not found ({string.Join("; ", Notes.DefaultIfEmpty("nothing matched"))}); using a fallback");
        }
        if (_faces[LatinIndex] is null && _faces[LatinBoldIndex] is null && _faces[JapaneseIndex] is null)
            _faces[3] = new Face { Name = "Raylib default", IsBitmap = true };
    }

    private void Add(int index, TrueTypeInfo? info)
    {
        if (info is null) return;
        float h = info.Ascender - info.Descender;
        _faces[index] = new Face
        {
            Name = index switch { LatinIndex => "Latin", LatinBoldIndex => "Latin Bold", CaptionIndex => "Caption", _ => "Japanese" },
            Info = info,
            Ascent = info.Ascender / (float)info.UnitsPerEm,
            Descent = -info.Descender / (float)info.UnitsPerEm,
            LineHeight = (h + info.LineGap) / info.UnitsPerEm,
            // Raylib scales a face so ascender minus descender is the base size.
            PixelToEm = h / (BaseSize * (float)info.UnitsPerEm),
        };
        // A slashed zero: in a small picture the monospaced zero's dot fades and it reads as an O.
        if (index == CaptionIndex && info.HasGlyph('\u00D8')) _faces[index]!.DrawnAs['0'] = '\u00D8';
    }

    // Resolving names to faces ---------------------------------------------------------------------

    private (int face, bool faux)[] Chain(string font, bool bold)
    {
        if (_faces[3] is not null) return BitmapChain;
        switch (font)
        {
            case Fonts.Latin: return bold ? LatinBoldChain : LatinChain;
            case Fonts.LatinBold: return LatinBoldChain;
            case Fonts.Japanese: return bold ? JapaneseBoldChain : JapaneseChain;
            case Fonts.Caption: return CaptionChain;
        }
        if (_unknownNames.Add(font)) Log.Warning($"unknown font name \"{font}\"; drawing it in {Fonts.Latin}");
        bool japanese = font.Contains("Japan", StringComparison.OrdinalIgnoreCase) || font.Contains("JP", StringComparison.Ordinal);
        bool wantsBold = bold || font.Contains("Bold", StringComparison.OrdinalIgnoreCase);
        return japanese ? (wantsBold ? JapaneseBoldChain : JapaneseChain) : (wantsBold ? LatinBoldChain : LatinChain);
    }

    /// <summary>The face that draws a code point for a font name, whether it is a faux bold, and whether any face has it.</summary>
    public (Face face, bool faux, bool covered) Resolve(string font, bool bold, int cp)
    {
        var chain = Chain(font, bold);
        Face? first = null;
        bool firstFaux = false;
        foreach (var (i, faux) in chain)
        {
            var f = _faces[i];
            if (f is null) continue;
            if (first is null) { first = f; firstFaux = faux; }
            if (f.Covers(cp)) return (f, faux, true);
        }
        first ??= FirstFace();
        return (first, firstFaux, false);
    }

    private Face FirstFace()
    {
        foreach (var f in _faces) if (f is not null) return f;
        return _faces[3] = new Face { Name = "Raylib default", IsBitmap = true };
    }

    private Face Primary(string font) => Resolve(font, false, 'x').face;

    // Metrics -----------------------------------------------------------------------------------------

    public float Advance(string font, bool bold, int codePoint)
    {
        if (codePoint is '\n' or '\r' || TextChars.IsZeroWidth(codePoint)) return 0f;
        if (codePoint == '\t') return 4f * Advance(font, bold, ' ');
        var (face, _, _) = Resolve(font, bold, codePoint);
        if (face.Info is { } info) return info.AdvanceUnits(codePoint) / (float)info.UnitsPerEm;
        return 0.6f;
    }

    public float LineHeight(string font) => Primary(font).LineHeight;
    public float Ascent(string font) => Primary(font).Ascent;
    public float Descent(string font) => Primary(font).Descent;
    public bool Covers(string font, int codePoint) => Resolve(font, false, codePoint).covered;

    /// <summary>Whether a glyph for the code point is in the atlas the font draws from (what the screen shows).</summary>
    public bool HasDrawableGlyph(string font, bool bold, int cp)
    {
        if (!TextChars.HasInk(cp)) return true;
        var (face, _, covered) = Resolve(font, bold, cp);
        return covered && face.Glyphs.ContainsKey(cp);
    }

    // Atlases -----------------------------------------------------------------------------------------

    /// <summary>Glyphs rendered and packed into an image off the main thread, waiting for their texture.</summary>
    private sealed class Prepared
    {
        public required Face Face;
        public required int[] CodePoints;
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Raylib_cs.Image Atlas;
        public long Milliseconds;
    }

    private readonly List<(Face face, Task<Prepared?> task)> _building = new();
    private int _buildingVersion;

    /// <summary>
    /// Builds (or rebuilds) the atlases when new code points were registered. The glyphs are rendered on
    /// other threads, each face on its own; this waits only for the faces <paramref name="needed"/> says
    /// the frame shows (all of them when it is null), so a launch draws its first frames meanwhile, and
    /// returns whether every atlas is current. The textures themselves are made here, on the window's thread.
    /// </summary>
    public bool EnsureAtlases(Func<Face, bool>? needed = null)
    {
        int version = Fonts.CodePointsVersion;
        if (_building.Count == 0)
        {
            if (version == _builtVersion) return true;
            _buildingVersion = version;
            var jobs = PlanBuilds(Fonts.GetCodePoints());
            // Distance-field glyphs carry padding beyond the base size, which Raylib warns of for each one.
            if (jobs.Count > 0) Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            foreach (var (face, cps) in jobs) _building.Add((face, Task.Run(() => Prepare(face, cps))));
            if (_building.Count == 0) { _builtVersion = version; return true; }
        }
        for (int i = 0; i < _building.Count; i++)
        {
            var (face, task) = _building[i];
            if (!task.IsCompleted && needed is not null && !needed(face)) continue;
            if (task.GetAwaiter().GetResult() is { } prepared) Finish(prepared);
            else Log.Warning($"font {face.Name}: Raylib could not read {face.Info!.Path}");
            _building.RemoveAt(i--);
        }
        if (_building.Count > 0) return false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        _builtVersion = _buildingVersion;
        // Code points that came while building go into the next build.
        return version == _builtVersion || EnsureAtlases(needed);
    }

    private List<(Face face, int[] cps)> PlanBuilds(int[] all)
    {
        var jobs = new List<(Face, int[])>();
        foreach (var face in _faces)
        {
            if (face is null) continue;
            if (face.IsBitmap) { if (!face.HasTexture) BuildBitmap(face); continue; }
            var wanted = all.Where(cp => TextChars.HasInk(cp) && face.Covers(cp)).Union(face.DrawnAs.Values).Order().ToArray();
            if (wanted.Length == 0 || (face.HasTexture && wanted.All(face.Glyphs.ContainsKey))) continue;
            jobs.Add((face, wanted));
        }
        return jobs;
    }

    private static Prepared? Prepare(Face face, int[] cps)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var glyphs = LoadGlyphs(face.Info!.Data, cps);
        if (glyphs is null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, BaseSize, 2, 1);
        return new Prepared { Face = face, CodePoints = cps, Glyphs = glyphs, Recs = recs, Atlas = atlas, Milliseconds = sw.ElapsedMilliseconds };
    }

    private void Finish(Prepared p)
    {
        var face = p.Face;
        var cps = p.CodePoints;
        var tex = Raylib.LoadTextureFromImage(p.Atlas);
        Raylib.UnloadImage(p.Atlas);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        if (face.HasTexture) Raylib.UnloadTexture(face.Texture);
        face.Texture = tex;
        face.HasTexture = true;
        face.Glyphs.Clear();
        // Raylib puts the image top at (int)(ascent * scale) plus the glyph's own offset below the line top.
        float asc = face.Info!.Ascender * BaseSize / (float)(face.Info.Ascender - face.Info.Descender);
        float topOfLine = (int)asc;
        for (int i = 0; i < cps.Length; i++)
        {
            var g = p.Glyphs[i];
            face.Glyphs[g.Value] = new Glyph
            {
                Rec = p.Recs[i], Left = g.OffsetX, Top = topOfLine - g.OffsetY, Width = g.Image.Width, Height = g.Image.Height,
            };
        }
        foreach (var (cp, from) in face.DrawnAs)
            if (face.Glyphs.TryGetValue(from, out var g)) face.Glyphs[cp] = g;
        Raylib.UnloadFontData(p.Glyphs, cps.Length);
        Raylib.MemFree(p.Recs);
        Log.Info($"font {face.Name}: {cps.Length} glyphs in a {tex.Width}x{tex.Height} distance-field atlas ({p.Milliseconds} ms)");
    }

    /// <summary>
    /// Renders the distance fields of the glyphs, in parallel chunks (a full Japanese set is a couple of
    /// thousand glyphs), into one Raylib glyph array. Null when the font can't be read.
    /// </summary>
    private static GlyphInfo* LoadGlyphs(byte[] data, int[] cps)
    {
        int chunks = Math.Clamp(cps.Length / 32, 1, Math.Max(1, Environment.ProcessorCount));
        int per = (cps.Length + chunks - 1) / chunks;
        var parts = new nint[chunks];
        Parallel.For(0, chunks, c =>
        {
            int start = c * per, count = Math.Min(per, cps.Length - start);
            if (count <= 0) return;
            fixed (byte* d = data)
            fixed (int* cp = &cps[start])
                parts[c] = (nint)Raylib.LoadFontData(d, data.Length, BaseSize, cp, count, FontType.Sdf);
        });
        var all = (GlyphInfo*)Raylib.MemAlloc((uint)(cps.Length * sizeof(GlyphInfo)));
        bool ok = true;
        for (int c = 0; c < chunks; c++)
        {
            int start = c * per, count = Math.Min(per, cps.Length - start);
            if (count <= 0) continue;
            var part = (GlyphInfo*)parts[c];
            if (part is null) { ok = false; continue; }
            // The glyph images move over to the joined array; only the chunk's own array is freed here.
            for (int i = 0; i < count; i++) all[start + i] = part[i];
            Raylib.MemFree(part);
        }
        if (ok) return all;
        for (int c = 0; c < chunks; c++)
            if (parts[c] != 0)
                for (int i = c * per; i < Math.Min(cps.Length, (c + 1) * per); i++) Raylib.UnloadImage(all[i].Image);
        Raylib.MemFree(all);
        return null;
    }

    private static void BuildBitmap(Face face)
    {
        var f = Raylib.GetFontDefault();
        face.Texture = f.Texture;
        face.HasTexture = true;
        face.PixelToEm = 1f / f.BaseSize;
        face.Ascent = 0.8f;
        face.Descent = 0.2f;
        for (int i = 0; i < f.GlyphCount; i++)
        {
            var g = f.Glyphs[i];
            var rec = f.Recs[i];
            face.Glyphs[g.Value] = new Glyph { Rec = rec, Left = g.OffsetX, Top = f.BaseSize * 0.8f - g.OffsetY, Width = rec.Width, Height = rec.Height };
        }
    }

    /// <summary>Logs a code point that no face has, once.</summary>
    public void ReportMissing(int cp)
    {
        if (_reportedMissing.Add(cp)) Log.Warning($"no font has a glyph for U+{cp:X4}; it is left out");
    }

    /// <summary>Size of a glyph quad in label units, relative to the pen on the baseline (left, top, width, height).</summary>
    public static Vector4 GlyphBox(Face face, in Glyph g, float emSize)
    {
        float k = face.PixelToEm * emSize;
        return new Vector4(g.Left * k, g.Top * k, g.Width * k, g.Height * k);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var f in _faces)
            if (f is { HasTexture: true, IsBitmap: false }) Raylib.UnloadTexture(f.Texture);
    }
}
