using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>The game's scenes in build order; hosts register them, then load <see cref="Loader"/>.</summary>
public static class GameScenes
{
    public const int Loader = 0;
    public const int Main = 1;

    public static void Register(World world)
    {
        world.Scenes.Register(Loader, "Loader", LoaderScene.Build);
        world.Scenes.Register(Main, "Main", MainScene.Build);
        world.GetSystem<EventBusSweep>();
    }
}
