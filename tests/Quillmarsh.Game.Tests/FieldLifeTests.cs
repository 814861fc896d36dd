/*
 * Plays the main scene through FieldRun and checks the life of birds and orders: hatching,
 * scooping, delivery, cancelling and clearing. A test either lets the maker, the order slots and
 * sometimes a bot run by themselves, or calls Quiet first and then places its own birds and deals
 * its own orders. Input is written into the world's mouse and takes effect only as frames are
 * stepped, so the tests step between an action and its check. Counters and switches live in the
 * static Globals, while the events raised are read back from the run's Events list.
 */
using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game.Tests;

/// <summary>Birds coming and going, order slots filling and emptying, and the counters that must agree with what is on screen.</summary>
public class FieldLifeTests
{
    private static readonly Vector3 Left = new(-2.5f, 0, 1.5f);
    private static readonly Vector3 Right = new(1.5f, 0, 2.5f);

    private static int VisibleOrders(FieldRun f) => f.Field.OrderSlots.Count(o => o.gameObject.activeSelf);

    /// <summary>
    /// Ties the first counter to the slots really shown. The other entries of ActiveOrderCount are
    /// only required not to be negative, which catches an order that is counted out twice.
    /// </summary>
    private static void AssertCountsMatchTheSlots(FieldRun f)
    {
        Assert.Equal(VisibleOrders(f), f.Field.Orders.ActiveOrderCount[0]);
        Assert.All(f.Field.Orders.ActiveOrderCount, c => Assert.True(c >= 0));
    }

    /// <summary>Fails when a customer leaves within a few frames of arriving (a cancel left over from before).</summary>
    private sealed class Arrivals(FieldRun f)
    {
        /// <summary>
        /// Holds the frame at which a customer was first seen at a slot, or -1 while the slot is
        /// hidden.
        /// </summary>
        private readonly int[] _since = [-1, -1, -1, -1];

        /// <summary>
        /// Must run after each single step, because it compares the slots with the previous look: a
        /// customer who left and was replaced between two looks would pass for the same one.
        /// </summary>
        public void Check()
        {
            for (int i = 0; i < 4; i++)
            {
                bool shown = f.Field.OrderSlots[i].gameObject.activeSelf;
                if (shown && _since[i] < 0) _since[i] = f.Frame;
                if (!shown && _since[i] >= 0)
                {
                    // More than ten frames must pass. A customer first seen at frame 100 may be
                    // gone at 111, but gone at 110 fails.
                    Assert.True(f.Frame - _since[i] > 10, $"the customer at slot {i} left {f.Frame - _since[i]} frames after arriving");
                    _since[i] = -1;
                }
            }
        }
    }

    /// <summary>
    /// Ends orders by completion, by timeout and by cancelling, both before and after completion,
    /// and compares the counter with the slots after each step. Then it ends the game and starts
    /// another on the same field, where leftover cancel flags would throw out the first customer.
    /// </summary>
    [Fact]
    public void TheOrderCountFollowsTheVisibleCustomersThroughEveryWayAnOrderEnds()
    {
        using var f = new FieldRun(seed: 3, botSeed: 3);
        var bot = f.World.Objects.Select(g => g.GetComponent<BotPlayer>()).First(b => b is not null)!;
        var arrivals = new Arrivals(f);
        bool cancelledAfterCompletion = false, cancelled = false;
        // Forty seconds of play at 60 frames a second. The bot serves until frame 720, rests
        // through frame 1800, then serves again. Flags set in the loop body act in the next step,
        // whose result is checked before new flags are set.
        for (int frame = 0; frame < 60 * 40; frame++)
        {
            f.Step(1);
            AssertCountsMatchTheSlots(f);
            arrivals.Check();
            // A cancel that comes after the customer has gone (as the tutorial's may) changes nothing.
            foreach (var gone in f.Field.OrderSlots.Where(o => !o.gameObject.activeSelf)) gone.CancelOrder = true;
            // Hands off for a while, so orders time out and fail.
            bot.enabled = frame is < 60 * 12 or > 60 * 30;
            // An order can be complete while its customer is still shown. Cancelling in that short
            // time could count the same order out twice, so the first such order found is
            // cancelled.
            var completing = f.Field.OrderSlots.FirstOrDefault(o => o.gameObject.activeSelf && o.OrderComplete);
            if (!cancelledAfterCompletion && completing is not null)
            {
                completing.CancelOrder = true;
                cancelledAfterCompletion = true;
            }
            // The plain cancel waits until after frame 480 and takes an order still being filled.
            // It happens once, so the other orders can end in their own way.
            if (!cancelled && frame > 60 * 8 && f.Field.OrderSlots.FirstOrDefault(o => o.gameObject.activeSelf && !o.OrderComplete) is { } o)
            {
                o.CancelOrder = true;
                cancelled = true;
            }
        }
        // Shows that both cancels really took place; without this the loop could pass having tried
        // neither.
        Assert.True(cancelledAfterCompletion && cancelled);
        Assert.True(Globals.completedOrders >= 3, $"only {Globals.completedOrders} orders completed");
        Assert.True(f.Field.Orders.FailedOrders >= 1);

        // The game ends; empty slots take no cancel with them into the next game.
        EventRouter.Publish(Globals.Events.ZoomToEndGame);
        f.Seconds(0.5f);
        Assert.Equal(0, VisibleOrders(f));
        Assert.All(f.Field.Orders.ActiveOrderCount, c => Assert.Equal(0, c));

        bot.enabled = false;
        // The same Arrivals object goes on into the second game. It did not look during the 30
        // frames after the end, so customers cleared there are seen leaving now, well past the
        // ten-frame limit.
        DevStart.StartPlay(f.Field, Camera.main!.gameObject);
        for (int frame = 0; frame < 90; frame++)
        {
            f.Step(1);
            AssertCountsMatchTheSlots(f);
            arrivals.Check();
        }
        // After 90 frames, or a second and a half, the new game shows exactly one customer. With
        // the bot off, nobody has served her.
        Assert.Equal(1, VisibleOrders(f));
    }

    public static TheoryData<BirdTypes, bool> Hatchlings => new()
    {
        // what the maker may pick for a plain egg, pigeons allowed
        { BirdTypes.Pigeon, true },
        { BirdTypes.Red, false },
    };

    /// <summary>
    /// Taps an egg twice and follows the same Bird object through the change: hatching alters its
    /// type in place, so the variable egg goes on to name the hatched bird.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hatchlings))]
    public void AnEggCracksAtTheFirstTapAndHatchesAtTheNextIntoACountedBird(BirdTypes expected, bool pigeonsOnly)
    {
        using var f = new FieldRun().Quiet();
        var maker = f.Field.Maker;
        if (pigeonsOnly)
        {
            // With the four colours off and pigeons on, the hatch has one expected result instead
            // of a random one. The other branch does the same by leaving only red on.
            maker.RedBirdsActive = maker.BlueBirdsActive = maker.GreenBirdsActive = maker.OrangeBirdsActive = false;
            Globals.makePigeons = true;
            Globals.pigeonRarity = 1000;
        }
        else
        {
            maker.RedBirdsActive = true;
            maker.BlueBirdsActive = maker.GreenBirdsActive = maker.OrangeBirdsActive = false;
        }
        var egg = f.Place(BirdTypes.Egg, Left);
        f.Step(20);
        f.Press(egg.transform.position);
        f.Release();
        f.Step(3);
        // The first tap moves EggState to 1 but leaves the type as Egg, which tells a crack from a
        // hatch.
        Assert.Equal(1, egg.EggState);
        Assert.Equal(BirdTypes.Egg, egg.ThisBirdType);

        // Ninety frames let the crack's pop finish before the second tap.
        f.Seconds(1.5f);
        f.Press(egg.transform.position);
        f.Release();
        f.Step(3);
        Assert.Equal(expected, egg.ThisBirdType);
        Assert.Equal(pigeonsOnly ? 1 : 0, Globals.numberOfPigeons);

        // Clearing must take the hatched bird out of both the total and the pigeon count, so a
        // pigeon counted at the hatch has to be counted out again here.
        EventRouter.Publish(Globals.Events.ForceDestroyBirds);
        f.Step(1);
        Assert.Equal(0, Globals.numberOfPigeons);
        Assert.Equal(0, Globals.birdCount);
    }

    public static TheoryData<PowerupTypes, PowerupTypes, int> PowerupEggs => new()
    {
        // egg content, what hatches, birds on the field after the hatch
        { PowerupTypes.Coin, PowerupTypes.Coin, 1 },
        { PowerupTypes.ThreeCoins, PowerupTypes.Coin, 3 },
        { PowerupTypes.GoldenBird, PowerupTypes.GoldenBird, 1 },
    };

    /// <summary>
    /// Hatches powerup eggs by setting their timer instead of tapping. For ThreeCoins the egg
    /// itself becomes one coin and two more appear beside it, which makes three birds.
    /// </summary>
    [Theory]
    [MemberData(nameof(PowerupEggs))]
    public void APowerupEggHatchesIntoItsPowerup(PowerupTypes inside, PowerupTypes hatched, int birds)
    {
        using var f = new FieldRun().Quiet();
        var egg = f.PlacePowerup(inside, Left, inEgg: true);
        f.Step(20);
        egg.EggTimer = 5f; // two knocks: the crack, then the hatch once its pop is over
        f.Seconds(1.5f);
        egg.EggTimer = 10f;
        f.Step(6);
        Assert.Equal(BirdTypes.Powerup, egg.ThisBirdType);
        Assert.Equal(hatched, egg.PowerupType);
        Assert.False(egg.IsPowerupEgg);
        Assert.Equal(birds, Globals.birdCount);
        // Counts the Bird objects as well as reading the counter, so a coin that was made but not
        // counted, or counted but not made, fails.
        Assert.Equal(birds, f.LiveBirds().Count());
    }

    public static TheoryData<Globals.Events, float> Clearances => new()
    {
        { Globals.Events.ForceDestroyBirds, 0.1f },
        { Globals.Events.BigExplosion, 10.5f }, // blown-away birds go ten seconds later
    };

    /// <summary>
    /// Fills the field with many kinds of bird, some of them in flight, then clears it by one of
    /// two events and waits as long as that event needs.
    /// </summary>
    [Theory]
    [MemberData(nameof(Clearances))]
    public void ClearingTheFieldLeavesNoBirdAndEveryCounterAtZero(Globals.Events clear, float wait)
    {
        using var f = new FieldRun(seed: 5, botSeed: 5);
        Globals.makePigeons = Globals.makeEggs = Globals.makeTurds = true;
        Globals.pigeonRarity = Globals.eggRarity = Globals.turdRarity = 2;
        Globals.bombFuseScalar = 60f;
        EventRouter.Publish(Globals.Events.MakeBombird, 2);
        EventRouter.Publish(Globals.Events.MakeBombird, 3);
        f.Field.Maker.MakeFrenzyJuice = true;
        f.Seconds(6f);
        while (!f.LiveBirds().Any(b => b.State == BirdStates.Tossed) && f.Frame < 60 * 30) f.Step(1);
        // The loop above also stops at frame 1800, so this check tells a real toss from running
        // out of time. A bird in flight is the case that clearing must cope with.
        Assert.Contains(f.LiveBirds(), b => b.State == BirdStates.Tossed);
        Assert.True(f.LiveBirds().Count() >= 4);

        // As the game's end and the next game's start do: play stops, then the field is cleared.
        Globals.gameover = true;
        EventRouter.Publish(clear);
        f.Seconds(wait);
        Assert.Empty(f.LiveBirds());
        // Comparing the five counters as one tuple shows them together when one is wrong.
        Assert.Equal((0, 0, 0, 0, 0), (Globals.birdCount, Globals.numberOfPigeons, Globals.numberOfTurds, Globals.numberOfBombirds, Globals.numberOfFrenzyJuices));
        // The maker's own list must let go of the birds too, not just the counters.
        Assert.Empty(f.Field.Maker.BirdList);
    }

    /// <summary>
    /// Flings a golden bird at a spot whose customer has gone, then deals the same requests there.
    /// Both deals return the same Order object of slot 3, so any mark left by the golden bird would
    /// show up on the second customer.
    /// </summary>
    [Fact]
    public void AGoldenBirdAtASpotWithoutACustomerFillsNothingForTheNextOne()
    {
        using var f = new FieldRun().Quiet();
        var gone = f.Deal(3, BirdTypes.Red, BirdTypes.Blue);
        gone.CancelOrder = true; // the customer has left; the slot keeps her requests
        f.Step(1);
        var gold = f.PlacePowerup(PowerupTypes.GoldenBird, Left);
        f.Deliver(3, gold);
        // The arrays have room for three requests. Two were asked for here, and the third place
        // stays false.
        Assert.Equal([false, false, false], gone.SetCheckmarkBool);
        Assert.Equal([false, false, false], gone.MetRequests);
        var order = f.Deal(3, BirdTypes.Red, BirdTypes.Blue);
        f.Step(5);
        // Events was last emptied by Quiet, so this covers the golden bird's arrival as well as
        // the new order.
        Assert.Equal(0, f.Count(Globals.Events.AddToScore));
        Assert.Equal([false, false, false], order.MetRequests);
        Assert.True(order.ProcessBirds);
    }

    [Fact]
    public void AGoldenBirdFillsTheRequestsOfTheCustomerItReaches()
    {
        using var f = new FieldRun().Quiet();
        Globals.goldbirdUpgrade = 2;
        var order = f.Deal(3, BirdTypes.Red, BirdTypes.Blue);
        f.Deliver(3, f.PlacePowerup(PowerupTypes.GoldenBird, Left));
        // One golden bird scores twice, once for red and once for blue, and so completes the order
        // by itself.
        Assert.Equal(2, f.Count(Globals.Events.AddToScore));
        Assert.Single(f.Raised(Globals.Events.CompleteOrder));
        Assert.False(order.gameObject.activeSelf);
    }

    /// <summary>
    /// Leaves pending state on a slot's Order, cancels it and deals again to the same slot. The
    /// variables order and next name one object, so the checks show what a new deal resets.
    /// </summary>
    [Fact]
    public void ANewCustomerStartsWithoutThePendingCheckmarksAndPauseOfTheOneBefore()
    {
        using var f = new FieldRun().Quiet();
        var order = f.Deal(2, BirdTypes.Red);
        order.SetCheckmarkBool[0] = true; // scored next step, but the customer leaves first
        order.GotWrongBirdCounter = 3f;
        order.Frenzied = true; // she was served in a frenzy that has ended
        order.CancelOrder = true;
        f.Step(1);
        // Drops whatever the cancel raised, so the count below belongs to the new customer alone.
        f.Events.Clear();
        var next = f.Deal(2, BirdTypes.Blue, BirdTypes.Orange);
        f.Step(3);
        Assert.Equal(0, f.Count(Globals.Events.AddToScore));
        Assert.Equal(0f, next.GotWrongBirdCounter);
        Assert.False(next.Frenzied);
        // Two kinds were dealt, so the third place holds -1, the mark for no request.
        Assert.Equal([(int)BirdTypes.Blue, (int)BirdTypes.Orange, -1], next.BirdTypesInOrder);
        Assert.True(next.OrderTimer > 0f, "the new customer's timer runs");
    }

    [Fact]
    public void ATappedCoinFliesToTheCoinTargetEvenAfterABinScoopPassedOverIt()
    {
        using var f = new FieldRun().Quiet();
        // The bin scoop's wide zone, not its tray, sweeps over the coin on its way to the bomb.
        var coin = f.PlacePowerup(PowerupTypes.Coin, new Vector3(-1.7f, 0, -4.3f));
        var bomb = f.Place(BirdTypes.Bombird, new Vector3(-3f, 0, -3f));
        var scoop = f.ScoopUp(4, bomb);
        // This is the state the test needs: the coin holds a reference to a scoop, yet is not
        // aboard it. A later tap must not treat it as that scoop's cargo.
        Assert.NotNull(coin.ScoopRef);
        Assert.False(coin.Scooped);
        f.ReleaseAndFling(scoop);
        f.Seconds(1.2f);
        // The bomb's flight is over by now; its events are dropped so that a BirdExit found below
        // could only come from after the tap.
        f.Events.Clear();

        f.Press(coin.transform.position);
        f.Release();
        f.Step(30);
        Assert.Equal(0, f.Count(Globals.Events.BirdExit));
        Assert.Single(f.Raised(Globals.Events.AddToCoins));
        // About half a second after the tap the coin is paid for but still flying. It is gone and
        // counted out only after the further 0.8 seconds.
        Assert.Equal(BirdStates.Tossed, coin.State);
        f.Seconds(0.8f);
        Assert.True(coin.Gone);
        Assert.Equal(0, Globals.birdCount);
    }

    /// <summary>
    /// Removes one of two flung birds in mid-flight and then presses again where the finger let go.
    /// That press takes the same scoop back into the hand, and it must gather only the bird still
    /// in play.
    /// </summary>
    [Fact]
    public void ABirdThatLeavesPlayDuringTheFlingWindowIsNotBroughtBackByARegrab()
    {
        using var f = new FieldRun().Quiet();
        Globals.ActiveScoop = ScoopTypes.Normal;
        var red = f.Place(BirdTypes.Red, Left);
        var blue = f.Place(BirdTypes.Blue, Right);
        f.Deal(2, BirdTypes.Red, BirdTypes.Blue);
        var scoop = f.ScoopUp(2, red, blue);
        // Kept before letting go, so that the second press lands where the scoop was released.
        var at = f.Finger;
        f.ReleaseAndFling(scoop);
        f.Step(2);
        red.RemoveBird(); // the older bird leaves play while both are in flight
        f.Step(1);
        f.Press(at);
        f.Step(2);
        Assert.True(scoop.Scooping);
        // The regrab brings back only the bird still in play, and pops it as the newest.
        Assert.DoesNotContain(scoop.ScoopedBirds, go => go.GetComponent<Bird>()!.Gone);
        Assert.False(blue.Gone);
        Assert.Equal(1, Globals.birdCount);
    }

    public static TheoryData<string, bool> VacuumExits => new()
    {
        // how the only or one of two vacuums leaves, whether the bins still see a vacuum about
        { "binned, alone", false },
        { "binned, another left", true },
        { "cleared", false },
        { "turned into a bomb", false },
    };

    /// <summary>
    /// Takes a vacuum out of play in different ways and checks that the flag drops only when no
    /// other vacuum is left.
    /// </summary>
    [Theory]
    [MemberData(nameof(VacuumExits))]
    public void TheBlackHoleFlagFollowsTheVacuumsInPlay(string how, bool stillSet)
    {
        using var f = new FieldRun().Quiet();
        var vacuum = f.PlacePowerup(PowerupTypes.Vacuum, Left);
        if (how.Contains("another")) f.PlacePowerup(PowerupTypes.Vacuum, new Vector3(3f, 0, -3f));
        Assert.True(Globals.blackHolePowerupActive);
        // Starts as null so that a catch that was never raised differs from one that saw false.
        bool? atTheCatch = null;
        // Reads the flag while the event is being raised. Deliver returns more than a second
        // later, too late to see what held at the catch.
        EventRouter.Subscribe(Globals.Events.CatchVacuum, _ => atTheCatch = Globals.blackHolePowerupActive);
        switch (how)
        {
            case var h when h.StartsWith("binned"):
                f.Deliver(4, vacuum);
                Assert.Single(f.Raised(Globals.Events.CatchVacuum));
                // The bin has turned into a black hole while the vacuum is still flying into it.
                Assert.Equal(stillSet, atTheCatch);
                break;
            case "cleared":
                EventRouter.Publish(Globals.Events.ZoomToEndGame);
                f.Step(2);
                break;
            default:
                EventRouter.Publish(Globals.Events.BombFrenzy);
                f.Step(2);
                break;
        }
        Assert.Equal(stillSet, Globals.blackHolePowerupActive);
    }

    /// <summary>
    /// The bomb is placed only after the vacuum has been binned and is not touched, so nothing but
    /// the black hole can bring it to the bin.
    /// </summary>
    [Fact]
    public void ABlackHoleSucksABombAndTheBombCountDrops()
    {
        using var f = new FieldRun().Quiet();
        var vacuum = f.PlacePowerup(PowerupTypes.Vacuum, Left);
        f.Deliver(4, vacuum);
        Assert.True(f.Field.Trash.VacuumCounters[0] > 0f);
        var bomb = f.Place(BirdTypes.Bombird, Right);
        Assert.Equal(1, Globals.numberOfBombirds);
        f.Seconds(2.5f);
        Assert.True(bomb.Gone);
        Assert.Equal(0, Globals.numberOfBombirds);
        Assert.Equal(0, Globals.birdCount);
        // The payload's first value is the spot of the catch; 4 is the bin, the same spot the
        // vacuum was delivered to.
        Assert.Contains(f.Raised(Globals.Events.CatchBombird), e => (int)e.data[0] == 4);
    }

    /// <summary>
    /// The bag keeps its object when it becomes a bomb: its running component stays but is switched
    /// off, and a Bombird is added.
    /// </summary>
    [Fact]
    public void AMoneyBagTurnedIntoABombStopsRunning()
    {
        using var f = new FieldRun().Quiet();
        var bag = f.PlacePowerup(PowerupTypes.Money, Left);
        f.Seconds(1f);
        Assert.True(bag.BanknRef!.enabled);
        EventRouter.Publish(Globals.Events.BombFrenzy);
        f.Seconds(1f);
        Assert.Equal(BirdTypes.Bombird, bag.ThisBirdType);
        Assert.False(bag.BanknRef.enabled);
        Assert.NotNull(bag.GetComponent<Bombird>());
        Assert.Equal(1, Globals.numberOfBombirds);
    }

    [Fact]
    public void AForcedOrderLeavesItsPreviewWithACountThatFitsItsKinds()
    {
        using var f = new FieldRun();
        f.Seconds(0.5f);
        var order = f.Field.OrderSlots.First(o => o.gameObject.activeSelf);
        int slot = order.ThisOrderIndex;
        var hint = f.Field.Orders.NextSpots[slot].GetComponent<NextHint>()!;
        // Gives the preview three kinds while the forced order below has one, so a count kept from
        // the old preview would no longer fit the list.
        hint.SetSpots(3, [0, 1, 2]);
        // The cancel and the forced kind are set before the same step; the slot is then shown and
        // asked to generate by hand, as Deal does.
        order.CancelOrder = true;
        order.ForceBird = true;
        order.ForceBirdType = [(int)BirdTypes.Green];
        f.Step(1);
        order.gameObject.SetActive(true);
        order.GenerateOrderFlag = true;
        f.Step(1);
        Assert.Equal(1, order.BirdCount);
        Assert.Equal(hint.Types.Count, hint.BirdCount);
        // Three more seconds let the preview be used, so that a count too large for its list could
        // show up as a logged error.
        f.Seconds(3f);
        Assert.DoesNotContain(f.World.LogLines, l => l.level == LogLevel.Error);
    }

    /// <summary>
    /// Checks the maker first in free play, then with play stopped, when only the forced spawns are
    /// asked for.
    /// </summary>
    [Fact]
    public void TheBirdMakerSpawnsUpToTheCapAndServesNeedsAndForcedSpawns()
    {
        using var f = new FieldRun();
        f.Seconds(4f);
        var birds = f.LiveBirds().ToList();
        // Up to three birds above the cap are accepted, since birds made to serve an open request
        // may exceed it. Wild requests are left out below because they name no kind to look for.
        Assert.InRange(birds.Count, Globals.maxBirds, Globals.maxBirds + 3);
        Assert.All(birds, b => Assert.Contains(b.gameObject, f.Field.Maker.BirdList));
        // Every open request has a bird of its kind on the field.
        foreach (var order in f.Field.OrderSlots.Where(o => o.gameObject.activeSelf))
            for (int i = 0; i < order.BirdCount; i++)
                if (order.BirdTypesInOrder[i] != (int)BirdTypes.Wild)
                    Assert.Contains(birds, b => (int)b.ThisBirdType == order.BirdTypesInOrder[i]);

        Globals.gameover = true;
        // Two codes are queued, matching the count of 2 set next. The coin arrives as a coin,
        // while the Timer powerup arrives inside an egg.
        f.Field.Maker.ForceMakeBirdType.AddRange([BirdMaker.CoinCode, BirdMaker.PowerupBase + (int)PowerupTypes.Timer]);
        f.Field.Maker.ForceMakeBird = 2;
        f.Step(3);
        Assert.Contains(f.LiveBirds(), b => b.IsCoin);
        Assert.Contains(f.LiveBirds(), b => b.ThisBirdType == BirdTypes.Egg && b.IsPowerupEgg && b.PowerupType == PowerupTypes.Timer);
        Assert.Equal(f.LiveBirds().Count(), Globals.birdCount);
    }

    /// <summary>
    /// Plays 25 seconds twice from the same seeds and compares the events as text. The first run is
    /// disposed before the second starts, so anything it left in static state would show as a
    /// difference.
    /// </summary>
    [Fact]
    public void TheSameSeedAndTheSameTouchesGiveTheSameEventsFrameForFrame()
    {
        static List<string> Play()
        {
            using var f = new FieldRun(seed: 11, botSeed: 11);
            f.Seconds(25f);
            // A bird is written as its type, so that lines from the two runs can be equal although
            // the objects differ.
            return f.Events.Select(e => $"{e.frame} {e.evt} {string.Join(",", e.data.Select(d => d is Bird b ? b.ThisBirdType.ToString() : d.ToString()))}").ToList();
        }
        var first = Play();
        var second = Play();
        // Shows that the runs held real play; two empty lists would be equal as well.
        Assert.Contains(first, l => l.Contains(nameof(Globals.Events.CompleteOrder)));
        Assert.Contains(first, l => l.Contains(nameof(Globals.Events.BirdExit)));
        Assert.Equal(first, second);
    }
}
