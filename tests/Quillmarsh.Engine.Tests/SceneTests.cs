/*
 * Checks scene loading, templates and random numbers, each against a world made for the test.
 * Scenes are registered as builder functions under an index; a requested load waits for the end of
 * the frame, then replaces the old scene's objects except those marked to survive. The random
 * tests use fixed seeds, so their results repeat from run to run.
 */
using Quillmarsh.Tests;
using Quillmarsh.Engine;

namespace Quillmarsh.Engine.Tests;

public class SceneTests
{
    [ExpectsLoggedErrors("couldn't be loaded")]
    [Fact]
    public void LoadHappensAtTheEndOfTheFrameAndKeepsSurvivors()
    {
        using var world = new World(1);
        var built = new List<string>();
        world.Scenes.Register(0, "Loader", () => { built.Add("loader"); new GameObject("loaderThing"); });
        world.Scenes.Register(1, "Main", () => { built.Add("main"); new GameObject("mainThing"); });
        world.Scenes.LoadNow(0);
        var keeper = new GameObject("keeper");
        EngineObject.DontDestroyOnLoad(keeper);
        // Half a second of level time, so the zero read after the load shows that the clock was
        // started again.
        for (int i = 0; i < 30; i++) world.Frame(1 / 60f);

        world.Scenes.LoadNext();
        Assert.NotNull(GameObject.Find("loaderThing")); // not before the frame ends
        world.Frame(1 / 60f);
        Assert.Null(GameObject.Find("loaderThing"));
        Assert.NotNull(GameObject.Find("mainThing"));
        Assert.NotNull(GameObject.Find("keeper"));
        Assert.Equal(1, world.Scenes.ActiveIndex);
        // The load comes after the frame's time has been added, so the level clock reads 0 until
        // the next frame adds its 1/60 s.
        Assert.Equal(0f, world.Time.TimeSinceLevelLoad, 4);
        world.Frame(1 / 60f);
        Assert.Equal(1 / 60f, world.Time.TimeSinceLevelLoad, 4);

        world.Scenes.Load(7);
        Assert.True(world.Logged("Scene with build index 7 couldn't be loaded because it has not been added to the build settings"));
        // Also shows that the failed load ran no builder and that each scene was built once.
        Assert.Equal(["loader", "main"], built);
    }

    [Fact]
    public void TemplatesBuildUnderTheirParent()
    {
        using var world = new World(1);
        var parent = new GameObject("parent");
        int made = 0;
        // The captured counter shows that every Instantiate runs the builder again instead of
        // copying an earlier result.
        var template = new Template("thing", p => new GameObject($"thing{made++}", p));
        var a = template.Instantiate(parent.transform);
        var b = template.Instantiate(new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity, parent.transform);
        Assert.Equal(2, parent.transform.childCount);
        Assert.Equal(["thing0", "thing1"], new[] { a.name, b.name });
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), b.transform.position);
    }

    [Fact]
    public void RandomRangesExcludeTheIntegerMaximumAndIncludeFloatEnds()
    {
        using var world = new World(42);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++) seen.Add(Rng.Range(0, 4));
        Assert.Equal([0, 1, 2, 3], seen.Order());
        // An empty range gives back its minimum.
        Assert.Equal(5, Rng.Range(5, 5));
        for (int i = 0; i < 2000; i++) Assert.InRange(Rng.Range(1f, 2f), 1f, 2f);

        var a = new RandomSource(7);
        var b = new RandomSource(7);
        for (int i = 0; i < 100; i++) Assert.Equal(a.NextUInt(), b.NextUInt());
    }

    [Fact]
    public void NeighbouringSeedsShareNoDrawsEvenWhenShifted()
    {
        var first = new RandomSource(1);
        var a = Enumerable.Range(0, 64).Select(_ => first.NextUInt()).ToArray();
        var second = new RandomSource(2);
        var b = Enumerable.Range(0, 64).Select(_ => second.NextUInt()).ToArray();
        // Seed 2 must not be seed 1 a draw or two further on.
        Assert.Empty(a.Intersect(b));
    }
}
