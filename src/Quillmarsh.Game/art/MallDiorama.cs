/*
 * Builds the shop scene out of primitives and wires it to one Menu component. Build makes a turned
 * root object and an inactive holder for the Menu, packs both into a Ctx and passes it to one
 * builder method per corner. The builders place their parts in the root's frame through small
 * helpers such as Box, Group and Sign, and store what the Menu needs in its fields. Order matters:
 * later steps read anchors, buttons and groups that earlier ones left on the Menu. Roots gathered
 * in Ctx.StoreParts reach the Menu as one array just before the holder is switched on. CashLabel
 * is separate and runs per frame, copying the global coin count to its sign.
 */
using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// The mall as a toy diorama around the play field: the shop front with its doors and title sign out in
/// the mall's walkway, and inside the shop one corner for each menu (the main signboard, the scoop
/// choice, the shop counter, the TV corner, the tips board, options and the results), the glass in front
/// of the field, every camera anchor and the screen panels of play. Built in the mall's own frame, which
/// is turned so that its +z runs the way the play-field camera looks.
/// </summary>
public static partial class MallDiorama
{
    /// <summary>Layer of everything in the mall a tap can hit.</summary>
    public const int LayerMallTouch = Layers.MallTouch;
    /// <summary>The mall frame's turn about y: the play-field camera looks along its +z.</summary>
    public const float MallYaw = -45f;
    /// <summary>
    /// Floor height in the mall's frame. Furniture that stands on it is sized from its top: a box
    /// is centred at (FloorY + top) / 2 and is top - FloorY high. The field's counter has its top
    /// at -1, so its centre is -4.5 and its height 7. Posts take a literal length instead, so
    /// moving the floor moves their tops as well.
    /// </summary>
    public const float FloorY = -8f;

    // The house palette.
    public static readonly Color Ink = Color.FromHex("#3E2B3A");
    public static readonly Color Cream = Color.FromHex("#FFF3E0");
    public static readonly Color Wood = Color.FromHex("#D7B48A");
    public static readonly Color DarkWood = Color.FromHex("#A47E5B");
    public static readonly Color Pink = Color.FromHex("#F7C6D9");
    public static readonly Color Mint = Color.FromHex("#B9F0D8");
    public static readonly Color Sky = Color.FromHex("#B3E5FC");
    public static readonly Color Lemon = Color.FromHex("#FFE082");
    public static readonly Color Peach = Color.FromHex("#FFCCBC");
    public static readonly Color Lilac = Color.FromHex("#D1C4E9");
    public static readonly Color Leaf = Color.FromHex("#8FD18B");
    /// <summary>
    /// Marks the signs that start a round: the scoop corner's start button, both tip start signs
    /// and the replay sign. The mastery bar's fill uses it too.
    /// </summary>
    public static readonly Color Go = Color.FromHex("#7BD389");

    /// <summary>
    /// Working state of a single Build call, handed to the builders as a parameter. Build fills
    /// Root and Menu in the object initialiser before the first builder runs, so the builders use
    /// them without null checks.
    /// </summary>
    private sealed class Ctx
    {
        public Transform Root = null!;
        public Menu Menu = null!;
        /// <summary>
        /// Roots that are to be switched together with the shop's surroundings. A builder that
        /// makes scenery adds its root here. ShopMesh and the menu pages are not added, because the
        /// Menu holds those in fields of their own.
        /// </summary>
        public readonly List<GameObject> StoreParts = new();
    }

    /// <summary>
    /// Runs the builders in dependency order and returns the finished, active Menu. The field must
    /// bring at least one display and a child named "Cage" under its root: Displays[0] is read
    /// without a length check, and the null-forgiving operator after Find checks nothing, so a
    /// missing cage ends in a null reference. The statements cannot be reordered freely, since many
    /// read Menu fields that an earlier call has set.
    /// </summary>
    public static Menu Build(GameObject cam, PlayField.Refs field, FoundationObjects.Refs foundation, bool instantPlay = false)
    {
        // Covers the 32 layers of a layer mask. The touch layer is set to ignore each of them,
        // itself included, so tap targets can be hit by a ray yet push nothing. For the props
        // layer the third argument is false when l is the props layer itself, which leaves the
        // ball and its ground colliding with each other.
        for (int l = 0; l < 32; l++)
        {
            Physics.IgnoreLayerCollision(LayerMallTouch, l, true);
            // The walkway's loose props roll on the walkway and touch nothing of the field.
            Physics.IgnoreLayerCollision(LayerMallProps, l, l != LayerMallProps);
        }

        var mallObj = new GameObject("Mall");
        // The turn has to be in place before the first anchor is built. Most parts are set by
        // local position and would follow a later turn, but Anchor aims its cameras at world
        // points worked out from this transform.
        mallObj.transform.rotation = Mathq.Euler(0f, MallYaw, 0f);
        var holder = new GameObject("Menu");
        // Switched off before the Menu is added and switched on again at the end of Build, so the
        // Menu and the helpers added to the holder are not active while their references are still
        // being filled in.
        holder.SetActive(false);
        var m = holder.AddComponent<Menu>();
        var c = new Ctx { Root = mallObj.transform, Menu = m };

        m.Cam = cam;
        m.InstantPlay = instantPlay;
        m.Look = DevStart.Look;
        // A mask with one bit per layer, not a layer number. It joins the two layers a tap may
        // hit, the signs and the walkway's loose props, so the beach ball can be tapped as well as
        // the boards.
        m.TouchLayer = (1 << LayerMallTouch) | (1 << LayerMallProps);
        m.CamMoveTime = 1f;
        // The complement of one bit: every layer but the TV's studio.
        m.PauseCamLayer = ~(1 << LayerTVStudio);
        m.BirdMaker = field.Maker;
        m.OM = field.Orders;
        m.Trash = field.Trash.gameObject;
        m.ScorePanel = field.Displays[0];
        // With a single display the meter shares the score panel's object, so FrenzyMeter and
        // ScorePanel may be the same reference. Code that hides one of them then hides the other
        // too.
        m.FrenzyMeter = field.Displays.Length > 1 ? field.Displays[1] : field.Displays[0];
        m.DifficultyMan = field.Difficulty;
        m.Cage = field.Root.transform.Find("Cage")!.gameObject;
        m.CageChanger = m.Cage.GetComponent<CageBackgroundChanger>();
        m.Vignette = foundation.Vignette;
        m.AmbientChanger = foundation.Ambient;
        m.TapPrompt = foundation.TitleCanvas;

        // The anchors come first because BuildScoopChoice reads the camera on CamMenuB. BuildShop
        // has to precede BuildBreakRoom, which hangs its group under ShopMesh.
        BuildAnchors(c, field);
        BuildShop(c);
        BuildOutside(c);
        BuildMainMenu(c);
        BuildScoopChoice(c);
        BuildShopCounter(c);
        BuildTV(c);
        BuildTips(c);
        BuildOptions(c, foundation);
        BuildResults(c);
        BuildOlderResults(c);
        BuildGlass(c, field);
        BuildBreakRoom(c, field);
        // From here on the Menu's BackButton exists. The start button's holder, the results sign,
        // the back-key handler and the shelf framing below depend on it, so none of them can move
        // above this call.
        MallScreens.Build(m, field);
        // Completes the ClearOfBackButton that BuildScoopChoice put on the start button's holder.
        // It was made without its Back reference because the button did not exist then. The lookup
        // goes through the sign's parent, so the sign must stay a direct child of that holder.
        m.StartButton.transform.parent!.GetComponent<ClearOfBackButton>()!.Back = m.BackButton.GetComponent<RectTransform>();
        // The shelf's speech bubble and coins go on the shop's canvas, which the screens make.
        c.StoreParts.Add(ShopShelfArt.Build(m, c.Root));
        // The results need the back button, which the screens make.
        m.MenuEnd.AddComponent(ResultsSignArt.Build(m, m.MenuEnd.transform, LayerMallTouch));
        // Sits on the camera object, not on the inactive holder, so the holder's state does not
        // hold it back. Its MenuRef is set in the initialiser, before the component is attached.
        cam.AddComponent(new EndDialogManager { MenuRef = m });
        // The returned object gets its CreditsRoot from the OptionsMenu on MenuOptions in the next
        // statement, so BuildOptions must have put that component in place.
        var scenes = StoryArt.Build(m, mallObj.transform);
        // After the ending the credits roll, then the results.
        scenes.CreditsRoot = m.MenuOptions.GetComponent<OptionsMenu>()!.CreditsRoot;
        // Escape is the back key: it also pauses a game in play.
        holder.AddComponent(new BackButtonHandler { MenuRef = m, InGameBackSign = m.BackButton, PauseButton = m.PauseButton });
        // A resize across the phone line lays the repositioned parts out again.
        holder.AddComponent<ScreenShapeWatcher>();
        // A window narrower than 4:3 sees the menu places wider.
        holder.AddComponent(new MallFraming
        {
            MenuRef = m,
            Places = new[] { m.CamMainMenu, m.CamMenuB, m.CamShop, m.CamShopPowerups, m.CamPresent, m.CamExtras, m.CamTips, m.CamOptions }
                .Select(a => a.GetComponent<Camera>()!).ToArray(),
        });
        // After the framing, whose view angle it looks through.
        m.ShelfFraming = holder.AddComponent(new ShelfClearOfBackButton
        {
            View = m.CamShopPowerups.GetComponent<Camera>()!, Grid = m.PowerupDragBacker.GetComponent<TouchDrag>()!.CenterObj,
            Items = m.ShelfItems, Back = m.BackButton.GetComponent<RectTransform>(), Buy = m.BuySign.GetComponent<RectTransform>(),
            Speech = m.ShopCanvas.transform.Find("ShopSpeech")!.GetComponent<ShopSpeechLayout>(), Drag = m.PowerupDragBacker.GetComponent<TouchDrag>(), MenuRef = m,
        });

        // A copy of the list at this moment. A root added to StoreParts after this line would not
        // reach the Menu, so new scenery has to be registered earlier.
        m.DeactivateStoreParts = c.StoreParts.ToArray();
        // The last step: by now the references above are set, and the holder's components may
        // start working.
        holder.SetActive(true);
        return m;
    }

    // Helpers -------------------------------------------------------------------------------------------

    private static Vector3 W(Ctx c, Vector3 local) => c.Root.TransformPoint(local);

    /// <summary>
    /// Makes a cube whose scale is its full size, with pos as its centre. The scale would also
    /// stretch anything parented to the cube, so compound objects hang their boxes side by side
    /// under an unscaled Group instead. Shadows are turned off by the caller for walls, floors and
    /// other thin or very large pieces.
    /// </summary>
    internal static GameObject Box(string name, Transform parent, Vector3 pos, Vector3 size, Color color, bool shadows = true)
    {
        var go = Shapes.Create(PrimitiveType.Cube, name, color, parent);
        go.transform.localPosition = pos;
        go.transform.localScale = size;
        go.GetComponent<MeshRenderer>()!.castShadows = shadows;
        return go;
    }

    /// <summary>
    /// Like Box for other shapes, but size is a scale and its meaning depends on the shape.
    /// Cylinders and capsules are two units high at scale 1, so their y value is half the wanted
    /// height, while a sphere's values are its diameters. The scoop pedestal, 5 high, passes 2.5.
    /// </summary>
    internal static GameObject Prim(PrimitiveType type, string name, Transform parent, Vector3 pos, Vector3 size, Color color)
    {
        var go = Shapes.Create(type, name, color, parent);
        go.transform.localPosition = pos;
        go.transform.localScale = size;
        return go;
    }

    /// <summary>
    /// An empty, unscaled pivot. It lets a set of parts be moved, turned, animated or hidden as one
    /// without distorting them.
    /// </summary>
    internal static GameObject Group(string name, Transform parent, Vector3 pos)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = pos;
        return go;
    }

    /// <summary>A label on a sign, reading towards -z; localised when a row is given.</summary>
    public static SdfText Label(string name, Transform parent, Vector3 pos, Vector2 size, float points, Color color, Labels.rowIds? row, string text = "",
        string font = Fonts.Latin)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = pos;
        var t = go.AddComponent<SdfText>();
        // Before the Japanese font changer wakes, so it gives this font back after a Japanese run.
        t.font = font;
        t.size = size;
        t.fontSize = points;
        t.color = color;
        t.fontStyle = FontStyle.Bold;
        t.alignment = TextAnchor.MiddleCenter;
        t.text = text;
        // With a null row the text argument stays as given, as for the shop's name or a number
        // filled in by code. With a row, callers leave text empty and the added component is given
        // the row to look up.
        if (row is { } r) go.AddComponent(new GetLocalizedString { RowID = r });
        go.AddComponent<JFontChanger>();
        go.AddComponent<FitText>();
        return t;
    }

    /// <summary>A tappable sign: a board with a rim and a label, squashing when tapped, calling method on the menu.</summary>
    private static GameObject Sign(Ctx c, string name, Transform parent, Vector3 pos, Vector2 size, Color color, Labels.rowIds? row,
        string method, float points = 0f, object? argument = null, object? target = null)
    {
        // The root carries the touch layer, the collider and the TapSign, while the visible parts
        // hang under Face, which is the transform TapSign is given to squash. Keeping them apart
        // means the tap area does not shrink with the face, and another animation may use the
        // root.
        var go = new GameObject(name, parent) { layer = LayerMallTouch };
        go.transform.localPosition = pos;
        var face = new GameObject("Face", go.transform);
        Box("Rim", face.transform, new Vector3(0, 0, 0.05f), new Vector3(size.X + 0.2f, size.Y + 0.2f, 0.2f), Color.White);
        // Depths are stacked towards the viewer at -z. The rim's front lies at -0.05, the board's
        // at -0.14 and the label at -0.16, so the rim shows just as a border and the text stays
        // clear of the board.
        Box("Board", face.transform, Vector3.Zero, new Vector3(size.X, size.Y, 0.28f), color);
        // Zero or less asks for a size taken from the board's height, capped at 9. A board 1.3
        // high gets 6.76 points; one 1.8 high would come to 9.36 and gets 9. An explicit value is
        // not capped, which is how the play sign reaches 11.
        if (points <= 0f) points = MathF.Min(size.Y * 5.2f, 9f);
        Label("Text", face.transform, new Vector3(0, 0, -0.16f), size * 0.94f, points, Ink, row);
        // Matches the rim, 0.2 larger than the board in both directions, so a tap on the border
        // counts as well.
        go.AddComponent(new BoxCollider { size = new Vector3(size.X + 0.2f, size.Y + 0.2f, 0.5f) });
        var sign = go.AddComponent(new TapSign { Face = face.transform });
        // The test is for null, not for zero. The first tip passes the index 0, which arrives
        // boxed and is not null, so it still takes the branch with an argument. The method is
        // named by a string, which callers build with nameof so that a rename carries over.
        if (argument is null) sign.onTap.AddPersistentCall(target ?? c.Menu, method);
        else sign.onTap.AddPersistentCall(target ?? c.Menu, method, argument);
        return go;
    }

    private static GameObject Anchor(Ctx c, string name, Vector3 pos, Vector3 lookAt, float fov)
    {
        var go = new GameObject(name, c.Root);
        go.transform.localPosition = pos;
        // Both points are given in the mall's frame, but LookAt works on world points, so the
        // target goes through W first. Passing lookAt directly would ignore the mall's turn.
        go.transform.LookAt(W(c, lookAt));
        // Carries a field of view for the main camera to copy; it never films.
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = fov;
        cam.enabled = false;
        return go;
    }

    /// <summary>A post with a round top: the signboards' legs and the walkway's lamps.</summary>
    private static void Post(Transform parent, Vector3 pos, float height, Color color)
    {
        // pos is the foot of the post. The cylinder is centred half the height above it, and its y
        // scale is half the height too, because a cylinder at scale 1 is two units high.
        Prim(PrimitiveType.Cylinder, "Post", parent, pos + new Vector3(0, height * 0.5f, 0), new Vector3(0.25f, height * 0.5f, 0.25f), color);
    }

    /// <summary>
    /// pos is the point on the floor under the pot. Offsets and sizes are both multiplied by scale,
    /// so the bush keeps sitting on the pot at any size: at 0.9 the lower bush is centred 1.8 above
    /// the floor instead of 2.
    /// </summary>
    private static void Plant(Transform parent, Vector3 pos, float scale = 1f)
    {
        Prim(PrimitiveType.Cylinder, "Pot", parent, pos + new Vector3(0, 0.6f * scale, 0), new Vector3(1.2f, 0.6f, 1.2f) * scale, Peach);
        Prim(PrimitiveType.Sphere, "Bush", parent, pos + new Vector3(0, 2f * scale, 0), new Vector3(2f, 2.2f, 2f) * scale, Leaf);
        Prim(PrimitiveType.Sphere, "Bush", parent, pos + new Vector3(0.5f, 2.9f, -0.2f) * scale + new Vector3(0, 0, 0), new Vector3(1.3f) * scale, Leaf);
    }

    // Anchors -------------------------------------------------------------------------------------------

    private static void BuildAnchors(Ctx c, PlayField.Refs field)
    {
        var m = c.Menu;
        // Has to be built before CamMall and CamMid, which take over its rotation. It looks 2 down
        // over a distance of 62, a tilt of about 1.8 degrees; CamMall's own target would have
        // given about 3.4, so a move between them would have turned the view without the copy.
        m.CamTitleZoom = Anchor(c, "CamTitleZoom", new Vector3(0, 4f, -92f), new Vector3(0, 2f, -30f), 50f);
        m.CamMall = Anchor(c, "CamMall", new Vector3(0, 4f, -64f), new Vector3(0, 2f, -30f), 50f);
        // The title pose keeps the zoom's rotation: only the position travels.
        m.CamMall.transform.rotation = m.CamTitleZoom.transform.rotation;
        // One unit outside the front wall at z -30 and at y 0, inside the door's opening, which
        // runs from -8 to 4. A camera passing through this pose therefore goes through the doorway
        // and not through the wall above it. Its own look direction is replaced on the next line.
        m.CamMid = Anchor(c, "CamMid", new Vector3(0, 0f, -31f), new Vector3(0, 0f, 0f), 50f);
        m.CamMid.transform.rotation = m.CamTitleZoom.transform.rotation;
        m.CamMainMenu = Anchor(c, "CamMainMenu", new Vector3(0, 1.6f, -22.5f), new Vector3(0, 0.6f, -12f), 50f);
        // The anchors share literal positions with the corners they film. This one has the x of
        // MenuScoop, -15; CamExtras has the TV corner's 22.5 and CamTips the board's -17. Moving a
        // corner means moving its anchor too.
        m.CamMenuB = Anchor(c, "CamMenuB", new Vector3(-15f, 1.6f, -24f), new Vector3(-15f, 0f, -13f), 50f);
        // The play field keeps its own camera pose.
        m.CamGame = field.CamGame;
        // The field may bring a pose without a camera. It then gets a disabled one, like the other
        // anchors, with a field of view of 45 for the main camera to copy. A camera already there
        // is left untouched, with its own settings.
        if (m.CamGame.GetComponent<Camera>() is null)
        {
            var gameCam = m.CamGame.AddComponent<Camera>();
            gameCam.fieldOfView = 45f;
            gameCam.enabled = false;
        }
        m.CamShop = Anchor(c, "CamShop", new Vector3(16f, 1.8f, -25f), new Vector3(16.5f, 0f, -12f), 50f);
        m.CamShopPowerups = Anchor(c, "CamShopPowerups", new Vector3(12.5f, 0.6f, -18f), new Vector3(12.5f, 0.6f, -11.5f), 50f);
        m.CamPresent = Anchor(c, "CamPresent", new Vector3(17.5f, -0.5f, -18.5f), new Vector3(17.5f, -1.6f, -13.5f), 50f);
        m.CamExtras = Anchor(c, "CamExtras", new Vector3(22.5f, 0.8f, -21.5f), new Vector3(22.5f, -0.3f, -11f), 50f);
        m.CamTips = Anchor(c, "CamTips", new Vector3(-17f, 1.5f, -3f), new Vector3(-17f, 1f, 9f), 50f);
        m.CamOptions = Anchor(c, "CamOptions", new Vector3(0f, 4.5f, 14f), new Vector3(0f, 4.2f, 27f), 50f);
        m.CamEnd = Anchor(c, "CamEnd", new Vector3(0f, 8f, -26f), new Vector3(0f, -1.5f, -1f), 50f);
        // Stands 16 units beyond the shop's right wall at x 28, level with the BreakRoom group at
        // x 44. The nine units of distance in z are shared with that scene, so the two positions
        // have to change together.
        m.CamBreak = Anchor(c, "CamBreak", new Vector3(44f, -1f, -9f), new Vector3(44f, -3f, 0f), 50f);
    }

    // The shop building ---------------------------------------------------------------------------------

    private const float ShopHalfX = 28f, ShopFrontZ = -30f, ShopBackZ = 28f, ShopTop = 18f, ShopMidZ = (ShopFrontZ + ShopBackZ) * 0.5f;

    /// <summary>
    /// Puts walls, front, doors and title sign under one ShopMesh group, which the Menu can show or
    /// hide as a whole. The group sits at the mall's origin, so positions inside it are mall
    /// positions. It also fills the Menu's door references and the tap target over the doors.
    /// </summary>
    private static void BuildShop(Ctx c)
    {
        var m = c.Menu;
        var shop = Group("ShopMesh", c.Root, Vector3.Zero).transform;
        m.ShopMesh = shop.gameObject;
        // The walls run from the floor at -8 to the ceiling at 18, so h is 26 and midY, the centre
        // used for full-height pieces, is 5.
        float h = ShopTop - FloorY, midY = (ShopTop + FloorY) * 0.5f;
        // Just over the field's own floor, which shows only once the shop is out of the way.
        var floor = Box("ShopFloor", shop, new Vector3(0, FloorY - 0.05f, ShopMidZ), new Vector3(ShopHalfX * 2, 0.4f, ShopBackZ - ShopFrontZ), Color.FromHex("#EBD9C0"), false);
        floor.GetComponent<MeshRenderer>()!.material.mainTexture = TextureArt.Checker(8, 8, 4, Color.FromHex("#F2E3CC"), Color.FromHex("#E6D2B5"));
        floor.GetComponent<MeshRenderer>()!.material.mainTextureScale = new Vector2(6, 6);
        Box("BackWall", shop, new Vector3(0, midY, ShopBackZ), new Vector3(ShopHalfX * 2, h, 0.6f), Cream, false);
        Box("LeftWall", shop, new Vector3(-ShopHalfX, midY, ShopMidZ), new Vector3(0.6f, h, ShopBackZ - ShopFrontZ), Color.FromHex("#FDE7EF"), false);
        Box("RightWall", shop, new Vector3(ShopHalfX, midY, ShopMidZ), new Vector3(0.6f, h, ShopBackZ - ShopFrontZ), Color.FromHex("#FDE7EF"), false);
        // Reaches from 27.55 to 27.75 in z, while the back wall's face is at 27.7. The trim stands
        // 0.15 out of the wall and sinks 0.05 into it, so no two faces lie in the same plane and
        // flicker.
        Box("WallTrim", shop, new Vector3(0, FloorY + 1.2f, ShopBackZ - 0.35f), new Vector3(ShopHalfX * 2, 2.4f, 0.2f), Mint, false);
        Box("Ceiling", shop, new Vector3(0, ShopTop, ShopMidZ), new Vector3(ShopHalfX * 2, 0.4f, ShopBackZ - ShopFrontZ), Color.White, false);
        // The counter the play field stands on.
        Box("FieldCounter", shop, new Vector3(0, (FloorY - 1f) * 0.5f, 0), new Vector3(16.4f, -1f - FloorY, 16.4f), Wood).transform.rotation = Mathq.Euler(0, 0, 0);
        // This sets the world rotation, not the local one, and so cancels the mall's 45 degree
        // turn: the counter and its band stand square to the world's axes. Their centres lie on
        // the mall's turning axis, so their place does not change. Using localRotation here would
        // leave them turned with the shop.
        Box("FieldCounterBand", shop, new Vector3(0, -1.6f, 0), new Vector3(16.8f, 0.6f, 16.8f), Mint).transform.rotation = Mathq.Euler(0, 0, 0);
        // The front wall with the door's opening in the middle.
        const float doorHalf = 5f, doorTop = 4f;
        // The front is three boxes around the opening. Each side piece runs from the outer wall to
        // the door: from 5 to 28 that gives a centre of 16.5 and a width of 23. The piece above
        // the door fills y 4 to 18 across the 10 units between them.
        Box("FrontWallL", shop, new Vector3(-(ShopHalfX + doorHalf) * 0.5f, midY, ShopFrontZ), new Vector3(ShopHalfX - doorHalf, h, 0.6f), Pink, false);
        Box("FrontWallR", shop, new Vector3((ShopHalfX + doorHalf) * 0.5f, midY, ShopFrontZ), new Vector3(ShopHalfX - doorHalf, h, 0.6f), Pink, false);
        Box("FrontWallTop", shop, new Vector3(0, (doorTop + ShopTop) * 0.5f, ShopFrontZ), new Vector3(doorHalf * 2, ShopTop - doorTop, 0.6f), Pink, false);
        // Shop windows either side of the door.
        for (int s = -1; s <= 1; s += 2)
        {
            // The wall has no hole here; frame and pane are layered onto its front, which lies at
            // z -30.3. The frame reaches -30.45 and the pane -30.52, so the pane shows in front.
            // The birds on the sill take colours 0, 1, 2 on the left and 2, 3, 0 on the right, so
            // KindColours needs at least four entries.
            Box("WindowFrame", shop, new Vector3(s * 14f, -1f, ShopFrontZ - 0.35f), new Vector3(12.4f, 8.4f, 0.2f), Color.White, false);
            Box("Window", shop, new Vector3(s * 14f, -1f, ShopFrontZ - 0.47f), new Vector3(12f, 8f, 0.1f), Color.FromHex("#CDEBF7"), false);
            Box("Sill", shop, new Vector3(s * 14f, -5.3f, ShopFrontZ - 0.8f), new Vector3(12.8f, 0.4f, 1f), Color.White, false);
            for (int k = 0; k < 3; k++)
                Prim(PrimitiveType.Sphere, "WindowBird", shop, new Vector3(s * 14f + (k - 1) * 3f, -4.3f, ShopFrontZ - 1f), new Vector3(1.2f, 1.1f, 1.1f),
                    PlayField.KindColours[(k + (s > 0 ? 2 : 0)) % 4]);
        }
        // White pilasters and a cornice break up the front.
        foreach (float x in new[] { -27.2f, -21f, 21f, 27.2f })
            Box("Pilaster", shop, new Vector3(x, midY, ShopFrontZ - 0.5f), new Vector3(1.4f, h, 0.6f), Color.White, false);
        Box("Cornice", shop, new Vector3(0, ShopTop - 0.6f, ShopFrontZ - 0.6f), new Vector3(ShopHalfX * 2 + 1f, 1.2f, 0.9f), Color.White, false);
        Box("Plinth", shop, new Vector3(0, FloorY + 0.6f, ShopFrontZ - 0.45f), new Vector3(ShopHalfX * 2 + 0.4f, 1.2f, 0.5f), Color.FromHex("#E8A6BF"), false);
        // Nine bulbs, 4 apart, from x -16 to 16, hung just under the cornice: its lower edge is at
        // 16.8 and the bulbs' tops are at 16.45. Emission keeps them bright whatever the scene's
        // light does.
        for (int i = 0; i < 9; i++)
            Prim(PrimitiveType.Sphere, "Bulb", shop, new Vector3(-16f + i * 4f, ShopTop - 1.9f, ShopFrontZ - 0.7f), new Vector3(0.7f), Color.FromHex("#FFF3B0"))
                .GetComponent<MeshRenderer>()!.material.emission = Color.FromHex("#806A20");
        // The awning over the door: stripes of two colours.
        for (int i = 0; i < 8; i++)
        {
            // Eight stripes, each 2 wide, with centres from -7 to 7 touch edge to edge and cover
            // -8 to 8, three units past the doorway on both sides. Width and step have to stay
            // equal, or gaps or overlaps appear.
            var stripe = Box("Awning", shop, new Vector3(-7f + i * 2f, 5.6f, ShopFrontZ - 1.4f), new Vector3(2f, 0.3f, 3f), i % 2 == 0 ? Color.White : Color.FromHex("#7FD1C7"));
            stripe.transform.localRotation = Mathq.Euler(-25f, 0, 0);
        }
        // The door frame and the two doors, each turning on its outer edge.
        Box("DoorFrameL", shop, new Vector3(-doorHalf - 0.3f, (FloorY + doorTop) * 0.5f, ShopFrontZ - 0.1f), new Vector3(0.6f, doorTop - FloorY, 0.9f), Color.White);
        Box("DoorFrameR", shop, new Vector3(doorHalf + 0.3f, (FloorY + doorTop) * 0.5f, ShopFrontZ - 0.1f), new Vector3(0.6f, doorTop - FloorY, 0.9f), Color.White);
        Box("DoorFrameT", shop, new Vector3(0, doorTop + 0.3f, ShopFrontZ - 0.1f), new Vector3(doorHalf * 2 + 1.2f, 0.6f, 0.9f), Color.White);
        for (int i = 0; i < 2; i++)
        {
            float side = i == 0 ? -1f : 1f;
            // The group is the hinge, placed at the outer edge of the opening at floor height. The
            // panel is shifted by half its width towards the middle, so turning the group swings
            // the door on that edge. For the left door the hinge is at x -5 and the panel covers
            // -5 to 0, meeting the other door in the centre.
            var hinge = Group($"StoreDoor{i}", shop, new Vector3(side * doorHalf, FloorY, ShopFrontZ));
            var panel = Box("Door", hinge.transform, new Vector3(-side * doorHalf * 0.5f, (doorTop - FloorY) * 0.5f, 0), new Vector3(doorHalf, doorTop - FloorY, 0.3f), Color.FromHex("#7FD1C7"));
            Box("DoorGlass", hinge.transform, new Vector3(-side * doorHalf * 0.5f, (doorTop - FloorY) * 0.62f, -0.17f), new Vector3(doorHalf * 0.65f, (doorTop - FloorY) * 0.45f, 0.05f), Color.FromHex("#E3F6FD"));
            // 4.4 units from the hinge towards the middle, so both handles sit 0.6 from the line
            // where the doors meet.
            Prim(PrimitiveType.Sphere, "Handle", hinge.transform, new Vector3(-side * (doorHalf - 0.6f), (doorTop - FloorY) * 0.45f, -0.3f), new Vector3(0.35f), Lemon);
            // Slot 0 is the left door and slot 1 the right. The slots are assigned by index, so
            // the Menu must already hold room for two.
            c.Menu.StoreDoors[i] = hinge;
            _ = panel;
        }
        // A doormat on the step, over the corner of the field's floor that reaches out under the door.
        Box("Step", shop, new Vector3(0, FloorY - 0.05f, ShopFrontZ - 3.2f), new Vector3(13f, 0.4f, 6.6f), Color.White, false);
        Box("Doormat", shop, new Vector3(0, FloorY + 0.17f, ShopFrontZ - 3f), new Vector3(8f, 0.06f, 3.6f), Color.FromHex("#E58FA8"), false);
        // The "Open" card hanging on the door.
        var card = Group("OpenCard", c.Menu.StoreDoors[0].transform, new Vector3(2.5f, 7.5f, -0.3f));
        // The card hangs under the left door's hinge group, so it swings with that door. Its x of
        // 2.5 is the middle of the 5 wide panel, and its z keeps it in front of the door's glass.
        Box("Card", card.transform, Vector3.Zero, new Vector3(2.6f, 1f, 0.08f), Color.White);
        Label("OpenText", card.transform, new Vector3(0, 0, -0.06f), new Vector2(2.4f, 0.9f), 5f, Color.FromHex("#D94F70"), Labels.rowIds.OPENSIGN);
        card.AddComponent(new LoopingTween { Kind = LoopKind.Sway, Amount = 4f, Period = 3f });
        // It hangs by a cord from a nail on the door, the cord following the card as it sways.
        var nail = RopeArt.Hook("CardNail", c.Menu.StoreDoors[0].transform, new Vector3(2.5f, 9.1f, -0.3f));
        // The nail belongs to the door and the lower cord ends to the card. When the door turns
        // both move together; when the card sways, its ends move and the nail stays.
        RopeArt.Hang("CardCordL", card.transform, new Vector3(-1.05f, 0.45f, -0.02f), nail, 0.07f);
        RopeArt.Hang("CardCordR", card.transform, new Vector3(1.05f, 0.45f, -0.02f), nail, 0.07f);

        // The door's tap target covers both doors.
        var door = new GameObject(Menu.DoorColliderName, shop) { layer = LayerMallTouch };
        // A child of the shop and not of a hinge, so it stays in the doorway while the doors turn.
        // It is 12 high, centred at -2, and reaches half a unit in front of the door frame's
        // centre, ahead of the panels it covers.
        door.transform.localPosition = new Vector3(0, (FloorY + doorTop) * 0.5f, ShopFrontZ - 0.5f);
        c.Menu.DoorCollider = door.AddComponent(new BoxCollider { size = new Vector3(doorHalf * 2, doorTop - FloorY, 1f) });

        // The title sign: the player's name over the shop's name.
        var title = Group("TitleSign", shop, new Vector3(0, 10.5f, ShopFrontZ - 0.8f)).transform;
        Box("SignBack", title, Vector3.Zero, new Vector3(17f, 5.2f, 0.5f), Color.White);
        // Moved 0.1 towards the viewer, so its front is at -0.35 against the backing's -0.25, and
        // the smaller lemon face leaves a white border of 0.3. The texts at -0.4 clear both.
        Box("SignFace", title, new Vector3(0, 0, -0.1f), new Vector3(16.4f, 4.6f, 0.5f), Lemon);
        var name = Label("Title", title, new Vector3(0, -0.5f, -0.4f), new Vector2(16f, 3f), 24f, Ink, null, "Quillmarsh");
        name.fontStyle = FontStyle.Bold;
        var player = Label("PlayerNameOnTitle", title, new Vector3(0, 1.55f, -0.4f), new Vector2(15f, 1.4f), 11f, Color.FromHex("#D94F70"), null, "");
        // Starts empty and hidden; the Menu gets the reference so that the line can be filled and
        // shown later. The shop's name sits half a unit below the sign's middle, which leaves room
        // for this line above it.
        player.gameObject.SetActive(false);
        c.Menu.PlayerNameOnTitle = player;
        for (int i = 0; i < 2; i++)
            Prim(PrimitiveType.Sphere, "SignBird", title, new Vector3(i == 0 ? -7.2f : 7.2f, 2.9f, -0.2f), new Vector3(1.4f, 1.3f, 1.3f), PlayField.KindColours[i == 0 ? 0 : 1]);
    }

    private static void BuildOutside(Ctx c)
    {
        var outside = Group("MallWalkway", c.Root, Vector3.Zero).transform;
        c.StoreParts.Add(outside.gameObject);
        // Runs in z from -102 to -30, ending where the shop's front wall stands. Its top is 0.1
        // below FloorY while the shop's floor and the door step are 0.15 above it, so the surfaces
        // do not share a plane where they meet.
        var floor = Box("WalkwayFloor", outside, new Vector3(0, FloorY - 0.3f, -66f), new Vector3(140f, 0.4f, 72f), Color.FromHex("#E6E1F2"), false);
        floor.GetComponent<MeshRenderer>()!.material.mainTexture = TextureArt.Checker(8, 8, 4, Color.FromHex("#EEEAF7"), Color.FromHex("#DCD5EC"));
        floor.GetComponent<MeshRenderer>()!.material.mainTextureScale = new Vector2(14, 7);
        // Neighbouring shop fronts along the walkway, in pastel blocks.
        Color[] fronts = [Sky, Mint, Lilac, Peach];
        for (int i = 0; i < 4; i++)
        {
            // The first two fronts go left and the last two right, giving x -42, -66, 42 and 66.
            // With a width of 22 the inner ones start at 31, three units clear of the shop's side
            // wall at 28, and two units separate neighbours.
            float x = (i < 2 ? -1f : 1f) * (42f + (i % 2) * 24f);
            Box("NeighbourFront", outside, new Vector3(x, 5f, ShopFrontZ + 2f), new Vector3(22f, 26f, 2f), fronts[i], false);
            Box("NeighbourWindow", outside, new Vector3(x, -1f, ShopFrontZ + 0.9f), new Vector3(14f, 8f, 0.2f), Color.FromHex("#F4FBFF"), false);
            Box("NeighbourBand", outside, new Vector3(x, 9f, ShopFrontZ + 0.9f), new Vector3(18f, 2.5f, 0.2f), Color.White, false);
        }
        Plant(outside, new Vector3(-9f, FloorY, -34f));
        Plant(outside, new Vector3(9f, FloorY, -34f));
        // Benches and lamps down the walkway.
        for (int s = -1; s <= 1; s += 2)
        {
            var bench = Group("Bench", outside, new Vector3(s * 16f, FloorY, -42f)).transform;
            Box("Seat", bench, new Vector3(0, 1.4f, 0), new Vector3(6f, 0.4f, 1.8f), Wood);
            Box("Back", bench, new Vector3(0, 2.6f, 0.8f), new Vector3(6f, 1.8f, 0.3f), Wood);
            Box("LegL", bench, new Vector3(-2.5f, 0.7f, 0), new Vector3(0.4f, 1.4f, 1.4f), DarkWood);
            Box("LegR", bench, new Vector3(2.5f, 0.7f, 0), new Vector3(0.4f, 1.4f, 1.4f), DarkWood);
            Post(outside, new Vector3(s * 24f, FloorY, -38f), 14f, Color.White);
            Prim(PrimitiveType.Sphere, "Lamp", outside, new Vector3(s * 24f, FloorY + 14.5f, -38f), new Vector3(1.8f), Color.FromHex("#FFF6C8"));
        }
        // A beach ball a passer-by left: tap it and it rolls.
        var ballFloor = new GameObject("WalkwayGround", outside) { layer = LayerMallProps };
        // An invisible slab, one unit thick with its top exactly at FloorY. It carries the ball,
        // which starts with its centre one radius, 1.2, above that height and so begins at rest.
        // The slab ends at 30 to both sides.
        ballFloor.transform.localPosition = new Vector3(0, FloorY - 0.5f, -56f);
        ballFloor.AddComponent(new BoxCollider { size = new Vector3(60f, 1f, 50f) });
        var ball = Prim(PrimitiveType.Sphere, "BeachBall", outside, new Vector3(-6f, FloorY + 1.2f, -40f), new Vector3(2.4f), Color.FromHex("#FF8FA3"));
        // Must be the same layer as the ground: the collision rules set in Build let the props
        // layer touch itself alone, so on another layer the ball would fall through.
        ball.layer = LayerMallProps;
        // The radius is in the ball's own scale: 0.5 times 2.4 gives 1.2, the visible radius.
        ball.AddComponent(new SphereCollider { radius = 0.5f });
        ball.AddComponent(new Rigidbody { mass = 1f, drag = 0.8f, angularDrag = 0.6f });
        // Sizes are relative to the ball it hangs under. At 1.02 it sticks out a little around the
        // equator and shows as a band, 0.72 high, that turns with the ball and makes its rolling
        // visible.
        Prim(PrimitiveType.Sphere, "Stripe", ball.transform, Vector3.Zero, new Vector3(1.02f, 0.3f, 1.02f), Color.White);
        // Placed under the walkway's root, which is in StoreParts, so the voices and passers-by go
        // when the walkway goes.
        BuildTitleVoices(c, outside);
    }

    /// <summary>Two voices out on the walkway calling the name, and shoppers' shadows passing along it.</summary>
    private static void BuildTitleVoices(Ctx c, Transform outside)
    {
        var crowd = Group("TitleVoices", outside, new Vector3(0, FloorY, -38f)).transform;
        var voices = new GameObject[2];
        for (int i = 0; i < 2; i++)
        {
            // Heights are counted from the walkway, since the crowd's group sits at FloorY. The
            // two standing figures below are placed one unit from these points, at x -21 and 23,
            // so the sound seems to come from them.
            voices[i] = Group($"Voice{i}", crowd, new Vector3(i == 0 ? -22f : 22f, 4f, 0f));
            voices[i].AddComponent(new AudioSource { spatial = true });
        }
        // (x, z, speed, standing): most stroll by at their own pace; two stop to chat near the voices.
        (float x, float z, float speed, bool still)[] people =
        [
            (-60f, -1f, 4f, false), (-20f, 2f, -3f, false), (10f, -2.5f, 5f, false), (45f, 1f, -4.5f, false),
            (70f, -3f, 3.2f, false), (-35f, -2f, -2.5f, false), (-21f, 0.5f, 0f, true), (23f, -1f, 0f, true),
        ];
        var shadows = new GameObject[people.Length];
        var shade = Color.FromHex("#9C8FB8");
        for (int i = 0; i < people.Length; i++)
        {
            var p = Group($"Shadow{i}", crowd, new Vector3(people[i].x, 0f, people[i].z)).transform;
            // Spreads the heights without a random source, so each run looks the same. The
            // remainders for the eight figures are 0, 7, 4, 1, 8, 5, 2 and 9, which gives factors
            // from 0.85 to 1.12; the second figure gets 1.06.
            float h = 0.85f + 0.3f * ((i * 37) % 10) / 10f;
            // A capsule is two units high at scale 1, so using 2.2 * h both as centre and as scale
            // puts its lower end on the floor for each height. It ends at 4.4 * h, and the head at
            // 4.9 * h overlaps its top.
            Prim(PrimitiveType.Capsule, "Body", p, new Vector3(0, 2.2f * h, 0), new Vector3(1.6f, 2.2f * h, 1.3f), shade);
            Prim(PrimitiveType.Sphere, "Head", p, new Vector3(0, 4.9f * h, 0), new Vector3(1.3f), shade);
            if (i % 3 == 0) Box("Bag", p, new Vector3(1.05f, 1.8f * h, 0), new Vector3(0.5f, 1.1f, 0.9f), Color.FromHex("#B7A9D6"));
            shadows[i] = p.gameObject;
        }
        // Speeds and standing flags are read from the same array, in the same order as Shadows, so
        // index i means the same figure in each. A new passer-by needs just one more row in
        // people.
        c.Menu.TitleVoices = crowd.gameObject.AddComponent(new TitleVoices
        {
            Voices = voices, Shadows = shadows,
            ShadowSpeeds = people.Select(q => q.speed).ToArray(), ShadowSpeakings = people.Select(q => q.still).ToArray(),
        });
    }

    /// <summary>Layer of the TV's studio, filmed only by the TV's camera.</summary>
    public const int LayerTVStudio = Layers.TVStudio;

    /// <summary>
    /// Sets the layer on an object and, by recursion, on everything below it at the time of the
    /// call. Objects added later keep their own layer, so it has to run after the tree is finished.
    /// </summary>
    private static void SetLayer(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        for (int i = 0; i < t.childCount; i++) SetLayer(t.GetChild(i), layer);
    }

    /// <summary>Layer of the mall's loose props: they roll on the walkway and touch nothing else.</summary>
    public const int LayerMallProps = Layers.MallProps;

    // The main signboard --------------------------------------------------------------------------------

    private static void BuildMainMenu(Ctx c)
    {
        var m = c.Menu;
        var stand = Group("MainMenuStand", c.Root, new Vector3(0, 0, -12f)).transform;
        c.StoreParts.Add(stand.gameObject);
        m.MainMenuStand = stand.gameObject;
        // From the floor at -8 a length of 12.5 ends at 4.5, just above the crossbar at 4.35 that
        // joins the two posts.
        Post(stand, new Vector3(-3.9f, FloorY, 0.3f), 12.5f, DarkWood);
        Post(stand, new Vector3(3.9f, FloorY, 0.3f), 12.5f, DarkWood);
        Box("Crossbar", stand, new Vector3(0, 4.35f, 0.3f), new Vector3(8.6f, 0.35f, 0.35f), DarkWood);

        // A second group at the stand's position. The stand is scenery and goes with StoreParts,
        // while the signs form a page the Menu switches by itself, so the frame can stay while the
        // signs are away.
        var root = Group("MenuMain", c.Root, new Vector3(0, 0, -12f)).transform;
        m.MenuMain = root.gameObject;
        Sign(c, "PlaySign", root, new Vector3(0, 2.75f, 0), new Vector2(7.2f, 1.8f), Lemon, Labels.rowIds.PLAY, nameof(Menu.ClickScoop), 11f);
        Sign(c, "PracticeSign", root, new Vector3(-1.85f, 0.95f, 0), new Vector2(3.5f, 1.3f), Mint, Labels.rowIds.PRACTICE, nameof(Menu.ClickPractice));
        var shopSign = Sign(c, "ShopMenuSign", root, new Vector3(1.85f, 0.95f, 0), new Vector2(3.5f, 1.3f), Pink, Labels.rowIds.SHOP, nameof(Menu.ClickShop));
        // The badge gets the same board size as the sign it is pinned to. The two values are
        // written separately here, so a change to the sign's size has to be made in both places.
        ShopShelfArt.Badge(shopSign, new Vector2(3.5f, 1.3f), NotificationIcon.NotificationTypes.Any);
        Sign(c, "TipsSign", root, new Vector3(-1.85f, -0.55f, 0), new Vector2(3.5f, 1.3f), Sky, Labels.rowIds.TIPS, nameof(Menu.ClickTips));
        Sign(c, "ExtrasSign", root, new Vector3(1.85f, -0.55f, 0), new Vector2(3.5f, 1.3f), Lilac, Labels.rowIds.EXTRA, nameof(Menu.ClickExtras));
        Sign(c, "OptionsSign", root, new Vector3(0, -2.05f, 0), new Vector2(3.5f, 1.3f), Peach, Labels.rowIds.OPTIONS, nameof(Menu.ClickOptions));
        // The page starts hidden and is shown by the Menu. The scoop, shop, tips and results pages
        // are left in the same state by their builders.
        root.gameObject.SetActive(false);

        // A tag under the tips sign for players who want to learn first.
        var how = Group("HowToPlaySign", c.Root, new Vector3(-3.3f, -2.05f, -12.3f)).transform;
        // The tag hangs from the mall's root and not from MenuMain, so it has a visible state of
        // its own and showing the main page does not bring it up.
        Box("Tag", how, Vector3.Zero, new Vector3(2.6f, 0.5f, 0.08f), Color.White);
        Label("Text", how, new Vector3(0, 0, -0.06f), new Vector2(2.5f, 0.45f), 3.2f, Color.FromHex("#2F7FB8"), Labels.rowIds.HOW2PLAY);
        how.gameObject.AddComponent(new LoopingTween { Kind = LoopKind.Sway, Amount = 3f, Period = 2.4f });
        // Tied to the stand's post and the tips sign above it.
        var postHook = RopeArt.Hook("TagHookL", c.Root, new Vector3(-3.85f, -1.2f, -12.2f), false);
        // Both hooks belong to the mall's root while the cords' lower ends belong to the tag, so
        // the tag can sway below fixed points. The hooks are not children of the tag and are not
        // hidden with it.
        var signHook = RopeArt.Hook("TagHookR", c.Root, new Vector3(-2.6f, -1.2f, -12.1f), false);
        RopeArt.Hang("TagCordL", how, new Vector3(-0.9f, 0.22f, -0.02f), postHook, 0.05f);
        RopeArt.Hang("TagCordR", how, new Vector3(0.9f, 0.22f, -0.02f), signHook, 0.05f);
        how.gameObject.SetActive(false);
        m.HowToPlaySign = how.gameObject;
    }

    // The scoop choice ----------------------------------------------------------------------------------

    private static void BuildScoopChoice(Ctx c)
    {
        var m = c.Menu;
        var area = Group("ScoopCorner", c.Root, new Vector3(-15f, 0, -13f)).transform;
        c.StoreParts.Add(area.gameObject);
        // The top is at -3, five above the floor. The centre is halfway, at -5.5, and the y scale
        // is half the height, 2.5, because of the cylinder's two units. The cap at -2.9 covers the
        // joint.
        Prim(PrimitiveType.Cylinder, "Pedestal", area, new Vector3(0, (FloorY - 3f) * 0.5f, 0), new Vector3(3.4f, (-3f - FloorY) * 0.5f, 3.4f), Color.White);
        Prim(PrimitiveType.Cylinder, "PedestalTop", area, new Vector3(0, -2.9f, 0), new Vector3(3.8f, 0.12f, 3.8f), Pink);
        // A spotlight's pool of light on the pedestal.
        Prim(PrimitiveType.Cylinder, "Glow", area, new Vector3(0, -2.82f, 0), new Vector3(3f, 0.02f, 3f), Color.FromHex("#FFF6C8")).GetComponent<MeshRenderer>()!.material.unlit = true;
        Plant(area, new Vector3(-6.5f, FloorY, 1.5f), 0.9f);

        var root = Group("MenuScoop", c.Root, new Vector3(-15f, 0, -13f)).transform;
        // This page shares its position with the pedestal's group, which is scenery. Signs, header
        // and turntable models placed here therefore line up with the pedestal by using the same
        // local x and z.
        m.MenuScoop = root.gameObject;
        var header = Group("ScoopHeader", root, new Vector3(0, 3.95f, 0.5f)).transform;
        Box("Back", header, Vector3.Zero, new Vector3(7.4f, 1.2f, 0.2f), Color.White);
        Box("Face", header, new Vector3(0, 0, -0.06f), new Vector3(7.1f, 0.95f, 0.2f), Sky);
        Label("Text", header, new Vector3(0, 0, -0.2f), new Vector2(6.9f, 0.9f), 5.6f, Ink, Labels.rowIds.SCOOPSELECT);
        // The sign stands on a holder that keeps it clear of the back button in a narrow window.
        var startPlace = Group("StartButtonPlace", c.Root, new Vector3(-15f, -2.3f, -16.2f));
        // Half of the sign's rim size, 4.4 by 1.5 plus 0.2 each way, enlarged by the 5 percent of
        // the pulse added below: 2.415 by 0.8925. If the sign's size or the pulse changes, this
        // has to follow, or the clearance is worked out for the wrong outline.
        startPlace.AddComponent(new ClearOfBackButton { View = m.CamMenuB.GetComponent<Camera>()!, HalfSize = new Vector2(4.6f, 1.7f) * 0.5f * 1.05f });
        // Placed at the holder's origin. The holder is what gets shifted, the sign's own transform
        // takes the pulse and its face the squash, so the three movements do not overwrite one
        // another.
        m.StartButton = Sign(c, "StartButton", startPlace.transform, Vector3.Zero, new Vector2(4.4f, 1.5f), Go, Labels.rowIds.START, nameof(Menu.ClickStartButton), 9f);
        // The whole sign breathes; its face stays free for the squash of a tap.
        m.StartButton.AddComponent(new LoopingTween { Kind = LoopKind.Pulse, Amount = 0.05f, Period = 1.2f });
        m.StartButton.SetActive(false);
        // Has to follow the creation of StartButton, because the carousel copies that reference
        // from the Menu. It also runs while the page is still active, before the line that hides
        // it.
        BuildCarousel(c, root);
        root.gameObject.SetActive(false);
    }

    private static readonly Color Rose = Color.FromHex("#D94F70");
    private static readonly Color Star = Color.FromHex("#FFC93C");

    /// <summary>A flat shape of the given outline standing up, facing the viewer (-z).</summary>
    private static GameObject Plate(string name, Transform parent, Vector3 pos, ReadOnlySpan<Vector2> outline, float scale, Color colour, float thickness = 0.12f)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = pos;
        go.transform.localRotation = Mathq.Euler(-90f, 0, 0);
        // The outline lies in x-z before the turn, so the scale applies to those axes and y, the
        // thickness, stays at 1. A star scaled to 0.22 with a thickness of 0.08 is still 0.08
        // thick.
        go.transform.localScale = new Vector3(scale, 1f, scale);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = MeshBuilder.Prism(outline, thickness);
        r.material = new Material(colour);
        return go;
    }

    /// <summary>
    /// Returns a new array in the form Plate expects. The points keep their order while y is
    /// negated, so the mirrored outline runs round the other way; code that depends on the winding
    /// has to allow for that.
    /// </summary>
    private static Vector2[] StarOutline()
    {
        var p = BirdArt.MarkOutline(BirdArt.Mark.Star);
        // The mark's outline lies in x-y; a plate's in x-z, turned up to face the viewer.
        return p.Select(v => new Vector2(v.X, -v.Y)).ToArray();
    }

    /// <summary>A bar in a frame; the returned fill grows from the frame's left end by its x scale.</summary>
    private static Transform Bar(string name, Transform parent, Vector3 pos, float width, float height, Color fill)
    {
        var frame = Group(name + "Frame", parent, pos).transform;
        Box("Rim", frame, Vector3.Zero, new Vector3(width + 0.12f, height + 0.12f, 0.06f), Ink, false);
        Box("Empty", frame, new Vector3(0, 0, -0.03f), new Vector3(width, height, 0.05f), Color.White, false);
        // The pivot sits at the frame's left end and the fill is shifted right by half its width,
        // so scaling the pivot in x keeps the left edge fixed. With a width of 2.5 and a scale of
        // 0.25 the fill covers -1.25 to -0.625. The returned pivot starts at scale 1, a full bar.
        var bar = Group(name, frame, new Vector3(-width * 0.5f, 0, -0.06f)).transform;
        Box("Fill", bar, new Vector3(width * 0.5f, 0, 0), new Vector3(width, height, 0.05f), fill, false);
        return bar;
    }

    private static void BuildCarousel(Ctx c, Transform root)
    {
        var m = c.Menu;
        // Created first, filled piece by piece and attached to the page in the method's last line,
        // so the component does not join a live object with half its references missing.
        var select = new ScoopSelect { MenuRef = m, StartButton = m.StartButton };

        var tag = Group("NameTag", root, new Vector3(0, 2.85f, 0.4f)).transform;
        Box("Tag", tag, Vector3.Zero, new Vector3(4.6f, 0.95f, 0.1f), Color.White);
        select.ScoopNameTxt = Label("ScoopName", tag, new Vector3(0, 0, -0.1f), new Vector2(4.4f, 0.85f), 5.2f, Rose, null, "");
        var desc = Label("ScoopDescriptionTxt", root, new Vector3(0, 1.95f, 0.3f), new Vector2(7.4f, 0.8f), 2.8f, Ink, null, "");
        desc.fontStyle = FontStyle.Normal;
        desc.enableWordWrapping = true;
        select.ScoopDescriptionTxt = desc;

        // The turntable: every model stands on it, one shown at a time.
        var table = Group("ScoopsRoot", root, new Vector3(0, -0.55f, 0)).transform;
        select.ScoopsRoot = table.gameObject;
        // The index serves as the ScoopTypes value and as the slot in Scoops and ScoopsMats, so
        // the enum's values must run from 0 without gaps for the number of models. The arrays need
        // at least that many slots.
        for (int i = 0; i < ScoopArt.ModelCount; i++)
        {
            // Centred on the turntable's axis: the model's middle over the pedestal's.
            var holder = ScoopArt.DisplayModel((ScoopTypes)i, table);
            holder.SetActive(false);
            select.Scoops[i] = holder;
            // Keeps the model's normal material beside BlackMat, so that the two can be exchanged.
            // The lookup expects the renderer on the holder's first child; a display model with
            // another layout would fail here.
            select.ScoopsMats[i] = holder.transform.GetChild(0).GetComponent<MeshRenderer>()!.sharedMaterial;
        }
        Prim(PrimitiveType.Cylinder, "Turntable", root, new Vector3(0, -2.78f, 0), new Vector3(3.2f, 0.06f, 3.2f), Lilac);
        select.BlackMat = new Material(Color.FromHex("#1B1622")) { name = "locked scoop" };

        // The arrows either side.
        ReadOnlySpan<Vector2> tri = [new(-0.55f, 0f), new(0.4f, 0.62f), new(0.4f, -0.62f)];
        for (int i = 0; i < 2; i++)
        {
            float side = i == 0 ? -1f : 1f;
            // Their points stop short of the boards either side.
            var arrow = Group(i == 0 ? "ArrowLeft" : "ArrowRight", root, new Vector3(side * 2.6f, -0.35f, -0.4f)).transform;
            var flip = Group("Shape", arrow, Vector3.Zero).transform;
            // The triangle is drawn pointing left, and the right arrow is its mirror image. The
            // flip is on this inner group, so the negative scale does not reach the collider or
            // the swaying parent.
            flip.localScale = new Vector3(side < 0 ? 1f : -1f, 1f, 1f);
            Plate("Rim", flip, new Vector3(0.02f, 0, 0.06f), tri, 1.25f, Color.White);
            Plate("Arrow", flip, Vector3.Zero, tri, 1.0f, Lemon, 0.2f);
            // Has a collider but no TapSign, so what tells a tap on it apart is the name, taken
            // from ScoopSelect's constants. The box is larger than the drawn arrow and easier to
            // hit.
            var hit = new GameObject(i == 0 ? ScoopSelect.LeftArrowName : ScoopSelect.RightArrowName, arrow) { layer = LayerMallTouch };
            hit.AddComponent(new BoxCollider { size = new Vector3(1.6f, 1.8f, 0.6f) });
            arrow.gameObject.AddComponent(new LoopingTween { Kind = LoopKind.Sway, Amount = 6f, Period = 1.4f });
            select.ArrowButtons[i] = arrow.gameObject;
        }

        // The mastery board on the left.
        var mastery = Group("MasteryBoard", root, new Vector3(-5.15f, 0.15f, 0.2f)).transform;
        select.MasteryBoard = mastery.gameObject;
        Box("Back", mastery, Vector3.Zero, new Vector3(3.1f, 3.7f, 0.16f), Color.White);
        Box("Face", mastery, new Vector3(0, 0, -0.05f), new Vector3(2.9f, 3.5f, 0.16f), Cream);
        Box("Band", mastery, new Vector3(0, 1.35f, -0.14f), new Vector3(2.9f, 0.75f, 0.04f), Mint);
        Label("Caption", mastery, new Vector3(0.45f, 1.35f, -0.2f), new Vector2(1.9f, 0.6f), 3f, Ink, Labels.rowIds.MASTERY);
        select.LvTxt = Label("LvTxt", mastery, new Vector3(-0.95f, 1.35f, -0.2f), new Vector2(0.9f, 0.6f), 3.4f, Rose, null, "Lv1");
        var star = StarOutline();
        // Five stars 0.54 apart, centred on the board from -1.08 to 1.08. The gold and the grey
        // star of a pair share one position, so the selector has to show one of the two at a time.
        for (int i = 0; i < 5; i++)
        {
            var at = new Vector3(-1.08f + i * 0.54f, 0.6f, -0.16f);
            select.MasteryStarsActive[i] = Plate("MasteryStarActive" + i, mastery, at, star, 0.22f, Star, 0.08f);
            select.MasteryStarsInactive[i] = Plate("MasteryStarInactive" + i, mastery, at, star, 0.22f, Color.FromHex("#D8D0C8"), 0.08f);
        }
        // The width of 2.5 is also the basis of the marks below, which stand every 0.625, a
        // quarter of it. Changing the bar's width means changing their start and step too.
        select.MasteryBar = Bar("MasteryBar", mastery, new Vector3(0, -0.05f, -0.14f), 2.5f, 0.42f, Go);
        // Quarter marks over the bar: each level fills a quarter of it.
        for (int q = 1; q < 4; q++)
            Box("LevelMark", mastery, new Vector3(-1.25f + q * 0.625f, 0.26f, -0.2f), new Vector3(0.05f, 0.16f, 0.02f), Ink, false);
        var counter = Label("ProgressCounterTxt", mastery, new Vector3(0, -0.05f, -0.26f), new Vector2(2.3f, 0.38f), 2.3f, Ink, null, "0 / 100");
        select.ProgressCountersTxt = [counter];
        var toGo = Label("TilNextRewardTxt", mastery, new Vector3(0, -0.95f, -0.2f), new Vector2(2.7f, 1.1f), 2.3f, Ink, null, "");
        toGo.fontStyle = FontStyle.Normal;
        toGo.enableWordWrapping = true;
        select.TilNextRewardTxt = toGo;
        // Takes the same spot as TilNextRewardTxt, so the two are alternatives. Its words come
        // from the row, so the selector needs the object to switch and not the label.
        select.MaxText = Label("MaxText", mastery, new Vector3(0, -0.95f, -0.2f), new Vector2(2.7f, 0.9f), 5f, Rose, Labels.rowIds.MAX).gameObject;

        // The same place and size as the mastery board, and hidden at the start: in practice it
        // can stand in for the board without any other part moving.
        var practice = Group("PracticeText", root, new Vector3(-5.15f, 0.15f, 0.2f)).transform;
        Box("Back", practice, Vector3.Zero, new Vector3(3.1f, 3.7f, 0.16f), Color.White);
        Box("Face", practice, new Vector3(0, 0, -0.05f), new Vector3(2.9f, 3.5f, 0.16f), Cream);
        Box("Band", practice, new Vector3(0, 1.35f, -0.14f), new Vector3(2.9f, 0.75f, 0.04f), Mint);
        Label("Caption", practice, new Vector3(0, 1.35f, -0.2f), new Vector2(2.6f, 0.6f), 3.2f, Ink, Labels.rowIds.PRACTICE);
        var practiceText = Label("Text", practice, new Vector3(0, -0.3f, -0.2f), new Vector2(2.6f, 2.4f), 2.6f, Ink, Labels.rowIds.PRACTICEDESC);
        practiceText.fontStyle = FontStyle.Normal;
        practiceText.enableWordWrapping = true;
        practice.gameObject.SetActive(false);
        select.PracticeText = practice.gameObject;

        // The cleared stamp, askew over the turntable.
        var cleared = Group("ClearedImage", root, new Vector3(-2.15f, 1.25f, -0.6f)).transform;
        cleared.localRotation = Mathq.Euler(0, 0, 14f);
        Box("Stamp", cleared, Vector3.Zero, new Vector3(2.1f, 0.7f, 0.05f), Rose, false);
        Box("Inner", cleared, new Vector3(0, 0, -0.03f), new Vector3(1.95f, 0.55f, 0.03f), Color.FromHex("#FFF1F4"), false);
        Label("Text", cleared, new Vector3(0, 0, -0.08f), new Vector2(1.85f, 0.5f), 3f, Rose, Labels.rowIds.CLEARED);
        cleared.gameObject.SetActive(false);
        select.ClearedImage = cleared.gameObject;

        // The stats board on the right.
        var stats = Group("StatsBoard", root, new Vector3(5.15f, 0.15f, 0.2f)).transform;
        Box("Back", stats, Vector3.Zero, new Vector3(3.1f, 3.7f, 0.16f), Color.White);
        Box("Face", stats, new Vector3(0, 0, -0.05f), new Vector3(2.9f, 3.5f, 0.16f), Cream);
        Labels.rowIds[] captions = [Labels.rowIds.SCOOPSTAT1, Labels.rowIds.SCOOPSTAT2, Labels.rowIds.SCOOPSTAT3];
        Color[] fills = [Color.FromHex("#FF8A80"), Color.FromHex("#81D4FA"), Color.FromHex("#CE93D8")];
        for (int i = 0; i < 3; i++)
        {
            // Captions stand at 1.2, 0.08 and -1.04, each with its bar 0.48 lower. The last bar
            // ends at -1.67, just inside the board's face, which reaches -1.75, so a fourth row
            // would need a closer step. The captions and fills arrays are matched to StatBars by
            // this index.
            float y = 1.2f - i * 1.12f;
            var cap = Label("StatCaption" + i, stats, new Vector3(0, y, -0.2f), new Vector2(2.6f, 0.5f), 2.6f, Ink, captions[i]);
            cap.alignment = TextAnchor.MiddleLeft;
            select.StatBars[i] = Bar("StatBar" + i, stats, new Vector3(0, y - 0.48f, -0.14f), 2.5f, 0.3f, fills[i]);
        }
        // Attached last, with its references set, and before BuildScoopChoice hides the page.
        root.gameObject.AddComponent(select);
    }

    // The shop counter ----------------------------------------------------------------------------------

    private static void BuildShopCounter(Ctx c)
    {
        var m = c.Menu;
        var area = Group("ShopCorner", c.Root, new Vector3(15f, 0, -11f)).transform;
        c.StoreParts.Add(area.gameObject);
        // The counter's top is at -2.5, so the centre is -5.25 and the height 5.5. The white slab
        // laid over it is a little wider and deeper and covers the edge.
        Box("Counter", area, new Vector3(0, (FloorY - 2.5f) * 0.5f, -1.5f), new Vector3(9f, -2.5f - FloorY, 2.4f), Wood);
        Box("CounterTop", area, new Vector3(0, -2.4f, -1.5f), new Vector3(9.4f, 0.25f, 2.8f), Color.White);

        var root = Group("MenuShop", c.Root, new Vector3(15f, 0, -11f)).transform;
        m.MenuShop = root.gameObject;
        var header = Group("ShopHeader", root, new Vector3(0, 4.1f, 0.5f)).transform;
        Box("Back", header, Vector3.Zero, new Vector3(6f, 1.4f, 0.2f), Color.White);
        Box("Face", header, new Vector3(0, 0, -0.06f), new Vector3(5.7f, 1.15f, 0.2f), Pink);
        Label("Text", header, new Vector3(0, 0, -0.2f), new Vector2(5.5f, 1.1f), 7f, Ink, Labels.rowIds.SHOP);
        // The sign hangs from the ceiling on two cords and turns a little in the air.
        for (int side = -1; side <= 1; side += 2)
        {
            // The ceiling is 0.4 thick and centred at ShopTop, so ShopTop - 0.2 is its underside.
            // The hook is a child of the page and not of the header, so it holds still while the
            // header sways and disappears together with the page.
            var hook = RopeArt.Hook(side < 0 ? "ShopSignHookL" : "ShopSignHookR", root, new Vector3(side * 2.4f, ShopTop - 0.2f, 0.5f), false);
            RopeArt.Hang(side < 0 ? "ShopSignCordL" : "ShopSignCordR", header, new Vector3(side * 2.4f, 0.7f, 0f), hook, 0.09f);
        }
        header.gameObject.AddComponent(new LoopingTween { Kind = LoopKind.Sway, Amount = 1.5f, Period = 4f });
        var powerups = Sign(c, "PowerupsSign", root, new Vector3(-2.5f, -1.6f, -3f), new Vector2(3.4f, 1.1f), Mint, Labels.rowIds.POWERUPS, nameof(Menu.ClickShopPowerups), 4.2f);
        ShopShelfArt.Badge(powerups, new Vector2(3.4f, 1.1f), NotificationIcon.NotificationTypes.NewPowerUp);
        var buyScoop = Sign(c, "BuyScoopSign", root, new Vector3(2.5f, -1.6f, -3f), new Vector2(3.4f, 1.1f), Lemon, Labels.rowIds.BUYSCOOP, nameof(Menu.ClickShopScoopUnlock), 3.6f);
        // This badge answers to new scoops and the one beside it to new power-ups, while the shop
        // signs on the main board and at the results ask for either through Any.
        ShopShelfArt.Badge(buyScoop, new Vector2(3.4f, 1.1f), NotificationIcon.NotificationTypes.NewScoop);
        // The next present's price on a tag hanging from the sign.
        var priceTag = Group("ScoopPriceTag", buyScoop.transform, new Vector3(1.1f, -0.85f, -0.12f)).transform;
        // The tag hangs from the sign's root and not from its face, so it keeps its shape when a
        // tap squashes the board.
        Box("Card", priceTag, Vector3.Zero, new Vector3(1.3f, 0.5f, 0.04f), Color.White);
        // The quarter turn about x lays the cylinder's axis along z, so its round face looks at
        // the viewer instead of at the ceiling.
        Prim(PrimitiveType.Cylinder, "Coin", priceTag, new Vector3(-0.38f, 0, -0.04f), new Vector3(0.3f, 0.03f, 0.3f), Color.FromHex("#FFD54A")).transform.localRotation = Mathq.Euler(90f, 0, 0);
        var priceText = Label("ScoopPriceTxt", priceTag, new Vector3(0.17f, 0, -0.05f), new Vector2(0.8f, 0.42f), 2.6f, Ink, null, "200");
        priceTag.gameObject.AddComponent(new GetScoopPrice { MenuRef = m, ScoopPriceTxt = priceText });
        root.gameObject.SetActive(false);

        // The present that sells the next scoop, on the counter.
        var present = Group("MenuPresent", c.Root, new Vector3(17.5f, -1.6f, -12.5f)).transform;
        m.MenuPresent = present.gameObject;
        var box = Group("ScoopPresent", present, Vector3.Zero).transform;
        var (presentModel, presentAnimator) = ScoopUnlockerArt.Present(box);
        m.ScoopPresent = box.gameObject;
        // The label returned here is used again a few lines down, where its parent, the whole
        // price tag, is handed to the unlocker. The tag has to exist before that call.
        m.ScoopCostTxt = ShopShelfArt.PresentPriceTag(box);
        m.ScoopUnlocker = Group("ScoopUnlocker", c.Root, new Vector3(17.5f, -1.6f, -12.5f));
        // Hidden before ScoopUnlockerArt fills it, so what is added there lands on an inactive
        // object. It stands exactly where the present does and works with the present's own model
        // and animator, which is why the present is built first.
        m.ScoopUnlocker.SetActive(false);
        ScoopUnlockerArt.Build(m, m.ScoopUnlocker, presentModel, presentAnimator, m.ScoopCostTxt.transform.parent!.gameObject);
        present.gameObject.SetActive(false);

        // At the present's x but 0.9 nearer to the viewer, so it shows in front of the place on
        // the counter. It is separate from MenuPresent and can be visible while that is hidden.
        m.SoldOutSign = Group("SoldOutSign", c.Root, new Vector3(17.5f, -0.2f, -13.4f));
        Box("Board", m.SoldOutSign.transform, Vector3.Zero, new Vector3(3f, 0.9f, 0.15f), Color.FromHex("#D94F70"));
        Label("Text", m.SoldOutSign.transform, new Vector3(0, 0, -0.1f), new Vector2(2.8f, 0.8f), 4.5f, Color.White, Labels.rowIds.SOLDOUTSIGN);
        m.SoldOutSign.SetActive(false);

        // The coins on a little board hanging over the TV's corner.
        var money = Group("MainShopMoneyCounter", c.Root, new Vector3(20.2f, 3.9f, -12.6f)).transform;
        Box("Board", money, new Vector3(0.1f, 0, 0.1f), new Vector3(3.6f, 1.2f, 0.12f), Color.White);
        Box("Rim", money, new Vector3(0.1f, 0, 0.14f), new Vector3(3.8f, 1.4f, 0.08f), Lemon);
        Prim(PrimitiveType.Cylinder, "Coin", money, new Vector3(-1.1f, 0, -0.05f), new Vector3(0.8f, 0.08f, 0.8f), Color.FromHex("#FFD54A")).transform.localRotation = Mathq.Euler(90f, 0, 0);
        var cash = Label("Cash", money, new Vector3(0.5f, 0, -0.1f), new Vector2(2.2f, 0.9f), 6f, Ink, null, "0");
        money.gameObject.AddComponent(new CashLabel { Label = cash });
        // Hidden once the label is complete. CashLabel starts from a value that differs from a
        // normal coin count, so the first update after the board appears writes the number.
        money.gameObject.SetActive(false);
        m.MainShopMoneyCounter = money.gameObject;

        // The shop keeper behind the counter in the shelf view: the same figure that dances in the shop.
        var alice = Group("ShopAlice", c.Root, new Vector3(18.3f, -1.9f, -10.5f)).transform;
        alice.localRotation = Mathq.Euler(0, 28f, 0);
        alice.localScale = new Vector3(0.7f);
        // The figure is built twice, here and for DancingAlice below, so each has an animator of
        // its own and a pose set on one does not affect the other.
        m.ShopAliceAnimator = ShopKeeperFigure.Build(alice.gameObject);
        alice.gameObject.SetActive(false);
        m.ShopAlice = alice.gameObject;
        var dancing = Group("DancingAlice", c.Root, new Vector3(10.4f, -2.2f, -10.6f)).transform;
        // Her own door at the back of the shop, and the spot behind it where she waits.
        // Beside the shelves, where the shop view sees it; away in play, where it would stand at the corner of the field.
        var doorway = Group("AliceDoorway", c.Root, Vector3.Zero).transform;
        c.StoreParts.Add(doorway.gameObject);
        // The pivot is the door's left edge at its foot: the panel is 2.8 wide and centred 1.4 to
        // the right, so turning the group opens the door. The frame is a separate group and stays
        // in place.
        var doorHinge = Group("AliceDoor", doorway, new Vector3(7.4f, -2.2f, -8.4f)).transform;
        Box("Panel", doorHinge, new Vector3(1.4f, 2.6f, 0), new Vector3(2.8f, 5.2f, 0.2f), Color.FromHex("#A1887F"));
        Prim(PrimitiveType.Sphere, "DoorKnob", doorHinge, new Vector3(2.4f, 2.5f, -0.15f), new Vector3(0.3f), Lemon);
        var frame = Group("AliceDoorFrame", doorway, new Vector3(7.4f, -2.2f, -8.3f)).transform;
        Box("JambL", frame, new Vector3(-0.15f, 2.7f, 0), new Vector3(0.3f, 5.6f, 0.4f), Color.White);
        Box("JambR", frame, new Vector3(2.95f, 2.7f, 0), new Vector3(0.3f, 5.6f, 0.4f), Color.White);
        Box("Lintel", frame, new Vector3(1.4f, 5.35f, 0), new Vector3(3.4f, 0.3f, 0.4f), Color.White);
        var behind = Group("AliceStartPoint", c.Root, new Vector3(8.8f, -2.2f, -6.2f));
        var animator = ShopKeeperFigure.Build(dancing.gameObject);
        // The waiting spot lies at x 8.8, the middle of the door, and 2.2 units behind its plane.
        // Moving the door means moving this point too, or she would no longer come out through the
        // opening.
        dancing.gameObject.AddComponent(new Alice { AliceAnim = animator, ShopDoor = doorHinge.gameObject, StartPoint = behind });
        dancing.gameObject.SetActive(false);
        m.DancingAlice = dancing.gameObject;
    }

    // The TV corner -------------------------------------------------------------------------------------

    /// <summary>The TV prompt's plate, and the room its words leave at either end.</summary>
    public static readonly Vector2 TVPromptPlate = new(6.6f, 0.8f);
    /// <summary>
    /// Taken off both ends of the plate for the prompt's text: 6.6 - 2 * 0.24 leaves a label 6.12
    /// wide.
    /// </summary>
    public const float TVPromptRoom = 0.24f;

    /// <summary>
    /// Builds the TV in the shop and, far from it, the little studio it films. The studio camera
    /// draws into a render texture and the screen shows that texture, so the picture is a live
    /// scene. The layers set at the end separate the two views.
    /// </summary>
    private static void BuildTV(Ctx c)
    {
        var m = c.Menu;
        var area = Group("TVCorner", c.Root, new Vector3(22.5f, 0, -10f)).transform;
        c.StoreParts.Add(area.gameObject);
        Box("Stand", area, new Vector3(0, (FloorY - 3f) * 0.5f, 0.5f), new Vector3(6f, -3f - FloorY, 3f), DarkWood);
        var tv = Group("TV", area, new Vector3(0, 0, 0.5f)).transform;
        Box("Cabinet", tv, Vector3.Zero, new Vector3(6.4f, 5.2f, 3.4f), Color.FromHex("#C98E5B"));
        Box("Bezel", tv, new Vector3(-0.6f, 0, -1.72f), new Vector3(4.6f, 4f, 0.1f), Color.FromHex("#5D4037"));
        // The link between the two halves of this method: it is the texture on the screen's
        // material here and the target of the studio camera further down.
        var rt = new RenderTexture(256, 192) { name = "TV picture" };
        var screen = Shapes.Create(PrimitiveType.Quad, "TVScreen", Color.White, tv);
        screen.transform.localPosition = new Vector3(-0.6f, 0, -1.8f);
        screen.transform.localScale = new Vector3(4.2f, 3.5f, 1f);
        var sm = screen.GetComponent<MeshRenderer>()!.material;
        sm.mainTexture = rt;
        // Unlit, so the picture shows the texture's own brightness and is not shaded a second time
        // by the shop's lights.
        sm.unlit = true;
        var snow = Shapes.Create(PrimitiveType.Quad, "TVStatic", Color.White, tv);
        // 0.02 in front of the screen. In the same plane the two quads would flicker through each
        // other.
        snow.transform.localPosition = new Vector3(-0.6f, 0, -1.82f);
        snow.transform.localScale = new Vector3(4.2f, 3.5f, 1f);
        var snowMat = snow.GetComponent<MeshRenderer>()!.material;
        snowMat.mainTexture = TextureArt.Noise(64, 48, Color.FromHex("#EEEEEE"), Color.FromHex("#666666"), 32, 5);
        snowMat.unlit = true;
        // A faint veil of static over the picture, which flashes up on every change of channel.
        snowMat.color = new Color(0.85f, 0.9f, 1f, 0.14f);
        // The flash colour is nearly opaque, 0.95 against the resting veil's 0.14, so it covers
        // the picture while the channel changes.
        snow.AddComponent(new OldTV { ChangeChannelColor = new Color(1f, 1f, 1f, 0.95f) });
        m.TVStatic = snow;
        // The knob turns a notch for every channel.
        var knob = Group("Knob", tv, new Vector3(2.3f, 0.8f, -1.8f)).transform;
        Prim(PrimitiveType.Cylinder, "KnobBody", knob, Vector3.Zero, new Vector3(1f, 0.2f, 1f), Lemon).transform.localRotation = Mathq.Euler(90f, 0, 0);
        Box("KnobMark", knob, new Vector3(0, 0.3f, -0.2f), new Vector3(0.15f, 0.45f, 0.1f), Ink);
        m.Knob = knob.gameObject;
        m.KnobHighlight = knob.gameObject.AddComponent<Highlighter>();
        var knobHit = new GameObject(Menu.KnobColliderName, knob) { layer = LayerMallTouch };
        // Larger than the knob itself, which is 1 across, to make it easy to hit. It reaches 0.5
        // further forward than the shortcut box over the whole TV, so a ray from the front meets
        // the knob first when both are active.
        knobHit.AddComponent(new BoxCollider { size = new Vector3(1.6f, 1.6f, 1f) });
        Prim(PrimitiveType.Cylinder, "Dial", tv, new Vector3(2.3f, -1f, -1.75f), new Vector3(0.6f, 0.1f, 0.6f), Color.FromHex("#E0E0E0")).transform.localRotation = Mathq.Euler(90f, 0, 0);
        Box("AntennaL", tv, new Vector3(-1f, 3.6f, 0), new Vector3(0.1f, 2.5f, 0.1f), Ink).transform.localRotation = Mathq.Euler(0, 0, 25f);
        Box("AntennaR", tv, new Vector3(1f, 3.6f, 0), new Vector3(0.1f, 2.5f, 0.1f), Ink).transform.localRotation = Mathq.Euler(0, 0, -25f);

        // Tapping the TV from the shop walks over to it.
        var shortcut = new GameObject(Menu.TVShortcutColliderName, tv) { layer = LayerMallTouch };
        shortcut.AddComponent(new BoxCollider { size = new Vector3(6.4f, 5.2f, 3.6f) });
        // Starts switched off, for the Menu to enable. It covers the whole cabinet, so leaving it
        // on would make the entire TV a tap target.
        shortcut.SetActive(false);
        m.TVShortcutCollider = shortcut;

        // Across the TV's foot, as wide as the TV, high enough to stay clear of the back button in any window shape.
        var prompt = Group("TVTapPrompt", c.Root, new Vector3(22.5f, -2.2f, -12.4f)).transform;
        Box("Back", prompt, Vector3.Zero, new Vector3(TVPromptPlate.X, TVPromptPlate.Y, 0.08f), Color.White);
        // The invitation to change channel wobbles, as the TV's own lettering does, on one line in every
        // language, shrunk where it is long so the plate keeps room at its ends.
        var promptText = Label("Text", prompt, new Vector3(0, 0, -0.06f), new Vector2(TVPromptPlate.X - 2f * TVPromptRoom, 0.7f), 3f, Ink, Labels.rowIds.TVCHANNEL);
        promptText.enableWordWrapping = false;
        promptText.gameObject.AddComponent(new WIggleText { AnimTime = 0.35f, TextRef = promptText });
        prompt.gameObject.AddComponent(new LoopingTween { Kind = LoopKind.Bob, Amount = 0.2f, Period = 1.6f });
        prompt.gameObject.SetActive(false);
        m.TVTapPrompt = prompt.gameObject;

        // The studio the TV films, far under the mall: five channels stacked five units apart.
        var studio = Group("TVStudio", c.Root, new Vector3(0, -80f, 60f)).transform;
        // The studio goes with the scenery, so its camera and channels are switched off along with
        // the shop.
        c.StoreParts.Add(studio.gameObject);
        var tvCam = Group("TVCam", studio, Vector3.Zero);
        var cam = tvCam.AddComponent<Camera>();
        cam.fieldOfView = 40f;
        cam.targetTexture = rt;
        cam.backgroundColor = Color.FromHex("#1A237E");
        cam.farClipPlane = 12f;
        m.TVCam = tvCam;
        screen.AddComponent(new FilmWhileSeen { FilmCamera = cam });
        // Slot i of TVChannels is the set at height 5 * i, up to 20 for the last, so a camera
        // raised to 5 * i is level with it. The last two channels share one builder with different
        // colours and flag. Channel 0 alone starts active, level with the camera's starting place.
        for (int i = 0; i < 5; i++)
        {
            var ch = Group($"Channel{i}", studio, new Vector3(0, i * 5f, 0)).transform;
            switch (i)
            {
                case 0: TVStudio.BuildInterview(ch); break;
                case 1: TVStudio.BuildBirdWatching(ch); break;
                case 2: TVStudio.BuildCredits(ch); break;
                case 3: TVStudio.BuildHoppers(ch, Color.FromHex("#B9FBC0"), Leaf, false); break;
                default: TVStudio.BuildHoppers(ch, Color.FromHex("#2B2B5E"), Color.FromHex("#6A4C93"), true); break;
            }
            m.TVChannels[i] = ch.gameObject;
            ch.gameObject.SetActive(i == 0);
        }
        // The TV's camera films its studio alone, and the main camera never looks there.
        SetLayer(studio, LayerTVStudio);
        cam.cullingMask = 1 << LayerTVStudio;
        // Clears one bit and leaves the rest of the main camera's mask alone. CamCamera is read
        // while the Menu is still inactive, so it has to be usable as soon as Cam has been set.
        c.Menu.CamCamera.cullingMask &= ~(1 << LayerTVStudio);
    }

    // The tips board ------------------------------------------------------------------------------------

    private static readonly Labels.rowIds[] TipTitles =
    [
        Labels.rowIds.TUT_CARD_1A, Labels.rowIds.TUT_CARD_2A, Labels.rowIds.TUT_CARD_3A,
        Labels.rowIds.TUT_CARD_4A, Labels.rowIds.TUT_CARD_5A, Labels.rowIds.TUT_CARD_6A,
    ];

    /// <summary>
    /// Row i belongs to TipTitles[i]. BuildTips walks six rows of three with fixed bounds, so a
    /// missing entry would throw while the mall is built, and an extra one would not be shown.
    /// </summary>
    private static readonly Labels.rowIds[][] TipLines =
    [
        [Labels.rowIds.TUT_CARD_1B, Labels.rowIds.TUT_CARD_1C, Labels.rowIds.TUT_CARD_1D],
        [Labels.rowIds.TUT_CARD_2B, Labels.rowIds.TUT_CARD_2C, Labels.rowIds.TUT_CARD_2D],
        [Labels.rowIds.TUT_CARD_3B, Labels.rowIds.TUT_CARD_3C, Labels.rowIds.TUT_CARD_3D],
        [Labels.rowIds.TUT_CARD_4B, Labels.rowIds.TUT_CARD_4C, Labels.rowIds.TUT_CARD_4D],
        [Labels.rowIds.TUT_CARD_5B, Labels.rowIds.TUT_CARD_5C, Labels.rowIds.TUT_CARD_5D],
        [Labels.rowIds.TUT_CARD_6B, Labels.rowIds.TUT_CARD_6C, Labels.rowIds.TUT_CARD_6D],
    ];

    private static void BuildTips(Ctx c)
    {
        var m = c.Menu;
        var area = Group("TipsCorner", c.Root, new Vector3(-17f, 0, 9f)).transform;
        c.StoreParts.Add(area.gameObject);
        Box("Board", area, new Vector3(0, 1.2f, 0.4f), new Vector3(11f, 8f, 0.3f), Color.FromHex("#6D9F71"));
        Box("Frame", area, new Vector3(0, 1.2f, 0.55f), new Vector3(11.6f, 8.6f, 0.2f), DarkWood);
        Post(area, new Vector3(-4.8f, FloorY, 0.6f), 5f, DarkWood);
        Post(area, new Vector3(4.8f, FloorY, 0.6f), 5f, DarkWood);

        var root = Group("MenuTips", c.Root, new Vector3(-17f, 0, 8.9f)).transform;
        m.MenuTips = root.gameObject;
        Label("Header", root, new Vector3(0, 4.3f, 0), new Vector2(10f, 1.2f), 7.5f, Color.White, Labels.rowIds.TIPS);
        for (int i = 0; i < 6; i++)
        {
            // Fills two columns row by row: tip 0 goes top left at y 2.5, tip 1 beside it, and tip
            // 5 bottom right at y -1. The index is also the argument of the tap, so it must match
            // the order of TipCards.
            int col = i % 2, row = i / 2;
            Sign(c, $"TipButton{i}", root, new Vector3(col == 0 ? -2.6f : 2.6f, 2.5f - row * 1.75f, 0), new Vector2(4.8f, 1.3f),
                i % 2 == 0 ? Lemon : Cream, TipTitles[i], nameof(Menu.ClickTipButton), 4.2f, i);
        }
        root.gameObject.SetActive(false);

        // One card per tip, shown in front of the board.
        m.TipCards = new GameObject[6];
        // The six cards lie on the same spot, in front of the board and its buttons, and start
        // hidden, so one should be shown at a time.
        for (int i = 0; i < 6; i++)
        {
            var card = Group($"TipCard{i}", c.Root, new Vector3(-17f, 1.3f, 8.2f)).transform;
            Box("Paper", card, Vector3.Zero, new Vector3(9f, 6.6f, 0.1f), Cream);
            Box("Band", card, new Vector3(0, 2.6f, -0.06f), new Vector3(9f, 1.3f, 0.05f), Lemon);
            Label("Title", card, new Vector3(0, 2.6f, -0.12f), new Vector2(8.6f, 1.2f), 6f, Ink, TipTitles[i]);
            for (int k = 0; k < 3; k++)
            {
                var line = Label($"Line{k}", card, new Vector3(0, 1f - k * 1.5f, -0.12f), new Vector2(8.4f, 1.4f), 3.6f, Ink, TipLines[i][k]);
                line.fontStyle = FontStyle.Normal;
            }
            // The hand's lesson starts from its own card; the shared start sign serves the intro's two lessons.
            if (i == 1)
                Sign(c, "CardStartButton", card, new Vector3(0, -4.2f, -0.2f), new Vector2(3.6f, 1.2f), Go, Labels.rowIds.START, nameof(Menu.ClickStartButton), 7f);
            card.gameObject.SetActive(false);
            m.TipCards[i] = card.gameObject;
        }
        // Ends up at the same place as the second card's own start sign: the card's y of 1.3 less
        // 4.2 is -2.9, and its z of 8.2 less 0.2 is 8. The two should not be visible together.
        m.TipStartButton = Sign(c, "TipStartButton", c.Root, new Vector3(-17f, -2.9f, 8f), new Vector2(3.6f, 1.2f), Go, Labels.rowIds.START, nameof(Menu.ClickStartButton), 7f);
        m.TipStartButton.SetActive(false);
    }

    // Options, results ----------------------------------------------------------------------------------

    private static void BuildResults(Ctx c)
    {
        var m = c.Menu;
        var root = Group("MenuEnd", c.Root, new Vector3(0f, 2.5f, -14.5f)).transform;
        // CamEnd looks down from y 8 to -1.5 over 25 units, an angle of about 21 degrees. The 20
        // degree tilt turns the board almost square to that view.
        root.localRotation = Mathq.Euler(20f, 0, 0);
        root.gameObject.SetActive(false);
        m.MenuEnd = root.gameObject;

        // Hung from the mall's root and not from MenuEnd, like the shop sign below it, so the two
        // can be shown separately from the results board. The extra 12 degrees turn them in from
        // the side.
        m.ReplaySign = Sign(c, "ReplaySign", c.Root, new Vector3(6.2f, 3.6f, -14.8f), new Vector2(3.4f, 1.2f), Go, Labels.rowIds.PLAY2, nameof(Menu.ReplayClassic), 5.5f);
        m.ReplaySign.transform.localRotation = Mathq.Euler(20f, 12f, 0);
        m.ReplaySign.SetActive(false);
        m.ShopSign = Sign(c, "ShopSign", c.Root, new Vector3(6.2f, 2.0f, -14.8f), new Vector2(3.4f, 1.2f), Pink, Labels.rowIds.SHOP, nameof(Menu.ClickShop), 5.5f);
        ShopShelfArt.Badge(m.ShopSign, new Vector2(3.4f, 1.2f), NotificationIcon.NotificationTypes.Any);
        m.ShopSign.transform.localRotation = Mathq.Euler(20f, 12f, 0);
        m.ShopSign.SetActive(false);
    }

    // The glass and the break room ----------------------------------------------------------------------

    private static void BuildGlass(Ctx c, PlayField.Refs field)
    {
        var m = c.Menu;
        var glass = Group("Glass", c.Root, new Vector3(0, -2f, -9.6f)).transform;
        // Alpha 0.16 leaves the field visible behind it. The pane and its shine cast no shadows,
        // which would otherwise darken the field as if the glass were solid.
        Box("Pane", glass, Vector3.Zero, new Vector3(19f, 12f, 0.1f), new Color(0.8f, 0.93f, 1f, 0.16f), false);
        Box("Shine", glass, new Vector3(-5f, 1.5f, -0.06f), new Vector3(1.2f, 9f, 0.02f), new Color(1f, 1f, 1f, 0.22f), false).transform.localRotation = Mathq.Euler(0, 0, -20f);
        Box("FrameB", glass, new Vector3(0, -6.1f, 0), new Vector3(19.4f, 0.4f, 0.4f), Color.White);
        m.Glass = glass.gameObject;
        // Built at the same centre as the whole pane, so exchanging one for the other leaves the
        // glass where it was. The floor height is passed in as well, since the pieces are made in
        // the mall's frame.
        var broken = BrokenGlassArt.Build(c.Root, new Vector3(0, -2f, -9.6f), FloorY).transform;
        m.BrokedGlass = broken.gameObject;
        // The blast gets the very objects the Menu holds, so both act on the same state: a pane
        // hidden by one is hidden for the other.
        field.Blast.Glass = m.Glass;
        field.Blast.BrokedGlass = m.BrokedGlass;
    }

    private static void BuildBreakRoom(Ctx c, PlayField.Refs field)
    {
        var m = c.Menu;
        // Filled by the break scene: its floor is this object's y, the break camera stands 9 in front of it.
        // Part of the shop: it shows with the shop for a break and is out of the field's view in play.
        m.BreakRoom = Group("BreakRoom", m.ShopMesh.transform, new Vector3(44f, FloorY, 0f));
        // The shift meter sits above the play field in the play camera's frame; the shift clock fills it.
        var hud = field.CamGame.transform.Find("Hud") ?? field.CamGame.transform;
        // Placed 14 units along the play camera's z axis and 5.6 up, so it keeps its place in the
        // picture as that pose moves. Without a child named "Hud" it hangs on the pose itself. It
        // starts hidden.
        m.BreakTimeMeter = Group("BreakTimeMeter", hud, new Vector3(0f, 5.6f, 14f));
        m.BreakTimeMeter.SetActive(false);
    }
}

/// <summary>Shows the player's coins on the shop's counter.</summary>
public sealed class CashLabel : Behaviour
{
    public SdfText Label = null!;
    /// <summary>
    /// The value now on the label. int.MinValue is no normal coin count, so the first Update writes
    /// the text even when the player has 0 coins.
    /// </summary>
    private int _shown = int.MinValue;

    protected override void Update()
    {
        // Runs each frame but goes on just when the total has changed, so no new string is made
        // and the label is not set again while the count stands still.
        if (_shown == Globals.totalCash) return;
        _shown = Globals.totalCash;
        // The invariant culture keeps the text the same whatever region the device is set to.
        Label.text = _shown.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
