using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// The pane in front of the field as the blast leaves it: cracks running out from a hole, and the hole's
/// glass as loose shards that burst out towards the viewer each time the broken pane is shown, then drop
/// to the floor out of sight.
/// </summary>
public static class BrokenGlassArt
{
    /// <summary>Layer of the flying shards: they touch only the catcher under them.</summary>
    public const int LayerGlassShards = Layers.GlassShards;
    public const int LayerShardCatcher = Layers.ShardCatcher;

    public static readonly Color PaneColour = new(0.85f, 0.9f, 0.95f, 0.26f);
    public static readonly Color ShardColour = new(0.92f, 0.98f, 1f, 0.6f);

    // The pane, in its own frame: 19 by 12, facing the camera along -z.
    private const float HalfW = 9.5f, HalfH = 6f;
    private static readonly Vector2 Impact = new(1f, 1.5f);
    private const float HoleW = 5.6f, HoleH = 4.4f;
    private const int Columns = 5, Rows = 4;

    public static GameObject Build(Transform parent, Vector3 position, float floorY)
    {
        for (int l = 0; l < 32; l++)
        {
            Physics.IgnoreLayerCollision(LayerGlassShards, l, l != LayerShardCatcher);
            Physics.IgnoreLayerCollision(LayerShardCatcher, l, l != LayerGlassShards);
        }

        var broken = new GameObject("BrokedGlass", parent);
        broken.transform.localPosition = position;
        var b = broken.transform;
        float left = Impact.X - HoleW / 2, right = Impact.X + HoleW / 2, bottom = Impact.Y - HoleH / 2, top = Impact.Y + HoleH / 2;
        // The pane round the hole, in four strips.
        Strip(b, -HalfW, left, -HalfH, HalfH);
        Strip(b, right, HalfW, -HalfH, HalfH);
        Strip(b, left, right, -HalfH, bottom);
        Strip(b, left, right, top, HalfH);
        MallDiorama.Box("FrameB", b, new Vector3(0, -6.1f, 0), new Vector3(19.4f, 0.4f, 0.4f), Color.White);

        var rng = new RandomSource(17);
        // Cracks run out from the hole's rim across the rest of the pane.
        for (int i = 0; i < 14; i++)
        {
            float a = i * (360f / 14f) + rng.Range(-8f, 8f);
            float len = rng.Range(2.5f, 5.5f);
            float from = 2.6f;
            var crack = MallDiorama.Box("Crack", b, Vector3.Zero, new Vector3(len, 0.06f, 0.03f), new Color(1f, 1f, 1f, 0.85f), false);
            crack.transform.localRotation = Mathq.Euler(0, 0, a);
            crack.transform.localPosition = Mathq.Rotate(crack.transform.localRotation, new Vector3(from + len * 0.5f, 0, -0.07f)) + new Vector3(Impact.X, Impact.Y, 0);
        }
        MallDiorama.Prim(PrimitiveType.Torus, "Ring", b, new Vector3(Impact.X, Impact.Y, -0.07f), new Vector3(4.4f, 4.4f, 0.04f), new Color(1f, 1f, 1f, 0.6f))
            .transform.localRotation = Mathq.Euler(90f, 0, 0);

        // The hole's glass: a jittered grid cut into triangles. Some of the rim's pieces stay in the frame so
        // the hole's edge is jagged; the rest are the shards.
        var grid = new Vector2[Columns + 1, Rows + 1];
        float cw = HoleW / Columns, ch = HoleH / Rows;
        for (int i = 0; i <= Columns; i++)
            for (int j = 0; j <= Rows; j++)
            {
                bool edgeX = i == 0 || i == Columns, edgeY = j == 0 || j == Rows;
                float jx = edgeX ? 0f : rng.Range(-0.35f, 0.35f) * cw;
                float jy = edgeY ? 0f : rng.Range(-0.35f, 0.35f) * ch;
                grid[i, j] = new Vector2(left + i * cw + jx, bottom + j * ch + jy);
            }
        var kept = new List<Vector2>();
        var shards = new GameObject("Shards", b);
        shards.transform.localPosition = new Vector3(0, 0, -0.03f);
        var shardMat = new Material(ShardColour) { name = "Shard", emission = new Color(0.3f, 0.34f, 0.38f) };
        for (int i = 0; i < Columns; i++)
            for (int j = 0; j < Rows; j++)
            {
                var p00 = grid[i, j]; var p10 = grid[i + 1, j]; var p01 = grid[i, j + 1]; var p11 = grid[i + 1, j + 1];
                bool diagonal = rng.Value < 0.5f;
                Vector2[][] tris = diagonal ? [[p00, p10, p11], [p00, p11, p01]] : [[p00, p10, p01], [p10, p11, p01]];
                bool onRim = i == 0 || j == 0 || i == Columns - 1 || j == Rows - 1;
                foreach (var tri in tris)
                {
                    if (onRim && rng.Value < 0.5f) kept.AddRange(tri);
                    else Shard(shards.transform, tri, shardMat, rng);
                }
            }
        var rim = new GameObject("HoleRim", b);
        rim.transform.localPosition = new Vector3(0, 0, -0.01f);
        var rimRenderer = rim.AddComponent<MeshRenderer>();
        rimRenderer.mesh = FlatMesh("hole rim", kept, Vector2.Zero);
        rimRenderer.sharedMaterial = new Material(PaneColour) { name = "HoleRim" };
        rimRenderer.castShadows = false;
        shards.AddComponent<GlassExplode>().Capture();

        // The floor in front of the pane, for the shards to come to rest on where no one sees them; deep, so
        // that no shard falls through it between two steps.
        var catcher = new GameObject("ShardCatcher", b) { layer = LayerShardCatcher };
        catcher.transform.localPosition = new Vector3(0, floorY - position.Y - 10f, -26f);
        catcher.AddComponent(new BoxCollider { size = new Vector3(60f, 20f, 64f) });

        broken.SetActive(false);
        return broken;
    }

    private static void Strip(Transform parent, float x0, float x1, float y0, float y1) =>
        MallDiorama.Box("Pane", parent, new Vector3((x0 + x1) / 2, (y0 + y1) / 2, 0), new Vector3(x1 - x0, y1 - y0, 0.1f), PaneColour, false);

    private static void Shard(Transform parent, Vector2[] tri, Material mat, RandomSource rng)
    {
        var centre = (tri[0] + tri[1] + tri[2]) / 3f;
        var go = new GameObject("Shard", parent) { layer = LayerGlassShards };
        go.transform.localPosition = new Vector3(centre.X, centre.Y, 0);
        // The body flies straight; the glass in it tumbles, so the pieces catch the light as they go.
        var piece = new GameObject("Piece", go.transform);
        var r = piece.AddComponent<MeshRenderer>();
        r.mesh = FlatMesh("shard", tri, centre);
        r.sharedMaterial = mat;
        r.castShadows = false;
        piece.AddComponent(new ConstantRotation { RotationSpeed = new Vector3(Spin(rng), Spin(rng), Spin(rng) * 0.5f) });
        var min = Vector2.Min(Vector2.Min(tri[0], tri[1]), tri[2]) - centre;
        var max = Vector2.Max(Vector2.Max(tri[0], tri[1]), tri[2]) - centre;
        go.AddComponent(new BoxCollider { size = new Vector3(max.X - min.X, max.Y - min.Y, 0.05f), center = new Vector3((min.X + max.X) / 2, (min.Y + max.Y) / 2, 0) });
        // Small pieces are light and fly fastest, so the burst spreads.
        float area = MathF.Abs((tri[1].X - tri[0].X) * (tri[2].Y - tri[0].Y) - (tri[2].X - tri[0].X) * (tri[1].Y - tri[0].Y)) / 2f;
        go.AddComponent(new Rigidbody { mass = 6f + area * 8f, drag = 0.1f });
    }

    private static float Spin(RandomSource rng) => rng.Range(120f, 420f) * (rng.Value < 0.5f ? -1f : 1f);

    /// <summary>Flat triangles (three points each) in x-y, drawn from both sides.</summary>
    private static Mesh FlatMesh(string name, IReadOnlyList<Vector2> points, Vector2 origin)
    {
        int n = points.Count;
        var v = new Vector3[n * 2];
        var normals = new Vector3[n * 2];
        var t = new int[n * 2];
        for (int i = 0; i < n; i++)
        {
            var p = points[i] - origin;
            v[i] = v[n + i] = new Vector3(p.X, p.Y, 0);
            normals[i] = -Vector3.UnitZ;
            normals[n + i] = Vector3.UnitZ;
        }
        for (int k = 0; k < n; k += 3)
        {
            t[k] = k; t[k + 1] = k + 1; t[k + 2] = k + 2;
            t[n + k] = n + k; t[n + k + 1] = n + k + 2; t[n + k + 2] = n + k + 1;
        }
        var m = new Mesh { name = name, vertices = v, normals = normals, uv = new Vector2[n * 2], triangles = t };
        m.RecalculateBounds();
        return m;
    }
}
