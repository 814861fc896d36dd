using System.Numerics;

namespace Quillmarsh.Engine;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

public enum AnimatorUpdateMode { Normal, UnscaledTime }

/// <summary>One test a transition makes on a parameter; a trigger that passes is used up.</summary>
public readonly record struct AnimatorCondition(string parameter, AnimatorConditionMode mode, float threshold = 0f);

/// <summary>
/// A state of a code-defined state machine: procedural poses written by code rather than clips.
/// <see cref="length"/> is the seconds of one pass; normalised time counts passes (0..1 in the first).
/// </summary>
public sealed class AnimatorState
{
    public string name { get; }
    public float length = 1f;
    public bool loop = true;
    /// <summary>Multiplies the animator's speed in this state.</summary>
    public float speed = 1f;
    public Action<Animator>? onEnter;
    /// <summary>Called each frame with the normalised time (passes since entering; clamped at 1 when not looping).</summary>
    public Action<Animator, float>? onUpdate;
    public Action<Animator>? onExit;
    internal readonly List<AnimatorTransition> Transitions = new();

    internal AnimatorState(string name) => this.name = name;

    public override string ToString() => name;
}

/// <summary>A way from one state (or any state) to another: all conditions must hold, and with an exit time the state must have run that far.</summary>
public sealed class AnimatorTransition
{
    public AnimatorState? from { get; }
    public AnimatorState to { get; }
    public readonly List<AnimatorCondition> conditions = new();
    public bool hasExitTime;
    /// <summary>Normalised time from which the transition may fire.</summary>
    public float exitTime = 1f;
    /// <summary>For transitions from any state: whether the target may be re-entered from itself.</summary>
    public bool canTransitionToSelf = true;

    internal AnimatorTransition(AnimatorState? from, AnimatorState to)
    {
        this.from = from;
        this.to = to;
    }

    public AnimatorTransition When(string parameter, AnimatorConditionMode mode = AnimatorConditionMode.If, float threshold = 0f)
    {
        conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorTransition WhenInt(string parameter, int value) => When(parameter, AnimatorConditionMode.Equals, value);

    /// <summary>Fires once the state has run to <paramref name="normalisedTime"/> (and any conditions hold).</summary>
    public AnimatorTransition AfterExitTime(float normalisedTime = 1f)
    {
        hasExitTime = true;
        exitTime = normalisedTime;
        return this;
    }
}

/// <summary>
/// A state machine defined in code: parameters, states with enter, update and exit actions, and
/// transitions on parameters and exit times. Shared by every <see cref="Animator"/> that uses it.
/// </summary>
public sealed class AnimatorController(string name)
{
    public string name { get; } = name;
    internal readonly List<(string name, AnimatorParameterType type, float value)> Parameters = new();
    internal readonly List<AnimatorState> States = new();
    internal readonly List<AnimatorTransition> AnyState = new();
    public AnimatorState? defaultState { get; set; }

    public AnimatorController AddParameter(string parameter, AnimatorParameterType type, float defaultValue = 0f)
    {
        Parameters.Add((parameter, type, defaultValue));
        return this;
    }

    public AnimatorController AddTrigger(string parameter) => AddParameter(parameter, AnimatorParameterType.Trigger);
    public AnimatorController AddInt(string parameter, int defaultValue = 0) => AddParameter(parameter, AnimatorParameterType.Int, defaultValue);
    public AnimatorController AddBool(string parameter, bool defaultValue = false) => AddParameter(parameter, AnimatorParameterType.Bool, defaultValue ? 1f : 0f);
    public AnimatorController AddFloat(string parameter, float defaultValue = 0f) => AddParameter(parameter, AnimatorParameterType.Float, defaultValue);

    /// <summary>Adds a state; the first one added is the default.</summary>
    public AnimatorState AddState(string stateName, float length = 1f, bool loop = true, Action<Animator, float>? update = null)
    {
        var s = new AnimatorState(stateName) { length = length, loop = loop, onUpdate = update };
        States.Add(s);
        defaultState ??= s;
        return s;
    }

    // A plain loop: a lambda would capture the name, one closure a call.
    public AnimatorState? FindState(string stateName)
    {
        foreach (var s in States)
            if (s.name == stateName) return s;
        return null;
    }

    public AnimatorTransition AddTransition(AnimatorState from, AnimatorState to)
    {
        var t = new AnimatorTransition(from, to);
        from.Transitions.Add(t);
        return t;
    }

    /// <summary>A transition checked in every state, before the state's own.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState to)
    {
        var t = new AnimatorTransition(null, to);
        AnyState.Add(t);
        return t;
    }
}

/// <summary>
/// Runs an <see cref="AnimatorController"/> on an object: parameters (triggers, ints, bools, floats),
/// a speed, and the current state, evaluated once a frame after the frame steps. Bones (child
/// transforms by path) go back to their rest pose at the start of each evaluation, so a state only
/// moves what it means to and leaving it leaves no pose behind.
/// </summary>
public sealed class Animator : Behaviour
{
    private AnimatorController? _controller;
    private float[] _values = [];
    private AnimatorState? _state;
    private float _stateTime;
    private bool _entered;
    // Room for a rig's bones up front: the first pass of a pose would otherwise grow these in play.
    private readonly Dictionary<string, Transform?> _bonesByPath = new(8, StringComparer.Ordinal);
    private readonly List<(Transform bone, Vector3 pos, Quaternion rot, Vector3 scale)> _rest = new(8);

    public float speed = 1f;
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;

    public AnimatorController? controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _values = value is null ? [] : value.Parameters.Select(p => p.value).ToArray();
            _state = value?.defaultState;
            _stateTime = 0f;
            _entered = false;
        }
    }

    public string currentStateName => _state?.name ?? "";
    public AnimatorState? currentState => _state;
    /// <summary>Seconds in the current state (scaled by speed).</summary>
    public float stateTime => _stateTime;
    public float normalizedTime => _state is null ? 0f : _stateTime / MathF.Max(_state.length, 1e-4f);
    public bool IsInState(string stateName) => _state?.name == stateName;
    /// <summary>Counts state changes; tests and effects can tell a re-entry from staying put.</summary>
    public int stateChanges { get; private set; }

    protected override void OnEnable() => gameObject.World.GetSystem<AnimatorSystem>().Add(this);
    protected override void OnDisable() => gameObject.World.FindSystem<AnimatorSystem>()?.Remove(this);

    // Parameters ------------------------------------------------------------------------------------

    private int Index(string parameter, AnimatorParameterType type)
    {
        if (_controller is null) return -1;
        var ps = _controller.Parameters;
        for (int i = 0; i < ps.Count; i++)
            if (ps[i].name == parameter)
            {
                if (ps[i].type != type) Log.Warning($"Parameter '{parameter}' of {name}'s animator is not a {type}.");
                return i;
            }
        Log.Warning($"Parameter '{parameter}' does not exist on {name}'s animator.");
        return -1;
    }

    public void SetTrigger(string parameter) { int i = Index(parameter, AnimatorParameterType.Trigger); if (i >= 0) _values[i] = 1f; }
    public void ResetTrigger(string parameter) { int i = Index(parameter, AnimatorParameterType.Trigger); if (i >= 0) _values[i] = 0f; }
    public void SetInteger(string parameter, int value) { int i = Index(parameter, AnimatorParameterType.Int); if (i >= 0) _values[i] = value; }
    public int GetInteger(string parameter) { int i = Index(parameter, AnimatorParameterType.Int); return i >= 0 ? (int)_values[i] : 0; }
    public void SetBool(string parameter, bool value) { int i = Index(parameter, AnimatorParameterType.Bool); if (i >= 0) _values[i] = value ? 1f : 0f; }
    public bool GetBool(string parameter) { int i = Index(parameter, AnimatorParameterType.Bool); return i >= 0 && _values[i] != 0f; }
    public void SetFloat(string parameter, float value) { int i = Index(parameter, AnimatorParameterType.Float); if (i >= 0) _values[i] = value; }
    public float GetFloat(string parameter) { int i = Index(parameter, AnimatorParameterType.Float); return i >= 0 ? _values[i] : 0f; }
    public bool IsTriggerSet(string parameter) { int i = Index(parameter, AnimatorParameterType.Trigger); return i >= 0 && _values[i] != 0f; }

    /// <summary>Jumps to a state at once, from its start.</summary>
    public void Play(string stateName)
    {
        var s = _controller?.FindState(stateName);
        if (s is null) { Log.Warning($"Animator on {name}: no state named {stateName}"); return; }
        Enter(s);
    }

    /// <summary>Back to how it was made: the default state not yet entered, parameters at their defaults, speed 1, bones at rest.</summary>
    public void Rewind()
    {
        if (_controller is not null)
        {
            var ps = _controller.Parameters;
            for (int i = 0; i < ps.Count && i < _values.Length; i++) _values[i] = ps[i].value;
        }
        _state = _controller?.defaultState;
        _stateTime = 0f;
        _entered = false;
        speed = 1f;
        ApplyRest();
    }

    // Bones -----------------------------------------------------------------------------------------

    /// <summary>A child transform by path ("Body/Head"; "" is the animator's own object), its rest pose kept the first time.</summary>
    public Transform? Bone(string path)
    {
        if (_bonesByPath.TryGetValue(path, out var t)) return t;
        t = path.Length == 0 ? transform : transform.Find(path);
        _bonesByPath[path] = t;
        if (t is null) { Log.Warning($"Animator on {name}: no child at {path}"); return null; }
        // A plain loop: a lambda here would allocate its closure on every call, cached or not.
        bool known = false;
        for (int i = 0; i < _rest.Count && !known; i++) known = _rest[i].bone == t;
        if (!known) _rest.Add((t, t.localPosition, t.localRotation, t.localScale));
        return t;
    }

    /// <summary>The pose a bone had when the animator first used it.</summary>
    public (Vector3 position, Quaternion rotation, Vector3 scale) RestPose(Transform bone)
    {
        foreach (var r in _rest)
            if (r.bone == bone) return (r.pos, r.rot, r.scale);
        return (bone.localPosition, bone.localRotation, bone.localScale);
    }

    /// <summary>Takes the bones' current poses as their rest poses (after a model is rebuilt or resized).</summary>
    public void CaptureRestPose()
    {
        for (int i = 0; i < _rest.Count; i++)
        {
            var b = _rest[i].bone;
            _rest[i] = (b, b.localPosition, b.localRotation, b.localScale);
        }
    }

    // Evaluation ------------------------------------------------------------------------------------

    internal void Evaluate(TimeState clock)
    {
        if (_controller is null || _state is null) return;
        float dt = (updateMode == AnimatorUpdateMode.UnscaledTime ? clock.UnscaledDeltaTime : clock.FrameDeltaTime) * speed;
        if (!_entered) Enter(_state);
        else
        {
            _stateTime += dt * _state.speed;
            var next = PickTransition();
            if (next is not null) Enter(next);
        }
        if (dt == 0f && _entered && speed == 0f)
        {
            // Frozen (speed 0): the pose stays as the last evaluation left it.
            return;
        }
        ApplyRest();
        float n = normalizedTime;
        if (!_state.loop) n = MathF.Min(n, 1f);
        _state.onUpdate?.Invoke(this, n);
    }

    private AnimatorState? PickTransition()
    {
        var any = _controller!.AnyState;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (!t.canTransitionToSelf && t.to == _state) continue;
            if (Passes(t)) return Take(t);
        }
        var own = _state!.Transitions;
        for (int i = 0; i < own.Count; i++)
            if (Passes(own[i])) return Take(own[i]);
        return null;
    }

    private bool Passes(AnimatorTransition t)
    {
        if (t.hasExitTime && normalizedTime < t.exitTime) return false;
        if (!t.hasExitTime && t.conditions.Count == 0) return false;
        var ps = _controller!.Parameters;
        foreach (var c in t.conditions)
        {
            int i = -1;
            for (int k = 0; k < ps.Count; k++) if (ps[k].name == c.parameter) { i = k; break; }
            if (i < 0) return false;
            float v = _values[i];
            bool ok = c.mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.threshold,
                AnimatorConditionMode.Less => v < c.threshold,
                AnimatorConditionMode.Equals => MathF.Abs(v - c.threshold) < 1e-4f,
                AnimatorConditionMode.NotEqual => MathF.Abs(v - c.threshold) >= 1e-4f,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private AnimatorState Take(AnimatorTransition t)
    {
        // Triggers that let the transition through are used up.
        var ps = _controller!.Parameters;
        foreach (var c in t.conditions)
            for (int k = 0; k < ps.Count; k++)
                if (ps[k].name == c.parameter && ps[k].type == AnimatorParameterType.Trigger) _values[k] = 0f;
        return t.to;
    }

    private void Enter(AnimatorState s)
    {
        if (_entered) _state?.onExit?.Invoke(this);
        _state = s;
        _stateTime = 0f;
        _entered = true;
        stateChanges++;
        ApplyRest();
        s.onEnter?.Invoke(this);
    }

    private void ApplyRest()
    {
        for (int i = 0; i < _rest.Count; i++)
        {
            var (b, p, r, sc) = _rest[i];
            if (b.IsDestroyed) continue;
            // Only what the last pose moved: a write marks the bone and all below it changed.
            if (b.localPosition != p) b.localPosition = p;
            if (b.localRotation != r) b.localRotation = r;
            if (b.localScale != sc) b.localScale = sc;
        }
    }
}

/// <summary>Evaluates every enabled animator once a frame, after the frame steps, before routines and late steps.</summary>
public sealed class AnimatorSystem : EngineSystem
{
    // Room for every animator of a busy field, so one more switched on makes no garbage.
    private readonly List<Animator> _animators = new(256);

    public override int Order => 50;

    internal void Add(Animator a) { if (!_animators.Contains(a)) _animators.Add(a); }
    internal void Remove(Animator a) => _animators.Remove(a);

    public override void AfterUpdate()
    {
        var clock = World.Time;
        for (int i = 0; i < _animators.Count; i++)
        {
            var a = _animators[i];
            if (a.IsDestroyed || !a.isActiveAndEnabled) continue;
            try { a.Evaluate(clock); }
            catch (Exception e) { Log.Error($"Animator on '{a.name}' failed: {e.Message}"); }
        }
    }

    public override void ObjectRemoved(GameObject go)
    {
        // Called for every removed object: an index loop, no closure.
        for (int i = _animators.Count - 1; i >= 0; i--)
            if (_animators[i].gameObject == go) _animators.RemoveAt(i);
    }
}

/// <summary>Procedural poses for animator states: each returns an update action that moves one bone.</summary>
public static class AnimatorPoses
{
    /// <summary>A jump of <paramref name="height"/> with a squash at take-off and landing, once per pass.</summary>
    public static Action<Animator, float> Hop(string bone, float height, float squash = 0.2f) => (a, t) =>
    {
        var b = a.Bone(bone);
        if (b is null) return;
        var (p, _, s) = a.RestPose(b);
        float f = t % 1f;
        float lift = MathF.Sin(f * MathF.PI);
        float sq = f < 0.15f ? MathF.Sin(f / 0.15f * MathF.PI) : f > 0.85f ? MathF.Sin((f - 0.85f) / 0.15f * MathF.PI) : 0f;
        b.localPosition = p + new Vector3(0, lift * height, 0);
        b.localScale = s * new Vector3(1 + sq * squash, 1 - sq * squash, 1 + sq * squash);
    };

    /// <summary>An up-and-down bob of <paramref name="amount"/>, one cycle per pass.</summary>
    public static Action<Animator, float> Bob(string bone, float amount) => (a, t) =>
    {
        var b = a.Bone(bone);
        if (b is null) return;
        b.localPosition = a.RestPose(b).position + new Vector3(0, MathF.Sin(t * MathF.Tau) * amount, 0);
    };

    /// <summary>A swing of <paramref name="degrees"/> about a local axis, one cycle per pass.</summary>
    public static Action<Animator, float> Sway(string bone, Vector3 axis, float degrees) => (a, t) =>
    {
        var b = a.Bone(bone);
        if (b is null) return;
        b.localRotation = a.RestPose(b).rotation * Mathq.AngleAxis(MathF.Sin(t * MathF.Tau) * degrees, axis);
    };

    /// <summary>A full turn about a local axis per pass.</summary>
    public static Action<Animator, float> Spin(string bone, Vector3 axis) => (a, t) =>
    {
        var b = a.Bone(bone);
        if (b is null) return;
        b.localRotation = a.RestPose(b).rotation * Mathq.AngleAxis(t % 1f * 360f, axis);
    };

    /// <summary>A fast jitter of <paramref name="amount"/> in x and z, <paramref name="shakesPerPass"/> times a pass.</summary>
    public static Action<Animator, float> Shake(string bone, float amount, int shakesPerPass = 12) => (a, t) =>
    {
        var b = a.Bone(bone);
        if (b is null) return;
        float k = t * shakesPerPass * MathF.Tau;
        b.localPosition = a.RestPose(b).position + new Vector3(MathF.Sin(k) * amount, 0, MathF.Cos(k * 1.3f) * amount);
    };

    /// <summary>A breathing squash: scale y down and x/z up by <paramref name="amount"/>, one cycle per pass.</summary>
    public static Action<Animator, float> Pulse(string bone, float amount) => (a, t) =>
    {
        var b = a.Bone(bone);
        if (b is null) return;
        float k = MathF.Sin(t * MathF.Tau) * amount;
        b.localScale = a.RestPose(b).scale * new Vector3(1 + k, 1 - k, 1 + k);
    };

    /// <summary>A tip over of <paramref name="degrees"/> about a local axis over the first pass, held after.</summary>
    public static Action<Animator, float> Tip(string bone, Vector3 axis, float degrees) => (a, t) =>
    {
        var b = a.Bone(bone);
        if (b is null) return;
        float e = 1f - (1f - MathF.Min(t, 1f)) * (1f - MathF.Min(t, 1f));
        b.localRotation = a.RestPose(b).rotation * Mathq.AngleAxis(e * degrees, axis);
    };

    /// <summary>Runs several poses in the same state.</summary>
    public static Action<Animator, float> All(params Action<Animator, float>[] poses) => (a, t) =>
    {
        foreach (var p in poses) p(a, t);
    };
}
