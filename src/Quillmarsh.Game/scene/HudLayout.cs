using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// Lays the heads-up display out for the window's shape: score, shift clock, frenzy meter, coins and the
/// pause button in one row across the top where it fits; in a narrower window the clock and the meter
/// share a second row. The canvas is scaled so no row runs off the sides, and the pause
/// button and the shift clock, which live on canvases of their own, are placed and sized to match. The
/// play-field camera keeps the field below <see cref="TopBand"/>.
/// </summary>
public sealed class HudLayout : Behaviour
{
    public const float Margin = 16f, Gap = 12f, PlateHeight = 84f, ScoreWidth = 220f, CoinsWidth = 220f, MeterWidth = 360f, RowGap = 8f;
    public const float PauseSize = 84f, ClockWidth = 292f;
    /// <summary>The narrowest canvas, in canvas units, before the display gets smaller on screen.</summary>
    public const float MinCanvasWidth = 600f;
    public const float ReferenceHeight = 720f;
    public const string PauseName = "PauseButton", ClockName = "BreakTimeMeter";

    public Canvas Canvas = null!;
    public RectTransform? Meter, Coins, MeterBack;
    public MeterBar? Bar;
    /// <summary>Centre banners whose size follows the canvas's width.</summary>
    public TextLabel[] Banners = [];
    private float[] _bannerSizes = [];
    private RectTransform? _pause, _clock;
    private int _lookAgain;

    /// <summary>Screen pixels per canvas unit.</summary>
    public static float Scale(int width, int height) =>
        MathF.Max(1e-3f, MathF.Min(height / ReferenceHeight, width / MinCanvasWidth));

    public static float CanvasWidth(int width, int height) => width / Scale(width, height);

    /// <summary>Whether the meter needs a second row.</summary>
    public static bool TwoRows(int width, int height) =>
        CanvasWidth(width, height) < 2 * Margin + ScoreWidth + ClockWidth + MeterWidth + CoinsWidth + PauseSize + 4 * Gap;

    /// <summary>How far down the window the display reaches, as a fraction of its height.</summary>
    public static float TopBand(int width, int height)
    {
        if (height <= 0) return 0f;
        float units = Margin + PlateHeight + (TwoRows(width, height) ? RowGap + PlateHeight : 0f);
        return units * Scale(width, height) / height;
    }

    /// <summary>Where the meter sits below the top edge, in canvas units.</summary>
    public static float MeterTop(int width, int height) => TwoRows(width, height) ? Margin + PlateHeight + RowGap : Margin;

    /// <summary>The meter's width: full in one row, what the clock leaves of the second.</summary>
    public static float MeterWidthFor(int width, int height) =>
        TwoRows(width, height) ? MathF.Min(MeterWidth, CanvasWidth(width, height) - 2 * Margin - ClockWidth - Gap) : MeterWidth;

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
        float scale = Scale(s.Width, s.Height);
        Canvas.scaleWithScreenSize = false;
        Canvas.constantScale = scale;
        bool two = TwoRows(s.Width, s.Height);
        float cw = CanvasWidth(s.Width, s.Height);
        if (Coins is not null) Coins.anchoredPosition = new Vector2(-(Margin + PauseSize + Gap), -Margin);
        float meterWidth = MeterWidthFor(s.Width, s.Height);
        if (Meter is not null)
        {
            // One row: midway between the score and the coins. Two rows: right of the shift clock.
            Meter.anchorMin = Meter.anchorMax = Meter.pivot = two ? new Vector2(1f, 1f) : new Vector2(0.5f, 1f);
            float middle = (Margin + ScoreWidth + Gap + ClockWidth - (Margin + PauseSize + Gap + CoinsWidth)) * 0.5f;
            Meter.anchoredPosition = two ? new Vector2(-Margin, -MeterTop(s.Width, s.Height)) : new Vector2(middle, -Margin);
            Meter.sizeDelta = Meter.sizeDelta with { X = meterWidth };
        }
        if (MeterBack is not null) MeterBack.sizeDelta = MeterBack.sizeDelta with { X = meterWidth - 36f };
        if (Bar is not null) Bar.Width = meterWidth - 42f;
        for (int i = 0; i < Banners.Length; i++)
        {
            var b = Banners[i];
            // Big centre words shrink to the canvas rather than run off its sides.
            b.fontSize = _bannerSizes[i] * MathF.Min(1f, cw / 1100f);
            b.rectTransform.sizeDelta = b.rectTransform.sizeDelta with { X = cw - 2 * Margin };
        }
        FindOthers();
        if (_pause is not null) Place(_pause, new Vector2(1f, 1f), new Vector2(-Margin, -Margin), scale);
        // The clock's plate is lower than the others: centred on its row.
        if (_clock is not null)
            Place(_clock, new Vector2(0f, 1f), two ? new Vector2(Margin, -(Margin + PlateHeight + RowGap + 10f)) : new Vector2(Margin + ScoreWidth + Gap, -(Margin + 10f)), scale);
    }

    /// <summary>Pins an element of another canvas to a top corner at a point given in this canvas's units, at this canvas's scale.</summary>
    private static void Place(RectTransform rt, Vector2 corner, Vector2 at, float scale)
    {
        float theirs = rt.canvas?.scaleFactor ?? scale;
        float k = scale / MathF.Max(theirs, 1e-4f);
        rt.anchorMin = rt.anchorMax = rt.pivot = corner;
        rt.anchoredPosition = at * k;
        rt.transform.localScale = new Vector3(k, k, 1f);
    }

    private void FindOthers()
    {
        if (_pause is not null && _clock is not null) return;
        // They are built after the display; a look twice a second until both are found costs nothing.
        if (--_lookAgain > 0) return;
        _lookAgain = 30;
        _pause ??= Find(PauseName);
        _clock ??= Find(ClockName);
    }

    private static RectTransform? Find(string name)
    {
        var objects = World.Current.Objects;
        for (int i = 0; i < objects.Count; i++)
            if (!objects[i].IsDestroyed && objects[i].name == name && objects[i].GetComponent<RectTransform>() is { } rt) return rt;
        return null;
    }
}
