using Quillmarsh.Engine;

namespace Quillmarsh.Engine.Tests;

/// <summary>Records every lifecycle call into a shared list as "Name.Method".</summary>
public class Recorder : Behaviour
{
    public List<string> Calls = null!;
    public string Label = "";
    public Action<Recorder>? OnUpdate;

    private void Rec(string what) => Calls.Add($"{Label}.{what}");
    protected override void Awake() => Rec("Awake");
    protected override void OnEnable() => Rec("OnEnable");
    protected override void Start() => Rec("Start");
    protected override void FixedUpdate() => Rec("FixedUpdate");
    protected override void Update() { Rec("Update"); OnUpdate?.Invoke(this); }
    protected override void LateUpdate() => Rec("LateUpdate");
    protected override void OnDisable() => Rec("OnDisable");
    protected override void OnDestroy() => Rec("OnDestroy");
    protected override void OnApplicationPause(bool paused) => Rec(paused ? "Pause" : "Resume");
    protected override void OnApplicationQuit() => Rec("Quit");
}

public class LifecycleTests
{
    private static Recorder Add(GameObject go, List<string> calls, string label)
    {
        var r = new Recorder { Calls = calls, Label = label };
        return go.AddComponent(r);
    }

    [Fact]
    public void BuiltTreeWakesInCreationOrderThenStartsBeforeItsFirstFrame()
    {
        using var world = new World(1);
        var calls = new List<string>();
        using (world.BeginBuild())
        {
            var a = new GameObject("a");
            Add(a, calls, "A");
            var b = new GameObject("b", a.transform);
            Add(b, calls, "B");
            Assert.Empty(calls); // nothing wakes until the whole tree is built
        }
        Assert.Equal(["A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable"], calls);
        calls.Clear();

        world.Frame(1 / 60f); // 0.0167 s: no fixed step yet
        Assert.Equal(["A.Start", "B.Start", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate"], calls);
        calls.Clear();

        world.Frame(1 / 60f); // 0.0333 s: one 0.02 s fixed step, before the frame steps
        Assert.Equal(["A.FixedUpdate", "B.FixedUpdate", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate"], calls);
    }

    [Fact]
    public void ComponentAddedDuringAFrameStartsInTheNextFrame()
    {
        using var world = new World(1);
        var calls = new List<string>();
        var go = new GameObject("host");
        var first = Add(go, calls, "A");
        first.OnUpdate = r =>
        {
            if (world.Time.FrameCount == 1) Add(new GameObject("late"), calls, "L");
        };
        world.Frame(1 / 60f);
        Assert.Contains("L.Awake", calls);
        Assert.DoesNotContain("L.Start", calls);
        Assert.DoesNotContain("L.Update", calls);
        calls.Clear();
        world.Frame(1 / 60f);
        Assert.Equal("L.Start", calls.First(c => c.StartsWith("L.")));
        Assert.Contains("L.Update", calls);
    }

    [Fact]
    public void DestroyIsReportedAtOnceAndCarriedOutAtTheEndOfTheFrame()
    {
        using var world = new World(1);
        var calls = new List<string>();
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent.transform);
        var rec = Add(child, calls, "C");
        world.Frame(1 / 60f);
        calls.Clear();

        var killer = Add(new GameObject("killer"), new List<string>(), "K");
        killer.OnUpdate = _ => EngineObject.Destroy(parent);
        world.Frame(1 / 60f);
        Assert.True(parent.IsDestroyed);
        Assert.True(rec.IsDestroyed); // children and their components report it too
        Assert.Equal(["C.Update", "C.OnDisable", "C.OnDestroy"], calls.Where(c => c != "C.FixedUpdate").ToArray());
        Assert.Null(GameObject.Find("child"));
        Assert.DoesNotContain(parent, world.Objects);
    }

    [Fact]
    public void HidingStopsFrameStepsAndShowingWakesAgainWithoutASecondStart()
    {
        using var world = new World(1);
        var calls = new List<string>();
        var go = new GameObject("go");
        Add(go, calls, "A");
        world.Frame(1 / 60f);
        go.SetActive(false);
        calls.Clear();
        world.Frame(1 / 60f);
        Assert.DoesNotContain(calls, c => c.Contains("Update"));
        go.SetActive(true);
        world.Frame(1 / 60f);
        Assert.Equal("A.OnEnable", calls[0]);
        Assert.DoesNotContain("A.Start", calls);
        Assert.Contains("A.Update", calls);
    }

    [Fact]
    public void ComponentOnAHiddenObjectWakesWhenFirstShown()
    {
        using var world = new World(1);
        var calls = new List<string>();
        var go = new GameObject("go");
        go.SetActive(false);
        Add(go, calls, "A");
        Assert.Empty(calls);
        go.SetActive(true);
        Assert.Equal(["A.Awake", "A.OnEnable"], calls);
    }

    [Fact]
    public void PauseResumeAndQuitReachEveryLiveComponent()
    {
        using var world = new World(1);
        var calls = new List<string>();
        Add(new GameObject("a"), calls, "A");
        world.ApplicationPause(true);
        world.ApplicationPause(false);
        world.ApplicationQuit();
        Assert.Equal(["A.Awake", "A.OnEnable", "A.Pause", "A.Resume", "A.Quit"], calls);
    }

    private sealed class PauseCounter : Behaviour
    {
        public int Pauses, Resumes;
        protected override void OnApplicationPause(bool paused) { if (paused) Pauses++; else Resumes++; }
    }

    [Fact]
    public void PausingAndResumingInPlayMakesNoGarbage()
    {
        // A window losing focus pauses the game in play: that must cost no garbage collection.
        using var world = new World(1);
        var counters = new List<PauseCounter>();
        for (int i = 0; i < 200; i++) counters.Add(new GameObject($"g{i}").AddComponent(new PauseCounter()));
        world.Frame(1 / 60f);
        world.ApplicationPause(true);
        world.ApplicationPause(false);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            world.ApplicationPause(true);
            world.ApplicationPause(false);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.All(counters, c => Assert.Equal((11, 11), (c.Pauses, c.Resumes)));
    }

    [Fact]
    public void NoFixedStepsWhileTimeScaleIsZero()
    {
        using var world = new World(1);
        var calls = new List<string>();
        Add(new GameObject("a"), calls, "A");
        world.Time.TimeScale = 0f;
        for (int i = 0; i < 30; i++) world.Frame(1 / 60f);
        Assert.DoesNotContain("A.FixedUpdate", calls);
        Assert.Equal(30, calls.Count(c => c == "A.Update"));
        world.Time.TimeScale = 1f;
        for (int i = 0; i < 60; i++) world.Frame(1 / 60f);
        Assert.Equal(50, calls.Count(c => c == "A.FixedUpdate")); // one second of 0.02 s steps
    }

    [Fact]
    public void FindByNamePathTagAndType()
    {
        using var world = new World(1);
        var canvas = new GameObject("Canvas");
        var panel = new GameObject("Panel", canvas.transform);
        var label = new GameObject("Label", panel.transform) { tag = "Player" };
        label.AddComponent(new Recorder { Calls = new() });
        var hidden = new GameObject("Hidden", panel.transform);
        hidden.SetActive(false);

        Assert.Same(label, GameObject.Find("Label"));
        Assert.Same(label, GameObject.Find("Canvas/Panel/Label"));
        Assert.Null(GameObject.Find("Panel/Label")); // a path starts at a root
        Assert.Null(GameObject.Find("Hidden"));
        Assert.Same(hidden.transform, canvas.transform.Find("Panel/Hidden")); // children are found even when hidden
        Assert.Same(label, GameObject.FindWithTag("Player"));
        Assert.NotNull(EngineObject.FindObjectOfType<Recorder>());
        Assert.NotNull(canvas.GetComponentInChildren<Recorder>());
        Assert.Equal(1, hidden.transform.GetSiblingIndex());
        hidden.transform.SetAsFirstSibling();
        Assert.Equal(0, hidden.transform.GetSiblingIndex());
    }

    [Fact]
    public void HalfAnHourOfFramesIsHalfAnHourOnTheClock()
    {
        using var world = new World(1);
        new HeadlessHost(world).Step(108000);
        Assert.InRange(world.Time.ElapsedSeconds, 1799.999, 1800.001);
        Assert.InRange(world.Time.FixedTimeSeconds, 1799.98, 1800.001);
        Assert.Equal(90000, world.Time.FixedStepCount);
        Assert.StartsWith("frames=108000 sim_seconds=1800 ", world.SummaryLine());
    }
}
