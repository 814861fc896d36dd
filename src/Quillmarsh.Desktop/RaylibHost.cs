using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Quillmarsh.Desktop.Drawing;
using Quillmarsh.Engine;

namespace Quillmarsh.Desktop;

/// <summary>
/// The window: runs the world at the display's pace, feeds it the mouse and keys, draws it, and
/// saves the last frame as a PNG when asked. A run with a frame count uses fixed 1/60 s frames so
/// scripted runs and screenshots don't depend on how fast the machine draws.
/// </summary>
public sealed class RaylibHost(World world, Options options)
{
    /// <summary>Called once the window and its sound device exist, just before the first scene is built.</summary>
    public Action? BeforeFirstScene { get; init; }

    public int Run()
    {
        RouteRaylibLog();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        world.Time.TargetFrameRate = options.FpsCap;
        // No multisampling: the renderer smooths edges itself, at a fraction of the cost.
        var flags = ConfigFlags.ResizableWindow;
        if (options.FpsCap > 0) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, "Quillmarsh");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("quillmarsh: could not open a window (is there a display?)");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        int cap = world.Time.TargetFrameRate;
        Raylib.SetTargetFPS(cap);
        int exit = 0;
        using (var renderer = new SceneRenderer())
        {
            RaylibAudioBackend.Install(world);
            BeforeFirstScene?.Invoke();
            world.Scenes.LoadNow(Quillmarsh.Game.GameScenes.Loader);
            bool focused = true;
            int frame = 0;
            int shownScene = -1;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            int monitor = Raylib.GetCurrentMonitor();
            // A display that tells no size (a virtual one) counts as the window's.
            int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
            world.Platform.DisplayWidth = mw > 0 ? mw : world.Screen.Width;
            world.Platform.DisplayHeight = mh > 0 ? mh : world.Screen.Height;
            // What the window's own part of a frame allocates once warm (all but the world's frame),
            // for the summary when allocations are watched; warm also means the glyph atlases are built.
            bool watch = options.Extra.ContainsKey("--alloc-watch");
            long windowBytes = 0, frameStart = 0, worldStart = 0, worldEnd = 0;
            bool counting = false, focusMoved = false;
            int windowFrames = 0, warmAt = watch ? world.GetSystem<AllocationWatch>().WarmAt : 0;
            if (watch)
                world.SummaryFields.Add(("window_bytes_per_frame", () => windowFrames == 0 ? "-"
                    : (windowBytes / (double)windowFrames).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)));
            while (!Raylib.WindowShouldClose() && !world.Platform.QuitRequested)
            {
                if (watch)
                {
                    long now = GC.GetAllocatedBytesForCurrentThread();
                    // A frame in which the window lost or got focus is left out: the game pauses and saves then.
                    if (counting && !focusMoved) { windowBytes += now - frameStart - (worldEnd - worldStart); windowFrames++; }
                    focusMoved = false;
                    // The frame to come counts when it starts warm, with the atlases already built.
                    counting = frame >= warmAt && renderer.AtlasesReady;
                    frameStart = now;
                }
                if (world.Platform.ResolutionRequest is { } wanted)
                {
                    // The desktop keeps its window: a size asked for is applied, full screen is not forced.
                    world.Platform.ResolutionRequest = null;
                    Raylib.SetWindowSize(wanted.width, wanted.height);
                }
                frame++;
                bool last = options.Frames is int n && frame >= n;
                world.Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
                world.Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
                bool nowFocused = Raylib.IsWindowFocused();
                if (nowFocused != focused)
                {
                    focused = nowFocused;
                    focusMoved = true;
                    world.ApplicationPause(!focused);
                }
                FeedInput();
                float dt = options.Frames.HasValue ? HeadlessHost.FrameTime : Raylib.GetFrameTime();
                if (world.Time.TargetFrameRate != cap) Raylib.SetTargetFPS(cap = world.Time.TargetFrameRate);
                worldStart = GC.GetAllocatedBytesForCurrentThread();
                world.Frame(dt);
                worldEnd = GC.GetAllocatedBytesForCurrentThread();

                Raylib.BeginDrawing();
                renderer.Draw(world);
                if (last && options.ScreenshotPath is not null) exit = SaveScreenshot(options.ScreenshotPath) ? 0 : 1;
                Raylib.EndDrawing();
                if (world.Scenes.ActiveIndex != shownScene)
                {
                    // How long a player waits for each scene, from the launch of the process.
                    shownScene = world.Scenes.ActiveIndex;
                    double ms = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                    Log.Info(FormattableString.Invariant($"scene {world.Scenes.ActiveName} on screen {ms:0} ms after launch"));
                }
                if (last) break;
            }
            clock.Stop();
            string fps = (frame / Math.Max(clock.Elapsed.TotalSeconds, 1e-6)).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
            world.SummaryFields.Add(("fps", () => fps));
            world.ApplicationQuit();
        }
        Raylib.CloseWindow();
        return exit;
    }

    // Raylib's own lines ------------------------------------------------------------------------

    /// <summary>Raylib prints to stdout, which is the summary's; its lines go to the game's log instead.</summary>
    public static unsafe void RouteRaylibLog() => Raylib.SetTraceLogCallback(&RaylibLine);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static unsafe void RaylibLine(int level, sbyte* text, sbyte* args)
    {
        string message = "raylib: " + Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
        switch ((TraceLogLevel)level)
        {
            case TraceLogLevel.Error or TraceLogLevel.Fatal: Log.Error(message); break;
            case TraceLogLevel.Warning: Log.Warning(message); break;
            default: Log.Info(message); break;
        }
    }

    // The display ---------------------------------------------------------------------------------

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    /// <summary>
    /// Whether a window can open: without a display the window library fails inside its start and
    /// the process dies there, so look first (on Linux: can the X display be reached?).
    /// </summary>
    public static bool DisplayAvailable()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        try
        {
            IntPtr d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return false;
            XCloseDisplay(d);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Null when a screenshot can be written to the path at the end of the run; otherwise why not.</summary>
    public static string? CheckScreenshotPath(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return e.Message; }
        if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return "the file name must end in .png";
        if (Directory.Exists(full)) return "that is a folder";
        string dir = Path.GetDirectoryName(full)!;
        string probe = Path.Combine(dir, $".quillmarsh-probe-{Environment.ProcessId}");
        try
        {
            Directory.CreateDirectory(dir);
            using (File.Create(probe, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"can't create a file in {dir}";
        }
    }

    private void FeedInput()
    {
        var input = world.Input;
        if (input.Scripted) return;
        int h = world.Screen.Height;
        var m = Raylib.GetMousePosition();
        input.SetMouse(new Vector2(m.X, h - m.Y),
            Raylib.IsMouseButtonDown(MouseButton.Left),
            Raylib.IsMouseButtonDown(MouseButton.Right),
            Raylib.IsMouseButtonDown(MouseButton.Middle));
        input.SetKey(KeyCode.Escape, Raylib.IsKeyDown(KeyboardKey.Escape) || Raylib.IsKeyDown(KeyboardKey.Back) || Raylib.IsMouseButtonDown(MouseButton.Back));
        input.SetKey(KeyCode.Space, Raylib.IsKeyDown(KeyboardKey.Space));
        input.SetKey(KeyCode.Return, Raylib.IsKeyDown(KeyboardKey.Enter));
        input.SetKey(KeyCode.Backspace, Raylib.IsKeyDown(KeyboardKey.Backspace));
        input.SetKey(KeyCode.P, Raylib.IsKeyDown(KeyboardKey.P));
        input.SetKey(KeyCode.M, Raylib.IsKeyDown(KeyboardKey.M));
        input.SetKey(KeyCode.Tab, Raylib.IsKeyDown(KeyboardKey.Tab));
        input.SetKey(KeyCode.F12, Raylib.IsKeyDown(KeyboardKey.F12));
        input.SetKey(KeyCode.Left, Raylib.IsKeyDown(KeyboardKey.Left));
        input.SetKey(KeyCode.Right, Raylib.IsKeyDown(KeyboardKey.Right));
        input.SetKey(KeyCode.Up, Raylib.IsKeyDown(KeyboardKey.Up));
        input.SetKey(KeyCode.Down, Raylib.IsKeyDown(KeyboardKey.Down));
        // Typed text, as the keyboard layout makes it (the name entry reads it).
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            if (c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) input.TypeText(char.ConvertFromUtf32(c));
    }

    private static bool SaveScreenshot(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            if (!ok) Console.Error.WriteLine($"quillmarsh: could not write screenshot {full}");
            else Log.Info($"screenshot saved to {full}");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"quillmarsh: could not write screenshot {path}: {e.Message}");
            return false;
        }
    }
}
