/*
 * Assembles the whole play field as one object tree under a root and returns a Refs holding the
 * parts that later stages, and the caller, need. Build is the single path through it: collision
 * rules, camera anchor, table, spots, bins, orders, bird maker, heads-up display, pools, bomb,
 * saw, framing and difficulty. Each stage reads what earlier stages stored in Refs, and parts that
 * refer to each other are joined by assignments after both exist. Objects that play switches on
 * later are built here and left inactive. MeterBar then works frame by frame, turning the frenzy
 * mask's height into the width of the drawn bar.
 */
using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// The play field built in code: the table with its edge, the four customer spots and two bins with
/// their touch colliders, the scoop and marker pools, the order slots and the camera anchor.
/// Spot 0 is on -x, 1 on +z, 2 on +x, 3 on -z; the bins stand in the (-x,-z) and (+x,+z) corners.
/// </summary>
public static class PlayField
{
    // Layers (numbered in Layers).
    public const int LayerTouch = Layers.FieldTouch;
    public const int LayerWall = Layers.FieldWall;
    public const int LayerScoop = Layers.Scoop;
    public const int LayerSaw = Layers.Saw;

    // Sizes and tuning left to the scene.
    public const float TableHalf = 6.5f;
    /// <summary>
    /// Centre line of the rim. The rim is 0.4 thick, so its inner face is at 6.7 - 0.2 = 6.5, flush
    /// with TableHalf, and its outer face is at 6.9. The unseen walls and the camera framing are
    /// derived from this too.
    /// </summary>
    public const float EdgeHalf = 6.7f;
    /// <summary>
    /// Puts the spots outside the table. Order slots take only the direction from it, because
    /// OrderBuilder normalises the position and applies its own SlotDistance, so changing this
    /// moves the markers and touch boxes but not the customers.
    /// </summary>
    public const float SpotDistance = 7.2f;
    /// <summary>
    /// Used on both x and z. The 3.2 wide touch box then covers 4.6 to 7.8 on each axis, clear of
    /// the neighbouring spot boxes, which reach only 1.6 to either side of their axis.
    /// </summary>
    public const float BinCorner = 6.2f;
    public const float StartTouchLimit = 2f;
    public const float ScoopTargetY = 0.6f;
    public const float UnScoopTargetY = 0.2f;
    public static readonly Vector3 InputLimits = new(9f, 0f, 9f);
    public const float HopRangeMin = 1.5f;
    public const float HopRangeMax = 4f;
    public const float HopDistanceMax = 5f;
    public const float TapDeactivateTime = 0.15f;
    public const int ScoopPoolSize = 7;
    public const int TapMarkerPoolSize = 4;
    public const int DottedLinePoolSize = 6;
    public const int ShadowPoolSize = 16;
    public const float BirdCreationHeight = 6f;
    public const float BirdCreationX = 9f;
    public const float BirdCreationZ = 9f;
    public const float BirdTargetRange = 4.5f;
    /// <summary>The buzz saw circles inside the spots, through where scoops carry birds: about nine seconds a lap.</summary>
    public const float SawRadius = 4f;
    /// <summary>
    /// The lap time quoted above is 2π / 0.7 ≈ 8.98 seconds, so this is an angular speed in radians
    /// per second. Raising it shortens the lap in proportion, whatever the radius.
    /// </summary>
    public const float SawSpeed = 0.7f;
    public const float SawSpin = 720f;

    /// <summary>
    /// Where the camera anchor is placed. OrderBuilder also uses its x and z, with the height
    /// dropped, to turn each order slot towards the viewer.
    /// </summary>
    public static readonly Vector3 CamGamePosition = new(10f, 20f, -10f);

    public static readonly Color[] KindColours =
    [
        Color.FromHex("#E8514A"), Color.FromHex("#4A8FE8"), Color.FromHex("#5DBB63"), Color.FromHex("#F39A36"),
        Color.FromHex("#9C6ADE"), Color.White,
    ];

    /// <summary>
    /// Filled in step by step while Build runs. The null! fields really are null until their stage
    /// has run, so a helper that takes a Refs may read only what earlier stages have set; moving a
    /// call in Build means checking this.
    /// </summary>
    public sealed class Refs
    {
        public GameObject Root = null!;
        /// <summary>The score, coin and frenzy displays: off until a game starts.</summary>
        public GameObject[] Displays = [];
        public TouchInput Touch = null!;
        public ScoopManager Scoops = null!;
        public BirdMaker Maker = null!;
        public OrderManager Orders = null!;
        public Trash Trash = null!;
        public BirdExitEventCatcher Exits = null!;
        public TimeOut Timeout = null!;
        public ScoreCounter Score = null!;
        public ComboText Combo = null!;
        public Frenzy Frenzy = null!;
        public BigBomb BigBomb = null!;
        public BuzzSaw Saw = null!;
        public MagnetPowerupManager Magnets = null!;
        public PreExplosionEffect FuseWatch = null!;
        public LoseExplosion Blast = null!;
        public DifficultyManager Difficulty = null!;
        public GameObject CamGame = null!;
        /// <summary>
        /// Indexed by spot number, 0 to 3, in step with SpotPosition and the order manager's own
        /// arrays.
        /// </summary>
        public Order[] OrderSlots = new Order[4];
        /// <summary>
        /// Entries 0 to 3 are the customer discs; 4 and 5 are the bins, which Build later moves
        /// under the sliding root.
        /// </summary>
        public GameObject[] SpotMarkers = new GameObject[6];
    }

    /// <summary>
    /// All positions are at y 0, and callers add their own lift. The last arm serves spot 5 but
    /// also catches any other number, so a wrong index yields the (+x,+z) bin instead of an
    /// exception.
    /// </summary>
    public static Vector3 SpotPosition(int spot) => spot switch
    {
        0 => new Vector3(-SpotDistance, 0, 0),
        1 => new Vector3(0, 0, SpotDistance),
        2 => new Vector3(SpotDistance, 0, 0),
        3 => new Vector3(0, 0, -SpotDistance),
        4 => new Vector3(-BinCorner, 0, -BinCorner),
        _ => new Vector3(BinCorner, 0, BinCorner),
    };

    /// <summary>
    /// The third argument means "ignore", so false leaves a pair colliding. Where two calls name
    /// the same pair the later one decides, so keep the saw's loop last: it sets that layer against
    /// all 32 and leaves only the scoop pair on.
    /// </summary>
    public static void ConfigureLayers()
    {
        // Touch colliders are for rays only; carried, flying and blown-away birds touch nothing.
        for (int l = 0; l < 32; l++)
        {
            Physics.IgnoreLayerCollision(LayerTouch, l, true);
            Physics.IgnoreLayerCollision(Bird.LayerCarried, l, true);
            // The flag is false only for l = 0, so this layer keeps colliding with layer 0 and
            // ignores the other 31.
            Physics.IgnoreLayerCollision(Bird.LayerBlown, l, l != 0);
        }
        Physics.IgnoreLayerCollision(LayerScoop, 0, true);
        Physics.IgnoreLayerCollision(LayerScoop, LayerWall, true);
        Physics.IgnoreLayerCollision(LayerScoop, LayerScoop, true);
        // The saw only feels scoops.
        for (int l = 0; l < 32; l++) Physics.IgnoreLayerCollision(LayerSaw, l, l != LayerScoop);
    }

    /// <summary>
    /// The camera is the caller's and stays outside the root. It gains a DifficultyManager on every
    /// call, and a CameraShake if it has none, so removing the root does not remove those, and a
    /// second call with the same camera adds a second DifficultyManager.
    /// </summary>
    public static Refs Build(GameObject camera)
    {
        ConfigureLayers();
        var r = new Refs { Root = new GameObject("PlayField") };
        var root = r.Root.transform;

        r.CamGame = new GameObject("CamGame", root);
        r.CamGame.transform.position = CamGamePosition;
        // Must follow the position, because the direction to look in is worked out from where the
        // anchor stands.
        r.CamGame.transform.LookAt(FieldFraming.LookAt);

        BuildTable(root);
        // Has to come before the bins are set up below, which read SpotMarkers 4 and 5 and look up
        // the touch objects named "4" and "5".
        BuildSpots(r, root);

        var touch = new GameObject("TouchInput", root);
        // InteractiveLayer is a bit mask, not a layer number, hence the shift. The objects on that
        // layer are the numbered spot boxes and the "-1" surface.
        r.Touch = touch.AddComponent(new TouchInput { Cam = camera, InteractiveLayer = 1 << LayerTouch });

        var magnets = r.Magnets = BuildMagnetCounters(root);
        var trashObj = new GameObject("Trash", root);
        // The bins slide in from below the table's corners while something belongs in them.
        // The frame turns the root's local z to point down, so sliding along it lowers the bins.
        var binFrame = new GameObject("BinFrame", trashObj.transform);
        // A quarter turn about x maps local +z to world -y, so a local z of 4 is four units down.
        binFrame.transform.localRotation = Mathq.Euler(90f, 0f, 0f);
        var binRoot = new GameObject("BinMovement", binFrame.transform);
        var binTouch = new Collider?[2];
        for (int i = 0; i < 2; i++)
        {
            // Keeps the world position (the true argument) while the moving root is still at its
            // origin, so each bin's standing place corresponds to root z 0. Lowering the root
            // before this step would leave the bins above their places once it returned to 0.
            r.SpotMarkers[4 + i].transform.SetParent(binRoot.transform, true);
            var touchObj = root.Find((4 + i).ToString(System.Globalization.CultureInfo.InvariantCulture))!;
            // The touch collider stays put: the bin can be touched as soon as it is called.
            binTouch[i] = touchObj.gameObject.GetComponent<Collider>();
        }
        // Now the bins go down with their root: a bin built at height 0.6 waits at 0.6 - 4 = -3.4,
        // under the table top at 0.
        binRoot.transform.localPosition = new Vector3(0, 0, BinInactiveZ);
        var dressing = BinDressing.Dress([r.SpotMarkers[4], r.SpotMarkers[5]], binRoot.transform);
        // ActiveY and InactiveY carry distances along the root's local z: 0 is the standing place
        // and InactiveY equals the offset just applied, so the two must stay the same. Maker is
        // missing here because it does not exist yet; it is set once the bird maker is built.
        r.Trash = trashObj.AddComponent(new Trash
        {
            Bins = [r.SpotMarkers[4], r.SpotMarkers[5]], MovementRoot = binRoot, Colliders = binTouch,
            ActiveY = 0f, InactiveY = BinInactiveZ,
            Glowies = dressing.Glowies, Panels = dressing.Panels, BinAnimators = dressing.BinAnimators,
            VacuumEffects = dressing.VacuumEffects, BlackHoleGrafxs = dressing.BlackHoleGrafxs, TransformationPoofs = dressing.TransformationPoofs,
        });

        // Before the bird maker, the exit catcher, the combo text and the framing, all of which
        // take the order slots or the manager from Refs.
        BuildOrders(r, root);

        var coinTarget = new GameObject("CoinTossPos", root);
        coinTarget.transform.position = new Vector3(-9f, 6f, 9f);
        var effects = new GameObject("Effects", root).transform;
        var makerObj = new GameObject("BirdMaker", root);
        // Only the links that already exist are set here. BombFrenzyMan is filled in by BuildHud,
        // ScoopPool and BirdPrefab after the scoops are made, and BigBomb by BuildBigBomb.
        r.Maker = makerObj.AddComponent(new BirdMaker
        {
            CoinTossPos = coinTarget,
            ShadowPool = FieldEffects.ShadowPool(root, ShadowPoolSize),
            SpotPrefab = FieldEffects.SpawnMarker(),
            FeatherPool = FieldEffects.EffectPool("FeatherPool", effects, Color.White, 10, 3f, 0.18f, 0.4f),
            EggshellPool = FieldEffects.EffectPool("EggshellPool", effects, Color.FromHex("#F6F0DC"), 10, 4f, 0.3f, 1f),
            EasterEggshellPool = FieldEffects.EffectPool("EasterEggshellPool", effects, Color.FromHex("#F7B2E0"), 14, 5f, 0.3f, 1f),
            PoofPool = FieldEffects.EffectPool("PoofPool", effects, Color.FromHex("#E8E8E8"), 12, 2f, 0.35f, -0.2f),
            OrderRefs = [r.OrderSlots[0].gameObject, r.OrderSlots[1].gameObject, r.OrderSlots[2].gameObject, r.OrderSlots[3].gameObject],
            OM = r.Orders,
            BirdCreationHeight = BirdCreationHeight, BirdCreationX = BirdCreationX, BirdCreationZ = BirdCreationZ,
            BirdTargetXRange = BirdTargetRange, BirdTargetZRange = BirdTargetRange, BirdTargetY = 0f,
        });
        // The order manager and the bin logic were made first but need the maker, so the links
        // back to it are closed here.
        r.Orders.BirdMaker = makerObj;
        r.Trash.Maker = r.Maker;

        r.Timeout = new GameObject("TimeOut", root).AddComponent(new TimeOut { SlowEffect = BuildSlowEffect(root) });
        // Needs the camera anchor, the maker and the order slots. It also stores the bomb frenzy
        // manager on the maker, which the DifficultyManager line at the end of Build reads back.
        BuildHud(r, root, camera);
        var exits = new GameObject("BirdExitEventCatcher", root);
        r.Exits = exits.AddComponent(new BirdExitEventCatcher
        {
            Orders = r.Maker.OrderRefs, Timeout = r.Timeout, MagnetManager = magnets,
        });

        var tapPool = new GameObject("TapTriggerPool", root);
        // Markers are created and switched off before the Pool component is added, so the pool
        // starts with its children in place and idle. The dotted lines and the scoops follow the
        // same order.
        for (int i = 0; i < TapMarkerPoolSize; i++) MakeTapMarker(tapPool.transform).SetActive(false);
        tapPool.AddComponent(new Pool { OnlyPoolIfInactive = false });

        var lines = new GameObject("DottedLines", root);
        for (int i = 0; i < DottedLinePoolSize; i++) MakeDottedLine(lines.transform).SetActive(false);
        lines.AddComponent(new Pool { OnlyPoolIfInactive = true });

        var scoopPoolObj = new GameObject("ScoopManager", root);
        var regrabs = new GameObject("Regrabs", root);
        // The dotted lines and magnets must exist by now because each scoop is handed them. The
        // regrab objects get a parent of their own, which keeps them from being children of the
        // scoop pool.
        for (int i = 0; i < ScoopPoolSize; i++)
            ScoopBuilder.Make(scoopPoolObj.transform, regrabs.transform, i, r, lines, scoopPoolObj, magnets).SetActive(false);
        scoopPoolObj.AddComponent(new Pool { OnlyPoolIfInactive = true });
        r.Scoops = scoopPoolObj.AddComponent(new ScoopManager
        {
            TapTriggerPool = tapPool, TouchInputMan = r.Touch, TrashRef = r.Trash,
            StartTouchLimitX = StartTouchLimit, StartTouchLimitZ = StartTouchLimit,
        });
        r.Maker.ScoopPool = scoopPoolObj;
        // A recipe, not a finished bird: the lambda runs when the template is used. It captures
        // the scoop pool object, so it can only be written once that object has been made.
        r.Maker.BirdPrefab = new Template("Bird", parent => BirdBuilder.Make(parent, scoopPoolObj));
        BirdBuilder.MakeEffectSpares();
        // Sets both r.BigBomb and the maker's BigBomb, so it must precede the fuse watcher on the
        // next line.
        BuildBigBomb(r, root);
        r.FuseWatch = new GameObject("PreExplosionEffect", root).AddComponent(new PreExplosionEffect { BigBombRef = r.BigBomb, BirdMakerRef = r.Maker });
        r.Blast = new GameObject("LoseExplosion", root).AddComponent(new LoseExplosion
        {
            Explosion = FieldEffects.Explosion(effects),
        });
        r.Saw = BuildBuzzSaw(root);
        // Reads world positions of order slots and next-order hints, so everything it frames must
        // already stand in its final place. Being inactive does not matter, as only transforms are
        // read.
        AddFraming(r);
        // The cast gives null rather than throwing if the maker holds some other kind of manager.
        // The saw is passed as an object, still inactive.
        r.Difficulty = camera.AddComponent(new DifficultyManager { BirdMaker = r.Maker, BombFrenzyMan = r.Maker.BombFrenzyMan as BombFrenzyEffectManager, BuzzSaw = r.Saw.gameObject });
        return r;
    }

    /// <summary>Frames the camera anchor round the table, the customers with their cards and the previews.</summary>
    private static void AddFraming(Refs r)
    {
        var framing = new FieldFraming();
        for (int i = 0; i < 4; i++)
        {
            // The four turns give the sign pairs (+,+), (-,+), (+,-) and (-,-), so each corner of
            // the table is added once, while the same index also walks the four order slots.
            float sx = i % 2 == 0 ? 1f : -1f, sz = i < 2 ? 1f : -1f;
            // The rim's outer top corner: 6.7 + 0.2 = 6.9 sideways, and 0.5 up because the rim is
            // 0.5 tall and stands on the table top.
            framing.Points.Add(new Vector3(sx * (EdgeHalf + 0.2f), 0.5f, sz * (EdgeHalf + 0.2f)));
            var order = r.OrderSlots[i].transform.position;
            framing.Points.Add(order);
            // ViewBoxes finds the slot number from the order's sibling index. That equals i only
            // because BuildOrders creates the orders in sequence under a parent that holds nothing
            // else.
            foreach (var (centre, half) in OrderBuilder.ViewBoxes(r.OrderSlots[i]))
                framing.Boxes.Add((centre, half));
            framing.Boxes.Add((r.Orders.NextSpots[i]!.transform.position, new Vector2(1.3f, 0.45f)));
        }
        // Added last, so the component has all its points and boxes from the moment it is
        // attached.
        r.CamGame.AddComponent(framing);
    }

    /// <summary>The cage's swing draws from its own stream, the same every launch.</summary>
    public const int CageSwingSeed = 2718;

    /// <summary>How high the unseen walls around the table reach.</summary>
    public const float WallHeight = 12f;

    /// <summary>Where the bins wait under the table while nothing belongs in them.</summary>
    public const float BinInactiveZ = 4f;

    /// <summary>Frenzy meter size in world units: full width and the fill's full local y.</summary>
    public const float MeterFullWidth = 8f, MeterFullY = 0f;

    /// <summary>
    /// The offset is measured from the anchor, which is a fraction of the parent: (0,1) is the top
    /// left and takes (m,-m), (1,1) the top right and takes (-m,-m). The plate ignores raycasts, so
    /// it does not catch touches meant for the field.
    /// </summary>
    private static Transform Plate(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 at)
    {
        var img = UI.CreateImage(name, parent, anchor, size, at, HudArt.Plate);
        img.type = ImageType.Sliced;
        img.raycastTarget = false;
        return img.transform;
    }

    private static SdfText Label(string name, Transform parent, Vector3 at, float size, string text, Color color)
    {
        var go = new GameObject(name, parent);
        // A world position, set after parenting, so callers give the final place and not an offset
        // from the parent.
        go.transform.position = at;
        var t = go.AddComponent(new SdfText { faceCamera = true, drawOnTop = true, size = new Vector2(30f, 6f) });
        // Centred on its point: the box is wide, and left-aligned text would start half a box away.
        t.alignment = TextAnchor.MiddleCenter;
        t.text = text;
        t.fontSize = size;
        t.color = color;
        return t;
    }

    /// <summary>
    /// Builds two trees: the drawn plates and banners on a canvas under the root, and the meter and
    /// combo logic under the camera anchor. Components that drive the drawing get references across
    /// from one tree to the other.
    /// </summary>
    private static void BuildHud(Refs r, Transform root, GameObject camera)
    {
        // The camera outlives this method and may already carry a shake, so a second one is not
        // added.
        if (camera.GetComponent<CameraShake>() is null) camera.AddComponent<CameraShake>();
        var hud = new GameObject("Hud", r.CamGame.transform).transform;
        // Everything the player reads sits on one screen canvas over the field, on backing plates.
        var canvas = UI.CreateCanvas("HudCanvas", 5);
        canvas.transform.SetParent(root, false);
        var ct = canvas.transform;
        const float m = HudLayout.Margin, ph = HudLayout.PlateHeight;

        var scorePlate = Plate("ScorePlate", ct, new Vector2(0f, 1f), new Vector2(HudLayout.ScoreWidth, ph), new Vector2(m, -m));
        var score = HudArt.Outlined(UI.CreateLabel<SdfTextUI>("Score", scorePlate, new Vector2(0.5f, 0.5f), new Vector2(HudLayout.ScoreWidth - 24f, ph), "0", 60f, Color.White, TextAnchor.MiddleCenter));

        var coinPlate = Plate("CoinsPlate", ct, new Vector2(1f, 1f), new Vector2(HudLayout.CoinsWidth, ph), new Vector2(-m, -m));
        UI.CreateImage("CoinIcon", coinPlate, new Vector2(0f, 0.5f), new Vector2(58f, 58f), new Vector2(12f, 0f), HudArt.Coin);
        var coins = HudArt.Outlined(UI.CreateLabel<SdfTextUI>("Coins", coinPlate, new Vector2(1f, 0.5f), new Vector2(150f, ph), "0", 50f, HudArt.Gold, TextAnchor.MiddleRight, new Vector2(-16f, 0f)));
        var times2 = UI.CreateImage("TimesTwo", coinPlate, new Vector2(0f, 0.5f), new Vector2(52f, 30f), new Vector2(60f, -20f), HudArt.Pill);
        times2.type = ImageType.Sliced;
        HudArt.Outlined(UI.CreateLabel<SdfTextUI>("TimesTwoText", times2.transform, new Vector2(0.5f, 0.5f), new Vector2(52f, 30f), "x2", 24f, Color.White, TextAnchor.MiddleCenter), 0.18f);
        r.Score = new GameObject("ScoreCounter", root).AddComponent(new ScoreCounter
        {
            ScoreObj = score.gameObject, CoinsObj = coins.gameObject, TimesTwoMultiplier = times2.gameObject,
        });

        // The frenzy meter's rules move a mask in their own units; the bar on the canvas shows how far it has come.
        var meterObj = new GameObject("FrenzyMeter", hud);
        var meterPlate = Plate("FrenzyPlate", ct, new Vector2(0.5f, 1f), new Vector2(HudLayout.MeterWidth, ph), new Vector2(0f, -m));
        var caption = HudArt.Outlined(UI.CreateLabel<SdfTextUI>("FrenzyCaption", meterPlate, new Vector2(0.5f, 1f), new Vector2(HudLayout.MeterWidth, 40f), "FRENZY", 28f, Color.White, TextAnchor.MiddleCenter, new Vector2(0f, -4f)));
        const float barWidth = HudLayout.MeterWidth - 36f;
        var barBack = UI.CreateImage("MeterBack", meterPlate, new Vector2(0.5f, 0f), new Vector2(barWidth, 30f), new Vector2(0f, 12f), HudArt.BarBack);
        barBack.type = ImageType.Sliced;
        // Anchored at the bar's left middle and starting at width 0, so widening it grows to the
        // right. It starts 3 in and is 24 high in a back of 30, which leaves a 3 wide border.
        var fill = UI.CreateImage("MeterFill", barBack.transform, new Vector2(0f, 0.5f), new Vector2(0f, 24f), new Vector2(3f, 0f), HudArt.BarFill);
        fill.type = ImageType.Sliced;
        var mask = new GameObject("MeterMask", meterObj.transform);
        mask.transform.localScale = new Vector3(MeterFullWidth, 1f, 1f);
        // Starts at the full height. MeterBar reads only this local y, so whatever moves the mask
        // decides how much of the bar is drawn.
        mask.transform.localPosition = new Vector3(0, MeterFullY, 0);
        // Width is 6 less than the back: a full fill runs from 3 to barWidth - 3, matching the
        // left inset. EmptyY comes from the Frenzy constant so that the rules and the drawing
        // agree on what empty is.
        meterObj.AddComponent(new MeterBar { Plate = meterPlate.gameObject, Mask = mask.transform, Fill = fill, Width = barWidth - 6f, EmptyY = Frenzy.EmptyMeterY, FullY = MeterFullY });
        var banner = HudArt.Outlined(UI.CreateLabel<SdfTextUI>("FrenzyGet", ct, new Vector2(0.5f, 0.5f), new Vector2(900f, 160f), "Frenzy!", 110f, Color.FromHex("#FF5FE0"), TextAnchor.MiddleCenter, new Vector2(0f, 120f)), 0.3f);
        banner.gameObject.SetActive(false);
        // The meter's caption and both banners speak the player's language.
        caption.gameObject.AddComponent(new GetLocalizedString { RowID = Labels.rowIds.FRENZY });
        banner.gameObject.AddComponent(new GetLocalizedString { RowID = Labels.rowIds.FRENZY });
        // On one line in every language: a longer word shrinks the banner's letters, never wraps them.
        banner.gameObject.AddComponent(new FitLabel { SingleLine = true });
        var backer = FrenzyGlowArt.Build(root);
        backer.SetActive(false);
        // Shares its object with MeterBar, so switching that object on or off switches the rules
        // and the drawn bar together.
        r.Frenzy = meterObj.AddComponent(new Frenzy
        {
            MeterMask = mask, FrenzyMeterFrontTxt = caption.gameObject, FrenzyGetTxt = banner.gameObject, FrenzyBacker = backer, BMaker = r.Maker,
        });
        var bombBanner = HudArt.Outlined(UI.CreateLabel<SdfTextUI>("BombFrenzyTxt", ct, new Vector2(0.5f, 0.5f), new Vector2(1000f, 160f), "Bomb frenzy!", 96f, Color.FromHex("#FF5040"), TextAnchor.MiddleCenter, new Vector2(0f, 120f)), 0.3f);
        bombBanner.gameObject.AddComponent(new GetLocalizedString { RowID = Labels.rowIds.BOMBFRENZY });
        bombBanner.gameObject.AddComponent(new FitLabel { SingleLine = true });
        bombBanner.gameObject.SetActive(false);
        // Sits on the Hud object, which is not one of the Displays and stays active; the component
        // itself is disabled instead, until something enables it.
        var bombFrenzy = hud.gameObject.AddComponent(new BombFrenzyEffectManager { BombFrenzyTxt = bombBanner.gameObject });
        bombFrenzy.enabled = false;
        r.Maker.BombFrenzyMan = bombFrenzy;
        canvas.gameObject.AddComponent(new HudLayout
        {
            Canvas = canvas, Meter = meterPlate.GetComponent<RectTransform>(), Coins = coinPlate.GetComponent<RectTransform>(),
            MeterBack = barBack.rectTransform, Bar = meterObj.GetComponent<MeterBar>(), Banners = [banner, bombBanner],
        });

        // Two entries, because the meter's object is under the camera anchor and not the canvas:
        // switching only the canvas would leave the meter as it was.
        r.Displays = [canvas.gameObject, meterObj];
        foreach (var d in r.Displays) d.SetActive(false);
        // The drawn bar shows with the meter (its bar component shows and hides it).
        meterPlate.gameObject.SetActive(false);

        var comboCanvas = new GameObject("ComboCanvas", hud);
        var comboTemplate = new Template("ComboTxt", parent =>
        {
            // The template may be used without a parent, in which case the text goes under the
            // combo canvas. Text and position start blank, for the user of the template to fill
            // in.
            var t = HudArt.Outlined(Label("ComboTxt", parent ?? comboCanvas.transform, Vector3.Zero, 17f, "", Color.FromHex("#FFE14A")), 0.3f);
            t.gameObject.AddComponent<KeepInView>();
            return t.gameObject;
        });
        // Comes last because it needs the Frenzy component made above as well as the order slots.
        r.Combo = comboCanvas.AddComponent(new ComboText
        {
            ComboCanvas = comboCanvas, ComboTxt = comboTemplate, FrenzyMeter = r.Frenzy,
            Orders = [r.OrderSlots[0].gameObject, r.OrderSlots[1].gameObject, r.OrderSlots[2].gameObject, r.OrderSlots[3].gameObject],
        });
    }

    /// <summary>The slow-motion overlay of the timer power-up: a cool tint over the whole view.</summary>
    private static GameObject BuildSlowEffect(Transform root)
    {
        var canvas = UI.CreateCanvas("SlowEffect", 4);
        canvas.transform.SetParent(root, false);
        // Centred and far larger than the canvas is likely to be, so no window shape leaves an
        // untinted edge. The alpha of 0.22 keeps the field visible through it.
        UI.CreateImage("Tint", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(4000f, 4000f), color: new Color(0.35f, 0.7f, 1f, 0.22f));
        canvas.gameObject.SetActive(false);
        return canvas.gameObject;
    }

    /// <summary>A magnet sign with its charges left beside each customer spot, off until a magnet is delivered.</summary>
    private static MagnetPowerupManager BuildMagnetCounters(Transform root)
    {
        var go = new GameObject("MagnetPowerupManager", root);
        // Both arrays are indexed by spot number, like the order slots.
        var icons = new GameObject?[4];
        var labels = new TextLabel?[4];
        for (int i = 0; i < 4; i++)
        {
            var icon = new GameObject($"MagnetIcon{i}", go.transform);
            var spot = SpotPosition(i);
            // The spot's direction turned a quarter turn on the ground. For spot 0 at (-7.2, 0, 0)
            // it is (0, 0, -1), so the icon lands at (-6.62, 0.4, -1.6), slightly inside the spot
            // and to one side of it.
            var side = Vector3.Normalize(new Vector3(-spot.Z, 0, spot.X));
            icon.transform.position = spot * 0.92f + side * 1.6f + new Vector3(0, 0.4f, 0);
            var body = Shapes.Create(PrimitiveType.Cube, "Magnet", Color.FromHex("#E8514A"), icon.transform);
            body.transform.localScale = new Vector3(0.5f, 0.2f, 0.5f);
            var tip = Shapes.Create(PrimitiveType.Cube, "Tips", Color.FromHex("#D9DDE4"), icon.transform);
            // Slightly wider and taller than the red body, so its faces stand proud where the two
            // overlap and do not share a plane and flicker.
            tip.transform.localScale = new Vector3(0.52f, 0.22f, 0.15f);
            tip.transform.localPosition = new Vector3(0, 0, 0.3f);
            // A child of the icon, so one switch on the icon shows or hides the sign and its count
            // together.
            labels[i] = Label("MagnetCount", icon.transform, icon.transform.position + new Vector3(0, 0.9f, 0), 28f, "", Color.FromHex("#FFE14A"));
            icon.SetActive(false);
            icons[i] = icon;
        }
        return go.AddComponent(new MagnetPowerupManager { MagnetIcons = icons, MagnetCountTxt = labels });
    }

    private static BuzzSaw BuildBuzzSaw(Transform root)
    {
        var go = new GameObject("BuzzSaw", root) { layer = LayerSaw };
        // Switched off before its parts and components are added, so the saw does nothing until it
        // is activated in play.
        go.SetActive(false);
        var grafx = new GameObject("Grafx", go.transform);
        var blade = Shapes.Create(PrimitiveType.Cylinder, "Blade", Color.FromHex("#C8CDD6"), grafx.transform);
        blade.transform.localScale = new Vector3(2.2f, 0.06f, 2.2f);
        for (int i = 0; i < 8; i++)
        {
            var tooth = Shapes.Create(PrimitiveType.Cube, "Tooth", Color.FromHex("#9AA1AD"), grafx.transform);
            tooth.transform.localRotation = Mathq.Euler(0f, i * 45f, 0f);
            // The offset is turned by the tooth's own rotation, so each tooth points outwards:
            // tooth 2, at 90 degrees, goes from (0, 0, 1.15) to (1.15, 0, 0). The blade's radius
            // is 1.1, so each tooth is sunk into its edge and leaves no gap.
            tooth.transform.localPosition = Mathq.Rotate(tooth.transform.localRotation, new Vector3(0, 0, 1.15f));
            tooth.transform.localScale = new Vector3(0.35f, 0.06f, 0.35f);
        }
        var hub = Shapes.Create(PrimitiveType.Cylinder, "Hub", Color.FromHex("#5A5F6B"), grafx.transform);
        hub.transform.localScale = new Vector3(0.5f, 0.12f, 0.5f);
        // Parented to the saw and not to Grafx, so it stays out of the blade's spin. It is wider
        // than the blade and a little lower, so it shows as a ring around it.
        var outline = Shapes.Create(PrimitiveType.Cylinder, "Outline", Color.FromHex("#FFE14A"), go.transform);
        outline.transform.localScale = new Vector3(2.5f, 0.03f, 2.5f);
        outline.transform.localPosition = new Vector3(0, -0.03f, 0);
        // The glow tweens the outline's own material: made now, not when the saw first comes in play.
        _ = outline.GetComponent<Renderer>()!.material;
        go.AddComponent(new SphereCollider { radius = 1.2f, isTrigger = true });
        // Kinematic because code moves the saw along its circle; with the trigger collider it
        // detects scoops without pushing them or being pushed.
        go.AddComponent(new Rigidbody { isKinematic = true, useGravity = false });
        return go.AddComponent(new BuzzSaw { Grafx = grafx, OutlineGrafx = outline, Radius = SawRadius, Speed = SawSpeed, GrafxRotateSpeed = SawSpin });
    }

    private static void BuildBigBomb(Refs r, Transform root)
    {
        var go = new GameObject("BigBomb", root);
        // Half the ball's 3.2 size, so the ball rests on the table top at y 0.
        go.transform.position = new Vector3(0, 1.6f, 0);
        var grafx = new GameObject("Grafx", go.transform);
        var ball = Shapes.Create(PrimitiveType.Sphere, "Ball", Color.FromHex("#2E2E3A"), grafx.transform);
        ball.transform.localScale = new Vector3(3.2f);
        var fuse = Shapes.Create(PrimitiveType.Cylinder, "Fuse", Color.FromHex("#C9A97F"), grafx.transform);
        fuse.transform.localScale = new Vector3(0.3f, 0.6f, 0.3f);
        fuse.transform.localPosition = new Vector3(0, 1.8f, 0);
        var lineRoot = new GameObject("BurstLines", go.transform);
        var lines = new GameObject[6];
        for (int i = 0; i < 6; i++)
        {
            lines[i] = Shapes.Create(PrimitiveType.Cube, "Burst", Color.FromHex("#FFE14A"), lineRoot.transform);
            lines[i].transform.localScale = new Vector3(0.15f, 0.15f, 1.2f);
            lines[i].transform.localRotation = Mathq.Euler(0f, i * 60f, 0f);
            // Six rays, 60 degrees apart, turned outwards by their own rotation. Each is 1.2 long
            // and centred 2.6 out, so it spans 2.0 to 3.2 and starts clear of the ball's 1.6
            // radius.
            lines[i].transform.localPosition = Mathq.Rotate(lines[i].transform.localRotation, new Vector3(0, 0.5f, 2.6f));
            lines[i].SetActive(false);
        }
        // A separate child, so the grab area can be switched without hiding the bomb. It starts
        // off and reaches 2.2, beyond the ball itself.
        var collide = new GameObject("MrCollide", go.transform) { layer = Bird.LayerTable };
        collide.AddComponent(new SphereCollider { radius = 2.2f, isTrigger = true });
        collide.AddComponent(new Rigidbody { isKinematic = true, useGravity = false });
        collide.SetActive(false);
        // The Highlighter is added while the initialiser is evaluated, so it is already on Grafx
        // when the bomb component is attached.
        var bomb = go.AddComponent(new BigBomb { Grafx = grafx, MrCollide = collide, BurstLines = lines, H = grafx.AddComponent<Highlighter>() });
        bomb.MakeReady();
        // The grab trigger lives on the collider object; it passes contacts up to the bomb.
        collide.AddComponent(new TriggerRelay { Target = bomb });
        go.SetActive(false);
        r.BigBomb = bomb;
        r.Maker.BigBomb = go;
    }

    private static void BuildTable(Transform root)
    {
        var table = Shapes.Create(PrimitiveType.Cube, "Table", Color.FromHex("#EAD7B5"), root);
        table.transform.localScale = new Vector3(TableHalf * 2, 1f, TableHalf * 2);
        // With a height of 1, centring at -0.5 puts the table top exactly at y 0, the ground level
        // that the spots, rim and bomb heights are measured from.
        table.transform.position = new Vector3(0, -0.5f, 0);
        table.AddComponent<BoxCollider>();

        var cage = Shapes.Create(PrimitiveType.Cube, "CageFloor", Color.FromHex("#8C9BA8"), root);
        // Wide enough that its edge lies beyond the fog in any window shape.
        cage.transform.localScale = new Vector3(400f, 0.2f, 400f);
        cage.transform.position = new Vector3(0, -8f, 0);
        // One tile of the floor's picture still spans about forty units.
        cage.GetComponent<MeshRenderer>()!.sharedMaterial.mainTextureScale = new Vector2(10f, 10f);
        var cageRoot = new GameObject("Cage", root);
        cageRoot.AddComponent(new CageBackgroundChanger { Cage = cage });
        // The cage under the table swings gently for ever.
        cage.AddComponent(new CageDangle { Random = new RandomSource(CageSwingSeed) });

        // A low rim the birds bounce off.
        for (int i = 0; i < 4; i++)
        {
            var edge = Shapes.Create(PrimitiveType.Cube, FieldNames.Limit, Color.FromHex("#C9A97F"), root);
            // The unseen wall behind gets the same name, tag and layer, so code that goes by any
            // of these treats a hit on either one alike.
            edge.tag = FieldNames.WallTag;
            edge.layer = LayerWall;
            // Edges 0 and 1 run along x at z = +6.7 and -6.7; edges 2 and 3 run along z at x =
            // +6.7 and -6.7.
            bool alongX = i < 2;
            float s = i % 2 == 0 ? 1f : -1f;
            // The length is 13.4 + 0.4 = 13.8, so each piece reaches the outer face of its
            // neighbours and the corners are closed.
            edge.transform.localScale = alongX ? new Vector3(EdgeHalf * 2 + 0.4f, 0.5f, 0.4f) : new Vector3(0.4f, 0.5f, EdgeHalf * 2 + 0.4f);
            edge.transform.position = alongX ? new Vector3(0, 0.25f, s * EdgeHalf) : new Vector3(s * EdgeHalf, 0.25f, 0);
            edge.AddComponent<BoxCollider>();

            // Behind the rim, an unseen wall as high as a knock can throw: a bird or bomb knocked hard
            // bounces back onto the table instead of leaving it. Flights are kinematic and pass over it.
            var wall = new GameObject(FieldNames.Limit, root) { tag = FieldNames.WallTag, layer = LayerWall };
            // The wall's inner face is level with the rim's, at 6.5, so nothing can lodge on top
            // of the rim. Its depth of 2 gives a fast body less chance of passing through in one
            // physics step.
            float inner = EdgeHalf - 0.2f, thick = 2f;
            // Half the thickness is added to keep the inner face at 6.5: the centre is at 7.5 and
            // the outer face at 8.5. Half the height puts the foot at y 0.
            wall.transform.position = alongX ? new Vector3(0, WallHeight * 0.5f, s * (inner + thick * 0.5f)) : new Vector3(s * (inner + thick * 0.5f), WallHeight * 0.5f, 0);
            wall.AddComponent(new BoxCollider
            {
                size = alongX ? new Vector3(EdgeHalf * 2 + 2 * thick, WallHeight, thick) : new Vector3(thick, WallHeight, EdgeHalf * 2 + 2 * thick),
            });
        }

        // What a dragged finger can be over: the table reads as -1 without a word.
        var surface = new GameObject("-1", root) { layer = LayerTouch };
        // The slab is only 0.1 thick, so its top is at 0.05 while the spot boxes rise to 1.1. A
        // ray from above meets a spot's box first and the table surface only elsewhere.
        surface.transform.position = new Vector3(0, 0, 0);
        surface.AddComponent(new BoxCollider { size = new Vector3(60f, 0.1f, 60f), isTrigger = true });
    }

    private static void BuildSpots(Refs r, Transform root)
    {
        // Four colours for the four customer spots; the bins are made by BinDressing and never
        // index this.
        Color[] spotColours = [Color.FromHex("#F6B0C8"), Color.FromHex("#A8DCF5"), Color.FromHex("#FFE39A"), Color.FromHex("#BFE5B8")];
        for (int i = 0; i < 6; i++)
        {
            var p = SpotPosition(i);
            GameObject marker;
            if (i < 4)
            {
                marker = Shapes.Create(PrimitiveType.Cylinder, $"Spot{i}", spotColours[i], root);
                marker.transform.localScale = new Vector3(2.6f, 0.03f, 2.6f);
                marker.transform.position = p + new Vector3(0, 0.03f, 0);
            }
            else marker = BinDressing.MakeBin($"Bin{i}", root, p + new Vector3(0, 0.6f, 0));
            r.SpotMarkers[i] = marker;
            // The name is data: it is the spot number as text, and Build finds the bins' touch
            // objects by it. Invariant formatting on both sides keeps the names equal under any
            // system language.
            var touch = new GameObject(i.ToString(System.Globalization.CultureInfo.InvariantCulture), root) { layer = LayerTouch };
            touch.transform.position = p + new Vector3(0, 0.5f, 0);
            touch.AddComponent(new BoxCollider { size = new Vector3(3.2f, 1.2f, 3.2f), isTrigger = true });
        }
    }

    private static void BuildOrders(Refs r, Transform root)
    {
        var managerObj = new GameObject("OrderManager", root);
        r.Orders = managerObj.AddComponent<OrderManager>();
        // Must hold the orders and nothing else, created in index order, because
        // OrderBuilder.ViewBoxes takes an order's sibling index as its slot number.
        var slots = new GameObject("Orders", root);
        for (int i = 0; i < 4; i++)
        {
            // Parented to the manager and not to the order, so a hint can show while its order is
            // inactive.
            var hintObj = new GameObject($"NextHint{i}", managerObj.transform);
            // Just above the customer's bubble, where the eye already is.
            hintObj.transform.position = OrderBuilder.HintPosition(i);
            hintObj.AddComponent(new NextHint { Spots = FieldEffects.HintDots(hintObj.transform) });
            hintObj.AddComponent<FaceCamera>();
            r.Orders.NextSpots[i] = hintObj;
            var order = OrderBuilder.Make(slots.transform, i, managerObj);
            r.OrderSlots[i] = order;
            r.Orders.Orders[i] = order.gameObject;
            // Slots start empty of customers. Their transforms stay readable while inactive, which
            // the camera framing relies on.
            order.gameObject.SetActive(false);
        }
    }

    private static GameObject MakeTapMarker(Transform parent)
    {
        var go = new GameObject("TapMarker", parent);
        // On a child, so the trigger can be dropped after DeactivateTime while the burst on the
        // parent plays on.
        var trigger = new GameObject(FieldNames.TapTrigger, go.transform);
        var col = trigger.AddComponent(new SphereCollider { radius = 2.2f, isTrigger = true });
        trigger.AddComponent(new Rigidbody { isKinematic = true, useGravity = false });
        // The burst is the only thing a player sees of a tap; the startle trigger goes off by itself.
        var particles = FieldEffects.Burst(go, Color.FromHex("#FFFFFF"), 10, 3f, 0.18f, 0.35f, 0f);
        go.AddComponent(new TapTrigger { ColliderToDeactivate = col, DeactivateTime = TapDeactivateTime, ParticleThing = particles });
        return go;
    }

    private static GameObject MakeDottedLine(Transform parent)
    {
        var go = new GameObject("DottedLine", parent);
        var grafx = Shapes.Create(PrimitiveType.Cube, "Dots", Color.FromHex("#FFFFFFCC"), go.transform);
        grafx.transform.localScale = new Vector3(1f, 0.02f, 0.12f);
        // The strip is 1 long and centred at 0.5, so it runs from the parent's origin to 1 along
        // +x. Turning or stretching the parent therefore keeps the line's start fixed. The small
        // height keeps it off the table top.
        grafx.transform.localPosition = new Vector3(0.5f, 0.05f, 0);
        // Goes through material and not sharedMaterial, so the texture is set on this line's own
        // copy.
        grafx.GetComponent<MeshRenderer>()!.material.mainTexture = ProceduralTextures.Dots();
        go.AddComponent(new DottedLine { Grafx = grafx });
        return go;
    }
}

/// <summary>Draws the frenzy meter as a bar filled as far as its mask has risen.</summary>
public sealed class MeterBar : Behaviour
{
    /// <summary>The bar as drawn on the heads-up canvas: shown while the meter is.</summary>
    public GameObject? Plate;
    public Transform Mask = null!;
    public Image Fill = null!;
    /// <summary>
    /// Width of a full bar in canvas units. BuildHud replaces this and both heights, so the
    /// defaults count only for a bar made elsewhere.
    /// </summary>
    public float Width = 6f;
    public float EmptyY = -3.9f;
    public float FullY;

    /// <summary>
    /// The plate is on the canvas, outside this object, so it would not follow this object's active
    /// state by itself.
    /// </summary>
    protected override void OnEnable() => Plate?.SetActive(true);
    protected override void OnDisable() => Plate?.SetActive(false);

    /// <summary>
    /// Runs after the ordinary updates, so the bar shows where the mask has got to in the same
    /// frame.
    /// </summary>
    protected override void LateUpdate()
    {
        float span = FullY - EmptyY;
        // With EmptyY -3.9, FullY 0 and the mask at -1.95, this is 1.95 / 3.9 = 0.5, half the bar.
        // Overshoot at either end is clamped, and when the two heights coincide the bar reads as
        // empty instead of dividing by zero.
        float f = MathF.Abs(span) < 1e-5f ? 0f : Math.Clamp((Mask.localPosition.Y - EmptyY) / span, 0f, 1f);
        var rt = Fill.rectTransform;
        // Only the width changes; the height set when the fill was created is carried over.
        rt.sizeDelta = rt.sizeDelta with { X = Width * f };
        // An empty bar shows nothing rather than a sliver of rounded ends.
        Fill.enabled = f > 0.01f;
    }
}
