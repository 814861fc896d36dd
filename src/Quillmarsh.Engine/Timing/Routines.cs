using System.Collections;

namespace Quillmarsh.Engine;

/// <summary>Something a routine can yield to wait on.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits a number of scaled seconds; stands still while the time scale is 0.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<float, WaitForSeconds> Shared = new();

    // Every twentieth of a second up to 20 s is made with the type, so a duration's first use in play
    // makes none either; the literal durations a game writes are nearly all among them.
    private static readonly WaitForSeconds[] Twentieths = Enumerable.Range(0, 401).Select(k => new WaitForSeconds((float)(k / 20.0))).ToArray();

    public float Seconds { get; } = seconds;

    /// <summary>One shared wait per fixed duration (a wait holds no state), so a routine's pauses make no garbage; for literal durations, not random ones.</summary>
    public static WaitForSeconds Of(float seconds)
    {
        int k = (int)MathF.Round(seconds * 20f);
        if (k >= 0 && k < Twentieths.Length && Twentieths[k].Seconds == seconds) return Twentieths[k];
        return Shared.GetOrAdd(seconds, static s => new WaitForSeconds(s));
    }
}

/// <summary>Waits a number of real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<float, WaitForSecondsRealtime> Shared = new();

    private static readonly WaitForSecondsRealtime[] Twentieths = Enumerable.Range(0, 401).Select(k => new WaitForSecondsRealtime((float)(k / 20.0))).ToArray();

    public float Seconds { get; } = seconds;

    /// <summary>One shared wait per fixed duration, as <see cref="WaitForSeconds.Of"/>.</summary>
    public static WaitForSecondsRealtime Of(float seconds)
    {
        int k = (int)MathF.Round(seconds * 20f);
        if (k >= 0 && k < Twentieths.Length && Twentieths[k].Seconds == seconds) return Twentieths[k];
        return Shared.GetOrAdd(seconds, static s => new WaitForSecondsRealtime(s));
    }
}

/// <summary>Waits a number of frames (1 = next frame, like yielding null).</summary>
public sealed class WaitForFrames(int frames) : YieldInstruction
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, WaitForFrames> Shared = new();

    public int Frames { get; } = Math.Max(1, frames);

    /// <summary>One shared wait per frame count, as <see cref="WaitForSeconds.Of"/>.</summary>
    public static WaitForFrames Of(int frames) => Shared.GetOrAdd(frames, static n => new WaitForFrames(n));
}

/// <summary>
/// A routine body made once and run again and again: a state machine with its steps numbered by hand
/// and its state in fields, for routines started so often that an iterator's garbage would show.
/// Take one from a <see cref="RoutinePool{T}"/>; the runner hands it back however the routine ends
/// (finished, stopped, its owner hidden or destroyed).
/// </summary>
public abstract class ReusableRoutine : IEnumerator
{
    /// <summary>What <see cref="Step"/> returns to end the routine.</summary>
    protected static readonly object Done = new();

    /// <summary>Which step runs next: 0 at the start, then whatever the steps set.</summary>
    protected int At;
    private object? _current;
    private bool _stepping, _endAfterStep;
    internal Action<ReusableRoutine>? Home;

    public object? Current => _current;

    /// <summary>Runs the step <see cref="At"/> names and returns what to wait on (as a routine would yield it), or <see cref="Done"/>.</summary>
    protected abstract object? Step();

    /// <summary>Drops what the last run held (birds, orders), so a body waiting in its pool keeps nothing alive.</summary>
    protected virtual void Clear() { }

    public bool MoveNext()
    {
        _stepping = true;
        object? next;
        try { next = Step(); }
        finally { _stepping = false; }
        if (_endAfterStep) { Ended(); return false; }
        if (ReferenceEquals(next, Done)) { _current = null; return false; }
        _current = next;
        return true;
    }

    public void Reset() => At = 0;

    /// <summary>Back to its pool; a body stopped from inside its own step goes once that step is over.</summary>
    internal void Ended()
    {
        if (_stepping) { _endAfterStep = true; return; }
        _endAfterStep = false;
        _current = null;
        At = 0;
        Clear();
        var home = Home;
        Home = null;
        home?.Invoke(this);
    }
}

/// <summary>
/// A reusable routine whose steps are one method of its owner, for a routine that runs one at a time
/// (a cut-scene) and keeps its state in the owner's fields: the method runs the step <c>at</c> names,
/// sets <c>at</c> to the next and returns what to wait on, or <see cref="End"/>.
/// </summary>
public sealed class StepRoutine : ReusableRoutine
{
    public delegate object? Steps(ref int at);

    public static object End => Done;

    public Steps Body = null!;

    /// <summary>One from <paramref name="pool"/> running <paramref name="body"/> from its first step; keep the delegate in a field.</summary>
    public static StepRoutine From(RoutinePool<StepRoutine> pool, Steps body)
    {
        var r = pool.Take();
        r.Body = body;
        return r;
    }

    protected override void Clear() => Body = null!;

    protected override object? Step() => Body(ref At);
}

/// <summary>Bodies of one kind of <see cref="ReusableRoutine"/>, kept by their owner and handed out again once ended.</summary>
public sealed class RoutinePool<T> where T : ReusableRoutine, new()
{
    private readonly Stack<T> _free = new();
    private readonly Action<ReusableRoutine> _giveBack;

    public RoutinePool() => _giveBack = r => _free.Push((T)r);

    /// <summary>A pool with <paramref name="ready"/> bodies made now, for an owner whose first use falls in play.</summary>
    public RoutinePool(int ready) : this()
    {
        for (int i = 0; i < ready; i++) _free.Push(new T());
    }

    /// <summary>A body at its first step; fill its fields, then run it.</summary>
    public T Take()
    {
        var r = _free.Count > 0 ? _free.Pop() : new T();
        r.Home = _giveBack;
        return r;
    }
}

/// <summary>Waits until just after the next fixed step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Waits until the end of this frame, after the late frame steps.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Waits until a condition holds, checked once a frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running routine; yield it from another routine to wait for it to finish.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal enum WaitKind { None, Frames, Scaled, Real, Fixed, EndOfFrame, Routine, Until }

    internal Behaviour Owner;
    // The running body, and the bodies it waits inside when it yields nested ones (most never do).
    internal IEnumerator? Top;
    private Stack<IEnumerator>? _outer;
    internal WaitKind Kind;
    internal float WaitUntilTime;
    internal int WaitFrame;
    internal Coroutine? WaitOn;
    internal Func<bool>? Condition;
    internal bool StepFixedSeen;
    // A delayed step (After): no body, a call when the wait is over; its record is pooled, never handed out.
    internal Action? Then;
    internal bool Pooled;
    // Counts the pooled record's uses, so a handle to an earlier use stops nothing.
    internal int Generation;

    public bool IsDone { get; internal set; }

    internal Coroutine(Behaviour owner, IEnumerator? body)
    {
        Owner = owner;
        Top = body;
    }

    /// <summary>A pooled record made ahead, with room for nested bodies.</summary>
    internal static Coroutine Spare() => new(null!, null) { Pooled = true, _outer = new Stack<IEnumerator>(4) };

    internal void Push(IEnumerator nested)
    {
        // Room for a few levels, so a record's first nested body doesn't grow it in play.
        (_outer ??= new Stack<IEnumerator>(4)).Push(Top!);
        Top = nested;
    }

    /// <summary>The body on top has finished: its parent resumes; false when there is none.</summary>
    internal bool Pop()
    {
        (Top as ReusableRoutine)?.Ended();
        Top = _outer is { Count: > 0 } ? _outer.Pop() : null;
        return Top is not null;
    }

    internal void Clear()
    {
        (Top as ReusableRoutine)?.Ended();
        Top = null;
        if (_outer is null) return;
        while (_outer.TryPop(out var outer)) (outer as ReusableRoutine)?.Ended();
    }
}

/// <summary>A routine started with <see cref="Behaviour.Run"/>, to stop it later; once it has ended it stops nothing.</summary>
public readonly struct RoutineHandle
{
    private readonly Coroutine? _record;
    private readonly int _generation;

    internal RoutineHandle(Coroutine record, int generation) => (_record, _generation) = (record, generation);

    /// <summary>Still running (or waiting).</summary>
    public bool Running => _record is { IsDone: false } r && r.Generation == _generation;

    internal Coroutine? Record => Running ? _record : null;
}

/// <summary>Runs the routines of one world, in the order they were started.</summary>
public sealed class RoutineRunner
{
    private readonly World _world;
    // Room made ahead: more than a busy game has running at once (about 40), so none is made in play.
    private const int RecordsAhead = 96;
    private readonly List<Coroutine> _running = new(RecordsAhead);
    private readonly Stack<Coroutine> _pool = new(RecordsAhead);
    private Coroutine? _stepping;
    private bool _anyDone;

    internal RoutineRunner(World world)
    {
        _world = world;
        for (int i = 0; i < RecordsAhead; i++) _pool.Push(Coroutine.Spare());
    }

    public int Count => _running.Count;

    internal Coroutine Start(Behaviour owner, IEnumerator body)
    {
        var co = new Coroutine(owner, body);
        if (owner.IsDestroyed || !owner.gameObject.activeInHierarchy)
        {
            Log.Warning($"Coroutine couldn't be started because the game object '{owner.name}' is inactive!");
            co.IsDone = true;
            co.Clear();
            return co;
        }
        _running.Add(co);
        Step(co);
        return co;
    }

    /// <summary>Starts a routine in a pooled record, as <see cref="Start"/> would; its handle goes stale once it ends.</summary>
    internal RoutineHandle Run(Behaviour owner, IEnumerator body)
    {
        if (owner.IsDestroyed || !owner.gameObject.activeInHierarchy)
        {
            Log.Warning($"Coroutine couldn't be started because the game object '{owner.name}' is inactive!");
            (body as ReusableRoutine)?.Ended();
            return default;
        }
        var co = Take(owner);
        co.Top = body;
        _running.Add(co);
        var handle = new RoutineHandle(co, co.Generation);
        Step(co);
        return handle;
    }

    private Coroutine Take(Behaviour owner)
    {
        var co = _pool.Count > 0 ? _pool.Pop() : Coroutine.Spare();
        co.Generation++;
        co.Owner = owner;
        co.IsDone = false;
        co.Kind = Coroutine.WaitKind.None;
        return co;
    }

    /// <summary>
    /// A routine of one wait and one call, made of a pooled record: <paramref name="then"/> runs when the
    /// wait is over, unless the owner was hidden, destroyed or had its routines stopped meanwhile.
    /// </summary>
    internal void After(Behaviour owner, Coroutine.WaitKind kind, float seconds, int frames, Action then)
    {
        if (owner.IsDestroyed || !owner.gameObject.activeInHierarchy) return;
        var co = Take(owner);
        Arm(co, kind, seconds, frames, then);
        _running.Add(co);
    }

    /// <summary>From inside a delayed step's call: waits again in the same record, as a routine's next wait would.</summary>
    internal bool Continue(Behaviour owner, Coroutine.WaitKind kind, float seconds, int frames, Action then)
    {
        if (_stepping is not { } co || co.Owner != owner || co.Then is not null || co.IsDone) return false;
        Arm(co, kind, seconds, frames, then);
        return true;
    }

    private void Arm(Coroutine co, Coroutine.WaitKind kind, float seconds, int frames, Action then)
    {
        var t = _world.Time;
        co.Kind = kind;
        co.Then = then;
        co.WaitUntilTime = kind == Coroutine.WaitKind.Real ? t.UnscaledTime + seconds : t.Elapsed + seconds;
        co.WaitFrame = t.FrameCount + Math.Max(1, frames);
    }

    internal void Stop(Coroutine co)
    {
        co.IsDone = true;
        co.Clear();
        co.Then = null;
        _anyDone = true;
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var co in _running)
            if (co.Owner == owner) Stop(co);
    }

    internal void StopAllOn(GameObject go)
    {
        foreach (var co in _running)
            if (co.Owner.gameObject == go) Stop(co);
    }

    /// <summary>Resumes routines whose frame or time wait is over; runs after the frame steps.</summary>
    internal void ResumeFrame() => Resume(kind => kind is Coroutine.WaitKind.None or Coroutine.WaitKind.Frames
        or Coroutine.WaitKind.Scaled or Coroutine.WaitKind.Real or Coroutine.WaitKind.Routine or Coroutine.WaitKind.Until);

    internal void ResumeFixed() => Resume(kind => kind == Coroutine.WaitKind.Fixed);

    internal void ResumeEndOfFrame() => Resume(kind => kind == Coroutine.WaitKind.EndOfFrame);

    private void Resume(Func<Coroutine.WaitKind, bool> kinds)
    {
        // Routines started during the pass join the end of the list and have had their first step;
        // nothing leaves the list until the pass is over.
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var co = _running[i];
            if (co.IsDone || !kinds(co.Kind)) continue;
            if (!Ready(co)) continue;
            Step(co);
        }
        if (!_anyDone) return;
        _anyDone = false;
        int kept = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var c = _running[i];
            if (!c.IsDone) { _running[kept++] = c; continue; }
            if (c.Pooled)
            {
                c.Then = null;
                c.Clear();
                c.WaitOn = null;
                c.Condition = null;
                _pool.Push(c);
            }
        }
        _running.RemoveRange(kept, _running.Count - kept);
    }

    private bool Ready(Coroutine co)
    {
        var t = _world.Time;
        return co.Kind switch
        {
            Coroutine.WaitKind.None => true,
            Coroutine.WaitKind.Frames => t.FrameCount >= co.WaitFrame,
            Coroutine.WaitKind.Scaled => t.Elapsed >= co.WaitUntilTime - 1e-5f,
            Coroutine.WaitKind.Real => t.UnscaledTime >= co.WaitUntilTime - 1e-5f,
            Coroutine.WaitKind.Routine => co.WaitOn!.IsDone,
            Coroutine.WaitKind.Until => co.Condition!(),
            Coroutine.WaitKind.Fixed or Coroutine.WaitKind.EndOfFrame => true,
            _ => true,
        };
    }

    private void Step(Coroutine co)
    {
        while (true)
        {
            if (co.IsDone) return;
            if (co.Owner.IsDestroyed || !co.Owner.gameObject.activeInHierarchy) { Stop(co); return; }
            if (co.Then is { } then)
            {
                co.Then = null;
                var outer = _stepping;
                _stepping = co;
                try { then(); }
                catch (Exception e) { Log.Error($"delayed step of {co.Owner.GetType().Name} on '{co.Owner.name}' failed: {e}"); }
                _stepping = outer;
                // Waiting again (Continue) armed it anew; otherwise it is over.
                if (co.Then is null && !co.IsDone) { co.IsDone = true; _anyDone = true; }
                return;
            }
            if (co.Top is not { } top) { co.IsDone = true; _anyDone = true; return; }
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"routine of {co.Owner.GetType().Name} on '{co.Owner.name}' failed: {e}");
                Stop(co);
                return;
            }
            if (co.IsDone) return; // stopped from inside its own step
            if (!more)
            {
                if (!co.Pop()) { co.IsDone = true; _anyDone = true; return; }
                continue; // the parent resumes at once, as if the nested body were inline
            }
            var t = _world.Time;
            switch (top.Current)
            {
                case null:
                    co.Kind = Coroutine.WaitKind.Frames;
                    co.WaitFrame = t.FrameCount + 1;
                    return;
                case WaitForSeconds w:
                    co.Kind = Coroutine.WaitKind.Scaled;
                    co.WaitUntilTime = t.Elapsed + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    co.Kind = Coroutine.WaitKind.Real;
                    co.WaitUntilTime = t.UnscaledTime + w.Seconds;
                    return;
                case WaitForFrames w:
                    co.Kind = Coroutine.WaitKind.Frames;
                    co.WaitFrame = t.FrameCount + w.Frames;
                    return;
                case WaitForFixedUpdate:
                    co.Kind = Coroutine.WaitKind.Fixed;
                    return;
                case WaitForEndOfFrame:
                    co.Kind = Coroutine.WaitKind.EndOfFrame;
                    return;
                case WaitUntil w:
                    co.Kind = Coroutine.WaitKind.Until;
                    co.Condition = w.Condition;
                    if (w.Condition()) continue;
                    return;
                case Coroutine other:
                    if (other.IsDone) continue;
                    co.Kind = Coroutine.WaitKind.Routine;
                    co.WaitOn = other;
                    return;
                case IEnumerator nested:
                    co.Push(nested);
                    continue;
                default:
                    Log.Warning($"routine of {co.Owner.GetType().Name} on '{co.Owner.name}' yielded {top.Current.GetType().Name}, which is nothing to wait on; it goes on next frame");
                    co.Kind = Coroutine.WaitKind.Frames;
                    co.WaitFrame = t.FrameCount + 1;
                    return;
            }
        }
    }
}
