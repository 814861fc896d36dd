using Raylib_cs;
using Quillmarsh.Engine;
using EColor = Quillmarsh.Engine.Color;
using ETexture = Quillmarsh.Engine.Texture;
using ETexture2D = Quillmarsh.Engine.Texture2D;
using ERenderTexture = Quillmarsh.Engine.RenderTexture;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;

namespace Quillmarsh.Desktop.Drawing;

/// <summary>
/// GPU copies of the engine's textures. Rows go up as they are (row 0 at the bottom), so a texture
/// coordinate v samples the engine's row v * height, the same as in the render textures cameras film into.
/// </summary>
public sealed unsafe class TextureCache : IDisposable
{
    // Room for every texture the game makes, so one first shown in play adds no garbage.
    private readonly Dictionary<ETexture2D, (RTexture tex, int version)> _textures = new(1024, ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ERenderTexture, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);

    /// <summary>Pixels converted at a time: a texture goes up in bands of rows through one buffer, made once.</summary>
    public const int BandPixels = 256 * 256;
    private readonly RColor[] _band = new RColor[BandPixels];

    public RTexture White { get; }

    public TextureCache()
    {
        var img = Raylib.GenImageColor(1, 1, RColor.White);
        White = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
    }

    public static RColor ToRl(EColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    /// <summary>The GPU texture for an engine texture (white for none).</summary>
    public RTexture Get(ETexture? t) => t switch
    {
        ETexture2D t2 => Upload(t2),
        ERenderTexture rt => Target(rt).Texture,
        _ => White,
    };

    /// <summary>The GPU target a camera films into for a render texture, made on first use.</summary>
    public RenderTexture2D Target(ERenderTexture rt)
    {
        if (_targets.TryGetValue(rt, out var target)) return target;
        target = Raylib.LoadRenderTexture(rt.width, rt.height);
        Raylib.SetTextureFilter(target.Texture, rt.filterPoint ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(target.Texture, rt.wrapMode == Quillmarsh.Engine.TextureWrap.Clamp ? Raylib_cs.TextureWrap.Clamp : Raylib_cs.TextureWrap.Repeat);
        _targets[rt] = target;
        return target;
    }

    private RTexture Upload(ETexture2D tex)
    {
        bool known = _textures.TryGetValue(tex, out var entry);
        if (known && entry.version == tex.Version) return entry.tex;
        RTexture rt;
        if (known && entry.tex.Width == tex.width && entry.tex.Height == tex.height) rt = entry.tex;
        else
        {
            if (known) Raylib.UnloadTexture(entry.tex);
            // Made empty; the pixels follow band by band.
            var img = new Raylib_cs.Image { Data = null, Width = tex.width, Height = tex.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            rt = Raylib.LoadTextureFromImage(img);
            Raylib.SetTextureFilter(rt, tex.filterPoint ? TextureFilter.Point : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(rt, tex.wrapMode == Quillmarsh.Engine.TextureWrap.Clamp ? Raylib_cs.TextureWrap.Clamp : Raylib_cs.TextureWrap.Repeat);
        }
        // No texture is wider than the buffer: the driver's limit is far below it.
        var src = tex.pixels;
        int w = tex.width, rows = Math.Max(1, BandPixels / w);
        for (int y = 0; y < tex.height; y += rows)
        {
            int at = y * w, count = Math.Min(rows, tex.height - y) * w;
            for (int i = 0; i < count; i++) _band[i] = ToRl(src[at + i]);
            fixed (RColor* p = _band) Raylib.UpdateTextureRec(rt, new Rectangle(0, y, w, count / w), p);
        }
        _textures[tex] = (rt, tex.Version);
        return rt;
    }

    public void Dispose()
    {
        foreach (var (t, _) in _textures.Values) Raylib.UnloadTexture(t);
        foreach (var t in _targets.Values) Raylib.UnloadRenderTexture(t);
        _textures.Clear();
        _targets.Clear();
        Raylib.UnloadTexture(White);
    }
}
