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
