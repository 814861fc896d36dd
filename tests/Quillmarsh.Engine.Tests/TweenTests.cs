/*
 * Drives tweens frame by frame through World.Frame and checks the values they write, the callbacks
 * they raise and when they stop. A test opens a World, starts tweens through the transform,
 * material and camera helpers or through Tweens.To with a getter and a setter, then calls Run to
 * let a set time pass. Tweens start from the value they find, so the order of setting a value,
 * creating the tween and running frames matters. Exact equality is used where a tween must land on
 * its target, and a precision where it is still under way.
 */
using System.Numerics;

namespace Quillmarsh.Engine.Tests;

public class TweenTests
{
    // 1/16 s is exact in binary, so quarter points land on whole frames.
    private const float Dt = 0.0625f;

    /// <summary>
    /// Turns a time into a whole number of frames by rounding, so 0.25 s at the default step is 4
    /// frames and 0.6 s at 1/60 is 36. A time that is no multiple of the step is rounded to the
    /// nearest frame count.
    /// </summary>
    private static void Run(World world, float seconds, float dt = Dt)
    {
        int frames = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < frames; i++) world.Frame(dt);
    }

    [Theory]
    [InlineData(0.42f, 0.12f)]
    [InlineData(0.1f, 0.7f)]
    [InlineData(0.3f, 0.1f)]
    public void AFinishedTweenSitsExactlyOnItsTargetAndAPingPongExactlyOnItsStart(float from, float to)
    {
        using var world = new World(1);
        float value = from, back = from;
        var colour = new Color(from, to, from, 1f);
        Tweens.To(() => value, v => value = v, to, 0.25f, this);
        Tweens.To(() => back, v => back = v, to, 0.25f, this).SetLoops(2, LoopType.Yoyo);
        Tweens.To(() => colour, c => colour = c, new Color(to, from, to, 1f), 0.25f, this);
        // The longest tween here takes two legs of 0.25 s, so 0.6 s passes the end of all three.
        // Steps of 1/60 are inexact in binary and the checks below are exact, so the last write
        // has to be the target itself, not a sum that comes close to it.
        Run(world, 0.6f, 1 / 60f);
        Assert.Equal(to, value);
        Assert.Equal(from, back);
        Assert.Equal(new Color(to, from, to, 1f), colour);
    }

    /// <summary>
    /// The times are chosen to sit inside a curve, where a wrong formula shows. InOutQuad at 0.25
    /// is 2 * 0.25 * 0.25 = 0.125, and InExpo at 0.5 is 2^(10 * 0.5 - 10) = 2^-5 = 0.03125. The
    /// back and elastic rows leave the range 0 to 1, so a result must not be clamped.
    /// </summary>
    public static TheoryData<Ease, float, float> EaseCases => new()
    {
        // ease, t, value from the curve's formula
        { Ease.Linear, 0.5f, 0.5f },
        { Ease.InSine, 0.5f, 0.292893f }, { Ease.OutSine, 0.5f, 0.707107f }, { Ease.InOutSine, 0.25f, 0.146447f },
        { Ease.InQuad, 0.5f, 0.25f }, { Ease.OutQuad, 0.5f, 0.75f }, { Ease.InOutQuad, 0.25f, 0.125f },
        { Ease.InCubic, 0.5f, 0.125f }, { Ease.OutCubic, 0.5f, 0.875f }, { Ease.InOutCubic, 0.25f, 0.0625f },
        { Ease.InQuart, 0.5f, 0.0625f }, { Ease.OutQuart, 0.5f, 0.9375f }, { Ease.InOutQuart, 0.25f, 0.03125f },
        { Ease.InExpo, 0.5f, 0.03125f }, { Ease.OutExpo, 0.5f, 0.96875f }, { Ease.InOutExpo, 0.25f, 0.015625f },
        { Ease.InBack, 0.5f, -0.087698f }, { Ease.OutBack, 0.5f, 1.087697f }, { Ease.InOutBack, 0.25f, -0.099682f },
        { Ease.InElastic, 0.5f, -0.015625f }, { Ease.OutElastic, 0.5f, 1.015625f }, { Ease.InOutElastic, 0.25f, 0.011969f },
        { Ease.InBounce, 0.5f, 0.234375f }, { Ease.OutBounce, 0.5f, 0.765625f }, { Ease.InOutBounce, 0.25f, 0.117188f },
    };

    [Theory]
    [MemberData(nameof(EaseCases))]
    public void EaseFollowsItsFormulaAndKeepsItsEnds(Ease ease, float t, float expected)
    {
        // The ends are compared without a tolerance. The plain InExpo formula gives 2^-10 at 0,
        // about 0.00098, so such curves need their ends handled apart or a tween would start with
        // a small jump.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
        // In-out curves are symmetric about the middle.
        if (ease.ToString().StartsWith("InOut"))
        {
            Assert.Equal(0.5f, Easing.Evaluate(ease, 0.5f), 5);
            // Symmetry means f(1 - t) = 1 - f(t). InOutBack gives -0.099682 at 0.25 and so must
            // give 1.099682 at 0.75.
            Assert.Equal(1f - expected, Easing.Evaluate(ease, 1f - t), 5);
        }
    }

    [Theory]
    [InlineData(Ease.Linear, new[] { 0.25f, 0.5f, 0.75f, 1f, 0.75f, 0.5f, 0.25f, 0f, 0.25f })]
    [InlineData(Ease.InOutSine, new[] { 0.146447f, 0.5f, 0.853553f, 1f, 0.853553f, 0.5f, 0.146447f, 0f, 0.146447f })]
    public void EndlessPingPongGoesBackAndForthOneLegPerDuration(Ease ease, float[] atQuarters)
    {
        using var world = new World(1);
        var go = new GameObject("bob");
        var tw = go.transform.TweenLocalMove(new Vector3(2, 0, 0), 1f).SetEase(ease).SetLoops(-1, LoopType.Yoyo);
        for (int q = 0; q < atQuarters.Length; q++)
        {
            // Each pass runs a quarter of a leg. The fourth sample is the far end at 1 s, the
            // eighth is back at the start at 2 s, and the ninth shows that a third leg sets out
            // again. The samples are fractions of the 2 units travelled.
            Run(world, 0.25f);
            Assert.Equal(2f * atQuarters[q], go.transform.localPosition.X, 4);
        }
        Assert.True(tw.IsActive);
    }

    [Fact]
    public void FinitePingPongEndsBackAtTheStartAfterAnEvenNumberOfLegs()
    {
        using var world = new World(1);
        var go = new GameObject("pulse");
        int steps = 0, done = 0;
        go.transform.TweenScale(2f, 0.5f).SetLoops(4, LoopType.Yoyo).OnStepComplete(() => steps++).OnComplete(() => done++);
        // Four legs of 0.5 s take 2 s, so 1.75 s is still inside the last leg and completion must
        // not have been called.
        Run(world, 1.75f);
        Assert.Equal(0, done);
        Run(world, 1f);
        Assert.Equal(Vector3.One, go.transform.localScale);
        // The step callback counts the final leg too, and the time run past the end adds no more.
        Assert.Equal(4, steps);
        Assert.Equal(1, done);
    }

    [Fact]
    public void KillByTargetStopsOnlyThatTargetsTweens()
    {
        using var world = new World(1);
        var a = new GameObject("a");
        var b = new GameObject("b");
        var mat = new Material(Color.Black);
        a.transform.TweenMove(new Vector3(1, 0, 0), 1f);
        a.transform.TweenScale(3f, 1f);
        b.transform.TweenMove(new Vector3(1, 0, 0), 1f);
        mat.TweenColor(Color.White, 1f);
        Run(world, 0.5f);

        // The return value is the number of tweens stopped, here the move and the scale on a's
        // transform.
        Assert.Equal(2, Tweens.Kill(a.transform));
        Assert.False(Tweens.IsTweening(a.transform));
        Assert.True(Tweens.IsTweening(b.transform));
        Assert.True(Tweens.IsTweening(mat));
        var aPos = a.transform.position;
        Run(world, 0.5f);

        Assert.Equal(aPos, a.transform.position);
        // The scale was halfway from 1 to 3 when it was killed, and it stays at 2 instead of
        // jumping to either end.
        Assert.Equal(new Vector3(2, 2, 2), a.transform.localScale);
        Assert.Equal(new Vector3(1, 0, 0), b.transform.position);
        Assert.Equal(Color.White, mat.color);
    }

    [Fact]
    public void UnscaledTweensRunWhileTimeStandsStillAndScaledOnesWait()
    {
        using var world = new World(1);
        // A scale of zero stops scaled time while Frame is still handed the real step, which is
        // what unscaled tweens count by.
        world.Time.TimeScale = 0f;
        var scaled = new GameObject("scaled");
        var unscaled = new GameObject("unscaled");
        scaled.transform.TweenLocalMove(new Vector3(1, 0, 0), 1f);
        unscaled.transform.TweenLocalMove(new Vector3(1, 0, 0), 1f).SetUpdate(true);
        Run(world, 0.5f);
        Assert.Equal(0f, scaled.transform.localPosition.X);
        Assert.Equal(0.5f, unscaled.transform.localPosition.X, 5);

        world.Time.TimeScale = 2f;
        Run(world, 0.25f);
        // The first 0.5 s added nothing, then 0.25 s at double speed gave 0.5. The unscaled tween
        // ignores the factor and stands at 0.5 + 0.25 = 0.75.
        Assert.Equal(0.5f, scaled.transform.localPosition.X, 5);
        Assert.Equal(0.75f, unscaled.transform.localPosition.X, 5);
    }

    [Fact]
    public void ATweenWhoseTargetIsDestroyedStopsQuietly()
    {
        using var world = new World(1);
        var bird = new GameObject("bird");
        var holder = new GameObject("holder").AddComponent<Probe>();
        int completed = 0, writes = 0;
        var move = bird.transform.TweenMove(new Vector3(5, 0, 0), 1f).OnComplete(() => completed++);
        // Counting the setter's calls shows whether a tween still writes after its owner is gone,
        // which the field's value alone might not reveal.
        Tweens.To(() => holder.Value, v => { holder.Value = v; writes++; }, 10f, 1f, holder).OnComplete(() => completed++);
        Run(world, 0.25f);
        int writesBefore = writes;

        EngineObject.Destroy(bird);
        // Here the component is destroyed and not its object. It was passed as the tween's owner,
        // so that alone has to end the tween.
        EngineObject.Destroy(holder);
        // Runs well past the 1 s both tweens would have taken, so a late completion or a late
        // write would show up.
        Run(world, 1.5f);

        Assert.False(move.IsActive);
        Assert.Equal(0, completed);
        Assert.Equal(writesBefore, writes);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.DoesNotContain(world.LogLines, l => l.level == LogLevel.Error);
    }

    /// <summary>
    /// Gives custom tweens an engine object to belong to and a plain field to write.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        public float Value;
    }

    [Theory]
    [InlineData(PathType.Linear)]
    [InlineData(PathType.CatmullRom)]
    public void APathTweenPassesThroughEachOfItsPoints(PathType type)
    {
        using var world = new World(1);
        var go = new GameObject("flyer");
        // The legs differ in length, about 3.2, 5.4 and 3.7, so a tween giving each leg equal time
        // would fail the even-speed check at the end.
        Vector3[] points = { new(0, 0, 0), new(1, 3, 0), new(6, 3, 2), new(7, 0, 0) };
        go.transform.TweenPath(points, 1f, type).SetOrientToPath();
        var closest = new float[points.Length];
        Array.Fill(closest, float.MaxValue);
        var prev = go.transform.position;
        float maxStep = 0;
        for (int f = 0; f < 480; f++)
        {
            world.Frame(1f / 480f);
            var p = go.transform.position;
            maxStep = MathF.Max(maxStep, Vector3.Distance(prev, p));
            // The direction is checked just for the curve, since a step across a corner of the
            // straight path points along neither leg. Tiny steps are left out because normalizing
            // a zero vector gives NaN.
            if (type == PathType.CatmullRom && (p - prev).LengthSquared() > 1e-8f)
                Assert.True(Vector3.Dot(go.transform.forward, Vector3.Normalize(p - prev)) > 0.9f, $"faces along the path at frame {f}");
            prev = p;
            for (int i = 0; i < points.Length; i++) closest[i] = MathF.Min(closest[i], Vector3.Distance(p, points[i]));
        }
        Assert.Equal(points[^1], go.transform.position);
        // Frames rarely fall right on an inner point. A path that goes through it must still have
        // a sample within one step of it, so the longest step is the limit.
        for (int i = 0; i < points.Length; i++) Assert.True(closest[i] <= maxStep, $"point {i} missed by {closest[i]}");
        // Constant speed: no step is far off the mean.
        Assert.True(maxStep < 1.2f * (closest.Length > 0 ? PathLength(world, points, type) / 480f : 0), "walks the path evenly");
    }

    /// <summary>
    /// Builds a separate path from the same points and type to get its length, from which the mean
    /// step over 480 frames follows.
    /// </summary>
    private static float PathLength(World world, Vector3[] points, PathType type)
    {
        var path = new TweenPath();
        path.Set(points, type);
        return path.Length;
    }

    [Fact]
    public void ABezierFlightEndsOnItsTargetAndBowsTowardItsControlPoint()
    {
        using var world = new World(1);
        var go = new GameObject("bird");
        go.transform.TweenPath(new Vector3[] { new(0, 0, 0), new(1, 2, 0), new(2, 0, 0) }, 0.5f, PathType.Bezier);
        Run(world, 0.25f);
        var mid = go.transform.position;
        Assert.Equal(1f, mid.X, 3);
        Assert.Equal(1f, mid.Y, 3); // B(1/2) = P0/4 + P1/2 + P2/4
        Run(world, 0.25f);
        Assert.Equal(new Vector3(2, 0, 0), go.transform.position);
    }

    [Fact]
    public void DelayedTweenReadsItsStartWhenTheWaitEnds()
    {
        using var world = new World(1);
        var go = new GameObject("hop");
        go.transform.TweenLocalMove(new Vector3(0, 1, 0), 0.25f).SetEase(Ease.OutSine);
        // Created while y is still 0. Had it read its start now, it would run from 0 to 0 and the
        // fall would never show.
        go.transform.TweenLocalMove(Vector3.Zero, 0.25f).SetDelay(0.25f).SetEase(Ease.InSine);
        Run(world, 0.25f);
        Assert.Equal(1f, go.transform.localPosition.Y, 5);
        Run(world, 0.125f);
        // InSine at half time has covered 0.292893 of the way from 1 down to 0.
        Assert.Equal(1f - 0.292893f, go.transform.localPosition.Y, 4);
        Run(world, 0.125f);
        Assert.Equal(0f, go.transform.localPosition.Y);
        Assert.False(go.transform.IsTweening());
    }

    [Fact]
    public void RotationsTurnRelativelyAndBeyondAFullTurn()
    {
        using var world = new World(1);
        var body = new GameObject("body");
        body.transform.localEulerAngles = new Vector3(0, 30, 0);
        body.transform.TweenLocalRotateBy(new Vector3(12, 0, 0), 0.5f);
        var shelf = new GameObject("shelf item");
        // A full turn ends in the pose it began in, so blending between the two rotations would
        // not move at all. This mode has to carry the angle itself, which gives 180 at half time.
        shelf.transform.TweenLocalRotate(new Vector3(0, 360, 0), 1f, RotateMode.FastBeyond360);
        var cam = new GameObject("cam");
        cam.transform.TweenRotate(Mathq.Euler(0, 90, 0), 1f);
        Run(world, 0.5f);

        // The turn is added to the yaw of 30 already there and does not replace it.
        AssertAngles(new Vector3(12, 30, 0), body.transform.localEulerAngles);
        AssertAngles(new Vector3(0, 180, 0), shelf.transform.localEulerAngles);
        AssertAngles(new Vector3(0, 45, 0), cam.transform.eulerAngles);
        Run(world, 0.5f);
        AssertAngles(new Vector3(0, 0, 0), shelf.transform.localEulerAngles);
        Assert.True(Mathq.Angle(cam.transform.rotation, Mathq.Euler(0, 90, 0)) < 0.01f);
    }

    /// <summary>
    /// Compares angle by angle and wraps the difference, so 360 matches 0 and 359.99 is only 0.01
    /// away from it. All three axes must agree within 0.05 degrees.
    /// </summary>
    private static void AssertAngles(Vector3 expected, Vector3 actual)
    {
        for (int i = 0; i < 3; i++)
            Assert.True(MathF.Abs(Mathq.WrapSigned(expected[i] - actual[i])) < 0.05f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void FromJumpsToTheStartAtOnceAndIntTweensCountInWholeNumbers()
    {
        using var world = new World(1);
        var go = new GameObject("checkmark");
        go.transform.TweenScale(1f, 0.5f).From(Vector3.Zero).SetEase(Ease.OutBack);
        // No frame has run yet: From itself writes the start value, so the object is not seen at
        // full size before the tween begins.
        Assert.Equal(Vector3.Zero, go.transform.localScale);

        var counter = new GameObject("coins").AddComponent<Counter>();
        counter.Shown = 5000;
        var seen = new List<int>();
        Tweens.To(() => counter.Shown, v => { counter.Shown = v; seen.Add(v); }, 5250, 1f, counter).SetEase(Ease.OutQuart);
        Run(world, 1f);

        Assert.Equal(Vector3.One, go.transform.localScale);
        Assert.Equal(5250, counter.Shown);
        // OutQuart only rises, so the whole numbers shown must not step back. Repeats are allowed,
        // as sorting a list with equal neighbours leaves it unchanged.
        Assert.Equal(seen.OrderBy(v => v), seen);
    }

    private sealed class Counter : Behaviour
    {
        public int Shown;
    }

    [Fact]
    public void MaterialCameraAndCustomTweensReachTheirTargets()
    {
        using var world = new World(1);
        var mat = new Material(Color.Red);
        mat.TweenFloat("_CrossFadeAmount", 0.5f, 0.5f);
        mat.TweenOffset(new Vector2(0, 0.75f), 0.5f).SetEase(Ease.InOutSine);
        mat.TweenColor(Color.Blue, 0.5f);
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.TweenFieldOfView(40f, 0.5f);
        var fog = new Vector3(1, 2, 3);
        // The value is a local variable, and the camera serves only as the owner the tween is tied
        // to.
        Tweens.To(() => fog, v => fog = v, new Vector3(200, 300, 0), 0.5f, cam);
        Run(world, 0.25f);
        Assert.Equal(0.25f, mat.GetFloat("_CrossFadeAmount"), 5);
        Assert.Equal(new Color(0.5f, 0, 0.5f), mat.color);
        // Halfway to 40 reads 50, so the tween took 60 as its start from the camera.
        Assert.Equal(50f, cam.fieldOfView, 4);
        Run(world, 0.25f);
        Assert.Equal(new Vector2(0, 0.75f), mat.mainTextureOffset);
        Assert.Equal(40f, cam.fieldOfView);
        Assert.Equal(new Vector3(200, 300, 0), fog);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void AStaleHandleCannotTouchTheTweenThatReusedItsState()
    {
        using var world = new World(1);
        var a = new GameObject("a");
        var b = new GameObject("b");
        var first = a.transform.TweenMove(Vector3.One, 0.125f);
        Run(world, 0.25f); // done, state back in the pool
        var second = b.transform.TweenMove(new Vector3(4, 0, 0), 1f);
        first.Kill();
        // If this reached the second tween, OutBounce at half time would put x at 4 * 0.765625 =
        // 3.0625 and not at the linear 2 checked below.
        first.SetEase(Ease.OutBounce);
        Assert.False(first.IsActive);
        Assert.True(second.IsActive);
        Run(world, 0.5f);
        Assert.Equal(2f, b.transform.position.X, 5);
    }

    [Fact]
    public void KillWithCompleteJumpsToTheEndAndCallsCompletion()
    {
        using var world = new World(1);
        var go = new GameObject("door");
        int done = 0;
        go.transform.TweenLocalMove(new Vector3(0, 0, 3), 2f).OnComplete(() => done++);
        Run(world, 0.5f);
        // Killing with completion writes the end value and calls OnComplete within this call,
        // before another frame runs.
        Tweens.Kill(go.transform, complete: true);
        Assert.Equal(new Vector3(0, 0, 3), go.transform.localPosition);
        Assert.Equal(1, done);
        // More frames must not raise the completion a second time.
        Run(world, 0.5f);
        Assert.Equal(1, done);
    }

    [Fact]
    public void AShakeDiesDownToWhereItStarted()
    {
        using var world = new World(1);
        var cam = new GameObject("cam");
        cam.transform.localPosition = new Vector3(0, 10, -20);
        cam.transform.TweenShakePosition(1f, 0.5f);
        world.Frame(1 / 60f);
        world.Frame(1 / 60f);
        Assert.NotEqual(new Vector3(0, 10, -20), cam.transform.localPosition);
        // The square root of 3 is the distance to the corner of a unit cube, the farthest an
        // offset of up to 1 on each axis can reach.
        Assert.True(Vector3.Distance(cam.transform.localPosition, new Vector3(0, 10, -20)) <= MathF.Sqrt(3f));
        Run(world, 0.5f);
        // Exact equality again: the last write has to restore the start position, not leave a
        // faded remainder of the shake.
        Assert.Equal(new Vector3(0, 10, -20), cam.transform.localPosition);
    }

    [Quillmarsh.Tests.ExpectsLoggedErrors("failed as it was completed")]
    [Fact]
    public void ATweenThatThrowsWhenCompletedSaysSoAndStillEnds()
    {
        using var world = new World(1);
        var holder = new GameObject("holder").AddComponent<Probe>();
        int completed = 0;
        // The setter refuses only values of 10 and up, so the frames before Complete write
        // normally, reaching 2.5, and the end value is what throws.
        var t = Tweens.To(() => holder.Value, v => { if (v >= 10f) throw new InvalidOperationException("no room"); holder.Value = v; }, 10f, 1f, holder)
            .OnComplete(() => completed++);
        Run(world, 0.25f);
        t.Complete();
        Assert.Contains(world.LogLines, l => l.level == LogLevel.Error && l.message.EndsWith("failed as it was completed: no room"));
        // The failing setter does not hold back the completion callback, so code that waits on it
        // still goes on.
        Assert.Equal(1, completed);
        Assert.False(t.IsActive);
    }
}
