using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// A panel that springs up from where it was built whenever it is shown, and drops away and hides
/// when told to. The break's texts use it.
/// </summary>
public sealed class Popup : Behaviour
{
    /// <summary>How far the panel rises, in local units along y.</summary>
    public float PopAmount = 40f;
    /// <summary>How long rising and dropping each take, in seconds.</summary>
    public float PopSpeed = 0.5f;
    public Vector3 OriginalPos;

    protected override void Awake() => OriginalPos = transform.localPosition;

    /// <summary>Makes the drop's delayed call with the panel: break panels first wake and drop in play.</summary>
    public void PrepareDrop() => PrepareInvoke(nameof(DisableMe));

    protected override void OnEnable()
    {
        // A drop started just before it was shown again must not hide it half-way up.
        CancelInvoke(nameof(DisableMe));
        Tweens.Kill(transform);
        transform.localPosition = OriginalPos;
        transform.TweenLocalMove(OriginalPos + new Vector3(0, PopAmount, 0), PopSpeed).SetEase(Ease.OutBack);
    }

    /// <summary>Drops the panel by its pop from wherever it is now, then hides it.</summary>
    public void PopDown()
    {
        Tweens.Kill(transform);
        transform.TweenLocalMove(transform.localPosition - new Vector3(0, PopAmount, 0), PopSpeed).SetEase(Ease.InQuad);
        CancelInvoke(nameof(DisableMe));
        Invoke(nameof(DisableMe), PopSpeed);
    }

    public void DisableMe() => gameObject.SetActive(false);
}
