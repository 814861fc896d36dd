using System.Reflection;

namespace Quillmarsh.Engine;

/// <summary>
/// Delayed calls of a method by name, in scaled time. They go on while the component is disabled
/// or its object hidden, and end when it is destroyed; stopping routines leaves them alone.
/// </summary>
public sealed class InvokeRunner
{
    private sealed class Pending
    {
        public Behaviour Owner = null!;
        public string Name = "";
        public Action Call = null!;
        public float Due;
        public float Repeat;
        public long Order;
        public bool Cancelled;
    }

    private readonly World _world;
    // A game's last blast has every bird on the field ask for its removal at once.
    private const int Room = 64;
    private readonly List<Pending> _pending = new(Room);
    private readonly List<Pending> _due = new(Room);
    // Spent entries and the delegates made for each owner's methods are kept, so a delayed call made again makes no garbage.
    private readonly Stack<Pending> _spent = new();
    private readonly Dictionary<(Behaviour, System.Reflection.MethodInfo), Action> _calls = new(256);
    private long _order;
    private bool _runningDue;

    internal InvokeRunner(World world)
    {
        _world = world;
        for (int i = 0; i < Room; i++) _spent.Push(new Pending());
    }

    public int Count => _pending.Count;

    internal void Add(Behaviour owner, string methodName, float delay, float repeat)
    {
        if (CallOf(owner, methodName) is not { } call) return;
        var p = _spent.Count > 0 ? _spent.Pop() : new Pending();
        p.Owner = owner;
        p.Name = methodName;
        p.Call = call;
        p.Due = _world.Time.Elapsed + Math.Max(0f, delay);
        p.Repeat = repeat;
        p.Order = _order++;
        p.Cancelled = false;
        _pending.Add(p);
    }

    internal void Prepare(Behaviour owner, string methodName) => CallOf(owner, methodName);

    private Action? CallOf(Behaviour owner, string methodName)
    {
        var method = MethodLookup.Find(owner.GetType(), methodName);
        if (method is null)
        {
            Log.Error($"Trying to Invoke method: {owner.GetType().Name}.{methodName} couldn't be called.");
            return null;
        }
        if (!_calls.TryGetValue((owner, method), out var call))
            _calls[(owner, method)] = call = (Action)Delegate.CreateDelegate(typeof(Action), owner, method);
        return call;
    }

    /// <summary>Takes out the entries that are over and keeps them for later calls.</summary>
    private void Sweep()
    {
        int kept = 0;
        for (int i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            if (!p.Cancelled && !p.Owner.IsDestroyed) { _pending[kept++] = p; continue; }
            p.Owner = null!;
            p.Call = null!;
            _spent.Push(p);
        }
        _pending.RemoveRange(kept, _pending.Count - kept);
    }

    internal void Cancel(Behaviour owner, string? name)
    {
        foreach (var p in _pending)
            if (p.Owner == owner && (name is null || p.Name == name)) p.Cancelled = true;
        // While the due calls run, an entry taken out could be handed out again and called in the same pass.
        if (!_runningDue) Sweep();
    }

    internal bool IsInvoking(Behaviour owner, string? name)
    {
        foreach (var p in _pending)
            if (!p.Cancelled && p.Owner == owner && (name is null || p.Name == name)) return true;
        return false;
    }

    internal void Run()
    {
        if (_pending.Count == 0) return;
        float now = _world.Time.Elapsed;
        _due.Clear();
        foreach (var p in _pending)
            if (!p.Cancelled && p.Due <= now + 1e-5f) _due.Add(p);
        if (_due.Count == 0) return;
        _due.Sort((a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
        _runningDue = true;
        try
        {
            foreach (var p in _due)
            {
                if (p.Cancelled) continue;
                if (p.Owner.IsDestroyed) { p.Cancelled = true; continue; }
                if (p.Repeat > 0f) p.Due += p.Repeat;
                else p.Cancelled = true;
                try { p.Call(); }
                catch (Exception e) { Log.Error($"{p.Owner.GetType().Name}.{p.Name} failed: {e}"); }
            }
        }
        finally { _runningDue = false; }
        _due.Clear();
        Sweep();
    }

    internal void DropDestroyed()
    {
        Sweep();
        if (_calls.Count == 0) return;
        _goneOwners.Clear();
        foreach (var key in _calls.Keys)
            if (key.Item1.IsDestroyed) _goneOwners.Add(key);
        foreach (var key in _goneOwners) _calls.Remove(key);
    }

    private readonly List<(Behaviour, System.Reflection.MethodInfo)> _goneOwners = new();
}

/// <summary>
/// How a method is found by name, for delayed calls and for buttons bound in a scene: an instance
/// method of any visibility, declared on the type or a base, returning nothing.
/// </summary>
internal static class MethodLookup
{
    // A scene's components look up a few dozen methods between them.
    private static readonly Dictionary<(Type, string, Type?), MethodInfo?> Cache = new(128);

    /// <summary>A method without parameters, or with one parameter of <paramref name="parameter"/>'s type.</summary>
    public static MethodInfo? Find(Type type, string name, Type? parameter = null)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((type, name, parameter), out var m)) return m;
            var types = parameter is null ? Type.EmptyTypes : new[] { parameter };
            for (var t = type; t is not null && m is null; t = t.BaseType)
                m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, types, null);
            if (m is not null && m.ReturnType != typeof(void)) m = null;
            Cache[(type, name, parameter)] = m;
            return m;
        }
    }
}
