using System.Numerics;
using System.Text;

namespace Quillmarsh.Engine;

/// <summary>
/// One running game: its objects, clock, routines, delayed calls, scenes and systems.
/// The world a thread works in is <see cref="Current"/>; making a world makes it current.
/// </summary>
public sealed class World : IDisposable
{
    [ThreadStatic] private static World? _current;

    public static World Current => _current ?? throw new InvalidOperationException("no world is running on this thread");
    public static World? CurrentOrNull => _current;

    private readonly World? _previous;
    private readonly List<GameObject> _objects = new();
    private readonly List<GameObject> _roots = new();
    private readonly List<Behaviour> _behaviours = new();
    // The behaviours whose class has each frame step, in creation order: most have none.
    private readonly List<Behaviour> _updaters = new();
    private readonly List<Behaviour> _lateUpdaters = new();
    private readonly List<Behaviour> _fixedUpdaters = new();
    private bool _anyDestroyed;
    // Room for the behaviours a busy frame switches on for the first time, and for what it destroys.
    private readonly List<Behaviour> _pendingStart = new(256);
    private readonly List<Behaviour> _startSnapshot = new(256);
    private readonly List<Component> _pendingAwake = new();
    private readonly List<EngineObject> _destroyQueue = new(64);
    private readonly List<(EngineObject obj, float due)> _delayedDestroy = new(64);
    private readonly List<EngineSystem> _systems = new();
    private readonly List<(LogLevel level, string message)> _log = new(256);
    private int _buildDepth;
    private bool _disposed;

    public TimeState Time { get; } = new();
    public RandomSource Random { get; }
    public RoutineRunner Routines { get; }
    public InvokeRunner Invokes { get; }
    public SceneManager Scenes { get; }
    public InputState Input { get; } = new();
    public ScreenState Screen { get; } = new();
    public PlatformState Platform { get; } = new();

    /// <summary>Extra fields for the run's summary line, added by whoever has something to report.</summary>
    public List<(string key, Func<string> value)> SummaryFields { get; } = new();

    public World(int seed = 0)
    {
        Random = new RandomSource(seed);
        Routines = new RoutineRunner(this);
        Invokes = new InvokeRunner(this);
        Scenes = new SceneManager(this);
        _previous = _current;
        _current = this;
    }

    /// <summary>Makes this world the one the thread works in (hosts call it before each frame).</summary>
    public void MakeCurrent() => _current = this;

    /// <summary>Makes a world (or none) the thread's own for work done on its behalf; returns the one before.</summary>
    internal static World? Enter(World? world)
    {
        var before = _current;
        _current = world;
        return before;
    }

    public ListView<GameObject> Objects => new(_objects);
    public ListView<GameObject> Roots => new(_roots);
    public IReadOnlyList<(LogLevel level, string message)> LogLines => _log;

    /// <summary>
    /// Whether worlds keep the lines logged in them, for tests to read. Off in the game, where the log
    /// file and stderr have every line: a kept list would grow for as long as the game runs, and a line
    /// written from a span would have to become a string for it.
    /// </summary>
    public static bool KeepLogLines { get; set; }
    public bool IsBuilding => _buildDepth > 0;

    internal void RecordLog(LogLevel level, string message)
    {
        lock (_log) _log.Add((level, message));
    }

    public bool Logged(string message)
    {
        lock (_log) return _log.Exists(l => l.message == message);
    }

    public int CountLogged(string message)
    {
        lock (_log) return _log.Count(l => l.message == message);
    }

    // Systems ------------------------------------------------------------------------------------

    public T GetSystem<T>() where T : EngineSystem, new()
    {
        foreach (var s in _systems)
            if (s is T t) return t;
        var sys = new T { World = this };
        _systems.Add(sys);
        _systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        return sys;
    }

    public T? FindSystem<T>() where T : EngineSystem
    {
        foreach (var s in _systems)
            if (s is T t) return t;
        return null;
    }

    // Building -----------------------------------------------------------------------------------

    /// <summary>
    /// While a build scope is open, new components wait; when the outermost scope closes they wake
    /// (Awake, then OnEnable) in creation order, so a builder can finish a whole tree first.
    /// </summary>
    public BuildScope BeginBuild()
    {
        _buildDepth++;
        return new BuildScope(this);
    }

    public readonly struct BuildScope(World world) : IDisposable
    {
        public void Dispose() => world.EndBuild();
    }

    private void EndBuild()
    {
        if (--_buildDepth > 0) return;
        // Waking can add components; they join the same queue.
        for (int i = 0; i < _pendingAwake.Count; i++)
        {
            var c = _pendingAwake[i];
            if (!c.IsDestroyed) c.Built();
            if (c.IsDestroyed || !c.gameObject.activeInHierarchy) continue;
            if (c is Behaviour b) Wake(b);
            else c.HierarchyActiveChanged(true);
        }
        _pendingAwake.Clear();
    }

    // Registration -------------------------------------------------------------------------------

    internal void Register(GameObject go)
    {
        _objects.Add(go);
        _roots.Add(go);
    }

    internal void ComponentAdded(Component c)
    {
        if (c is Behaviour b)
        {
            b.LifecycleIndex = _behaviours.Count;
            _behaviours.Add(b);
            var steps = Behaviour.StepsOf(b.GetType());
            if ((steps & Behaviour.FrameSteps.Update) != 0) _updaters.Add(b);
            if ((steps & Behaviour.FrameSteps.LateUpdate) != 0) _lateUpdaters.Add(b);
            if ((steps & Behaviour.FrameSteps.FixedUpdate) != 0) _fixedUpdaters.Add(b);
            // Looked up now, while objects are built, rather than at its first contact in play.
            PhysicsSystem.ContactInterest(b);
        }
        if (_buildDepth > 0) { _pendingAwake.Add(c); return; }
        if (!c.gameObject.activeInHierarchy) return;
        if (c is Behaviour beh) Wake(beh);
        else c.HierarchyActiveChanged(true);
    }

    private void Wake(Behaviour b)
    {
        if (!b.Awoken)
        {
            b.State |= Behaviour.Lifecycle.Awoken;
            Call(b, static x => x.CallAwake());
            _pendingStart.Add(b);
            if (b.IsDestroyed || !b.gameObject.activeInHierarchy) return;
        }
        if (b.enabled && !b.EnabledCalled)
        {
            b.State |= Behaviour.Lifecycle.Enabled;
            Call(b, static x => x.CallOnEnable());
        }
    }

    internal void ParentChanged(GameObject go, bool wasRoot)
    {
        bool isRoot = go.transform.parent is null;
        if (wasRoot && !isRoot) _roots.Remove(go);
        else if (!wasRoot && isRoot) _roots.Add(go);
        RefreshActive(go);
    }

    internal int RootIndex(GameObject go) => _roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        _roots.Remove(go);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    // Activation ---------------------------------------------------------------------------------

    internal void RefreshActive(GameObject go)
    {
        var parent = go.transform.parent;
        bool parentActive = parent is null || parent.gameObject.activeInHierarchy;
        Propagate(go, parentActive);
    }

    private void Propagate(GameObject go, bool parentActive)
    {
        bool now = parentActive && go.activeSelf && !go.IsDestroyed;
        if (now != go.activeInHierarchy)
        {
            go.activeInHierarchy = now;
            if (!now) Routines.StopAllOn(go);
            // Components may be added while we walk; index so additions are seen once.
            var comps = go.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.IsDestroyed) continue;
                if (c is Behaviour b)
                {
                    if (now)
                    {
                        if (_buildDepth > 0 && !b.Awoken) { if (!_pendingAwake.Contains(b)) _pendingAwake.Add(b); continue; }
                        Wake(b);
                    }
                    else if (b.EnabledCalled)
                    {
                        b.State &= ~Behaviour.Lifecycle.Enabled;
                        Call(b, static x => x.CallOnDisable());
                    }
                }
                else c.HierarchyActiveChanged(now);
            }
        }
        var children = go.transform.Children;
        for (int i = 0; i < children.Count; i++)
            Propagate(children[i].gameObject, go.activeInHierarchy);
    }

    internal void RefreshEnabled(Behaviour b)
    {
        if (b.IsDestroyed || !b.gameObject.activeInHierarchy) return;
        if (b.enabled)
        {
            if (!b.Awoken) { Wake(b); return; }
            if (!b.EnabledCalled) { b.State |= Behaviour.Lifecycle.Enabled; Call(b, static x => x.CallOnEnable()); }
        }
        else if (b.EnabledCalled)
        {
            b.State &= ~Behaviour.Lifecycle.Enabled;
            Call(b, static x => x.CallOnDisable());
        }
    }

    /// <summary>
    /// For a pooled tree about to be used again: each of its behaviours starts again (Start before its
    /// next frame step, none before), as a newly made one would; Awake is not repeated.
    /// </summary>
    public void RestartBehaviours(GameObject root)
    {
        var comps = root.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.IsDestroyed || !b.Started) continue;
            b.State &= ~Behaviour.Lifecycle.Started;
            _pendingStart.Add(b);
        }
        var children = root.transform.Children;
        for (int i = 0; i < children.Count; i++) RestartBehaviours(children[i].gameObject);
    }

    // Destruction --------------------------------------------------------------------------------

    internal void MarkDestroyed(GameObject go)
    {
        if (go.IsDestroyed) return;
        MarkTree(go);
        _destroyQueue.Add(go);
        _anyDestroyed = true;
    }

    private static void MarkTree(GameObject go)
    {
        go.IsDestroyed = true;
        // Indexed: enumerating the read-only lists would box an enumerator per object.
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++) comps[i].IsDestroyed = true;
        var children = go.transform.Children;
        for (int i = 0; i < children.Count; i++) MarkTree(children[i].gameObject);
    }

    internal void MarkDestroyed(Component c)
    {
        if (c.IsDestroyed) return;
        c.IsDestroyed = true;
        _destroyQueue.Add(c);
        _anyDestroyed = true;
    }

    internal void ScheduleDestroy(EngineObject obj, float due) => _delayedDestroy.Add((obj, due));

    private void ProcessDelayedDestroys()
    {
        if (_delayedDestroy.Count == 0) return;
        float now = Time.Elapsed;
        for (int i = 0; i < _delayedDestroy.Count; i++)
        {
            var (obj, due) = _delayedDestroy[i];
            if (due > now + 1e-5f) continue;
            EngineObject.Destroy(obj);
        }
        _delayedDestroy.RemoveAll(d => d.obj.IsDestroyed);
    }

    private void ProcessDestroyQueue()
    {
        // Removal can destroy more (OnDestroy handlers); keep going until the queue is empty.
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var obj in batch)
            {
                if (obj is GameObject go) RemoveTree(go, true);
                else if (obj is Component c) RemoveComponent(c);
            }
        }
        // Most frames destroy nothing: the lists are only swept after a destruction.
        if (!_anyDestroyed) return;
        _anyDestroyed = false;
        _objects.RemoveAll(static o => o.IsDestroyed);
        _roots.RemoveAll(static o => o.IsDestroyed);
        if (_behaviours.Exists(static b => b.IsDestroyed))
        {
            _behaviours.RemoveAll(static b => b.IsDestroyed);
            for (int i = 0; i < _behaviours.Count; i++) _behaviours[i].LifecycleIndex = i;
            _updaters.RemoveAll(static b => b.IsDestroyed);
            _lateUpdaters.RemoveAll(static b => b.IsDestroyed);
            _fixedUpdaters.RemoveAll(static b => b.IsDestroyed);
        }
        _pendingStart.RemoveAll(static b => b.IsDestroyed);
        Invokes.DropDestroyed();
    }

    private void RemoveTree(GameObject go, bool detachFromParent)
    {
        Routines.StopAllOn(go);
        foreach (var c in go.Components.ToArray()) RemoveComponent(c, false);
        foreach (var child in go.transform.Children.ToArray()) RemoveTree(child.gameObject, false);
        go.activeInHierarchy = false;
        if (detachFromParent) go.transform.parent?.DetachChildForDestroy(go.transform);
        foreach (var s in _systems) s.ObjectRemoved(go);
    }

    private void RemoveComponent(Component c, bool detach = true)
    {
        if (c is Behaviour b)
        {
            StopAllRoutinesOf(b);
            if (b.EnabledCalled) { b.State &= ~Behaviour.Lifecycle.Enabled; Call(b, static x => x.CallOnDisable()); }
            if (b.Awoken) Call(b, static x => x.CallOnDestroy());
        }
        c.Detached();
        if (detach && c is not Transform) c.gameObject.RemoveComponent(c);
    }

    private void StopAllRoutinesOf(Behaviour b) => Routines.StopAll(b);

    /// <summary>Removes every object of the scene that is not marked to survive loads, at once.</summary>
    internal void UnloadSceneObjects()
    {
        foreach (var root in _roots.ToArray())
            if (!root.SurvivesSceneLoad) MarkDestroyed(root);
        _delayedDestroy.Clear();
        ProcessDestroyQueue();
        foreach (var s in _systems) s.SceneUnloaded();
    }

    // Lookup -------------------------------------------------------------------------------------

    internal GameObject? FindActive(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var parts = nameOrPath.TrimStart('/').Split('/', 2);
            foreach (var root in _roots)
            {
                if (root.name != parts[0] || root.IsDestroyed) continue;
                var t = parts.Length == 1 ? root.transform : root.transform.Find(parts[1]);
                if (t is not null && t.gameObject.activeInHierarchy) return t.gameObject;
            }
            return null;
        }
        foreach (var go in _objects)
            if (go.name == nameOrPath && go.activeInHierarchy && !go.IsDestroyed) return go;
        return null;
    }

    /// <summary>Any object by name, active or not, in creation order.</summary>
    public GameObject? FindAny(string name)
    {
        foreach (var go in _objects)
            if (go.name == name && !go.IsDestroyed) return go;
        return null;
    }

    internal GameObject? FindWithTag(string tag)
    {
        foreach (var go in _objects)
            if (go.tag == tag && go.activeInHierarchy && !go.IsDestroyed) return go;
        return null;
    }

    internal GameObject[] FindAllWithTag(string tag) =>
        _objects.Where(go => go.tag == tag && go.activeInHierarchy && !go.IsDestroyed).ToArray();

    internal T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var go in _objects)
        {
            if (go.IsDestroyed || (!includeInactive && !go.activeInHierarchy)) continue;
            foreach (var c in go.Components)
                if (c is T t && !c.IsDestroyed && (includeInactive || c is not Behaviour b || b.enabled)) return t;
        }
        return null;
    }

    internal void FindObjectsOfType<T>(List<T> into, bool includeInactive) where T : class
    {
        foreach (var go in _objects)
        {
            if (go.IsDestroyed || (!includeInactive && !go.activeInHierarchy)) continue;
            foreach (var c in go.Components)
                if (c is T t && !c.IsDestroyed && (includeInactive || c is not Behaviour b || b.enabled)) into.Add(t);
        }
    }

    /// <summary>Every live behaviour in creation order (for systems that dispatch to components).</summary>
    internal List<Behaviour> Behaviours => _behaviours;

    // The frame ----------------------------------------------------------------------------------

    /// <summary>
    /// Runs one frame: starts, fixed steps as scaled time demands, frame steps, delayed calls,
    /// routines, late frame steps, end-of-frame routines, destruction, then a pending scene load.
    /// </summary>
    public void Frame(float realDeltaTime)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(World));
        _current = this;
        var t = Time;
        t.FrameCount++;
        float unscaled = Math.Clamp(realDeltaTime, 0f, t.MaximumDeltaTime);
        t.UnscaledDeltaTime = unscaled;
        t.UnscaledSeconds += unscaled;
        t.RealSeconds += Math.Max(0f, realDeltaTime);
        t.FrameDeltaTime = unscaled * t.TimeScale;
        t.ElapsedSeconds += t.FrameDeltaTime;
        Input.BeginFrame(Screen);

        RunStarts();
        RunFixedSteps();

        foreach (var s in _systems) s.BeforeUpdate();
        ForEachBehaviour(_updaters, static b => b.CallUpdate());
        foreach (var s in _systems) s.AfterUpdate();
        Invokes.Run();
        Routines.ResumeFrame();
        ForEachBehaviour(_lateUpdaters, static b => b.CallLateUpdate());
        foreach (var s in _systems) s.AfterLateUpdate();
        Routines.ResumeEndOfFrame();

        ProcessDelayedDestroys();
        ProcessDestroyQueue();
        Scenes.ProcessPendingLoad();
        Input.EndFrame();
    }

    private void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        _startSnapshot.Clear();
        _startSnapshot.AddRange(_pendingStart);
        foreach (var b in _startSnapshot)
        {
            if (b.Started || b.IsDestroyed || !b.isActiveAndEnabled) continue;
            b.State |= Behaviour.Lifecycle.Started;
            Call(b, static x => x.CallStart());
        }
        _pendingStart.RemoveAll(static b => b.Started || b.IsDestroyed);
    }

    private void RunFixedSteps()
    {
        var t = Time;
        float step = t.FixedDeltaTime;
        while (t.FixedTimeSeconds + step <= t.ElapsedSeconds + 1e-5)
        {
            t.FixedTimeSeconds += step;
            t.FixedStepCount++;
            t.InFixedStep = true;
            try
            {
                ForEachBehaviour(_fixedUpdaters, static b => b.CallFixedUpdate());
                foreach (var s in _systems) s.FixedStep();
            }
            finally
            {
                t.InFixedStep = false;
            }
            Routines.ResumeFixed();
        }
    }

    private static void ForEachBehaviour(List<Behaviour> list, Action<Behaviour> call)
    {
        // Components added during the pass have not started and are skipped.
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var b = list[i];
            if (!b.Started || b.IsDestroyed || !b.enabled || !b.gameObject.activeInHierarchy) continue;
            Call(b, call);
        }
    }

    private static void Call(Behaviour b, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) { Log.Error($"{b.GetType().Name} on '{b.gameObject.name}' failed: {e}"); }
    }

    /// <summary>Tells every live component that the application was paused or resumed.</summary>
    public void ApplicationPause(bool paused)
    {
        _current = this;
        // A window losing focus does this in play: a kept list and no closure, so it makes no garbage.
        _pauseSnapshot.Clear();
        _pauseSnapshot.AddRange(_behaviours);
        foreach (var b in _pauseSnapshot)
            if (b.Awoken && !b.IsDestroyed) Call(b, paused ? PauseCall : ResumeCall);
        _pauseSnapshot.Clear();
        foreach (var s in _systems) s.ApplicationPaused(paused);
    }

    private readonly List<Behaviour> _pauseSnapshot = new();
    private static readonly Action<Behaviour> PauseCall = static b => b.CallOnApplicationPause(true);
    private static readonly Action<Behaviour> ResumeCall = static b => b.CallOnApplicationPause(false);

    public void ApplicationQuit()
    {
        _current = this;
        foreach (var b in _behaviours.ToArray())
            if (b.Awoken && !b.IsDestroyed) Call(b, static x => x.CallOnApplicationQuit());
        foreach (var s in _systems) s.ApplicationQuitting();
    }

    // Summary ------------------------------------------------------------------------------------

    /// <summary>Digest of every live object's name, position and rotation, to compare two runs.</summary>
    public string StateHash()
    {
        ulong h = 14695981039346656037UL;
        void Mix(ReadOnlySpan<byte> bytes)
        {
            foreach (var x in bytes) { h ^= x; h *= 1099511628211UL; }
        }
        void MixFloat(float f)
        {
            Span<byte> buf = stackalloc byte[4];
            BitConverter.TryWriteBytes(buf, f == 0f ? 0f : f); // fold -0 into 0
            Mix(buf);
        }
        foreach (var go in _objects)
        {
            if (go.IsDestroyed) continue;
            Mix(Encoding.UTF8.GetBytes(go.name));
            Vector3 p = go.transform.position;
            Quaternion q = go.transform.rotation;
            MixFloat(p.X); MixFloat(p.Y); MixFloat(p.Z);
            MixFloat(q.X); MixFloat(q.Y); MixFloat(q.Z); MixFloat(q.W);
        }
        return h.ToString("x16");
    }

    public int LiveObjectCount => _objects.Count(o => !o.IsDestroyed);

    public string SummaryLine()
    {
        var sb = new StringBuilder();
        sb.Append(System.FormattableString.Invariant($"frames={Time.FrameCount} sim_seconds={Time.ElapsedSeconds:0.###} objects={LiveObjectCount} state={StateHash()}"));
        foreach (var (key, value) in SummaryFields)
        {
            string v;
            try { v = value(); } catch (Exception e) { v = "error"; Log.Error($"summary field {key} failed: {e.Message}"); }
            sb.Append(' ').Append(key).Append('=').Append(v);
        }
        return sb.ToString();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var s in _systems) s.Shutdown();
        if (_current == this) _current = _previous;
    }
}
