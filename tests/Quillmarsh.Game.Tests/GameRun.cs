using System.Globalization;
using Quillmarsh.Engine;

namespace Quillmarsh.Game.Tests;

/// <summary>A folder of saved data that outlives several runs of the game.</summary>
internal sealed class DataFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("quillmarsh-test-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}

/// <summary>
/// One launch of the game on a data folder: a fresh process's Globals and bus, a world with the
/// game's scenes, a window of the given size and a system language.
/// </summary>
internal sealed class GameRun : IDisposable
{
    private readonly CultureInfo _previousCulture;

    public World World { get; }
    public string DataDir { get; }

    public GameRun(string dataDir, int width = 1280, int height = 720, string culture = "en-US", int seed = 7)
    {
        _previousCulture = CultureInfo.CurrentUICulture;
        CultureInfo.CurrentUICulture = new CultureInfo(culture);
        Log.EchoToStderr = false;
        Globals.SetInitialValues();
        DebugSwitches.Current = new();
        AdSettings.Reset();
        EventRouter.Clear();
        // A fresh process has no fuses burning from an earlier run's world.
        Bombird.Live.Clear();
        DataDir = dataDir;
        World = new World(seed);
        World.Screen.Width = width;
        World.Screen.Height = height;
        World.GetSystem<PrefsSystem>().Open(dataDir);
        GameScenes.Register(World);
    }

    public PreferenceStore Prefs => World.GetSystem<PrefsSystem>().Store;

    /// <summary>Loads the loader scene and runs its first frame.</summary>
    public GameRun Boot()
    {
        World.Scenes.LoadNow(GameScenes.Loader);
        World.Frame(1 / 60f);
        return this;
    }

    /// <summary>Boots and plays on until the main scene has started.</summary>
    /// <summary>A classic game the bot plays from the start, as the program plays it: sounds made, booted into play.</summary>
    public static GameRun BotGame(string dataDir, int seed)
    {
        DevStart.Play = true;
        DevStart.BotSeed = seed;
        try
        {
            var run = new GameRun(dataDir, seed: seed);
            SoundSet.Register(run.World.GetSystem<AudioManager>());
            return run.BootToMain();
        }
        finally
        {
            DevStart.Play = false;
            DevStart.BotSeed = null;
        }
    }

    public GameRun BootToMain()
    {
        Boot();
        Step(1.1f);
        Assert.Equal(GameScenes.Main, World.Scenes.ActiveIndex);
        return this;
    }

    public void Step(float seconds)
    {
        int frames = (int)MathF.Round(seconds * 60f);
        for (int i = 0; i < frames; i++) World.Frame(1 / 60f);
    }

    public void Dispose()
    {
        World.Dispose();
        CultureInfo.CurrentUICulture = _previousCulture;
    }
}

/// <summary>Text laid out with the system fonts' own widths while it lives, as a window lays it out.</summary>
internal sealed class RealFontMetrics : IDisposable
{
    private readonly IFontMetrics _before = Fonts.Metrics;
    private readonly Quillmarsh.Desktop.FontFiles.FontLibrary _fonts = new();

    public RealFontMetrics() => Fonts.Metrics = _fonts;

    public void Dispose()
    {
        Fonts.Metrics = _before;
        _fonts.Dispose();
    }
}
