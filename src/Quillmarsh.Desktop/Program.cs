using Quillmarsh.Desktop.Showcase;
using Quillmarsh.Engine;
using Quillmarsh.Game;

namespace Quillmarsh.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Options.ExtraOptions["--scene"] = true;
        Options.ExtraOptions["--play"] = false;
        Options.ExtraOptions["--drag"] = true;
        Options.ExtraOptions["--bot"] = false;
        Options.ExtraOptions["--lang"] = true;
        Options.ExtraOptions["--force"] = true;
        Options.ExtraOptions["--look"] = true;
        Options.ExtraOptions["--heap-at"] = true;
        Options.ExtraOptions["--alloc-watch"] = false;
        Options.ExtraOptions["--alloc-warm"] = true;
        var options = Options.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"quillmarsh: {error}");
            Console.Error.WriteLine(Options.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(Options.Usage);
            return 0;
        }

        if (options.Extra.TryGetValue("--scene", out var scene) && scene != UiTestScene.Name && DevScenes.Builder(scene!) is null)
        {
            Console.Error.WriteLine($"quillmarsh: unknown scene {scene} (known: {UiTestScene.Name} {string.Join(' ', DevScenes.Names)})");
            return 2;
        }

        var switches = new DebugSwitches();
        foreach (var dev in options.Dev)
            if (!switches.Set(dev, out var badSwitch))
            {
                Console.Error.WriteLine($"quillmarsh: {badSwitch}");
                return 2;
            }
        DebugSwitches.Current = switches;
        DevStart.Play = options.Extra.ContainsKey("--play") || switches.InstantPlay;
        if (options.Extra.TryGetValue("--drag", out var drag))
        {
            DevStart.Drag = ScriptedDrag.Parse(drag!);
            if (DevStart.Drag is null || !DevStart.Play)
            {
                Console.Error.WriteLine("quillmarsh: --drag needs --play and SPOT:X,Z, such as 2:3.5,-1");
                return 2;
            }
        }
        // With --play the bot plays the field at once; without, it starts from the title.
        if (options.Extra.ContainsKey("--bot")) DevStart.BotSeed = options.Seed;
        if (options.Extra.TryGetValue("--force", out var force))
        {
            if (!DevStart.Play || Array.IndexOf(DevStart.Forcings, force) < 0)
            {
                Console.Error.WriteLine($"quillmarsh: --force needs --play and one of {string.Join(' ', DevStart.Forcings)}");
                return 2;
            }
            DevStart.Force = force;
        }
        if (options.Extra.TryGetValue("--look", out var look))
        {
            if (DevStart.Play || Array.IndexOf(Menu.AllLookPlaces, look) < 0)
            {
                Console.Error.WriteLine($"quillmarsh: --look needs one of {string.Join(' ', Menu.AllLookPlaces)}, and no --play");
                return 2;
            }
            DevStart.Look = look;
        }
        if (options.Extra.TryGetValue("--lang", out var lang))
        {
            if (Array.IndexOf(SavedProgress.LanguageCodes, lang) < 0)
            {
                Console.Error.WriteLine($"quillmarsh: --lang needs one of {string.Join(' ', SavedProgress.LanguageCodes)}, not {lang}");
                return 2;
            }
            Init.LanguageOverride = lang;
        }
        // Checked before the run, so a bad path doesn't cost a whole run first.
        if (options.ScreenshotPath is not null && !options.Headless && RaylibHost.CheckScreenshotPath(options.ScreenshotPath) is { } badShot)
        {
            Console.Error.WriteLine($"quillmarsh: can't write a screenshot to {options.ScreenshotPath}: {badShot}");
            return 2;
        }
        if (!options.Headless && !RaylibHost.DisplayAvailable())
        {
            Console.Error.WriteLine("quillmarsh: no display: run with --headless, or under a virtual display");
            return 2;
        }
        int heapAt = 0;
        if (options.Extra.TryGetValue("--heap-at", out var heapAtText))
        {
            if (!options.Headless || !int.TryParse(heapAtText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out heapAt)
                || heapAt <= 0 || heapAt >= (options.Frames ?? 600))
            {
                Console.Error.WriteLine("quillmarsh: --heap-at needs --headless and a frame number below --frames");
                return 2;
            }
        }
        int warmAt = 0;
        if (options.Extra.TryGetValue("--alloc-warm", out var warmText)
            && (!options.Extra.ContainsKey("--alloc-watch") || !int.TryParse(warmText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out warmAt) || warmAt <= 0))
        {
            Console.Error.WriteLine("quillmarsh: --alloc-warm needs --alloc-watch and a positive frame number");
            return 2;
        }
        string? dataDir = DataPaths.Resolve(options.DataDir, out var noDataDir);
        if (dataDir is null)
        {
            Console.Error.WriteLine($"quillmarsh: {noDataDir}");
            return 2;
        }
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"quillmarsh: can't use data folder {dataDir}: {e.Message}");
            return 2;
        }
        Log.OpenFile(Path.Combine(dataDir, "quillmarsh.log"));

        using var world = new World(options.Seed);
        // Allocation figures vary from run to run, so they join the summary only when asked for.
        if (options.Extra.ContainsKey("--alloc-watch"))
        {
            AllocationWatch.Watch(world);
            if (warmAt > 0) world.GetSystem<AllocationWatch>().WarmAt = warmAt;
        }
        world.Screen.Width = options.Width;
        world.Screen.Height = options.Height;
        world.GetSystem<PrefsSystem>().Open(dataDir);
        // The sounds are made while the window opens; they are registered before the first scene.
        var sounds = Task.Run(SoundSet.BuildAll);
        void RegisterSounds()
        {
            var audio = world.GetSystem<AudioManager>();
            foreach (var clip in sounds.GetAwaiter().GetResult()) audio.RegisterClip(clip, SoundSet.GroupOf(clip));
        }
        GameArt.Register();
        GameScenes.Register(world);
        // A presentation test scene stands in for the game's first scene when asked for.
        if (scene == UiTestScene.Name) world.Scenes.Register(GameScenes.Loader, "UI Test", UiTestScene.Build);
        else if (scene is not null && DevScenes.Builder(scene) is { } dev) world.Scenes.Register(GameScenes.Loader, scene, dev);

        int code;
        if (options.Headless)
        {
            // Nothing is seen headless: the art is made to size, but nothing paints its pixels, and the
            // interface is laid out only for input.
            Texture2D.KeepsPixels = false;
            world.GetSystem<UISystem>().LaysOutForDrawing = false;
            // Nor heard, so the game goes on building while the sounds are made; they are registered
            // the moment it first asks about one.
            world.GetSystem<AudioManager>().RegisterWhenAsked(() => sounds.GetAwaiter().GetResult().Select(c => (c, SoundSet.GroupOf(c))));
            code = RunHeadless(world, options, heapAt);
        }
        else code = new RaylibHost(world, options) { BeforeFirstScene = RegisterSounds }.Run();
        Console.WriteLine(world.SummaryLine());
        Log.CloseFile();
        return code;
    }

    private static int RunHeadless(World world, Options options, int heapAt)
    {
        if (options.ScreenshotPath is not null)
            Log.Warning("--screenshot needs a window; ignored with --headless");
        var host = new HeadlessHost(world);
        world.Scenes.LoadNow(GameScenes.Loader);
        int frames = options.Frames ?? 600;
        var watch = DevStart.BotSeed is not null ? new ProgressWatch(world) : null;
        void Step(int n)
        {
            for (int i = 0; i < n; i++)
            {
                host.Step();
                watch?.Frame();
            }
        }
        if (heapAt > 0)
        {
            // The heap after a full collection at a frame past the start, and at the end: a long game
            // that leaks shows it as growth between the two.
            Step(heapAt);
            long mark = HeapAfterFullCollection();
            Step(frames - heapAt);
            long end = HeapAfterFullCollection();
            world.SummaryFields.Add(("heap_mark_kb", () => (mark / 1024).ToString(System.Globalization.CultureInfo.InvariantCulture)));
            world.SummaryFields.Add(("heap_end_kb", () => (end / 1024).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
        else Step(frames);
        if (watch is not null)
            world.SummaryFields.Add(("longest_idle_s", () => watch.Longest.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture)));
        world.ApplicationQuit();
        return 0;
    }

    /// <summary>
    /// The longest stretch of game time in which the bot's game made no progress: no order ended, the
    /// score stood still and the menus stayed where they were. A game that is stuck shows it here.
    /// </summary>
    private sealed class ProgressWatch(World world)
    {
        private (int, int, int, bool, string) _last;
        private double _since;

        public double Longest { get; private set; }

        public void Frame()
        {
            if (world.Time.FrameCount % 30 != 0) return;
            int place = world.SummaryFields.FindIndex(f => f.key == "place");
            var now = (Globals.completedOrders, Globals.scoopedBirds, MainScene.Field?.Orders.FailedOrders ?? 0, Globals.gameover,
                place < 0 ? "" : world.SummaryFields[place].value());
            double t = world.Time.ElapsedSeconds;
            if (now != _last)
            {
                _last = now;
                _since = t;
                return;
            }
            Longest = Math.Max(Longest, t - _since);
        }
    }

    private static long HeapAfterFullCollection()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(false);
    }
}
