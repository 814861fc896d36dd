using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;

namespace Quillmarsh.Engine;

/// <summary>
/// Keeps the broad phase's pair set small. Jitter never lets that open-addressing table fall below
/// 16,384 slots and walks every slot once a step, so with the few dozen pairs a game has, that walk
/// was the largest single cost of a step. Between steps the table is rebuilt at a size fitting its
/// pairs, in Jitter's own layout (same hash, linear probing), and it grows again by Jitter's rule
/// when pairs pile up. Which slot a pair sits in never decides the outcome: the per-process hash
/// seed already moves pairs around from run to run, and the solver works in its deterministic order.
/// If this Jitter's insides are not as expected, the table is left alone.
/// </summary>
internal sealed class PairSetTrim
{
    /// <summary>Jitter prunes a table's slots in 128 strides a step; fewer slots would stop that.</summary>
    private const int Smallest = 1024;

    private static bool _warned;

    private readonly DynamicTree _tree;
    private readonly FieldInfo? _setField;
    private readonly FieldInfo? _slotsField;

    public PairSetTrim(DynamicTree tree)
    {
        _tree = tree;
        const BindingFlags any = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var set = typeof(DynamicTree).GetField("potentialPairs", any);
        var slots = set?.FieldType.GetField("Slots", any);
        var element = slots?.FieldType.GetElementType();
        // A pair is two ints in one long, ID1 first; anything else and we keep out.
        if (set is null || slots is null || element is null
            || !slots.FieldType.IsArray || Marshal.SizeOf(element) != sizeof(long)
            || element.GetField("ID1") is not { } id1 || element.GetField("ID2") is not { } id2
            || Marshal.OffsetOf(element, id1.Name) != 0 || Marshal.OffsetOf(element, id2.Name) != sizeof(int))
        {
            // Once a process: every world would find the same.
            if (!_warned) Log.Warning("physics: Jitter's pair set is not laid out as expected; it is left at its own size");
            _warned = true;
            return;
        }
        _setField = set;
        _slotsField = slots;
    }

    /// <summary>Times the table was rebuilt smaller, for tests.</summary>
    public int Trims { get; private set; }

    /// <summary>Rebuilds the table smaller when it has far more slots than its pairs need.</summary>
    public void Trim()
    {
        if (_setField is null) return;
        var (slots, count) = _tree.HashSetInfo;
        int size = Smallest;
        // A quarter full at most, so Jitter's own growth (at half full) waits for real growth.
        while (size < count * 4) size *= 2;
        if (slots <= size) return;
        if (_setField.GetValue(_tree) is not { } set || _slotsField!.GetValue(set) is not Array old) return;

        var fresh = Array.CreateInstance(old.GetType().GetElementType()!, size);
        var from = Slots(old);
        var to = Slots(fresh);
        int mask = size - 1;
        foreach (long id in from)
        {
            if (id == 0) continue;
            int i = HashCode.Combine((int)id, (int)(id >> 32)) & mask;
            while (to[i] != 0) i = (i + 1) & mask;
            to[i] = id;
        }
        _slotsField.SetValue(set, fresh);
        Trims++;
    }

    private static Span<long> Slots(Array a) =>
        MemoryMarshal.CreateSpan(ref Unsafe.As<byte, long>(ref MemoryMarshal.GetArrayDataReference(a)), a.Length);
}
