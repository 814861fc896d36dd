/*
 * Builds in code what the play field draws and moves: a dotted texture, the pooled scoops and the
 * birds. Each Make call puts together a whole object tree up front, with a child for each look or
 * collider set, and then hands the references to a Scoop or Bird component, so a change of type in
 * play can switch children instead of building them. Arrays are indexed by enum number throughout,
 * so the tables here and the order of those enums must stay in step. The dot texture, the bird
 * material and the two burst templates are static and shared by their users.
 */
using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>Textures the play field draws with, made by code.</summary>
public static class ProceduralTextures
{
    /// <summary>
    /// Filled by the first call to Dots and kept from then on, so changing the texture's pixels
    /// changes it for each user.
    /// </summary>
    private static Texture2D? _dots;

    public static Texture2D Dots()
    {
        if (_dots is not null) return _dots;
        var t = new Texture2D(16, 4) { name = "dots" };
        // Within each run of eight columns the first four are white and the rest clear: columns 0
        // to 3 and 8 to 11 show, 4 to 7 and 12 to 15 do not. The four rows are alike, so the
        // pattern repeats twice across the width.
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 16; x++)
                t.SetPixel(x, y, x % 8 < 4 ? Color.White : Color.Clear);
        t.Apply();
        return _dots = t;
    }
}

/// <summary>Builds the pooled scoops: one body with a visual and a collider set per scoop type.</summary>
public static class ScoopBuilder
{
    /// <summary>
    /// Indexed by the number of the scoop type, so the order must follow the enum. MakeVisual reads
    /// it only for types past its early return, and a type number beyond the last entry would throw
    /// there.
    /// </summary>
    private static readonly Color[] TypeColours =
    [
        Color.FromHex("#C9CED6"), Color.FromHex("#F2C14E"), Color.FromHex("#9AA3AD"), Color.FromHex("#F7C6D9"),
        Color.FromHex("#B98A5E"), Color.FromHex("#7FC8F8"), Color.FromHex("#6DD3A8"), Color.FromHex("#E85D5D"),
        Color.FromHex("#D9A8F0"), Color.FromHex("#8FD3FF"), Color.FromHex("#FFFFFF"), Color.FromHex("#5B6470"),
        Color.FromHex("#D64550"),
    ];

    /// <summary>
    /// Builds one scoop with thirteen looks and thirteen collider sets, each switched off. The
    /// caller must pass refs holding at least six spot markers and four order slots, since both are
    /// read by fixed index below.
    /// </summary>
    public static GameObject Make(Transform pool, Transform regrabs, int index, PlayField.Refs r, GameObject lines, GameObject manager, MagnetPowerupManager magnets)
    {
        var go = new GameObject($"Scoop{index}", pool) { tag = FieldNames.ScoopTag, layer = PlayField.LayerScoop };
        // With no gravity, a frozen height and frozen rotation, physics can only slide the scoop
        // across the table in x and z. Its height has to come from code, which is why the target
        // heights are passed to Scoop.
        go.AddComponent(new Rigidbody { useGravity = false, mass = 5f, constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation });
        var pivot = new GameObject("PivotPoint", go.transform);

        // Hangs under its own parent and not under the scoop, so it does not move with the scoop.
        // For the same reason its parents do not lead back to the scoop, and FindRoot carries that
        // link.
        var regrab = new GameObject(TouchInput.RegrabName, regrabs) { layer = PlayField.LayerTouch };
        regrab.AddComponent(new BoxCollider { size = new Vector3(3f, 2f, 3f), isTrigger = true });
        regrab.AddComponent(new FindRoot { Root = go });
        regrab.SetActive(false);

        var visuals = new GameObject("Visuals", go.transform);
        var colliders = new GameObject("Colliders", go.transform);
        var typeObjs = new GameObject[13];
        var typeCols = new GameObject[13];
        GameObject? cone = null, brush = null;
        // Handed to MakeVisual on each pass, but only the Bomb pass fills it. After the loop it
        // holds that look's two arms, ready for Scoop.
        var claws = new GameObject[2];
        for (int t = 0; t < 13; t++)
        {
            typeObjs[t] = MakeVisual(visuals.transform, (ScoopTypes)t, claws);
            typeCols[t] = MakeColliders(colliders.transform, (ScoopTypes)t, go);
            // The lookup depends on MakeColliders naming a direct child ScoopTrigger; rename or
            // nest that child and this fails. Cone and Toothbrush keep a separate reference to
            // their carry trigger because Scoop takes those two by name.
            if (t == (int)ScoopTypes.Cone) cone = typeCols[t].transform.Find(FieldNames.ScoopTrigger)!.gameObject;
            if (t == (int)ScoopTypes.Toothbrush) brush = typeCols[t].transform.Find(FieldNames.ScoopTrigger)!.gameObject;
        }

        // At six drops a second, each living 0.4 to 0.6 s, about three are in the air at once.
        // They are simulated in world space, so drops already thrown stay behind when the scoop
        // moves.
        var sweat = new GameObject("Sweat", go.transform);
        sweat.transform.localPosition = new Vector3(0, 1.2f, 0.8f);
        // A few drops flicked up while a heavy bird rides or the claw holds the big bomb.
        sweat.AddComponent(new ParticleSystem
        {
            loop = true, rateOverTime = 6f, startLifetime = new MinMax(0.4f, 0.6f), startSpeed = new MinMax(1.5f, 2.5f),
            startSize = new MinMax(0.08f, 0.14f), startColor = Color.FromHex("#9FD8FF"), gravityModifier = 0.6f,
            simulationSpace = ParticleSpace.World, shape = ParticleShape.Sphere, shapeRadius = 0.3f,
        });
        sweat.SetActive(false);
        var swoosh = new GameObject("Swoosh", go.transform);
        swoosh.AddComponent<TrailRenderer>();
        swoosh.SetActive(false);

        // The arrays are new for each scoop, but the markers and order slots in them are the same
        // objects for scoops built from the same refs.
        var spots = new GameObject[6];
        for (int i = 0; i < 6; i++) spots[i] = r.SpotMarkers[i];
        var orders = new GameObject[4];
        for (int i = 0; i < 4; i++) orders[i] = r.OrderSlots[i].gameObject;

        // Sits on the parent of the type looks, so one component serves the scoop instead of one
        // per type.
        var outline = visuals.AddComponent<Highlighter>();
        // Added last because its initializer needs the objects made above; the references are set
        // before AddComponent receives it.
        go.AddComponent(new Scoop
        {
            PivotPoint = pivot, DottedLines = lines, ScoopManager = manager, RetouchCollider = regrab,
            SweatParticles = sweat, SwooshTrail = swoosh, ConeBirdCollider = cone, ToothbrushBirdCollider = brush,
            TicketSpots = spots, ScoopTypeObjs = typeObjs, ScoopTypeColliders = typeCols, OrderRefs = orders,
            ClawArms = claws, InputLimits = PlayField.InputLimits, ScoopTargetY = PlayField.ScoopTargetY,
            UnScoopTargetY = PlayField.UnScoopTargetY, MagnetManager = magnets, TouchInputMan = r.Touch, H = outline,
        });
        return go;
    }

    /// <summary>A scoop's look on its own, hidden, for the menus to show.</summary>
    internal static GameObject ScoopPicture(Transform parent, ScoopTypes type) => MakeVisual(parent, type, new GameObject[2]);

    /// <summary>
    /// Returns the look switched off. The claws array is an output that only the Bomb type writes,
    /// so a caller with no use for the arms can pass a throwaway array of two.
    /// </summary>
    private static GameObject MakeVisual(Transform parent, ScoopTypes type, GameObject[] claws)
    {
        var v = new GameObject($"Visual{(int)type}", parent);
        // This compares enum numbers, so it relies on the carousel scoops coming first, with
        // Toothbrush the last of them. Inserting a type before it moves that type into this
        // branch.
        if (type <= ScoopTypes.Toothbrush)
        {
            // The ten scoops look on the field as they do on the carousel.
            ScoopArt.Build(type, v.transform, "Model");
            v.SetActive(false);
            return v;
        }
        var colour = TypeColours[(int)type];
        // A tray in front of the handle; each type changes its outline a little.
        var (shape, tray) = type switch
        {
            ScoopTypes.Spoon => (PrimitiveType.Sphere, new Vector3(1.6f, 0.3f, 2.0f)),
            ScoopTypes.Cone => (PrimitiveType.Cone, new Vector3(1.8f, 0.4f, 2.8f)),
            ScoopTypes.Bear => (PrimitiveType.Sphere, new Vector3(2.6f, 0.5f, 2.4f)),
            ScoopTypes.Floppy => (PrimitiveType.Cube, new Vector3(3.2f, 0.15f, 3.2f)),
            ScoopTypes.Car => (PrimitiveType.Cube, new Vector3(2.4f, 0.6f, 3.0f)),
            ScoopTypes.Toothbrush => (PrimitiveType.Capsule, new Vector3(1.0f, 0.3f, 3.6f)),
            ScoopTypes.Magnet => (PrimitiveType.Torus, new Vector3(2.6f, 1.0f, 2.6f)),
            _ => (PrimitiveType.Cube, new Vector3(2.6f, 0.2f, 2.6f)),
        };
        var trayObj = Shapes.Create(shape, "Tray", colour, v.transform);
        trayObj.transform.localScale = tray;
        trayObj.transform.localPosition = new Vector3(0, 0, 1.6f);
        if (shape is PrimitiveType.Cone or PrimitiveType.Capsule) trayObj.transform.localRotation = Mathq.Euler(90, 0, 0);
        var handle = Shapes.Create(PrimitiveType.Cylinder, "Handle", Color.FromHex("#8A6A4A"), v.transform);
        // Scale applies before rotation: 1.2 stretches the cylinder along its own y axis, and the
        // quarter turn about x then lays that length along z, behind the tray.
        handle.transform.localScale = new Vector3(0.3f, 1.2f, 0.3f);
        handle.transform.localPosition = new Vector3(0, 0.1f, -0.9f);
        handle.transform.localRotation = Mathq.Euler(90, 0, 0);
        if (type == ScoopTypes.Bomb)
        {
            // One arm on each side, at x = -0.8 and x = 0.8. The arm is an empty pivot and the
            // finger is its child, so turning the arm swings the finger.
            for (int i = 0; i < 2; i++)
            {
                var arm = new GameObject($"Claw{i}", v.transform);
                arm.transform.localPosition = new Vector3(i == 0 ? -0.8f : 0.8f, 0.2f, 0.4f);
                var finger = Shapes.Create(PrimitiveType.Cube, "Finger", Color.FromHex("#D64550"), arm.transform);
                finger.transform.localScale = new Vector3(0.25f, 0.3f, 2.2f);
                // Half the finger's 2.2 length, which puts its rear end at the arm's origin so
                // that it turns as on a hinge.
                finger.transform.localPosition = new Vector3(0, 0, 1.1f);
                claws[i] = arm;
            }
        }
        v.SetActive(false);
        return v;
    }

    /// <summary>
    /// Builds the colliders for one type, switched off. Each collider object carries a FindRoot
    /// pointing at the scoop, so a hit on any of them can be traced to it, and the trigger names
    /// are what other code looks them up by.
    /// </summary>
    private static GameObject MakeColliders(Transform parent, ScoopTypes type, GameObject scoop)
    {
        var set = new GameObject($"Colliders{(int)type}", parent);
        var seats = new GameObject("Seats", set.transform);
        for (int i = 0; i < 3; i++)
        {
            var seat = new GameObject($"Seat{i}", seats.transform);
            // Gives seats at x = -0.8, 0 and 0.8, with the middle one 0.4 further forward: z is
            // 1.6, 2.0 and 1.6.
            seat.transform.localPosition = new Vector3((i - 1) * 0.8f, 0.25f, 1.6f + (i == 1 ? 0.4f : 0f));
        }
        var carry = new GameObject(FieldNames.ScoopTrigger, set.transform) { layer = PlayField.LayerScoop };
        carry.transform.localPosition = new Vector3(0, 0.4f, 1.6f);
        carry.AddComponent(new BoxCollider { size = new Vector3(2.6f, 1.6f, 2.6f), isTrigger = true });
        carry.AddComponent(new FindRoot { Root = scoop });
        var wide = new GameObject(FieldNames.BigTrigger, set.transform) { layer = PlayField.LayerScoop };
        wide.transform.localPosition = new Vector3(0, 0.4f, 1.8f);
        // Encloses the carry trigger completely: this box spans z from -0.3 to 3.9 and x to 2.1
        // either side, while the carry box spans z from 0.3 to 2.9 and x to 1.3.
        wide.AddComponent(new BoxCollider { size = new Vector3(4.2f, 1.6f, 4.2f), isTrigger = true });
        wide.AddComponent(new FindRoot { Root = scoop });
        // Not marked as a trigger, unlike the boxes above, and tagged as a scoop. It spans z from
        // -0.4 to 0, so it ends before the carry box begins at 0.3.
        var rim = new GameObject("Rim", set.transform) { tag = FieldNames.ScoopTag, layer = PlayField.LayerScoop };
        rim.transform.localPosition = new Vector3(0, 0.3f, -0.2f);
        rim.AddComponent(new BoxCollider { size = new Vector3(2.8f, 0.8f, 0.4f) });
        rim.AddComponent(new FindRoot { Root = scoop });
        if (type == ScoopTypes.Magnet)
        {
            var pull = new GameObject(FieldNames.MagnetTrigger, set.transform) { layer = PlayField.LayerScoop };
            // No local position is set, so the radius of 5 is measured from the scoop's origin and
            // not from the tray, which sits 1.6 further forward.
            pull.AddComponent(new SphereCollider { radius = 5f, isTrigger = true });
            pull.AddComponent(new FindRoot { Root = scoop });
        }
        set.SetActive(false);
        return set;
    }
}

/// <summary>Builds one bird: body, head, beak, eyes, wings and tail per colour, and the other looks.</summary>
public static class BirdBuilder
{
    /// <summary>
    /// Builds one bird with its colours, egg, bomb and powerup looks in place. The root is returned
    /// active, with the five colour looks hidden; ActiveGrafx merely names the first of them.
    /// </summary>
    public static GameObject Make(Transform? parent, GameObject scoopPool)
    {
        var go = new GameObject("Bird", parent) { tag = FieldNames.BirdTag, layer = Bird.LayerTable };
        go.AddComponent(new Rigidbody { mass = 1f, constraints = RigidbodyConstraints.FreezeRotation, isKinematic = false });
        var box = new GameObject("CollideBox", go.transform) { tag = FieldNames.BirdTag, layer = Bird.LayerTable };
        // The centre is half the 0.9 height, so the bottom of the box lies exactly at the bird's
        // origin.
        box.AddComponent(new BoxCollider { size = new Vector3(0.8f, 0.9f, 0.8f), center = new Vector3(0, 0.45f, 0) });
        go.AddComponent<Collisionator>();

        var grafx = new GameObject("Grafx", go.transform);
        // The animator's bone: every look hangs under it, so idle bobs and hops move whichever shows.
        var pose = new GameObject(BirdPoses.Bone, grafx.transform).transform;
        // The index is both the mesh kind given to BirdArt and the colour slot given to Bird: 0
        // red, 1 blue, 2 green, 3 orange, 4 purple. Both orders must change together.
        var looks = new GameObject?[5];
        for (int k = 0; k < 5; k++)
        {
            looks[k] = MakeLook(pose, $"Look{k}", k);
            looks[k]!.SetActive(false);
        }
        var egg = Shapes.Create(PrimitiveType.Sphere, "Egg", Color.White, pose);
        // The egg's sheet: a quarter shows at a time, which one set by the bird's texture offset.
        var eggMat = egg.GetComponent<Renderer>()!.sharedMaterial;
        eggMat.mainTexture = BirdParts.EggSheet;
        // At half scale, offsets of 0 or 0.5 on each axis select one of four quarters. The
        // starting offset (0.5, 0.5) shows the part from 0.5 to 1 both ways.
        eggMat.mainTextureScale = new Vector2(0.5f, 0.5f);
        eggMat.mainTextureOffset = new Vector2(0.5f, 0.5f);
        egg.transform.localScale = new Vector3(0.7f, 0.9f, 0.7f) * BirdArt.LookScale;
        // Half the egg's 0.9 height, multiplied by the same LookScale, so the egg keeps resting on
        // the base whatever that scale is.
        egg.transform.localPosition = new Vector3(0, 0.45f * BirdArt.LookScale, 0);
        egg.SetActive(false);
        var turd = Shapes.Create(PrimitiveType.Sphere, "Turd", Color.FromHex("#6B4A2B"), pose);
        turd.transform.localScale = new Vector3(0.7f, 0.45f, 0.7f);
        turd.transform.localPosition = new Vector3(0, 0.25f, 0);
        turd.SetActive(false);
        // Both bomb looks hang under one bone of their own animator: calm, then crazy in the fuse's last half.
        var bombRig = new GameObject("BombRig", pose);
        // This bone sits below the bird's own pose bone, so the bomb's animation adds to the
        // bird's bobs and hops instead of replacing them.
        var bombPose = new GameObject(BirdParts.BombBone, bombRig.transform).transform;
        var bombAnimator = bombRig.AddComponent(new Animator { controller = BirdParts.BombController });
        var bombird = BirdParts.MakeBombird(bombPose, BirdArt.BombFlash);
        bombird.transform.localScale = new Vector3(BirdArt.LookScale);
        var bomb = new GameObject("Bomb", bombPose);
        var bombRenderer = bomb.AddComponent<MeshRenderer>();
        bombRenderer.mesh = BirdArt.BombMesh();
        // Created anew for each bird, so flashing one bomb leaves the others alone. The second
        // texture has to be set on it before the renderer's own copy is taken near the end of this
        // method, or the copy would lack it.
        bombRenderer.sharedMaterial = new Material(Color.White) { name = "Bomb", mainTexture = BirdArt.BombSkin };
        bomb.transform.localScale = new Vector3(BirdArt.LookScale);
        bomb.SetActive(false);
        // The fuse's flash cross-fades the bomb's body towards red.
        bombRenderer.sharedMaterial.SetTexture("_SecondTex", BirdArt.BombFlash);
        // In a bomb's last half: a warning ring on the table and burst lines that multiply as the end nears.
        var radial = Shapes.Create(PrimitiveType.Cylinder, "BombirdRadial", Color.FromHex("#FF4A3A"), grafx.transform);
        // Parented to Grafx and not to the pose bone, so the ring stays flat on the table while
        // the bird hops.
        radial.transform.localScale = new Vector3(1.6f, 0.02f, 1.6f);
        radial.transform.localPosition = new Vector3(0, 0.02f, 0);
        radial.SetActive(false);
        var burstRoot = new GameObject("BurstLines", grafx.transform);
        var burst = new GameObject[6];
        for (int i = 0; i < 6; i++)
        {
            burst[i] = Shapes.Create(PrimitiveType.Cube, "Burst", Color.FromHex("#FFE14A"), burstRoot.transform);
            // Six bars at 60 degree steps, each pitched 25 degrees upward.
            burst[i].transform.localRotation = Mathq.Euler(-25f, i * 60f, 0f);
            // Moves each bar one unit out along its own direction from a point 0.5 up. Its centre
            // ends at a height of about 0.5 + 0.42 = 0.92, and its 0.7 length runs from 0.65 to
            // 1.35 out.
            burst[i].transform.localPosition = Mathq.Rotate(burst[i].transform.localRotation, new Vector3(0, 0, 1f)) + new Vector3(0, 0.5f, 0);
            burst[i].transform.localScale = new Vector3(0.12f, 0.12f, 0.7f);
            burst[i].SetActive(false);
        }
        var powerups = new GameObject?[9];
        var powerupRoot = new GameObject("Powerups", pose);
        // The index is the PowerupTypes number and reads both tables below, so each needs an entry
        // for all nine, in enum order.
        for (int p = 0; p < 9; p++)
        {
            var (shape, scale, y) = PowerupShapes[p];
            var pu = Shapes.Create(shape, $"Powerup{p}", Color.FromHex(PowerupColours[p]), powerupRoot.transform);
            pu.transform.localScale = scale;
            pu.transform.localPosition = new Vector3(0, y, 0);
            // A coin stands on its edge so it shows as it turns.
            if (p is (int)PowerupTypes.Coin or (int)PowerupTypes.ThreeCoins) pu.transform.localRotation = Mathq.Euler(90, 0, 0);
            pu.SetActive(false);
            powerups[p] = pu;
        }
        // Hung on the root and not under Grafx, so poses do not move it and hiding Grafx does not
        // hide it.
        var warning = Shapes.Create(PrimitiveType.Cube, "WarningX", Color.FromHex("#E53935"), go.transform);
        warning.transform.localScale = new Vector3(0.8f, 0.12f, 0.12f);
        warning.transform.localPosition = new Vector3(0, 1.5f, 0);
        warning.transform.localRotation = Mathq.Euler(0, 0, 45);
        warning.SetActive(false);
        var trail = new GameObject("Trail", go.transform);
        trail.AddComponent<TrailRenderer>();
        trail.SetActive(false);

        var animator = grafx.AddComponent<Animator>();
        // Comes after the pose bone exists under Grafx, the object this animator sits on.
        BirdPoses.Install(animator);
        // The runner reads the wall contacts before the bird's own step empties them.
        var runner = go.AddComponent<BanknRun>();
        // Kept off here because its bird reference is filled only after Bird has been created.
        runner.enabled = false;
        // Spark and BombPuff are the same two templates for each bird, and the looks array is
        // spread over the colour fields by index.
        var bird = go.AddComponent(new Bird
        {
            BanknRef = runner, StrikeSparkPrefab = Spark, TransformBombirdParticle = BombPuff,
            Grafx = grafx, CollideBox = box, RedGrafx = looks[0], BlueGrafx = looks[1], GreenGrafx = looks[2],
            OrangeGrafx = looks[3], PurpleGrafx = looks[4], EggGrafx = egg, TurdGrafx = turd, BombGrafx = bomb,
            BombirdGrafx = bombird, bombanimator = bombAnimator, FatSplineRoot = looks[0], PowerupGrafx = powerups, WarningX = warning, Trail = trail, ScoopPool = scoopPool,
            HopRangeMin = PlayField.HopRangeMin, HopRangeMax = PlayField.HopRangeMax, HopDistanceMax = PlayField.HopDistanceMax,
            animator = animator, ActiveGrafx = looks[0], BombirdRadial = radial, BurstLines = burst,
        });
        // Closes a two-way link: Bird was given the runner in its initializer, and the runner can
        // learn of the bird only now.
        runner.bird = bird;
        // What a bird needs to turn into a bomb is made with it: the fuse, switched off, and its own
        // copies of the materials the fuse flashes and the trail turns red, so a bomb in play makes nothing new.
        go.AddComponent<Bombird>().enabled = false;
        bird.BombFlashMat = FlashMaterial(bombRenderer.material);
        // Takes the second material, so the mesh from MakeBombird must carry at least two or this
        // throws.
        bird.BombirdFlashMat = FlashMaterial(bombird.GetComponent<Renderer>()!.materials[1]);
        // The discarded read matters: it makes the trail's own material copy now, so the copy is
        // not made in the middle of play.
        _ = trail.GetComponent<TrailRenderer>()!.material;
        return go;
    }

    /// <summary>
    /// The y value is the height of the shape's centre. A 0.9 sphere at 0.45 rests on the base,
    /// while a coin 0.8 across, stood on its edge at 0.5, clears it by 0.1.
    /// </summary>
    private static readonly (PrimitiveType shape, Vector3 scale, float y)[] PowerupShapes =
    [
        (PrimitiveType.Sphere, new Vector3(0.9f), 0.45f),            // golden bird
        (PrimitiveType.Cylinder, new Vector3(0.7f, 0.35f, 0.7f), 0.4f), // timer
        (PrimitiveType.Torus, new Vector3(0.8f, 0.8f, 0.8f), 0.4f),   // magnet
        (PrimitiveType.Sphere, new Vector3(0.8f, 0.7f, 0.9f), 0.4f),  // money bag
        (PrimitiveType.Cone, new Vector3(0.8f, 0.8f, 0.8f), 0.45f),   // vacuum
        (PrimitiveType.Cylinder, new Vector3(0.8f, 0.08f, 0.8f), 0.5f), // coin
        (PrimitiveType.Capsule, new Vector3(0.5f, 0.45f, 0.5f), 0.5f), // frenzy juice
        (PrimitiveType.Cylinder, new Vector3(0.8f, 0.08f, 0.8f), 0.5f), // three coins
        (PrimitiveType.Sphere, new Vector3(0.9f), 0.45f),             // a bomb in disguise
    ];

    /// <summary>
    /// Runs parallel to PowerupShapes, entry for entry. The coin and the three coins share one
    /// colour.
    /// </summary>
    private static readonly string[] PowerupColours =
        ["#FFD54A", "#6FD3E8", "#D8423A", "#F49AC1", "#3A3A4A", "#F5C542", "#E040FB", "#F5C542", "#2E2E38"];


    /// <summary>The birds' bursts, a few of each made ahead.</summary>
    public static void MakeEffectSpares()
    {
        // A spark lives 1.2 s; eggs hatching together strike two each, on top of the bombs'.
        OneShotLife.MakeSpares(Spark, 16);
        // Uses the same template objects that the birds hold, so the spares are made for the
        // bursts they ask for.
        OneShotLife.MakeSpares(BombPuff, 3);
    }

    private static readonly Template Spark = FieldEffects.OneShot("Spark", Color.FromHex("#FFF2A8"), 10, 5f, 0.25f);
    private static readonly Template BombPuff = FieldEffects.OneShot("BombPuff", Color.FromHex("#FF6A3D"), 16, 4f, 0.4f);

    /// <summary>
    /// Sets the flash to zero on the material passed in and returns that same one. It makes no
    /// copy, so callers must pass a material the bird owns.
    /// </summary>
    private static Material FlashMaterial(Material m)
    {
        m.SetFloat(Bombird.FlashProperty, 0f);
        return m;
    }

    private static GameObject MakeLook(Transform parent, string name, int kind)
    {
        // One welded, vertex-coloured mesh per kind: a bird is one draw.
        var look = new GameObject(name, parent);
        var r = look.AddComponent<MeshRenderer>();
        r.mesh = BirdArt.BirdMesh(kind);
        // Assigned as the shared material so that birds keep using one instance; a copy per bird
        // would undo that.
        r.sharedMaterial = LookMaterial;
        return look;
    }

    /// <summary>
    /// Created on first use by LookMaterial and then reused, so changing it recolours the plain
    /// looks of each bird at once.
    /// </summary>
    private static Material? _lookMaterial;
    /// <summary>Shared by every bird: the colours are in the meshes.</summary>
    private static Material LookMaterial => _lookMaterial ??= new Material(Color.White) { name = "bird" };
}
