using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// Fades a figure between a flat dark silhouette and its own colours: every renderer under the object
/// takes its colour from the shared material's "_CrossFadeAmount" (1 all silhouette, 0 all colour), so
/// the story can dim Alice to a shape in the dark shop and bring her colours up when the lights go on.
/// </summary>
public sealed class SilhouetteCrossFade : Behaviour
{
    public const string Property = "_CrossFadeAmount";

    public Material AliceMat = new() { name = "AliceMat" };
    public Color SilhouetteColor = Color.FromHex("#241C33");

    private MeshRenderer[] _renderers = [];
    private Color[] _colours = [];
    private float _applied = -1f;

    public float Amount => Math.Clamp(AliceMat.GetFloat(Property), 0f, 1f);

    // Captured when the figure is built, since the figure first shows late in a game.
    protected override void Awake()
    {
        if (_applied < 0f) Capture();
    }

    /// <summary>Takes the figure's colours as they stand now as the colours it fades to.</summary>
    public void Capture()
    {
        _renderers = GetComponentsInChildren<MeshRenderer>(true);
        _colours = new Color[_renderers.Length];
        for (int i = 0; i < _renderers.Length; i++) _colours[i] = _renderers[i].material.color;
        _applied = -1f;
        Apply();
    }

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        float t = Amount;
        if (t == _applied) return;
        _applied = t;
        for (int i = 0; i < _renderers.Length; i++)
            _renderers[i].material.color = Color.Lerp(_colours[i], SilhouetteColor with { a = _colours[i].a }, t);
    }
}
