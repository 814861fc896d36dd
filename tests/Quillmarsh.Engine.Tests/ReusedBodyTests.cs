using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Engine.Tests;

/// <summary>
/// A body switched off and on again takes up the Jitter body it had: whatever that body went through
/// before, it must move from then on exactly as a new one set up the same way.
/// </summary>
public class ReusedBodyTests
{
    private const float Step = 1f / 50f;

    private static void Run(World world, float seconds)
    {
        int frames = (int)MathF.Round(seconds / Step);
        for (int i = 0; i < frames; i++) world.Frame(Step);
    }

    private static void Floor()
    {
        var go = new GameObject("floor");
        go.transform.position = new Vector3(0, -0.5f, 0);
        go.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
    }

    private static readonly Vector3 Start = new(1f, 1.2f, -0.5f);
    private static readonly Vector3 Throw = new(2f, 3f, 1f);

    private static GameObject Body(Vector3 at)
    {
        var go = new GameObject("body");
        go.transform.position = at;
        go.AddComponent(new Rigidbody { mass = 2f });
        go.AddComponent<BoxCollider>().size = new Vector3(0.6f, 0.4f, 0.8f);
        return go;
    }

    /// <summary>Where the body goes in the two seconds after it is thrown from <see cref="Start"/>.</summary>
    private static List<string> Flight(World world, GameObject go)
    {
        var trace = new List<string>();
        for (int i = 0; i < 100; i++)
        {
            world.Frame(Step);
            var p = go.transform.position;
            var q = go.transform.rotation;
            trace.Add($"{i}: {p.X:F4} {p.Y:F4} {p.Z:F4} | {q.X:F4} {q.Y:F4} {q.Z:F4} {q.W:F4}");
        }
        return trace;
    }

    /// <summary>Switches the body off for some frames, sets it up as a new one at <see cref="Start"/> and throws it.</summary>
    private static List<string> BringBack(World world, GameObject go, int framesOff)
    {
        var rb = go.GetComponent<Rigidbody>()!;
        go.SetActive(false);
        for (int i = 0; i < framesOff; i++) world.Frame(Step);
        rb.useGravity = true;
        rb.isKinematic = false;
        rb.mass = 2f;
        rb.freezeRotation = false;
        go.transform.SetPositionAndRotation(Start, Quaternion.Identity);
        rb.velocity = Throw;
        rb.angularVelocity = Vector3.Zero;
        go.SetActive(true);
        return Flight(world, go);
    }

    /// <summary>The same throw by a body that was switched off as soon as it was made.</summary>
    private static List<string> Fresh(int framesOff)
    {
        using var world = new World(1);
        Floor();
        Body(new Vector3(5f, 0.2f, 5f));
        Run(world, 5f);
        var go = Body(new Vector3(-3f, 0.2f, 2f));
        return BringBack(world, go, framesOff);
    }

    public static TheoryData<string, int> Pasts()
    {
        var data = new TheoryData<string, int>();
        foreach (var past in new[] { "asleep on the floor", "spinning in the air", "kinematic", "heavier", "rotation frozen", "resting on another body" })
            foreach (int framesOff in new[] { 1, 2, 5 })
                data.Add(past, framesOff);
        return data;
    }

    [Theory]
    [MemberData(nameof(Pasts))]
    public void ABodySwitchedBackOnMovesAsANewOne(string past, int framesOff)
    {
        using var world = new World(1);
        Floor();
        Body(new Vector3(5f, 0.2f, 5f));
        var go = Body(past == "resting on another body" ? new Vector3(5f, 1f, 5f) : new Vector3(-3f, 0.2f, 2f));
        var rb = go.GetComponent<Rigidbody>()!;
        switch (past)
        {
            case "spinning in the air": rb.useGravity = false; go.transform.position = new Vector3(-3f, 4f, 2f); break;
            case "kinematic": rb.isKinematic = true; break;
            case "heavier": rb.mass = 30f; break;
            case "rotation frozen": rb.freezeRotation = true; break;
        }
        Run(world, 0.5f);
        if (past == "spinning in the air") { rb.angularVelocity = new Vector3(9f, -4f, 6f); rb.velocity = new Vector3(0, 0, 1f); }
        Run(world, 4.5f);
        if (past == "asleep on the floor") Assert.True(rb.IsSleeping());

        var flight = BringBack(world, go, framesOff);
        // It flies up, comes down and lands (a body left asleep would hang where it was put).
        Assert.True(go.transform.position.Y < 0.5f, $"after its flight it stands at {go.transform.position}");
        Assert.Equal(Fresh(framesOff), flight);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void ABodySwitchedBackOnTakesItsNewLayerAndMeetsTriggersAfresh(int framesOff)
    {
        using var world = new World(1);
        Physics.IgnoreLayerCollision(13, 9);
        var floor = new GameObject("floor") { layer = 9 };
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
        var oldZone = new GameObject("old zone");
        oldZone.transform.position = new Vector3(-3f, 0.5f, 2f);
        var oldTrigger = oldZone.AddComponent<BoxCollider>();
        oldTrigger.size = new Vector3(2f, 2f, 2f);
        oldTrigger.isTrigger = true;
        var newZone = new GameObject("new zone");
        newZone.transform.position = new Vector3(3f, 3f, 0f);
        var newTrigger = newZone.AddComponent<BoxCollider>();
        newTrigger.size = new Vector3(2f, 1f, 2f);
        newTrigger.isTrigger = true;

        var go = Body(new Vector3(-3f, 0.2f, 2f));
        go.layer = 12;
        var log = go.AddComponent<ContactLog>();
        Run(world, 3f);
        Assert.InRange(go.transform.position.Y, 0.15f, 0.25f);
        Assert.Contains("TriggerStay old zone", log.Lines.Select(l => l[..l.IndexOf(" @")]));

        go.SetActive(false);
        for (int i = 0; i < framesOff; i++) world.Frame(Step);
        go.layer = 13;
        go.transform.SetPositionAndRotation(new Vector3(3f, 4f, 0f), Quaternion.Identity);
        log.Lines.Clear();
        go.SetActive(true);
        Run(world, 2f);

        // Through the new zone once, and through the floor its new layer ignores; nothing more of the old zone.
        Assert.True(go.transform.position.Y < -2f, $"stands at {go.transform.position}");
        var kinds = log.Lines.Select(l => l[..l.IndexOf(" @")]).Distinct().ToList();
        Assert.Equal(["TriggerEnter new zone", "TriggerStay new zone", "TriggerExit new zone"], kinds);
        Assert.Single(log.Lines, l => l.StartsWith("TriggerEnter"));
    }
}
