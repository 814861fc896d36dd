/*
 * Checks when a component's put-off work runs, what stops it and whether it allocates, for
 * coroutines, pooled reusable routines, After and AfterFrames steps, and Invoke calls. Runner
 * supplies the work and logs it with the frame number. The tests advance the world by hand in
 * frames of 1/60 s and compare exact frames, so a wait of 0.05 s ends in frame 3 and one of 0.5 s
 * in frame 30. Hiding the object or calling StopAllCoroutines ends routines and After steps, while
 * Invoke calls outlive both. Tests with a Play function run it twice and measure only the second
 * pass.
 */
using Quillmarsh.Tests;
using System.Collections;
using Quillmarsh.Engine;

namespace Quillmarsh.Engine.Tests;

public class Runner : Behaviour
{
    /// <summary>
    /// Timed entries end in @ and the frame count read as the step runs, so a step that comes a
    /// frame early or late makes a different string.
    /// </summary>
    public List<string> Log = new();
    /// <summary>
    /// A plain counter, because a Log entry builds a string and would spoil a test that allows no
    /// allocation.
    /// </summary>
    public int Ticks;

    /// <summary>
    /// The part before the yield runs inside the start call, so its entry carries no frame; the
    /// second entry shows the frame in which the wait ended. A null wait means the next frame:
    /// started at frame 0, it logs second@1.
    /// </summary>
    public IEnumerator Steps(YieldInstruction? wait, string label)
    {
        Log.Add($"{label}:first");
        yield return wait;
        Log.Add($"{label}:second@{World.Current.Time.FrameCount}");
    }

    /// <summary>
    /// Yields the inner iterator itself, not the handle of a started routine. The outer goes on in
    /// the same frame in which the inner finishes, so a single frame logs both "inner:end" and
    /// "outer:end".
    /// </summary>
    public IEnumerator Nested()
    {
        Log.Add("outer:start");
        yield return Inner();
        Log.Add("outer:end");
    }

    private IEnumerator Inner()
    {
        Log.Add("inner:start");
        yield return null;
        Log.Add("inner:end");
    }

    public readonly RoutinePool<Counting> Counters = new();

    /// <summary>
    /// Sets all four fields on every take, because a pooled body keeps values from its last run:
    /// Clear resets only Owner and StopFromInside, so a leftover To or Logs would otherwise carry
    /// over.
    /// </summary>
    public Counting Count(int to, bool stopFromInside = false, bool logs = true)
    {
        var c = Counters.Take();
        (c.Owner, c.To, c.StopFromInside, c.Logs) = (this, to, stopFromInside, logs);
        return c;
    }

    /// <summary>
    /// Reached by name through Invoke, and adds only a number so that repeated calls can be checked
    /// for garbage; Shout builds a string and serves the timing checks.
    /// </summary>
    public void Tick() => Ticks++;
    public void Shout() => Log.Add($"shout@{World.Current.Time.FrameCount}");
}

/// <summary>A reusable routine that counts to a number, a frame apart, and can stop its owner's routines from inside a step.</summary>
public sealed class Counting : ReusableRoutine
{
    /// <summary>
    /// Grows only in the constructor, so a body taken again from the pool leaves it alone. It is
    /// shared by all runners, and a test that counts bodies must set it to 0 first.
    /// </summary>
    public static int Made;
    public Runner Owner = null!;
    public int To;
    public bool StopFromInside;
    public bool Logs = true;

    public Counting() => Made++;

    /// <summary>
    /// Must not run while a step is still under way: a step that stops its own routine goes on to
    /// read Owner, which would be null by then.
    /// </summary>
    protected override void Clear() => (Owner, StopFromInside) = (null!, false);

    protected override object? Step()
    {
        // Checked before logging, so To = 3 logs 0, 1 and 2 and the fourth step ends the routine.
        if (At >= To) return Done;
        if (Logs) Owner.Log.Add($"count {At}@{World.Current.Time.FrameCount}");
        // At 1 is the second step, the first to run from a world frame instead of inside the Run
        // call.
        if (StopFromInside && At == 1)
        {
            Owner.StopAllCoroutines();
            // Started again from inside the stopped step, it must get a body of its own.
            Owner.Run(Owner.Count(1));
        }
        // Also runs after the stop above, so a replacement sharing this body would have its count
        // moved on by the old step.
        At++;
        return null;
    }
}

public class Canceller : Behaviour
{
    public Runner Target = null!;

    /// <summary>
    /// Meant to run as a delayed call itself, so that the target's calls change while due calls are
    /// being run.
    /// </summary>
    public void CancelAndRequeue()
    {
        Target.CancelInvoke(nameof(Runner.Shout));
        Target.Invoke(nameof(Runner.Shout), 0.1f);
    }
}

public class RoutineTests
{
    /// <summary>
    /// The world comes first, since the GameObject is not handed one. The caller owns the world and
    /// must dispose it, which the tests do with a using on the next line.
    /// </summary>
    private static (World world, Runner runner) Setup()
    {
        var world = new World(1);
        var runner = new GameObject("runner").AddComponent<Runner>();
        return (world, runner);
    }

    [Theory]
    [InlineData(0.15f)]
    [InlineData(1.5f)]
    [InlineData(2.5f)]
    [InlineData(12.35f)]
    public void ALiteralWaitsFirstUseInPlayMakesNothing(float seconds)
    {
        // Gets any static set-up of the two wait types done before the count is read, so that only
        // the lookups of the tested duration are measured.
        WaitForSeconds.Of(0f);
        WaitForSecondsRealtime.Of(0f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var scaled = WaitForSeconds.Of(seconds);
        var real = WaitForSecondsRealtime.Of(seconds);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, made);
        Assert.Equal(seconds, scaled.Seconds);
        Assert.Equal(seconds, real.Seconds);
        Assert.Same(scaled, WaitForSeconds.Of(seconds));
    }

    [Fact]
    public void AnOddDurationStillGetsItsOwnSharedWait()
    {
        // A duration outside the literal ones may allocate on first use, but asking again must
        // return the same instance.
        var odd = WaitForSeconds.Of(0.123f);
        Assert.Equal(0.123f, odd.Seconds);
        Assert.Same(odd, WaitForSeconds.Of(0.123f));
        Assert.Equal(0.123f, WaitForSecondsRealtime.Of(0.123f).Seconds);
    }

    /// <summary>
    /// Steps made with After and AfterFrames must keep the order and frames of coroutines. At 1/60
    /// s a frame, 0.1 s ends in frame 6; the step due in frame 1 asks for another two frames on,
    /// which makes frame 3.
    /// </summary>
    [Fact]
    public void DelayedStepsResumeAsRoutinesWouldAndMakeNoGarbageOnceWarm()
    {
        var (world, r) = Setup();
        using var _ = world;
        int calls = 0, seconds = 0, frames = 0, chained = 0;
        Action count = () => calls++;
        Action second = () => seconds = world.Time.FrameCount;
        Action third = () => frames = world.Time.FrameCount;
        Action last = () => chained = world.Time.FrameCount;
        Action first = () => r.ThenAfterFrames(2, last);

        // A routine started first resumes first, as a routine would, and so do delayed steps after it.
        r.StartCoroutine(r.Steps(WaitForSeconds.Of(0.05f), "a"));
        r.After(0.05f, () => r.Log.Add($"after@{world.Time.FrameCount}"));
        r.AfterFrames(2, third);
        r.After(0.1f, second);
        r.AfterFrames(1, first);
        for (int i = 0; i < 10; i++) world.Frame(1 / 60f);
        Assert.Equal(["a:first", "a:second@3", "after@3"], r.Log);
        Assert.Equal((2, 6, 3), (frames, seconds, chained));

        // Hidden or stopped, a step never comes; the same steps again make no garbage.
        r.After(0.01f, count);
        // The step was due in the very next frame (0.01 s is less than 1/60 s), so only hiding the
        // object can have kept it away. Showing the object again must not bring it back.
        r.gameObject.SetActive(false);
        world.Frame(1 / 60f);
        r.gameObject.SetActive(true);
        r.AfterFrames(1, count);
        r.StopAllCoroutines();
        world.Frame(1 / 60f);
        Assert.Equal(0, calls);
        void Play()
        {
            for (int i = 0; i < 20; i++)
            {
                r.After(0.02f, count);
                r.AfterFrames(1, first);
                world.Frame(1 / 60f);
            }
            // Lets the last steps run out: the chained one needs 1 + 2 = 3 frames, and anything
            // left over would run in the next pass.
            for (int i = 0; i < 5; i++) world.Frame(1 / 60f);
        }
        Play();
        // Counts this thread's allocations only, so tests running on other threads don't disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Play();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(40, calls);
    }

    [Fact]
    public void AReusableRoutineRunsAsAnIteratorWouldAndItsBodyIsUsedAgainHoweverItEnds()
    {
        var (world, r) = Setup();
        using var _ = world;
        // Other tests make bodies too, and the count is static.
        Counting.Made = 0;
        // Finished: its first step runs inside the call, one step a frame after.
        r.Run(r.Count(3));
        Assert.Equal(["count 0@0"], r.Log);
        for (int i = 0; i < 4; i++) world.Frame(1 / 60f);
        Assert.Equal(["count 0@0", "count 1@1", "count 2@2"], r.Log);
        // Stopped by hand, by a hidden object, and stopped from inside its own step.
        var handle = r.Run(r.Count(5));
        r.StopRoutine(handle);
        Assert.False(handle.Running);
        r.Run(r.Count(5));
        r.gameObject.SetActive(false);
        world.Frame(1 / 60f);
        r.gameObject.SetActive(true);
        r.Log.Clear();
        r.Run(r.Count(5, stopFromInside: true));
        for (int i = 0; i < 4; i++) world.Frame(1 / 60f);
        Assert.Equal(["count 0@5", "count 1@6", "count 0@6"], r.Log);
        // Every ending gave its body back: the one started from inside a step was the only second body.
        Assert.Equal(2, Counting.Made);
        // Logging is off because its strings would count as garbage. Up to three bodies live at
        // once here: the new pair and the earlier Count(2), which needs one more frame to find
        // itself done. The first pass fills the pool with them.
        void Play()
        {
            for (int i = 0; i < 10; i++)
            {
                r.Run(r.Count(2, logs: false));
                var h = r.Run(r.Count(4, logs: false));
                world.Frame(1 / 60f);
                r.StopRoutine(h);
            }
            for (int i = 0; i < 3; i++) world.Frame(1 / 60f);
        }
        Play();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Play();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void AHandleToAnEndedRoutineStopsNothingOnceItsRecordIsUsedAgain()
    {
        var (world, r) = Setup();
        using var _ = world;
        // Count(1) does its one count inside the call and ends in frame 1.
        var old = r.Run(r.Count(1));
        world.Frame(1 / 60f);
        world.Frame(1 / 60f);
        Assert.False(old.Running);
        // The next routine runs in the same pooled record; the stale handle must leave it alone.
        var now = r.Run(r.Count(3));
        r.StopRoutine(old);
        Assert.True(now.Running);
        for (int i = 0; i < 3; i++) world.Frame(1 / 60f);
        Assert.Equal(["count 0@0", "count 0@2", "count 1@3", "count 2@4"], r.Log);
    }

    [Fact]
    public void FirstStepRunsInsideTheStartCall()
    {
        var (world, r) = Setup();
        using var _ = world;
        r.StartCoroutine(r.Steps(null, "a"));
        Assert.Equal(["a:first"], r.Log);
        world.Frame(1 / 60f);
        Assert.Equal(["a:first", "a:second@1"], r.Log);
    }

    [Fact]
    public void NestedRoutinesRunInlineAndTheOuterWaitsForTheInner()
    {
        var (world, r) = Setup();
        using var _ = world;
        r.StartCoroutine(r.Nested());
        Assert.Equal(["outer:start", "inner:start"], r.Log);
        world.Frame(1 / 60f);
        Assert.Equal(["outer:start", "inner:start", "inner:end", "outer:end"], r.Log);
    }

    [Fact]
    public void ScaledWaitsStandStillAtTimeScaleZeroWhileRealWaitsGoOn()
    {
        // Both waits begin at frame 0. The real one ends after 30 frames at time scale 0; the
        // scaled one gains nothing in the first 60 frames, then needs 30 more, which makes frame
        // 90.
        var (world, r) = Setup();
        using var _ = world;
        r.StartCoroutine(r.Steps(new WaitForSeconds(0.5f), "scaled"));
        r.StartCoroutine(r.Steps(new WaitForSecondsRealtime(0.5f), "real"));
        world.Time.TimeScale = 0f;
        for (int i = 0; i < 60; i++) world.Frame(1 / 60f);
        Assert.Contains("real:second@30", r.Log);
        Assert.DoesNotContain(r.Log, l => l.StartsWith("scaled:second"));
        world.Time.TimeScale = 1f;
        for (int i = 0; i < 30; i++) world.Frame(1 / 60f);
        Assert.Contains("scaled:second@90", r.Log);
    }

    [Fact]
    public void WaitsForFramesFixedStepsAndOtherRoutines()
    {
        var (world, r) = Setup();
        using var _ = world;
        // The started routine's handle is itself something to wait on, and is passed to the next
        // routine as its wait.
        var slow = r.StartCoroutine(r.Steps(new WaitForFrames(5), "frames"));
        r.StartCoroutine(r.Steps(slow, "after"));
        r.StartCoroutine(r.Steps(WaitForFixedUpdate.Instance, "fixed"));
        for (int i = 0; i < 6; i++) world.Frame(1 / 60f);
        Assert.Contains("frames:second@5", r.Log);
        Assert.Contains("after:second@5", r.Log); // resumes in the same pass once the other is done
        Assert.Contains("fixed:second@2", r.Log); // the first 0.02 s step happens in frame 2
    }

    [Fact]
    public void HidingTheObjectStopsItsRoutinesButStoppingRoutinesLeavesDelayedCalls()
    {
        var (world, r) = Setup();
        using var _ = world;
        r.StartCoroutine(r.Steps(new WaitForSeconds(0.1f), "a"));
        // Due at 0.2 s, around frame 12, while the object is still hidden.
        r.Invoke(nameof(Runner.Shout), 0.2f);
        r.gameObject.SetActive(false);
        r.StopAllCoroutines();
        for (int i = 0; i < 30; i++) world.Frame(1 / 60f);
        Assert.DoesNotContain(r.Log, l => l.StartsWith("a:second"));
        Assert.Contains(r.Log, l => l.StartsWith("shout@")); // delayed calls go on while hidden
        r.gameObject.SetActive(true);
        for (int i = 0; i < 30; i++) world.Frame(1 / 60f);
        Assert.DoesNotContain(r.Log, l => l.StartsWith("a:second")); // a stopped routine never comes back
    }

    [Fact]
    public void DelayedCallFiresOnceInTheFrameItIsDue()
    {
        var (world, r) = Setup();
        using var _ = world;
        r.Invoke(nameof(Runner.Shout), 0.5f);
        Assert.True(r.IsInvoking(nameof(Runner.Shout)));
        for (int i = 0; i < 60; i++) world.Frame(1 / 60f);
        Assert.Equal(["shout@30"], r.Log);
        Assert.False(r.IsInvoking());
    }

    [Fact]
    public void DelayedCallsCanBeCancelledByNameAndEndWithTheirComponent()
    {
        var (world, r) = Setup();
        using var _ = world;
        r.Invoke(nameof(Runner.Shout), 0.1f);
        r.InvokeRepeating(nameof(Runner.Tick), 0.1f, 0.1f);
        r.CancelInvoke(nameof(Runner.Shout));
        // One frame more than the fifth tick at 0.5 s needs, so rounding in the summed time can't
        // drop it. The six frames after the disabling reach 0.6167 s, just past the sixth tick.
        for (int i = 0; i < 31; i++) world.Frame(1 / 60f); // 0.5167 s
        Assert.Empty(r.Log);
        Assert.Equal(5, r.Ticks);
        r.enabled = false; // a disabled component keeps its delayed calls
        for (int i = 0; i < 6; i++) world.Frame(1 / 60f);
        Assert.Equal(6, r.Ticks);
        EngineObject.Destroy(r.gameObject);
        world.Frame(1 / 60f);
        int after = r.Ticks;
        // Half a second is long enough for five more ticks if the repeating call had outlived its
        // component.
        for (int i = 0; i < 30; i++) world.Frame(1 / 60f);
        Assert.Equal(after, r.Ticks);
    }

    [Fact]
    public void ACallCancelledWhileCallsRunStaysCancelledAndCallsMadeAgainMakeNoGarbage()
    {
        var (world, r) = Setup();
        using var _ = world;
        var canceller = r.gameObject.AddComponent<Canceller>();
        canceller.Target = r;
        // Due together: the first cancels the second and asks for a new one, which must wait its turn.
        canceller.Invoke(nameof(Canceller.CancelAndRequeue), 0.05f);
        r.Invoke(nameof(Runner.Shout), 0.05f);
        // Both calls are due in frame 3. The new Shout counts its 0.1 s from there, so it comes in
        // frame 9, not in the pass that made it.
        for (int i = 0; i < 4; i++) world.Frame(1 / 60f);
        Assert.Empty(r.Log);
        for (int i = 0; i < 10; i++) world.Frame(1 / 60f);
        Assert.Equal(["shout@9"], r.Log);

        void Play()
        {
            for (int i = 0; i < 20; i++)
            {
                r.Invoke(nameof(Runner.Tick), 0.02f);
                world.Frame(1 / 60f);
            }
            for (int i = 0; i < 3; i++) world.Frame(1 / 60f);
        }
        Play();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Play();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(40, r.Ticks);
    }

    [ExpectsLoggedErrors("couldn't be called")]
    [Fact]
    public void InvokingAMissingMethodLogsAndGoesOn()
    {
        var (world, r) = Setup();
        using var _ = world;
        r.Invoke("NoSuchMethod", 0.1f);
        // No frame has run yet, so the missing method must be reported by the Invoke call itself,
        // not when the delay is over.
        Assert.True(world.Logged("Trying to Invoke method: Runner.NoSuchMethod couldn't be called."));
        Assert.False(r.IsInvoking());
    }

    [Fact]
    public void YieldingSomethingUnknownLogsItAndGoesOnNextFrame()
    {
        var (world, r) = Setup();
        using var _ = world;
        r.StartCoroutine(YieldsANumber(r));
        Assert.True(world.Logged("routine of Runner on 'runner' yielded Int32, which is nothing to wait on; it goes on next frame"));
        world.Frame(1 / 60f);
        Assert.Equal(["before", "after@1"], r.Log);
    }

    /// <summary>
    /// The 0 is boxed as an Int32, which is no wait. The log names that type, and the routine goes
    /// on as if it had yielded null.
    /// </summary>
    private static IEnumerator YieldsANumber(Runner r)
    {
        r.Log.Add("before");
        yield return 0;
        r.Log.Add($"after@{World.Current.Time.FrameCount}");
    }
}
