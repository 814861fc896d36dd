/*
 * Plays the order loop on a FieldRun: birds are placed, an order is dealt to a numbered spot, and
 * a scoop carries birds there. Results are read from the order's own state and from the events the
 * run records with their frame numbers, which is how timing is measured. Deliver covers the whole
 * trip, while ScoopUp, ReleaseAndFling, Release and Press let a test stop partway. Globals such as
 * the active scoop or the failure count are set after the run is created and before the action
 * that depends on them.
 */
using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game.Tests;

/// <summary>Scoop, fling, exit, order: the loop a player drives with one finger.</summary>
public class OrderLoopTests
{
    private static readonly Vector3 Left = new(-2.5f, 0, 1.5f);
    private static readonly Vector3 Right = new(1.5f, 0, 2.5f);

    [Fact]
    public void ARequestedBirdFlungToItsSpotIsJudgedThereAndCompletesTheOrder()
    {
        using var f = new FieldRun().Quiet();
        var red = f.Place(BirdTypes.Red, Left);
        // Bird objects are reused, so the life number is kept to ask later whether this particular
        // life has ended, even if the object is back as a coin.
        int redLife = red.Life;
        var order = f.Deal(2, BirdTypes.Red);
        // One short of the threshold, so the single order completed here is enough to call for a
        // coin.
        f.Field.Maker.MakeCoins = f.Field.Maker.CoinThreshold - 1;

        var scoop = f.ScoopUp(2, red);
        int fling = f.ReleaseAndFling(scoop);
        f.Step(25);

        var exit = Assert.Single(f.Raised(Globals.Events.BirdExit));
        Assert.Same(red, exit.data[0]);
        Assert.Equal(2, exit.data[1]);
        // At 60 frames a second 0.3 s is 18 frames; the range leaves one frame before that and
        // three after.
        Assert.InRange(exit.frame - fling, 17, 21); // 0.3 s into the flight
        Assert.True(order.MetRequests[0]);
        Assert.True(order.OrderSpots[0].transform.GetChild(0).gameObject.activeSelf, "the checkmark shows");
        var score = Assert.Single(f.Raised(Globals.Events.AddToScore));
        Assert.Equal([2, 1], score.data);
        Assert.Single(f.Raised(Globals.Events.CompleteOrder));
        Assert.Equal(1, Globals.completedOrders);

        // The customer goes, and the completed order counts toward a coin: the next bird is one.
        f.Seconds(0.5f);
        Assert.False(order.gameObject.activeSelf);
        Assert.Equal([2], Assert.Single(f.Raised(Globals.Events.MakeCoin)).data);
        // The maker is switched on only after the coin has been asked for, and its count must then
        // fall back to 0.
        f.Field.Maker.enabled = true;
        f.Seconds(0.5f);
        Assert.Contains(f.LiveBirds(), b => b.IsCoin);
        Assert.Equal(0, f.Field.Maker.MakeCoins);
        // The bird left play (its object may already be back as the coin).
        Assert.False(red.InLife(redLife));
        Assert.Equal(1, Globals.scoopedBirds);
    }

    public static TheoryData<int, bool, bool> Regrabs => new()
    {
        // frames after letting go, whether the scoop is taken back, whether the birds reached the exit
        { 3, true, false },   // before the fling
        { 12, true, false },  // after the fling, inside 0.2 s of it
        { 24, false, true },  // the window has closed
    };

    [Theory]
    [MemberData(nameof(Regrabs))]
    public void ATouchOnAReleasedScoopInsideItsWindowTakesItBackAndPopsTheNewestBird(int after, bool takenBack, bool delivered)
    {
        using var f = new FieldRun().Quiet();
        Globals.ActiveScoop = ScoopTypes.Normal; // three seats
        var red = f.Place(BirdTypes.Red, Left);
        var blue = f.Place(BirdTypes.Blue, Right);
        var order = f.Deal(2, BirdTypes.Red, BirdTypes.Blue, BirdTypes.Green);
        // Blue first: the tray passes it on its way to red.
        var scoop = f.ScoopUp(2, blue, red);
        // The finger's place is kept so that the later touch lands where the scoop was let go.
        var at = f.Finger;

        f.Release();
        // One frame fewer than the row says, as the press belongs to the next: for 12, eleven
        // frames pass and then the touch comes.
        f.Step(after - 1);
        f.Press(at);
        f.Step(3);

        Assert.Equal(takenBack, scoop.Scooping);
        if (takenBack)
        {
            Assert.Equal([blue.gameObject], scoop.ScoopedBirds);
            Assert.True(blue.Scooped && blue.State == BirdStates.Neutral);
            Assert.False(red.Scooped, "the newest bird pops off");
            Assert.Contains(2, f.Field.Scoops.ActiveScoopPositions);
        }
        f.Seconds(1f);
        // The green request is never filled, so the order stays open in each row and completion
        // cannot disturb the counts.
        Assert.Equal(delivered ? 2 : 0, f.Count(Globals.Events.BirdExit));
        Assert.Equal(delivered, order.MetRequests[0] && order.MetRequests[1]);
    }

    /// <summary>
    /// The bands grow by one each time: 1, then 2-3, 4-6, 7-10 and 11-15 bring one to five bombs.
    /// The rows hold both ends of each band, where an off-by-one would show.
    /// </summary>
    public static TheoryData<int, int> Ladder => new()
    {
        // failures since the break before this one, bombs this wrong bird brings
        { 1, 1 }, { 2, 2 }, { 3, 2 }, { 4, 3 }, { 6, 3 }, { 7, 4 }, { 10, 4 }, { 11, 5 }, { 15, 5 },
    };

    [Theory]
    [MemberData(nameof(Ladder))]
    public void AWrongBirdStopsTheOrderBringsBombsByTheLadderAndTheCustomerLeaves(int failures, int bombs)
    {
        using var f = new FieldRun().Quiet();
        Globals.bombsAddedOnTimeout = failures;
        var green = f.Place(BirdTypes.Green, Left);
        var order = f.Deal(2, BirdTypes.Red);
        var scoop = f.ScoopUp(2, green);
        f.ReleaseAndFling(scoop);
        f.Step(22);

        Assert.False(order.ProcessBirds);
        Assert.True(order.X!.activeSelf || order.GotWrongBirdCounter > 0f);
        var made = f.Raised(Globals.Events.MakeBombird).ToList();
        Assert.Equal(bombs, made.Count);
        Assert.All(made, m => Assert.Equal([2], m.data));
        // The count rises by one for each failed order, not for each bomb: 11 failures bring five
        // bombs, yet the count becomes 12.
        Assert.Equal(failures + 1, Globals.bombsAddedOnTimeout);
        Assert.Equal(0, f.Count(Globals.Events.AddToScore));

        int judged = made[0].frame;
        while (order.gameObject.activeSelf && f.Frame < judged + 200) f.Step(1);
        // The loop gives up after 200 frames, about 3.3 s, so a customer who never leaves fails
        // this range instead of hanging the test.
        Assert.InRange((f.Frame - judged) / 60f, 2.45f, 2.6f);
        Assert.Equal(0, f.Field.Orders.ActiveOrderCount[0]);
    }

    [Fact]
    public void AOneBirdOrderInTheFirstShiftWarnsAtItsLimitAndFailsAbout4Point2SecondsLater()
    {
        using var f = new FieldRun().Quiet();
        var order = f.Deal(3, BirdTypes.Orange);
        Assert.Equal(9f, order.OrderTimerMax); // 6 x (1 + 0.5)
        int dealt = f.Frame;
        while (!order.TimingOut && f.Frame < dealt + 700) f.Step(1);
        // The 700-frame cap is about 11.7 s, outside the range, so a warning that never comes is
        // caught here.
        Assert.InRange((f.Frame - dealt) / 60f, 8.95f, 9.1f);
        int warned = f.Frame;
        while (f.Count(Globals.Events.MakeBombird) == 0 && f.Frame < warned + 400) f.Step(1);
        Assert.InRange((f.Frame - warned) / 60f, 4.15f, 4.3f);
        // The loop stops on the first frame with a bomb event, so both bombs must have been raised
        // in that same frame.
        Assert.Equal(2, f.Count(Globals.Events.MakeBombird)); // a time-out costs one bomb more
        Assert.True(order.TimeOutIcon!.activeSelf);
        f.Seconds(3.2f);
        Assert.False(order.gameObject.activeSelf);
    }

    [Fact]
    public void TwoBirdsJudgedInOneFrameScoreTwiceAndCompleteOnce()
    {
        using var f = new FieldRun().Quiet();
        Globals.ActiveScoop = ScoopTypes.Normal;
        var red = f.Place(BirdTypes.Red, Left);
        var blue = f.Place(BirdTypes.Blue, Right);
        f.Deal(2, BirdTypes.Red, BirdTypes.Blue);
        f.Deliver(2, red, blue);

        var scores = f.Raised(Globals.Events.AddToScore).ToList();
        Assert.Equal(2, scores.Count);
        Assert.Equal(scores[0].frame, scores[1].frame);
        // Both requests are met within one frame, so the completion must not be raised once for
        // each bird.
        Assert.Single(f.Raised(Globals.Events.CompleteOrder));
        Assert.Equal(1, Globals.completedOrders);
        f.Step(3);
        Assert.Equal(2, Globals.scoopedBirds);
    }

    [Fact]
    public void AWildcardTakesAnyBirdButOnlyAfterTheExactRequestsAndNeverATurd()
    {
        using var f = new FieldRun().Quiet();
        Globals.ActiveScoop = ScoopTypes.Normal;
        var order = f.Deal(2, BirdTypes.Red, BirdTypes.Wild);
        var turd = f.Place(BirdTypes.Turd, Left);
        f.Deliver(2, turd);
        // The wildcard is open when the turd arrives, so an unmet second request shows that it was
        // refused and not merely beaten to the place.
        Assert.Equal([false, false], order.MetRequests.Take(2));
        Assert.False(order.ProcessBirds, "a turd is a wrong bird at a customer");

        // Dealt to spot 3, because the order at spot 2 has stopped taking birds.
        var next = f.Deal(3, BirdTypes.Red, BirdTypes.Wild);
        var red1 = f.Place(BirdTypes.Red, Left);
        var red2 = f.Place(BirdTypes.Red, Right);
        // One red fits the exact request; the other has only the wildcard left to fill.
        f.Deliver(3, red1, red2);
        Assert.True(next.MetRequests[0] && next.MetRequests[1]);
        Assert.Single(f.Raised(Globals.Events.CompleteOrder));
    }
}
