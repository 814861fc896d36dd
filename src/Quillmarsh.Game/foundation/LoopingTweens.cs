using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// Pulses a sprite's colour to <see cref="TargetColor"/> and back for as long as it is shown. Switching
/// it off and on starts over from the colour it had when it was made.
/// </summary>
public sealed class ColorFadeTween : Behaviour
{
    public Color TargetColor = Color.White;
    /// <summary>Seconds per leg.</summary>
    public float Speed = 1f;

    public SpriteRenderer? SpriteRef;
    public Color OriginalColor;

    protected override void Awake()
    {
        SpriteRef = GetComponent<SpriteRenderer>();
        if (SpriteRef is not null) OriginalColor = SpriteRef.color;
    }

    protected override void OnEnable()
    {
        var sprite = SpriteRef;
        if (sprite is null) return;
        Tweens.Kill(sprite);
        sprite.color = OriginalColor;
        Tweens.To(() => sprite.color, c => sprite.color = c, TargetColor, Speed, sprite)
            .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }
}

/// <summary>A scale pulse that goes on while the game is paused (a button that begs to be pressed).</summary>
public sealed class ScaleTween : Behaviour
{
    public float TargetScale = 1.1f;
    /// <summary>Seconds per leg.</summary>
    public float TweenTime = 0.5f;

    private Vector3 originalScale;

    protected override void Awake() => originalScale = transform.localScale;

    protected override void OnEnable()
    {
        transform.KillTweens();
        transform.localScale = originalScale;
        transform.TweenScale(originalScale * TargetScale, TweenTime).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
    }
}

/// <summary>Bobs a prompt up by <see cref="RiseAmount"/> and back.</summary>
public sealed class TapPromptBob : Behaviour
{
    public float RiseAmount = 0.2f;
    /// <summary>Seconds per leg.</summary>
    public float TweenTime = 0.8f;

    public Vector3 OriginalPos;

    protected override void Awake() => OriginalPos = transform.localPosition;

    protected override void OnEnable()
    {
        transform.KillTweens();
        transform.localPosition = OriginalPos;
        transform.TweenLocalMove(OriginalPos + new Vector3(0, RiseAmount, 0), TweenTime).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }
}

/// <summary>Slides between the pose it was made in and <see cref="LocalMovement"/>, a local position (not an offset).</summary>
public sealed class TweenBounce : Behaviour
{
    public Vector3 LocalMovement;
    /// <summary>Seconds per leg.</summary>
    public float TimeToTween = 1f;

    public Vector3 OriginalPos;

    protected override void Awake() => OriginalPos = transform.localPosition;

    protected override void OnEnable()
    {
        transform.KillTweens();
        transform.localPosition = OriginalPos;
        transform.TweenLocalMove(LocalMovement, TimeToTween).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }
}

/// <summary>Drops once to local height <see cref="TargetY"/> with a springy landing, also while paused.</summary>
public sealed class TweenDown : Behaviour
{
    public float TargetY;
    public float TimeToFall = 1f;

    public Vector3 StartPos;

    protected override void Awake() => StartPos = transform.localPosition;

    protected override void OnEnable()
    {
        transform.KillTweens();
        transform.localPosition = StartPos;
        transform.TweenLocalMove(new Vector3(StartPos.X, TargetY, StartPos.Z), TimeToFall).SetEase(Ease.OutElastic).SetUpdate(true);
    }
}

/// <summary>
/// Little random hops, each after its own pause, so that a row of these never hops in step.
/// </summary>
public sealed class EightBitHop : Behaviour
{
    public Vector3 OriginalPos;

    protected override void Awake() => OriginalPos = transform.localPosition;

    protected override void OnEnable()
    {
        transform.localPosition = OriginalPos;
        transform.KillTweens();
        StartCoroutine(Hop(DecorRandom.Range(0f, 1f)));
    }

    private System.Collections.IEnumerator Hop(float delay)
    {
        while (true)
        {
            if (delay > 0f) yield return new WaitForSeconds(delay);
            else yield return null;
            delay = 0f;
            transform.localPosition = OriginalPos;
            transform.KillTweens();
            float h = DecorRandom.Range(0.1f, 0.15f);
            float w = DecorRandom.Range(0.2f, 2f);
            transform.TweenLocalMove(OriginalPos + new Vector3(0, h, 0), 0.25f).SetEase(Ease.OutSine);
            yield return WaitForSeconds.Of(0.25f);
            transform.TweenLocalMove(OriginalPos, 0.25f).SetEase(Ease.InSine);
            yield return new WaitForSeconds(w);
        }
    }
}
