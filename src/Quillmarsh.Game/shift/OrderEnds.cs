using System.Collections;
using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>How an order leaves its slot: completed, timed out after a warning, stopped by a wrong bird, or cancelled.</summary>
public sealed partial class Order
{
    private void StartCompletion() => Run(CompleteOrder(this));

    private void StartTimeOutWarning() => Run(TimeRunOut(this));

    // The ways an order ends run often in a shift, so their routines are bodies used again; one of
    // each is made with the slot, since a slot's first failure may come late in a game.
    private readonly RoutinePool<Completion> _completions = new(1);
    private readonly RoutinePool<TimeOutWarning> _warnings = new(1);
    private readonly RoutinePool<Failure> _failures = new(1);
    private readonly RoutinePool<XFlash> _flashes = new(2);
    private readonly RoutinePool<Cancelling> _cancels = new(1);

    /// <summary>Routines about one order, kept in that order's pools.</summary>
    private abstract class OrderRoutine : ReusableRoutine
    {
        public Order Order = null!;

        protected override void Clear() => Order = null!;
    }

    public static IEnumerator CompleteOrder(Order order)
    {
        var r = order._completions.Take();
        r.Order = order;
        return r;
    }

    /// <summary>The served customer beams, then the order shrinks away and its slot empties.</summary>
    private sealed class Completion : OrderRoutine
    {
        protected override object? Step()
        {
            var order = Order;
            switch (At)
            {
                case 0:
                    order.OrderComplete = true;
                    order.SetCustomerExpression(3);
                    At = 1;
                    return WaitForSeconds.Of(0.15f);
                case 1:
                    if (!order.ProcessBirds) return Done;
                    if (order.GotWrongBirdCounter > 0f)
                    {
                        order.OrderComplete = false;
                        return Done;
                    }
                    order.ProcessBirds = false;
                    order.transform.TweenScale(Vector3.Zero, 0.2f).SetEase(Ease.InBack);
                    order.Customer.transform.TweenScale(Vector3.Zero, 0.2f).SetEase(Ease.InBack);
                    var bubble = order.SpeechOrderRoot.transform;
                    Tweens.Kill(bubble);
                    bubble.localScale = order.SpeechOrderRootOriginalScale;
                    bubble.TweenScale(Vector3.Zero, 0.2f).SetEase(Ease.OutExpo);
                    At = 2;
                    return WaitForSeconds.Of(0.2f);
                default:
                    if (Globals.customersMakeCoins) EventRouter.Publish(Globals.Events.MakeCoin, order.ThisOrderIndex);
                    order.RemoveFromOrderCount();
                    order.Customer.SetActive(false);
                    order.gameObject.SetActive(false);
                    return Done;
            }
        }
    }

    /// <summary>A delivered bird fits no open request of an order that takes birds.</summary>
    public void GetWrongBird()
    {
        Audio.PlayAt("wrong", transform.position);
        GotWrongBirdCounter = 3f;
        SetCustomerExpression(1);
        X?.SetActive(true);
        ProcessBirds = false;
        Run(FlashX(this, 10));
        TimingOut = false;
        OrderTimer = 0.6f * OrderTimerMax;
        _manager?.CountFailure();
        if (Globals.GameMode == Globals.GameModes.Classic) MakeBombs(this);
        if (Globals.GameMode != Globals.GameModes.Tutorial) Run(DelayedCancel(this, 2.5f));
        else EventRouter.Publish(Globals.TutorialEvents.FailOrder);
    }

    public static IEnumerator FlashX(Order order, int flashCount)
    {
        var r = order._flashes.Take();
        (r.Order, r.Flashes) = (order, flashCount);
        return r;
    }

    /// <summary>The X over a failed order blinks, a quarter second on, a quarter off.</summary>
    private sealed class XFlash : OrderRoutine
    {
        public int Flashes;

        protected override object? Step()
        {
            // At counts the flashes shown.
            if (At < Flashes)
            {
                Order.X?.SetActive(At % 2 == 1);
                At++;
                return WaitForSeconds.Of(0.25f);
            }
            Order.X?.SetActive(false);
            return Done;
        }
    }

    public static IEnumerator DelayedCancel(Order order, float delay)
    {
        var r = order._cancels.Take();
        (r.Order, r.Delay) = (order, delay);
        return r;
    }

    private sealed class Cancelling : OrderRoutine
    {
        public float Delay;

        protected override object? Step()
        {
            if (At == 0)
            {
                At = 1;
                // The delays are the few the game names, each one shared wait.
                return WaitForSeconds.Of(Delay);
            }
            Order.CancelOrder = true;
            return Done;
        }
    }

    /// <summary>Whether the warning should stop: grace or the timer power-up pushed the timer back, or the order ended.</summary>
    private bool WarningOver() => OrderTimer < OrderTimerMax || OrderComplete || !ProcessBirds;

    public static IEnumerator TimeRunOut(Order order)
    {
        var r = order._warnings.Take();
        r.Order = order;
        return r;
    }

    /// <summary>Twenty fifths of a second of warning, a beep every other one; then the order fails unless it was saved.</summary>
    private sealed class TimeOutWarning : OrderRoutine
    {
        private const int Ticks = 20;
        private int _i;

        protected override object? Step()
        {
            var order = Order;
            switch (At)
            {
                case 0:
                    order.TimingOut = true;
                    order.DangerParticle?.Play();
                    _i = 0;
                    return Tick();
                case 1:
                    if (order.WarningOver())
                    {
                        order.DangerParticle?.Stop(true, true);
                        order.TimingOut = false;
                        return Done;
                    }
                    _i++;
                    return Tick();
                default:
                    if (order.WarningOver())
                    {
                        order.DangerParticle?.Stop(true, true);
                        return Done;
                    }
                    order.Run(FailOrder(order));
                    return Done;
            }
        }

        private object Tick()
        {
            if (_i < Ticks)
            {
                if (_i % 2 == 0) Audio.PlayAt("warning", Order.transform.position);
                At = 1;
            }
            else At = 2;
            return WaitForSeconds.Of(0.2f);
        }
    }

    public static IEnumerator FailOrder(Order order)
    {
        var r = order._failures.Take();
        r.Order = order;
        return r;
    }

    /// <summary>A customer who waited too long: the X slams on, bombs come, and the slot empties three seconds later.</summary>
    private sealed class Failure : OrderRoutine
    {
        protected override object? Step()
        {
            var order = Order;
            switch (At)
            {
                case 0:
                    Fail(order);
                    At = 1;
                    return WaitForSeconds.Of(0.5f);
                case 1:
                    order.Run(FlashX(order, 10));
                    At = 2;
                    return WaitForSeconds.Of(2.5f);
                case 2:
                    At = 3;
                    return null;
                default:
                    order.RemoveFromOrderCount();
                    order.Customer.SetActive(false);
                    order.gameObject.SetActive(false);
                    return Done;
            }
        }

        private static void Fail(Order order)
        {
            order.DangerParticle?.Stop(true, true);
            order.ProcessBirds = false;
            if (order.X is { } x)
            {
                Tweens.Kill(x.transform);
                x.transform.localScale = order._xScale;
                x.SetActive(true);
            }
            order.SetCustomerExpression(2);
            order.TimeOutIcon?.SetActive(true);
            foreach (var card in order.OriginalOrderSpots) card?.SetActive(false);
            Audio.PlayAt("wrong", order.transform.position);
            order._manager?.CountFailure();
            switch (Globals.GameMode)
            {
                case Globals.GameModes.Tutorial:
                    EventRouter.Publish(Globals.TutorialEvents.FailOrder);
                    break;
                case Globals.GameModes.Classic:
                    MakeBombs(order);
                    EventRouter.Publish(Globals.Events.MakeBombird, order.ThisOrderIndex);
                    break;
                case Globals.GameModes.VS:
                    EventRouter.Publish(Globals.Events.AddToScore, order.ThisOrderIndex, -Globals.MissPenalty);
                    break;
            }
            order.X?.transform.TweenScale(order._xScale, 0.5f).From(order._xScale * 4f).SetEase(Ease.OutBack);
        }
    }

    /// <summary>Bombs raised by one failure, by the failures since the last break (1, 2, 2, 3, 3, 3, 4 ...).</summary>
    public static int BombsFor(int bombsAddedOnTimeout) => bombsAddedOnTimeout switch
    {
        <= 1 => 1,
        <= 3 => 2,
        <= 6 => 3,
        <= 10 => 4,
        _ => 5,
    };

    public static void MakeBombs(Order order)
    {
        int n = BombsFor(Globals.bombsAddedOnTimeout);
        for (int i = 0; i < n; i++) EventRouter.Publish(Globals.Events.MakeBombird, order.ThisOrderIndex);
        Globals.bombsAddedOnTimeout++;
    }

    /// <summary>Tells the order manager this order has ended; it counts each dealt order down once only.</summary>
    public void RemoveFromOrderCount()
    {
        GetThisOrderIndex();
        if (_manager is not null) _manager.RemoveFromOrderCount(this);
        else InOrderCount = false;
    }
}
