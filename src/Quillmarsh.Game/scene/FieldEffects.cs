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

    /// <summary>A burst made where it is wanted, gone a second later.</summary>
    public static Template OneShot(string name, Color colour, int count, float speed, float size) => new(name, parent =>
    {
        var go = new GameObject(name, parent);
        var ps = Burst(go, colour, count, speed, size, 0.5f, 0f);
        ps.playOnAwake = true;
        EngineObject.Destroy(go, 1.2f);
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
        var dots = new GameObject[3];
        for (int k = 0; k < 3; k++)
        {
            var dot = new GameObject($"Dot{k}", hint);
            dot.AddComponent(new SpriteRenderer { sprite = BirdArt.HintMark(5), sortingOrder = 2 });
            dot.transform.localScale = new Vector3(0.62f);
            dot.transform.localPosition = new Vector3((k - 1) * 0.66f, 0, 0);
            dot.SetActive(false);
            dots[k] = dot;
        }
        return dots;
    }
}
