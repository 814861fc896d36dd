using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Engine.Tests;

public class AnimatorTests
{
    private static (World, HeadlessHost, Animator, Transform grafx) Bird()
    {
        var world = new World(1);
        var host = new HeadlessHost(world);
        var bird = new GameObject("Bird");
        var grafx = new GameObject("Grafx", bird.transform).transform;
        var c = new AnimatorController("Bird");
        c.AddTrigger("Hop").AddTrigger("Falling").AddInt("IdleType");
        var idle = c.AddState("Idle", 1f);
        var hop = c.AddState("Hop", 0.5f, false, AnimatorPoses.Hop("Grafx", 1f));
        var fall = c.AddState("Falling", 0.3f, true, AnimatorPoses.Tip("Grafx", Vector3.UnitX, 90f));
        var look = c.AddState("Look", 0.4f, false, AnimatorPoses.Sway("Grafx", Vector3.UnitY, 30f));
        c.AddTransition(idle, hop).When("Hop");
        c.AddTransition(hop, idle).AfterExitTime();
        c.AddAnyStateTransition(fall).When("Falling");
        c.AddTransition(idle, look).WhenInt("IdleType", 1);
        c.AddTransition(look, idle).AfterExitTime();
        var a = bird.AddComponent<Animator>();
        a.controller = c;
        host.Step();
        return (world, host, a, grafx);
    }

    [Fact]
    public void ATriggerMovesTheStateMachineOnceAndIsUsedUp()
    {
        var (world, host, a, grafx) = Bird();
        using var _ = world;
        Assert.Equal("Idle", a.currentStateName);
        int changes = a.stateChanges;
        a.SetTrigger("Hop");
        host.Step();
        Assert.Equal("Hop", a.currentStateName);
        Assert.Equal(changes + 1, a.stateChanges);
        Assert.False(a.IsTriggerSet("Hop"));
        host.Step(10);
        Assert.True(grafx.localPosition.Y > 0.5f, $"mid-hop the bird is up, at {grafx.localPosition.Y}");
        host.StepSeconds(0.5f);
        // Back in idle after the hop's one pass, and it stays there: the trigger was spent.
        Assert.Equal("Idle", a.currentStateName);
        Assert.Equal(changes + 2, a.stateChanges);
        Assert.Equal(Vector3.Zero, grafx.localPosition);
        host.StepSeconds(1f);
        Assert.Equal(changes + 2, a.stateChanges);
    }

    [Fact]
    public void AnyStateTriggersIntegersAndSpeedZero()
    {
        var (world, host, a, grafx) = Bird();
        using var _ = world;
        a.SetInteger("IdleType", 1);
        host.Step();
        Assert.Equal("Look", a.currentStateName);
        a.SetInteger("IdleType", 0);
        a.SetTrigger("Falling");
        host.Step();
        Assert.Equal("Falling", a.currentStateName);
        host.Step(12);
        var tipped = grafx.localRotation;
        Assert.True(Mathq.Angle(tipped, Quaternion.Identity) > 30f);
        // The timer power-up freezes animations with speed 0: the pose holds.
        a.speed = 0f;
        host.Step(30);
        Assert.Equal(tipped, grafx.localRotation);
        Assert.Equal("Falling", a.currentStateName);
    }

    [Fact]
    public void AnUnknownParameterIsLoggedAndIgnored()
    {
        var (world, host, a, _) = Bird();
        using var _w = world;
        a.SetTrigger("CatchBomb");
        host.Step();
        Assert.True(world.Logged("Parameter 'CatchBomb' does not exist on Bird's animator."));
        Assert.Equal("Idle", a.currentStateName);
    }
}

public class ResourcesTests
{
    [Fact]
    public void APathWithNothingBehindItIsLoggedOnceAndGivesAnEmptySprite()
    {
        using var world = new World(1);
        var a = Resources.Load<Sprite>("Customers/99/Happy");
        var b = Resources.Load<Sprite>("Customers/99/Happy");
        Assert.NotNull(a);
        Assert.True(a!.isEmpty);
        Assert.True(b!.isEmpty);
        Assert.Null(Resources.Load<Texture2D>("TVBGs/BirdWatching99"));
        Assert.Equal(1, world.CountLogged("no resource at path \"Customers/99/Happy\""));
        Assert.True(world.Logged("no resource at path \"TVBGs/BirdWatching99\""));
    }

    [Fact]
    public void ARegisteredPathIsMadeOnceAndLoadsAsSpriteOrTexture()
    {
        using var world = new World(1);
        int made = 0;
        Resources.Register("Tests/Checker", () => { made++; return TextureArt.Checker(8, 8, 2, Color.White, Color.Black); });
        var tex = Resources.Load<Texture2D>("Tests/Checker");
        var sprite = Resources.Load<Sprite>("Tests/Checker");
        Assert.NotNull(tex);
        Assert.Same(tex, sprite!.texture);
        Assert.False(sprite.isEmpty);
        Assert.Equal(1, made);
        Assert.Equal(new Vector2(0.08f, 0.08f), sprite.size);
    }
}

public class ParticleTests
{
    private static (World, HeadlessHost, ParticleSystem) System(Action<ParticleSystem> setup)
    {
        var world = new World(1);
        var host = new HeadlessHost(world);
        var go = new GameObject("Effect");
        var ps = new ParticleSystem { playOnAwake = false };
        setup(ps);
        go.AddComponent(ps);
        return (world, host, ps);
    }

    [Fact]
    public void ABurstEmitsAtItsTimeAndItsParticlesDieAtTheirLifetime()
    {
        var (world, host, ps) = System(p =>
        {
            p.loop = false;
            p.duration = 1f;
            p.rateOverTime = 0;
            p.startLifetime = 0.5f;
            p.bursts.Add(new ParticleBurst(0.25f, 30));
        });
        using var _ = world;
        ps.Play();
        host.StepSeconds(0.2f);
        Assert.Equal(0, ps.particleCount);
        host.StepSeconds(0.1f);
        Assert.Equal(30, ps.particleCount);
        host.StepSeconds(0.4f);          // 0.7 s: they are 0.45 s old
        Assert.Equal(30, ps.particleCount);
        host.StepSeconds(0.1f);          // 0.8 s: past their half second
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.IsAlive() || !ps.isEmitting);
        host.StepSeconds(0.3f);          // past the one-second cycle: done
        Assert.False(ps.IsAlive());
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void RateOverTimeAgesSizesAndFadesWithinTheCap()
    {
        var (world, host, ps) = System(p =>
        {
            p.rateOverTime = 100;
            p.startLifetime = 10f;
            p.maxParticles = 50;
            p.startSize = 2f;
            p.sizeOverLifetime = new LifeCurve(1f, 0f);
            p.colorOverLifetime = new LifeGradient(Color.White, new Color(1, 1, 1, 0));
            p.gravityModifier = 1f;
            p.startSpeed = 0f;
        });
        using var _ = world;
        ps.Play();
        host.StepSeconds(0.3f);
        Assert.InRange(ps.particleCount, 29, 31);
        host.StepSeconds(1f);
        Assert.Equal(50, ps.particleCount);
        var oldest = ps.particles.ToArray().MaxBy(q => q.age);
        Assert.Equal(2f * (1f - oldest.age / oldest.lifetime), oldest.size, 3);
        Assert.True(oldest.color.a < 1f && oldest.velocity.Y < -5f, "falls under gravity as it fades");
        ps.Stop();
        host.StepSeconds(0.5f);
        Assert.Equal(50, ps.particleCount); // stopping only ends emission
        ps.Clear();
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void PrewarmStartsAsThoughACycleHadAlreadyRun()
    {
        var (world, _, ps) = System(p => { p.rateOverTime = 40; p.startLifetime = 10f; p.duration = 2f; p.prewarm = true; });
        using var _w = world;
        ps.Play();
        Assert.InRange(ps.particleCount, 78, 82);
    }

    [Fact]
    public void SimulateRunsAheadAndLeavesItPausedUntilPlay()
    {
        var (world, host, ps) = System(p => { p.rateOverTime = 20; p.startLifetime = 10f; });
        using var _ = world;
        ps.Simulate(5f);
        Assert.InRange(ps.particleCount, 99, 101);
        Assert.True(ps.isPaused);
        host.StepSeconds(1f);
        Assert.InRange(ps.particleCount, 99, 101);
        ps.Play();
        host.StepSeconds(1f);
        Assert.InRange(ps.particleCount, 118, 122);
    }

    [Fact]
    public void PlayOnAwakeRestartsWhenTheObjectIsSwitchedOnAndChildrenFollow()
    {
        using var world = new World(1);
        var host = new HeadlessHost(world);
        var root = new GameObject("Puff");
        var main = new ParticleSystem { rateOverTime = 0 };
        main.bursts.Add(new ParticleBurst(0f, 10));
        root.AddComponent(main);
        var child = new ParticleSystem { playOnAwake = false, rateOverTime = 0 };
        child.bursts.Add(new ParticleBurst(0f, 5));
        new GameObject("Sparks", root.transform).AddComponent(child);
        host.Step();
        Assert.Equal(10, main.particleCount);
        Assert.Equal(0, child.particleCount);
        root.SetActive(false);
        root.SetActive(true);
        main.Play();
        host.Step();
        Assert.Equal(10, main.particleCount);
        Assert.Equal(5, child.particleCount);
    }

    [Fact]
    public void ASystemAndItsChildrenAreDrivenTogetherWithoutGarbage()
    {
        using var world = new World(1);
        var host = new HeadlessHost(world);
        var root = new GameObject("Puff");
        var main = root.AddComponent(new ParticleSystem { rateOverTime = 20, startLifetime = 10f });
        var child = new ParticleSystem { playOnAwake = false, rateOverTime = 10, startLifetime = 10f };
        new GameObject("Sparks", root.transform).AddComponent(child);
        host.Step();
        // Made outside a scene build, so their stores grow once, the first time they fill.
        main.Simulate(3f);
        host.StepSeconds(1f);
        main.Stop(clear: true);

        long before = GC.GetAllocatedBytesForCurrentThread();
        main.Simulate(2f);
        main.Play();
        host.StepSeconds(0.5f);
        main.Pause();
        main.Stop(clear: true);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        // The child followed every call: it ran ahead, played, and was cleared with its parent.
        Assert.Equal(0, child.particleCount);
        Assert.False(child.isPlaying);
        Assert.Equal(0, made);
        main.Simulate(1f);
        Assert.InRange(child.particleCount, 9, 11);
    }

    [Fact]
    public void ATrailLaysPointsAsItMovesAndForgetsThemAfterItsTime()
    {
        using var world = new World(1);
        var host = new HeadlessHost(world);
        var go = new GameObject("Bird");
        var trail = go.AddComponent<TrailRenderer>();
        trail.time = 0.5f;
        trail.minVertexDistance = 0.1f;
        for (int i = 0; i < 20; i++)
        {
            go.transform.position = new Vector3(i * 0.2f, 0, 0);
            host.Step();
        }
        Assert.InRange(trail.positionCount, 20, 22);
        Assert.Equal(go.transform.position, trail.GetPoint(trail.positionCount - 1).position);
        host.StepSeconds(0.6f);
        Assert.True(trail.positionCount <= 2);
    }
}

public class EffectTests
{
    [Fact]
    public void OutlinesFadeInRealTimeEvenWhilePausedAndCanComeOnAtOnce()
    {
        using var world = new World(1);
        var host = new HeadlessHost(world);
        var h = new GameObject("Scoop").AddComponent<Highlighter>();
        host.Step();
        world.Time.TimeScale = 0f;
        h.ConstantOn(Color.Red, 0.25f);
        host.Step(6);
        Assert.InRange(h.currentColor.a, 0.3f, 0.5f);
        host.Step(20);
        Assert.Equal(Color.Red, h.currentColor);
        h.ConstantOffImmediate();
        Assert.False(h.isOn);
        h.ConstantOnImmediate(Highlighter.Yellow);
        Assert.Equal(new Color(1f, 235f / 255f, 4f / 255f, 1f), h.currentColor);
        h.FlashingOn(Color.Red, Color.Blue, 1f);
        host.StepSeconds(0.5f);
        Assert.True(h.currentColor.b > 0.9f, "half a period into a flash shows the second colour");
    }

    [Fact]
    public void ABlobShadowShrinksAndFadesWithHeight()
    {
        using var world = new World(1);
        var go = new GameObject("Bird");
        var s = go.AddComponent<BlobShadow>();
        s.planeY = 0.1f;
        go.transform.position = new Vector3(1, 0.1f, 2);
        var low = s.Current;
        go.transform.position = new Vector3(1, 2f, 2);
        var high = s.Current;
        Assert.Equal(new Vector3(1, 0.1f, 2), high.centre);
        Assert.True(high.radius < low.radius && high.alpha < low.alpha);
    }

    [Fact]
    public void CameraShakeDiesAwayAndLeavesTheCameraWhereItWas()
    {
        using var world = new World(1);
        var host = new HeadlessHost(world);
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        var shake = cam.gameObject.AddComponent<CameraShake>();
        host.Step();
        shake.Shake(0.5f, 0.5f);
        host.Step(5);
        Assert.True(cam.shakeOffset.Length() > 0.01f);
        Assert.Equal(Vector3.Zero, cam.transform.position);
        host.StepSeconds(0.5f);
        Assert.Equal(Vector3.Zero, cam.shakeOffset);
        Assert.False(shake.isShaking);
    }
}

public class MaterialTests
{
    [Fact]
    public void EachRendererGetsItsOwnCopiesOfEveryMaterialOnFirstUse()
    {
        using var world = new World(1);
        var body = new Material(Color.White) { name = "body" };
        var bomb = new Material(Color.Black) { name = "bomb" };
        var a = new GameObject("A").AddComponent<MeshRenderer>();
        var b = new GameObject("B").AddComponent<MeshRenderer>();
        a.sharedMaterials = [body, bomb];
        b.sharedMaterials = [body, bomb];
        a.materials[1].SetFloat("_CrossFadeAmount", 0.75f);
        Assert.Equal(0.75f, a.MaterialFor(1).GetFloat("_CrossFadeAmount"));
        Assert.Equal(0f, b.MaterialFor(1).GetFloat("_CrossFadeAmount"));
        Assert.Equal(0f, bomb.GetFloat("_CrossFadeAmount"));
        Assert.Same(a.MaterialFor(1), a.MaterialFor(5)); // extra submeshes use the last material
        a.material.mainTextureOffset = new Vector2(0.5f, 0);
        Assert.Equal(Vector2.Zero, body.mainTextureOffset);
    }

    [Fact]
    public void SubmeshesKeepTheirOwnTriangles()
    {
        var m = new Mesh { vertices = new Vector3[4], triangles = [0, 1, 2] };
        int v = m.Version;
        m.SetTriangles([0, 2, 3], 1);
        Assert.Equal(2, m.subMeshCount);
        Assert.Equal(new[] { 0, 1, 2 }, m.GetTriangles(0));
        Assert.Equal(new[] { 0, 2, 3 }, m.GetTriangles(1));
        Assert.True(m.Version > v);
    }
}
