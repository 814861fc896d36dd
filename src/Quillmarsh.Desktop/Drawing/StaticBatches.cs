using System.Numerics;
using Quillmarsh.Engine;
using EColor = Quillmarsh.Engine.Color;
using EMesh = Quillmarsh.Engine.Mesh;

namespace Quillmarsh.Desktop.Drawing;

/// <summary>
/// Draws plain parts that sit still under one parent as one mesh: a vending machine's twelve snacks,
/// a counter's doors and knobs. Each draw call costs a software renderer as much as many triangles,
/// and a room of props is mostly such parts. A group is merged once it has kept still for a moment
/// (its parts' local poses, meshes and colours unchanged), in its parent's space, so the parent may
/// still move; a group that keeps changing (a clock's hands) goes on drawing part by part.
/// Only single-material parts with no texture, no emission and no cross-fade qualify.
/// </summary>
internal sealed class StaticBatches
{
    /// <summary>Frames a group must keep still before it is merged.</summary>
    public const int StillFrames = 60;

    private sealed class Group
    {
        public readonly List<MeshRenderer> Members = new();
        public long Signature;
        public int Still;
        public long BuiltSignature;
        public EMesh? Mesh;
        public bool Fog;
        public int LastFrame;
    }

    private readonly Dictionary<Transform, Group> _groups = new(ReferenceEqualityComparer.Instance);
    private readonly List<Transform> _gone = new();
    private int _frame;

    /// <summary>Groups merged since the start, for measurements: a number that keeps climbing means churn.</summary>
    public int Builds { get; private set; }

    /// <summary>
    /// Splits the opaque renderers of a view into merged groups (handed to <paramref name="drawBatch"/>)
    /// and the rest (left in <paramref name="opaque"/>, to be drawn one by one).
    /// </summary>
    public void Split(List<MeshRenderer> opaque, bool fogWanted, Func<EMesh, Matrix4x4, EMesh> detail, Action<EMesh, Matrix4x4, bool> drawBatch)
    {
        _frame++;
        foreach (var g in _groups.Values) g.Members.Clear();
        int kept = 0;
        for (int i = 0; i < opaque.Count; i++)
        {
            var r = opaque[i];
            var parent = r.transform.parent;
            if (parent is null || !Mergeable(r)) { opaque[kept++] = r; continue; }
            if (!_groups.TryGetValue(parent, out var g)) _groups[parent] = g = new Group();
            g.Members.Add(r);
        }
        opaque.RemoveRange(kept, opaque.Count - kept);

        foreach (var (parent, g) in _groups)
        {
            if (g.Members.Count == 0)
            {
                if (_frame - g.LastFrame > 600) _gone.Add(parent);
                continue;
            }
            g.LastFrame = _frame;
            bool fog = fogWanted;
            long sig = Signature(g.Members, parent, detail) * 31 + (fog ? 1 : 0);
            if (sig != g.Signature) { g.Signature = sig; g.Still = 0; }
            else if (g.Still < StillFrames) g.Still++;
            if (g.Members.Count < 2 || g.Still < StillFrames || parent.IsDestroyed)
            {
                opaque.AddRange(g.Members);
                continue;
            }
            if (g.Mesh is null || g.BuiltSignature != sig)
            {
                if (!Build(g, parent, detail)) { opaque.AddRange(g.Members); continue; }
                g.BuiltSignature = sig;
                Builds++;
                g.Fog = fog;
            }
            drawBatch(g.Mesh!, parent.localToWorldMatrix, g.Fog);
        }
        foreach (var t in _gone) _groups.Remove(t);
        _gone.Clear();
    }

    private static bool Mergeable(MeshRenderer r)
    {
        var mesh = r.mesh!;
        if (r.materialCount > 1 || mesh.subMeshCount > 1 || mesh.vertices.Length > 4096) return false;
        var m = r.MaterialFor(0);
        return m.mainTexture is null && !m.unlit && m.emission.r + m.emission.g + m.emission.b == 0f
            && m.GetFloat("_CrossFadeAmount", 0f) <= 0f;
    }

    private static long Signature(List<MeshRenderer> members, Transform parent, Func<EMesh, Matrix4x4, EMesh> detail)
    {
        var hash = new HashCode();
        hash.Add(members.Count);
        foreach (var r in members)
        {
            var t = r.transform;
            hash.Add(t.localPosition);
            hash.Add(t.localRotation);
            hash.Add(t.localScale);
            var shown = detail(r.mesh!, t.localToWorldMatrix);
            hash.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(shown));
            hash.Add(shown.Version);
            var m = r.MaterialFor(0);
            var c = m.color * m.GetColor("_Tint");
            hash.Add(c.r);
            hash.Add(c.g);
            hash.Add(c.b);
            hash.Add(c.a);
        }
        return hash.ToHashCode();
    }

    private static bool Build(Group g, Transform parent, Func<EMesh, Matrix4x4, EMesh> detail)
    {
        Matrix4x4.Invert(parent.localToWorldMatrix, out var toParent);
        int vertexCount = 0, indexCount = 0;
        foreach (var r in g.Members)
        {
            var shown = detail(r.mesh!, r.transform.localToWorldMatrix);
            vertexCount += shown.vertices.Length;
            indexCount += shown.triangles.Length;
        }
        if (vertexCount > ushort.MaxValue) return false;
        // A group that changes now and then (a card turning) is rebuilt into the arrays it had.
        var old = g.Mesh;
        bool same = old is not null && old.vertices.Length == vertexCount && old.triangles.Length == indexCount && old.colors is not null;
        var vertices = same ? old!.vertices : new Vector3[vertexCount];
        var normals = same ? old!.normals : new Vector3[vertexCount];
        var uv = same ? old!.uv : new Vector2[vertexCount];
        var colours = same ? old!.colors! : new EColor[vertexCount];
        var triangles = same ? old!.triangles : new int[indexCount];
        int v0 = 0, i0 = 0;
        foreach (var r in g.Members)
        {
            var mesh = detail(r.mesh!, r.transform.localToWorldMatrix);
            var m = r.MaterialFor(0);
            var colour = m.color * m.GetColor("_Tint");
            var local = r.transform.localToWorldMatrix * toParent;
            Matrix4x4.Invert(local, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            var src = mesh.vertices;
            for (int k = 0; k < src.Length; k++)
            {
                vertices[v0 + k] = Vector3.Transform(src[k], local);
                var n = k < mesh.normals.Length ? mesh.normals[k] : Vector3.UnitY;
                var tn = Vector3.TransformNormal(n, normalMatrix);
                normals[v0 + k] = tn.LengthSquared() > 1e-12f ? Vector3.Normalize(tn) : Vector3.UnitY;
                uv[v0 + k] = k < mesh.uv.Length ? mesh.uv[k] : Vector2.Zero;
                colours[v0 + k] = mesh.colors is { } c && k < c.Length ? c[k] * colour : colour;
            }
            var tris = mesh.triangles;
            for (int k = 0; k < tris.Length; k++) triangles[i0 + k] = tris[k] + v0;
            v0 += src.Length;
            i0 += tris.Length;
        }
        g.Mesh ??= new EMesh { name = "merged parts" };
        g.Mesh.vertices = vertices;
        g.Mesh.normals = normals;
        g.Mesh.uv = uv;
        g.Mesh.colors = colours;
        g.Mesh.triangles = triangles;
        g.Mesh.MarkChanged();
        return true;
    }
}
