/*
 * Tests the timer power-up, which holds order clocks, bomb fuses and music for a while and then
 * lets them run on. One test delivers the power-up on the field; the others call StartTimeOut
 * directly. The outcome is read from Globals.timeout, the slow effect and the music pitch, which
 * is 0 during the hold.
 */
using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game.Tests;

public sealed class TimerPowerupTests
{
    [Fact]
    public void ADeliveredTimerHoldsOrderClocksAndFusesThenLetsThemRun()
    {
        using var f = new FieldRun().Quiet();
        var order = f.Deal(2, BirdTypes.Red, BirdTypes.Blue);
        var bomb = f.Place(BirdTypes.Bombird, new Vector3(-3f, 0, 3f)).GetComponent<Bombird>()!;
        // A long fuse keeps the bomb from going off during the few seconds the test compares it.
        bomb.ExplodeCounter = 20f;
        var timer = f.PlacePowerup(PowerupTypes.Timer, new Vector3(3f, 0, 0));
        f.Deliver(2, timer);
        Assert.True(Globals.timeout);
        var slow = f.Field.Timeout.SlowEffect!;
        Assert.True(slow.activeSelf);
        Assert.Equal(0f, Audio.Manager.MusicPitch);

        float orderAt = order.OrderTimer, fuseAt = bomb.ExplodeCounter;
        f.Seconds(2f);
        Assert.Equal(orderAt, order.OrderTimer);
        Assert.Equal(fuseAt, bomb.ExplodeCounter);

        // Four seconds from the delivery, less the time the flight and the wait took.
        f.Seconds(2.5f);
        Assert.False(Globals.timeout);
        Assert.False(slow.activeSelf);
        Assert.Equal(1f, Audio.Manager.MusicPitch);
        float orderAfter = order.OrderTimer, fuseAfter = bomb.ExplodeCounter;
        f.Seconds(1f);
        Assert.True(order.OrderTimer > orderAfter);
        Assert.True(bomb.ExplodeCounter < fuseAfter);
    }

    /// <summary>
    /// The hold is 4 seconds of game time, 7 at upgrade 2, and a faster scale shortens it in real
    /// time: 4 / 1.3 is about 3.08 seconds. Looking 0.1 second before and after the end pins the
    /// length from both sides.
    /// </summary>
    [Theory]
    [InlineData(0, 1f, 4f)]
    [InlineData(2, 1f, 7f)]
    [InlineData(0, 1.3f, 4f / 1.3f)]
    public void TheTimerRunsItsTimeInScaledSeconds(int upgrade, float scale, float realSeconds)
    {
        using var f = new FieldRun().Quiet();
        Globals.timerUpgrade = upgrade;
        f.World.Time.TimeScale = scale;
        f.Field.Timeout.StartTimeOut();
        f.Seconds(realSeconds - 0.1f);
        Assert.True(Globals.timeout);
        f.Seconds(0.2f);
        Assert.False(Globals.timeout);
    }

    /// <summary>
    /// After five frames nearly the whole hold remains, so its end two frames after the event comes
    /// from the frenzy and not from the count running out.
    /// </summary>
    [Fact]
    public void AFrenzyEndsARunningTimerAndKeepsItsPitch()
    {
        using var f = new FieldRun().Quiet().WithFrenzyUpgrade(1);
        f.Field.Timeout.StartTimeOut();
        f.Step(5);
        EventRouter.Publish(Globals.Events.Frenzy);
        f.Step(2);
        Assert.True(Globals.frenzied);
        Assert.False(Globals.timeout);
        Assert.False(f.Field.Timeout.SlowEffect!.activeSelf);
        Assert.NotEqual(0f, Audio.Manager.MusicPitch);
        Assert.Equal(0f, f.Field.Timeout.TimeOutCount);
    }
}
