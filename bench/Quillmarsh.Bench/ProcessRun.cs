using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Quillmarsh.Bench;

/// <summary>
/// Whole-process figures, start-up included, by launching the game program itself:
/// `process shift [--runs N] [--exe PATH]...` plays a 10-minute classic bot game headless and compares
/// its wall time with real time; `process title [--runs N] [--exe PATH]...` (under xvfb-run) times the
/// launch until the title is on screen, cold (a fresh data folder) and warm (the same folder again).
/// Several --exe give side-by-side figures, run in turn so machine load falls on each alike.
/// </summary>
public static partial class ProcessRun
{
    public const int ShiftFrames = 36000;

    public static int Run(string[] args)
    {
        if (args.Length == 0) { Console.Error.WriteLine("process shift|title [--runs N] [--exe PATH]..."); return 2; }
        int runs = 3;
        var exes = new List<string>();
        for (int i = 1; i + 1 < args.Length; i++)
        {
            if (args[i] == "--runs") runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--exe") exes.Add(args[++i]);
        }
        if (exes.Count == 0) exes.Add(Path.Combine(AppContext.BaseDirectory, "Quillmarsh.Desktop"));
        return args[0] switch
        {
            "shift" => Shift(exes, runs),
            "title" => Title(exes, runs),
            _ => 2,
        };
    }

    private static int Shift(List<string> exes, int runs)
    {
        var walls = exes.Select(_ => new List<double>()).ToArray();
        for (int r = 0; r < runs; r++)
            for (int e = 0; e < exes.Count; e++)
            {
                string data = FreshDir();
                var sw = Stopwatch.StartNew();
                var (code, output) = RunToEnd(exes[e], "--headless", "--play", "--bot", "--frames", ShiftFrames.ToString(CultureInfo.InvariantCulture), "--seed", "1", "--data-dir", data);
                sw.Stop();
                Directory.Delete(data, true);
                if (code != 0) { Console.Error.WriteLine($"{exes[e]} exited with {code}: {output}"); return 1; }
                walls[e].Add(sw.Elapsed.TotalSeconds);
            }
        double seconds = ShiftFrames / 60.0;
        for (int e = 0; e < exes.Count; e++)
        {
            double median = Median(walls[e]);
            Console.WriteLine(FormattableString.Invariant(
                $"{exes[e]}: {seconds:0} s classic bot game headless, whole process: median {median:0.00} s wall of {runs} ({string.Join(" ", walls[e].Select(w => w.ToString("0.00", CultureInfo.InvariantCulture)))}), {seconds / median:0}x faster than real time"));
        }
        return 0;
    }

    private static int Title(List<string> exes, int runs)
    {
        var cold = exes.Select(_ => new List<double>()).ToArray();
        var warm = exes.Select(_ => new List<double>()).ToArray();
        for (int r = 0; r < runs; r++)
            for (int e = 0; e < exes.Count; e++)
            {
                string data = FreshDir();
                double? c = TimeToTitle(exes[e], data), w = TimeToTitle(exes[e], data);
                Directory.Delete(data, true);
                if (c is null || w is null) return 1;
                cold[e].Add(c.Value);
                warm[e].Add(w.Value);
            }
        for (int e = 0; e < exes.Count; e++)
            Console.WriteLine(FormattableString.Invariant(
                $"{exes[e]}: title on screen after launch: cold median {Median(cold[e]):0} ms ({string.Join(" ", cold[e])}), warm median {Median(warm[e]):0} ms ({string.Join(" ", warm[e])})"));
        return 0;
    }

    /// <summary>Launches the program and waits for its log line saying the main scene is on screen.</summary>
    private static double? TimeToTitle(string exe, string data)
    {
        using var p = Start(exe, "--data-dir", data);
        double? ms = null;
        string? line;
        while ((line = p.StandardError.ReadLine()) is not null)
        {
            var m = TitleLine().Match(line);
            if (m.Success) { ms = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture); break; }
        }
        if (!p.HasExited) p.Kill();
        p.WaitForExit();
        if (ms is null) Console.Error.WriteLine($"{exe} never said the title was on screen (is there a display?)");
        return ms;
    }

    [GeneratedRegex(@"^scene Main on screen (\d+) ms after launch")]
    private static partial Regex TitleLine();

    private static Process Start(string exe, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    private static (int code, string output) RunToEnd(string exe, params string[] args)
    {
        using var p = Start(exe, args);
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output + err.Result);
    }

    private static string FreshDir()
    {
        string dir = Path.Combine(Path.GetTempPath(), "quillmarsh-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }
}
