using System.Collections;
using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// A still field showing every state a player must read, for a look under a virtual display
/// (--force look): orders with requested, delivered and wildcard requests, one timing out and one
/// failed; a bird of each colour, a pigeon, an egg and a bomb in its last half; a combo label.
/// </summary>
public sealed class LookShowcase : Behaviour
{
    public PlayField.Refs Field = null!;

    protected override void Start() => StartCoroutine(Lay());

    private IEnumerator Lay()
    {
        Field.Maker.enabled = false;
        Field.Orders.enabled = false;
        Globals.bombFuseScalar = 60f;
        yield return null;
        EventRouter.Publish(Globals.Events.ForceDestroyBirds);
        yield return null;
        Deal(0, BirdTypes.Red, BirdTypes.Blue, BirdTypes.Wild);
        Deal(1, BirdTypes.Green, BirdTypes.Orange, BirdTypes.Wild);
        Deal(2, BirdTypes.Pigeon, BirdTypes.Red);
        Deal(3, BirdTypes.Blue, BirdTypes.Green);
        yield return null;
        yield return null;
        // Slot 1: two of its three requests delivered, the wildcard among them.
        var served = Field.OrderSlots[1];
        served.MetRequests[0] = served.SetCheckmarkBool[0] = true;
        served.MetRequests[2] = served.SetCheckmarkBool[2] = true;
        // Slot 2 runs out of time; slot 3 has lost its customer to the clock.
        Field.OrderSlots[2].OrderTimer = Field.OrderSlots[2].OrderTimerMax - 0.05f;
        Field.OrderSlots[3].StartCoroutine(Order.FailOrder(Field.OrderSlots[3]));
        for (int i = 0; i < 4; i++) Field.Orders.NextSpots[i].GetComponent<NextHint>()!.SetSpots(3, [i % 4, (i + 1) % 4, 5]);

        var maker = Field.Maker;
        maker.MakeBirdAt(BirdTypes.Red, new Vector3(-2.5f, 0, 1.5f));
        maker.MakeBirdAt(BirdTypes.Blue, new Vector3(-0.5f, 0, 2.5f));
        maker.MakeBirdAt(BirdTypes.Green, new Vector3(1.5f, 0, 0.5f));
        maker.MakeBirdAt(BirdTypes.Orange, new Vector3(-1f, 0, -1f));
        maker.MakeBirdAt(BirdTypes.Pigeon, new Vector3(2.5f, 0, 2.5f));
        maker.MakePowerupAt(PowerupTypes.Coin, new Vector3(-3f, 0, -2.5f), true);
        var bomb = maker.MakeBirdAt(BirdTypes.Bombird, new Vector3(1.5f, 0, -2f));
        yield return null;
        if (bomb.GetComponent<Bombird>() is { } fuse) fuse.ExplodeCounter = 25f;
        yield return WaitForSeconds.Of(1.2f);
        // A run of four birds just ended at slot 1.
        Field.Combo.ComboCount = 4;
        Field.Combo.ComboTimout = 0.01f;
        Field.Combo.LastOrderServed = Field.OrderSlots[1].gameObject;
    }

    private void Deal(int slot, params BirdTypes[] kinds)
    {
        Field.Orders.NextSpots[slot].GetComponent<NextHint>()!.SetSpots(kinds.Length, kinds.Select(k => (int)k).ToList());
        var order = Field.OrderSlots[slot];
        order.gameObject.SetActive(true);
        order.GenerateOrderFlag = true;
    }
}
