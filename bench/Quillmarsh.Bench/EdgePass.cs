using System.Diagnostics;
using static Quillmarsh.Bench.DriverClock;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Quillmarsh.Desktop.Drawing;

namespace Quillmarsh.Bench;

/// <summary>
/// The edge-smoothing pass alone, over a saved picture (a `draw-game --screenshot`), in a window the
/// picture's size: `xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench/Quillmarsh.Bench -- edges PICTURE [--rounds N] [PIXEL-SHADER-FILE ...]`.
/// With shader files, each stands in for the pass's pixel shader and all are timed in turn, round
/// after round, so a busy machine slows them alike; medians and minimums per pass are printed.
/// </summary>
public static class EdgePass
{
    public static int Run(string[] args)
    {
        if (args.Length == 0) { Console.Error.WriteLine("edges PICTURE [--rounds N] [PIXEL-SHADER-FILE ...]"); return 2; }
        string picture = args[0];
        int rounds = 15;
        var files = new List<string>();
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--rounds" && i + 1 < args.Length) rounds = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else files.Add(args[i]);
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var img = Raylib.LoadImage(picture);
        int w = img.Width, h = img.Height;
        if (w == 0) { Console.Error.WriteLine($"cannot read {picture}"); return 1; }
        Raylib.InitWindow(w, h, "Quillmarsh edges");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("no window (run under xvfb-run)"); return 1; }
        Raylib.SetTargetFPS(0);
        // The picture goes into a render texture, as the view does.
        var view = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(view.Texture, TextureFilter.Bilinear);
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.BeginTextureMode(view);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, w, h), new Rectangle(0, 0, w, h), Vector2.Zero, 0, Color.White);
        Raylib.EndTextureMode();
        var names = files.Count == 0 ? new List<string> { "built-in" } : files.Select(Path.GetFileName).ToList()!;
        var passes = files.Count == 0 ? [new EdgeSmoothing()] : files.Select(f => new EdgeSmoothing(File.ReadAllText(f))).ToArray();
        var wall = passes.Select(_ => new List<double>()).ToArray();
        var cpu = passes.Select(_ => new List<double>()).ToArray();
        // The game's own vignette.
        var tint = new Vector4(0.1f, 0.06f, 0.16f, 0.22f);
        var radii = new Vector2(0.55f, 1.1f);
        const int perRound = 10;
        for (int r = -1; r < rounds; r++)
        {
            Raylib.BeginDrawing();
            for (int i = 0; i < passes.Length; i++)
            {
                GlFinish();
                var sw = Stopwatch.StartNew();
                double c0 = ProcessCpuMs();
                for (int k = 0; k < perRound; k++) passes[i].Draw(view.Texture, tint, radii);
                GlFinish();
                if (r < 0) continue; // the first round warms up
                wall[i].Add(sw.Elapsed.TotalMilliseconds / perRound);
                cpu[i].Add((ProcessCpuMs() - c0) / perRound);
            }
            Raylib.EndDrawing();
        }
        Console.WriteLine($"edge pass over {picture} ({w}x{h}), {rounds} rounds of {perRound}:");
        for (int i = 0; i < passes.Length; i++)
        {
            wall[i].Sort();
            cpu[i].Sort();
            Console.WriteLine(FormattableString.Invariant(
                $"  {names[i],-16} median {wall[i][rounds / 2]:0.000} ms (fastest {wall[i][0]:0.000}), processor time {cpu[i][rounds / 2]:0.00} ms a pass"));
            passes[i].Dispose();
        }
        Raylib.UnloadTexture(tex);
        Raylib.UnloadRenderTexture(view);
        Raylib.CloseWindow();
        return 0;
    }
}
