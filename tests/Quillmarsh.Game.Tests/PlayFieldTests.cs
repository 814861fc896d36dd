/*
 * Drives a simulated play field through FieldRun with mouse, finger and simulated input, and
 * checks how scoops, birds and touch slots answer. Tests mostly begin from StartField, which sets
 * out the same birds and one order at slot 2, then press or drag, step some frames and read the
 * result from the field. Press is followed directly by reads, whereas a finger set on World.Input
 * needs a Step before the field notices it. Events are caught through EventRouter, so a handler
 * has to be subscribed before the input that raises them.
 */
using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game.Tests;

public class PlayFieldTests
{
    /// <summary>
    /// Aim points half a unit above the positions PlayField gives for spots 2 and 3. They serve as
    /// world points for Press and Drag, and go through Screen where a finger or a simulated tap
    /// needs screen coordinates.
    /// </summary>
    private static readonly Vector3 Spot2 = PlayField.SpotPosition(2) + new Vector3(0, 0.5f, 0);
    private static readonly Vector3 Spot3 = PlayField.SpotPosition(3) + new Vector3(0, 0.5f, 0);

    /// <summary>
    /// Red and blue, the kinds the order asks for, stand here twice; green and orange are not
    /// wanted. With two birds of a kind, a test should read the position from the bird BirdOf
    /// returns, not from this table.
    /// </summary>
    private static readonly (BirdTypes kind, Vector3 at)[] StartBirds =
    [
        (BirdTypes.Red, new Vector3(2f, 0, -1f)), (BirdTypes.Blue, new Vector3(-1.5f, 0, 2f)),
        (BirdTypes.Green, new Vector3(-2.5f, 0, -2.5f)), (BirdTypes.Orange, new Vector3(1f, 0, 2.5f)),
        (BirdTypes.Red, new Vector3(-3f, 0, 0.5f)), (BirdTypes.Blue, new Vector3(3f, 0, 3f)),
    ];

    /// <summary>A still field: six birds standing about and one order at slot 2 for red and blue.</summary>
    private static FieldRun StartField()
    {
        var f = new FieldRun().Quiet();
        foreach (var (kind, at) in StartBirds) f.Place(kind, at);
        f.Deal(2, BirdTypes.Red, BirdTypes.Blue);
        f.Step(3);
        return f;
    }

    [Fact]
    public void PressOnASpotMakesAScoopThereAndAnnouncesIt()
    {
        using var f = StartField();
        Scoop? announced = null;
        // Subscribed before the press, because the event is raised while the press is handled. The
        // handler keeps the event's first argument, which lets Assert.Same show that the announced
        // scoop is the very one on the field.
        EventRouter.Subscribe(Globals.TutorialEvents.CreateScoop, e => announced = e.GetData<Scoop>(0));
        f.Press(Spot2);
        var scoop = f.LiveScoopAt(2);
        Assert.NotNull(scoop);
        Assert.Same(scoop, announced);
        Assert.Equal([2], f.Field.Scoops.ActiveScoopPositions);
        f.Step(2);
        Assert.True(scoop!.Scooping);
        Assert.Equal(1, f.Field.Scoops.NumberOfScoops);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AMouseHoldsTheTrayUnderThePointerAFingerHoldsItAhead(bool mouse)
    {
        using var f = new FieldRun().Quiet();
        f.Deal(2, BirdTypes.Red);
        var to = new Vector3(1f, 0f, -0.5f); // on the table, where the pointer's ray lands
        var input = f.World.Input;
        if (mouse) f.Press(Spot2);
        else { input.SetFinger(0, f.Screen(Spot2)); f.Step(1); }
        // The pointer moves a thirtieth of the way each frame, and i runs from 1 to 30, so the
        // last frame lands exactly on the target.
        for (int i = 1; i <= 30; i++)
        {
            var p = Vector3.Lerp(Spot2, to, i / 30f);
            if (mouse) f.Hold(p); else input.SetFinger(0, f.Screen(p));
            f.Step(1);
        }
        // With the pointer at rest, 40 more frames let the tray catch up, so the gap measured is
        // its settled offset and not its lag.
        f.Step(40);
        var scoop = f.LiveScoopAt(2)!;
        var tray = scoop.ScoopTypeColliders[(int)scoop.ScoopType].transform.Find("scooptrigger")!.position;
        // Height is left out: only the distance across the table counts.
        float gap = Vector2.Distance(new Vector2(tray.X, tray.Z), new Vector2(to.X, to.Z));
        // A finger would hide the scoop: the tray rides a few units ahead of it.
        if (mouse) Assert.True(gap < 0.15f, $"the tray is {gap:0.00} from the pointer");
        else Assert.True(gap > 2.5f, $"the tray is only {gap:0.00} from the finger");
        input.ReleaseAllFingers();
    }

    [Fact]
    public void ANeededBirdBoardsAndTakesASeatWhileOneTheOrderDoesNotNeedIsLeft()
    {
        using var f = StartField();
        var red = f.BirdOf(BirdTypes.Red); // the order at slot 2 asks for red and blue
        var green = f.BirdOf(BirdTypes.Green);
        f.Press(Spot2);
        var scoop = f.LiveScoopAt(2)!;
        Assert.True(red.BirdIsNeededForOrder(scoop));
        Assert.False(green.BirdIsNeededForOrder(scoop));

        // A mouse puts the tray right on the pointer.
        f.Drag(Spot2, red.transform.position, 40);
        f.Step(30);
        Assert.True(red.Scooped, "the red bird should have climbed on");
        Assert.Contains(red.gameObject, scoop.ScoopedBirds);
        Assert.Equal(Bird.LayerCarried, red.gameObject.layer);
        Assert.DoesNotContain(green.gameObject, scoop.ScoopedBirds);
    }

    [Fact]
    public void AFullScoopPopsItsOldestBirdAndShiftsTheOthersDown()
    {
        using var f = StartField();
        f.Press(Spot2);
        f.Step(2);
        var scoop = f.LiveScoopAt(2)!;
        // Takes one bird more than the scoop holds. StartField places six, so there is a spare as
        // long as MaxBirds is 5 or less.
        var birds = f.Field.Maker.BirdList.Take(scoop.MaxBirds + 1).Select(b => b.GetComponent<Bird>()!).ToList();
        foreach (var b in birds) scoop.ScoopedBirds.Add(b.gameObject);
        // The birds were put into the list by hand without boarding, so the flag is raised here to
        // have the scoop check its count on the next frame.
        scoop.CheckBirdCount = true;
        f.Step(1);
        Assert.DoesNotContain(birds[0].gameObject, scoop.ScoopedBirds);
        Assert.Equal(scoop.MaxBirds, scoop.ScoopedBirds.Count);
        // The second bird either is still on its way down or has already reached index 0, the
        // place the popped bird left. Either is right after one frame.
        Assert.True(birds[1].ShiftDown || birds[1].ScoopPosIndex == 0);
        Assert.False(birds[^1].ShiftDown);
    }

    [Fact]
    public void AQuickShakeThrowsEveryBirdOffAndSaysSoOncePerBird()
    {
        using var f = StartField();
        int unscoops = 0;
        EventRouter.Subscribe(Globals.TutorialEvents.Unscoop, _ => unscoops++);
        var red = f.BirdOf(BirdTypes.Red);
        f.Press(Spot2);
        var centre = red.transform.position;
        f.Drag(Spot2, centre, 40);
        f.Step(30);
        Assert.True(red.Scooped);
        // The pointer jumps between 2.5 units in front of and behind the centre, so each frame
        // after the first moves it 5 units.
        for (int i = 0; i < 24; i++)
        {
            f.Hold(centre + new Vector3(0, 0, i % 2 == 0 ? 2.5f : -2.5f));
            f.Step(1);
        }
        // One bird was aboard, so 24 frames of shaking must raise one event, not one for each
        // jump. The Scooped flag gets ten more frames to clear.
        Assert.Equal(1, unscoops);
        f.Step(10);
        Assert.False(red.Scooped);
    }

    [Fact]
    public void ATapOnTheTableLeavesAMarkerAndStartlesNearbyBirds()
    {
        using var f = StartField();
        var blue = f.BirdOf(BirdTypes.Blue);
        // The tap lands 0.8 units beside the bird and away from the spots, so it must make no
        // scoop.
        f.Press(blue.transform.position + new Vector3(0.8f, 0, 0));
        var pool = f.Field.Root.transform.Find("TapTriggerPool")!;
        Assert.Contains(pool.Children, c => c.gameObject.activeSelf);
        Assert.Null(f.LiveScoopAt(2));
        f.Step(4);
        Assert.True(blue.RagdollCounter > 0f, "the bird near the tap should be knocked about");
    }

    [Fact]
    public void TwoFingersMakeTwoScoopsAtTwoSpots()
    {
        using var f = StartField();
        f.World.Input.SetFinger(0, f.Screen(Spot2));
        f.World.Input.SetFinger(1, f.Screen(Spot3));
        f.Step(1);
        Assert.NotNull(f.LiveScoopAt(2));
        Assert.NotNull(f.LiveScoopAt(3));
        Assert.Equal(2, f.Field.Scoops.NumberOfScoops);
        // Slots go by finger index: lifting finger 0 frees slot 0 and must leave finger 1 held in
        // slot 1.
        f.World.Input.ReleaseFinger(0);
        f.Step(1);
        Assert.Equal(TouchEvent.States.Up, f.Field.Touch.Events[0].State);
        Assert.Equal(TouchEvent.States.Held, f.Field.Touch.Events[1].State);
    }

    [Fact]
    public void AFifthFingerHasNoSlotAndIsIgnored()
    {
        using var f = StartField();
        // Fingers count from zero, so index 4 is the fifth.
        f.World.Input.SetFinger(4, f.Screen(Spot2));
        f.Step(1);
        Assert.Null(f.LiveScoopAt(2));
        Assert.All(f.Field.Touch.Events, e => Assert.Equal(TouchEvent.States.Up, e.State));
    }

    [Fact]
    public void TheSimulatedFingerDrivesSlotZeroAndRealInputIsIgnored()
    {
        using var f = StartField();
        Globals.SimulateInput = true;
        Globals.SimulatedPressPosition = new Vector3(f.Screen(Spot3), 0);
        Globals.SimulatedTap = true;
        // The two presses aim at different spots, so the id in slot 0 tells which one was obeyed:
        // 3 for the simulated tap, 2 for the mouse.
        f.World.Input.SetMouse(f.Screen(Spot2), true); // a real press elsewhere
        f.Step(1);
        Globals.SimulatedTap = false;
        Assert.Equal(3, f.Field.Touch.Events[0].TouchedObjID);
        Assert.NotNull(f.LiveScoopAt(3));
        Assert.Null(f.LiveScoopAt(2));
    }

    [Fact]
    public void AColliderWhoseNameIsNoNumberLogsAndReadsAsNothing()
    {
        using var f = StartField();
        f.Press(new Vector3(1f, 0, 1f)); // the bare table reads as -1 without a word
        f.Release();
        Assert.False(f.World.Logged("failed to parse objID on GetTouchPoint"));
        Assert.Equal(-1, f.Field.Touch.Events[0].TouchedObjID);

        // The id is parsed from the collider's name, so a word on the touch layer makes the parse
        // fail. The result is -1, the same as for the bare table, and only the log line tells the
        // two apart.
        var odd = new GameObject("teapot") { layer = PlayField.LayerTouch };
        odd.transform.position = new Vector3(0, 2f, 0);
        odd.AddComponent(new BoxCollider { size = new Vector3(2, 2, 2), isTrigger = true });
        f.Step(2);
        f.Press(new Vector3(0, 2f, 0));
        Assert.True(f.World.Logged("failed to parse objID on GetTouchPoint"));
        Assert.Equal(-1, f.Field.Touch.Events[0].TouchedObjID);
    }
}
