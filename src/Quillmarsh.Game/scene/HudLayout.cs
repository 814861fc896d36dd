using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// Lays the heads-up display out for the window's shape: one row (score, frenzy meter, coins) across
/// the top where it fits, the meter on a second row in a narrow window, and the canvas scaled so the
/// row never runs off the sides. The play-field camera keeps the field below <see cref="TopBand"/>.
/// </summary>
public sealed class HudLayout : Behaviour
{
    public const float Margin = 16f, PlateHeight = 84f, ScoreWidth = 220f, CoinsWidth = 240f, MeterWidth = 400f, RowGap = 8f;
    /// <summary>The narrowest canvas, in canvas units, before the display gets smaller on screen.</summary>
    public const float MinCanvasWidth = 540f;
    public const float ReferenceHeight = 720f;

    public Canvas Canvas = null!;
    public RectTransform? Meter;
    /// <summary>Centre banners whose size follows the canvas's width.</summary>
    public TextLabel[] Banners = [];
    private float[] _bannerSizes = [];

    /// <summary>Screen pixels per canvas unit.</summary>
    public static float Scale(int width, int height) =>
        MathF.Max(1e-3f, MathF.Min(height / ReferenceHeight, width / MinCanvasWidth));

    public static float CanvasWidth(int width, int height) => width / Scale(width, height);

    /// <summary>Whether the meter needs a row of its own.</summary>
    public static bool TwoRows(int width, int height) =>
        CanvasWidth(width, height) < 4 * Margin + ScoreWidth + MeterWidth + CoinsWidth;

    /// <summary>How far down the window the display reaches, as a fraction of its height.</summary>
    public static float TopBand(int width, int height)
    {
        if (height <= 0) return 0f;
        float units = Margin + PlateHeight + (TwoRows(width, height) ? RowGap + PlateHeight : 0f);
        return units * Scale(width, height) / height;
    }

    /// <summary>Where the meter sits below the top edge, in canvas units.</summary>
    public static float MeterTop(int width, int height) => TwoRows(width, height) ? Margin + PlateHeight + RowGap : Margin;

    protected override void Awake()
    {
        _bannerSizes = new float[Banners.Length];
        for (int i = 0; i < Banners.Length; i++) _bannerSizes[i] = Banners[i].fontSize;
        Apply();
    }

    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        var s = World.Current.Screen;
        Canvas.scaleWithScreenSize = false;
        Canvas.constantScale = Scale(s.Width, s.Height);
        if (Meter is not null) Meter.anchoredPosition = new Vector2(0f, -MeterTop(s.Width, s.Height));
        float cw = CanvasWidth(s.Width, s.Height);
        for (int i = 0; i < Banners.Length; i++)
        {
            var b = Banners[i];
            // Big centre words shrink to the canvas rather than run off its sides.
            b.fontSize = _bannerSizes[i] * MathF.Min(1f, cw / 1100f);
            b.rectTransform.sizeDelta = b.rectTransform.sizeDelta with { X = cw - 2 * Margin };
        }
    }
}
