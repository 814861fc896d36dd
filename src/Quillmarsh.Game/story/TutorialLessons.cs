/*
 * Teaches the game by steering the live field: each lesson is a coroutine that sets requests on
 * the bird maker, the orders and the global tutorial state, then polls once a frame until the
 * player or the demonstrating hand has done the step. The steps share _targetBird, the bird being
 * followed, which TakeFirstBird, BringBird and AnyBird supply. Signals such as GoOn, FinishOrder,
 * Unscoop, DiffuseBomb and Exploded stay set until cleared, so a step clears its signal before it
 * waits on it. Lesson 0 either ends the tutorial or runs on into lesson 2; lessons 1 and 2 close
 * through EndTutorial.
 */
using System.Collections;
using System.Numerics;
using Quillmarsh.Engine;
using Row = Quillmarsh.Game.ScoopTutorialStrings2.rowIds;

namespace Quillmarsh.Game;

/// <summary>
/// The three lessons, each one timed sequence on the real play field. Where a step says "back to" an
/// earlier step the sequence jumps to that step's label. A bird or egg the lesson follows may leave the
/// field (off the table, popped by a blast); every step that follows one checks it still exists and
/// brings a new one, so a lesson never waits for a bird that is gone.
/// </summary>
public sealed partial class TutorialManager
{
    private static readonly Vector3 Lesson0ScoopOffset = new(-3f, 0, 3f), Lesson0ScoopHigh = new(3f, 0, -3f);
    private static readonly Vector3 Lesson1ScoopOffset = new(-4f, 0, 4f), Lesson1ScoopHigh = new(3f, 0, -3f);
    /// <summary>
    /// Lesson 2 has no separate high offset: it passes this one for both arguments of FollowScoop.
    /// </summary>
    private static readonly Vector3 Lesson2ScoopOffset = new(-3f, 0, 3f);

    /// <summary>Seconds a read-only page waits before it goes on by itself, per lesson.</summary>
    private static float AutoContinue(int lesson) => lesson == 2 ? 4f : 2f;

    /// <summary>Real seconds a lost bird that was flying to a customer or a bin gets for its arrival to be counted.</summary>
    private const float ArrivalGrace = 1f;

    /// <summary>
    /// Index 2 must stay in step with the 2 given to DetermineNextOrder, SpotlightOn and
    /// HintBeside, which all mean this same order; index 3 does the same for the bottom left.
    /// </summary>
    private Order BottomRight => Orders[2];
    private Order BottomLeft => Orders[3];

    private void ShowHeader(Row row)
    {
        TMPHeader.text = StringsDB.GetStringData(row);
        TMPHeader.gameObject.SetActive(true);
    }

    /// <summary>
    /// The window and Alice's text go on and off together here; lesson 2 sets them apart by hand
    /// for its header page.
    /// </summary>
    private void ShowWindow(bool on)
    {
        DialogTextWindow.SetActive(on);
        TMPAliceDialog.gameObject.SetActive(on);
    }

    /// <summary>Waits for a tap that the protocol accepted, or for the page's own time to run out.</summary>
    private IEnumerator WaitForGoOn(float limit)
    {
        // The count starts afresh for each page. With a limit of 2, GoOn turns true in the frame
        // where the summed frame times reach 2 s, and the wait ends in that frame without another
        // yield.
        float automaticallyGoOn = 0f;
        // GoOn is left true on the way out, whether by tap or by time, so a caller has to clear it
        // before the next page or that page would be skipped at once.
        while (!GoOn)
        {
            automaticallyGoOn += Time.deltaTime;
            if (automaticallyGoOn >= limit) GoOn = true;
            else yield return null;
        }
    }

    /// <summary>The first bird the bird maker has in play; waits (asking for one when the field is empty) until there is one.</summary>
    private IEnumerator TakeFirstBird()
    {
        _targetBird = null;
        for (int frames = 0; ; frames++)
        {
            _targetBird = FirstBird();
            if (_targetBird is not null) yield break;
            // A bird is asked for on the first pass and again each 60 frames, and only while none
            // is in play and no request is pending, so waiting does not pile up requests.
            if (Globals.birdCount <= 0 && Birdmaker.ForceMakeBird <= 0 && frames % 60 == 0) Birdmaker.ForceMakeBird = 1;
            yield return null;
        }
    }

    /// <summary>
    /// Takes the first live bird in list order, passing over destroyed objects and birds marked
    /// Gone; null means that none is left.
    /// </summary>
    private Bird? FirstBird()
    {
        foreach (var go in Birdmaker.BirdList)
            if (!go.IsDestroyed && go.GetComponent<Bird>() is { Gone: false } b) return b;
        return null;
    }

    /// <summary>Asks for one more bird of a kind (a colour or a spawn code) and follows it once it is in play.</summary>
    private IEnumerator BringBird(int code)
    {
        // Birds are remembered by object and Life together, so an object that comes back with a
        // new Life counts as a new bird: if it was noted at Life 4, it is accepted at Life 5.
        var known = new HashSet<(GameObject, int)>();
        foreach (var go in Birdmaker.BirdList)
            if (go.GetComponent<Bird>() is { } b) known.Add((go, b.Life));
        // The kind and the count are added to rather than set, so a request that is already
        // pending is kept. Both must be raised together.
        Birdmaker.ForceMakeBirdType.Add(code);
        Birdmaker.ForceMakeBird++;
        Log.Info($"Tutorial: the bird the lesson followed is gone; bringing another ({code})");
        _targetBird = null;
        // Ends only when a bird that is not in the noted set comes into play. The test is for
        // newness alone; the kind rests on the request made above.
        while (true)
        {
            foreach (var go in Birdmaker.BirdList)
                if (!go.IsDestroyed && go.GetComponent<Bird>() is { Gone: false } b && !known.Contains((go, b.Life)))
                {
                    _targetBird = b;
                    yield break;
                }
            yield return null;
        }
    }

    /// <summary>Any bird in the scene (the lesson's bomb).</summary>
    private static Bird? AnyBird()
    {
        // Searches the whole scene rather than the bird maker's list, so inactive objects have to
        // be passed over here. It does not test for a bomb, and returns null when there is no
        // bird.
        foreach (var go in World.Current.Objects)
            if (!go.IsDestroyed && go.activeInHierarchy && go.GetComponent<Bird>() is { Gone: false } b) return b;
        return null;
    }

    /// <summary>A single-colour order at the bottom right that the bird in play cannot fill.</summary>
    private IEnumerator DealOrderTheBirdCannotFill()
    {
        // The bird must be known before the order is dealt, because the order's colour is drawn to
        // differ from the bird's.
        yield return TakeFirstBird();
        _oldBird = (int)_targetBird!.ThisBirdType;
        _birdType = OtherColour(_oldBird);
        ForceOrder(BottomRight, _birdType);
    }

    /// <summary>
    /// Draws from 0 to 3 until the result differs from the given colour. For colour 2, a draw of 2
    /// is thrown away and a following 0 is returned.
    /// </summary>
    private static int OtherColour(int colour)
    {
        int c;
        do c = Rng.Range(0, 4);
        while (c == colour);
        return c;
    }

    /// <summary>
    /// The colour and the flags are set before the object is switched on, so the order has them
    /// from the moment it becomes active.
    /// </summary>
    private static void ForceOrder(Order order, int colour)
    {
        order.ForceBirdType = [colour];
        order.ForceBird = true;
        order.GenerateOrderFlag = true;
        order.gameObject.SetActive(true);
    }

    /// <summary>
    /// _birdType is the colour the order wants and _oldBird the colour of the bird in play. In
    /// lesson 0's first order the two colours are the same, so only _birdType is set there.
    /// </summary>
    private int _birdType, _oldBird;

    /// <summary>
    /// No scoop reads as carrying nothing, so the loops can poll this before a scoop has been made.
    /// </summary>
    private bool ScoopCarries => TargetScoop is not null && TargetScoop.ScoopedBirds.Count > 0;

    // Lesson 0: scooping and orders --------------------------------------------------------------------

    private IEnumerator Tutorial0()
    {
        ShowHeader(Row.HEADER_1);
        PlayerCanPress = true;
        GoOn = false;
        Globals.SimulateInput = true;
        Birdmaker.ForceMakeBird = 1;
        yield return WaitForGoOn(AutoContinue(0));
        TMPHeader.gameObject.SetActive(false);
        GoOn = false;
        yield return WaitForSeconds.Of(0.5f);

        yield return TakeFirstBird();
        // The order takes the colour of the bird already in play, so that bird can fill it; a
        // replacement is asked for in the same colour for the same reason.
        _birdType = (int)_targetBird!.ThisBirdType;
        if (Globals.birdCount == 0) Birdmaker.ForceMakeBird = 1;
        TutorialHint.SetActive(false);
        Globals.SimulateInput = false;
        Globals.TutorialState = Globals.TutorialStates.Passive;
        ShowWindow(false);
        ForceOrder(BottomRight, _birdType);
        yield return WaitForSeconds.Of(0.5f);
        OM.DetermineNextOrder[2] = true;

    PressCustomer:
        SpotlightOn(2);
        ShowHint(Row.TUT_PRESSCUST);
        HintBeside(2);
        Globals.TutorialState = Globals.TutorialStates.MakeScoopBottomRight;
        // A scoop is what ends this step. The bird is kept alive meanwhile, since the next step
        // needs one to drag to.
        while (!ScoopInUse)
        {
            if (!TargetExists) yield return BringBird(_birdType);
            yield return null;
        }

    DragToBird:
        ShowHint(Row.TUT_DRAGBIRD);
        Spotlight.SetActive(false);
        while (!ScoopCarries)
        {
            if (!TargetExists) yield return BringBird(_birdType);
            else FollowBird(_targetBird!);
            // A scoop that goes before it has caught anything leaves nothing to drag, so the
            // lesson goes back to pressing the customer.
            if (!ScoopInUse) goto PressCustomer;
            yield return null;
        }
        ShowHint(Row.TUT_RELEASE);
        // Cleared only now, so that an order finished earlier cannot end the wait below.
        FinishOrder = 0;
        float lostFor = 0f;
        while (FinishOrder <= 0)
        {
            FollowScoop(Lesson0ScoopOffset, Lesson0ScoopHigh, 0.75f);
            // The scoop is still there and scooping but is now empty, so the bird has to be picked
            // up again; pressing the customer again is not needed.
            if (ScoopInUse && !ScoopCarries && TargetScoop!.Scooping) goto DragToBird;
            if (!TargetExists)
            {
                // A bird on its way to the customer is counted when it lands; one that fell off never will be.
                lostFor += Time.deltaTime;
                // A bird lost in any other state, or no bird at all, is replaced in this same
                // frame. A tossed one is given until lostFor passes 1 s, and FinishOrder rising in
                // that time ends the loop as a success.
                if (_targetBird?.State != BirdStates.Tossed || lostFor > ArrivalGrace)
                {
                    yield return BringBird(_birdType);
                    // With a scoop still in hand the player only has to drag to the new bird;
                    // without one the customer must be pressed first.
                    if (ScoopInUse) goto DragToBird;
                    goto PressCustomer;
                }
            }
            yield return null;
        }

        TutorialHint.SetActive(false);
        Globals.TutorialState = Globals.TutorialStates.MakeScoopBottomLeft;
        yield return WaitForSeconds.Of(0.5f);

    // The whole set-up is below this label, so a failed order is dealt again from the start with
    // its flags cleared.
    ThreeBirds:
        Globals.TutorialState = Globals.TutorialStates.MakeScoopBottomLeft;
        OrderManager.SetNextHint(OM, 3, 3);
        BottomLeft.GenerateOrderFlag = true;
        BottomLeft.CustomerType = 1;
        BottomLeft.gameObject.SetActive(true);
        yield return WaitForSeconds.Of(0.5f);
        OM.DetermineNextOrder[3] = true;
        ShowHint(Row.TUT_SCOOPTHESE);
        SpotlightOn(3);
        HintBeside(3);
        yield return WaitForSeconds.Of(2.5f);
        Spotlight.SetActive(false);
        TutorialHint.SetActive(false);
        Birdmaker.ForceMakeBird = 3;
        FinishOrder = 0;
        FailOrder = false;
        yield return WaitForSeconds.Of(0.5f);
        // FailOrder keeps the loop going even when FinishOrder has risen, so a failure reaches the
        // branch that restarts the step. With FinishOrder 1 and FailOrder true the step is run
        // again, not passed.
        while (FinishOrder == 0 || FailOrder)
        {
            // Tops the field up towards three birds. The request is set to 1, not added to, so
            // asking again each frame does not build up a flood.
            if (Globals.birdCount <= 2) Birdmaker.ForceMakeBird = 1;
            if (FailOrder)
            {
                Globals.TutorialState = Globals.TutorialStates.Passive;
                yield return WaitForSeconds.Of(2.5f);
                // The birds left from the failed try are cleared, so the next one starts with its
                // own three.
                EventRouter.Publish(Globals.Events.ForceDestroyBirds);
                goto ThreeBirds;
            }
            yield return null;
        }

        Globals.TutorialState = Globals.TutorialStates.MakeScoopBottomRight;
        ShowWindow(true);
        ChangeString(Row.SPEECH_SHAKE, 0);
        EventRouter.Publish(Globals.Events.ForceDestroyBirds);
        yield return WaitForSeconds.Of(1.5f);

    WrongBird:
        if (Globals.birdCount == 0)
        {
            Birdmaker.ForceMakeBird = 1;
            yield return WaitForSeconds.Of(0.5f);
        }
        yield return DealOrderTheBirdCannotFill();
        yield return WaitForSeconds.Of(0.5f);
        OM.DetermineNextOrder[2] = true;
        // Cleared after the order is dealt, so only a release made against this order counts.
        Unscoop = false;
        while (!Unscoop)
        {
            // With no bird left the release can no longer happen, so after 2 s a new bird and a
            // new order that does not match it are set up.
            if (Globals.birdCount <= 0)
            {
                yield return WaitForSeconds.Of(2f);
                goto WrongBird;
            }
            yield return null;
        }

        ShowWindow(false);
        yield return WaitForSeconds.Of(2f);
        EventRouter.Publish(Globals.Events.ForceDestroyBirds);
        // The scoop and the order from the last step are taken away along with the birds, so
        // nothing of it is left while only taps are allowed.
        if (TargetScoop is not null) TargetScoop.ForceDisappear = true;
        BottomRight.CancelOrder = true;
        Globals.SimulateInput = false;
        Globals.TutorialState = Globals.TutorialStates.CanOnlyTap;
        AliceHand.transform.parent!.gameObject.SetActive(false);
        ShowWindow(true);
        ChangeString(Row.SPEECH_TAP, 0);
        // These two lines stay their full time, whatever the taps.
        yield return WaitForSeconds.Of(5f);
        GoOn = false;
        ChangeString(Row.SPEECH_TAP_2, 0);
        yield return WaitForSeconds.Of(5f);
        GoOn = false;
        ShowWindow(false);
        yield return WaitForSeconds.Of(0.5f);

        // The field is emptied before the egg is asked for, because TakeFirstBird takes whichever
        // live bird comes first in the list.
        EventRouter.Publish(Globals.Events.ForceDestroyBirds);
    Egg:
        Birdmaker.ForceMakeBirdType.Add(EggWithCoin);
        Birdmaker.ForceMakeBird = 1;
        yield return WaitForSeconds.Of(1f);
        yield return TakeFirstBird();
        ShowHint(Row.TUT_EGG);
        // The same bird object is followed through both steps: once IsPowerupEgg turns false the
        // egg step is over and the coin hint takes its place.
        while (_targetBird!.IsPowerupEgg)
        {
            if (!TargetExists) goto EggLost;
            FollowBird(_targetBird);
            yield return null;
        }
        TutorialHint.SetActive(false);
        yield return WaitForSeconds.Of(0.5f);
        ShowHint(Row.TUT_COIN);
        // Either state counts as collected, so a quick fling that is first seen as tossed is not
        // missed.
        while (!_targetBird!.Scooped && _targetBird.State != BirdStates.Tossed)
        {
            // Gone without being collected: off the table.
            if (!TargetExists) goto EggLost;
            FollowBird(_targetBird);
            yield return null;
        }
        TutorialHint.SetActive(false);
        while (TargetExists) yield return null;
        yield return WaitForSeconds.Of(1f);

        // Only a value of 1 ends the tutorial here; otherwise the sequence passes straight to
        // lesson 2, leaving out lesson 1.
        if (Globals.sawIntro == 1) EndTutorial();
        else
        {
            // Counted here because this branch goes on without calling EndTutorial.
            LessonsFinished[0]++;
            Lesson = 2;
            // The handle is replaced as well, so _lesson refers to the lesson now running and not
            // to this one, which ends just below.
            _lesson = StartCoroutine(Tutorial2());
        }
        yield break;

    EggLost:
        TutorialHint.SetActive(false);
        Log.Info("Tutorial: the egg the lesson followed is gone; bringing another");
        yield return WaitForSeconds.Of(0.5f);
        goto Egg;
    }

    /// <summary>Spawn code of an egg that holds a coin.</summary>
    public const int EggWithCoin = BirdMaker.PowerupBase + (int)PowerupTypes.Coin;

    // Lesson 1: the quick pop, shown with the hand ----------------------------------------------------

    private IEnumerator Tutorial1()
    {
        ShowHeader(Row.HEADER_2);
        PlayerCanPress = true;
        GoOn = false;
        Globals.SimulateInput = true;
        Birdmaker.ForceMakeBird = 1;
        yield return WaitForGoOn(AutoContinue(1));
        TMPHeader.gameObject.SetActive(false);
        GoOn = false;

    Demonstration:
        Globals.SimulateInput = true;
        if (Globals.birdCount == 0) Birdmaker.ForceMakeBird = 1;
        Globals.TutorialState = Globals.TutorialStates.MakeScoopBottomRight;
        ShowWindow(true);
        ChangeString(Row.SPEECH_START, 0);
        PlayerCanPress = false;
        yield return WaitForGoOn(AutoContinue(1));
        GoOn = false;
        int demoBirds = 0;
        yield return WaitForSeconds.Of(0.5f);

        ShowHint(Row.TUT_DEMONSTRATION);
        HintCentre();
        // This also sets _oldBird, which the replacements in the hand's steps below rely on.
        yield return DealOrderTheBirdCannotFill();
        yield return WaitForSeconds.Of(0.5f);
        OM.DetermineNextOrder[2] = true;
        var handRoot = AliceHand.transform.parent!.gameObject;
    // The hand is placed off screen only when it was hidden. After a failed press it is still
    // showing, and it sets off for the customer from where it is.
    HandToCustomer:
        if (!handRoot.activeSelf) PutHandAt(OffscreenTargetPoint);
        handRoot.SetActive(true);
        HandTarget = CustomerTargetPoint;
        yield return WaitForSeconds.Of(1f);
        // The second before this gives the hand time to travel to the customer; the finger then
        // goes down and the hand is left without a target.
        AliceHand.FingerDown(0.25f);
        HandTarget = null;
        yield return WaitForSeconds.Of(1f);

    // The bird may have gone between two passes, so it is checked before the hand is sent after
    // it.
    HandToBird:
        if (!TargetExists) yield return BringBird(_oldBird);
        HandTarget = _targetBird!.gameObject;
        while (!ScoopCarries)
        {
            if (!ScoopInUse)
            {
                // The press made no scoop, or the scoop is gone: lift the finger and press the customer again.
                AliceHand.FingerUp(0.15f);
                yield return WaitForSeconds.Of(0.5f);
                goto HandToCustomer;
            }
            if (!TargetExists)
            {
                yield return BringBird(_oldBird);
                HandTarget = _targetBird!.gameObject;
            }
            yield return null;
        }
        HandTarget = null;
        yield return WaitForSeconds.Of(1f);
        AliceHand.FingerUp(0.15f);
        yield return WaitForSeconds.Of(0.15f);
        // The quick lift and press is the tap being shown. The finger is left down, ready for the
        // next pass, and is lifted for good after the last one.
        AliceHand.FingerDown(0.15f);
        yield return WaitForSeconds.Of(0.5f);
        demoBirds++;
        // Three passes in all: the count is 1 and then 2 after the first two, which go round
        // again, and 3 after the last, which falls through.
        if (demoBirds <= 2)
        {
            yield return WaitForSeconds.Of(1f);
            goto HandToBird;
        }
        AliceHand.FingerUp(0.25f);
        HandTarget = OffscreenTargetPoint;
        yield return WaitForSeconds.Of(0.5f);

        TutorialHint.SetActive(false);
        // Simulated input ends and the hand is hidden before the player's own turn begins.
        Globals.SimulateInput = false;
        handRoot.SetActive(false);
        HandTarget = null;
        ShowWindow(true);
        ChangeString(Row.SPEECH_YOUGO, 0);
        Globals.TutorialState = Globals.TutorialStates.Passive;
        yield return WaitForGoOn(AutoContinue(1));
        GoOn = false;
        ShowWindow(false);
        // Set above the Retry label, so misses add up over the retries; a fresh demonstration
        // comes through here again and starts the count at zero.
        int failCount = 0;

    Retry:
        if (Globals.birdCount == 0) Birdmaker.ForceMakeBird = 1;
        // An order left from the last try is cancelled and given a second to leave before a new
        // one is dealt.
        if (BottomRight.gameObject.activeSelf)
        {
            BottomRight.CancelOrder = true;
            yield return WaitForSeconds.Of(0.5f);
            yield return WaitForSeconds.Of(0.5f);
        }
        else yield return WaitForSeconds.Of(0.5f);
        // Looked at again after the wait: an order that is still showing is kept, and a new one is
        // dealt only into an empty place.
        if (!BottomRight.gameObject.activeSelf)
        {
            yield return DealOrderTheBirdCannotFill();
            yield return WaitForSeconds.Of(0.5f);
            OM.DetermineNextOrder[2] = true;
        }
        SpotlightOn(2);
        ShowHint(Row.TUT_PRESSCUST);
        HintBeside(2);
        Globals.TutorialState = Globals.TutorialStates.MakeScoopBottomRight;
        while (!ScoopInUse) yield return null;
        ShowHint(Row.TUT_DRAGBIRD);
        Spotlight.SetActive(false);
        // The bird is chosen again here, as the one the order was dealt against may have gone
        // while the player was finding the customer.
        yield return TakeFirstBird();
        while (!_targetBird!.Scooped && _targetBird.State != BirdStates.Tossed)
        {
            // Going back from here does not raise failCount: losing the bird before it is caught
            // is not a missed tap.
            if (!ScoopInUse || !TargetExists) goto Retry;
            FollowBird(_targetBird);
            yield return null;
        }

        ShowHint(Row.TUT_TAP);
        bool fail = false;
        while (!(TargetExists && _targetBird!.Pop))
        {
            if (!fail) FollowScoop(Lesson1ScoopOffset, Lesson1ScoopHigh, 0.6f);
            // A bird that is gone (flung to the customer, or off the table) can never pop.
            if ((Globals.birdCount <= 0 || !TargetExists) && !fail)
            {
                failCount++;
                fail = true;
                yield return WaitForSeconds.Of(2f);
                TutorialHint.SetActive(false);
                // The first and second misses give another try; the third brings the hand's
                // demonstration back.
                if (failCount <= 2) goto Retry;
                goto Demonstration;
            }
            yield return null;
        }

        ShowHint(Row.TUT_KEEPITUP);
        HintCentre();
        // The first pop wipes out earlier misses, so the player is not held to them in the step
        // that follows.
        failCount = 0;
        int popCount = 0;
        // The pop just seen stays up until the bird's next physics step: count each pop once, as it comes.
        bool popShowing = true;
        while (popCount < 3)
        {
            bool birdsLeft = Globals.birdCount > 0 && TargetExists;
            if (birdsLeft)
            {
                bool pop = _targetBird!.Pop;
                // Counts only a change from false to true. Readings of true, true, false, true,
                // true give one pop, because the first two belong to the pop already seen.
                if (pop && !popShowing) popCount++;
                popShowing = pop;
            }
            else
            {
                failCount++;
                ShowHint(Row.TUT_SLOW);
                yield return WaitForSeconds.Of(2f);
                TutorialHint.SetActive(false);
                if (failCount <= 2) goto Retry;
                goto Demonstration;
            }
            yield return null;
        }
        // The first pop, which ended the step before, is not included, so lesson 1 takes four pops
        // to finish and this reads 3.
        PopsCounted = popCount;

        if (TargetScoop is not null) TargetScoop.ForceDisappear = true;
        Globals.TutorialState = Globals.TutorialStates.Passive;
        TutorialHint.SetActive(false);
        BottomRight.CancelOrder = true;
        yield return WaitForSeconds.Of(1.5f);
        EndTutorial();
    }

    /// <summary>Pops counted by lesson 1's last step when it ended.</summary>
    public int PopsCounted { get; private set; }

    // Lesson 2: bombs into the bins --------------------------------------------------------------------

    private IEnumerator Tutorial2()
    {
        // The window opens without Alice's text so that the header page stands alone; ShowWindow
        // brings the two back together for her lines.
        DialogTextWindow.SetActive(true);
        ShowHeader(Row.HEADER_3);
        TMPAliceDialog.gameObject.SetActive(false);
        PlayerCanPress = true;
        GoOn = false;
        yield return WaitForGoOn(AutoContinue(2));
        GoOn = false;
        TMPHeader.gameObject.SetActive(false);
        ShowWindow(true);
        ChangeString(ScooperSpeech.rowIds.INTRO4_2, 0);
        yield return WaitForGoOn(AutoContinue(2));
        GoOn = false;
        ChangeString(ScooperSpeech.rowIds.INTRO4_3, 0);
        yield return WaitForGoOn(AutoContinue(2));
        ShowWindow(false);
        Trash.SetActive(true);
        PlayerCanPress = true;
        EventRouter.Publish(Globals.Events.MakeBombird, 2);
        GoOn = false;
        yield return WaitForSeconds.Of(0.5f);

    // A bomb is asked for only when none is counted, so coming back here with one still on the
    // field does not add a second.
    OneBomb:
        if (Globals.numberOfBombirds == 0) EventRouter.Publish(Globals.Events.MakeBombird, 2);
        // Both signals are cleared so that a blast or a binned bomb from an earlier try is not
        // taken for this one.
        Exploded = false;
        DiffuseBomb = false;
        yield return WaitForSeconds.Of(0.5f);
        SpotlightOn(5);
        ShowHint(Row.TUT_BIN);
        HintBeside(5);
        Globals.TutorialState = Globals.TutorialStates.MakeBombScoop;
        _targetBird = AnyBird();
        while (!ScoopInUse)
        {
            // With no bomb to follow there is nothing for the bin to teach, so after a second and
            // a half the step starts over and sends one if needed.
            if (!TargetExists)
            {
                yield return WaitForSeconds.Of(1f);
                yield return WaitForSeconds.Of(0.5f);
                goto OneBomb;
            }
            yield return null;
        }

    GrabBomb:
        _targetBird = AnyBird();
        ShowHint(Row.TUT_BOMB);
        Spotlight.SetActive(false);
        while (!ScoopCarries)
        {
            if (!TargetExists)
            {
                yield return WaitForSeconds.Of(1f);
                yield return WaitForSeconds.Of(0.5f);
                goto OneBomb;
            }
            FollowBird(_targetBird!);
            // A missing scoop alone is not a failure: a bomb that has been tossed no longer needs
            // one. Only when the bomb is not in flight either does the step start over.
            if (!ScoopInUse && _targetBird!.State != BirdStates.Tossed)
            {
                yield return WaitForSeconds.Of(0.5f);
                goto OneBomb;
            }
            yield return null;
        }
        ShowHint(Row.TUT_RELEASE);
        DiffuseBomb = false;
        float lostFor = 0f;
        while (!DiffuseBomb)
        {
            if (!TargetExists)
            {
                // A bomb flying into the bin is counted when it lands there.
                lostFor += Time.deltaTime;
                // Works as in lesson 0: a bomb lost while tossed has up to 1 s for DiffuseBomb to
                // be raised, and one lost in any other state sends the lesson back at once.
                if (_targetBird?.State != BirdStates.Tossed || lostFor > ArrivalGrace)
                {
                    yield return WaitForSeconds.Of(1f);
                    yield return WaitForSeconds.Of(0.5f);
                    goto OneBomb;
                }
                // The rest of the loop reads the bomb's state, so a frame without a bomb ends
                // here.
                yield return null;
                continue;
            }
            FollowScoop(Lesson2ScoopOffset, Lesson2ScoopOffset, 2f);
            // The wait goes on while the scoop is held or the bomb is in flight. An empty scoop
            // that is scooping again goes back to the grabbing step, and having neither goes back
            // to the bin.
            if (ScoopInUse || _targetBird!.State == BirdStates.Tossed)
            {
                if (ScoopInUse && !ScoopCarries && TargetScoop!.Scooping) goto GrabBomb;
            }
            else
            {
                yield return WaitForSeconds.Of(0.5f);
                goto OneBomb;
            }
            yield return null;
        }
        TutorialHint.SetActive(false);
        yield return WaitForSeconds.Of(0.5f);

        Globals.TutorialState = Globals.TutorialStates.MakeEitherBombScoop;
        ShowHint(Row.TUT_KEEPITUP);
        HintCentre();
        // Called on a timer so that the hint goes away by itself while the sequence carries on to
        // the next bombs.
        Invoke(nameof(DisableTutorialText), 2.5f);
        DiffuseBomb = false;
        Exploded = false;
        yield return WaitForSeconds.Of(1f);
        int clearedBombs = 0;
        Birdmaker.ForceMakeBird = 1;
        EventRouter.Publish(Globals.Events.MakeBombird, Rng.Range(2, 4));
        int targetBombs = 3;
        float noBombFor = 0f;
        while (clearedBombs < targetBombs)
        {
            // A blast sends the player back to the single bomb, and clearedBombs starts from 0 on
            // the way here again: two bombs binned before it do not count.
            if (Exploded)
            {
                Exploded = false;
                yield return WaitForSeconds.Of(1f);
                yield return WaitForSeconds.Of(0.5f);
                goto OneBomb;
            }
            if (DiffuseBomb)
            {
                // Cleared as soon as it is seen, so one binned bomb is counted once and not again
                // on the next frame.
                DiffuseBomb = false;
                clearedBombs++;
                noBombFor = 0f;
                // More are sent after the first and second bombs only; the third ends the loop,
                // and a new bomb would be left over.
                if (clearedBombs < 3)
                {
                    Birdmaker.ForceMakeBird = 1;
                    EventRouter.Publish(Globals.Events.MakeBombird, Rng.Range(2, 4));
                }
            }
            // A bomb that left the field neither binned nor blown up (off the table) is sent again.
            noBombFor = Globals.numberOfBombirds <= 0 && Birdmaker.MakeBombirds <= 0 ? noBombFor + Time.deltaTime : 0f;
            // The time must be unbroken: any frame with a bomb on the field or one still to be
            // made sets it back to 0, so 2.9 s without one followed by a new bomb sends nothing.
            if (noBombFor > 3f)
            {
                noBombFor = 0f;
                Log.Info("Tutorial: no bomb left on the field; sending another");
                EventRouter.Publish(Globals.Events.MakeBombird, Rng.Range(2, 4));
            }
            yield return null;
        }
        BombsBinned = clearedBombs;
        yield return WaitForSeconds.Of(2f);
        Trash.SetActive(false);
        EndTutorial();
    }

    /// <summary>Bombs binned in a row by lesson 2's last step when it ended.</summary>
    public int BombsBinned { get; private set; }
}
