using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>The play field's small effects built in code: puffs, shells, sparks, shadows, spawn markers and preview dots.</summary>
public static class FieldEffects
{
    public const int EffectPoolSize = 6;
    public static readonly Vector3 ShadowParking = new(60f, -20f, 60f);

    /// <summary>A one-shot burst of particles.</summary>
    public static ParticleSystem Burst(GameObject go, Color colour, int count, float speed, float size, float life, float gravity)
    {
        var ps = go.AddComponent(new ParticleSystem
        {
            loop = false, playOnAwake = false, duration = 0.2f, rateOverTime = 0f,
            startLifetime = new MinMax(life * 0.6f, life), startSpeed = new MinMax(speed * 0.5f, speed),
            startSize = new MinMax(size * 0.6f, size), startColor = colour, gravityModifier = gravity,
            simulationSpace = ParticleSpace.World, shape = ParticleShape.Sphere, shapeRadius = 0.3f,
            sizeOverLifetime = new LifeCurve(1f, 0.2f),
            colorOverLifetime = new LifeGradient(Color.White, new Color(1, 1, 1, 0)),
        });
        ps.bursts.Add(new ParticleBurst(0f, count));
        return ps;
    }

    /// <summary>
    /// The game-over blast over the table: a flash of fire, a slower cloud of smoke and dark bits
    /// thrown out that fall back. Played as one; it stays switched on so it can be played at once.
    /// </summary>
    public static ParticleSystem Explosion(Transform parent)
    {
        var go = new GameObject("Explosion", parent);
        go.transform.position = new Vector3(0, 1.5f, 0);
        var fire = go.AddComponent(new ParticleSystem
        {
            loop = false, playOnAwake = false, duration = 0.3f, rateOverTime = 0f,
            startLifetime = new MinMax(0.5f, 0.9f), startSpeed = new MinMax(6f, 14f), startSize = new MinMax(1.2f, 2.6f),
            startColor = Color.FromHex("#FFE066"), startColorMax = Color.FromHex("#FF5A1F"), drag = 2.5f,
            simulationSpace = ParticleSpace.World, shape = ParticleShape.Sphere, shapeRadius = 1f, blend = ParticleBlend.Additive,
            sizeOverLifetime = new LifeCurve(1f, 1.8f), colorOverLifetime = new LifeGradient(Color.White, new Color(1, 0.4f, 0.2f, 0)),
            maxParticles = 200,
        });
        fire.bursts.Add(new ParticleBurst(0f, 70));
        fire.bursts.Add(new ParticleBurst(0.08f, 40));
        var smoke = new GameObject("Smoke", go.transform).AddComponent(new ParticleSystem
        {
            loop = false, playOnAwake = false, duration = 0.4f, rateOverTime = 0f, startDelay = 0.1f,
            startLifetime = new MinMax(1.4f, 2.2f), startSpeed = new MinMax(2f, 6f), startSize = new MinMax(2f, 3.5f),
            startColor = Color.FromHex("#5A5560"), startColorMax = Color.FromHex("#9A949E"), drag = 1.5f, gravityModifier = -0.08f,
            simulationSpace = ParticleSpace.World, shape = ParticleShape.Sphere, shapeRadius = 1.5f,
            sizeOverLifetime = new LifeCurve(0.8f, 2.2f), colorOverLifetime = new LifeGradient(new Color(1, 1, 1, 0.85f), new Color(1, 1, 1, 0)),
        });
        smoke.bursts.Add(new ParticleBurst(0f, 40));
        var debris = new GameObject("Debris", go.transform).AddComponent(new ParticleSystem
        {
            loop = false, playOnAwake = false, duration = 0.2f, rateOverTime = 0f,
            startLifetime = new MinMax(1f, 1.6f), startSpeed = new MinMax(8f, 16f), startSize = new MinMax(0.15f, 0.35f),
            startColor = Color.FromHex("#2A2228"), gravityModifier = 1.2f, simulationSpace = ParticleSpace.World,
            shape = ParticleShape.Hemisphere, shapeRadius = 0.8f, angularVelocity = new MinMax(-360f, 360f),
        });
        debris.bursts.Add(new ParticleBurst(0f, 30));
        return fire;
    }

    /// <summary>
    /// Steam of an impatient customer while an order is about to fail: hot red puffs and sparks
    /// rising from the customer's head, stopped as soon as the order is saved or lost.
    /// </summary>
    public static ParticleSystem DangerParticle(Transform order)
    {
        var go = new GameObject("DangerParticle", order);
        // Round the customer's head, a little towards the view so the portrait does not hide it.
        go.transform.localPosition = new Vector3(0, 3.4f, 0.6f);
        var ps = go.AddComponent(new ParticleSystem
        {
            loop = true, playOnAwake = false, rateOverTime = 40f, startLifetime = new MinMax(0.5f, 0.9f),
            startSpeed = new MinMax(2f, 3.5f), startSize = new MinMax(0.35f, 0.7f), gravityModifier = -0.35f,
            startColor = Color.FromHex("#FF2E2E"), startColorMax = Color.FromHex("#FF9A2E"),
            simulationSpace = ParticleSpace.World, shape = ParticleShape.Hemisphere, shapeRadius = 1.4f,
            sizeOverLifetime = new LifeCurve(1f, 0.3f), colorOverLifetime = new LifeGradient(Color.White, new Color(1, 1, 1, 0)),
            sortingOrder = 6,
        });
        return ps;
    }

    private static Sprite? _timeOutSprite;

    /// <summary>A red stopwatch run out: the sign over an order lost to the clock.</summary>
    public static Sprite TimeOutSprite => _timeOutSprite ??= Painter.New(128, 128, Color.Clear, "time out")
        .RoundRect(54, 104, 20, 16, 4, Color.FromHex("#5A1E1E"))
        .Disc(64, 58, 50, Color.FromHex("#5A1E1E"))
        .Disc(64, 58, 43, Color.FromHex("#FFF4E8"))
        // The face filled red all the way round: no time left.
        .Disc(64, 58, 36, Color.FromHex("#FF5A4A"))
        .Line(64, 58, 64, 88, 7, Color.FromHex("#5A1E1E"))
        .Line(64, 58, 84, 58, 6, Color.FromHex("#5A1E1E"))
        .Disc(64, 58, 6, Color.FromHex("#5A1E1E"))
        .ToSprite(64f);

    /// <summary>Fills an order's time-out sign: the run-out watch over the card, turned to the camera.</summary>
    public static void TimeOutIcon(GameObject icon)
    {
        icon.transform.localPosition = new Vector3(0, 7.3f, 0);
        icon.transform.localScale = new Vector3(1.4f);
        icon.AddComponent(new SpriteRenderer { sprite = TimeOutSprite, sortingOrder = 5 });
        icon.AddComponent<FaceCamera>();
    }

    /// <summary>A parent with prepared effect objects handed out in turn.</summary>
    public static GameObject EffectPool(string name, Transform parent, Color colour, int count, float speed, float size, float gravity)
    {
        var root = new GameObject(name, parent);
        for (int i = 0; i < EffectPoolSize; i++)
        {
            var fx = new GameObject($"{name}{i}", root.transform);
            Burst(fx, colour, count, speed, size, 0.8f, gravity);
            fx.SetActive(false);
        }
        root.AddComponent(new Pool { OnlyPoolIfInactive = false });
        return root;
    }

    /// <summary>
    /// A burst made where it is wanted, switched off a second later; a spent one is used again, so a
    /// spark per bomb strike makes no new objects once a few exist.
    /// </summary>
    public static Template OneShot(string name, Color colour, int count, float speed, float size) => new(name, parent =>
    {
        if (OneShotLife.TakeSpare(name) is { } spare)
        {
            if (spare.transform.parent != parent) spare.transform.SetParent(parent, false);
            spare.SetActive(true);
            return spare;
        }
        var go = new GameObject(name, parent);
        var ps = Burst(go, colour, count, speed, size, 0.5f, 0f);
        ps.playOnAwake = true;
        go.AddComponent(new OneShotLife { Kind = name });
        return go;
    });

    public static GameObject ShadowPool(Transform parent, int count)
    {
        var root = new GameObject("ShadowPool", parent);
        root.transform.position = ShadowParking;
        for (int i = 0; i < count; i++)
        {
            var s = new GameObject($"Shadow{i}", root.transform);
            s.AddComponent(new BlobShadow { radius = 0.5f, opacity = 0.35f, planeY = 0.02f });
            s.AddComponent(new Shadow { TargetPosY = 0.02f });
            s.SetActive(false);
        }
        root.AddComponent(new Pool { OnlyPoolIfInactive = false });
        return root;
    }

    private static Texture2D? _pieTexture;

    /// <summary>
    /// The pie's fill: the disc's x maps to u, and with a scale of -0.25 the offset (0 to 0.25) shows
    /// the part of the disc left of four times the offset; the texture repeats.
    /// </summary>
    public static Texture2D PieTexture()
    {
        if (_pieTexture is not null) return _pieTexture;
        var t = new Texture2D(16, 2) { name = "pie fill", filterPoint = true };
        for (int x = 0; x < 16; x++)
            for (int y = 0; y < 2; y++)
                t.SetPixel(x, y, x >= 12 ? Color.Clear : Color.White);
        t.Apply();
        return _pieTexture = t;
    }

    public static Template SpawnMarker() => new("SpawnMarker", parent =>
    {
        var go = new GameObject("SpawnMarker", parent);
        var pie = Shapes.Create(PrimitiveType.Cylinder, "Pie", Color.White, go.transform);
        pie.transform.localScale = new Vector3(1.1f, 0.01f, 1.1f);
        var mat = pie.GetComponent<MeshRenderer>()!.material;
        mat.mainTexture = PieTexture();
        mat.mainTextureScale = new Vector2(-0.25f, 1f);
        mat.unlit = true;
        var ring = Shapes.Create(PrimitiveType.Torus, "Ring", Color.White, go.transform);
        ring.transform.localScale = new Vector3(1.3f, 0.4f, 1.3f);
        ring.GetComponent<MeshRenderer>()!.material.unlit = true;
        go.AddComponent(new AppearingBirdPie { pie = pie, circle = ring });
        return go;
    });

    /// <summary>Three dots beside an order slot that show its next order.</summary>
    public static GameObject[] HintDots(Transform hint)
    {
        // Every kind's mark is painted now: a colour first asked for in play would be painted mid-frame.
        for (int kind = 0; kind <= 5; kind++) BirdArt.HintMark(kind);
        var dots = new GameObject[3];
        for (int k = 0; k < 3; k++)
        {
            var dot = new GameObject($"Dot{k}", hint);
            dot.AddComponent(new SpriteRenderer { sprite = BirdArt.HintMark(5), sortingOrder = 2 });
            dot.transform.localScale = new Vector3(0.8f);
            dot.transform.localPosition = new Vector3((k - 1) * 0.82f, 0, 0);
            dot.SetActive(false);
            dots[k] = dot;
        }
        return dots;
    }
}

/// <summary>Switches a one-shot burst off when it has played, and keeps it for the next burst of its kind in this world.</summary>
public sealed class OneShotLife : Behaviour
{
    public const float Seconds = 1.2f;
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, Dictionary<string, Stack<GameObject>>> Spares = new();

    public string Kind = "";
    private float _left;

    public static GameObject? TakeSpare(string kind)
    {
        if (!Spares.TryGetValue(World.Current, out var byKind) || !byKind.TryGetValue(kind, out var stack)) return null;
        while (stack.TryPop(out var go))
            if (!go.IsDestroyed) return go;
        return null;
    }

    /// <summary>
    /// Makes <paramref name="count"/> bursts of a one-shot now, out of sight, where they play once and
    /// become spares: a field that meets several at once in play then makes none.
    /// </summary>
    public static void MakeSpares(Template oneShot, int count)
    {
        for (int i = 0; i < count; i++) oneShot.Instantiate(FieldEffects.ShadowParking, System.Numerics.Quaternion.Identity);
    }

    protected override void OnEnable() => _left = Seconds;

    protected override void Update()
    {
        _left -= Time.deltaTime;
        if (_left > 0f) return;
        gameObject.SetActive(false);
        var byKind = Spares.GetValue(World.Current, static _ => new Dictionary<string, Stack<GameObject>>(StringComparer.Ordinal));
        if (!byKind.TryGetValue(Kind, out var stack)) byKind[Kind] = stack = new Stack<GameObject>();
        stack.Push(gameObject);
    }
}
