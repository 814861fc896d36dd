using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quillmarsh.Engine;

namespace Quillmarsh.Bench;

/// <summary>
/// Per-frame cost and allocations of the presentation updates in the busy scene: the UI (layout and
/// pointer handling, with the mouse moving over the buttons), the particle and trail step, the
/// animators, and the whole world frame.
/// </summary>
[MemoryDiagnoser]
public class UpdateBenchmarks
{
    private World _world = null!;
    private UISystem _ui = null!;
    private EffectsSystem _effects = null!;
    private AnimatorSystem _animators = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(1);
        _world.Scenes.Register(0, "Busy", BusyScene.Build);
        _world.Scenes.LoadNow(0);
        for (int i = 0; i < 20; i++)
        {
            var bird = new GameObject($"Bird{i}");
            // The animated bone carries the bird's parts, as the game's do, so each pose change
            // reaches a subtree (and its meshes) the way it does in play.
            var grafx = new GameObject("Grafx", bird.transform);
            foreach (var part in new[] { "Body", "Head", "Beak", "EyeL", "EyeR", "WingL", "WingR", "Tail" })
            {
                var p = Shapes.Create(PrimitiveType.Sphere, part, Color.White);
                p.transform.SetParent(grafx.transform, false);
            }
            var a = bird.AddComponent<Animator>();
            a.controller = Controller;
        }
        for (int i = 0; i < 120; i++) Step();
        _ui = _world.GetSystem<UISystem>();
        _effects = _world.GetSystem<EffectsSystem>();
        _animators = _world.GetSystem<AnimatorSystem>();
    }

    private static readonly AnimatorController Controller = MakeController();

    private static AnimatorController MakeController()
    {
        var c = new AnimatorController("Bench Bird");
        c.AddTrigger("Hop");
        var idle = c.AddState("Idle", 1f, true, AnimatorPoses.Pulse("Grafx", 0.05f));
        var hop = c.AddState("Hop", 0.4f, false, AnimatorPoses.Hop("Grafx", 0.5f));
        c.AddTransition(idle, hop).When("Hop");
        c.AddTransition(hop, idle).AfterExitTime();
        return c;
    }

    private void Step()
    {
        _frame++;
        // The mouse sweeps across the button column and clicks now and then.
        float x = 1280 - 60 - (_frame % 40) * 8, y = 720 - 30 - (_frame % 10) * 48;
        _world.Input.SetMouse(new Vector2(x, y), _frame % 30 < 3);
        _world.Frame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Description = "UI update (layout + pointers + layout)")]
    public void UiUpdate()
    {
        _world.MakeCurrent();
        _ui.BeforeUpdate();
        _ui.AfterLateUpdate();
    }

    [Benchmark(Description = "Particles and trail step (500 particles)")]
    public void ParticlesUpdate()
    {
        _world.MakeCurrent();
        _effects.AfterLateUpdate();
    }

    [Benchmark(Description = "Animators (20, 8 parts under each animated bone)")]
    public void AnimatorsUpdate()
    {
        _world.MakeCurrent();
        _animators.AfterUpdate();
    }

    [Benchmark(Description = "Whole frame of the busy scene")]
    public void WholeFrame() => Step();
}
