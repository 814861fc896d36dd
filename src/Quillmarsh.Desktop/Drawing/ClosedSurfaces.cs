using System.Numerics;
using EMesh = Quillmarsh.Engine.Mesh;

namespace Quillmarsh.Desktop.Drawing;

/// <summary>
/// Tells which meshes are closed (every edge shared by two triangles running opposite ways), and which
/// way their triangles face: the inside of a closed mesh never shows from outside it, so its back faces
/// can be skipped before they are shaded. The art is wound both ways, so each mesh is asked, not assumed.
/// </summary>
internal sealed class ClosedSurfaces
{
    /// <summary>Larger meshes are not looked at: the check would cost more than it saves.</summary>
    public const int MaxTriangles = 20000;

    private readonly Dictionary<(int, int, int), int> _corners = new();
    private readonly HashSet<long> _edges = new();
    private int[] _ids = [], _parent = [];
    private double[] _volume = [];
    private Vector3[] _low = [], _high = [];
    private bool[] _used = [];

    /// <summary>Makes room for meshes up to this size, so looking at them later allocates nothing.</summary>
    public void Reserve(int vertices, int triangles)
    {
        _corners.EnsureCapacity(vertices);
        _edges.EnsureCapacity(3 * triangles);
        if (_ids.Length < vertices) _ids = new int[vertices];
        if (_parent.Length < vertices) MakeCornerRoom(vertices);
    }

    private void MakeCornerRoom(int corners)
    {
        _parent = new int[corners];
        _volume = new double[corners];
        _low = new Vector3[corners];
        _high = new Vector3[corners];
        _used = new bool[corners];
    }

    /// <summary>
    /// +1 for a closed mesh whose triangles turn counter-clockwise seen from outside (by the right hand,
    /// in the mesh's own numbers), -1 for one that turns the other way, 0 for an open or flat one.
    /// </summary>
    public int Facing(EMesh mesh)
    {
        var vertices = mesh.vertices;
        if (vertices.Length < 4) return 0;
        int triangles = 0;
        for (int s = 0; s < mesh.subMeshCount; s++) triangles += mesh.GetTriangles(s).Length / 3;
        if (triangles < 4 || triangles > MaxTriangles) return 0;
        // Corners split for their normals or texture (a cube's 24) are one corner here.
        _corners.Clear();
        if (_ids.Length < vertices.Length) _ids = new int[vertices.Length];
        Vector3 min = vertices[0], max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        // Corners a rounding apart (a seam worked out from both ends of a circle) are the same corner.
        float grid = MathF.Max(MathF.Max(max.X - min.X, max.Y - min.Y), max.Z - min.Z) * 1e-5f;
        if (grid <= 0f) return 0;
        for (int i = 0; i < vertices.Length; i++)
        {
            var p = (vertices[i] - min) / grid;
            var key = ((int)MathF.Round(p.X), (int)MathF.Round(p.Y), (int)MathF.Round(p.Z));
            if (!_corners.TryGetValue(key, out int id)) _corners[key] = id = _corners.Count;
            _ids[i] = id;
        }
        int corners = _corners.Count;
        if (_parent.Length < corners) MakeCornerRoom(corners);
        for (int i = 0; i < corners; i++) { _parent[i] = i; _volume[i] = 0; _used[i] = false; }
        _edges.Clear();
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            for (int k = 0; k + 2 < tris.Length; k += 3)
            {
                int i0 = tris[k], i1 = tris[k + 1], i2 = tris[k + 2];
                if ((uint)i0 >= vertices.Length || (uint)i1 >= vertices.Length || (uint)i2 >= vertices.Length) return 0;
                int a = _ids[i0], b = _ids[i1], c = _ids[i2];
                if (a == b || b == c || a == c) continue; // a sliver at a pole adds no surface
                if (!_edges.Add(Key(a, b)) || !_edges.Add(Key(b, c)) || !_edges.Add(Key(c, a))) return 0;
                Join(a, b);
                Join(b, c);
                _used[a] = _used[b] = _used[c] = true;
            }
        }
        foreach (var e in _edges)
            if (!_edges.Contains(Key((int)(e & 0xFFFFFFFF), (int)(e >> 32)))) return 0;
        // Each piece (merged parts are many) must enclose room and turn the same way as the others.
        for (int i = 0; i < vertices.Length; i++)
        {
            int root = Root(_ids[i]);
            if (_volume[root] == 0) { _low[root] = _high[root] = vertices[i]; _volume[root] = double.Epsilon; }
            _low[root] = Vector3.Min(_low[root], vertices[i]);
            _high[root] = Vector3.Max(_high[root], vertices[i]);
        }
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            for (int k = 0; k + 2 < tris.Length; k += 3)
            {
                int i0 = tris[k], i1 = tris[k + 1], i2 = tris[k + 2];
                _volume[Root(_ids[i0])] += Vector3.Dot(vertices[i0], Vector3.Cross(vertices[i1], vertices[i2])) / 6.0;
            }
        }
        int facing = 0;
        for (int i = 0; i < corners; i++)
        {
            if (_parent[i] != i || !_used[i]) continue;
            var size = _high[i] - _low[i];
            double box = (double)size.X * size.Y * size.Z;
            // A closed but flat piece (a card made of two back-to-back faces) has no inside to go by.
            if (box <= 0 || Math.Abs(_volume[i]) < box * 1e-3) return 0;
            int way = _volume[i] > 0 ? 1 : -1;
            if (facing != 0 && way != facing) return 0;
            facing = way;
        }
        return facing;
    }

    private int Root(int i)
    {
        while (_parent[i] != i) i = _parent[i] = _parent[_parent[i]];
        return i;
    }

    private void Join(int a, int b)
    {
        a = Root(a);
        b = Root(b);
        if (a != b) _parent[a] = b;
    }

    private static long Key(int from, int to) => ((long)from << 32) | (uint)to;
}
