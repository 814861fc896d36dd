using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// A sign in the mall that works as a button: the menu's prop tap finds it by its collider and calls
/// what the scene bound to it. It gives a little squash so the player sees the tap land.
/// </summary>
public sealed class TapSign : Behaviour
{
    public readonly UIEvent onTap = new();
    /// <summary>The part that squashes; the sign's own object when not set.</summary>
    public Transform? Face;

    private Vector3 _faceScale;
    private bool _captured;

    protected override void Awake() => Capture();

    private void Capture()
    {
        if (_captured) return;
        _faceScale = (Face ?? transform).localScale;
        _captured = true;
    }

    public void Tap()
    {
        if (!isActiveAndEnabled) return;
        Capture();
        var face = Face ?? transform;
        face.KillTweens();
        // Real time: a sign pressed on the pause screen still answers.
        face.localScale = _faceScale * 0.9f;
        face.TweenScale(_faceScale, 0.25f).SetEase(Ease.OutBack).SetUpdate(true);
        Audio.Play(SoundNamesMall.SignTap, 0.7f);
        onTap.Invoke();
    }

    protected override void OnDisable()
    {
        if (!_captured) return;
        var face = Face ?? transform;
        face.KillTweens();
        face.localScale = _faceScale;
    }
}

/// <summary>What a decorative loop does.</summary>
public enum LoopKind { Bob, Spin, Sway, Pulse }

/// <summary>
/// A tween that runs for ever while its object is shown (a sign that bobs, a prop that turns). If
/// anything kills it, such as the sweep of tweens when a game ends, it starts again by itself.
/// </summary>
public sealed class LoopingTween : Behaviour
{
    public LoopKind Kind = LoopKind.Bob;
    public float Amount = 0.25f;
    public float Period = 2f;

    private Vector3 _home;
    private Quaternion _homeRotation;
    private Vector3 _homeScale;
    private bool _captured;
    private Tween _tween;

    protected override void OnEnable()
    {
        if (!_captured)
        {
            _home = transform.localPosition;
            _homeRotation = transform.localRotation;
            _homeScale = transform.localScale;
            _captured = true;
        }
        Begin();
    }

    protected override void OnDisable()
    {
        _tween.Kill();
        transform.localPosition = _home;
        transform.localRotation = _homeRotation;
        transform.localScale = _homeScale;
    }

    protected override void LateUpdate()
    {
        if (!_tween.IsActive) Begin();
    }

    private void Begin()
    {
        _tween.Kill();
        transform.localPosition = _home;
        transform.localRotation = _homeRotation;
        transform.localScale = _homeScale;
        _tween = Kind switch
        {
            LoopKind.Bob => transform.TweenLocalMoveY(_home.Y + Amount, Period * 0.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo),
            LoopKind.Spin => transform.TweenLocalRotateBy(new Vector3(0, 360f, 0), Period).SetLoops(-1, LoopType.Restart),
            LoopKind.Sway => transform.TweenLocalRotate(Mathq.ToEuler(_homeRotation) + new Vector3(0, 0, Amount), Period * 0.5f)
                .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo),
            _ => transform.TweenScale(_homeScale * (1f + Amount), Period * 0.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo),
        };
        // Real time: signs go on moving while the game is paused.
        _tween.SetUpdate(true);
    }
}

/// <summary>Names of the mall's own sounds.</summary>
public static class SoundNamesMall
{
    public const string ShopDoor = "shopdoor";
    public const string SignTap = "pop";
}

/// <summary>
/// Shrinks a sign's label until its text fits the sign on whole words: a long word in another
/// language must not break in the middle.
/// </summary>
public sealed class FitText : Behaviour
{
    /// <summary>The size the label has when its text fits anyway.</summary>
    public float MaxSize;

    private SdfText _label = null!;
    private string? _fitted;

    protected override void Awake()
    {
        _label = GetComponent<SdfText>()!;
        if (MaxSize <= 0f) MaxSize = _label.fontSize;
    }

    protected override void LateUpdate()
    {
        if (ReferenceEquals(_fitted, _label.text)) return;
        _fitted = _label.text;
        _label.fontSize = MaxSize;
        var box = _label.size;
        // Fitted in bold, the widest style, so a label that wobbles through its styles stays inside.
        var style = _label.fontStyle;
        _label.fontStyle = style | FontStyle.Bold;
        for (int i = 0; i < 12; i++)
        {
            _label.ForceMeshUpdate();
            // A wrapping label may take several lines, as long as each of its words fits on one.
            float wide = _label.enableWordWrapping ? WidestWord(_label) : _label.preferredWidth;
            if (wide <= box.X && _label.preferredHeight <= box.Y) break;
            // One line grows with its size: straight to the size that fits rather than a step under it.
            _label.fontSize *= !_label.enableWordWrapping && wide > box.X ? MathF.Max(0.5f, box.X / wide * 0.999f) : 0.9f;
        }
        _label.fontStyle = style;
    }

    /// <summary>The widest run of characters with no place to break it: a word, or one character of Japanese.</summary>
    private static float WidestWord(SdfText label)
    {
        float widest = 0f, run = 0f;
        foreach (var c in label.characters)
        {
            if (c.codePoint is ' ' or '\n') { run = 0f; continue; }
            run = c.codePoint >= 0x2E80 ? c.advance : run + c.advance;
            widest = MathF.Max(widest, run);
        }
        return widest;
    }
}
