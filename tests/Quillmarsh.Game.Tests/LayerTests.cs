using System.Reflection;
using Quillmarsh.Engine;

namespace Quillmarsh.Game.Tests;

public class LayerTests
{
    private static IEnumerable<(string name, int layer)> Named() =>
        typeof(Layers).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(int))
            .Select(f => (f.Name, (int)f.GetRawConstantValue()!));

    [Fact]
    public void EveryLayerHasANumberOfItsOwnThatAMaskCanHold()
    {
        var layers = Named().ToList();
        Assert.All(layers, l => Assert.InRange(l.layer, 0, 31));
        var shared = layers.GroupBy(l => l.layer).Where(g => g.Count() > 1).Select(g => string.Join(" and ", g.Select(l => l.name)));
        Assert.Empty(shared);
        Assert.Equal(Physics.IgnoreRaycastLayer, 1 << Layers.IgnoreRaycast);
    }

    [Fact]
    public void EveryObjectOfTheBuiltSceneIsOnANamedLayer()
    {
        using var r = new MallRun().ToPlay();
        // A game over breaks the pane, whose shards and catcher come then.
        Globals.showExplosionAtEndgame = true;
        EventRouter.Publish(Globals.Events.ZoomToEndGame);
        r.Seconds(3f);
        var named = Named().Select(l => l.layer).ToHashSet();
        var stray = r.World.Objects.Where(o => !o.IsDestroyed && !named.Contains(o.layer)).Select(o => $"{o.name} on {o.layer}").Distinct().ToList();
        Assert.Empty(stray);
        Assert.Contains(r.World.Objects, o => o.layer == Layers.GlassShards);
    }
}
