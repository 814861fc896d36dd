using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game.Tests;

/// <summary>The shift clock on a quiet field: rush hour, the end of a shift, and what holds the clock or the break back.</summary>
public sealed class ShiftClockTests
{
    private static BreakTime Clock => MainScene.Breaks!.Clock;

    /// <summary>Steps frames until the condition holds; returns the real seconds it took, or fails after the limit.</summary>
    private static float Until(FieldRun f, Func<bool> condition, float limit, string what)
    {
        float start = f.World.Time.UnscaledTime;
        for (int i = 0; i < limit * 60 && !condition(); i++) f.Step(1);
        Assert.True(condition(), $"{what} did not happen within {limit} s");
        return f.World.Time.UnscaledTime - start;
    }

    [Theory]
    [InlineData(1, 23.1f, 11.9f)]
    [InlineData(4, 33f, 17f)]
    [InlineData(5, 26.4f, 13.6f)]
    public void RushHourComesAtTwoThirdsAndRunsInRealSeconds(int shift, float rushFrom, float rushLasts)
    {
        using var f = new FieldRun().Quiet();
        var heard = HeardSounds.Listen(f.World);
        Globals.difficultySetting = shift;
        Clock.BreakTimer = 0f;
        float toRush = Until(f, () => Clock.SpedUp, 60f, "rush hour");
        Assert.Equal(rushFrom, toRush, 0.05f);
        Assert.Equal(1f, Time.timeScale, 0.02f);
        Assert.True(MainScene.Breaks!.Clock.RushHourTextLarge!.activeSelf, "the banner scrolls in");
        Assert.Single(heard.Names, n => n == "rushhour");

        f.Seconds(2f);
        Assert.Equal(1.3f, Time.timeScale, 3);
        Assert.Equal(1.3f, Globals.workingTimeScale, 3);
        Assert.Equal(6, Globals.maxBirds);

        // On a quiet field the break follows the end of the shift in the same frame.
        float rest = Until(f, () => f.Count(Globals.Events.ZoomToBreaktime) > 0, 60f, "the end of the shift");
        Assert.Equal(rushLasts, 2f + rest, 0.05f);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(1f, Globals.workingTimeScale);
        Assert.False(Clock.RushHourText!.activeSelf);
    }

    [Fact]
    public void ABombMadeAtSecondTwentyStopsTheClockUntilTheNextCompletedOrder()
    {
        using var f = new FieldRun().Quiet();
        Clock.BreakTimer = 0f;
        Until(f, () => Clock.BreakTimer >= 20f, 30f, "second 20");
        EventRouter.Publish(Globals.Events.MakeBombird, 2);
        float stopped = Clock.BreakTimer;
        f.Seconds(10f);
        Assert.Equal(stopped, Clock.BreakTimer, 3);
        Assert.False(Clock.SpedUp);

        var order = f.Deal(2, BirdTypes.Red);
        var red = f.Place(BirdTypes.Red, new Vector3(3f, 0, -1f));
        float beforeDelivery = Clock.BreakTimer;
        f.Deliver(2, red);
        Assert.Single(f.Raised(Globals.Events.CompleteOrder));
        Assert.Equal(stopped, beforeDelivery, 3);
        f.Seconds(2f);
        Assert.True(Clock.BreakTimer > stopped + 1.5f, $"the clock stood at {Clock.BreakTimer} after the order");
    }

    [Theory]
    [InlineData("timer")]
    [InlineData("frenzy")]
    [InlineData("pause")]
    public void TheClockStandsStillWhileATimerAFrenzyOrAPauseLasts(string what)
    {
        using var f = new FieldRun().Quiet().WithFrenzyUpgrade(1);
        Clock.BreakTimer = 5f;
        f.Step(1);
        switch (what)
        {
            case "timer": Globals.timeout = true; break;
            case "frenzy": EventRouter.Publish(Globals.Events.Frenzy); break;
            default: Time.timeScale = 0f; break;
        }
        float at = Clock.BreakTimer;
        f.Seconds(3f);
        Assert.Equal(at, Clock.BreakTimer, 3);
        Globals.timeout = false;
        Time.timeScale = 1f;
        Until(f, () => !Globals.frenzied, 10f, "the end of the frenzy");
        f.Seconds(1f);
        Assert.True(Clock.BreakTimer > at + 0.9f);
    }

    [Fact]
    public void ABombOnTheFieldHoldsTheBreakBackUntilItIsBinned()
    {
        using var f = new FieldRun().Quiet();
        Globals.bombFuseScalar = 30f;
        var bomb = f.Place(BirdTypes.Bombird, new Vector3(-3f, 0, -3f));
        Clock.BreakTimer = Clock.BreakMax - 0.05f;
        f.Seconds(1f);
        Assert.True(Globals.readyForBreak, "the shift is over");
        f.Seconds(2f);
        Assert.Empty(f.Raised(Globals.Events.ZoomToBreaktime));

        f.Deliver(4, bomb);
        Assert.Single(f.Raised(Globals.Events.CatchBombird));
        Until(f, () => f.Count(Globals.Events.ZoomToBreaktime) > 0, 2f, "the break");
        Assert.Single(f.Raised(Globals.Events.ZoomToBreaktime));
    }

    [Fact]
    public void AFrenzyHoldsTheBreakBackUntilItIsOver()
    {
        // The shift ends with a bomb still out; a frenzy starts before it is binned.
        using var f = new FieldRun().Quiet().WithFrenzyUpgrade(1);
        Globals.bombFuseScalar = 30f;
        var bomb = f.Place(BirdTypes.Bombird, new Vector3(-3f, 0, -3f));
        Clock.BreakTimer = Clock.BreakMax - 0.05f;
        f.Seconds(0.5f);
        Assert.True(Globals.readyForBreak);
        var scoop = f.ScoopUp(4, bomb);
        EventRouter.Publish(Globals.Events.Frenzy);
        f.ReleaseAndFling(scoop);
        f.Seconds(1.2f);
        Assert.Equal(0, Globals.numberOfBombirds);
        Assert.True(Globals.frenzied);
        Until(f, () => !Globals.frenzied, 15f, "the end of the frenzy");
        int over = f.Frame;
        f.Step(2);
        var breaks = f.Raised(Globals.Events.ZoomToBreaktime).ToList();
        Assert.Single(breaks);
        Assert.True(breaks[0].frame >= over, $"the break came at frame {breaks[0].frame}, the frenzy ended at {over}");
    }

    [Fact]
    public void TheShiftLightsShowTheShiftsBeforeLitAndTheCurrentOneBlinking()
    {
        using var f = new FieldRun().Quiet();
        Globals.difficultySetting = 3;
        var lights = Clock.ShiftBlinkies;
        f.Seconds(0.6f);
        bool sawOn = false, sawOff = false;
        for (int i = 0; i < 90; i++)
        {
            f.Step(1);
            Assert.True(lights[0]!.activeSelf && lights[1]!.activeSelf);
            Assert.All(lights.Skip(3), l => Assert.False(l!.activeSelf));
            if (lights[2]!.activeSelf) sawOn = true; else sawOff = true;
        }
        Assert.True(sawOn && sawOff, "the current shift's light blinks");
    }
}

/// <summary>An audio backend that remembers the name of every effect started, so a test can hear what played.</summary>
internal sealed class HeardSounds : SimulatedAudioBackend
{
    public List<string> Names { get; } = new();

    public override int StartVoice(AudioClip clip, in VoiceSettings settings)
    {
        Names.Add(clip.name);
        return base.StartVoice(clip, settings);
    }

    public static HeardSounds Listen(World world)
    {
        var heard = new HeardSounds();
        var audio = world.GetSystem<AudioManager>();
        audio.SetBackend(heard);
        audio.RegisterClip(FieldSounds.RushHour());
        audio.RegisterClip(FieldSounds.CrowdCheer());
        return heard;
    }
}
