/*
 * Makes the scoop models and a present with a lid that moves. A model is welded from simple shapes
 * by its own private method into a MeshBuilder; ModelMesh picks the method, keeps the finished
 * mesh and hands the same one out from then on. Build wraps that mesh in an object, and
 * DisplayModel adds the holder that turns, centres and scales it for show. The present goes
 * another way: it is made of separate objects, because its lid has to move apart from its box.
 */
using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// The scoops' looks, each one welded mesh with vertex colours: a spoon, the classic scoop, a spatula,
/// an ice-cream cone, a bear's paw, a floppy hat, a swim flipper, a toy pickup, a slipper, a toothbrush,
/// and a rainbow question mark for the random pick. Built lying on the table the way the play field
/// holds them: the part that carries birds round z 1.6, the handle towards -z, y up. The carousel, the
/// present and the field all show the same models.
/// </summary>
public static class ScoopArt
{
    /// <summary>
    /// One finished mesh for each type asked for. Callers get the stored mesh itself, so altering
    /// its vertices would alter every object that shows that type. It is read and written only
    /// under the lock in ModelMesh.
    /// </summary>
    private static readonly Dictionary<ScoopTypes, Mesh> Cache = new();

    /// <summary>How many of the scoop types have a model of their own: the ten scoops and the random pick.</summary>
    public const int ModelCount = 11;

    /// <summary>
    /// Returns the type's mesh, building it on the first request. The lock is held through the
    /// build, so two threads asking for the same type cannot both make it, though a request for
    /// another type has to wait too. If a build throws, nothing is stored and the next call tries
    /// again.
    /// </summary>
    public static Mesh ModelMesh(ScoopTypes type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var m)) return m;
            var b = new MeshBuilder();
            switch (type)
            {
                case ScoopTypes.Spoon: Spoon(b); break;
                case ScoopTypes.Normal: ClassicScoop(b); break;
                case ScoopTypes.Spatula: Spatula(b); break;
                case ScoopTypes.Cone: Cone(b); break;
                case ScoopTypes.Bear: BearPaw(b); break;
                case ScoopTypes.Floppy: FloppyHat(b); break;
                case ScoopTypes.Flipper: Flipper(b); break;
                case ScoopTypes.Car: ToyCar(b); break;
                case ScoopTypes.Slipper: Slipper(b); break;
                case ScoopTypes.Toothbrush: Toothbrush(b); break;
                // Rando lands here, and so does any value without a case. A new scoop type
                // therefore shows as a question mark until it gets a case of its own.
                default: QuestionMark(b); break;
            }
            return Cache[type] = b.Build("scoop " + type);
        }
    }

    /// <summary>A scoop's model standing as the carousel shows it, centred on <paramref name="parent"/>.</summary>
    public static GameObject DisplayModel(ScoopTypes type, Transform parent)
    {
        var (euler, offset, scale) = DisplayPose(type);
        // The holder carries the pose and the model inside it only the centring shift, so the two
        // never mix: the rotation and scale act about the model's middle.
        var holder = MallDiorama.Group(type + "Display", parent, offset).transform;
        holder.localRotation = Mathq.Euler(euler);
        holder.localScale = new Vector3(scale);
        var model = Build(type, holder, type + "Model");
        var mesh = model.GetComponent<MeshRenderer>()!.mesh!;
        // Moves the middle of the mesh's bounds onto the holder's origin. Bounds from (-1, 0, 0)
        // to (1, 2, 4) give a shift of (0, -1, -2). Without it a model that reaches far along z
        // would swing round a point near its handle. The shift is in the mesh's own units, because
        // the holder's scale is applied afterwards.
        model.transform.localPosition = -(mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
        return holder.gameObject;
    }

    /// <summary>A scoop's model as an object: one mesh, one white material (the colours are in the mesh).</summary>
    public static GameObject Build(ScoopTypes type, Transform parent, string? name = null)
    {
        var go = new GameObject(name ?? type + "Model", parent);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = ModelMesh(type);
        // The mesh is shared but the material is made anew for each object, so two objects of one
        // type need not look alike. White leaves the vertex colours as they are.
        r.material = new Material(Color.White) { name = "scoop " + type };
        return go;
    }

    /// <summary>
    /// How a model stands on the carousel's turntable: long things on end with the part that carries
    /// birds up, flat things tipped towards the viewer. Rotation, then an offset that centres it, and a scale.
    /// </summary>
    public static (Vector3 euler, Vector3 offset, float scale) DisplayPose(ScoopTypes type) => type switch
    {
        ScoopTypes.Normal => (new Vector3(-34f, 0, 0), new Vector3(0, 0.2f, 0), 0.95f),
        ScoopTypes.Floppy => (new Vector3(-28f, 0, 0), new Vector3(0, 0.1f, 0.6f), 0.95f),
        ScoopTypes.Car => (new Vector3(-18f, 0, 0), new Vector3(0, -0.3f, -0.1f), 0.85f),
        ScoopTypes.Slipper => (new Vector3(-35f, 0, 0), new Vector3(0, 0.1f, 0.1f), 0.95f),
        ScoopTypes.Bear => (new Vector3(-70f, 0, 0), new Vector3(0, -0.2f, 0), 0.85f),
        ScoopTypes.Rando => (Vector3.Zero, new Vector3(0, 0f, 0), 0.95f),
        ScoopTypes.Toothbrush => (new Vector3(-78f, 0, 25f), new Vector3(0, 0.1f, 0), 0.72f),
        _ => (new Vector3(-76f, 0, 0), new Vector3(0, 0.1f, 0), 0.85f),
    };

    // Parts ---------------------------------------------------------------------------------------------

    private static Mesh Sphere => MeshBuilder.LowSphere(8, 14);
    /// <summary>
    /// A coarser ball for small details such as petals, fur trim and sparkles, where the extra
    /// triangles of Sphere would not be seen.
    /// </summary>
    private static Mesh SmallSphere => MeshBuilder.LowSphere(5, 8);
    private static Mesh Cube => Primitives.Get(PrimitiveType.Cube);
    private static Mesh Cylinder => Primitives.Get(PrimitiveType.Cylinder);
    private static Mesh Capsule => Primitives.Get(PrimitiveType.Capsule);
    /// <summary>
    /// It cannot be called Cone, because the method that builds the ice-cream cone already has that
    /// name.
    /// </summary>
    private static Mesh ConeMesh => Primitives.Get(PrimitiveType.Cone);

    /// <summary>
    /// Filled on first use. The dome is asked for only by the model methods, which run inside
    /// ModelMesh's lock, so it has no lock of its own.
    /// </summary>
    private static Mesh? _dome;
    /// <summary>A half sphere of unit diameter, flat side down at y 0, closed.</summary>
    private static Mesh Dome => _dome ??= MakeDome();

    /// <summary>
    /// Spins a quarter circle of nine points round the y axis. The points run from (0.5, 0) at the
    /// rim to the top in steps of 11.25 degrees; the fifth is at 45 degrees, about (0.354, 0.354).
    /// The dome is one across but only half a unit high, so a y size of 1.1 gives a height of 0.55.
    /// </summary>
    private static Mesh MakeDome()
    {
        var profile = new Vector2[9];
        for (int i = 0; i < profile.Length; i++)
        {
            float a = MathF.PI * 0.5f * i / (profile.Length - 1);
            profile[i] = new Vector2(0.5f * MathF.Cos(a), 0.5f * MathF.Sin(a));
        }
        // The cosine of a quarter turn does not come out as exactly zero in floats and may be
        // slightly negative. A fixed small radius keeps the top ring from collapsing or turning
        // inside out.
        profile[^1] = new Vector2(0.001f, 0.5f);
        var m = Primitives.Lathe("dome", profile, 20, true, false);
        m.RecalculateBounds();
        return m;
    }

    /// <summary>
    /// Welds one shape into the model. The size is given along the shape's own axes, before it is
    /// turned: a cylinder's length is its y size, even when a turn of about 90 degrees round x lays
    /// it along z. Leaving out the rotation means none.
    /// </summary>
    private static void Add(MeshBuilder b, Mesh m, Vector3 pos, Vector3 size, string colour, Vector3 euler = default) =>
        b.Add(m, MeshBuilder.Pose(pos, size, euler), Color.FromHex(colour));

    // The models ----------------------------------------------------------------------------------------

    private static void Spoon(MeshBuilder b)
    {
        const string steel = "#D7DDE6", dip = "#AEB8C6";
        Add(b, Sphere, new Vector3(0, 0, 1.6f), new Vector3(1.9f, 0.4f, 2.5f), steel);
        // The darker oval is smaller than the bowl but sits higher, so its top is at 0.1 + 0.13 =
        // 0.23 against the steel's 0.2. Only that thin cap shows, and it reads as a hollow
        // although the bowl is solid.
        Add(b, Sphere, new Vector3(0, 0.1f, 1.65f), new Vector3(1.5f, 0.26f, 2.05f), dip);
        // The neck narrows from the bowl, then the handle widens to a round end.
        Add(b, Cylinder, new Vector3(0, 0.12f, -0.2f), new Vector3(0.3f, 0.75f, 0.16f), steel, new Vector3(85f, 0, 0));
        Add(b, Capsule, new Vector3(0, 0.25f, -1.55f), new Vector3(0.55f, 0.8f, 0.2f), steel, new Vector3(85f, 0, 0));
    }

    private static void ClassicScoop(MeshBuilder b)
    {
        const string yellow = "#F5C542", inside = "#D99A1E", wood = "#B07A4A", grip = "#E85D5D";
        // A deep round bowl on a stout handle: the scoop every shop keeps by the birdseed.
        Add(b, Dome, new Vector3(0, 0.35f, 1.6f), new Vector3(2.7f, 1.1f, 2.7f), yellow, new Vector3(180f, 0, 0));
        // Half a turn puts the dome's flat side up at 0.35 and its lowest point at 0.35 - 0.55 =
        // -0.2. This rim covers the join, and the narrower dark disc after it lies at 0.4, above
        // both, to suggest the inside. Lowering that disc below 0.35 would bury it in the bowl.
        Add(b, Cylinder, new Vector3(0, 0.33f, 1.6f), new Vector3(2.78f, 0.03f, 2.78f), "#FFE082");
        Add(b, Cylinder, new Vector3(0, 0.4f, 1.6f), new Vector3(2.3f, 0.012f, 2.3f), inside);
        Add(b, Cylinder, new Vector3(0, 0.55f, -0.35f), new Vector3(0.34f, 0.95f, 0.34f), wood, new Vector3(78f, 0, 0));
        Add(b, Capsule, new Vector3(0, 0.85f, -1.65f), new Vector3(0.5f, 0.6f, 0.5f), grip, new Vector3(78f, 0, 0));
    }

    private static void Spatula(MeshBuilder b)
    {
        const string steel = "#A9B2BC", slot = "#4E5663", handle = "#3E3A44";
        Add(b, Cube, new Vector3(0, 0, 1.75f), new Vector3(2.3f, 0.09f, 2.5f), steel);
        // The front edge is bevelled thin; the slots let the fat drain.
        Add(b, Cube, new Vector3(0, -0.01f, 3.05f), new Vector3(2.3f, 0.05f, 0.2f), "#C9D0D8");
        // The slots are dark bars, not holes. They are as thick as the blade but 0.012 higher, so
        // they stand out on the upper side only, at x -0.62, 0 and 0.62.
        for (int i = -1; i <= 1; i++)
            Add(b, Cube, new Vector3(i * 0.62f, 0.012f, 1.85f), new Vector3(0.22f, 0.09f, 1.6f), slot);
        Add(b, Cube, new Vector3(0, 0.16f, 0.25f), new Vector3(0.4f, 0.08f, 0.9f), steel, new Vector3(-18f, 0, 0));
        Add(b, Capsule, new Vector3(0, 0.4f, -1.45f), new Vector3(0.5f, 1.15f, 0.32f), handle, new Vector3(85f, 0, 0));
        Add(b, Cylinder, new Vector3(0, 0.47f, -2.2f), new Vector3(0.2f, 0.2f, 0.2f), "#EDEDED");
    }

    private static void Cone(MeshBuilder b)
    {
        const string waffle = "#E8B36A", line = "#C98B42", cream = "#F7A8C4";
        // The cone lies on its side, its tip to the handle's end and its ice cream where the birds go.
        Add(b, ConeMesh, new Vector3(0, 0, 0.9f), new Vector3(1.9f, 3.2f, 1.9f), waffle, new Vector3(-90f, 0, 0));
        // Draws four waffle rings. The cone's tip is at 2.5 - 3.2 = -0.7 and d is the distance
        // from it, so the cone's radius there is 0.95 * d / 3.2. For i = 1 that is about 0.2 at z
        // -0.02, for i = 4 about 0.81 at z 2.02. The factor 1.06 makes each ring a little wider
        // than the cone, or it would sink into the surface. The 0.95 and 3.2 repeat the cone's
        // size above and must change with it.
        for (int i = 1; i <= 4; i++)
        {
            float d = i * 0.68f;
            float r = 0.95f * d / 3.2f;
            Add(b, Primitives.Get(PrimitiveType.Torus), new Vector3(0, 0, 2.5f - 3.2f + d), new Vector3(2f * r * 1.06f, 0.35f, 2f * r * 1.06f), line, new Vector3(90f, 0, 0));
        }
        Add(b, Sphere, new Vector3(0, 0, 2.7f), new Vector3(2.1f, 2.0f, 1.9f), cream);
        Add(b, Sphere, new Vector3(0, -0.3f, 2.25f), new Vector3(2.2f, 1.2f, 0.8f), cream);
        Add(b, Sphere, new Vector3(-0.55f, 0.4f, 3.45f), new Vector3(0.18f, 0.12f, 0.12f), "#FFF59D");
        Add(b, Sphere, new Vector3(0.5f, 0.55f, 3.4f), new Vector3(0.18f, 0.12f, 0.12f), "#81D4FA");
        Add(b, Sphere, new Vector3(0.1f, -0.5f, 3.5f), new Vector3(0.18f, 0.12f, 0.12f), "#A5D6A7");
        Add(b, Sphere, new Vector3(0, 0.2f, 3.75f), new Vector3(0.6f), "#E53935");
        Add(b, Cylinder, new Vector3(0.1f, 0.3f, 4.05f), new Vector3(0.06f, 0.2f, 0.06f), "#5D8C3A", new Vector3(60f, 0, -20f));
    }

    private static void BearPaw(MeshBuilder b)
    {
        const string fur = "#A9744A", pad = "#5A3A2C", claw = "#F5EBDD";
        Add(b, Sphere, new Vector3(0, 0, 1.45f), new Vector3(2.7f, 0.75f, 2.5f), fur);
        Add(b, Sphere, new Vector3(0, 0.3f, 1.25f), new Vector3(1.5f, 0.3f, 1.15f), pad);
        float[] toes = [-0.95f, -0.33f, 0.33f, 0.95f];
        foreach (var x in toes)
        {
            // The two inner toes stand 0.18 further forward, at 2.73 against 2.55, which gives the
            // row its curve. Pad and claw are placed from the same z, so they follow their toe.
            float z = 2.55f + (MathF.Abs(x) < 0.5f ? 0.18f : 0f);
            Add(b, Sphere, new Vector3(x, 0.05f, z), new Vector3(0.85f, 0.62f, 0.85f), fur);
            Add(b, Sphere, new Vector3(x, 0.34f, z - 0.05f), new Vector3(0.45f, 0.14f, 0.45f), pad);
            Add(b, ConeMesh, new Vector3(x, 0.05f, z + 0.5f), new Vector3(0.22f, 0.4f, 0.22f), claw, new Vector3(90f, 0, 0));
        }
        // The wrist is 2 long and runs from z -1.6 to 0.4, so its front end is inside the paw; the
        // flat ball that follows covers the back end.
        Add(b, Cylinder, new Vector3(0, 0.05f, -0.6f), new Vector3(1.5f, 1.0f, 1.2f), fur, new Vector3(90f, 0, 0));
        Add(b, Sphere, new Vector3(0, 0.05f, -1.6f), new Vector3(1.55f, 1.25f, 0.5f), "#C99A6E");
    }

    private static void FloppyHat(MeshBuilder b)
    {
        const string hat = "#7FC8F8", band = "#F48FB1", petal = "#FFF59D";
        Add(b, Cylinder, new Vector3(0, 0, 1.5f), new Vector3(4.2f, 0.05f, 4.2f), hat);
        // The brim dips at the front and back, the floppy way.
        Add(b, Sphere, new Vector3(0, -0.04f, 3.1f), new Vector3(2.8f, 0.12f, 1.2f), hat);
        // The brim is a flat disc from z -0.6 to 3.6. Each flattened ball reaches 0.1 past its
        // edge and hangs 0.05 below it, and that is what makes the brim seem to droop.
        Add(b, Sphere, new Vector3(0, -0.04f, -0.1f), new Vector3(2.8f, 0.12f, 1.2f), hat);
        Add(b, Dome, new Vector3(0, 0.05f, 1.5f), new Vector3(2.1f, 1.9f, 2.1f), "#9AD4FA");
        Add(b, Cylinder, new Vector3(0, 0.22f, 1.5f), new Vector3(2.16f, 0.14f, 2.16f), band);
        // The flower's centre is about 1.11 from the hat's axis, just outside the band's radius of
        // 1.08, so it sits on the band and is not buried. Widening the band or the crown means
        // moving it.
        var flower = new Vector3(0.9f, 0.35f, 0.85f);
        for (int i = 0; i < 5; i++)
        {
            float a = i * MathF.Tau / 5f;
            // Five petals, 72 degrees apart, form a ring that faces -z. The heart is set 0.05
            // further towards -z than the petals, so it shows in front of them.
            Add(b, SmallSphere, flower + new Vector3(MathF.Cos(a) * 0.22f, MathF.Sin(a) * 0.22f, -0.05f), new Vector3(0.3f, 0.3f, 0.14f), petal);
        }
        Add(b, SmallSphere, flower + new Vector3(0, 0, -0.1f), new Vector3(0.2f), "#FF8A65");
    }

    private static void Flipper(MeshBuilder b)
    {
        const string blade = "#3FC1A0", rib = "#2A8F77", foot = "#1F6F5C";
        // The outline's second coordinate becomes z in the model. The corners reach 3.3 while the
        // middle stops at 3.05, which cuts the shallow notch in the blade's end.
        ReadOnlySpan<Vector2> outline = [new(-0.75f, -0.3f), new(0.75f, -0.3f), new(1.45f, 3.3f), new(0.5f, 3.05f), new(-0.5f, 3.05f), new(-1.45f, 3.3f)];
        b.Add(MeshBuilder.Prism(outline, 0.12f), MeshBuilder.Pose(new Vector3(0, -0.06f, 0), Vector3.One), Color.FromHex(blade));
        // Runs once for each side, with s as the sign. The blade widens from 0.75 at z -0.3 to
        // 1.45 at z 3.3, which is a slant of about 11 degrees and puts its edge at x 1.1 at z 1.5.
        // The rib sits at that point with nearly the same slant, so a new outline needs new ribs.
        for (int s = -1; s <= 1; s += 2)
            Add(b, Capsule, new Vector3(s * 1.1f, 0.08f, 1.5f), new Vector3(0.22f, 1.75f, 0.16f), rib, new Vector3(90f, 0, s * 0f) + new Vector3(0, s * 11.5f, 0));
        Add(b, Cube, new Vector3(0, 0.07f, 1.7f), new Vector3(0.12f, 0.06f, 2.4f), "#7FE0C3");
        // The foot pocket, open at the heel.
        Add(b, Sphere, new Vector3(0, 0.25f, -0.6f), new Vector3(1.4f, 0.7f, 1.8f), foot);
        // The opening is a dark oval at the back of the closed foot ball, not a real hole.
        Add(b, Sphere, new Vector3(0, 0.4f, -1.4f), new Vector3(0.8f, 0.4f, 0.2f), "#163F35");
    }

    private static void ToyCar(MeshBuilder b)
    {
        const string body = "#E85D5D", dark = "#B83B3B", glass = "#BFE6FF", tyre = "#2E2A33", hub = "#E0E0E0";
        // A pickup: the cab at the handle's end, the open bed where the birds ride.
        Add(b, Cube, new Vector3(0, 0.4f, 0.75f), new Vector3(2.3f, 0.55f, 4.1f), body);
        Add(b, Cube, new Vector3(0, 1.05f, -0.4f), new Vector3(2.1f, 0.85f, 1.4f), body);
        Add(b, Cube, new Vector3(0, 1.12f, -1.12f), new Vector3(1.8f, 0.55f, 0.05f), glass);
        Add(b, Cube, new Vector3(0, 1.12f, 0.32f), new Vector3(1.8f, 0.5f, 0.05f), glass);
        for (int s = -1; s <= 1; s += 2) Add(b, Cube, new Vector3(s * 1.06f, 1.12f, -0.4f), new Vector3(0.05f, 0.5f, 1.0f), glass);
        // The bed's floor tops out at 0.72, just over the body's 0.675, so its darker colour
        // shows. The side walls and the tailgate rise to 1.025 round it.
        Add(b, Cube, new Vector3(0, 0.69f, 1.85f), new Vector3(2.0f, 0.06f, 1.8f), dark);
        for (int s = -1; s <= 1; s += 2) Add(b, Cube, new Vector3(s * 1.08f, 0.85f, 1.85f), new Vector3(0.14f, 0.35f, 1.9f), body);
        Add(b, Cube, new Vector3(0, 0.85f, 2.75f), new Vector3(2.3f, 0.35f, 0.14f), body);
        Add(b, Cube, new Vector3(0, 0.25f, -1.35f), new Vector3(2.4f, 0.22f, 0.2f), hub);
        for (int s = -1; s <= 1; s += 2)
        {
            Add(b, SmallSphere, new Vector3(s * 0.75f, 0.55f, -1.32f), new Vector3(0.35f, 0.3f, 0.12f), "#FFF176");
            foreach (float z in new[] { -0.55f, 2.05f })
            {
                // The quarter turn about z lays the axle along x. The tyre then spans 0.92 to 1.32
                // from the middle and the hub 1.30 to 1.36, so the hub sticks out by 0.04 and
                // stays visible.
                Add(b, Cylinder, new Vector3(s * 1.12f, 0.15f, z), new Vector3(1.0f, 0.2f, 1.0f), tyre, new Vector3(0, 0, 90f));
                Add(b, Cylinder, new Vector3(s * 1.33f, 0.15f, z), new Vector3(0.45f, 0.03f, 0.45f), hub, new Vector3(0, 0, 90f));
            }
        }
    }

    private static void Slipper(MeshBuilder b)
    {
        const string sole = "#FFF3E0", fuzz = "#D9A8F0", pom = "#F48FB1";
        Add(b, Cylinder, new Vector3(0, 0, 1.0f), new Vector3(2.1f, 0.12f, 4.4f), sole);
        Add(b, Cylinder, new Vector3(0, 0.12f, 1.0f), new Vector3(1.95f, 0.05f, 4.2f), "#E6D3F2");
        // The fuzzy front covers the toes; the opening at the back is where the birds climb in.
        Add(b, Dome, new Vector3(0, 0.1f, 2.1f), new Vector3(2.1f, 1.5f, 2.3f), fuzz);
        // Nine balls make a half ring over the opening, from (-1, 0.12) through (0, 0.84) to (1,
        // 0.12). The loop includes i = 8, or the right-hand end would be missing.
        for (int i = 0; i <= 8; i++)
        {
            float a = MathF.PI * i / 8f;
            Add(b, SmallSphere, new Vector3(-MathF.Cos(a) * 1.0f, 0.12f + MathF.Sin(a) * 0.72f, 1.0f), new Vector3(0.42f), "#F3E5FA");
        }
        Add(b, Sphere, new Vector3(0, 0.95f, 2.05f), new Vector3(0.8f), pom);
        Add(b, Cube, new Vector3(0, 0.28f, -0.95f), new Vector3(1.4f, 0.3f, 0.12f), fuzz, new Vector3(-10f, 0, 0));
    }

    private static void Toothbrush(MeshBuilder b)
    {
        const string handle = "#5BB8F0", grip = "#FFFFFF", bristle = "#FFFFFF", tip = "#7FE0C3";
        Add(b, Capsule, new Vector3(0, 0, -0.9f), new Vector3(0.55f, 2.0f, 0.32f), handle, new Vector3(90f, 0, 0));
        Add(b, Capsule, new Vector3(0, 0.05f, -1.6f), new Vector3(0.58f, 0.7f, 0.3f), grip, new Vector3(90f, 0, 0));
        Add(b, Cube, new Vector3(0, 0, 1.9f), new Vector3(0.8f, 0.22f, 2.2f), handle);
        for (int row = 0; row < 7; row++)
            for (int col = -1; col <= 1; col++)
            {
                // Seven rows of three tufts run from z 1.0 to 2.8. A tuft is 0.5 tall and centred
                // at 0.36, so it starts at 0.11, exactly the top of the head. The three middle
                // rows take the second colour.
                var at = new Vector3(col * 0.24f, 0.36f, 1.0f + row * 0.3f);
                Add(b, Cylinder, at, new Vector3(0.2f, 0.25f, 0.2f), row is 2 or 3 or 4 ? tip : bristle);
            }
    }

    private static void QuestionMark(MeshBuilder b)
    {
        // A rainbow question mark standing up: a hook, a stem and a dot.
        string[] rainbow = ["#FF6B6B", "#FFA94D", "#FFD43B", "#69DB7C", "#4DABF7", "#9775FA", "#F783AC"];
        // The mark is drawn in the xy plane and stands upright, while the scoops lie along z; that
        // is why its display pose needs no rotation.
        var centre = new Vector2(0, 2.6f);
        const float radius = 0.85f;
        int n = 0;
        // Goes clockwise from the upper left over the top. Steps of 12 degrees from 160 give 21
        // balls, n from 0 to 20, the last at -80 degrees.
        for (float a = 160f; a >= -90f; a -= 12f, n++)
        {
            float r = a * Mathq.Deg2Rad;
            var p = centre + new Vector2(MathF.Cos(r), MathF.Sin(r)) * radius;
            // Whole-number division spreads the seven colours along the hook: n = 3 gives 21 / 22
            // = 0, n = 4 gives 1 and n = 20 gives 140 / 22 = 6. A finer step would make more balls
            // and start the colours over.
            Add(b, Sphere, new Vector3(p.X, p.Y, 0), new Vector3(0.55f), rainbow[n * 7 / 22 % 7]);
        }
        // The stem goes down from y 1.5 to 0.84 in the colour that ended the hook, so no colour
        // break shows at the join.
        for (int i = 0; i < 4; i++)
            Add(b, Sphere, new Vector3(0, centre.Y - radius - 0.25f - i * 0.22f, 0), new Vector3(0.55f), rainbow[6]);
        Add(b, Sphere, new Vector3(0, 0.55f, 0), new Vector3(0.7f), "#FFD43B");
        // Sparkles round it.
        Add(b, SmallSphere, new Vector3(-1.3f, 3.5f, 0), new Vector3(0.25f), "#FFFFFF");
        Add(b, SmallSphere, new Vector3(1.35f, 1.6f, 0), new Vector3(0.2f), "#FFFFFF");
        Add(b, SmallSphere, new Vector3(-1.0f, 1.0f, 0), new Vector3(0.18f), "#FFF59D");
    }

    // The present ---------------------------------------------------------------------------------------

    public const string PresentOpen = "Open", PresentIdle = "Idle";

    /// <summary>
    /// A wrapped present with a lid that a clip flips off ("Open") and that wobbles while it waits ("Idle").
    /// Built round its floor's centre; returns the present and its animator.
    /// </summary>
    public static (GameObject present, Animator animator) BuildPresent(Transform parent, string name, float size = 1f)
    {
        // Resize the present through the size argument, not the object's scale: both clips write
        // the localScale of this object and would overwrite it.
        var present = new GameObject(name, parent);
        var body = present.transform;
        var boxColour = Color.FromHex("#D1C4E9");
        // The same value as Rose in ResultsSignArt but written out separately, so the ribbons
        // there and here match only while both are kept equal.
        var ribbon = Color.FromHex("#D94F70");
        Part(PrimitiveType.Cube, "Box", body, new Vector3(0, 0.7f, 0) * size, new Vector3(1.6f, 1.4f, 1.6f) * size, boxColour);
        Part(PrimitiveType.Cube, "RibbonA", body, new Vector3(0, 0.7f, 0) * size, new Vector3(1.65f, 1.42f, 0.3f) * size, ribbon);
        Part(PrimitiveType.Cube, "RibbonB", body, new Vector3(0, 0.7f, 0) * size, new Vector3(0.3f, 1.42f, 1.65f) * size, ribbon);
        var lid = new GameObject("Lid", body).transform;
        // The box ends at 1.4 and the lid begins at 1.5 - 0.17 = 1.33, so they overlap and no gap
        // shows while the lid rocks. The lid's parts hang from this empty object, so one move
        // carries them all.
        lid.localPosition = new Vector3(0, 1.5f, 0) * size;
        Part(PrimitiveType.Cube, "LidBox", lid, Vector3.Zero, new Vector3(1.8f, 0.34f, 1.8f) * size, boxColour);
        Part(PrimitiveType.Cube, "LidRibbonA", lid, Vector3.Zero, new Vector3(1.82f, 0.36f, 0.3f) * size, ribbon);
        Part(PrimitiveType.Cube, "LidRibbonB", lid, Vector3.Zero, new Vector3(0.3f, 0.36f, 1.82f) * size, ribbon);
        for (int s = -1; s <= 1; s += 2)
            Part(PrimitiveType.Torus, "Bow", lid, new Vector3(s * 0.28f, 0.32f, 0) * size, new Vector3(0.6f, 0.5f, 0.4f) * size, ribbon)
                .transform.localRotation = Mathq.Euler(0, 90f, s * 55f);
        Part(PrimitiveType.Sphere, "Knot", lid, new Vector3(0, 0.26f, 0) * size, new Vector3(0.26f) * size, ribbon);

        // Both clips capture this resting place and set the lid as an offset from it. The frames
        // do not build on each other, so the lid cannot drift, and switching clips starts from the
        // same point.
        var lidRest = lid.localPosition;
        var c = new AnimatorController("Present");
        var idle = c.AddState(PresentIdle, 1.4f, true, (a, t) =>
        {
            var l = a.transform.Find("Lid")!;
            // Cutting the sine off at zero leaves two short hops in each loop with a rest after
            // each, and keeps the lid from sinking into the box.
            l.localPosition = lidRest + new Vector3(0, 0.04f * size * MathF.Max(0f, MathF.Sin(t * MathF.Tau * 2f)), 0);
            l.localRotation = Mathq.Euler(0, 0, 3f * MathF.Sin(t * MathF.Tau));
            a.transform.localScale = new Vector3(1f, 1f + 0.03f * MathF.Sin(t * MathF.Tau), 1f);
        });
        c.defaultState = idle;
        c.AddState(PresentOpen, 0.6f, false, (a, t) =>
        {
            var l = a.transform.Find("Lid")!;
            // A shake, then the lid pops up and tumbles off to the side.
            float shake = t < 0.4f ? MathF.Sin(t * 60f) * 6f * (1f - t / 0.4f) : 0f;
            // Zero until t reaches 0.4, then rising to 1 at the end. The shake fades to nothing at
            // that same moment, so the flight takes over without a jump.
            float u = MathF.Max(0f, (t - 0.4f) / 0.6f);
            // At the end u is 1, and the lid has moved by -2.2 in x, about 1.56 - 1.2 = 0.36 in y
            // and 0.4 in z, times the size, and is turned by 130 degrees.
            l.localPosition = lidRest + new Vector3(-2.2f * u, 2.2f * MathF.Sin(u * MathF.PI * 0.75f) - 1.2f * u * u, 0.4f * u) * size;
            l.localRotation = Mathq.Euler(0, 0, shake + 130f * u);
            // The present swells and flattens during the shake, most at t = 0.2 with 1.1 wide and
            // 0.92 high. The cap at 1 holds the sine at half a turn afterwards, so the scale stays
            // at its normal value while the lid flies.
            a.transform.localScale = new Vector3(1f + 0.1f * MathF.Sin(MathF.Min(t / 0.4f, 1f) * MathF.PI), 1f - 0.08f * MathF.Sin(MathF.Min(t / 0.4f, 1f) * MathF.PI), 1f);
        });
        var animator = present.AddComponent(new Animator { controller = c });
        return (present, animator);
    }

    /// <summary>
    /// Makes a separate object, where Add welds into a mesh. The size goes on the part itself and
    /// not on its parent, so nothing nested under the lid is stretched twice.
    /// </summary>
    private static GameObject Part(PrimitiveType type, string name, Transform parent, Vector3 pos, Vector3 size, Color colour)
    {
        var go = Shapes.Create(type, name, colour, parent);
        go.transform.localPosition = pos;
        go.transform.localScale = size;
        return go;
    }
}
