using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// A full-screen colour that fades: a flash from white to clear, or a fade to black before the scene
/// reloads. On the main camera; callers find it by type.
/// </summary>
public sealed class Fader : Behaviour
{
    // The fade's getter and setter, made with the fader, so a flash makes no garbage, the first included.
    private ScreenOverlay? _overlay;
    private readonly Func<Color> _getOverlay;
    private readonly Action<Color> _setOverlay;

    public Fader()
    {
        _getOverlay = () => _overlay!.color;
        _setOverlay = c => _overlay!.color = c;
    }

    /// <summary>Carries the screen overlay that covers the view; hidden while no flash runs.</summary>
    public GameObject? FadeObj;

    private Tween _fade;

    private ScreenOverlay? Overlay => FadeObj?.GetComponent<ScreenOverlay>();

    /// <summary>Makes the flash's delayed end now: the first flash often comes with the blast that ends a game.</summary>
    public void PrepareFlash() => PrepareInvoke(nameof(DisableObj));

    public void Flash(Color startColor, Color endColor, float time)
    {
        var overlay = Overlay;
        if (overlay is null)
        {
            Log.Error("Fader has no FadeObj with a screen overlay");
            return;
        }
        // The latest flash wins: an earlier one's pending end no longer hides this one early, and its
        // colour tween no longer writes over this one once this one is done.
        CancelInvoke();
        _fade.Kill();
        overlay.color = startColor;
        FadeObj!.SetActive(true);
        _overlay = overlay;
        _fade = Tweens.To(_getOverlay, _setOverlay, endColor, time, overlay).SetEase(Ease.OutSine);
        Invoke(nameof(DisableObj), time);
    }

    private void DisableObj()
    {
        // Lands on the end colour even when the tween is a frame short of it.
        _fade.Complete();
        FadeObj?.SetActive(false);
    }
}

/// <summary>Tints the screen's vignette and puts it back; on the main camera.</summary>
public sealed class VignetteModifier : Behaviour
{
    public ScreenOverlay? Vignette;
    public Color OriginalColor;

    private bool _captured;

    protected override void Start() => Capture();

    private void Capture()
    {
        // A change asked for before the first frame must not become the colour to restore.
        if (_captured || Vignette is null) return;
        OriginalColor = Vignette.color;
        _captured = true;
    }

    public void ChangeVignetteColor(Color newColor)
    {
        if (Vignette is null) { Log.Error("VignetteModifier has no vignette"); return; }
        Capture();
        Vignette.color = newColor;
    }

    public void RestoreVignetteColor()
    {
        if (Vignette is null) { Log.Error("VignetteModifier has no vignette"); return; }
        Capture();
        Vignette.color = OriginalColor;
    }
}

/// <summary>
/// Fades the scene's ambient light; on the main camera. Between fades it leaves the ambient light
/// alone, so other code may set it directly.
/// </summary>
public sealed class AmbientColorChanger : Behaviour
{
    private Func<Color>? _getAmbient;
    private Action<Color>? _setAmbient;

    /// <summary>The tweened value, copied into the ambient light while a fade runs.</summary>
    public Color AmbientColor { get; set; }
    /// <summary>The ambient light as the scene started with it.</summary>
    public Color OriginalColor { get; private set; }
    public bool FadeColor;

    private Tween _fade;

    protected override void Awake()
    {
        OriginalColor = RenderSettings.ambientLight;
        AmbientColor = OriginalColor;
    }

    public void ChangeAmbientColor(float time, Color newColor)
    {
        // The latest fade wins: an earlier fade's pending stop would freeze this one half-way.
        _fade.Kill();
        CancelInvoke(nameof(StopUpdating));
        _fade = Tweens.To(_getAmbient ??= () => AmbientColor, _setAmbient ??= c => AmbientColor = c, newColor, time, this);
        FadeColor = true;
        Invoke(nameof(StopUpdating), time);
    }

    // After the tweens of the frame, so the light shows this frame's value.
    protected override void LateUpdate()
    {
        if (FadeColor) RenderSettings.ambientLight = AmbientColor;
    }

    private void StopUpdating()
    {
        // The fade ends exactly on its colour, even when the tween is a frame short of it.
        _fade.Complete();
        RenderSettings.ambientLight = AmbientColor;
        FadeColor = false;
    }
}
