using System.Numerics;

namespace Quillmarsh.Engine;

public enum ParticleSpace { Local, World }
public enum ParticleShape { Cone, Sphere, Hemisphere, Box, Circle }
public enum ParticleBlend { Alpha, Additive }

/// <summary>A value drawn between two bounds for each new particle (equal bounds give a constant).</summary>
public struct MinMax(float min, float max)
{
    public float min = min;
    public float max = max;
    public static implicit operator MinMax(float v) => new(v, v);
    public readonly float Lerp(float t) => min + (max - min) * t;
}

/// <summary>A value over a particle's life: linear from start to end.</summary>
public struct LifeCurve(float start, float end)
{
    public float start = start;
    public float end = end;
    public static implicit operator LifeCurve(float v) => new(v, v);
    public readonly float Evaluate(float t) => start + (end - start) * t;
}

/// <summary>A colour over a particle's life: linear from start to end, multiplied into the start colour.</summary>
public struct LifeGradient(Color start, Color end)
{
    public Color start = start;
    public Color end = end;
    public readonly Color Evaluate(float t) => Color.LerpUnclamped(start, end, t);
}

/// <summary>Particles sent at once, at a time of each cycle, repeated <see cref="cycles"/> times.</summary>
public struct ParticleBurst(float time, int count, int cycles = 1, float interval = 0.01f)
{
    public float time = time;
    public int count = count;
    public int cycles = cycles;
    public float interval = interval;
}

/// <summary>One live particle. Positions are in world space or in the system's local space (see <see cref="ParticleSystem.simulationSpace"/>).</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public Color startColor;
    public Color color;
    public float startSize;
    public float size;
    /// <summary>Degrees about the view axis.</summary>
    public float rotation;
    public float angularVelocity;
    public float age;
    public float lifetime;
}

/// <summary>
/// Camera-facing particles simulated on the CPU: bursts and a rate over time, a start lifetime, speed,
/// size, rotation and colour, a direction cone (around the object's up), gravity and drag, size and
/// colour over life, pre-warm, and world or local space. Play, stop and clear cascade to child systems,
/// as a composite effect expects. Nothing is allocated per frame once the particle store exists.
/// With <see cref="playOnAwake"/> it starts when its object is switched on, so set its fields while
/// building (scene builders and templates wake components at the end) or call Play after changing them.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    // Main.
    public float duration = 5f;
    public bool loop = true;
    public bool playOnAwake = true;
    public bool prewarm;
    public MinMax startDelay;
    public MinMax startLifetime = 5f;
    public MinMax startSpeed = 5f;
    public MinMax startSize = 1f;
    public MinMax startRotation;
    public MinMax angularVelocity;
    public Color startColor = Color.White;
    /// <summary>When set, each particle's start colour is drawn between <see cref="startColor"/> and this.</summary>
    public Color? startColorMax;
    public float gravityModifier;
    /// <summary>Share of the velocity lost per second.</summary>
    public float drag;
    public ParticleSpace simulationSpace = ParticleSpace.Local;
    public int maxParticles = 1000;
    public bool useUnscaledTime;
    public int randomSeed;

    // Emission.
    public float rateOverTime = 10f;
    public List<ParticleBurst> bursts = new();

    // Shape: a cone opens around the local up axis.
    public ParticleShape shape = ParticleShape.Cone;
    public float shapeAngle = 25f;
    public float shapeRadius = 0.5f;
    public Vector3 boxSize = Vector3.One;

    // Over life.
    public LifeCurve sizeOverLifetime = 1f;
    public LifeGradient colorOverLifetime = new(Color.White, Color.White);

    // Drawing.
    /// <summary>The picture of one particle; none gives a soft round dot.</summary>
    public Sprite? sprite;
    public ParticleBlend blend = ParticleBlend.Alpha;
    public int sortingOrder;

    public static readonly Vector3 Gravity = new(0, -9.81f, 0);

    private Particle[] _particles = [];
    private int _count;
    private bool _playing;
    private bool _emitting;
    private bool _paused;
    private float _time;
    private float _delayLeft;
    private float _rateCarry;
    private int[] _burstFired = [];
    // The bursts the counts above belong to; a changed list starts them over.
    private int _burstsCounted;
    private uint _rng;

    /// <summary>Seconds into the current cycle.</summary>
    public float time => _time;
    public int particleCount => _count;
    public ReadOnlySpan<Particle> particles => _particles.AsSpan(0, _count);
    public bool isPlaying => _playing && !_paused;
    public bool isEmitting => _playing && _emitting && !_paused;
    public bool isPaused => _paused;
    public bool isStopped => !_playing && _count == 0;

    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsAlive() => (_playing && _emitting) || _count > 0;

    /// <summary>Where particle positions are: identity in world space, the object's matrix in local space.</summary>
    public Matrix4x4 particleToWorld => simulationSpace == ParticleSpace.World ? Matrix4x4.Identity : transform.localToWorldMatrix;

    protected override void OnEnable()
    {
        gameObject.World.GetSystem<EffectsSystem>().Add(this);
        if (playOnAwake) Restart();
    }

    protected override void OnDisable()
    {
        gameObject.World.FindSystem<EffectsSystem>()?.Remove(this);
        _playing = false;
        _paused = false;
        _count = 0;
    }

    // Control ---------------------------------------------------------------------------------------

    public void Play(bool withChildren = true)
    {
        PlaySelf();
        if (withChildren) ForChildren(0, Playing);
    }

    public void Stop(bool withChildren = true, bool clear = false)
    {
        StopSelf(clear);
        if (withChildren) ForChildren(clear, Stopping);
    }

    public void Clear(bool withChildren = true)
    {
        _count = 0;
        if (withChildren) ForChildren(0, Clearing);
    }

    public void Pause(bool withChildren = true)
    {
        if (_playing) _paused = true;
        if (withChildren) ForChildren(0, Pausing);
    }

    /// <summary>Runs the system forward by <paramref name="seconds"/> now and leaves it paused; Play goes on from there.</summary>
    public void Simulate(float seconds, bool withChildren = true, bool restart = true)
    {
        SimulateSelf(seconds, restart);
        if (withChildren) ForChildren((seconds, restart), Simulating);
    }

    /// <summary>Sends <paramref name="count"/> particles at once, playing or not.</summary>
    public void Emit(int count)
    {
        EnsureStore();
        for (int i = 0; i < count; i++) Spawn();
    }

    private void PlaySelf()
    {
        if (_paused) { _paused = false; return; }
        if (_playing && _emitting) return;
        Restart();
    }

    private void Restart()
    {
        EnsureStore();
        _playing = true;
        _emitting = true;
        _paused = false;
        _time = 0f;
        _rateCarry = 0f;
        _delayLeft = startDelay.Lerp(Next01());
        Array.Clear(_burstFired);
        if (prewarm && loop)
        {
            float step = 1f / 30f;
            for (float t = 0; t < duration; t += step) Step(step);
        }
    }

    private void StopSelf(bool clear)
    {
        _emitting = false;
        _paused = false;
        if (clear) _count = 0;
        if (_count == 0) _playing = false;
    }

    private void SimulateSelf(float seconds, bool restart)
    {
        if (restart || !_playing) Restart();
        _paused = false;
        const float step = 1f / 30f;
        float left = seconds;
        while (left > 1e-6f)
        {
            float dt = MathF.Min(step, left);
            Step(dt);
            left -= dt;
        }
        if (_playing) _paused = true;
    }

    // Made with the type, not at a first use in play; what a call needs rides along as state.
    private static readonly Action<ParticleSystem, int> Playing = static (p, _) => p.PlaySelf();
    private static readonly Action<ParticleSystem, bool> Stopping = static (p, clear) => p.StopSelf(clear);
    private static readonly Action<ParticleSystem, int> Clearing = static (p, _) => p._count = 0;
    private static readonly Action<ParticleSystem, int> Pausing = static (p, _) => { if (p._playing) p._paused = true; };
    private static readonly Action<ParticleSystem, (float seconds, bool restart)> Simulating =
        static (p, s) => p.SimulateSelf(s.seconds, s.restart);

    private void ForChildren<TState>(TState state, Action<ParticleSystem, TState> act)
    {
        var t = transform;
        for (int i = 0; i < t.childCount; i++) ForTree(t.GetChild(i), state, act);
    }

    private static void ForTree<TState>(Transform t, TState state, Action<ParticleSystem, TState> act)
    {
        var comps = t.gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ParticleSystem p && !p.IsDestroyed) act(p, state);
        for (int i = 0; i < t.childCount; i++) ForTree(t.GetChild(i), state, act);
    }

    // Simulation ------------------------------------------------------------------------------------

    internal void Tick(TimeState clock)
    {
        if (_paused || (!_playing && _count == 0)) return;
        Step(useUnscaledTime ? clock.UnscaledDeltaTime : clock.FrameDeltaTime);
    }

    private void Step(float dt)
    {
        if (dt <= 0f) return;
        if (_playing && _emitting) Emission(dt);
        Age(dt);
        if (_playing && !_emitting && _count == 0) _playing = false;
    }

    private void Emission(float dt)
    {
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return;
            dt = -_delayLeft;
            _delayLeft = 0f;
        }
        float before = _time;
        float after = _time + dt;
        float cycle = MathF.Max(duration, 1e-3f);
        EmitSpan(before, MathF.Min(after, cycle));
        if (after >= cycle)
        {
            if (loop)
            {
                // Wrap into the next cycle; bursts fire again there.
                Array.Clear(_burstFired);
                after -= cycle;
                EmitSpan(0f, after);
            }
            else
            {
                after = cycle;
                _emitting = false;
            }
        }
        _time = after;
    }

    private void EmitSpan(float from, float to)
    {
        _rateCarry += rateOverTime * MathF.Max(0f, to - from);
        int n = (int)_rateCarry;
        _rateCarry -= n;
        for (int i = 0; i < n; i++) Spawn();
        if (_burstsCounted != bursts.Count)
        {
            // Effects on pooled objects swap their bursts at every use: the counts only ever grow.
            if (_burstFired.Length < bursts.Count) _burstFired = new int[Math.Max(bursts.Count, 4)];
            else Array.Clear(_burstFired);
            _burstsCounted = bursts.Count;
        }
        for (int b = 0; b < bursts.Count; b++)
        {
            var burst = bursts[b];
            int cycles = Math.Max(1, burst.cycles);
            // Each burst of a cycle fires once, when the cycle's clock reaches it.
            while (_burstFired[b] < cycles && burst.time + _burstFired[b] * MathF.Max(burst.interval, 0f) <= to + 1e-6f)
            {
                for (int i = 0; i < burst.count; i++) Spawn();
                _burstFired[b]++;
            }
        }
    }

    private void Age(float dt)
    {
        var g = Gravity * gravityModifier;
        if (simulationSpace == ParticleSpace.Local && gravityModifier != 0f)
            g = Vector3.Transform(g, Quaternion.Inverse(transform.rotation));
        float keep = MathF.Max(0f, 1f - drag * dt);
        int i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.velocity = (p.velocity + g * dt) * keep;
            p.position += p.velocity * dt;
            p.rotation += p.angularVelocity * dt;
            float t = p.age / p.lifetime;
            p.size = p.startSize * sizeOverLifetime.Evaluate(t);
            p.color = p.startColor * colorOverLifetime.Evaluate(t);
            i++;
        }
    }

    private void Spawn()
    {
        if (_count >= _particles.Length && !GrowStore()) return;
        Vector3 pos, dir;
        switch (shape)
        {
            case ParticleShape.Sphere:
            case ParticleShape.Hemisphere:
                dir = RandomUnit();
                if (shape == ParticleShape.Hemisphere) dir.Y = MathF.Abs(dir.Y);
                pos = dir * shapeRadius * MathF.Cbrt(Next01());
                break;
            case ParticleShape.Box:
                pos = new Vector3((Next01() - 0.5f) * boxSize.X, (Next01() - 0.5f) * boxSize.Y, (Next01() - 0.5f) * boxSize.Z);
                dir = Vector3.UnitY;
                break;
            case ParticleShape.Circle:
                {
                    float a = Next01() * MathF.Tau;
                    dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                    pos = dir * shapeRadius * MathF.Sqrt(Next01());
                    break;
                }
            default:
                {
                    float a = Next01() * MathF.Tau;
                    float r = shapeRadius * MathF.Sqrt(Next01());
                    pos = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
                    // Uniform over the cone's cap of directions.
                    float cosMax = MathF.Cos(Math.Clamp(shapeAngle, 0f, 180f) * Mathq.Deg2Rad);
                    float cz = 1f - Next01() * (1f - cosMax);
                    float sz = MathF.Sqrt(MathF.Max(0f, 1f - cz * cz));
                    float b = Next01() * MathF.Tau;
                    dir = new Vector3(MathF.Cos(b) * sz, cz, MathF.Sin(b) * sz);
                    break;
                }
        }
        float speed = startSpeed.Lerp(Next01());
        var vel = dir * speed;
        if (simulationSpace == ParticleSpace.World)
        {
            var m = transform.localToWorldMatrix;
            pos = Vector3.Transform(pos, m);
            vel = Vector3.Transform(vel, transform.rotation);
        }
        var colour = startColorMax is Color hi ? Color.LerpUnclamped(startColor, hi, Next01()) : startColor;
        float size = startSize.Lerp(Next01());
        ref var p = ref _particles[_count++];
        p.position = pos;
        p.velocity = vel;
        p.startColor = colour;
        p.color = colour * colorOverLifetime.Evaluate(0f);
        p.startSize = size;
        p.size = size * sizeOverLifetime.Evaluate(0f);
        p.rotation = startRotation.Lerp(Next01());
        p.angularVelocity = angularVelocity.Lerp(Next01());
        p.age = 0f;
        p.lifetime = MathF.Max(1e-3f, startLifetime.Lerp(Next01()));
    }

    // The store is made when the object is built, as big as the settings can fill (most effects live on
    // pooled objects such as birds, and a full maxParticles store for each would cost far more than they
    // use); it grows only if a script changes the settings or emits by hand beyond that.
    private const int FirstStoreSize = 32;

    internal override void Built()
    {
        if (_particles.Length == 0) Resize(Math.Min(Math.Max(0, maxParticles), Need()));
        if (_burstFired.Length < 4) _burstFired = new int[Math.Max(bursts.Count, 4)];
    }

    /// <summary>The most particles the settings can have alive at once, a replay before the last has died included.</summary>
    internal int Need()
    {
        float cycle = MathF.Max(duration, 1e-3f), life = MathF.Max(startLifetime.min, startLifetime.max);
        double flowing = Math.Ceiling(Math.Max(0f, rateOverTime) * life) + 1;
        double perCycle = 0;
        foreach (var b in bursts) perCycle += Math.Max(0, b.count) * Math.Max(1, b.cycles);
        double cyclesAlive = Math.Ceiling(life / cycle) + 1;
        return (int)Math.Min(int.MaxValue, flowing + perCycle * cyclesAlive);
    }

    private void EnsureStore()
    {
        int max = Math.Max(0, maxParticles);
        if (_particles.Length > max) Resize(max);
        else if (_particles.Length == 0 && max > 0) Resize(Math.Min(max, FirstStoreSize));
    }

    private bool GrowStore()
    {
        int max = Math.Max(0, maxParticles);
        if (_particles.Length >= max) return false;
        Resize(Math.Min(max, Math.Max(FirstStoreSize, _particles.Length * 2)));
        return true;
    }

    private void Resize(int n)
    {
        var store = new Particle[n];
        _count = Math.Min(_count, n);
        Array.Copy(_particles, store, _count);
        _particles = store;
    }

    // Its own small random source, so effects never shift the game's seeded sequence.
    private float Next01()
    {
        // Seeded on first use, so a seed set after the component was added still counts.
        if (_rng == 0) _rng = (uint)(randomSeed != 0 ? randomSeed : (int)(InstanceId * 2654435761L)) | 1u;
        _rng ^= _rng << 13;
        _rng ^= _rng >> 17;
        _rng ^= _rng << 5;
        return (_rng >> 8) * (1f / 16777216f);
    }

    private Vector3 RandomUnit()
    {
        float z = Next01() * 2f - 1f;
        float a = Next01() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(MathF.Cos(a) * r, z, MathF.Sin(a) * r);
    }
}

/// <summary>
/// A ribbon behind a moving object: a point is laid whenever the object has moved
/// <see cref="minVertexDistance"/>, and each point fades over <see cref="time"/> seconds.
/// The colour is the material's colour times the start-to-end gradient.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    public float time = 0.4f;
    public float minVertexDistance = 0.1f;
    public float startWidth = 0.3f;
    public float endWidth = 0f;
    public Color startColor = Color.White;
    public Color endColor = new(1, 1, 1, 0);
    public bool emitting = true;
    public ParticleBlend blend = ParticleBlend.Alpha;

    public struct Point
    {
        public Vector3 position;
        public float born;
    }

    private Point[] _points = new Point[64];
    private int _start, _count;
    private float _clock;

    /// <summary>Points oldest first; the last follows the object.</summary>
    public int positionCount => _count;
    public Point GetPoint(int i) => _points[(_start + i) % _points.Length];
    /// <summary>Seconds since the trail started, the clock the points' birth times use.</summary>
    public float clock => _clock;

    protected override void OnEnable()
    {
        // A trail switched back on starts fresh rather than streaking from where it was hidden.
        Clear();
        gameObject.World.GetSystem<EffectsSystem>().Add(this);
    }

    protected override void OnDisable() => gameObject.World.FindSystem<EffectsSystem>()?.Remove(this);

    public void Clear()
    {
        _start = 0;
        _count = 0;
        _clock = 0f;
    }

    internal void Tick(float dt)
    {
        _clock += dt;
        while (_count > 0 && _clock - GetPoint(0).born > time)
        {
            _start = (_start + 1) % _points.Length;
            _count--;
        }
        if (!emitting) return;
        var here = transform.position;
        if (_count >= 2)
        {
            // The head point rides with the object until it is far enough from the one before.
            var prev = GetPoint(_count - 2);
            if (Vector3.Distance(prev.position, here) < minVertexDistance)
            {
                _points[(_start + _count - 1) % _points.Length] = new Point { position = here, born = _clock };
                return;
            }
        }
        Push(new Point { position = here, born = _clock });
        if (_count == 1) Push(new Point { position = here, born = _clock });
    }

    private void Push(Point p)
    {
        if (_count == _points.Length)
        {
            var bigger = new Point[_points.Length * 2];
            for (int i = 0; i < _count; i++) bigger[i] = GetPoint(i);
            _points = bigger;
            _start = 0;
        }
        _points[(_start + _count) % _points.Length] = p;
        _count++;
    }
}

/// <summary>Steps particle systems and trails once a frame, after every late frame step.</summary>
public sealed class EffectsSystem : EngineSystem
{
    // Room for every effect a busy field has on at once, so one more switched on makes no garbage.
    private readonly List<ParticleSystem> _systems = new(512);
    private readonly List<TrailRenderer> _trails = new(64);

    public override int Order => 100;
    public IReadOnlyList<ParticleSystem> ParticleSystems => _systems;
    public IReadOnlyList<TrailRenderer> Trails => _trails;

    internal void Add(ParticleSystem p) { if (!_systems.Contains(p)) _systems.Add(p); }
    internal void Remove(ParticleSystem p) => _systems.Remove(p);
    internal void Add(TrailRenderer t) { if (!_trails.Contains(t)) _trails.Add(t); }
    internal void Remove(TrailRenderer t) => _trails.Remove(t);

    public override void AfterLateUpdate()
    {
        var clock = World.Time;
        for (int i = 0; i < _systems.Count; i++)
        {
            var p = _systems[i];
            if (!p.IsDestroyed) p.Tick(clock);
        }
        for (int i = 0; i < _trails.Count; i++)
        {
            var t = _trails[i];
            if (!t.IsDestroyed) t.Tick(clock.FrameDeltaTime);
        }
    }

    // Called for every removed object, so no closures here: the field removes birds all game long.
    public override void ObjectRemoved(GameObject go)
    {
        for (int i = _systems.Count - 1; i >= 0; i--)
            if (_systems[i].gameObject == go) _systems.RemoveAt(i);
        for (int i = _trails.Count - 1; i >= 0; i--)
            if (_trails[i].gameObject == go) _trails.RemoveAt(i);
    }
}
