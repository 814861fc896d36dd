using Quillmarsh.Engine;
using Quillmarsh.Game;

namespace Quillmarsh.Bench;

/// <summary>A fresh game for a measurement: clean shared state, the game's scenes, the developer start.</summary>
public static class BenchGame
{
    /// <summary>With a data folder the game saves its progress there, as a player's game does.</summary>
    public static World Start(int seed, int? botSeed, string? dataDir = null)
    {
        Log.EchoToStderr = false;
        Globals.SetInitialValues();
        EventRouter.Clear();
        DevStart.Play = true;
        DevStart.BotSeed = botSeed;
        var world = new World(seed);
        if (dataDir is not null) world.GetSystem<PrefsSystem>().Open(dataDir);
        // With its sounds, as the program has them: a game without them takes other paths (and logs).
        world.GetSystem<AudioManager>().RegisterWhenAsked(() => SoundSet.BuildAll().Select(c => (c, SoundSet.GroupOf(c))));
        GameScenes.Register(world);
        world.Scenes.LoadNow(GameScenes.Loader);
        return world;
    }

    public static void Stop(World world)
    {
        DevStart.Play = false;
        DevStart.BotSeed = null;
        world.Dispose();
    }
}
