using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>Streaks of wind blowing across the screen while the rush-hour banner scrolls.</summary>
public sealed class WindStreaks : Behaviour
{
    public RectTransform[] Streaks = [];
    public float Speed = 2400f;

    private float[] _speedFactor = [];

    protected override void Awake()
    {
        _speedFactor = new float[Streaks.Length];
        for (int i = 0; i < Streaks.Length; i++) _speedFactor[i] = 0.7f + 0.6f * ((i * 7) % 5) / 4f;
    }

    protected override void Update()
    {
        var canvas = GetComponent<RectTransform>()?.canvas;
        float half = canvas is null ? 800f : 0.5f * canvas.size.X + 200f;
        for (int i = 0; i < Streaks.Length; i++)
        {
            var s = Streaks[i];
            var p = s.anchoredPosition;
            p.X += Speed * _speedFactor[i] * Time.deltaTime;
            if (p.X > half) p.X -= 2f * half;
            s.anchoredPosition = p;
        }
    }
}

/// <summary>A gentle beat in an object's scale, in real time, so a sign asks to be tapped even while the game stands still.</summary>
public sealed class PulseScale : Behaviour
{
    public float Amount = 0.06f;
    public float Hz = 1.4f;

    private Vector3 _base = Vector3.One;

    protected override void Awake() => _base = transform.localScale;

    protected override void OnEnable() => transform.localScale = _base;

    protected override void Update()
    {
        float k = 1f + Amount * MathF.Sin(2f * MathF.PI * Hz * Time.unscaledTime);
        transform.localScale = _base * k;
    }
}

/// <summary>
/// Fits the break's cards to the window. Two challenges stand side by side where the canvas is wide
/// enough and one above the other in a narrow window; every card shrinks to fit the width, and the
/// break label with them. Redone whenever the window changes shape.
/// </summary>
public sealed class BreakCardsLayout : Behaviour
{
    /// <summary>The one-challenge card, then the two cards of a pair.</summary>
    public RectTransform[] Cards = [];
    /// <summary>Other cards that only need to fit the width.</summary>
    public RectTransform[] Fitted = [];
    public Canvas? Canvas;
    /// <summary>
    /// Where the first card's top edge sits below the canvas's top, side by side and stacked, and how far
    /// down a stack may reach (before the cards rise by their pop): above the continue sign's hint.
    /// </summary>
    public float Top = 330f, NarrowTop = 296f, Bottom = 485f;
    public float Gap = 16f, Margin = 8f;

    private Vector2 _laidOutFor = new(-1, -1);

    protected override void LateUpdate()
    {
        if (Canvas is null || Cards.Length < 3) return;
        var size = Canvas.size;
        if (size == _laidOutFor) return;
        _laidOutFor = size;
        var card = Cards[1].sizeDelta;
        float w = size.X - 2 * Margin;
        if (w >= 2 * card.X + Gap)
        {
            Place(Cards[0], 0f, -Top, 1f);
            Place(Cards[1], -(card.X + Gap) / 2f, -Top, 1f);
            Place(Cards[2], (card.X + Gap) / 2f, -Top, 1f);
        }
        else
        {
            // Stacked: as wide as the window allows and both within the room above the continue sign.
            float s = MathF.Min(1f, MathF.Min(w / card.X, (Bottom - NarrowTop - Gap) / (2 * card.Y)));
            Place(Cards[0], 0f, -NarrowTop, MathF.Min(1f, w / Cards[0].sizeDelta.X));
            Place(Cards[1], 0f, -NarrowTop, s);
            Place(Cards[2], 0f, -NarrowTop - card.Y * s - Gap, s);
        }
        foreach (var f in Fitted)
        {
            float s = MathF.Min(1f, w / f.sizeDelta.X);
            f.transform.localScale = new Vector3(s, s, 1f);
        }
    }

    private static void Place(RectTransform r, float x, float y, float scale)
    {
        r.anchoredPosition = new Vector2(x, y);
        r.transform.localScale = new Vector3(scale, scale, 1f);
    }
}
