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

    /// <summary>One delivery: the key, the publisher's id and its payload (null when it sent none).</summary>
    public sealed class Event
    {
        public string Type { get; }
        public string Id { get; }
        public object[]? Data { get; }

        public Event(string type, string id, object[]? data)
        {
            Type = type;
            Id = id;
            Data = data is { Length: > 0 } ? data : null;
        }

        public bool HasData => Data is { Length: > 0 };

        /// <summary>Element <paramref name="index"/> of the payload as a T; throws when it is missing or of another type.</summary>
        public T GetData<T>(int index) => (T)Data![index];

        /// <summary>Element <paramref name="index"/> of the payload as a T, or false when it is missing or of another type.</summary>
        public bool TryGetData<T>(int index, out T value)
        {
            if (Data is not null && index >= 0 && index < Data.Length && Data[index] is T t)
            {
                value = t;
                return true;
            }
            value = default!;
            return false;
        }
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
        private static readonly Dictionary<T, string> Keys = new();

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
        chain.Add(new Subscription(h, subscriber));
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

    public static void Publish<T>(T evt, params object[]? data) where T : struct, Enum => PublishCore("", KeyOf(evt), data);
    public static void Publish<T>(string id, T evt, params object[]? data) where T : struct, Enum => PublishCore(id, KeyOf(evt), data);
    public static void Publish(string key, object[]? data = null) => PublishCore("", key, data);
    public static void Publish(string id, string key, object[]? data = null) => PublishCore(id, key, data);

    private static void PublishCore(string id, string key, object[]? data)
    {
        if (LogEvents)
            Console.WriteLine(string.Format("Event Published: '{0}' with id: '{1}' and {2} parameters", key, id, data?.Length ?? 0));
        Dispatch(id, key, data);
        while (queuedEvents.Count > 0)
        {
            var e = queuedEvents.Dequeue();
            Dispatch(e.Id, e.Type, e.Data);
        }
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

    private static void Dispatch(string id, string key, object[]? data)
    {
        if (!handlers.TryGetValue(key, out var ids)) return;
        if (ids.TryGetValue(id, out var chain)) Run(chain, new Event(key, id, data));
        if (id.Length > 0 && ids.TryGetValue("", out var general)) Run(general, new Event(key, id, data));
    }

    private static void Run(Chain chain, Event e)
    {
        // The chain as it stands now: handlers added meanwhile first hear the next publication.
        var snapshot = snapshots.Count > 0 ? snapshots.Pop() : new List<Subscription>();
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
