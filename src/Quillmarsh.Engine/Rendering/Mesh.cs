using System.Numerics;

namespace Quillmarsh.Engine;

/// <summary>Triangles in the game's coordinates; the host uploads it and re-uploads when <see cref="Version"/> moves.</summary>
public sealed class Mesh
{
    public string name = "mesh";
    public Vector3[] vertices = [];
    public Vector3[] normals = [];
    public Vector2[] uv = [];
    public Color[]? colors;
    /// <summary>The triangles of the first submesh (all of them for a mesh with one).</summary>
    public int[] triangles = [];
    public int Version { get; private set; }
    private int[][] _moreSubMeshes = [];

    public void MarkChanged() => Version++;

    /// <summary>Parts of the mesh drawn with the renderer's materials in turn (submesh i with material i).</summary>
    public int subMeshCount
    {
        get => 1 + _moreSubMeshes.Length;
        set
        {
            int n = Math.Max(1, value) - 1;
            if (n == _moreSubMeshes.Length) return;
            var next = new int[n][];
            for (int i = 0; i < n; i++) next[i] = i < _moreSubMeshes.Length ? _moreSubMeshes[i] : [];
            _moreSubMeshes = next;
            MarkChanged();
        }
    }

    public int[] GetTriangles(int submesh) =>
        submesh == 0 ? triangles : submesh - 1 < _moreSubMeshes.Length ? _moreSubMeshes[submesh - 1] : [];

    public void SetTriangles(int[] tris, int submesh)
    {
        if (submesh >= subMeshCount) subMeshCount = submesh + 1;
        if (submesh == 0) triangles = tris;
        else _moreSubMeshes[submesh - 1] = tris;
        MarkChanged();
    }

    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { BoundsMin = BoundsMax = Vector3.Zero; return; }
        var min = vertices[0];
        var max = vertices[0];
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        BoundsMin = min;
        BoundsMax = max;
    }

    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            var f = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
        MarkChanged();
    }
}

public enum PrimitiveType { Cube, Sphere, Cylinder, Cone, Capsule, Plane, Quad, Torus }

/// <summary>Shared procedural meshes, unit sized and centred (the plane is 10x10 like the editor's).</summary>
public static class Primitives
{
    private static readonly Dictionary<PrimitiveType, Mesh> Cache = new();

    public static Mesh Get(PrimitiveType type)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(type, out var m))
            {
                m = type switch
                {
                    PrimitiveType.Cube => Cube(),
                    PrimitiveType.Sphere => Sphere(16, 24),
                    PrimitiveType.Cylinder => Lathe("cylinder", [new(0.5f, -1f), new(0.5f, 1f)], 24, true, true),
                    PrimitiveType.Cone => Lathe("cone", [new(0.5f, -0.5f), new(0f, 0.5f)], 24, true, false),
                    PrimitiveType.Capsule => Capsule(8, 24),
                    PrimitiveType.Plane => Grid("plane", 10f),
                    PrimitiveType.Quad => Quad(),
                    PrimitiveType.Torus => Torus(0.5f, 0.15f, 24, 12),
                    _ => Cube(),
                };
                m.RecalculateBounds();
                Cache[type] = m;
            }
            return m;
        }
    }

    private static readonly Dictionary<Mesh, Mesh[]> Coarser = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// The shared mesh to draw for one that covers about <paramref name="pixels"/> pixels across on
    /// screen: a coarser sphere or capsule for small parts (an eye need not be 768 triangles), the
    /// mesh itself otherwise. Silhouettes stay round at every size it picks.
    /// </summary>
    public static Mesh ForScreenSize(Mesh mesh, float pixels)
    {
        int level = pixels >= 120f ? 0 : pixels >= 40f ? 1 : 2;
        if (level == 0) return mesh;
        Mesh[] levels;
        lock (Cache)
        {
            if (!Coarser.TryGetValue(mesh, out var known))
            {
                known = [];
                if (Cache.TryGetValue(PrimitiveType.Sphere, out var sphere) && mesh == sphere)
                    known = [Bounded(Sphere(10, 16)), Bounded(Sphere(6, 10))];
                else if (Cache.TryGetValue(PrimitiveType.Capsule, out var capsule) && mesh == capsule)
                    known = [Bounded(Capsule(5, 16)), Bounded(Capsule(3, 10))];
                Coarser[mesh] = known;
            }
            levels = known;
        }
        return levels.Length == 0 ? mesh : levels[level - 1];
    }

    private static Mesh Bounded(Mesh m)
    {
        m.RecalculateBounds();
        return m;
    }

    private static Mesh Cube()
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        Vector3[] dirs = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in dirs)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            int b = verts.Count;
            foreach (var (su, sv) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                verts.Add((n + u * su + v * sv) * 0.5f);
                norms.Add(n);
                uvs.Add(new Vector2((su + 1) / 2, (sv + 1) / 2));
            }
            tris.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        return new Mesh { name = "cube", vertices = verts.ToArray(), normals = norms.ToArray(), uv = uvs.ToArray(), triangles = tris.ToArray() };
    }

    private static Mesh Sphere(int rings, int segments)
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float th = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                verts.Add(n * 0.5f);
                norms.Add(n);
                uvs.Add(new Vector2((float)s / segments, 1f - (float)r / rings));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * (segments + 1) + s, b = a + segments + 1;
                tris.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        return new Mesh { name = "sphere", vertices = verts.ToArray(), normals = norms.ToArray(), uv = uvs.ToArray(), triangles = tris.ToArray() };
    }

    /// <summary>Turns a profile (radius, height) around the y axis, optionally capping both ends.</summary>
    public static Mesh Lathe(string name, Vector2[] profile, int segments, bool capBottom, bool capTop)
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        for (int p = 0; p + 1 < profile.Length; p++)
        {
            var a = profile[p];
            var b = profile[p + 1];
            var edge = b - a;
            var n2 = Vector2.Normalize(new Vector2(edge.Y, -edge.X));
            if (n2.X < 0) n2 = -n2;
            int start = verts.Count;
            for (int s = 0; s <= segments; s++)
            {
                float th = 2 * MathF.PI * s / segments;
                float c = MathF.Cos(th), sn = MathF.Sin(th);
                verts.Add(new Vector3(a.X * c, a.Y, a.X * sn));
                verts.Add(new Vector3(b.X * c, b.Y, b.X * sn));
                var n = Vector3.Normalize(new Vector3(n2.X * c, n2.Y, n2.X * sn));
                norms.Add(n); norms.Add(n);
                uvs.Add(new Vector2((float)s / segments, 0)); uvs.Add(new Vector2((float)s / segments, 1));
            }
            for (int s = 0; s < segments; s++)
            {
                int i = start + s * 2;
                tris.AddRange([i, i + 1, i + 2, i + 2, i + 1, i + 3]);
            }
        }
        void Cap(Vector2 ring, float ny)
        {
            if (ring.X <= 0) return;
            int centre = verts.Count;
            verts.Add(new Vector3(0, ring.Y, 0)); norms.Add(new Vector3(0, ny, 0)); uvs.Add(new Vector2(0.5f, 0.5f));
            for (int s = 0; s <= segments; s++)
            {
                float th = 2 * MathF.PI * s / segments;
                verts.Add(new Vector3(ring.X * MathF.Cos(th), ring.Y, ring.X * MathF.Sin(th)));
                norms.Add(new Vector3(0, ny, 0));
                uvs.Add(new Vector2(0.5f + 0.5f * MathF.Cos(th), 0.5f + 0.5f * MathF.Sin(th)));
            }
            // Each cap turns the way the side does seen from outside, so a closed lathe is closed all round.
            for (int s = 0; s < segments; s++)
            {
                if (ny < 0) tris.AddRange([centre, centre + 1 + s, centre + 2 + s]);
                else tris.AddRange([centre, centre + 2 + s, centre + 1 + s]);
            }
        }
        if (capBottom) Cap(profile[0], -1);
        if (capTop) Cap(profile[^1], 1);
        return new Mesh { name = name, vertices = verts.ToArray(), normals = norms.ToArray(), uv = uvs.ToArray(), triangles = tris.ToArray() };
    }

    private static Mesh Capsule(int arc, int segments)
    {
        var profile = new List<Vector2>();
        for (int i = 0; i <= arc; i++)
        {
            float a = -MathF.PI / 2 + MathF.PI / 2 * i / arc;
            profile.Add(new Vector2(0.5f * MathF.Cos(a), -0.5f + 0.5f * MathF.Sin(a)));
        }
        for (int i = 0; i <= arc; i++)
        {
            float a = MathF.PI / 2 * i / arc;
            profile.Add(new Vector2(0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)));
        }
        profile[0] = profile[0] with { X = 0.0001f };
        profile[^1] = profile[^1] with { X = 0.0001f };
        var m = Lathe("capsule", profile.ToArray(), segments, false, false);
        return m;
    }

    private static Mesh Grid(string name, float size)
    {
        float h = size / 2;
        return new Mesh
        {
            name = name,
            vertices = [new(-h, 0, -h), new(h, 0, -h), new(h, 0, h), new(-h, 0, h)],
            normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            triangles = [0, 2, 1, 0, 3, 2],
        };
    }

    private static Mesh Quad() => new()
    {
        name = "quad",
        // Faces -z, towards a camera that looks along +z at it.
        vertices = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)],
        normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
        uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
        triangles = [0, 1, 2, 0, 2, 3],
    };

    private static Mesh Torus(float major, float minor, int seg, int side)
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        for (int i = 0; i <= seg; i++)
        {
            float u = 2 * MathF.PI * i / seg;
            var centre = new Vector3(major * MathF.Cos(u), 0, major * MathF.Sin(u));
            for (int j = 0; j <= side; j++)
            {
                float v = 2 * MathF.PI * j / side;
                var n = new Vector3(MathF.Cos(v) * MathF.Cos(u), MathF.Sin(v), MathF.Cos(v) * MathF.Sin(u));
                verts.Add(centre + n * minor);
                norms.Add(n);
                uvs.Add(new Vector2((float)i / seg, (float)j / side));
            }
        }
        for (int i = 0; i < seg; i++)
            for (int j = 0; j < side; j++)
            {
                int a = i * (side + 1) + j, b = a + side + 1;
                tris.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        return new Mesh { name = "torus", vertices = verts.ToArray(), normals = norms.ToArray(), uv = uvs.ToArray(), triangles = tris.ToArray() };
    }
}
