using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// The shop keeper who dances in the shop: each time she is shown she comes in through her door, which
/// swings shut behind her, then dances random dances and strikes random poses, with a squash and a
/// stretch between the two, for as long as she is shown.
/// </summary>
public sealed class Alice : Behaviour
{
    public const string RandoDance = "RandoDance";
    public const string RandoPose = "RandoPose";
    public const string IdleTrigger = "Idle";

    public Animator AliceAnim = null!;
    public GameObject ShopDoor = null!;
    public GameObject StartPoint = null!;

    public Vector3 OriginalPos;
    public Vector3 OriginalScale;

    protected override void Awake()
    {
        OriginalPos = transform.localPosition;
        OriginalScale = transform.localScale;
    }

    protected override void OnEnable()
    {
        StopAllCoroutines();
        transform.KillTweens();
        transform.localScale = OriginalScale;
        StartCoroutine(Appear());
    }

    private System.Collections.IEnumerator Appear()
    {
        transform.position = StartPoint.transform.position;
        ShopDoor.transform.KillTweens();
        ShopDoor.transform.TweenLocalRotate(new Vector3(0, 70f, 0), 0.25f).SetEase(Ease.Linear);
        transform.TweenLocalMove(OriginalPos, 0.5f).SetEase(Ease.Linear);
        yield return WaitForSeconds.Of(0.5f);
        ShopDoor.transform.TweenLocalRotate(Vector3.Zero, 1f).SetEase(Ease.InBack);
        yield return WaitForSeconds.Of(1f);
        while (true)
        {
            AliceAnim.SetInteger(RandoDance, DecorRandom.Range(1, 6));
            yield return WaitForSeconds.Of(8f);
            transform.TweenScale(OriginalScale * new Vector3(1.2f, 0.8f, 1.2f), 0.1f).SetEase(Ease.Linear);
            yield return WaitForSeconds.Of(0.1f);
            transform.localScale = OriginalScale;
            transform.TweenScale(OriginalScale, 0.2f).From(OriginalScale * new Vector3(0.6f, 1.4f, 0.6f)).SetEase(Ease.OutBack);
            AliceAnim.SetInteger(RandoDance, 0);
            AliceAnim.SetInteger(RandoPose, DecorRandom.Range(1, 6));
            yield return WaitForSeconds.Of(1f);
            AliceAnim.SetInteger(RandoPose, 0);
            AliceAnim.SetTrigger(IdleTrigger);
            yield return WaitForSeconds.Of(2f);
        }
    }
}
