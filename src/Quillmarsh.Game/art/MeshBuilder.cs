using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// Welds posed, coloured parts into one mesh with vertex colours, so a model of many parts draws as one
/// mesh with one material. Spheres here are low-polygon on purpose: small parts need few triangles.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _v = new(), _n = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color> _c = new();
    private readonly List<int> _t = new();

    /// <summary>Adds a mesh moved by <paramref name="pose"/>, painted <paramref name="colour"/>; every uv set to <paramref name="uv"/> when given.</summary>
    public MeshBuilder Add(Mesh part, Matrix4x4 pose, Color colour, Vector2? uv = null)
    {
        Matrix4x4.Invert(pose, out var inv);
        var normalPose = Matrix4x4.Transpose(inv);
        int start = _v.Count;
        for (int i = 0; i < part.vertices.Length; i++)
        {
            _v.Add(Vector3.Transform(part.vertices[i], pose));
            var n = i < part.normals.Length ? Vector3.TransformNormal(part.normals[i], normalPose) : Vector3.UnitY;
            _n.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY);
            _uv.Add(uv ?? (i < part.uv.Length ? part.uv[i] : Vector2.Zero));
            _c.Add(colour);
        }
        foreach (var t in part.triangles) _t.Add(start + t);
        return this;
    }

    /// <summary>Scale, then rotation (degrees, the engine's order), then position.</summary>
    public static Matrix4x4 Pose(Vector3 position, Vector3 scale, Vector3 euler = default) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Mathq.Euler(euler.X, euler.Y, euler.Z)) * Matrix4x4.CreateTranslation(position);

    public Mesh Build(string name, float scale = 1f)
    {
        var m = new Mesh
        {
            name = name,
            vertices = _v.Select(v => v * scale).ToArray(),
            normals = _n.ToArray(),
            uv = _uv.ToArray(),
            colors = _c.ToArray(),
            triangles = _t.ToArray(),
        };
        m.RecalculateBounds();
        return m;
    }

    private static readonly Dictionary<(int, int), Mesh> Spheres = new();

    /// <summary>A unit-diameter sphere with smooth normals and few triangles.</summary>
    public static Mesh LowSphere(int rings = 6, int segments = 10)
    {
        lock (Spheres)
        {
            if (Spheres.TryGetValue((rings, segments), out var cached)) return cached;
            var v = new List<Vector3>();
            var uv = new List<Vector2>();
            var t = new List<int>();
            for (int r = 0; r <= rings; r++)
            {
                float phi = MathF.PI * r / rings;
                for (int s = 0; s <= segments; s++)
                {
                    float th = MathF.Tau * s / segments;
                    v.Add(new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th)) * 0.5f);
                    uv.Add(new Vector2((float)s / segments, 1f - (float)r / rings));
                }
            }
            for (int r = 0; r < rings; r++)
                for (int s = 0; s < segments; s++)
                {
                    int a = r * (segments + 1) + s, b = a + segments + 1;
                    t.AddRange([a, b, a + 1, a + 1, b, b + 1]);
                }
            var m = new Mesh { name = "low sphere", vertices = v.ToArray(), normals = v.Select(Vector3.Normalize).ToArray(), uv = uv.ToArray(), triangles = t.ToArray() };
            m.RecalculateBounds();
            return Spheres[(rings, segments)] = m;
        }
    }

    /// <summary>A flat plate of the given outline (in x-z, y up), <paramref name="thickness"/> thick, base at y 0.</summary>
    public static Mesh Prism(ReadOnlySpan<Vector2> outline, float thickness)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var t = new List<int>();
        int count = outline.Length;
        // Top: a fan from the middle.
        var mid = Vector2.Zero;
        foreach (var p in outline) mid += p / count;
        v.Add(new Vector3(mid.X, thickness, mid.Y)); n.Add(Vector3.UnitY);
        foreach (var p in outline) { v.Add(new Vector3(p.X, thickness, p.Y)); n.Add(Vector3.UnitY); }
        for (int i = 0; i < count; i++) t.AddRange([0, 1 + (i + 1) % count, 1 + i]);
        // Sides.
        for (int i = 0; i < count; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % count];
            var side = Vector3.Normalize(new Vector3(b.Y - a.Y, 0, -(b.X - a.X)));
            int s = v.Count;
            v.Add(new Vector3(a.X, 0, a.Y)); v.Add(new Vector3(b.X, 0, b.Y));
            v.Add(new Vector3(b.X, thickness, b.Y)); v.Add(new Vector3(a.X, thickness, a.Y));
            for (int k = 0; k < 4; k++) n.Add(side);
            t.AddRange([s, s + 2, s + 1, s, s + 3, s + 2]);
        }
        var m = new Mesh { name = "prism", vertices = v.ToArray(), normals = n.ToArray(), uv = new Vector2[v.Count], triangles = t.ToArray() };
        m.RecalculateBounds();
        return m;
    }
}
