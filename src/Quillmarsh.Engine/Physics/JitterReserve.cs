using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Dynamics;
using JWorld = Jitter2.World;

namespace Quillmarsh.Engine;

/// <summary>
/// Makes room ahead in Jitter's own sets and pools. Jitter grows each of them the first time a game
/// meets more of something than before: a body's contact set and its list of neighbours, an
/// island's bodies, the pools of contacts and islands, the contact table and a step's work lists;
/// each first costs a few hundred bytes in the middle of play. Reached by name: if this Jitter's
/// insides are not as expected, nothing is reserved and the game plays the same.
/// </summary>
internal static class JitterReserve
{
    // Several times what busy games reach (9 contacts on a body, 26 by a bomb; 3 neighbours; 4 bodies
    // in an island; 26 contacts in all; 90 bodies).
    public const int ContactsPerBody = 32, NeighboursPerBody = 8, BodiesPerIsland = 16;

    private const BindingFlags Any = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly bool Known =
        typeof(RigidBody).GetField("InternalContacts", Any)?.FieldType == typeof(HashSet<Arbiter>)
        && typeof(RigidBody).GetField("InternalConnections", Any)?.FieldType == typeof(List<RigidBody>)
        && typeof(Island).GetField("InternalBodies", Any)?.FieldType == typeof(HashSet<RigidBody>);

    private static bool _warned;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> NeighboursOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<RigidBody> BodiesOf(Island island);

    /// <summary>Room on a body just made, and in the island Jitter gave it.</summary>
    public static void Body(RigidBody body)
    {
        if (!Known) { WarnOnce(); return; }
        ContactsOf(body).EnsureCapacity(ContactsPerBody);
        NeighboursOf(body).EnsureCapacity(NeighboursPerBody);
        if (body.Island is { } island) BodiesOf(island).EnsureCapacity(BodiesPerIsland);
    }

    /// <summary>Room in the world for <paramref name="contacts"/> contacts and <paramref name="bodies"/> bodies at once.</summary>
    public static void World(JWorld world, int contacts, int bodies)
    {
        if (!Known) { WarnOnce(); return; }
        var arbiterPool = Field<Stack<Arbiter>>(world, "arbiterPool");
        var islandPool = Field<Stack<Island>>(world, "islandPool");
        var shards = Field<object>(world, "arbiters") is { } table ? Field<Dictionary<ArbiterKey, Arbiter>[]>(table, "dictionaries") : null;
        if (arbiterPool is null || islandPool is null || shards is null) { WarnOnce(); return; }

        // The pools take back every contact and island of a busy moment without growing.
        arbiterPool.EnsureCapacity(2 * contacts);
        islandPool.EnsureCapacity(2 * bodies);
        while (arbiterPool.Count < contacts) arbiterPool.Push(new Arbiter());
        while (islandPool.Count < bodies / 2)
        {
            var island = new Island();
            BodiesOf(island).EnsureCapacity(BodiesPerIsland);
            islandPool.Push(island);
        }
        // Contacts spread over the shards by hash, unevenly: each can take them all.
        foreach (var shard in shards) shard.EnsureCapacity(contacts);
        foreach (var name in (ReadOnlySpan<string>)["sortedContacts", "dispatchArbiters", "retiredArbiters", "islandRanges"])
            EnsureCapacity(world, name, contacts);
        EnsureCapacity(world, "handleToIsland", bodies);
        EnsureCapacity(world, "inactivateIslands", bodies);
        foreach (var name in (ReadOnlySpan<string>)["deferredArbiters", "brokenArbiters"]) GrowBag(world, name, contacts);
        GrowBag(world.DynamicTree, "movedProxies", bodies);
        EnsureCapacity(world.DynamicTree, "freeNodes", 4 * bodies);
        // The broad phase's nodes double when a scene first passes a thousand of them: 96 KB at once.
        GrowArray(world.DynamicTree, "nodes", 8 * bodies);
    }

    private static T? Field<T>(object owner, string name) where T : class =>
        owner.GetType().GetField(name, Any)?.GetValue(owner) as T;

    /// <summary>The field's own EnsureCapacity (lists, sets, stacks and dictionaries all have one).</summary>
    private static void EnsureCapacity(object owner, string name, int n)
    {
        var value = owner.GetType().GetField(name, Any)?.GetValue(owner);
        var ensure = value?.GetType().GetMethod("EnsureCapacity", [typeof(int)]);
        if (ensure is null) { WarnOnce(); return; }
        ensure.Invoke(value, [n]);
    }

    /// <summary>Jitter's bag keeps its items in one array it doubles when full; an empty bag's array is swapped for a longer one.</summary>
    private static void GrowBag(object owner, string name, int n)
    {
        var bag = owner.GetType().GetField(name, Any)?.GetValue(owner);
        var array = bag?.GetType().GetField("array", Any);
        var count = bag?.GetType().GetProperty("Count", Any);
        if (bag is null || array is null || count is null || array.GetValue(bag) is not Array old) { WarnOnce(); return; }
        if (old.Length >= n || (int)count.GetValue(bag)! != 0) return;
        array.SetValue(bag, Array.CreateInstance(old.GetType().GetElementType()!, n));
    }

    /// <summary>An array field made longer, its items kept.</summary>
    private static void GrowArray(object owner, string name, int n)
    {
        var field = owner.GetType().GetField(name, Any);
        if (field?.GetValue(owner) is not Array old) { WarnOnce(); return; }
        if (old.Length >= n) return;
        var longer = Array.CreateInstance(old.GetType().GetElementType()!, n);
        Array.Copy(old, longer, old.Length);
        field.SetValue(owner, longer);
    }

    private static void WarnOnce()
    {
        if (_warned) return;
        _warned = true;
        Log.Warning("physics: Jitter's insides are not as expected; its sets grow as it plays");
    }
}
