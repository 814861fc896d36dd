namespace Quillmarsh.Engine;

public enum TextureWrap { Repeat, Clamp }

/// <summary>Anything a material or a sprite can show: a texture made by code or one a camera films into.</summary>
public abstract class Texture
{
    public string name = "texture";
    public abstract int width { get; }
    public abstract int height { get; }
    public bool filterPoint;
    public TextureWrap wrapMode = TextureWrap.Repeat;
}

/// <summary>A texture made by code: RGBA pixels, row 0 at the bottom. Call <see cref="Apply"/> after edits.</summary>
public class Texture2D : Texture
{
    private readonly int _width, _height;
    private Color[]? _pixels;
    public override int width => _width;
    public override int height => _height;

    /// <summary>
    /// Off in a run that never draws (the headless program): textures keep their size but no pixels,
    /// and painting them does nothing, since nothing will ever look at them.
    /// </summary>
    public static bool KeepsPixels { get; set; } = true;

    /// <summary>The pixels, made on first use.</summary>
    public Color[] pixels
    {
        get => _pixels ??= new Color[_width * _height];
        set => _pixels = value;
    }

    public int Version { get; private set; }

    public Texture2D(int width, int height)
    {
        _width = Math.Max(1, width);
        _height = Math.Max(1, height);
    }

    public Color GetPixel(int x, int y) => pixels[Math.Clamp(y, 0, _height - 1) * _width + Math.Clamp(x, 0, _width - 1)];

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x < _width && (uint)y < _height) pixels[y * _width + x] = c;
    }

    /// <summary>Bilinear sample at uv in [0, 1], clamped.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float fx = Math.Clamp(u, 0f, 1f) * (_width - 1), fy = Math.Clamp(v, 0f, 1f) * (_height - 1);
        int x0 = (int)fx, y0 = (int)fy;
        int x1 = Math.Min(x0 + 1, _width - 1), y1 = Math.Min(y0 + 1, _height - 1);
        float tx = fx - x0, ty = fy - y0;
        var a = Color.LerpUnclamped(GetPixel(x0, y0), GetPixel(x1, y0), tx);
        var b = Color.LerpUnclamped(GetPixel(x0, y1), GetPixel(x1, y1), tx);
        return Color.LerpUnclamped(a, b, ty);
    }

    public void Fill(Color c)
    {
        if (KeepsPixels) Array.Fill(pixels, c);
    }

    public void Apply() => Version++;
}

/// <summary>A texture that a camera films into (see <see cref="Camera.targetTexture"/>); the host keeps the GPU side.</summary>
public sealed class RenderTexture(int width, int height) : Texture
{
    private readonly int _width = Math.Max(1, width), _height = Math.Max(1, height);
    public override int width => _width;
    public override int height => _height;
}
