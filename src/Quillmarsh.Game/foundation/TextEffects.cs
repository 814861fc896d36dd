using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>Blinks the object's label: <see cref="BlinkFreq"/> seconds shown, as many hidden, starting shown.</summary>
public sealed class BlinkText : Behaviour
{
    public float BlinkFreq = 0.5f;

    private TextLabel? _label;

    protected override void Awake() => _label = GetComponent<TextLabel>();

    protected override void OnEnable() => StartCoroutine(Blink());

    private System.Collections.IEnumerator Blink()
    {
        while (true)
        {
            if (_label is not null) _label.enabled = true;
            yield return new WaitForSeconds(BlinkFreq);
            if (_label is not null) _label.enabled = false;
            yield return new WaitForSeconds(BlinkFreq);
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
