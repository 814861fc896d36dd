using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Quillmarsh.Tools;

/// <summary>
/// Plays many headless bot sessions side by side (from the title: menus, games, results and the next
/// game, as a player would), each with its own seed and data folder and each
/// bounded in real time, then prints what they said and fails when any figure is out of bounds:
/// games that crashed or ran out of time, exceptions, errors, stuck games, heap growth, and no break
/// taken at all. Odd seeds start from an empty data folder, so the bot plays the intro first; even
/// seeds start with the intro seen, so even a short session reaches the shifts and their breaks.
/// </summary>
public static class GameSoak
{
    private sealed record Game(int Seed, int ExitCode, bool TimedOut, TimeSpan Took, string Stdout, string Stderr)
    {
        public Match Summary => Regex.Match(Stdout, @"^frames=(\d+) .*$", RegexOptions.Multiline);
        public long? Field(string key)
        {
            var m = Regex.Match(Stdout, $@"\b{key}=([\d.]+)");
            return m.Success ? (long)double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : null;
        }
    }

    public static int Main(string[] args)
    {
        int games = 8, minutes = 10, parallel = Math.Max(1, Environment.ProcessorCount / 2), seedBase = 1;
        int stuckSeconds = 60, maxGrowthMb = 16;
        int? timeoutSeconds = null;
        for (int i = 0; i < args.Length; i++)
        {
            int Next() => i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v > 0
                ? v : throw new ArgumentException($"{args[i - 1]} needs a positive whole number");
            try
            {
                switch (args[i])
                {
                    case "--games": games = Next(); break;
                    case "--minutes": minutes = Next(); break;
                    case "--parallel": parallel = Next(); break;
                    case "--seed": seedBase = Next(); break;
                    case "--timeout": timeoutSeconds = Next(); break;
                    case "--stuck": stuckSeconds = Next(); break;
                    case "--max-heap-growth-mb": maxGrowthMb = Next(); break;
                    default: throw new ArgumentException($"unknown option {args[i]}");
                }
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine($"soak: {e.Message}");
                Console.Error.WriteLine("usage: soak [--games N] [--minutes M] [--parallel P] [--seed FIRST] [--timeout S] [--stuck S] [--max-heap-growth-mb MB]");
                return 2;
            }
        }
        int frames = minutes * 3600;
        // A headless game runs many times faster than real time; this only catches a game that hangs.
        var timeout = TimeSpan.FromSeconds(timeoutSeconds ?? 30 + minutes * 30);
        string game = Path.Combine(AppContext.BaseDirectory, "Quillmarsh.Desktop.dll");
        string root = Directory.CreateTempSubdirectory("quillmarsh-soak-").FullName;

        Console.WriteLine($"soak: {games} games of {minutes} min ({frames} frames), {parallel} at a time, seeds {seedBase}-{seedBase + games - 1}, {timeout.TotalSeconds:0} s each at most");
        var clock = Stopwatch.StartNew();
        var results = new ConcurrentBag<Game>();
        Parallel.For(0, games, new ParallelOptions { MaxDegreeOfParallelism = parallel }, i =>
        {
            int seed = seedBase + i;
            results.Add(Play(game, seed, frames, Path.Combine(root, seed.ToString(CultureInfo.InvariantCulture)), timeout));
        });
        var all = results.OrderBy(g => g.Seed).ToList();
        try { Directory.Delete(root, true); } catch (IOException) { }

        // What the games said.
        var errors = new Dictionary<string, int>();
        var warnings = new Dictionary<string, int>();
        int exceptions = 0;
        foreach (var g in all)
            foreach (var line in g.Stderr.Split('\n'))
            {
                if (Regex.IsMatch(line, @"\b[A-Z]\w*Exception\b|Unhandled exception")) exceptions++;
                if (line.StartsWith("error: ", StringComparison.Ordinal)) Count(errors, Kind(line[7..]));
                else if (line.StartsWith("warning: ", StringComparison.Ordinal)) Count(warnings, Kind(line[9..]));
            }
        var crashed = all.Where(g => !g.TimedOut && (g.ExitCode != 0 || !g.Summary.Success)).ToList();
        var timedOut = all.Where(g => g.TimedOut).ToList();
        var stuck = all.Where(g => g.Field("longest_idle_s") is long s && s > stuckSeconds).ToList();
        var heaps = all.Where(g => g.Field("heap_mark_kb") is not null && g.Field("heap_end_kb") is not null)
            .Select(g => (g.Seed, mark: g.Field("heap_mark_kb")!.Value, end: g.Field("heap_end_kb")!.Value)).ToList();
        var grown = heaps.Where(h => h.end - h.mark > maxGrowthMb * 1024L).ToList();
        long breaks = all.Sum(g => g.Field("breaks") ?? 0);
        // A minute past the title is enough for the first shift's break.
        bool breaksDue = all.Any(g => StartsPastTheIntro(g.Seed));

        Console.WriteLine($"games run: {all.Count} in {clock.Elapsed.TotalSeconds:0} s (longest {all.Max(g => g.Took.TotalSeconds):0.0} s); crashed {crashed.Count}, out of time {timedOut.Count}");
        Console.WriteLine($"breaks taken: {breaks}{(breaksDue && breaks == 0 ? " (none, though the sessions past the intro should reach one)" : "")}; highest shift reached {all.Max(g => g.Field("shift") ?? 0)}");
        Console.WriteLine($"exceptions: {exceptions}");
        Console.WriteLine($"errors: {errors.Values.Sum()}");
        foreach (var (kind, n) in errors.OrderByDescending(p => p.Value)) Console.WriteLine($"  {n,6}  {kind}");
        Console.WriteLine($"warnings: {warnings.Values.Sum()}");
        foreach (var (kind, n) in warnings.OrderByDescending(p => p.Value)) Console.WriteLine($"  {n,6}  {kind}");
        var idle = all.Select(g => g.Field("longest_idle_s") ?? 0).ToList();
        Console.WriteLine($"stuck games (no progress in {stuckSeconds} s of game time): {stuck.Count}; longest idle {(idle.Count > 0 ? idle.Max() : 0)} s");
        if (heaps.Count > 0)
            Console.WriteLine($"heap after a full collection, {HeapMark(frames) / 60} s in -> end: {Mb(heaps.Average(h => h.mark))} -> {Mb(heaps.Average(h => h.end))} MB on average, "
                + $"largest end {Mb(heaps.Max(h => h.end))} MB, largest growth {Mb(heaps.Max(h => h.end - h.mark))} MB (bound {maxGrowthMb} MB)");
        foreach (var g in crashed.Concat(timedOut).Take(5))
            Console.WriteLine($"  seed {g.Seed}: exit {g.ExitCode}{(g.TimedOut ? " (out of time)" : "")}: {Last(g.Stderr)}");
        foreach (var g in stuck.Take(5)) Console.WriteLine($"  seed {g.Seed}: stuck for {g.Field("longest_idle_s")} s");
        foreach (var h in grown.Take(5)) Console.WriteLine($"  seed {h.Seed}: heap {Mb(h.mark)} -> {Mb(h.end)} MB");

        bool ok = crashed.Count == 0 && timedOut.Count == 0 && exceptions == 0 && errors.Count == 0 && stuck.Count == 0 && grown.Count == 0
                  && heaps.Count == all.Count && (!breaksDue || breaks > 0);
        Console.WriteLine(ok ? "soak: passed" : "soak: FAILED");
        return ok ? 0 : 1;
    }

    private static Game Play(string game, int seed, int frames, string dataDir, TimeSpan timeout)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // From the title, as a player: the bot taps through the menus, plays, and plays again.
        foreach (var a in new[] { game, "--headless", "--bot", "--frames", frames.ToString(CultureInfo.InvariantCulture),
                     "--heap-at", HeapMark(frames).ToString(CultureInfo.InvariantCulture), "--seed", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", dataDir })
            psi.ArgumentList.Add(a);
        // The wipe of an empty folder leaves only the intro seen.
        if (StartsPastTheIntro(seed))
            foreach (var a in new[] { "--dev", "WipeProgress=true" }) psi.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        bool done = p.WaitForExit(timeout);
        if (!done)
        {
            p.Kill(true);
            p.WaitForExit();
        }
        return new Game(seed, done ? p.ExitCode : -1, !done, clock.Elapsed, stdout.Result, stderr.Result);
    }

    private static bool StartsPastTheIntro(int seed) => seed % 2 == 0;

    /// <summary>The frame of the first heap figure: two minutes in (menus seen, pools filled), or half way in a short game.</summary>
    private static int HeapMark(int frames) => Math.Min(7200, frames / 2);

    /// <summary>A log line with its numbers and paths blurred, so lines of one kind count together.</summary>
    private static string Kind(string message)
    {
        string k = Regex.Replace(message, @"/\S+", "PATH");
        k = Regex.Replace(k, @"\d+(\.\d+)?", "#");
        return k.Length > 100 ? k[..100] + "..." : k;
    }

    private static void Count(Dictionary<string, int> d, string key) => d[key] = d.GetValueOrDefault(key) + 1;

    private static string Mb(double kb) => (kb / 1024).ToString("0.0", CultureInfo.InvariantCulture);

    private static string Last(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? "";
}
