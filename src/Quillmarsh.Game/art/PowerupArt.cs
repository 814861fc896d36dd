/*
 * Models are made on demand from a power-up's index. Make creates the object and asks MeshOf for
 * its mesh; MeshOf runs the matching builder the first time and returns the stored mesh after
 * that. Each builder places coloured primitives with P, feeds them to a MeshBuilder and welds them
 * with Build. Models of one power-up therefore share a mesh, and all models share one material, so
 * a change to either shows on each model using it. The star is a separate mesh, cut from an
 * outline and cached the same way.
 */
using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// The six power-ups as toys for the shop shelf, each welded into one mesh: a fizzy frenzy drink, a
/// golden bird, a stopwatch, a horseshoe magnet, a money bag and a canister vacuum. Each stands about
/// 1.4 high on its base at y -0.6, its face towards -z.
/// </summary>
public static class PowerupArt
{
    /// <summary>
    /// The order is the index used by MeshOf and Make, so 2 is the Timer in both. A new power-up
    /// needs a name here, a longer Meshes array and its own case in the switch.
    /// </summary>
    public static readonly string[] Names = ["Frenzy", "GoldenBird", "Timer", "Magnet", "Money", "Vacuum"];

    private static readonly Color Gold = Color.FromHex("#FFC93C"), GoldDeep = Color.FromHex("#E89E1C"), Ink = Color.FromHex("#3E2B3A");
    private static readonly Color White = Color.White, Silver = Color.FromHex("#D5DBE3"), Red = Color.FromHex("#E8505B");

    private static Mesh? _sphere, _star;
    /// <summary>
    /// Finer than LowSphere's default: 10 rings by 16 segments give 11 × 17 = 187 vertices and 320
    /// triangles. Each use copies them all into the toy, so the bird's eleven balls alone add 2,057
    /// vertices.
    /// </summary>
    private static Mesh Ball => _sphere ??= MeshBuilder.LowSphere(10, 16);
    private static Mesh Cyl => Primitives.Get(PrimitiveType.Cylinder);
    private static Mesh Cube => Primitives.Get(PrimitiveType.Cube);
    private static Mesh Cone => Primitives.Get(PrimitiveType.Cone);
    private static Mesh Ring => Primitives.Get(PrimitiveType.Torus);
    private static Mesh Capsule => Primitives.Get(PrimitiveType.Capsule);

    /// <summary>
    /// Position, then size, then turn in degrees. Size is applied before the turn, so it is
    /// measured along the part's own axes: a cylinder with a small y and ex 90 becomes a disc
    /// facing along z.
    /// </summary>
    private static Matrix4x4 P(float x, float y, float z, float sx, float sy, float sz, float ex = 0, float ey = 0, float ez = 0) =>
        MeshBuilder.Pose(new Vector3(x, y, z), new Vector3(sx, sy, sz), new Vector3(ex, ey, ez));

    private static Material? _material;
    /// <summary>One white material: the colours are in the vertices.</summary>
    public static Material Material => _material ??= new Material(Color.White) { name = "shelf toys" };

    private static readonly Mesh?[] Meshes = new Mesh?[6];

    /// <summary>
    /// The array is indexed before the switch runs, so a number outside 0 to 5 throws and the last
    /// case is reached only by 5.
    /// </summary>
    public static Mesh MeshOf(int powerup) => Meshes[powerup] ??= powerup switch
    {
        0 => Frenzy(),
        1 => GoldenBird(),
        2 => Timer(),
        3 => Magnet(),
        4 => MoneyBag(),
        _ => Vacuum(),
    };

    /// <summary>A power-up's model under <paramref name="parent"/>.</summary>
    public static GameObject Make(int powerup, Transform parent)
    {
        // The name is looked up before the object is created, so a bad index throws without
        // leaving an empty object under the parent.
        var go = new GameObject(Names[powerup] + "Model", parent);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = MeshOf(powerup);
        r.sharedMaterial = Material;
        return go;
    }

    private static Mesh Frenzy()
    {
        var pink = Color.FromHex("#FF6FA5");
        // The label is slightly wider than the bottle, 0.82 against 0.8, so it shows around it.
        // The straw's bands must stay on its tilted axis: at 18 degrees, 0.1 up goes with about
        // 0.03 across, hence x 0.15 and 0.09 around 0.12.
        var b = new MeshBuilder()
            .Add(Cyl, P(0, -0.1f, 0, 0.8f, 0.5f, 0.8f), pink)
            .Add(Ball, P(0, 0.4f, 0, 0.8f, 0.35f, 0.8f), pink)
            .Add(Cyl, P(0, 0.62f, 0, 0.34f, 0.12f, 0.34f), pink)
            .Add(Cyl, P(0, 0.78f, 0, 0.42f, 0.07f, 0.42f), Red)
            // A white label round the bottle with a lightning bolt on it.
            .Add(Cyl, P(0, -0.1f, 0, 0.82f, 0.22f, 0.82f), White)
            .Add(Cube, P(0.04f, 0.0f, -0.42f, 0.12f, 0.3f, 0.04f, 0, 0, -25f), Gold)
            .Add(Cube, P(-0.03f, -0.2f, -0.42f, 0.12f, 0.3f, 0.04f, 0, 0, -25f), Gold)
            .Add(Cube, P(0.0f, -0.1f, -0.43f, 0.22f, 0.07f, 0.04f), Gold)
            // A striped straw.
            .Add(Cyl, P(0.12f, 1.05f, 0, 0.09f, 0.32f, 0.09f, 0, 0, -18f), White)
            .Add(Cyl, P(0.15f, 1.15f, 0, 0.1f, 0.05f, 0.1f, 0, 0, -18f), Red)
            .Add(Cyl, P(0.09f, 0.95f, 0, 0.1f, 0.05f, 0.1f, 0, 0, -18f), Red)
            // Bubbles rising.
            .Add(Ball, P(-0.32f, 0.95f, -0.1f, 0.13f, 0.13f, 0.13f), Color.FromHex("#FFD1E3"))
            .Add(Ball, P(-0.42f, 1.2f, -0.05f, 0.09f, 0.09f, 0.09f), Color.FromHex("#FFD1E3"));
        return b.Build("frenzy drink");
    }

    private static Mesh GoldenBird()
    {
        // Left and right parts mirror each other by flipping the sign of x and of the z turn, so
        // change both sides together. The beak's -90 about x swings the cone's upward axis to -z,
        // the way the face looks.
        var b = new MeshBuilder()
            .Add(Ball, P(0, -0.05f, 0, 1.05f, 0.95f, 1f), Gold)
            .Add(Ball, P(0, 0.55f, -0.12f, 0.7f, 0.66f, 0.66f), Gold)
            .Add(Ball, P(-0.5f, 0.0f, 0.05f, 0.25f, 0.55f, 0.6f, 0, 0, 20f), GoldDeep)
            .Add(Ball, P(0.5f, 0.0f, 0.05f, 0.25f, 0.55f, 0.6f, 0, 0, -20f), GoldDeep)
            .Add(Cone, P(0, 0.5f, -0.5f, 0.22f, 0.3f, 0.22f, -90f, 0, 0), Color.FromHex("#FF9A3C"))
            .Add(Ball, P(-0.16f, 0.66f, -0.41f, 0.11f, 0.13f, 0.08f), Ink)
            .Add(Ball, P(0.16f, 0.66f, -0.41f, 0.11f, 0.13f, 0.08f), Ink)
            .Add(Ball, P(-0.3f, 0.48f, -0.36f, 0.14f, 0.08f, 0.05f), Color.FromHex("#FF9FB0"))
            .Add(Ball, P(0.3f, 0.48f, -0.36f, 0.14f, 0.08f, 0.05f), Color.FromHex("#FF9FB0"))
            // A little crown, for the one bird that is worth a whole order.
            .Add(Cyl, P(0, 0.92f, -0.05f, 0.36f, 0.06f, 0.36f), GoldDeep)
            .Add(Cone, P(-0.12f, 1.03f, -0.05f, 0.12f, 0.18f, 0.12f), GoldDeep)
            .Add(Cone, P(0.12f, 1.03f, -0.05f, 0.12f, 0.18f, 0.12f), GoldDeep)
            .Add(Cone, P(0, 1.06f, -0.17f, 0.12f, 0.22f, 0.12f), GoldDeep)
            .Add(Ball, P(0, 1.16f, -0.17f, 0.08f, 0.08f, 0.08f), Red)
            .Add(Ball, P(-0.2f, -0.58f, -0.15f, 0.22f, 0.08f, 0.3f), Color.FromHex("#FF9A3C"))
            .Add(Ball, P(0.2f, -0.58f, -0.15f, 0.22f, 0.08f, 0.3f), Color.FromHex("#FF9A3C"));
        return b.Build("golden bird");
    }

    private static Mesh Timer()
    {
        // The face is built up in layers towards -z: case 0, dial -0.1, marks -0.21, hands -0.22
        // and hub -0.23. The small steps keep each layer visible over the one behind, and the hub
        // covers the point where the hands meet.
        var b = new MeshBuilder()
            .Add(Cyl, P(0, 0, 0, 1.15f, 0.16f, 1.15f, 90f, 0, 0), Color.FromHex("#5CC8F0"))
            .Add(Cyl, P(0, 0, -0.1f, 0.95f, 0.1f, 0.95f, 90f, 0, 0), White)
            // Twelve marks round the face.
            .Add(Cube, P(0, 0.36f, -0.21f, 0.06f, 0.14f, 0.02f), Ink)
            .Add(Cube, P(0, -0.36f, -0.21f, 0.06f, 0.14f, 0.02f), Ink)
            .Add(Cube, P(0.36f, 0, -0.21f, 0.14f, 0.06f, 0.02f), Ink)
            .Add(Cube, P(-0.36f, 0, -0.21f, 0.14f, 0.06f, 0.02f), Ink)
            .Add(Cube, P(0, 0.14f, -0.22f, 0.05f, 0.3f, 0.02f), Red)
            .Add(Cube, P(0.1f, -0.03f, -0.22f, 0.22f, 0.05f, 0.02f, 0, 0, -30f), Ink)
            .Add(Ball, P(0, 0, -0.23f, 0.09f, 0.09f, 0.04f), Ink)
            // The crown and the button a finger presses.
            .Add(Cyl, P(0, 0.66f, 0, 0.16f, 0.08f, 0.16f), Silver)
            .Add(Cyl, P(0, 0.78f, 0, 0.3f, 0.06f, 0.3f), Red)
            .Add(Cyl, P(0.42f, 0.5f, 0, 0.12f, 0.07f, 0.12f, 0, 0, -40f), Silver)
            .Add(Cyl, P(-0.42f, 0.5f, 0, 0.12f, 0.07f, 0.12f, 0, 0, 40f), Silver)
            .Add(Cube, P(0, -0.62f, 0, 0.5f, 0.06f, 0.3f), Color.FromHex("#3AA3CF"));
        return b.Build("stopwatch");
    }

    private static Mesh Magnet()
    {
        var b = new MeshBuilder();
        // A horseshoe: a round bend and two legs, silver at the poles.
        for (int i = 0; i <= 8; i++)
        {
            // Nine blocks follow a half circle of radius 0.38 in steps of 22.5 degrees, from
            // (0.38, -0.2) through (0, -0.58) to (-0.38, -0.2). Their centres are about 0.15
            // apart, less than the block's 0.16 side, so neighbours run into each other without
            // gaps.
            float a = MathF.PI * i / 8f;
            float x = 0.38f * MathF.Cos(a), y = -0.2f - 0.38f * MathF.Sin(a);
            b.Add(Cube, P(x, y, 0, 0.3f, 0.16f, 0.34f, 0, 0, -90f + 180f * i / 8f), Red);
        }
        // Each leg is 0.76 high about y 0.18, so it starts at -0.2, where the bend ends. The
        // silver caps are 0.01 larger in x and z and begin just below the leg's top at 0.56, so
        // they enclose the red there.
        b.Add(Cube, P(-0.38f, 0.18f, 0, 0.3f, 0.76f, 0.34f), Red)
            .Add(Cube, P(0.38f, 0.18f, 0, 0.3f, 0.76f, 0.34f), Red)
            .Add(Cube, P(-0.38f, 0.66f, 0, 0.31f, 0.22f, 0.35f), Silver)
            .Add(Cube, P(0.38f, 0.66f, 0, 0.31f, 0.22f, 0.35f), Silver)
            // Sparks of its pull.
            .Add(Cube, P(-0.62f, 0.95f, -0.05f, 0.06f, 0.22f, 0.04f, 0, 0, 30f), Gold)
            .Add(Cube, P(0.62f, 0.95f, -0.05f, 0.06f, 0.22f, 0.04f, 0, 0, -30f), Gold)
            .Add(Cube, P(0, 1.02f, -0.05f, 0.06f, 0.22f, 0.04f), Gold);
        return b.Build("magnet");
    }

    private static Mesh MoneyBag()
    {
        var sack = Color.FromHex("#C9A26B");
        // The front coin steps 0.03 nearer with each smaller piece, at z -0.47, -0.5 and -0.53, so
        // the rim, the inner disc and the bar all stay in view.
        var b = new MeshBuilder()
            .Add(Ball, P(0, -0.12f, 0, 1.1f, 1f, 1f), sack)
            .Add(Cyl, P(0, 0.42f, 0, 0.42f, 0.12f, 0.42f), sack)
            .Add(Ring, P(0, 0.44f, 0, 0.42f, 0.5f, 0.42f), Red)
            .Add(Ball, P(-0.14f, 0.62f, 0, 0.3f, 0.3f, 0.3f, 0, 0, 25f), sack)
            .Add(Ball, P(0.14f, 0.62f, 0, 0.3f, 0.3f, 0.3f, 0, 0, -25f), sack)
            .Add(Ball, P(0, 0.68f, 0, 0.28f, 0.32f, 0.28f), sack)
            // A big coin sewn on the front.
            .Add(Cyl, P(0, -0.1f, -0.47f, 0.5f, 0.04f, 0.5f, 90f, 0, 0), Gold)
            .Add(Cyl, P(0, -0.1f, -0.5f, 0.36f, 0.02f, 0.36f, 90f, 0, 0), GoldDeep)
            .Add(Cube, P(0, -0.1f, -0.53f, 0.07f, 0.24f, 0.02f), Gold)
            // Coins spilt at its foot.
            .Add(Cyl, P(-0.45f, -0.58f, -0.3f, 0.26f, 0.03f, 0.26f), Gold)
            .Add(Cyl, P(0.5f, -0.56f, -0.25f, 0.26f, 0.03f, 0.26f, 0, 0, 15f), Gold);
        return b.Build("money bag");
    }

    private static Mesh Vacuum()
    {
        Color body = Color.FromHex("#8C7CF0"), dark = Color.FromHex("#4A3F7A");
        var b = new MeshBuilder()
            .Add(Capsule, P(0, -0.2f, 0, 0.7f, 0.5f, 0.7f, 0, 0, 90f), body)
            .Add(Cyl, P(0.5f, -0.2f, 0, 0.55f, 0.04f, 0.55f, 0, 0, 90f), dark)
            .Add(Cyl, P(-0.3f, -0.52f, -0.25f, 0.22f, 0.05f, 0.22f, 0, 0, 90f), Ink)
            .Add(Cyl, P(0.3f, -0.52f, -0.25f, 0.22f, 0.05f, 0.22f, 0, 0, 90f), Ink)
            .Add(Cyl, P(-0.3f, -0.52f, 0.25f, 0.22f, 0.05f, 0.22f, 0, 0, 90f), Ink)
            .Add(Cyl, P(0.3f, -0.52f, 0.25f, 0.22f, 0.05f, 0.22f, 0, 0, 90f), Ink)
            // The carry handle on top and a black hole's swirl on its side.
            .Add(Ring, P(0, 0.12f, 0, 0.5f, 0.6f, 0.5f, 90f, 0, 0), dark)
            .Add(Ring, P(0, -0.2f, -0.33f, 0.35f, 0.4f, 0.35f, 90f, 0, 0), Color.FromHex("#2B2440"))
            .Add(Ball, P(0, -0.2f, -0.34f, 0.16f, 0.16f, 0.04f), Color.FromHex("#2B2440"));
        // The hose curls up to a wand and a nozzle, no higher than the other toys stand.
        for (int i = 0; i < 6; i++)
        {
            // Dividing by 5 makes the sixth ball land exactly on t = 1. The hose climbs from y
            // -0.05 to 0.55 while the sine bows it out from x -0.55 to about -0.66 and back.
            // Neighbours are at most about 0.14 apart and 0.16 across, so they overlap; fewer
            // balls would open gaps.
            float t = i / 5f;
            b.Add(Ball, P(-0.55f - 0.12f * MathF.Sin(t * MathF.PI), -0.05f + 0.6f * t, -0.05f, 0.16f, 0.16f, 0.16f), Silver);
        }
        b.Add(Cyl, P(-0.5f, 0.77f, -0.05f, 0.1f, 0.22f, 0.1f, 0, 0, -20f), dark)
            .Add(Cube, P(-0.38f, 1f, -0.05f, 0.34f, 0.1f, 0.18f, 0, 0, -20f), dark);
        return b.Build("vacuum");
    }

    /// <summary>A five-pointed star plate facing -z, about one unit across.</summary>
    public static Mesh StarMesh => _star ??= MakeStar();

    /// <summary>
    /// Prism lays the outline's y along z, so the plate comes out flat, with its base at y 0 and
    /// its top at 0.12.
    /// </summary>
    private static Mesh MakeStar()
    {
        var outline = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Even points are the tips and odd points the notches between them; a smaller inner
            // radius gives sharper arms.
            float r = i % 2 == 0 ? 0.5f : 0.21f;
            // Starts at 90 degrees and falls by 36 each step: point 0 is (0, 0.5) and point 1, at
            // 54 degrees, is about (0.12, 0.17).
            float a = MathF.PI * 0.5f - i * MathF.PI / 5f;
            // Clockwise seen from above, so the plate's top is its front.
            outline[i] = new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
        }
        return MeshBuilder.Prism(outline, 0.12f);
    }
}
