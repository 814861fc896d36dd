using Quillmarsh.Tests;
using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Engine.Tests;

/// <summary>Writes down every contact its object hears, with the fixed step it came in.</summary>
internal sealed class ContactLog : Behaviour
{
    public readonly List<string> Lines = new();
    /// <summary>Each Enter's record with what it said at that moment (the record itself follows the pair).</summary>
    public readonly List<(Collision record, Vector3 relativeVelocity, ContactPoint[] contacts)> Entered = new();

    private string Stamp(string what, string other) => $"{what} {other} @{gameObject.World.GetSystem<PhysicsSystem>().StepCount}";

    protected override void OnTriggerEnter(Collider other) => Lines.Add(Stamp("TriggerEnter", other.name));
    protected override void OnTriggerStay(Collider other) => Lines.Add(Stamp("TriggerStay", other.name));
    protected override void OnTriggerExit(Collider other) => Lines.Add(Stamp("TriggerExit", other.name));

    protected override void OnCollisionEnter(Collision c)
    {
        Entered.Add((c, c.relativeVelocity, c.contacts));
        Lines.Add(Stamp("CollisionEnter", c.collider.name));
    }

    protected override void OnCollisionStay(Collision c) => Lines.Add(Stamp("CollisionStay", c.collider.name));
    protected override void OnCollisionExit(Collision c) => Lines.Add(Stamp("CollisionExit", c.collider.name));

    public IEnumerable<string> Kinds => Lines.Select(l => l.Split(' ')[0]);
}

/// <summary>Counts the collisions its object begins, and makes nothing doing it.</summary>
internal sealed class ContactCount : Behaviour
{
    public int Enters;

    protected override void OnCollisionEnter(Collision c) => Enters++;
}

/// <summary>Moves a kinematic body along x at a steady speed in its fixed step.</summary>
internal sealed class Slider : Behaviour
{
    public float Speed = 2f;

    protected override void FixedUpdate()
    {
        var rb = GetComponent<Rigidbody>()!;
        rb.MovePosition(rb.position + new Vector3(Speed * Time.fixedDeltaTime, 0, 0));
    }
}

/// <summary>Moves its (non-physics) object along x in every frame step.</summary>
internal sealed class FrameMover : Behaviour
{
    public float Speed = 2f;

    protected override void Update() => transform.position += new Vector3(Speed * Time.deltaTime, 0, 0);
}

public class PhysicsTests
{
    private const float Step = 1f / 50f; // one fixed step per frame

    private static void Run(World world, float seconds, float frame = Step)
    {
        int frames = (int)MathF.Round(seconds / frame);
        for (int i = 0; i < frames; i++) world.Frame(frame);
    }

    private static GameObject Floor(string name = "floor", int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = new Vector3(0, -0.5f, 0);
        go.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
        return go;
    }

    private static GameObject Ball(string name, Vector3 at, float radius = 0.5f, bool kinematic = false, bool trigger = false)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = kinematic;
        var c = go.AddComponent<SphereCollider>();
        c.radius = radius;
        c.isTrigger = trigger;
        return go;
    }

    private static GameObject StaticBox(string name, Vector3 at, Vector3 size, bool trigger = false, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = at;
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return go;
    }

    // Resting and pushing -----------------------------------------------------------------------

    [Theory]
    [InlineData("sphere")]
    [InlineData("box")]
    [InlineData("capsule")]
    [InlineData("child box")]
    [InlineData("scaled sphere")]
    public void BodyDroppedOnFloorComesToRestOnIt(string kind)
    {
        using var world = new World(1);
        Floor();
        var go = new GameObject("body");
        go.transform.position = new Vector3(0.3f, 3f, -0.2f);
        go.transform.rotation = Mathq.Euler(0, 30, 0);
        go.AddComponent<Rigidbody>();
        float restY;
        switch (kind)
        {
            case "sphere": go.AddComponent<SphereCollider>().radius = 0.5f; restY = 0.5f; break;
            case "scaled sphere":
                go.transform.localScale = new Vector3(2, 1, 1); // the radius follows the largest axis
                go.AddComponent<SphereCollider>().radius = 0.5f;
                restY = 1f;
                break;
            case "box": go.AddComponent<BoxCollider>().size = new Vector3(1, 0.6f, 1); restY = 0.3f; break;
            case "capsule":
                var cap = go.AddComponent<CapsuleCollider>();
                cap.direction = 0; // lying along x: rests on its side
                cap.radius = 0.25f;
                cap.height = 2f;
                restY = 0.25f;
                break;
            default:
                // The shape sits on a child above the object's origin, so the origin ends on the floor.
                var child = new GameObject("collide", go.transform);
                child.transform.localPosition = new Vector3(0, 0.5f, 0);
                child.AddComponent<BoxCollider>();
                restY = 0f;
                break;
        }

        Run(world, 4f, 1 / 60f);

        var rb = go.GetComponent<Rigidbody>()!;
        Assert.InRange(go.transform.position.Y, restY - 0.03f, restY + 0.01f);
        Assert.True(MathF.Abs(rb.velocity.Y) < 0.02f, $"still bouncing at {rb.velocity}");
        if (kind == "capsule") return; // lying on its side it may still roll a little
        Assert.True(rb.velocity.Length() < 0.05f, $"still moving at {rb.velocity}");
        Assert.InRange(MathF.Abs(go.transform.position.X - 0.3f), 0f, 0.05f);
    }

    [Fact]
    public void FallingBodyReportsOneCollisionEnterWithTheFloorThenStays()
    {
        using var world = new World(1);
        Floor();
        var ball = Ball("ball", new Vector3(0, 2, 0));
        var log = ball.AddComponent<ContactLog>();

        Run(world, 2f);

        Assert.Equal(1, log.Kinds.Count(k => k == "CollisionEnter"));
        Assert.Equal(0, log.Kinds.Count(k => k == "CollisionExit"));
        Assert.Equal("CollisionEnter", log.Kinds.First());
        Assert.True(log.Kinds.Skip(1).All(k => k == "CollisionStay"));
        var (hit, relative, contacts) = log.Entered[0];
        Assert.Equal("floor", hit.collider.name);
        Assert.Null(hit.rigidbody);
        Assert.NotEmpty(contacts);
        Assert.True(contacts[0].normal.Y > 0.99f, $"normal {contacts[0].normal} should point up, away from the floor");
        Assert.InRange(contacts[0].point.Y, -0.05f, 0.05f);
        Assert.True(relative.Y > 3f, $"the floor rises toward the falling ball: {relative}");
        // The same record carries on through the stays and now shows the ball at rest.
        Assert.True(hit.contactCount > 0);
        Assert.True(hit.relativeVelocity.Length() < 0.1f);
    }

    [Theory]
    [InlineData("MovePosition")]
    [InlineData("moving parent")]
    public void KinematicBoxMovedIntoDynamicSpherePushesIt(string how)
    {
        using var world = new World(1);
        Floor();
        var ball = Ball("ball", new Vector3(0, 0.5f, 0));
        var box = new GameObject("pusher");
        box.AddComponent<BoxCollider>();
        if (how == "MovePosition")
        {
            box.transform.position = new Vector3(-3, 0.5f, 0);
            box.AddComponent<Rigidbody>().isKinematic = true;
            box.AddComponent<Slider>().Speed = 2f;
        }
        else
        {
            var carrier = new GameObject("carrier");
            carrier.transform.position = new Vector3(-3, 0.5f, 0);
            carrier.AddComponent<FrameMover>().Speed = 2f;
            box.transform.SetParent(carrier.transform, false);
            box.AddComponent<Rigidbody>().isKinematic = true;
        }

        Run(world, 3f, 1 / 60f);

        float boxX = box.transform.position.X;
        Assert.InRange(boxX, 2.9f, 3.1f);
        float ballX = ball.transform.position.X;
        Assert.True(ballX > boxX + 0.9f, $"ball at {ballX} should be pushed ahead of the box at {boxX}");
        Assert.InRange(ball.transform.position.Y, 0.3f, 0.7f);
    }

    [Fact]
    public void FrozenRotationStaysFrozenUnderAGlancingHit()
    {
        using var world = new World(1);
        Floor();
        var target = new GameObject("target");
        target.transform.position = new Vector3(0, 0.5f, 0);
        target.transform.rotation = Mathq.Euler(0, 20, 0);
        var rb = target.AddComponent<Rigidbody>();
        rb.constraints = RigidbodyConstraints.FreezeRotation;
        target.AddComponent<BoxCollider>();
        var start = target.transform.rotation;

        var bullet = Ball("bullet", new Vector3(-4, 0.5f, 0.45f), 0.3f);
        bullet.GetComponent<Rigidbody>()!.velocity = new Vector3(15, 0, 0);

        Run(world, 2f);

        Assert.True(target.transform.position.X > 0.2f, "the hit should shove the box");
        Assert.Equal(start, target.transform.rotation);
        Assert.Equal(Vector3.Zero, rb.angularVelocity);
    }

    [Fact]
    public void FrozenYStaysPutAgainstGravityVelocityAndHits()
    {
        using var world = new World(1);
        var go = Ball("hover", new Vector3(0, 2, 0));
        var rb = go.GetComponent<Rigidbody>()!;
        rb.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        rb.velocity = new Vector3(1, 5, 0);
        var dropper = Ball("dropper", new Vector3(-0.2f, 4, 0));

        Run(world, 2f);

        Assert.Equal(2f, go.transform.position.Y);
        Assert.True(go.transform.position.X > 1f, "free axes keep moving");
        Assert.True(dropper.transform.position.Y < 1f, "the dropped ball glanced off and fell past");
    }

    // Triggers --------------------------------------------------------------------------------

    [Theory]
    [InlineData("dynamic ball through static trigger")]
    [InlineData("kinematic trigger through static trigger")]
    [InlineData("kinematic trigger over static solid")]
    public void TriggerEnterStayExitArriveInOrderOncePerStep(string setup)
    {
        using var world = new World(1);
        bool zoneIsTrigger = setup != "kinematic trigger over static solid";
        var zone = StaticBox("zone", new Vector3(0, 0, 0), new Vector3(2, 2, 2), trigger: zoneIsTrigger);
        var zoneLog = zone.AddComponent<ContactLog>();
        GameObject mover;
        if (setup == "dynamic ball through static trigger")
        {
            mover = Ball("mover", new Vector3(-3, 0, 0));
            var rb = mover.GetComponent<Rigidbody>()!;
            rb.useGravity = false;
            rb.velocity = new Vector3(5, 0, 0);
        }
        else
        {
            mover = Ball("mover", new Vector3(-3, 0, 0), kinematic: true, trigger: true);
            mover.AddComponent<Slider>().Speed = 5f;
        }
        var log = mover.AddComponent<ContactLog>();

        Run(world, 2f);

        Assert.Equal("zone", log.Lines[0].Split(' ')[1]);
        var kinds = log.Kinds.ToList();
        Assert.Equal("TriggerEnter", kinds[0]);
        Assert.Equal("TriggerExit", kinds[^1]);
        Assert.All(kinds.Skip(1).SkipLast(1), k => Assert.Equal("TriggerStay", k));
        Assert.True(kinds.Count >= 10, $"3 units of overlap at 5 per second is about 30 steps, got {kinds.Count}");
        // One report per fixed step, on consecutive steps.
        var steps = log.Lines.Select(l => int.Parse(l.Split('@')[1])).ToList();
        for (int i = 1; i < steps.Count; i++) Assert.Equal(steps[i - 1] + 1, steps[i]);
        // The other side hears the same, about the mover.
        Assert.Equal(log.Kinds, zoneLog.Kinds);
        Assert.All(zoneLog.Lines, l => Assert.Equal("mover", l.Split(' ')[1]));
    }

    [Fact]
    public void StaticTriggerAndStaticColliderNeverReport()
    {
        using var world = new World(1);
        var zone = StaticBox("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var log = zone.AddComponent<ContactLog>();
        StaticBox("wall", Vector3.Zero, Vector3.One);

        Run(world, 0.5f);

        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("Trigger", "collider disabled")]
    [InlineData("Trigger", "object hidden")]
    [InlineData("Trigger", "object destroyed")]
    [InlineData("Collision", "collider disabled")]
    [InlineData("Collision", "object hidden")]
    [InlineData("Collision", "object destroyed")]
    public void ExitIsReportedWhenTheOtherSideGoesAway(string contact, string how)
    {
        using var world = new World(1);
        bool trigger = contact == "Trigger";
        var zone = trigger ? StaticBox("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true) : Floor("zone");
        var zoneLog = zone.AddComponent<ContactLog>();
        var ball = Ball("ball", trigger ? Vector3.Zero : new Vector3(0, 0.5f, 0));
        ball.GetComponent<Rigidbody>()!.useGravity = !trigger;

        Run(world, 0.1f);
        Assert.Equal(contact + "Enter", zoneLog.Kinds.First());
        Assert.Equal(contact + "Stay", zoneLog.Kinds.Last());

        switch (how)
        {
            case "collider disabled": ball.GetComponent<SphereCollider>()!.enabled = false; break;
            case "object hidden": ball.SetActive(false); break;
            default: EngineObject.Destroy(ball); break;
        }
        Run(world, 0.1f);

        Assert.Equal(1, zoneLog.Kinds.Count(k => k == contact + "Exit"));
        Assert.Equal(contact + "Exit ball", string.Join(' ', zoneLog.Lines.Last().Split(' ').Take(2)));
    }

    [Fact]
    public void ObjectsSwitchedOffAndOnAgainCollideAsNewAndMakeNoGarbageOnceWarm()
    {
        using var world = new World(1);
        var floor = Floor();
        var ball = Ball("ball", new Vector3(0, 2, 0));
        var child = new GameObject("foot", ball.transform);
        child.transform.localPosition = new Vector3(0, -0.25f, 0);
        child.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
        var count = ball.AddComponent<ContactCount>();
        var rb = ball.GetComponent<Rigidbody>()!;

        void Cycle()
        {
            Run(world, 1f);
            ball.SetActive(false);
            floor.SetActive(false);
            Run(world, 0.1f);
            ball.transform.position = new Vector3(0, 2, 0);
            rb.velocity = Vector3.Zero;
            floor.SetActive(true);
            ball.SetActive(true);
        }

        Cycle();
        Cycle();
        long before = GC.GetAllocatedBytesForCurrentThread();
        int entersBefore = count.Enters;
        for (int i = 0; i < 5; i++) Cycle();
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        // Each time it comes back it falls, lands on the floor that came back with it, and rests there.
        Run(world, 1f);
        Assert.InRange(ball.transform.position.Y, 0.45f, 0.55f);
        Assert.True(count.Enters - entersBefore >= 5, $"{count.Enters - entersBefore} landings in 5 returns");
        Assert.Equal(0, made);
    }

    [Fact]
    public void APileMetForTheFirstTimeInPlayMakesNoGarbage()
    {
        // What a game builds ahead and switches on later: bodies that have never touched anything, a
        // static ledge that has never been on, and a body switched off for a single frame.
        using var world = new World(1);
        world.GetSystem<PhysicsSystem>().Reserve(16);
        Floor();
        GameObject Crate(string name, Vector3 at)
        {
            var crate = new GameObject(name);
            crate.transform.position = at;
            crate.AddComponent<Rigidbody>();
            crate.AddComponent<BoxCollider>().size = new Vector3(0.6f, 0.6f, 0.6f);
            return crate;
        }
        // A crate dropped onto another, as early play does: Jitter sets up its solver for a deep contact
        // the first time, once a thread.
        Crate("base", new Vector3(-8, 0.3f, 0));
        Crate("dropped on base", new Vector3(-8, 3f, 0));
        var loner = Crate("loner", new Vector3(6, 0.3f, 0));
        var pile = new List<GameObject>();
        for (int i = 0; i < 8; i++)
        {
            // A tower, each crate a little off the one below.
            var crate = Crate($"crate{i}", new Vector3(0.05f * (i % 3), 0.35f + 0.65f * i, 0.04f * (i % 2)));
            crate.SetActive(false);
            pile.Add(crate);
        }
        var ledge = new GameObject("ledge");
        ledge.transform.position = new Vector3(-4, 1, 0);
        ledge.AddComponent<BoxCollider>().size = new Vector3(2, 0.2f, 2);
        ledge.SetActive(false);
        var dropped = Ball("dropped", new Vector3(-4, 2, 0), 0.3f);
        dropped.SetActive(false);
        Run(world, 1f);
        // Warm as a game is by then: bodies have been switched off and on before.
        loner.SetActive(false);
        Run(world, 0.1f);
        loner.SetActive(true);
        Run(world, 1f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var crate in pile) crate.SetActive(true);
        ledge.SetActive(true);
        dropped.SetActive(true);
        loner.SetActive(false);
        world.Frame(Step);
        loner.SetActive(true);
        Run(world, 4f);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        // The crates came to rest on each other, a ball on the ledge, and the loner, back after one
        // frame off, still stands.
        Assert.True(pile.Max(b => b.transform.position.Y) > 3f, string.Join(" ", pile.Select(b => b.transform.position.Y.ToString("F2"))));
        Assert.InRange(dropped.transform.position.Y, 1.35f, 1.45f);
        Assert.InRange(loner.transform.position.Y, 0.25f, 0.35f);
        Assert.Equal(0, made);
    }

    [Fact]
    public void ABodyResizedInPlayTakesItsNewSizeAndMakesNoGarbage()
    {
        using var world = new World(1);
        world.GetSystem<PhysicsSystem>().Reserve(16);
        Floor();
        var crate = new GameObject("crate");
        crate.transform.position = new Vector3(0, 0.5f, 0);
        crate.AddComponent<Rigidbody>();
        crate.AddComponent<BoxCollider>().size = Vector3.One;
        // A trigger on a child, off centre, moves with the resize too.
        var sensor = new GameObject("sensor", crate.transform);
        sensor.transform.localPosition = new Vector3(0.3f, 0, 0);
        var zone = sensor.AddComponent<SphereCollider>();
        zone.radius = 0.2f;
        zone.isTrigger = true;
        Run(world, 1f);

        float RestingHeight(float scale)
        {
            crate.transform.localScale = new Vector3(scale, scale, scale);
            Run(world, 1.5f);
            return crate.transform.position.Y;
        }
        RestingHeight(2f);
        RestingHeight(1f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        float big = RestingHeight(2f);
        float small = RestingHeight(1f);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.InRange(big, 0.95f, 1.05f);
        Assert.InRange(small, 0.45f, 0.55f);
        Assert.Equal(0, made);
    }

    [Fact]
    public void ContactsOfAChildColliderReachTheBodysObjectToo()
    {
        using var world = new World(1);
        Floor();
        var bird = new GameObject("bird");
        bird.transform.position = new Vector3(0, 1, 0);
        bird.AddComponent<Rigidbody>();
        var birdLog = bird.AddComponent<ContactLog>();
        var box = new GameObject("CollideBox", bird.transform);
        box.AddComponent<BoxCollider>();
        var boxLog = box.AddComponent<ContactLog>();
        var marker = StaticBox("taptrigger", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2), trigger: true);

        Run(world, 1f);

        Assert.Equal(boxLog.Lines, birdLog.Lines);
        Assert.Contains("TriggerEnter taptrigger", birdLog.Lines.Select(l => l[..l.IndexOf(" @")]));
        Assert.Contains("CollisionEnter floor", birdLog.Lines.Select(l => l[..l.IndexOf(" @")]));
        Assert.Same(bird.GetComponent<Rigidbody>(), box.GetComponent<BoxCollider>()!.attachedRigidbody);
        Assert.Null(marker.GetComponent<BoxCollider>()!.attachedRigidbody);
    }

    [Fact]
    public void RewritingARestingBodysTransformEveryFrameKeepsOneContact()
    {
        using var world = new World(1);
        Floor();
        var scoop = Ball("scoop", new Vector3(0, 0.5f, 0));
        var rb = scoop.GetComponent<Rigidbody>()!;
        rb.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        var log = scoop.AddComponent<ContactLog>();

        for (int i = 0; i < 60; i++)
        {
            rb.velocity = new Vector3(1, 0, 0);
            var p = scoop.transform.position;
            scoop.transform.position = new Vector3(p.X, 0.49f, p.Z);
            world.Frame(1 / 60f);
        }

        Assert.True(1 == log.Kinds.Count(k => k == "CollisionEnter"), string.Join("\n", log.Lines));
        Assert.DoesNotContain("CollisionExit", log.Kinds);
        Assert.InRange(scoop.transform.position.X, 0.9f, 1.1f);
        Assert.Equal(0.49f, scoop.transform.position.Y);
    }

    private sealed class Faulty : Behaviour
    {
        protected override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }

    [ExpectsLoggedErrors("failed: System.InvalidOperationException: boom")]
    [Fact]
    public void AFailingHandlerIsLoggedAndDisabledBehavioursStillHear()
    {
        using var world = new World(1);
        var zone = StaticBox("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        zone.AddComponent<Faulty>();
        var log = zone.AddComponent<ContactLog>();
        log.enabled = false; // contacts reach disabled behaviours, so they can switch themselves on
        var ball = Ball("ball", Vector3.Zero);
        ball.GetComponent<Rigidbody>()!.useGravity = false;

        Run(world, 0.04f);

        Assert.Equal(new[] { "TriggerEnter", "TriggerStay" }, log.Kinds);
        Assert.Contains(world.LogLines, l => l.level == LogLevel.Error && l.message.StartsWith("Faulty on 'zone' failed:"));
    }

    public static TheoryData<string, float> Settlers => new()
    {
        // what is dropped, its drag
        { "a thin tile", 0f },
        { "a thin tile", 0.1f },
        { "three tiles in a heap", 0.1f },
    };

    [Theory]
    [MemberData(nameof(Settlers))]
    public void BodiesThatComeToRestOnTheFloorGoToSleep(string what, float drag)
    {
        using var world = new World(1);
        Floor();
        int count = what.StartsWith("three") ? 3 : 1;
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("tile");
            go.transform.position = new Vector3(0.3f * i, 1f + 0.3f * i, 0.2f * i);
            go.transform.rotation = Mathq.Euler(80f, 20f * i, 5f);
            go.AddComponent<BoxCollider>().size = new Vector3(0.8f, 0.8f, 0.05f);
            var rb = go.AddComponent(new Rigidbody { mass = 7f, drag = drag });
            bodies.Add(rb);
        }
        Run(world, 6f);
        Assert.All(bodies, rb => Assert.True(rb.IsSleeping(), $"{what}: a tile at {rb.position} still awake, moving at {rb.velocity}"));
    }

    [Fact]
    public void ARestingBodyFallsAsleepAndAPushWakesIt()
    {
        using var world = new World(1);
        Floor();
        var rb = Ball("ball", new Vector3(0, 0.5f, 0)).GetComponent<Rigidbody>()!;
        Run(world, 3f);
        Assert.True(rb.IsSleeping());

        rb.AddForce(new Vector3(5, 0, 0), ForceMode.VelocityChange);
        Run(world, 0.5f);

        Assert.False(rb.IsSleeping());
        Assert.True(rb.position.X > 1f, $"at {rb.position}");
    }

    [Theory]
    [InlineData("collider disabled")]
    [InlineData("object hidden")]
    [InlineData("parent hidden")]
    public void AFloorSwitchedOffAndOnAgainCatchesWhatFalls(string how)
    {
        // A switched-off collider is passed by in the step; switching it on must bring it straight back.
        using var world = new World(1);
        var holder = new GameObject("holder");
        var floor = Floor();
        floor.transform.SetParent(holder.transform, true);
        void Switch(bool on)
        {
            switch (how)
            {
                case "collider disabled": floor.GetComponent<BoxCollider>()!.enabled = on; break;
                case "object hidden": floor.SetActive(on); break;
                default: holder.SetActive(on); break;
            }
        }
        Switch(false);
        var through = Ball("through", new Vector3(0, 1, 0));
        Run(world, 1f);
        Assert.True(through.transform.position.Y < -1f, $"fell to {through.transform.position.Y} through a floor that was off");

        Switch(true);
        var caught = Ball("caught", new Vector3(3, 1, 0));
        var log = caught.AddComponent<ContactLog>();
        Run(world, 1f);
        Assert.InRange(caught.transform.position.Y, 0.45f, 0.55f);
        Assert.Equal("CollisionEnter floor", string.Join(' ', log.Lines.First().Split(' ').Take(2)));
    }

    [Fact]
    public void ATrimmedPairSetPlaysAPileExactlyAsJittersOwnSizeDoes()
    {
        // A pile of balls puts more pairs in the broad phase than the trimmed table holds, so Jitter
        // grows it again; once they sleep the pairs go and it is trimmed back. Every step of the way
        // the balls move bit for bit as they do in Jitter's own large table.
        static (List<Vector3> poses, int trims) Play(bool trim)
        {
            using var world = new World(1);
            var physics = world.GetSystem<PhysicsSystem>();
            physics.TrimsPairSet = trim;
            Floor();
            var balls = new List<Rigidbody>();
            for (int x = 0; x < 15; x++)
                for (int z = 0; z < 15; z++)
                    balls.Add(Ball("ball", new Vector3(x * 1.02f - 7f, 0.6f + 0.05f * ((x + z) % 3), z * 1.02f - 7f)).GetComponent<Rigidbody>()!);
            var poses = new List<Vector3>();
            for (int i = 0; i < 200; i++)
            {
                world.Frame(Step);
                foreach (var b in balls) poses.Add(b.position);
            }
            Assert.All(balls, b => Assert.InRange(b.position.Y, 0.45f, 0.55f));
            return (poses, physics.PairSetTrims);
        }

        var (trimmed, trims) = Play(true);
        var (own, none) = Play(false);
        Assert.Equal(0, none);
        Assert.True(trims >= 2, $"trimmed {trims} time(s): the pile never made Jitter grow the table again");
        Assert.Equal(own.Count, trimmed.Count);
        for (int i = 0; i < own.Count; i++)
            Assert.True(own[i] == trimmed[i], $"ball {i % 225} at step {i / 225 + 1}: {trimmed[i]} trimmed, {own[i]} in Jitter's table");
    }

    // Layers ----------------------------------------------------------------------------------

    [Fact]
    public void LayersTheMatrixExcludesNeitherCollideNorTrigger()
    {
        using var world = new World(1);
        Physics.IgnoreLayerCollision(8, 9);
        Assert.True(Physics.GetIgnoreLayerCollision(9, 8));
        Assert.False(Physics.GetIgnoreLayerCollision(8, 8));
        Floor(layer: 9);
        var zone = StaticBox("zone", new Vector3(0, 2, 0), new Vector3(3, 1, 3), trigger: true, layer: 9);
        var zoneLog = zone.AddComponent<ContactLog>();
        var ghost = Ball("ghost", new Vector3(0, 4, 0));
        ghost.layer = 8;
        var ghostLog = ghost.AddComponent<ContactLog>();
        var solid = Ball("solid", new Vector3(3, 4, 0));

        Run(world, 2f);

        Assert.True(ghost.transform.position.Y < -2f, "the ignored layer falls through the floor");
        Assert.InRange(solid.transform.position.Y, 0.45f, 0.55f);
        Assert.Empty(ghostLog.Lines);
        Assert.Empty(zoneLog.Lines);
    }

    [Fact]
    public void ChangingLayerWhileRestingLetsTheBodyDropThrough()
    {
        using var world = new World(1);
        Physics.IgnoreLayerCollision(13, 9);
        Floor(layer: 9);
        var ball = Ball("ball", new Vector3(0, 0.6f, 0));
        ball.layer = 12;
        Run(world, 2f);
        Assert.InRange(ball.transform.position.Y, 0.45f, 0.55f);

        ball.layer = 13;
        Run(world, 1f);

        Assert.True(ball.transform.position.Y < -1f, $"still at {ball.transform.position.Y}");
    }

    // Raycasts --------------------------------------------------------------------------------

    [Theory]
    [InlineData("all", Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, "near")]
    [InlineData("mask skips near", ~(1 << 8), QueryTriggerInteraction.UseGlobal, "middle")]
    [InlineData("near disabled", Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, "middle")]
    [InlineData("near hidden", Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, "middle")]
    [InlineData("near is a trigger", Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, "near")]
    [InlineData("near is a trigger", Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, "middle")]
    [InlineData("mask skips both", 1 << 3, QueryTriggerInteraction.UseGlobal, null)]
    public void RaycastReturnsTheNearestHitItMayHit(string setup, int mask, QueryTriggerInteraction triggers, string? expected)
    {
        using var world = new World(1);
        var near = StaticBox("near", new Vector3(5, 0, 0), Vector3.One, layer: 8);
        var middle = new GameObject("middle") { layer = 0 };
        middle.transform.position = new Vector3(10, 0, 0);
        middle.AddComponent<Rigidbody>().isKinematic = true;
        middle.AddComponent<SphereCollider>();
        StaticBox("far", new Vector3(15, 0, 0), Vector3.One);
        switch (setup)
        {
            case "near disabled": near.GetComponent<BoxCollider>()!.enabled = false; break;
            case "near hidden": near.SetActive(false); break;
            case "near is a trigger": near.GetComponent<BoxCollider>()!.isTrigger = true; break;
        }

        // No fixed step has run: what the game just built is already there.
        bool hit = Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitX), out var info, 100f, mask, triggers);

        Assert.Equal(expected is not null, hit);
        if (expected is null) return;
        Assert.Equal(expected, info.collider.name);
        float face = expected == "near" ? 4.5f : 9.5f;
        Assert.Equal(face, info.distance, 3);
        Assert.Equal(face, info.point.X, 3);
        Assert.Equal(-1f, info.normal.X, 3);
        Assert.Equal(expected == "middle", info.rigidbody is not null);
        Assert.Equal(expected, info.transform.name);
    }

    [Fact]
    public void RaycastRespectsDistanceAndSeesMovedColliders()
    {
        using var world = new World(1);
        var box = StaticBox("box", new Vector3(5, 0, 0), Vector3.One);
        var ray = new Ray(new Vector3(0, 0, 0), new Vector3(1, 0, 0));
        Assert.False(Physics.Raycast(ray, out _, 4f));
        Assert.True(Physics.Raycast(ray, out _, 5f));

        box.transform.position = new Vector3(0, 5, 0);
        Assert.False(Physics.Raycast(ray, out _, 100f));
        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitY), out var up, 100f));
        Assert.Equal(4.5f, up.distance, 3);

        var all = Physics.RaycastAll(new Ray(new Vector3(0, -10, 0), Vector3.UnitY), 100f);
        Assert.Single(all);
        // A ray that starts inside a collider does not hit it.
        Assert.False(Physics.Raycast(new Ray(new Vector3(0, 5, 0), Vector3.UnitY), out _, 100f));
    }

    [Fact]
    public void RaycastAllAndOverlapSphereListEveryMatch()
    {
        using var world = new World(1);
        for (int i = 3; i >= 1; i--) StaticBox($"box{i}", new Vector3(i * 3, 0, 0), Vector3.One);
        var all = Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitX), 100f);
        Assert.Equal(new[] { "box1", "box2", "box3" }, all.Select(h => h.collider.name));
        Assert.Equal(new[] { 2.5f, 5.5f, 8.5f }, all.Select(h => MathF.Round(h.distance, 3)));

        var near = Physics.OverlapSphere(new Vector3(4.5f, 0, 0), 1.2f);
        Assert.Equal(new[] { "box2", "box1" }, near.Select(c => c.name)); // creation order
        Assert.Empty(Physics.OverlapSphere(new Vector3(4.5f, 5, 0), 1f));
    }

    // Explosions and teleports ----------------------------------------------------------------

    [Fact]
    public void ExplosionPushesNearerBodiesHarderAndIgnoresThoseBeyondTheRadius()
    {
        using var world = new World(1);
        Physics.gravity = Vector3.Zero;
        var near = Ball("near", new Vector3(2, 0, 0)).GetComponent<Rigidbody>()!;
        var mid = Ball("mid", new Vector3(0, 0, -5)).GetComponent<Rigidbody>()!;
        var far = Ball("far", new Vector3(-12, 0, 0)).GetComponent<Rigidbody>()!;
        var heavy = Ball("heavy", new Vector3(0, 0, 2)).GetComponent<Rigidbody>()!;
        heavy.mass = 4f;
        foreach (var rb in new[] { near, mid, far, heavy }) rb.AddExplosionForce(500f, Vector3.Zero, 10f, 0f);

        world.Frame(Step);

        Assert.True(near.velocity.X > 0f && MathF.Abs(near.velocity.Y) < 1e-4f, $"near pushed away along x: {near.velocity}");
        Assert.True(mid.velocity.Z < 0f, "mid pushed away along -z");
        Assert.True(near.velocity.Length() > mid.velocity.Length());
        Assert.Equal(Vector3.Zero, far.velocity);
        // Force over one step: 500 × (1 - 2/10) / mass × 0.02.
        Assert.Equal(8f, near.velocity.Length(), 2);
        Assert.Equal(2f, heavy.velocity.Length(), 2);

        // Only once: later steps add nothing.
        Run(world, 0.2f);
        Assert.Equal(8f, near.velocity.Length(), 2);
    }

    [Fact]
    public void ExplosionUpwardsModifierLiftsTheBlast()
    {
        using var world = new World(1);
        Physics.gravity = Vector3.Zero;
        var rb = Ball("bird", new Vector3(3, 0, 0)).GetComponent<Rigidbody>()!;
        rb.AddExplosionForce(10f, Vector3.Zero, 50f, 3f, ForceMode.VelocityChange);

        world.Frame(Step);

        var v = rb.velocity;
        Assert.Equal(v.X, v.Y, 3); // from (0, -3, 0) to (3, 0, 0): a 45 degree lift
        Assert.Equal(10f * (1f - 3f / 50f), v.Length(), 3);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.5f, true)]
    public void APokeAtAPointPushesAndSpinsOnlyOffCentre(float offset, bool spins)
    {
        using var world = new World(1);
        Physics.gravity = Vector3.Zero;
        var rb = Ball("prop", Vector3.Zero).GetComponent<Rigidbody>()!;
        rb.angularDrag = 0f;
        rb.AddForceAtPosition(new Vector3(0, 0, 300), new Vector3(offset, 0, 0));

        world.Frame(Step);

        Assert.Equal(6f, rb.velocity.Z, 3); // 300 × 0.02 / 1
        Assert.Equal(spins, rb.angularVelocity.Length() > 0.1f);
        if (spins) Assert.True(MathF.Abs(rb.angularVelocity.Y) > 0.1f, "a push along z at +x turns it about y");
    }

    [Fact]
    public void WritingTheTransformTeleportsTheBody()
    {
        using var world = new World(1);
        Floor();
        var ball = Ball("ball", new Vector3(0, 0.5f, 0));
        Run(world, 1f);

        ball.transform.position = new Vector3(6, 3, 0);
        Assert.True(Physics.Raycast(new Ray(new Vector3(6, 10, 0), -Vector3.UnitY), out var seen, 20f));
        Assert.Equal("ball", seen.collider.name);
        world.Frame(Step);
        Assert.InRange(ball.transform.position.X, 5.99f, 6.01f);
        Assert.InRange(ball.transform.position.Y, 2.9f, 3f);

        Run(world, 2f);
        Assert.InRange(ball.transform.position.Y, 0.45f, 0.55f);
        Assert.InRange(ball.transform.position.X, 5.9f, 6.1f);
    }

    [Fact]
    public void KinematicChildFollowsItsDynamicParent()
    {
        using var world = new World(1);
        Physics.gravity = Vector3.Zero;
        var carrier = Ball("carrier", Vector3.Zero);
        carrier.GetComponent<Rigidbody>()!.velocity = new Vector3(3, 0, 0);
        var rider = new GameObject("rider", carrier.transform);
        rider.transform.localPosition = new Vector3(0, 2, 0);
        rider.AddComponent<Rigidbody>().isKinematic = true;
        rider.AddComponent<BoxCollider>();

        Run(world, 1f);

        Assert.Equal(3f, carrier.transform.position.X, 2);
        Assert.Equal(3f, rider.transform.position.X, 2);
        Assert.True(Physics.Raycast(new Ray(new Vector3(3, 10, 0), -Vector3.UnitY), out var hit, 20f));
        Assert.Equal("rider", hit.collider.name);
    }

    [Fact]
    public void SpinningABodyByItsTransformKeepsItsShapesButAChildMovedInsideRebuildsThem()
    {
        using var world = new World(1);
        Physics.gravity = Vector3.Zero;
        var scoop = new GameObject("scoop");
        scoop.AddComponent<Rigidbody>().constraints = RigidbodyConstraints.FreezeAll;
        var seat = new GameObject("seat", scoop.transform);
        seat.transform.localPosition = new Vector3(0.7f, 0.3f, 0.1f);
        seat.transform.localRotation = Mathq.Euler(0, 33, 0);
        seat.AddComponent<BoxCollider>().size = new Vector3(1, 0.2f, 1);
        world.Frame(Step);
        var physics = world.GetSystem<PhysicsSystem>();
        int built = physics.ShapeRebuilds;

        for (int i = 0; i < 50; i++)
        {
            scoop.transform.rotation = Mathq.Euler(i * 7.3f, i * 11.1f, 3f);
            scoop.transform.position = new Vector3(i * 0.1f, 0, 0);
            world.Frame(Step);
        }
        Assert.Equal(built, physics.ShapeRebuilds);

        seat.transform.localPosition = new Vector3(1.5f, 0.3f, 0.1f);
        world.Frame(Step);
        Assert.Equal(built + 1, physics.ShapeRebuilds);
        var down = new Ray(scoop.transform.TransformPoint(new Vector3(1.5f, 0.3f, 0.1f)) + new Vector3(0, 5, 0), -Vector3.UnitY);
        Assert.True(Physics.Raycast(down, out var hit, 10f));
        Assert.Equal("seat", hit.collider.name);
    }

    // Determinism -----------------------------------------------------------------------------

    /// <summary>A small busy scene: a pile of bodies, a sweeping kinematic scoop, a trigger and a blast.</summary>
    private static List<string> ScriptedRun(int seed)
    {
        using var world = new World(seed);
        var trace = new List<string>();
        Floor();
        StaticBox("wall", new Vector3(6, 1, 0), new Vector3(1, 2, 12));
        var zone = StaticBox("zone", new Vector3(2, 0.5f, 0), new Vector3(2, 1, 2), trigger: true);
        var log = zone.AddComponent<ContactLog>();
        var bodies = new List<GameObject>();
        for (int i = 0; i < 12; i++)
        {
            var go = i % 2 == 0
                ? Ball($"b{i}", new Vector3(world.Random.Range(-3f, 3f), 1 + i * 0.7f, world.Random.Range(-3f, 3f)))
                : new GameObject($"b{i}");
            if (i % 2 == 1)
            {
                go.transform.position = new Vector3(world.Random.Range(-3f, 3f), 1 + i * 0.7f, world.Random.Range(-3f, 3f));
                go.transform.rotation = Mathq.Euler(world.Random.Range(0f, 90f), world.Random.Range(0f, 90f), 0);
                go.AddComponent<Rigidbody>();
                go.AddComponent<BoxCollider>().size = new Vector3(0.8f, 0.5f, 1.2f);
            }
            bodies.Add(go);
        }
        var scoop = new GameObject("scoop");
        scoop.transform.position = new Vector3(-5, 0.5f, 0);
        scoop.AddComponent<Rigidbody>().isKinematic = true;
        scoop.AddComponent<BoxCollider>().size = new Vector3(1, 1, 4);
        scoop.AddComponent<Slider>().Speed = 3f;

        for (int f = 0; f < 240; f++)
        {
            world.Frame(f % 3 == 0 ? 1 / 30f : 1 / 60f);
            if (f == 150)
                foreach (var b in bodies) b.GetComponent<Rigidbody>()!.AddExplosionForce(300f, new Vector3(0, 0, 0), 8f, 1f);
            var sb = new System.Text.StringBuilder();
            foreach (var b in bodies)
            {
                var p = b.transform.position;
                var q = b.transform.rotation;
                foreach (var x in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W }) sb.Append(BitConverter.SingleToInt32Bits(x)).Append(',');
            }
            trace.Add(sb.ToString());
        }
        trace.AddRange(log.Lines);
        Assert.NotEmpty(log.Lines);
        return trace;
    }

    [Fact]
    public void TwoRunsOfTheSameScriptedSceneGiveIdenticalTraces()
    {
        var first = ScriptedRun(7);
        var second = ScriptedRun(7);
        Assert.Equal(first.Count, second.Count);
        for (int i = 0; i < first.Count; i++) Assert.True(first[i] == second[i], $"runs differ at line {i}");
        Assert.NotEqual(first, ScriptedRun(8));
    }

    [Fact]
    public void NoStepsRunWhileTimeStandsStill()
    {
        using var world = new World(1);
        var ball = Ball("ball", new Vector3(0, 5, 0));
        world.Time.TimeScale = 0f;
        Run(world, 1f);
        Assert.Equal(5f, ball.transform.position.Y);
        Assert.Equal(0, world.GetSystem<PhysicsSystem>().StepCount);
    }
}
