using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// Confetti in front of the view while enabled: one piece at a time, every threshold's worth of
/// scaled time. On the main camera; callers switch it through its enabled flag.
/// </summary>
public sealed class ConfettiMaker : Behaviour
{
    public Template? ConfettiPrefab;
    /// <summary>Seconds between two pieces.</summary>
    public float MakeConfettiThreshold = 0.05f;
    /// <summary>Time gathered toward the next piece; kept while disabled.</summary>
    public float MakeConfettiCounter;

    protected override void Update()
    {
        MakeConfettiCounter += Time.deltaTime;
        if (MakeConfettiCounter <= MakeConfettiThreshold) return;
        MakeConfettiCounter -= MakeConfettiThreshold;
        RazzleDazzle();
    }

    /// <summary>Makes one piece above the view.</summary>
    public void RazzleDazzle()
    {
        if (ConfettiPrefab is null)
        {
            Log.Error("ConfettiMaker has no confetti template");
            enabled = false;
            return;
        }
        // Pieces that have fallen through wait switched off for the next ones.
        var piece = TakeSpare() ?? ConfettiPrefab.Instantiate(transform);
        piece.transform.localRotation = System.Numerics.Quaternion.Identity;
        float x = Rng.Range(-1.4f, 1.4f), y = 1f;
        var cam = GetComponent<Camera>() ?? Camera.main;
        if (cam is not null && cam.fieldOfView > 70f)
        {
            x = Rng.Range(-2f, 2f);
            y = 1.5f;
        }
        piece.transform.localPosition = new Vector3(x, y, 2f);

        // Two draws of red, green or blue: a pure colour when they agree, else the mix of the two.
        int a = Rng.Range(0, 3), b = Rng.Range(0, 3);
        var colour = new Color(a == 0 || b == 0 ? 1f : 0f, a == 1 || b == 1 ? 1f : 0f, a == 2 || b == 2 ? 1f : 0f, 1f);
        var bit = piece.GetComponent<Confetti>() ?? piece.AddComponent<Confetti>();
        bit.Maker = this;
        var renderer = piece.GetComponentInChildren<Renderer>(true);
        if (renderer is not null)
        {
            var m = renderer.material;
            m.color = colour;
            m.TweenColor(Color.White, Rng.Range(0.2f, 0.5f)).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
            bit.Twinkle = m;
        }
        bit.RotAmount = new Vector3(Rng.Range(-300, 300), Rng.Range(-300, 300), Rng.Range(-300, 300));
        bit.MovAmount = new Vector3(Rng.Range(-3f, 3f), Rng.Range(-2.5f, -2f), 0f);
    }

    private readonly Stack<GameObject> _spare = new();

    /// <summary>
    /// Makes <paramref name="count"/> pieces now, switched off, each with its own material: a shower
    /// at the end of a game then makes nothing new.
    /// </summary>
    public void MakeSpares(int count)
    {
        if (ConfettiPrefab is null) return;
        for (int i = 0; i < count; i++)
        {
            var piece = ConfettiPrefab.Instantiate(transform);
            if (piece.GetComponent<Confetti>() is { } bit)
            {
                bit.Maker = this;
                bit.Twinkle = piece.GetComponentInChildren<Renderer>(true)?.material;
            }
            TakeBack(piece);
        }
    }

    private GameObject? TakeSpare()
    {
        while (_spare.TryPop(out var piece))
        {
            if (piece.IsDestroyed) continue;
            piece.SetActive(true);
            return piece;
        }
        return null;
    }

    /// <summary>A piece that has fallen through the view, kept for the next.</summary>
    internal void TakeBack(GameObject piece)
    {
        piece.SetActive(false);
        _spare.Push(piece);
    }
}

/// <summary>One confetti piece: it tumbles, drifts and falls through the view, then goes.</summary>
public sealed class Confetti : Behaviour
{
    /// <summary>Degrees per second about the piece's own axes.</summary>
    public Vector3 RotAmount;
    /// <summary>Units per second along its parent's (the camera's) axes.</summary>
    public Vector3 MovAmount;
    /// <summary>The material whose colour twinkles; its endless tween ends with the piece.</summary>
    public Material? Twinkle;
    /// <summary>The maker that uses the piece again once it has fallen through; without one it is destroyed.</summary>
    public ConfettiMaker? Maker;

    protected override void Update()
    {
        float dt = Time.deltaTime;
        // Still means still while paused, not rounding drift.
        if (dt > 0f)
        {
            transform.Rotate(RotAmount * dt);
            transform.localPosition += MovAmount * dt;
        }
        MovAmount.X = Math.Clamp(MovAmount.X + Rng.Range(-0.5f, 0.5f), -3f, 3f);
        if (transform.localPosition.Y >= -1.5f) return;
        if (Maker is null || Maker.IsDestroyed) { Destroy(gameObject); return; }
        if (Twinkle is not null) Tweens.Kill(Twinkle);
        Maker.TakeBack(gameObject);
    }

    protected override void OnDestroy()
    {
        if (Twinkle is not null) Tweens.Kill(Twinkle);
    }
}
