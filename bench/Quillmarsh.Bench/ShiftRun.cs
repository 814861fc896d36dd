using System.Diagnostics;
using System.Globalization;
using Quillmarsh.Engine;
using Quillmarsh.Game;

namespace Quillmarsh.Bench;

/// <summary>
/// A classic shift played headless by the bot: wall time against the game time it covers, and the
/// cost of the busiest frames. `dotnet run -c Release --project bench/Quillmarsh.Bench -- shift [seconds] [seed] [data-dir] [--alloc-stacks]`;
/// --alloc-stacks lists what the warm frames allocate, with the call stacks that did (with --in-play,
/// only until the game is over); --alloc-frames lists each frame of play that allocated;
/// with a data folder the game saves its progress there as it plays, so the frames carry the saves.
/// </summary>
public static class ShiftRun
{
    /// <summary>The first shift's length; the clock that ends a shift is not in the game yet.</summary>
    public const float FirstShiftSeconds = 35f;

    public static int Run(string[] args)
    {
        float seconds = args.Length > 0 ? float.Parse(args[0], CultureInfo.InvariantCulture) : FirstShiftSeconds;
        int seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
        string? dataDir = args.Length > 2 && !args[2].StartsWith("--") ? args[2] : null;
        if (args.Contains(AllocationStacks.RecordFlag)) return AllocationStacks.Record(["shift", .. args]);
        bool marks = args.Contains(AllocationStacks.MarkFlag);
        // With --in-play the recording covers warm play only, up to the game's end.
        bool playOnly = args.Contains("--in-play");
        var world = BenchGame.Start(seed, seed, dataDir);
        // Into the main scene and the start of play.
        for (int i = 0; i < 90; i++) world.Frame(1 / 60f);

        int frames = (int)MathF.Ceiling(seconds * 60f);
        // Warm: after the first minute of play (the JIT has settled, the pools are filled).
        int warmFrom = Math.Min(frames / 2, 3600);
        var costs = new double[frames];
        // What the thread had allocated after each frame, to tell play from what follows it.
        var allocatedAfter = new long[frames];
        // The game ends before the run does (a lost game waits on its results): play lasts until the
        // score last moved.
        int playedTo = 0;
        var progress = (Globals.completedOrders, Globals.scoopedBirds);
        long allocBefore = GC.GetAllocatedBytesForCurrentThread(), allocWarm = 0;
        int gcBefore = GC.CollectionCount(0), gcWarm = 0;
        var total = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            if (i == warmFrom && marks) AllocationStacks.From();
            if (marks && playOnly && i > warmFrom && Globals.gameover) { AllocationStacks.To(); marks = false; }
            if (i == warmFrom) { allocWarm = GC.GetAllocatedBytesForCurrentThread(); gcWarm = GC.CollectionCount(0); }
            long t0 = Stopwatch.GetTimestamp();
            world.Frame(1 / 60f);
            costs[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            allocatedAfter[i] = GC.GetAllocatedBytesForCurrentThread();
            var now = (Globals.completedOrders, Globals.scoopedBirds);
            if (now != progress) { progress = now; playedTo = i + 1; }
        }
        total.Stop();
        if (marks) AllocationStacks.To();
        long allocEnd = GC.GetAllocatedBytesForCurrentThread();
        long alloc = allocEnd - allocBefore;
        int gcs = GC.CollectionCount(0) - gcBefore, gcsWarm = GC.CollectionCount(0) - gcWarm;
        double warmMean = costs[warmFrom..].Average();
        string warmPlay = "";
        if (playedTo > warmFrom)
        {
            int allocating = 0;
            for (int i = warmFrom; i < playedTo; i++)
                if (allocatedAfter[i] > (i == warmFrom ? allocWarm : allocatedAfter[i - 1])) allocating++;
            long inPlay = allocatedAfter[playedTo - 1] - allocWarm;
            if (args.Contains("--alloc-frames"))
                for (int i = warmFrom; i < playedTo; i++)
                {
                    long made = allocatedAfter[i] - (i == warmFrom ? allocWarm : allocatedAfter[i - 1]);
                    if (made > 0) Console.WriteLine(FormattableString.Invariant($"  frame {i} ({i / 60f:0.00} s): {made} B"));
                }
            warmPlay = FormattableString.Invariant(
                $"; in play (to {playedTo / 60} s): mean {costs[warmFrom..playedTo].Average():0.000} ms, {inPlay / (double)(playedTo - warmFrom):0.0} B allocated per frame, in {allocating} frames; after play {allocEnd - allocatedAfter[playedTo - 1]} B");
        }
        var sorted = costs.OrderBy(c => c).ToArray();
        double wall = total.Elapsed.TotalSeconds;
        Console.WriteLine(FormattableString.Invariant(
            $"shift: {seconds:0} s of game in {wall:0.00} s wall ({seconds / wall:0}x faster than real time), seed {seed}"));
        Console.WriteLine(FormattableString.Invariant(
            $"frame cost: median {sorted[frames / 2]:0.000} ms, p99 {sorted[(int)(frames * 0.99)]:0.000} ms, busiest {sorted[^1]:0.000} ms; {alloc / (double)frames:0} B allocated per frame"));
        Console.WriteLine(FormattableString.Invariant(
            $"warm (from {warmFrom / 60} s): mean {warmMean:0.000} ms a frame, busiest {costs[warmFrom..].Max():0.000} ms, {costs[warmFrom..].Count(c => c > 1.0)} frames over 1 ms, {(allocEnd - allocWarm) / (double)(frames - warmFrom):0.0} B allocated per frame; garbage collections: {gcs} in play, {gcsWarm} of them warm{warmPlay}"));
        Console.WriteLine(FormattableString.Invariant(
            $"orders completed {Globals.completedOrders}, failed {MainScene.Field?.Orders.FailedOrders}, score {Globals.scoopedBirds}, gameover {Globals.gameover}"));
        BenchGame.Stop(world);
        return 0;
    }
}
