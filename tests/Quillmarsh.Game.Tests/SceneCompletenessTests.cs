using System.Collections;
using System.Reflection;
using Quillmarsh.Engine;
using Xunit.Abstractions;

namespace Quillmarsh.Game.Tests;

/// <summary>
/// Walks the built main scene with the play field: every object, component, particle, animator and
/// audio reference a component shows is filled, so no effect silently does nothing.
/// </summary>
public class SceneCompletenessTests(ITestOutputHelper output)
{
    /// <summary>References left empty on purpose, by component and field, with why.</summary>
    private static readonly Dictionary<string, string> AllowedEmpty = new()
    {
        // Filled at play: what a thing is serving, riding or showing right now.
        ["Bird.ScoopRef"] = "the scoop a bird rides, set when it boards",
        ["Bird.ShadowRef"] = "the shadow a bird takes when it flies in; the spare birds built ahead have none until then",
        ["Bird.MagnetAttracting"] = "the magnet scoop pulling a bird, while one does",
        ["Bird.BombMat"] = "the flashing material of a bomb's look, taken when a bird becomes a bomb",
        ["Scoop.ConnectedOrderRef"] = "the order a live scoop serves, set when it is made",
        ["ComboText.LastOrderServed"] = "the order the last combo was counted at",
        ["Scoop.BigBombRef"] = "the big bomb a bin scoop holds, while it holds one",
        ["DottedLine.TargetObj"] = "the scoop a pooled line follows, set when a scoop takes it",
        ["Shadow.TargetObj"] = "the bird a pooled shadow follows, set when a bird takes it",
        ["Collisionator.NewTrigger"] = "the last trigger touched: a contact record",
        ["Collisionator.ExitTrigger"] = "the last trigger left: a contact record",
        ["TutorialManager.HandTarget"] = "where the guiding hand flies, set by a lesson's step; none while the hand stands still",
        ["SpeechText.SpeakerAnimator"] = "the lessons' window has no figure beside it: every lesson line is spoken with talk value 0",
        // Taken when the component first wakes or steps, and its object waits switched off until then.
        ["Rope.RopeMat"] = "taken from its strand at its first frame; most cords hang in corners not yet shown",
        ["GetLocalizedString.StringsDB"] = "looked up when its label first wakes; banners wake when first shown",
        ["Stats.StringsDB"] = "looked up when the statistics card first wakes, with the options board",
        ["ScoopSelect.StringsDB"] = "looked up when the carousel first wakes; it waits switched off until the scoop choice opens",
        ["ScoopUnlocker.StringsDB"] = "looked up when the unlock popup first wakes; it waits switched off until a present is bought",
        // A bird's look is one welded mesh: there is no separate head to keep small on a fat bird.
        ["ScoreCounter.CoinsObj"] = "a versus player's counter counts birds only: coins belong to the classic day",
        ["ScoreCounter.TimesTwoMultiplier"] = "a versus player's counter counts birds only: coins belong to the classic day",
        ["Bird.FatHead"] = "a look is one mesh; a fat bird swells its whole look (FatSplineRoot)",
    };

    private static readonly Type[] Watched =
    [
        typeof(GameObject), typeof(Component), typeof(Template), typeof(Sprite), typeof(Material), typeof(AudioClip),
    ];

    private static bool IsWatched(Type t) => Watched.Any(w => w.IsAssignableFrom(t));

    /// <summary>Every empty watched reference on the components of live objects, as "Type.member".</summary>
    private static SortedSet<string> EmptyReferences(World world)
    {
        var empty = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var go in world.Objects.ToList())
        {
            if (go.IsDestroyed) continue;
            foreach (var c in go.Components)
            {
                var type = c.GetType();
                if (type.Assembly != typeof(Bird).Assembly) continue;
                foreach (var (name, memberType, read) in Members(type))
                {
                    object? value;
                    try { value = read(c); }
                    catch (TargetInvocationException) { continue; }
                    string key = $"{type.Name}.{name}";
                    if (IsWatched(memberType))
                    {
                        if (value is null || (value is EngineObject eo && eo.IsDestroyed)) empty.Add(key);
                    }
                    else if (value is IList list && ElementType(memberType) is { } element && IsWatched(element))
                    {
                        for (int i = 0; i < list.Count; i++)
                            if (list[i] is null) { empty.Add($"{key}[{i}]"); }
                    }
                }
            }
        }
        return empty;
    }

    private static Type? ElementType(Type t) =>
        t.IsArray ? t.GetElementType() : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;

    private static IEnumerable<(string name, Type type, Func<object, object?> read)> Members(Type type)
    {
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            yield return (f.Name, f.FieldType, o => f.GetValue(o));
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            if (p.CanRead && p.GetIndexParameters().Length == 0 && p.CanWrite)
                yield return (p.Name, p.PropertyType, o => p.GetValue(o));
    }

    [Fact]
    public void EveryReferenceOfTheBuiltSceneIsFilled()
    {
        using var f = new FieldRun();
        f.Seconds(2f);
        var empty = EmptyReferences(f.World);
        foreach (var e in empty) output.WriteLine(e);
        var unexplained = empty.Where(e => !AllowedEmpty.ContainsKey(e.Split('[')[0])).ToList();
        Assert.True(unexplained.Count == 0, "empty references:\n" + string.Join("\n", unexplained));
        // An excuse for a reference that is now filled is dropped, so the list stays true.
        var stale = AllowedEmpty.Keys.Where(k => !empty.Any(e => e.Split('[')[0] == k)).ToList();
        Assert.True(stale.Count == 0, "filled now, take off the list:\n" + string.Join("\n", stale));
    }
}
