using System.Collections;
using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>How an order leaves its slot: completed, timed out after a warning, stopped by a wrong bird, or cancelled.</summary>
public sealed partial class Order
{
    private void StartCompletion() => StartCoroutine(CompleteOrder(this));

    private void StartTimeOutWarning() => StartCoroutine(TimeRunOut(this));

    public static IEnumerator CompleteOrder(Order order)
    {
        order.OrderComplete = true;
        order.SetCustomerExpression(3);
        yield return WaitForSeconds.Of(0.15f);
        if (!order.ProcessBirds) yield break;
        if (order.GotWrongBirdCounter > 0f)
        {
            order.OrderComplete = false;
            yield break;
        }
        order.ProcessBirds = false;
        order.transform.TweenScale(Vector3.Zero, 0.2f).SetEase(Ease.InBack);
        order.Customer.transform.TweenScale(Vector3.Zero, 0.2f).SetEase(Ease.InBack);
        var bubble = order.SpeechOrderRoot.transform;
        Tweens.Kill(bubble);
        bubble.localScale = order.SpeechOrderRootOriginalScale;
        bubble.TweenScale(Vector3.Zero, 0.2f).SetEase(Ease.OutExpo);
        yield return WaitForSeconds.Of(0.2f);
        if (Globals.customersMakeCoins) EventRouter.Publish(Globals.Events.MakeCoin, order.ThisOrderIndex);
        order.RemoveFromOrderCount();
        order.Customer.SetActive(false);
        order.gameObject.SetActive(false);
    }

    /// <summary>A delivered bird fits no open request of an order that takes birds.</summary>
    public void GetWrongBird()
    {
        Audio.PlayAt("wrong", transform.position);
        GotWrongBirdCounter = 3f;
        SetCustomerExpression(1);
        X?.SetActive(true);
        ProcessBirds = false;
        StartCoroutine(FlashX(this, 10));
        TimingOut = false;
        OrderTimer = 0.6f * OrderTimerMax;
        _manager?.CountFailure();
        if (Globals.GameMode == Globals.GameModes.Classic) MakeBombs(this);
        if (Globals.GameMode != Globals.GameModes.Tutorial) StartCoroutine(DelayedCancel(this, 2.5f));
        else EventRouter.Publish(Globals.TutorialEvents.FailOrder);
    }

    public static IEnumerator FlashX(Order order, int flashCount)
    {
        for (int i = 0; i < flashCount; i++)
        {
            order.X?.SetActive(i % 2 == 1);
            yield return WaitForSeconds.Of(0.25f);
        }
        order.X?.SetActive(false);
    }

    public static IEnumerator DelayedCancel(Order order, float delay)
    {
        yield return new WaitForSeconds(delay);
        order.CancelOrder = true;
    }

    /// <summary>Whether the warning should stop: grace or the timer power-up pushed the timer back, or the order ended.</summary>
    private bool WarningOver() => OrderTimer < OrderTimerMax || OrderComplete || !ProcessBirds;

    public static IEnumerator TimeRunOut(Order order)
    {
        order.TimingOut = true;
        order.DangerParticle?.Play();
        int i = 0;
        while (i < 20)
        {
            if (i % 2 == 0) Audio.PlayAt("warning", order.transform.position);
            yield return WaitForSeconds.Of(0.2f);
            if (order.WarningOver())
            {
                order.DangerParticle?.Stop(true, true);
                order.TimingOut = false;
                yield break;
            }
            i++;
        }
        yield return WaitForSeconds.Of(0.2f);
        if (order.WarningOver())
        {
            order.DangerParticle?.Stop(true, true);
            yield break;
        }
        order.StartCoroutine(FailOrder(order));
    }

    public static IEnumerator FailOrder(Order order)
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
        yield return WaitForSeconds.Of(0.5f);
        order.StartCoroutine(FlashX(order, 10));
        yield return WaitForSeconds.Of(2.5f);
        yield return null;
        order.RemoveFromOrderCount();
        order.Customer.SetActive(false);
        order.gameObject.SetActive(false);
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
