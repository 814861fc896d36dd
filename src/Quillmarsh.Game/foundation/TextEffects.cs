using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>Blinks the object's label: <see cref="BlinkFreq"/> seconds shown, as many hidden, starting shown.</summary>
public sealed class BlinkText : Behaviour
{
    public float BlinkFreq = 0.5f;

    private TextLabel? _label;

    protected override void Awake() => _label = GetComponent<TextLabel>();

    protected override void OnEnable() => Run(Blink());

    private System.Collections.IEnumerator Blink()
    {
        var r = _blinks.Take();
        r.Text = this;
        return r;
    }

    // One blink at a time, and one more while a blink stopped by a hide has not yet been given back.
    private readonly RoutinePool<Blinking> _blinks = new(2);
    private WaitForSeconds? _wait;

    private WaitForSeconds Wait => _wait?.Seconds == BlinkFreq ? _wait : _wait = new WaitForSeconds(BlinkFreq);

    /// <summary>Shown, hidden, shown, for as long as the label is up.</summary>
    private sealed class Blinking : ReusableRoutine
    {
        public BlinkText Text = null!;

        protected override void Clear() => Text = null!;

        protected override object? Step()
        {
            if (Text._label is not null) Text._label.enabled = At == 0;
            At = 1 - At;
            return Text.Wait;
        }
    }
}

/// <summary>
/// Makes a label wobble through bold, normal and italic, one style per <see cref="AnimTime"/> real
/// seconds, also while the game is paused; it holds still while the camera is moving.
/// </summary>
public sealed class WIggleText : Behaviour
{
    public float AnimTime = 0.3f;

    public int animCount;
    private float _timeAtLastFrame;
    private float deltaTime;
    private float totalTime;
    public TextLabel? TextRef;

    protected override void Awake() => TextRef ??= GetComponent<TextLabel>();

    protected override void OnEnable() => SetStartTime();

    public void SetStartTime() => _timeAtLastFrame = Time.realtimeSinceStartup;

    protected override void LateUpdate()
    {
        if (Camera.main is { } cam && cam.transform.IsTweening()) return;
        float now = Time.realtimeSinceStartup;
        deltaTime = now - _timeAtLastFrame;
        totalTime += deltaTime;
        _timeAtLastFrame = now;
        if (totalTime > AnimTime)
        {
            animCount = (animCount + 1) % 3;
            if (TextRef is not null)
                TextRef.fontStyle = animCount switch { 1 => FontStyle.Bold, 2 => FontStyle.Normal, _ => FontStyle.Italic };
            totalTime -= AnimTime;
            if (totalTime > 2f * AnimTime) totalTime = 0f;
        }
        else if (totalTime < 0f) totalTime = 0f;
    }
}

/// <summary>
/// Shrinks a label until the whole of its text fits its box: a narrow window wraps a long speech line
/// onto more rows than the balloon holds, and another language's words run past a banner's plate.
/// Fitted on the full text, so the size never changes while it types. A <see cref="SingleLine"/> label
/// (a banner, a sign's caption) shrinks until it stands on one line.
/// </summary>
public sealed class FitLabel : Behaviour
{
    public float MaxSize;
    public float MinSize = 18f;
    public bool SingleLine;

    private TextLabel _label = null!;
    private string? _fitted;
    private Vector2 _fittedBox;
    private int _fittedFont;

    protected override void Awake() => TakeLabel();

    private void TakeLabel()
    {
        _label ??= GetComponent<TextLabel>()!;
        if (MaxSize <= 0f) MaxSize = _label.fontSize;
    }

    protected override void LateUpdate()
    {
        var r = _label.rectTransform.rect;
        var box = new Vector2(r.width, r.height);
        // The font counts too: the Japanese face has other widths than the Latin one.
        int font = _label.font.GetHashCode() ^ Fonts.Metrics.Version;
        if (ReferenceEquals(_fitted, _label.text) && _fittedBox == box && _fittedFont == font) return;
        _fitted = _label.text;
        _fittedBox = box;
        _fittedFont = font;
        FitTo(box);
    }

    private void FitTo(Vector2 box)
    {
        _label.fontSize = MaxSize;
        while (!Fits(box) && _label.fontSize * 0.92f >= MinSize) _label.fontSize *= 0.92f;
    }

    /// <summary>
    /// Fits each of <paramref name="texts"/> now, then puts the label back as it was: its layout then has
    /// room for the longest of them, so a label first shown late in a game lays out without growing.
    /// </summary>
    public void FitAhead(ReadOnlySpan<string> texts)
    {
        TakeLabel();
        var r = _label.rectTransform.rect;
        var box = new Vector2(r.width, r.height);
        string was = _label.text;
        float size = _label.fontSize;
        foreach (var t in texts)
        {
            _label.text = t;
            FitTo(box);
        }
        _label.text = was;
        _label.fontSize = size;
        _fitted = null;
    }

    /// <summary>Fits the text of a row in every language ahead (see <see cref="FitAhead"/>).</summary>
    public void FitAhead(ITextRow? row)
    {
        if (row is not TextRow texts) return;
        Span<string> all = new string[TextRow.ColumnCount];
        for (int i = 0; i < all.Length; i++) all[i] = texts[i];
        FitAhead(all);
    }

    private bool Fits(Vector2 box) =>
        _label.preferredHeight <= box.Y && (!SingleLine || (_label.lineCount <= 1 && _label.preferredWidth <= box.X));
}
