/*
 * Receives each delivered bird with the number of the spot it was flung at and decides whether it
 * counts. BirdExit handles bins and impossible deliveries at once by letting the bird be or
 * bouncing it with PopFromExit. Everything else goes to a pooled routine, BirdJudging for birds or
 * PowerupJudging for power-ups, which may wait before it finishes. Both mark requests through
 * BirdGet, so a slot already met is skipped by later birds.
 */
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
    /// <summary>
    /// Indexed by ticket spot, 0 to 3, the same number the event carries.
    /// </summary>
    public GameObject[] Orders = new GameObject[4];
    public TimeOut? Timeout;
    public MagnetPowerupManager? MagnetManager;

    protected override void Awake() => EventRouter.Subscribe(this, Globals.Events.BirdExit, BirdExit);

    public void BirdExit(EventRouter.Event evt)
    {
        if (!evt.TryGetData<Bird>(0, out var b) || !evt.TryGetData<int>(1, out int e) || b.Gone) return;
        var k = b.ThisBirdType;
        bool vacuum = k == BirdTypes.Powerup && b.PowerupType == PowerupTypes.Vacuum;
        // Spots above 3 are bins. A bird that belongs there needs nothing more here, because
        // TossFlight publishes the catch itself.
        if (e > 3)
        {
            if (k is BirdTypes.Bombird or BirdTypes.Turd || vacuum) return;
            b.PopFromExit();
            return;
        }
        // Bombirds and vacuums belong in a bin, so an order always sends them back.
        if (e < 0 || k == BirdTypes.Bombird || vacuum)
        {
            b.PopFromExit();
            return;
        }
        var orderObj = Orders[e];
        var order = orderObj?.GetComponent<Order>();
        // A hidden order takes no birds, but a power-up still goes through, since effects such as
        // the timer do not depend on a customer.
        if (order is null || (!orderObj!.activeInHierarchy && k != BirdTypes.Powerup))
        {
            b.PopFromExit();
            return;
        }
        Run(k == BirdTypes.Powerup ? JudgePowerup(b, order, e) : JudgeBird(b, order));
    }

    /// <summary>
    /// Sets the checkmark and the met flag together; MetRequests is what the judging and
    /// BirdIsNeededForOrder read.
    /// </summary>
    public static void BirdGet(Order order, int index)
    {
        order.SetCheckmarkBool[index] = true;
        order.MetRequests[index] = true;
    }

    private IEnumerator JudgeBird(Bird b, Order order)
    {
        // The routine comes from a pool, so its fields must be filled before it is handed to Run.
        var r = _birdJudgings.Take();
        (r.Bird, r.Order) = (b, order);
        return r;
    }

    private readonly RoutinePool<BirdJudging> _birdJudgings = new(8);

    /// <summary>A requested kind counts at once; a wildcard request takes any bird three frames later; the rest is turned away.</summary>
    private sealed class BirdJudging : ReusableRoutine
    {
        public Bird Bird = null!;
        public Order Order = null!;
        /// <summary>
        /// The bird's life when judging began, compared after the wait because the bird object may
        /// have been reused by then.
        /// </summary>
        private int _life;

        protected override void Clear()
        {
            // Drops the references so that a pooled routine does not hold on to a bird or order.
            Bird = null!;
            Order = null!;
        }

        protected override object? Step()
        {
            var (b, order) = (Bird, Order);
            if (At == 0)
            {
                // An order not taking birds bounces the bird at once, before any request is looked
                // at.
                if (!order.ProcessBirds)
                {
                    b.PopFromExit();
                    return Done;
                }
                int k = (int)b.ThisBirdType;
                _life = b.Life;
                // One bird fills one slot: with Red requested twice, the first Red marks the first
                // open slot and the next Red the second.
                for (int i = 0; i < 3; i++)
                    if (order.BirdTypesInOrder[i] == k && !order.MetRequests[i]) { BirdGet(order, i); return Done; }
                At = 1;
                return WaitForFrames.Of(3);
            }
            // The requests are read afresh, since other birds may have filled them during the
            // three frames. A turd never satisfies a wildcard.
            for (int i = 0; i < 3; i++)
                if (order.BirdTypesInOrder[i] == (int)BirdTypes.Wild && !order.MetRequests[i] && b.ThisBirdType != BirdTypes.Turd)
                {
                    BirdGet(order, i);
                    return Done;
                }
            // In a frenzy any bird that got this far counts, and it marks slot 0 whatever was
            // requested.
            if (Globals.frenzied) { BirdGet(order, 0); return Done; }
            if (!order.ProcessBirds) return Done;

            if (Globals.GameMode == Globals.GameModes.Classic) EventRouter.Publish(Globals.DialogEvents.WrongBird);
            order.GetWrongBird();
            // The order has already been told of the wrong bird; only the movement is skipped when
            // the bird has since begun another life.
            if (!b.InLife(_life)) return Done;
            Tweens.Kill(b.transform);
            // Kinematic, so that physics does not fight the tween that lifts the bird 3 above the
            // order.
            b.Body.isKinematic = true;
            b.transform.TweenMove(order.transform.position + new Vector3(0, 3, 0), 0.25f);
            return Done;
        }
    }

    private IEnumerator JudgePowerup(Bird b, Order order, int spot)
    {
        var r = _powerupJudgings.Take();
        (r.Catcher, r.Bird, r.Order, r.Spot) = (this, b, order, spot);
        return r;
    }

    private readonly RoutinePool<PowerupJudging> _powerupJudgings = new(4);

    /// <summary>A delivered power-up takes effect; a golden bird fills the order's open requests a moment later.</summary>
    private sealed class PowerupJudging : ReusableRoutine
    {
        public BirdExitEventCatcher Catcher = null!;
        public Bird Bird = null!;
        public Order Order = null!;
        /// <summary>
        /// Always set by JudgePowerup before a run, so Clear can leave the old number in place.
        /// </summary>
        public int Spot;

        protected override void Clear()
        {
            Catcher = null!;
            Bird = null!;
            Order = null!;
        }

        protected override object? Step()
        {
            var order = Order;
            if (At == 1)
            {
                // With no customer at the spot there is nothing to fill; a hidden slot keeps no checkmarks.
                if (!order.gameObject.activeInHierarchy) return Done;
                // Fills the open requests in order, but only the first when goldbirdUpgrade is 1.
                // With slot 0 met out of three, that marks slot 1 alone; otherwise slots 1 and 2.
                for (int i = 0; i < order.BirdCount && i < 3; i++)
                {
                    if (order.MetRequests[i]) continue;
                    BirdGet(order, i);
                    if (Globals.goldbirdUpgrade == 1) break;
                }
                return Done;
            }
            // A golden bird is the only kind that waits, and its second step reads just the order,
            // so the bird may be gone by then. A kind with no case here has no effect.
            switch (Bird.PowerupType)
            {
                case PowerupTypes.GoldenBird:
                    At = 1;
                    return WaitForSeconds.Of(0.2f);
                case PowerupTypes.Timer:
                    Catcher.Timeout?.StartTimeOut();
                    break;
                case PowerupTypes.Magnet:
                    Catcher.MagnetManager?.SetMagnetPowerup(Spot);
                    break;
                case PowerupTypes.Coin:
                    Globals.totalCash = Globals.Saturated(Globals.totalCash, 1);
                    EventRouter.Publish(Globals.Events.AddToCoins, 1);
                    Audio.PlayAt("coincollect", Catcher.transform.position);
                    break;
                case PowerupTypes.FrenzyJuice:
                    Globals.numberOfFrenzyJuices = 0;
                    EventRouter.Publish(Globals.Events.Frenzy);
                    break;
            }
            return Done;
        }
    }
}
