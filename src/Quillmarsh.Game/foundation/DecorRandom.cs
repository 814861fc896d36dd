using System.Runtime.CompilerServices;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// Dice for what only decorates (hops, static, TV shows), one stream per world and apart from the game's
/// own: the same seed plays the same game whatever the TV happens to be showing.
/// </summary>
public static class DecorRandom
{
    private static readonly ConditionalWeakTable<World, RandomSource> Sources = new();

    private static RandomSource Source => Sources.GetValue(World.Current, _ => new RandomSource(20261227));

    /// <summary>Makes this world's stream now, when the scene is built, rather than at its first throw in play.</summary>
    public static void Prepare() => _ = Source;

    public static int Range(int min, int max) => Source.Range(min, max);
    public static float Range(float min, float max) => Source.Range(min, max);
}
