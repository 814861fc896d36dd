using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// Named parts of a bird beyond its colour looks: the bombird (a bird hugging a bomb, the bomb its
/// second material), the bomb's animator and the egg's picture sheet.
/// </summary>
public static class BirdParts
{
    public const string BombBone = "BombPose";
    public const string GoCrazy = "GoCrazy";
    public const string CrazyPose = "CrazyPose";

    // The bomb's animator ----------------------------------------------------------------------------

    private static AnimatorController? _bombController;

    /// <summary>Calm sway while the fuse is long; a jitter once it goes crazy, struck through with three wild poses.</summary>
    public static AnimatorController BombController => _bombController ??= MakeBombController();

    private static AnimatorController MakeBombController()
    {
        var c = new AnimatorController("Bomb");
        c.AddTrigger(GoCrazy).AddInt(CrazyPose);
        var calm = c.AddState("Calm", 1.6f, true, AnimatorPoses.Sway(BombBone, Vector3.UnitZ, 6f));
        var crazy = c.AddState("Crazy", 0.16f, true, (a, t) =>
        {
            if (a.Bone(BombBone) is not { } b) return;
            var (p, r, _) = a.RestPose(b);
            float w = MathF.Sin(t * MathF.Tau);
            b.localPosition = p + new Vector3(0.06f * w, 0.04f * MathF.Abs(w), 0);
            b.localRotation = r * Mathq.Euler(0, 0, 14f * w);
        });
        AnimatorState Pose(int n, Vector3 euler, Vector3 shift) => c.AddState($"CrazyPose{n}", 0.2f, true, (a, t) =>
        {
            if (a.Bone(BombBone) is not { } b) return;
            var (p, r, _) = a.RestPose(b);
            float k = MathF.Min(1f, t * 5f);
            b.localPosition = p + shift * k;
            b.localRotation = r * Mathq.Euler(euler.X * k, euler.Y * k, euler.Z * k);
        });
        var poses = new[]
        {
            Pose(1, new Vector3(0, 0, 28f), new Vector3(-0.1f, 0.15f, 0)),
            Pose(2, new Vector3(0, 0, -28f), new Vector3(0.1f, 0.15f, 0)),
            Pose(3, new Vector3(-25f, 40f, 0), new Vector3(0, 0.3f, 0)),
        };
        c.defaultState = calm;
        c.AddAnyStateTransition(crazy).When(GoCrazy);
        for (int i = 0; i < poses.Length; i++)
        {
            c.AddTransition(crazy, poses[i]).WhenInt(CrazyPose, i + 1);
            c.AddTransition(poses[i], crazy).WhenInt(CrazyPose, 0);
        }
        return c;
    }

    // The bombird look -------------------------------------------------------------------------------

    private static Mesh? _bombirdMesh;

    /// <summary>One mesh in two parts: the bird (first material) and the bomb it hugs (second, the one that flashes).</summary>
    public static Mesh BombirdMesh => _bombirdMesh ??= MakeBombirdMesh();

    private static Mesh MakeBombirdMesh()
    {
        var sphere = Primitives.Get(PrimitiveType.Sphere);
        var cone = Primitives.Get(PrimitiveType.Cone);
        var parts = new List<(Mesh mesh, Matrix4x4 at, int submesh)>
        {
            // A squat bird behind its bomb, head peeking over it.
            (sphere, Place(new Vector3(0.7f, 0.6f, 0.7f), Vector3.Zero, new Vector3(0, 0.35f, -0.28f)), 0),
            (sphere, Place(new Vector3(0.42f), Vector3.Zero, new Vector3(0, 0.82f, -0.12f)), 0),
            (cone, Place(new Vector3(0.2f, 0.28f, 0.2f), new Vector3(90f, 0, 0), new Vector3(0, 0.78f, 0.12f)), 0),
            (sphere, Place(new Vector3(0.16f, 0.4f, 0.5f), new Vector3(0, 0, 25f), new Vector3(-0.33f, 0.4f, 0.05f)), 0),
            (sphere, Place(new Vector3(0.16f, 0.4f, 0.5f), new Vector3(0, 0, -25f), new Vector3(0.33f, 0.4f, 0.05f)), 0),
            // The bomb in its wings.
            (sphere, Place(new Vector3(0.62f), Vector3.Zero, new Vector3(0, 0.33f, 0.18f)), 1),
        };
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>[2] { new(), new() };
        foreach (var (mesh, at, sub) in parts)
        {
            int b = verts.Count;
            for (int i = 0; i < mesh.vertices.Length; i++)
            {
                verts.Add(Vector3.Transform(mesh.vertices[i], at));
                var n = mesh.normals.Length > i ? Vector3.TransformNormal(mesh.normals[i], at) : Vector3.UnitY;
                normals.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY);
                uvs.Add(mesh.uv.Length > i ? mesh.uv[i] : Vector2.Zero);
            }
            foreach (int t in mesh.triangles) tris[sub].Add(b + t);
        }
        var m = new Mesh { name = "bombird", vertices = verts.ToArray(), normals = normals.ToArray(), uv = uvs.ToArray() };
        m.SetTriangles(tris[0].ToArray(), 0);
        m.SetTriangles(tris[1].ToArray(), 1);
        m.MarkChanged();
        return m;
    }

    // Scale, then the rotation (z, x, y), then the move, as the engine's transforms compose.
    private static Matrix4x4 Place(Vector3 scale, Vector3 euler, Vector3 at) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Mathq.Euler(euler.X, euler.Y, euler.Z)) * Matrix4x4.CreateTranslation(at);

    /// <summary>The bombird look: the two-part mesh, a bird's body colour and a bomb that can flash red.</summary>
    public static GameObject MakeBombird(Transform parent, Texture2D flash)
    {
        var go = new GameObject("Bombird", parent);
        var bomb = new Material(Color.FromHex("#2E2E38")) { name = "bombird bomb" };
        bomb.SetTexture("_SecondTex", flash);
        go.AddComponent(new MeshRenderer { mesh = BombirdMesh }).sharedMaterials =
            [new Material(Color.FromHex("#5B6B8C")) { name = "bombird" }, bomb];
        // Wide angry eyes over the bomb.
        foreach (float side in new[] { -1f, 1f })
        {
            var eye = Shapes.Create(PrimitiveType.Sphere, "Eye", Color.White, go.transform);
            eye.transform.localScale = new Vector3(0.16f);
            eye.transform.localPosition = new Vector3(0.1f * side, 0.9f, 0.05f);
            var pupil = Shapes.Create(PrimitiveType.Sphere, "Pupil", Color.FromHex("#1A1A1A"), eye.transform);
            pupil.transform.localScale = new Vector3(0.5f);
            pupil.transform.localPosition = new Vector3(0, 0, 0.35f);
        }
        var fuse = Shapes.Create(PrimitiveType.Cylinder, "Fuse", Color.FromHex("#C9A97F"), go.transform);
        fuse.transform.localScale = new Vector3(0.07f, 0.12f, 0.07f);
        fuse.transform.localPosition = new Vector3(0.12f, 0.66f, 0.3f);
        fuse.transform.localRotation = Mathq.Euler(20f, 0, -30f);
        go.SetActive(false);
        return go;
    }

    // The egg's picture sheet --------------------------------------------------------------------------

    private static Texture2D? _eggSheet;

    /// <summary>
    /// Two by two: x from 0.5 whole, x from 0 cracked; y from 0 the power-up egg (pink with stars),
    /// y from 0.5 the plain egg (cream, speckled).
    /// </summary>
    public static Texture2D EggSheet => _eggSheet ??= MakeEggSheet();

    private static Texture2D MakeEggSheet()
    {
        const int q = 64;
        var plain = Color.FromHex("#F6F0DC");
        var power = Color.FromHex("#F7B2E0");
        var p = Painter.New(2 * q, 2 * q, plain, "egg sheet");
        for (int cx = 0; cx < 2; cx++)
            for (int cy = 0; cy < 2; cy++)
            {
                bool isPower = cy == 0, cracked = cx == 0;
                float x0 = cx * q, y0 = cy * q;
                p.RoundRect(x0, y0, q, q, 0, isPower ? power : plain);
                if (isPower)
                {
                    p.RoundRect(x0, y0 + q * 0.42f, q, q * 0.16f, 0, Color.FromHex("#8FD3FF"));
                    p.Star(x0 + q * 0.25f, y0 + q * 0.75f, 7, 5, 0.45f, Color.FromHex("#FFE14A"));
                    p.Star(x0 + q * 0.72f, y0 + q * 0.22f, 6, 5, 0.45f, Color.FromHex("#FFE14A"));
                }
                else
                {
                    for (int k = 0; k < 9; k++)
                        p.Disc(x0 + (k * 23 % q), y0 + (k * 37 % q), 2.2f, Color.FromHex("#C9B48A"));
                }
                if (cracked)
                    p.Stroke([new(x0, y0 + q * 0.55f), new(x0 + q * 0.18f, y0 + q * 0.68f), new(x0 + q * 0.34f, y0 + q * 0.5f),
                        new(x0 + q * 0.52f, y0 + q * 0.7f), new(x0 + q * 0.7f, y0 + q * 0.48f), new(x0 + q * 0.86f, y0 + q * 0.66f), new(x0 + q, y0 + q * 0.52f)],
                        3f, Color.FromHex("#4A3A2A"));
            }
        return p.Done();
    }
}
