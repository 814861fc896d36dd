namespace Quillmarsh.Engine;

/// <summary>
/// Runs every tween of a world once per frame, after the frame steps and before routines resume.
/// Tweens come from a pool and are stepped in creation order, so a later tween on the same property wins.
/// A tween made during a frame's steps takes its first step in the next frame, so after n frames of dt
/// it has run exactly n × dt.
/// </summary>
public sealed class TweenSystem : EngineSystem
{
    private readonly List<TweenCore> _active = new(256);
    private readonly Stack<TweenCore> _pool = new(256);
    private readonly HashSet<string> _loggedFailures = new();

    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var c in _active) if (c.Alive) n++;
            return n;
        }
    }

    /// <summary>Makes tweens ahead until <paramref name="count"/> are live or pooled, so a scene's busiest moment makes none.</summary>
    public void Reserve(int count)
    {
        for (int n = _active.Count + _pool.Count; n < count; n++) _pool.Push(new TweenCore());
        if (_active.Capacity < count) _active.Capacity = count;
    }

    internal TweenCore Create(TweenPlug plug, object? target, float duration)
    {
        var c = _pool.Count > 0 ? _pool.Pop() : new TweenCore();
        c.Alive = true;
        c.Plug = plug;
        c.Target = target;
        c.Duration = MathF.Max(0f, duration);
        c.CreatedFrame = World.Time.FrameCount;
        _active.Add(c);
        return c;
    }

    public override void AfterUpdate()
    {
        var time = World.Time;
        float scaled = time.FrameDeltaTime;
        float unscaled = time.UnscaledDeltaTime;
        int frame = time.FrameCount;
        {
            // Tweens made by callbacks during this pass wait for the next frame.
            int n = _active.Count;
            for (int i = 0; i < n; i++)
            {
                var c = _active[i];
                if (!c.Alive || c.CreatedFrame == frame) continue;
                if (c.TargetGone()) { Retire(c); continue; }
                Step(c, c.Unscaled ? unscaled : scaled);
            }
        }
        // Killed tweens stay in the list (dead) until here, so kills from callbacks never shift the pass.
        Compact();
    }

    private void Step(TweenCore c, float dt)
    {
        try
        {
            if (c.DelayLeft > 0f)
            {
                if (dt <= 0f) return;
                c.DelayLeft -= dt;
                if (c.DelayLeft > 0f) return;
                dt = -c.DelayLeft;
                c.DelayLeft = 0f;
            }
            if (!c.Started) c.Startup();
            if (dt <= 0f && c.Duration > 0f) return;
            c.Time += dt;

            if (c.Duration <= 0f)
            {
                c.CompletedLoops = c.Loops < 0 ? 1 : c.Loops;
                Finish(c);
                return;
            }

            if (c.Time >= c.Duration)
            {
                if (c.Loops < 0)
                {
                    int steps = (int)(c.Time / c.Duration);
                    c.Time -= steps * c.Duration;
                    // Keep the leg parity for ping-pong without letting the counter overflow.
                    c.CompletedLoops = (c.CompletedLoops + steps) & 0x3FFFFFFF;
                    c.OnStepComplete?.Invoke();
                    if (!c.Alive) return;
                }
                else
                {
                    while (c.Time >= c.Duration && c.CompletedLoops < c.Loops)
                    {
                        c.Time -= c.Duration;
                        c.CompletedLoops++;
                        if (c.CompletedLoops < c.Loops)
                        {
                            c.OnStepComplete?.Invoke();
                            if (!c.Alive) return;
                        }
                    }
                    if (c.CompletedLoops >= c.Loops)
                    {
                        c.OnStepComplete?.Invoke();
                        if (!c.Alive) return;
                        Finish(c);
                        return;
                    }
                }
            }

            float t = c.Time / c.Duration;
            bool back = c.LoopType == LoopType.Yoyo && (c.CompletedLoops & 1) == 1;
            float lt = back ? 1f - t : t;
            c.Apply(Easing.Evaluate(c.Ease, lt), lt);
            c.OnUpdate?.Invoke();
        }
        catch (Exception e)
        {
            Fail(c, e);
        }
    }

    /// <summary>Writes the final value (the start again after an even number of ping-pong legs) and completes.</summary>
    private void Finish(TweenCore c)
    {
        bool endsAtStart = c.LoopType == LoopType.Yoyo && c.Loops > 0 && (c.Loops & 1) == 0;
        float e = endsAtStart ? 0f : 1f;
        c.Apply(e, e);
        c.OnUpdate?.Invoke();
        var done = c.OnComplete;
        Retire(c);
        done?.Invoke();
    }

    private void Fail(TweenCore c, Exception e)
    {
        string key = $"{c.Plug}:{e.GetType().Name}";
        if (_loggedFailures.Add(key)) Log.Error($"tween on {c.Target ?? c.Plug} failed and was stopped: {e.Message}");
        Retire(c);
    }

    /// <summary>Ends a tween now; its handle goes stale at once, its state returns to the pool after the pass.</summary>
    private static void Retire(TweenCore c)
    {
        if (!c.Alive) return;
        c.Alive = false;
        c.Version++;
    }

    internal static void KillCore(TweenCore c, bool complete)
    {
        if (!c.Alive) return;
        if (!complete) { Retire(c); return; }
        if (!c.Started)
        {
            try { c.Startup(); }
            catch (Exception e)
            {
                Log.Error($"tween on {c.Target ?? c.Plug} failed as it was completed and was stopped: {e.Message}");
                Retire(c);
                return;
            }
        }
        if (c.Loops < 0) c.Loops = Math.Max(1, c.CompletedLoops + 1);
        var done = c.OnComplete;
        try
        {
            bool endsAtStart = c.LoopType == LoopType.Yoyo && (c.Loops & 1) == 0;
            float e = endsAtStart ? 0f : 1f;
            c.Apply(e, e);
        }
        catch (Exception e)
        {
            Log.Error($"tween on {c.Target ?? c.Plug} failed as it was completed: {e.Message}");
        }
        Retire(c);
        done?.Invoke();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _active.Count; r++)
        {
            var c = _active[r];
            if (c.Alive) { _active[w++] = c; continue; }
            c.Reset();
            _pool.Push(c);
        }
        if (w < _active.Count) _active.RemoveRange(w, _active.Count - w);
    }

    /// <summary>Kills every tween whose target is <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        int n = 0;
        // Completion callbacks may start new tweens; those are not killed.
        int count = _active.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _active[i];
            if (!c.Alive || !ReferenceEquals(c.Target, target)) continue;
            KillCore(c, complete);
            n++;
        }
        return n;
    }

    public int KillAll(bool complete = false)
    {
        int n = 0;
        int count = _active.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _active[i];
            if (!c.Alive) continue;
            KillCore(c, complete);
            n++;
        }
        return n;
    }

    public bool IsTweening(object target)
    {
        foreach (var c in _active)
            if (c.Alive && ReferenceEquals(c.Target, target)) return true;
        return false;
    }

    public int CountFor(object target)
    {
        int n = 0;
        foreach (var c in _active)
            if (c.Alive && ReferenceEquals(c.Target, target)) n++;
        return n;
    }

    public override void Shutdown() => KillAll();
}
