using System.Collections;

namespace Quillmarsh.Engine;

/// <summary>
/// A component with a lifecycle. Per object in creation order: Awake (when first active), OnEnable,
/// Start (once, at the beginning of the frame after it was added). Each frame: FixedUpdate per fixed step,
/// Update, routines, LateUpdate; trigger and collision contacts after each fixed step. OnDisable when it or
/// its object stops being active, OnDestroy at removal.
/// </summary>
public abstract class Behaviour : Component
{
    /// <summary>Awake has run; OnEnable has run and OnDisable not since; Start has run.</summary>
    [Flags]
    internal enum Lifecycle : byte { Created = 0, Awoken = 1, Enabled = 2, Started = 4 }

    /// <summary>Which frame steps a class overrides, so the world calls only those.</summary>
    [Flags]
    internal enum FrameSteps : byte { None = 0, Update = 1, LateUpdate = 2, FixedUpdate = 4 }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FrameSteps> StepsByType = new();

    internal static FrameSteps StepsOf(Type type) => StepsByType.GetOrAdd(type, static t =>
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic;
        FrameSteps s = FrameSteps.None;
        if (t.GetMethod(nameof(Update), flags, Type.EmptyTypes)!.DeclaringType != typeof(Behaviour)) s |= FrameSteps.Update;
        if (t.GetMethod(nameof(LateUpdate), flags, Type.EmptyTypes)!.DeclaringType != typeof(Behaviour)) s |= FrameSteps.LateUpdate;
        if (t.GetMethod(nameof(FixedUpdate), flags, Type.EmptyTypes)!.DeclaringType != typeof(Behaviour)) s |= FrameSteps.FixedUpdate;
        return s;
    });

    private bool _enabled = true;

    /// <summary>How far its lifecycle has gone; the world alone moves it on.</summary>
    internal Lifecycle State;
    internal bool Awoken => (State & Lifecycle.Awoken) != 0;
    internal bool Started => (State & Lifecycle.Started) != 0;
    /// <summary>OnEnable has run and OnDisable not since.</summary>
    internal bool EnabledCalled => (State & Lifecycle.Enabled) != 0;
    internal int LifecycleIndex = -1;
    /// <summary>Which contact methods this class overrides, worked out by physics on first use (-1 until then).</summary>
    internal int ContactInterest = -1;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            gameObject.World.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool isActiveAndEnabled => _enabled && !IsDestroyed && gameObject.activeInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }

    // The world calls the lifecycle through these, so subclasses keep the steps protected.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallOnApplicationQuit() => OnApplicationQuit();

    // Contacts, reported after each fixed step to the collider's object and its body's object.
    protected virtual void OnTriggerEnter(Collider other) { }
    internal void CallOnTriggerEnter(Collider other) => OnTriggerEnter(other);
    protected virtual void OnTriggerStay(Collider other) { }
    internal void CallOnTriggerStay(Collider other) => OnTriggerStay(other);
    protected virtual void OnTriggerExit(Collider other) { }
    internal void CallOnTriggerExit(Collider other) => OnTriggerExit(other);
    protected virtual void OnCollisionEnter(Collision collision) { }
    internal void CallOnCollisionEnter(Collision collision) => OnCollisionEnter(collision);
    protected virtual void OnCollisionStay(Collision collision) { }
    internal void CallOnCollisionStay(Collision collision) => OnCollisionStay(collision);
    protected virtual void OnCollisionExit(Collision collision) { }
    internal void CallOnCollisionExit(Collision collision) => OnCollisionExit(collision);

    // Routines ---------------------------------------------------------------------------------

    /// <summary>Starts a routine; its first step runs now, inside this call, up to its first wait.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => gameObject.World.Routines.Start(this, routine);

    /// <summary>
    /// Starts a routine as <see cref="StartCoroutine"/> does, in a pooled record: with a
    /// <see cref="ReusableRoutine"/> body starting it makes no garbage. Stop it with <see cref="StopRoutine"/>.
    /// </summary>
    public RoutineHandle Run(IEnumerator routine) => gameObject.World.Routines.Run(this, routine);

    /// <summary>Stops a routine started with <see cref="Run"/>, if it is still that one and still running.</summary>
    public void StopRoutine(RoutineHandle routine)
    {
        if (routine.Record is { } record) gameObject.World.Routines.Stop(record);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null) gameObject.World.Routines.Stop(routine);
    }

    public void StopAllCoroutines() => gameObject.World.Routines.StopAll(this);

    /// <summary>
    /// Calls <paramref name="then"/> after <paramref name="seconds"/> of scaled time, as a routine of one
    /// wait would, and stops with this component's routines. Makes no garbage: keep the delegate in a field.
    /// </summary>
    public void After(float seconds, Action then) =>
        gameObject.World.Routines.After(this, Coroutine.WaitKind.Scaled, seconds, 0, then);

    /// <summary>Calls <paramref name="then"/> after <paramref name="frames"/> frames (1 is the next), as a routine yielding null would.</summary>
    public void AfterFrames(int frames, Action then) =>
        gameObject.World.Routines.After(this, Coroutine.WaitKind.Frames, 0f, frames, then);

    /// <summary>
    /// Inside a call from <see cref="After"/>: waits again and then calls <paramref name="then"/>, keeping its
    /// place among the routines as a routine's next wait does; anywhere else it is <see cref="After"/>.
    /// </summary>
    public void ThenAfter(float seconds, Action then)
    {
        var r = gameObject.World.Routines;
        if (!r.Continue(this, Coroutine.WaitKind.Scaled, seconds, 0, then)) r.After(this, Coroutine.WaitKind.Scaled, seconds, 0, then);
    }

    /// <summary>Like <see cref="ThenAfter"/>, counting frames.</summary>
    public void ThenAfterFrames(int frames, Action then)
    {
        var r = gameObject.World.Routines;
        if (!r.Continue(this, Coroutine.WaitKind.Frames, 0f, frames, then)) r.After(this, Coroutine.WaitKind.Frames, 0f, frames, then);
    }

    // Delayed calls by name ----------------------------------------------------------------------

    /// <summary>Calls the parameterless method <paramref name="methodName"/> after a delay in scaled seconds.</summary>
    public void Invoke(string methodName, float delay) => gameObject.World.Invokes.Add(this, methodName, delay, -1f);

    /// <summary>Finds <paramref name="methodName"/> and makes its call now, for a component whose first delayed call falls in play.</summary>
    protected void PrepareInvoke(string methodName) => gameObject.World.Invokes.Prepare(this, methodName);

    public void InvokeRepeating(string methodName, float delay, float repeatRate) =>
        gameObject.World.Invokes.Add(this, methodName, delay, repeatRate);

    public void CancelInvoke() => gameObject.World.Invokes.Cancel(this, null);
    public void CancelInvoke(string methodName) => gameObject.World.Invokes.Cancel(this, methodName);
    public bool IsInvoking() => gameObject.World.Invokes.IsInvoking(this, null);
    public bool IsInvoking(string methodName) => gameObject.World.Invokes.IsInvoking(this, methodName);
}
