using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quillmarsh.Engine;
using Quillmarsh.Game;

namespace Quillmarsh.Bench;

/// <summary>
/// One whole frame of the play field (all steps and physics, no drawing) held at 12 birds and 2 live
/// scoops: the bird maker tops the field up to 12 and no further, and the two fingers drag, let go and
/// press again, so birds are scooped, flung and replaced at a steady rate however long it runs.
/// </summary>
[MemoryDiagnoser]
public class PlayFieldBench
{
    public const int Birds = 12;
    private World _world = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _world = BenchGame.Start(3, null);
        for (int i = 0; i < 80; i++) _world.Frame(1 / 60f);
        // Fuses that never burn down, so no bomb ends the game while the benchmark runs.
        Globals.bombFuseScalar = 1e9f;
        Globals.maxBirds = Birds;
        var field = MainScene.Field!;
        for (int i = Globals.birdCount; i < Birds; i++) field.Maker.MakeBirdAt((BirdTypes)(i % 4), new Vector3(-4f + i * 1.5f, 0, -3f));
        Globals.NumberOfPlayers = 2;
        var cam = Camera.main!;
        Vector2 Screen(Vector3 p) { var s = cam.WorldToScreenPoint(p); return new Vector2(s.X, s.Y); }
        _world.Input.SetFinger(0, Screen(PlayField.SpotPosition(2) + new Vector3(0, 0.5f, 0)));
        _world.Input.SetFinger(1, Screen(PlayField.SpotPosition(3) + new Vector3(0, 0.5f, 0)));
        for (int i = 0; i < 120; i++) _world.Frame(1 / 60f);
    }

    [Benchmark]
    public void Frame()
    {
        // Fingers move in small circles for two and a half seconds, then lift for half a second.
        _frame++;
        // The shift raises the cap as it goes and unserved orders send bombs that never burn down
        // here; the benchmark keeps the cap and sends none.
        Globals.maxBirds = Birds;
        Globals.frenzied = false;
        MainScene.Field!.Maker.MakeBombirds = 0;
        int phase = _frame % 180;
        if (phase >= 150)
        {
            _world.Input.ReleaseAllFingers();
            _world.Frame(1 / 60f);
            return;
        }
        var cam = Camera.main!;
        float a = _frame * 0.05f;
        var p0 = cam.WorldToScreenPoint(new Vector3(4f + MathF.Cos(a), 0, MathF.Sin(a)));
        var p1 = cam.WorldToScreenPoint(new Vector3(MathF.Sin(a), 0, -4f + MathF.Cos(a)));
        _world.Input.SetFinger(0, new Vector2(p0.X, p0.Y));
        _world.Input.SetFinger(1, new Vector2(p1.X, p1.Y));
        _world.Frame(1 / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // What the figure was measured on: it should still say 12.
        int birds = _world.Objects.Count(o => !o.IsDestroyed && o.activeInHierarchy && o.GetComponent<Bird>() is not null);
        Console.WriteLine($"birds at the end: {birds} ({Globals.birdCount} counted in play), scoops: {_world.Objects.Count(o => !o.IsDestroyed && o.activeInHierarchy && o.GetComponent<Scoop>() is not null)}");
        BenchGame.Stop(_world);
    }
}

/// <summary>One whole frame of a classic game played by the bot: spawns, flights, exits and orders at a player's pace.</summary>
[MemoryDiagnoser]
public class BotGameBench
{
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = BenchGame.Start(1, 1);
        Globals.bombFuseScalar = 1e9f;
        // Warm: the first orders are dealt and served, pools and lists have grown.
        for (int i = 0; i < 60 * 30; i++) _world.Frame(1 / 60f);
    }

    [Benchmark]
    public void Frame() => _world.Frame(1 / 60f);

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"orders completed {Globals.completedOrders}, failed {MainScene.Field?.Orders.FailedOrders}");
        BenchGame.Stop(_world);
    }
}
