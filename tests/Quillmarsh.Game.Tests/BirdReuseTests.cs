/*
 * Checks that a bird handed out again by the maker equals a newly built one. The test empties the
 * maker's spares, so that the next bird is built, and writes its whole object tree down as text
 * with Describe. Live then takes the bird through one way of leaving play, the maker gives it back
 * at the same spot, and the second text must equal the first. Both texts are taken straight after
 * MakeBirdAt, before a frame runs, so a difference comes from the past life and not from elapsed
 * time.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text;
using Quillmarsh.Engine;

namespace Quillmarsh.Game.Tests;

/// <summary>
/// Birds that leave play wait switched off and come back as the next birds. A bird that comes back
/// must be indistinguishable from one just built, whatever its last life did to it.
/// </summary>
public class BirdReuseTests
{
    /// <summary>
    /// Both snapshots use this one spot, as a different position would show up in the text.
    /// </summary>
    private static readonly Vector3 Spot = new(-1.5f, 0f, 1f);

    /// <summary>
    /// Each name must match a case in Live; one without a case would leave the bird in play and
    /// fail the Gone check.
    /// </summary>
    public static TheoryData<string> Lives => new() { "fat, delivered", "bomb gone crazy, binned", "blinked away", "fell off the table" };

    /// <summary>
    /// Leaves the bird out of play, having first checked that the life really changed what the
    /// reuse must undo: its size, its bomb effects or its switched-off graphics.
    /// </summary>
    private static void Live(FieldRun f, Bird bird, string life)
    {
        switch (life)
        {
            case "fat, delivered":
                bird.IsFat = true;
                f.Step(3);
                Assert.True(bird.transform.localScale.X > bird.OriginalScale.X * 1.4f);
                f.Deal(2, BirdTypes.Red);
                f.Deliver(2, bird);
                break;
            case "bomb gone crazy, binned":
                f.Step(3);
                bird.ConvertToBombird();
                // At four fifths of the fuse the burst lines and the radial are showing, but the
                // bomb has not gone off yet.
                f.Seconds(Globals.bombFuseScalar * 0.8f);
                Assert.Contains(bird.BurstLines, l => l.activeSelf);
                Assert.True(bird.BombirdRadial!.activeSelf);
                f.Deliver(4, bird);
                break;
            case "blinked away":
                f.Step(3);
                bird.BlinkBird = true;
                // Half a second in, the blink has the graphics switched off; the remaining time
                // lets the blinking end with the bird removed.
                f.Seconds(0.5f);
                Assert.False(bird.Grafx.activeSelf, "caught mid-blink");
                f.Seconds(2.5f);
                break;
            case "fell off the table":
                f.Step(3);
                bird.Ragdoll();
                // Puts the bird well below the table, so it counts as fallen without waiting for
                // the drop.
                bird.transform.position = new Vector3(0f, -6f, 0f);
                f.Step(3);
                break;
        }
        f.Step(5);
    }

    [Theory]
    [MemberData(nameof(Lives))]
    public void ABirdBackFromAnyLifeIsAsNewlyBuilt(string life)
    {
        using var f = new FieldRun().Quiet();
        var maker = f.Field.Maker;
        // Use up the spare birds the start left, so the next one is built.
        var extras = new List<Bird>();
        while (maker.SpareBirds > 0) extras.Add(maker.MakeBirdAt(BirdTypes.Red, new Vector3(4f, 0f, -4f + extras.Count)));
        // No spares are left, so this bird has to be built; its Life of 0 confirms it.
        var bird = maker.MakeBirdAt(BirdTypes.Red, Spot);
        Assert.DoesNotContain(bird, extras);
        Assert.Equal(0, bird.Life);
        string asBuilt = Describe(bird);
        // The extras leave before the tested bird does, and the Same check below needs the maker
        // to give back this bird and not one of them.
        foreach (var e in extras) e.QuickRemove();

        Live(f, bird, life);
        Assert.True(bird.Gone, $"after '{life}' the bird is still in play");

        var again = maker.MakeBirdAt(BirdTypes.Red, Spot);
        Assert.Same(bird, again);
        Assert.Equal(1, again.Life);
        Assert.Equal(asBuilt, Describe(again));

        // And it plays as a new bird: it lands showing its own look only, at its own size, and can still become a bomb.
        f.Seconds(1f);
        Assert.False(again.Gone);
        Assert.True(again.RedGrafx!.activeInHierarchy);
        Assert.DoesNotContain(new[] { again.BlueGrafx, again.EggGrafx, again.BombGrafx, again.BombirdGrafx, again.WarningX, again.BombirdRadial },
            g => g!.activeInHierarchy);
        Assert.Equal(again.OriginalScale, again.transform.localScale);
        Assert.InRange(again.transform.position.Y, -0.2f, 0.5f);
        again.ConvertToBombird();
        f.Step(3);
        Assert.Contains(Bombird.Live, b => b.Bird == again);
        // A fuse left over from an earlier life must start full again; the tolerance covers the
        // three frames already burnt.
        Assert.Equal(Globals.bombFuseScalar, again.GetComponent<Bombird>()!.ExplodeCounter, 0.2f);
    }

    // What a player or the game could tell apart: every object's pose, switch and layer, the game's
    // components field by field, the engine's by their public state. Which life it is, and the
    // outline and switched-off fuse a past life added, are the only things that may differ.
    private static string Describe(Bird bird)
    {
        var sb = new StringBuilder();
        DescribeTree(bird.transform, bird.transform, sb);
        return sb.ToString();
    }

    /// <summary>
    /// Writes one line per object, then its components, then its children in order, so a child
    /// added, lost or moved changes the text.
    /// </summary>
    private static void DescribeTree(Transform t, Transform root, StringBuilder sb)
    {
        var go = t.gameObject;
        sb.Append(PathOf(t, root)).Append(' ').Append(go.activeSelf).Append(' ').Append(go.layer).Append(' ').Append(go.tag)
            .Append(' ').Append(t.localPosition).Append(' ').Append(t.localRotation).Append(' ').Append(t.localScale).AppendLine();
        foreach (var c in go.Components)
        {
            // The pose is already written above. A Bombird is skipped only while disabled, so a
            // fuse still running after reuse does show up.
            if (c is Transform or Highlighter || c is Bombird { enabled: false }) continue;
            sb.Append("  ").Append(c.GetType().Name).AppendLine();
            if (c.GetType().Namespace == typeof(Bird).Namespace)
            {
                // Reflection on a derived type does not return the private fields of its bases, so
                // each level is asked for its own until the engine's classes begin.
                for (var type = c.GetType(); type != typeof(Behaviour) && type != typeof(Component); type = type.BaseType!)
                    foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    {
                        // Life goes from 0 to 1 between the snapshots and would make every
                        // comparison fail.
                        if (field.Name is "<Life>k__BackingField" or "h") continue;
                        sb.Append("    ").Append(field.Name).Append(" = ").Append(Show(field.GetValue(c), root)).AppendLine();
                    }
                // This belongs to Behaviour, where the walk above stops, so it is added by hand.
                sb.Append("    enabled = ").Append(((Behaviour)c).enabled).AppendLine();
            }
            else
            {
                foreach (var p in c.GetType().GetProperties(BindingFlags.Instance | BindingFlags.Public))
                {
                    // The material getter makes an instance; counters and ids only ever grow.
                    if (p.GetIndexParameters().Length > 0 || p.Name is "material" or "materials" or "stateChanges" or "InstanceId" or "Version") continue;
                    string shown;
                    // A getter that throws under reflection surfaces as TargetInvocationException;
                    // it is written as a value, so it must throw in both snapshots.
                    try { shown = Show(p.GetValue(c), root); }
                    catch (TargetInvocationException) { shown = "throws"; }
                    sb.Append("    ").Append(p.Name).Append(" = ").Append(shown).AppendLine();
                }
                foreach (var field in c.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
                    sb.Append("    ").Append(field.Name).Append(" = ").Append(Show(field.GetValue(c), root)).AppendLine();
            }
        }
        foreach (var child in t.Children) DescribeTree(child, root, sb);
    }

    /// <summary>
    /// Climbs from the object to the root and gives names with sibling indexes, for example
    /// /Wing#0/Tip#1, so that siblings of the same name stay apart. An object that is not under the
    /// root gives only its name.
    /// </summary>
    private static string PathOf(Transform t, Transform root)
    {
        var parts = new List<string>();
        for (var x = t; x is not null; x = x.parent)
        {
            if (x == root) return "/" + string.Join("/", Enumerable.Reverse(parts));
            parts.Add(x.gameObject.name + "#" + (x.parent is null ? 0 : IndexIn(x)));
        }
        return "outside:" + t.gameObject.name;
    }

    private static int IndexIn(Transform t)
    {
        for (int i = 0; i < t.parent!.childCount; i++) if (t.parent.GetChild(i) == t) return i;
        return -1;
    }

    /// <summary>
    /// The order of the arms matters: strings and dictionaries are enumerable too and must be
    /// caught before the list arm. References become paths rather than identities, and floats are
    /// written to round-trip, so even the smallest drift counts. Other reference types show only
    /// their type name, so changes inside them go unseen.
    /// </summary>
    private static string Show(object? v, Transform root) => v switch
    {
        null => "null",
        string s => s,
        float x => x.ToString("R"),
        GameObject g => PathOf(g.transform, root),
        Component c => c.GetType().Name + "@" + PathOf(c.transform, root),
        Material m => $"material({m.name} {m.color} {m.mainTexture?.GetHashCode()} {m.mainTextureOffset} {m.mainTextureScale} {string.Join(",", m.Floats.Where(k => k.Value != 0f).OrderBy(k => k.Key))})", // an unset float reads 0
        Delegate or IDictionary => v.GetType().Name,
        IEnumerable e => "[" + string.Join(", ", e.Cast<object?>().Select(x => Show(x, root))) + "]",
        _ when v.GetType().IsValueType || v is Mesh || v is Texture || v is AnimatorController || v is AnimatorState => v.ToString() ?? "",
        _ => v.GetType().Name,
    };
}
