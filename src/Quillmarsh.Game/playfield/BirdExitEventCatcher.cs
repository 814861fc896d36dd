using System.Collections;
using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// Judges every bird a flung scoop delivers: a bin keeps only what belongs in it, a customer's order
/// takes requested kinds (wildcards a few frames later), turns away what it can't use and lets
/// power-ups take effect. Birds it rejects bounce back onto the table.
/// </summary>
public sealed class BirdExitEventCatcher : Behaviour
{
    public GameObject[] Orders = new GameObject[4];
    public TimeOut? Timeout;
    public MagnetPowerupManager? MagnetManager;

    protected override void Awake() => EventRouter.Subscribe(this, Globals.Events.BirdExit, BirdExit);

    public void BirdExit(EventRouter.Event evt)
    {
        if (!evt.TryGetData<Bird>(0, out var b) || !evt.TryGetData<int>(1, out int e) || b.Gone) return;
        var k = b.ThisBirdType;
        bool vacuum = k == BirdTypes.Powerup && b.PowerupType == PowerupTypes.Vacuum;
        if (e > 3)
        {
            if (k is BirdTypes.Bombird or BirdTypes.Turd || vacuum) return;
            b.PopFromExit();
            return;
        }
        if (e < 0 || k == BirdTypes.Bombird || vacuum)
        {
            b.PopFromExit();
            return;
        }
        var orderObj = Orders[e];
        var order = orderObj?.GetComponent<Order>();
        if (order is null || (!orderObj!.activeInHierarchy && k != BirdTypes.Powerup))
        {
            b.PopFromExit();
            return;
        }
        StartCoroutine(k == BirdTypes.Powerup ? JudgePowerup(b, order, e) : JudgeBird(b, order));
    }

    public static void BirdGet(Order order, int index)
    {
        order.SetCheckmarkBool[index] = true;
        order.MetRequests[index] = true;
    }

    private IEnumerator JudgeBird(Bird b, Order order)
    {
        if (!order.ProcessBirds)
        {
            b.PopFromExit();
            yield break;
        }
        int k = (int)b.ThisBirdType;
        int life = b.Life;
        for (int i = 0; i < 3; i++)
            if (order.BirdTypesInOrder[i] == k && !order.MetRequests[i]) { BirdGet(order, i); yield break; }

        yield return new WaitForFrames(3);
        for (int i = 0; i < 3; i++)
            if (order.BirdTypesInOrder[i] == (int)BirdTypes.Wild && !order.MetRequests[i] && b.ThisBirdType != BirdTypes.Turd)
            {
                BirdGet(order, i);
                yield break;
            }
        if (Globals.frenzied) { BirdGet(order, 0); yield break; }
        if (!order.ProcessBirds) yield break;

        if (Globals.GameMode == Globals.GameModes.Classic) EventRouter.Publish(Globals.DialogEvents.WrongBird);
        order.GetWrongBird();
        if (!b.InLife(life)) yield break;
        Tweens.Kill(b.transform);
        b.Body.isKinematic = true;
        b.transform.TweenMove(order.transform.position + new Vector3(0, 3, 0), 0.25f);
    }

    private IEnumerator JudgePowerup(Bird b, Order order, int spot)
    {
        switch (b.PowerupType)
        {
            case PowerupTypes.GoldenBird:
                yield return WaitForSeconds.Of(0.2f);
                // With no customer at the spot there is nothing to fill; a hidden slot keeps no checkmarks.
                if (!order.gameObject.activeInHierarchy) yield break;
                for (int i = 0; i < order.BirdCount && i < 3; i++)
                {
                    if (order.MetRequests[i]) continue;
                    BirdGet(order, i);
                    if (Globals.goldbirdUpgrade == 1) break;
                }
                break;
            case PowerupTypes.Timer:
                Timeout?.StartTimeOut();
                break;
            case PowerupTypes.Magnet:
                MagnetManager?.SetMagnetPowerup(spot);
                break;
            case PowerupTypes.Coin:
                Globals.totalCash = Globals.Saturated(Globals.totalCash, 1);
                EventRouter.Publish(Globals.Events.AddToCoins, 1);
                Audio.PlayAt("coincollect", transform.position);
                break;
            case PowerupTypes.FrenzyJuice:
                Globals.numberOfFrenzyJuices = 0;
                EventRouter.Publish(Globals.Events.Frenzy);
                break;
        }
    }
}
