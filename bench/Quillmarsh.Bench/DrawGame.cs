using System.Diagnostics;
using static Quillmarsh.Bench.DriverClock;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Quillmarsh.Desktop.Drawing;
using Quillmarsh.Engine;
using Quillmarsh.Game;

namespace Quillmarsh.Bench;

/// <summary>
/// Drawing a bot game at its busiest, in a real window, uncapped: the game is played without drawing
/// up to the busy moment (--at seconds), then drawn frame by frame while play goes on.
/// `xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench/Quillmarsh.Bench -- draw-game [--size WxH] [--at S] [--frames N] [--msaa] [--no-smoothing] [--merging] [--stages] [--ui-share] [--screenshot PATH]`.
/// `--alloc-stacks` lists what the measured frames' drawing allocates, with the call stacks that did.
/// `draw-game --scan S` plays S seconds headless and prints the second with the most meshes in the main camera's view.
/// `--stages` waits for the driver after each stage of a frame and prints what each took (slower overall:
/// the stages no longer overlap). `--ui-share` leaves the interface out of every other frame and prints
/// what the frames with it took against those without, both from the same stretch of time.
/// </summary>
public static class DrawGame
{
    /// <summary>Where `--scan 600` finds the most meshes in view for seed 1 (a break room); scan again when the game changes.</summary>
    public const float BusiestSecond = 43f;

    public static int Run(string[] args)
    {
        if (args.Contains(AllocationStacks.RecordFlag)) return AllocationStacks.Record(["draw-game", .. args]);
        bool marks = args.Contains(AllocationStacks.MarkFlag);
        int frames = 600, width = 1280, height = 720, seed = 1;
        float at = BusiestSecond;
        bool? msaa = null;
        for (int i = 0; i < args.Length; i++)
        {
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--frames": frames = int.Parse(next!, CultureInfo.InvariantCulture); i++; break;
                case "--at": at = float.Parse(next!, CultureInfo.InvariantCulture); i++; break;
                case "--seed": seed = int.Parse(next!, CultureInfo.InvariantCulture); i++; break;
                case "--size":
                    var p = next!.Split('x');
                    width = int.Parse(p[0], CultureInfo.InvariantCulture);
                    height = int.Parse(p[1], CultureInfo.InvariantCulture);
                    i++;
                    break;
                case "--msaa": msaa = true; break;
                case "--no-msaa": msaa = false; break;
                case "--scan": return Scan(float.Parse(next!, CultureInfo.InvariantCulture), seed);
            }
        }
        bool useMsaa = msaa ?? false, smooth = !args.Contains("--no-smoothing");
        Log.EchoToStderr = false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (useMsaa) Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, "Quillmarsh draw game");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("no window (run under xvfb-run)");
            return 1;
        }
        Raylib.SetTargetFPS(0);
        var times = new double[frames];
        double sim = 0;
        long allocatedSimulating = 0, allocatedDrawing = 0, mostDrawing = 0;
        int framesDrawingAllocated = 0;
        int meshes = 0;
        long draws = 0, triangles = 0, backSkipped = 0, trianglesBackSkipped = 0;
        bool merge = args.Contains("--merging");
        int shot = Array.IndexOf(args, "--screenshot");
        string? shotPath = shot >= 0 && shot + 1 < args.Length ? args[shot + 1] : null;
        bool stages = args.Contains("--stages");
        // Every other frame without the interface: what it costs, from frames drawn side by side.
        bool uiShare = args.Contains("--ui-share");
        var withUi = new List<double>();
        var withoutUi = new List<double>();
        double uiThreadMs = 0, edgesDoneAt = 0;
        int uiFrames = 0;
        var stageTimes = new Dictionary<string, double>();
        var stageCpu = new Dictionary<string, double>();
        double cpuMark = 0;
        var stageOrder = new List<string>();
        var stageClock = new Stopwatch();
        bool measuring = false;
        void Mark(string stage)
        {
            Rlgl.DrawRenderBatchActive();
            GlFinish();
            if (measuring)
            {
                if (!stageTimes.ContainsKey(stage)) { stageTimes[stage] = 0; stageCpu[stage] = 0; stageOrder.Add(stage); }
                stageTimes[stage] += stageClock.Elapsed.TotalMilliseconds;
                stageCpu[stage] += ProcessCpuMs() - cpuMark;
            }
            cpuMark = ProcessCpuMs();
            stageClock.Restart();
        }
        using (var renderer = new SceneRenderer { SmoothEdges = smooth, MergeStillParts = merge })
        {
            if (stages) renderer.StageDone = Mark;
            else if (uiShare)
                renderer.StageDone = stage =>
                {
                    if (stage == "edges") edgesDoneAt = ThreadCpuMs();
                    else if (stage == "ui" && renderer.DrawsInterface && measuring) { uiThreadMs += ThreadCpuMs() - edgesDoneAt; uiFrames++; }
                };
            var world = Start(seed, width, height);
            int pre = (int)MathF.Ceiling(at * 60f);
            for (int f = 0; f < pre; f++) world.Frame(1f / 60f);
            meshes = CountMeshesInView(world);
            var sw = new Stopwatch();
            // The marks' own first event makes the runtime's event machinery: not in a measured frame.
            if (marks) { AllocationStacks.From(); AllocationStacks.To(); }
            // A few drawn frames first: uploads and atlases are made on first use.
            for (int f = -30; f < frames; f++)
            {
                sw.Restart();
                long before = GC.GetAllocatedBytesForCurrentThread();
                world.Frame(1f / 60f);
                double t1 = sw.Elapsed.TotalMilliseconds;
                long simulated = GC.GetAllocatedBytesForCurrentThread();
                measuring = f >= 0;
                if (stages) { GlFinish(); stageClock.Restart(); cpuMark = ProcessCpuMs(); }
                renderer.DrawsInterface = !uiShare || (f & 1) == 0 || f == frames - 1;
                if (marks && measuring) AllocationStacks.From();
                Raylib.BeginDrawing();
                renderer.Draw(world);
                if (f == frames - 1 && shotPath is not null)
                {
                    // The last frame measured, as it stood before the swap.
                    var img = Raylib.LoadImageFromScreen();
                    Raylib.ExportImage(img, shotPath);
                    Raylib.UnloadImage(img);
                }
                Raylib.EndDrawing();
                if (marks && measuring) AllocationStacks.To();
                if (stages) Mark("present");
                double t2 = sw.Elapsed.TotalMilliseconds;
                if (f < 0) continue;
                allocatedSimulating += simulated - before;
                long drawn = GC.GetAllocatedBytesForCurrentThread() - simulated;
                allocatedDrawing += drawn;
                if (drawn > 0) { framesDrawingAllocated++; mostDrawing = Math.Max(mostDrawing, drawn); }
                draws += renderer.MeshDraws;
                triangles += renderer.Triangles;
                backSkipped += renderer.BackSkipped;
                trianglesBackSkipped += renderer.TrianglesBackSkipped;
                times[f] = t2;
                sim += t1;
                (renderer.DrawsInterface ? withUi : withoutUi).Add(t2 - t1);
            }
            BenchGame.Stop(world);
            Console.WriteLine($"merged groups built: {renderer.MergedGroupsBuilt}");
        }
        Raylib.CloseWindow();
        if (stages)
        {
            Console.WriteLine("stages (ms a frame): " + string.Join(", ", stageOrder.Select(k => FormattableString.Invariant($"{k} {stageTimes[k] / frames:0.00}"))));
            Console.WriteLine("processor time (ms a frame, all threads): " + string.Join(", ", stageOrder.Select(k => FormattableString.Invariant($"{k} {stageCpu[k] / frames:0.00}")))
                + FormattableString.Invariant($", total {stageCpu.Values.Sum() / frames:0.00}"));
        }
        if (uiShare)
        {
            withUi.Sort();
            withoutUi.Sort();
            Console.WriteLine(FormattableString.Invariant(
                $"interface: drawing {withUi[withUi.Count / 2]:0.00} ms a frame with it, {withoutUi[withoutUi.Count / 2]:0.00} ms without (medians of alternate frames), mean {withUi.Average() - withoutUi.Average():0.00} ms more; handing it to the driver {uiThreadMs / Math.Max(1, uiFrames):0.000} ms of the drawing thread's processor time"));
        }
        Array.Sort(times);
        double total = times.Sum();
        Console.WriteLine(FormattableString.Invariant(
            $"bot game (seed {seed}) from {at:0} s, {meshes} meshes in view ({draws / frames} drawn, {triangles / frames} triangles; {backSkipped / frames} closed with {trianglesBackSkipped / frames} triangles, their backs skipped), at {width}x{height}{(useMsaa ? ", 4x MSAA" : "")}{(smooth ? ", edges smoothed" : "")}"));
        Console.WriteLine(FormattableString.Invariant(
            $"{frames} frames: {frames / (total / 1000):0.0} fps, mean {total / frames:0.00} ms, median {times[frames / 2]:0.00} ms, 95th {times[(int)(frames * 0.95)]:0.00} ms; simulate {sim / frames:0.000} ms a frame"));
        // Apart, so what the drawing allocates shows on its own; and in how many frames, since a first
        // sight of a mesh or a texture spread over the run reads as a per-frame cost.
        Console.WriteLine(FormattableString.Invariant(
            $"allocated a frame: {(allocatedSimulating + allocatedDrawing) / (double)frames:0} B, of it simulating {allocatedSimulating / (double)frames:0} B, drawing {allocatedDrawing / (double)frames:0} B (in {framesDrawingAllocated} of {frames} frames, at most {mostDrawing} B)"));
        return 0;
    }

    private static World Start(int seed, int width, int height)
    {
        Log.EchoToStderr = false;
        Globals.SetInitialValues();
        EventRouter.Clear();
        DevStart.Play = true;
        DevStart.BotSeed = seed;
        var world = new World(seed);
        world.Screen.Width = width;
        world.Screen.Height = height;
        GameArt.Register();
        GameScenes.Register(world);
        world.Scenes.LoadNow(GameScenes.Loader);
        return world;
    }

    private static int CountMeshes(World world)
    {
        int n = 0;
        foreach (var go in world.Objects)
        {
            if (go.IsDestroyed || !go.activeInHierarchy) continue;
            foreach (var c in go.Components)
                if (c is MeshRenderer { enabled: true, mesh: not null }) n++;
        }
        return n;
    }

    /// <summary>Meshes the main camera can see: what the drawing pays for, where a count of all would take in the rooms behind it.</summary>
    private static int CountMeshesInView(World world)
    {
        var cam = Camera.main;
        if (cam is null) return 0;
        var t = cam.transform;
        Vector3 eye = t.position, forward = t.forward, right = t.right, up = t.up;
        float tanY = MathF.Tan(cam.fieldOfView * 0.5f * Mathq.Deg2Rad), tanX = tanY * cam.aspect;
        int n = 0;
        foreach (var go in world.Objects)
        {
            if (go.IsDestroyed || !go.activeInHierarchy || (cam.cullingMask & (1 << go.layer)) == 0) continue;
            foreach (var c in go.Components)
            {
                if (c is not MeshRenderer { enabled: true, mesh: { } mesh } r) continue;
                if (mesh.BoundsMin == mesh.BoundsMax && mesh.vertices.Length > 0) mesh.RecalculateBounds();
                var m = r.transform.localToWorldMatrix;
                var centre = Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) * 0.5f, m);
                float scale = MathF.Max(MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length()), new Vector3(m.M31, m.M32, m.M33).Length());
                float radius = (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f * scale;
                var v = centre - eye;
                float z = Vector3.Dot(v, forward);
                if (z < cam.nearClipPlane - radius || z > cam.farClipPlane + radius) continue;
                if (MathF.Abs(Vector3.Dot(v, right)) > z * tanX + radius * MathF.Sqrt(1 + tanX * tanX)) continue;
                if (MathF.Abs(Vector3.Dot(v, up)) > z * tanY + radius * MathF.Sqrt(1 + tanY * tanY)) continue;
                n++;
            }
        }
        return n;
    }

    private static int Scan(float seconds, int seed)
    {
        var world = Start(seed, 1280, 720);
        int best = 0, bestSecond = 0;
        for (int s = 1; s <= seconds; s++)
        {
            for (int f = 0; f < 60; f++) world.Frame(1f / 60f);
            int n = CountMeshesInView(world);
            if (n > best) { best = n; bestSecond = s; }
            if (s % 10 == 0) Console.WriteLine($"{s} s: {n} meshes in view ({CountMeshes(world)} showing anywhere)");
        }
        Console.WriteLine($"busiest: {best} meshes in view at {bestSecond} s");
        BenchGame.Stop(world);
        return 0;
    }
}
