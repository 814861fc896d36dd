using System.Runtime.CompilerServices;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// The game's publish/subscribe bus. A publication runs every handler of its key at once, in
/// subscription order, on the publisher's call stack; a handler that publishes runs a complete nested
/// dispatch before the rest of the outer chain. The game subscribes once per scene start and never
/// unsubscribes, so the main scene clears the bus before anything of it subscribes. Handlers of
/// destroyed components are dropped the frame after their removal (<see cref="EventBusSweep"/>) and
/// whenever the bus meets them, so a destroyed bird is not kept alive by the six events it heard.
/// </summary>
public static class EventRouter
{
    public delegate void Handler(Event e);

    /// <summary>
    /// One delivery: the key, the publisher's id and its payload (none when it sent none). A value,
    /// not an object, and small payload values (numbers, enumerations) are held as they are, not boxed,
    /// so a publication during play makes no garbage. A handler may keep it; it is a copy.
    /// </summary>
    public readonly struct Event
    {
        public string Type { get; }
        public string Id { get; }
        private readonly int _count;
        private readonly Payload _a, _b;
        private readonly object[]? _data;

        public Event(string type, string id, object[]? data)
        {
            Type = type;
            Id = id;
            _count = data?.Length ?? 0;
            _data = _count > 0 ? data : null;
            _a = _b = default;
        }

        private Event(string type, string id, int count, in Payload a, in Payload b)
        {
            Type = type;
            Id = id;
            _count = count;
            _a = a;
            _b = b;
            _data = null;
        }

        internal static Event Of<A>(string type, string id, A a) => new(type, id, 1, Payload.Of(a), default);
        internal static Event Of<A, B>(string type, string id, A a, B b) => new(type, id, 2, Payload.Of(a), Payload.Of(b));

        public bool HasData => _count > 0;

        /// <summary>The payload as objects (values boxed), or null when it sent none: for logs and tests, not for play.</summary>
        public object[]? Data
        {
            get
            {
                if (_data is not null || _count == 0) return _data;
                var boxed = new object[_count];
                for (int i = 0; i < _count; i++) boxed[i] = At(i).Boxed()!;
                return boxed;
            }
        }

        private Payload At(int index) => index == 0 ? _a : _b;

        /// <summary>Element <paramref name="index"/> of the payload as a T; throws when it is missing or of another type.</summary>
        public T GetData<T>(int index)
        {
            if (_data is not null) return (T)_data[index];
            if (index < 0 || index >= _count) throw new IndexOutOfRangeException($"event {Type} has {_count} payload elements, not {index + 1}");
            return At(index).Get<T>();
        }

        /// <summary>Element <paramref name="index"/> of the payload as a T, or false when it is missing or of another type.</summary>
        public bool TryGetData<T>(int index, out T value)
        {
            if (index >= 0 && index < _count)
            {
                if (_data is not null)
                {
                    if (_data[index] is T t) { value = t; return true; }
                }
                else if (At(index).TryGet(out value)) return true;
            }
            value = default!;
            return false;
        }
    }

    /// <summary>
    /// One payload element: an unmanaged value of up to eight bytes kept in place with its type,
    /// anything else as an object. Reading checks the type as a cast from object would.
    /// </summary>
    private readonly struct Payload
    {
        private readonly object? _ref;
        private readonly long _bits;
        private readonly Inline? _inline;

        private Payload(object? r, long bits, Inline? inline)
        {
            _ref = r;
            _bits = bits;
            _inline = inline;
        }

        public static Payload Of<T>(T value)
        {
            if (typeof(T).IsValueType && !RuntimeHelpers.IsReferenceOrContainsReferences<T>() && Unsafe.SizeOf<T>() <= sizeof(long))
                return new Payload(null, Inline<T>.Pack(value), Inline<T>.Instance);
            return new Payload(value, 0, null);
        }

        public bool TryGet<T>(out T value)
        {
            if (_inline is null)
            {
                if (_ref is T t) { value = t; return true; }
            }
            else if (_inline is Inline<T>)
            {
                value = Inline<T>.Unpack(_bits);
                return true;
            }
            // A value held in place is some other value type here, which a value type T never matches
            // (a boxed number is not an enumeration member): only an object or interface T needs the box.
            else if (!typeof(T).IsValueType && _inline.Box(_bits) is T other) { value = other; return true; }
            value = default!;
            return false;
        }

        public T Get<T>() => TryGet(out T value) ? value : (T)Boxed()!;

        public object? Boxed() => _inline is null ? _ref : _inline.Box(_bits);
    }

    /// <summary>How a value held in place is boxed again when it is asked for as an object.</summary>
    private abstract class Inline
    {
        public abstract object Box(long bits);
    }

    // The kinds of value sent most, held in place from the first event on: their first use makes their
    // boxer, which would otherwise happen in play (an egg's first knock sends a float).
    private static readonly Inline[] Common = [Inline<int>.Instance, Inline<float>.Instance, Inline<bool>.Instance];

    private sealed class Inline<T> : Inline
    {
        public static readonly Inline<T> Instance = new();

        public static long Pack(T value)
        {
            long bits = 0;
            Unsafe.As<long, T>(ref bits) = value;
            return bits;
        }

        public static T Unpack(long bits) => Unsafe.As<long, T>(ref bits);

        public override object Box(long bits) => Unpack(bits)!;
    }

    /// <summary>A handler and the component it belongs to; a destroyed component's handler does nothing.</summary>
    private readonly record struct Subscription(Handler Handler, Component? Subscriber)
    {
        public bool Dead => Subscriber is not null && Subscriber.IsDestroyed;
    }

    /// <summary>The handlers of one key and id, swept of dead ones whenever it has doubled since the last sweep.</summary>
    private sealed class Chain
    {
        private const int FirstSweep = 16;
        public readonly List<Subscription> Items = new();
        private int _sweepAt = FirstSweep;

        public void Add(Subscription s)
        {
            Items.Add(s);
            if (Items.Count < _sweepAt) return;
            Sweep();
            _sweepAt = Math.Max(FirstSweep, 2 * Items.Count);
        }

        public void Sweep() => Items.RemoveAll(static s => s.Dead);
    }

    public static bool LogEvents;

    private static readonly Dictionary<string, Dictionary<string, Chain>> handlers = new(StringComparer.Ordinal);
    private static readonly Queue<Event> queuedEvents = new();
    // Chains are copied when a dispatch begins; copies are reused so nested dispatches need no new lists once warm.
    private static readonly Stack<List<Subscription>> snapshots = new();

    // Keys ----------------------------------------------------------------------------------------

    private static class KeyCache<T> where T : struct, Enum
    {
        private static readonly Dictionary<T, string> Keys = MakeKeys();

        // Every member's key at once, so a handler that first subscribes late in play makes no string.
        private static Dictionary<T, string> MakeKeys()
        {
            var keys = new Dictionary<T, string>();
            foreach (var evt in Enum.GetValues<T>()) keys[evt] = string.Format("{0}.{1}", typeof(T).FullName, evt);
            return keys;
        }

        public static string Of(T evt)
        {
            if (!Keys.TryGetValue(evt, out var key))
            {
                key = string.Format("{0}.{1}", typeof(T).FullName, evt);
                Keys[evt] = key;
            }
            return key;
        }
    }

    /// <summary>The key of an enumeration member: its type's full name and its name joined by a point.</summary>
    public static string KeyOf<T>(T evt) where T : struct, Enum => KeyCache<T>.Of(evt);

    // Subscribe -----------------------------------------------------------------------------------

    public static void Subscribe<T>(T evt, Handler h) where T : struct, Enum => Add("", KeyOf(evt), h, null);
    public static void Subscribe<T>(string id, T evt, Handler h) where T : struct, Enum => Add(id, KeyOf(evt), h, null);
    public static void Subscribe(string key, Handler h) => Add("", key, h, null);
    public static void Subscribe(string id, string key, Handler h) => Add(id, key, h, null);

    /// <summary>
    /// Subscribes on behalf of a component, so the handler goes quiet once the component is destroyed.
    /// Use this form whenever the handler is a lambda that captures more than the component itself.
    /// </summary>
    public static void Subscribe<T>(Component subscriber, T evt, Handler h) where T : struct, Enum => Add("", KeyOf(evt), h, subscriber);
    public static void Subscribe(Component subscriber, string id, string key, Handler h) => Add(id, key, h, subscriber);

    private static void Add(string id, string key, Handler h, Component? subscriber)
    {
        // A method of a component, or a lambda that only uses the component, names it as its target.
        subscriber ??= h.Target as Component;
        ChainOf(id, key).Add(new Subscription(h, subscriber));
    }

    private static Chain ChainOf(string id, string key)
    {
        if (!handlers.TryGetValue(key, out var ids))
        {
            ids = new Dictionary<string, Chain>(StringComparer.Ordinal);
            handlers[key] = ids;
        }
        if (!ids.TryGetValue(id, out var chain))
        {
            chain = new Chain();
            ids[id] = chain;
        }
        return chain;
    }

    // Room ----------------------------------------------------------------------------------------

    // How many handlers a copy of a chain has room for when it is made.
    private static int snapshotRoom;

    /// <summary>
    /// Room for <paramref name="count"/> more handlers of <paramref name="evt"/>: for a scene whose objects
    /// subscribe when they first wake, some of them late in play.
    /// </summary>
    public static void MakeRoom<T>(T evt, int count) where T : struct, Enum
    {
        var items = ChainOf("", KeyOf(evt)).Items;
        items.EnsureCapacity(items.Count + count);
        RoomInSnapshots(items.Capacity);
    }

    /// <summary>
    /// Room for <paramref name="count"/> more handlers of every member of <typeparamref name="T"/>: the
    /// first handler of an event nobody has listened to yet makes its chain, and the first use of the
    /// type makes its keys.
    /// </summary>
    public static void MakeRoomForAll<T>(int count) where T : struct, Enum
    {
        foreach (var evt in Enum.GetValues<T>()) MakeRoom(evt, count);
    }

    /// <summary>Room for <paramref name="count"/> more handlers in every chain there is.</summary>
    public static void MakeRoom(int count)
    {
        int longest = 0;
        foreach (var ids in handlers.Values)
            foreach (var chain in ids.Values)
            {
                chain.Items.EnsureCapacity(chain.Items.Count + count);
                longest = Math.Max(longest, chain.Items.Capacity);
            }
        RoomInSnapshots(longest);
    }

    private static void RoomInSnapshots(int capacity)
    {
        if (capacity <= snapshotRoom) return;
        snapshotRoom = capacity;
        foreach (var copy in snapshots) copy.EnsureCapacity(capacity);
        // One copy at least, for the dispatch that comes first.
        if (snapshots.Count == 0) snapshots.Push(new List<Subscription>(capacity));
    }

    // Unsubscribe ---------------------------------------------------------------------------------

    public static void Unsubscribe<T>(T evt, Handler h) where T : struct, Enum => Remove("", KeyOf(evt), h);
    public static void Unsubscribe<T>(string id, T evt, Handler h) where T : struct, Enum => Remove(id, KeyOf(evt), h);
    public static void Unsubscribe(string key, Handler h) => Remove("", key, h);
    public static void Unsubscribe(string id, string key, Handler h) => Remove(id, key, h);

    private static void Remove(string id, string key, Handler h)
    {
        if (!handlers.TryGetValue(key, out var ids) || !ids.TryGetValue(id, out var chain)) return;
        var items = chain.Items;
        for (int i = items.Count - 1; i >= 0; i--)
        {
            if (items[i].Handler != h) continue;
            items.RemoveAt(i);
            break;
        }
        // Only this id's chain goes; other ids under the key keep theirs.
        if (items.Count > 0) return;
        ids.Remove(id);
        if (ids.Count == 0) handlers.Remove(key);
    }

    // Publish -------------------------------------------------------------------------------------

    public static void Publish<T>(T evt) where T : struct, Enum => PublishCore(new Event(KeyOf(evt), "", null));
    /// <summary>Publishes with one payload element; a number or an enumeration member goes unboxed.</summary>
    public static void Publish<T, A>(T evt, A a) where T : struct, Enum => PublishCore(Event.Of(KeyOf(evt), "", a));
    public static void Publish<T, A, B>(T evt, A a, B b) where T : struct, Enum => PublishCore(Event.Of(KeyOf(evt), "", a, b));
    public static void Publish<T>(T evt, params object[]? data) where T : struct, Enum => PublishCore(new Event(KeyOf(evt), "", data));
    public static void Publish<T>(string id, T evt, params object[]? data) where T : struct, Enum => PublishCore(new Event(KeyOf(evt), id, data));
    public static void Publish(string key, object[]? data = null) => PublishCore(new Event(key, "", data));
    public static void Publish(string id, string key, object[]? data = null) => PublishCore(new Event(key, id, data));

    private static void PublishCore(in Event e)
    {
        if (LogEvents)
            Console.WriteLine(string.Format("Event Published: '{0}' with id: '{1}' and {2} parameters", e.Type, e.Id, e.Data?.Length ?? 0));
        Dispatch(e);
        while (queuedEvents.Count > 0) Dispatch(queuedEvents.Dequeue());
    }

    // Queue ---------------------------------------------------------------------------------------

    public static void Queue<T>(T evt, params object[]? data) where T : struct, Enum => QueueCore("", KeyOf(evt), data);
    public static void Queue<T>(string id, T evt, params object[]? data) where T : struct, Enum => QueueCore(id, KeyOf(evt), data);
    public static void Queue(string key, object[]? data = null) => QueueCore("", key, data);
    public static void Queue(string id, string key, object[]? data = null) => QueueCore(id, key, data);

    private static void QueueCore(string id, string key, object[]? data) => queuedEvents.Enqueue(new Event(key, id, data));

    /// <summary>Drops every subscription; queued events stay.</summary>
    public static void Clear() => handlers.Clear();

    /// <summary>Handlers under a key and id, dead ones not yet swept included (for tests and diagnostics).</summary>
    public static int CountHandlers(string key, string id = "") =>
        handlers.TryGetValue(key, out var ids) && ids.TryGetValue(id, out var chain) ? chain.Items.Count : 0;

    /// <summary>Drops the handlers of every destroyed component, under every key.</summary>
    public static void SweepDead()
    {
        foreach (var ids in handlers.Values)
            foreach (var chain in ids.Values) chain.Sweep();
    }

    /// <summary>Handlers held under every key and id, dead ones not yet swept included.</summary>
    public static int CountAllHandlers()
    {
        int n = 0;
        foreach (var ids in handlers.Values)
            foreach (var chain in ids.Values) n += chain.Items.Count;
        return n;
    }

    // Dispatch ------------------------------------------------------------------------------------

    private static void Dispatch(in Event e)
    {
        if (!handlers.TryGetValue(e.Type, out var ids)) return;
        if (ids.TryGetValue(e.Id, out var chain)) Run(chain, e);
        if (e.Id.Length > 0 && ids.TryGetValue("", out var general)) Run(general, e);
    }

    private static void Run(Chain chain, in Event e)
    {
        // The chain as it stands now: handlers added meanwhile first hear the next publication.
        var snapshot = snapshots.Count > 0 ? snapshots.Pop() : new List<Subscription>(snapshotRoom);
        snapshot.AddRange(chain.Items);
        bool sawDead = false;
        try
        {
            foreach (var s in snapshot)
            {
                if (s.Dead) { sawDead = true; continue; }
                try { s.Handler(e); }
                catch (Exception ex) { Log.Error($"handler of {e.Type} failed: {ex}"); }
            }
        }
        finally
        {
            snapshot.Clear();
            snapshots.Push(snapshot);
            if (sawDead) chain.Sweep();
        }
    }
}

/// <summary>
/// Unsubscribes destroyed components: after a frame that removed objects, the bus drops the handlers
/// of everything destroyed, so a bird gone from the field is not kept alive by the events it heard.
/// </summary>
public sealed class EventBusSweep : EngineSystem
{
    private bool _removed;

    public override void ObjectRemoved(GameObject go) => _removed = true;

    public override void BeforeUpdate()
    {
        if (!_removed) return;
        _removed = false;
        EventRouter.SweepDead();
    }
}
