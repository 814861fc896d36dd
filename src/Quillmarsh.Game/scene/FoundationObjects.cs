/*
 * Builds scene objects in code and hands back references to the ones other code drives. Build
 * makes one Refs and one Art, then runs four helpers: camera effects, title, games-service canvas
 * and save notice. The first three store what they make in Refs, while the save notice stays out
 * of it and works through its own component. Most captions are created empty and get their words
 * from a localisation component added beside them. The sign-in button and the achievements panel
 * share one ManualLocalizationManager, so the order of its rows matters to both.
 */
using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// The main scene's shared presentation: the screen effects, confetti and Japanese fonts on the main
/// camera, the title prompt, and the canvas with the games-service button and the achievements panel.
/// </summary>
public static class FoundationObjects
{
    /// <summary>
    /// The null! fields are filled in by the Build helpers, so an instance is complete only once
    /// Build has returned.
    /// </summary>
    public sealed class Refs
    {
        public Fader Fader = null!;
        public VignetteModifier Vignette = null!;
        public AmbientColorChanger Ambient = null!;
        public ConfettiMaker Confetti = null!;
        public JFontHolder Fonts = null!;
        /// <summary>The title's tap prompt, a localised label.</summary>
        public GameObject TitleCanvas = null!;
        public SdfTextUI TapPrompt = null!;
        /// <summary>The sign-in button and the achievements icon; hidden until a menu shows them.</summary>
        public GameObject GamesServiceGroup = null!;
        public GamesServiceButton SignIn = null!;
        public Button SignInButton = null!;
        public Button AchievementsIcon = null!;
        public AchievementsPanel Achievements = null!;
    }

    /// <summary>
    /// Position in the row list of BuildServiceCanvas, not a row id: 0 is SERVICE_CLOSE because
    /// that row is listed first. Reordering the rows without changing these constants puts the
    /// wrong word on the close button or the title.
    /// </summary>
    public const int CloseText = 0;
    public const int AchievementsText = 1;

    private static readonly Color Ink = Color.FromHex("#2B2B33");
    private static readonly Color Paper = new(1f, 0.98f, 0.94f, 1f);
    private static readonly Color ButtonFace = Color.FromHex("#FFE082");

    /// <summary>
    /// Each call adds a fresh set of components to the camera and new canvases, so call it once per
    /// camera.
    /// </summary>
    public static Refs Build(GameObject camera)
    {
        var refs = new Refs();
        var art = new Art();
        BuildCameraEffects(camera, refs);
        BuildTitle(refs, art);
        BuildServiceCanvas(refs, art);
        BuildSaveNotice(art);
        return refs;
    }

    private static void BuildCameraEffects(GameObject camera, Refs refs)
    {
        var flash = new GameObject("FadeObj", camera.transform);
        var fill = flash.AddComponent<ScreenOverlay>();
        fill.kind = OverlayKind.Fill;
        fill.aboveUI = true;
        fill.order = 100;
        // Starts inactive, so the full-screen fill isn't drawn until this object is switched on.
        flash.SetActive(false);
        // FadeObj is set in the initialiser, before AddComponent, so the engine can't call into
        // the fader while it is still null. The other components built this way gain the same.
        refs.Fader = camera.AddComponent(new Fader { FadeObj = flash });
        refs.Fader.PrepareFlash();

        var vignetteGo = new GameObject("Vignette", camera.transform);
        var vignette = vignetteGo.AddComponent<ScreenOverlay>();
        vignette.kind = OverlayKind.Vignette;
        vignette.color = new Color(0.1f, 0.06f, 0.16f, 0.22f);
        refs.Vignette = camera.AddComponent(new VignetteModifier { Vignette = vignette });

        refs.Ambient = camera.AddComponent<AmbientColorChanger>();

        // The threshold and the spares below belong together: 1.5 s of fall at 0.04 s a piece is
        // 37.5 pieces, which 40 covers. A smaller threshold needs more spares.
        refs.Confetti = camera.AddComponent(new ConfettiMaker { ConfettiPrefab = ConfettiPiece(), MakeConfettiThreshold = 0.04f });
        // Added switched off, so no confetti falls until other code enables the component.
        refs.Confetti.enabled = false;
        // As many as fall at once: a piece every 0.04 s, each in view for up to 1.5 s.
        refs.Confetti.MakeSpares(40);

        refs.Fonts = camera.AddComponent<JFontHolder>();
    }

    /// <summary>A small card, unlit so its colour stays pure, seen from both sides as it tumbles.</summary>
    private static Template ConfettiPiece() => new("Confetti", parent =>
    {
        var go = Shapes.Create(PrimitiveType.Cube, "Confetti", Color.White, parent);
        // A tenth as deep as it is high (0.004 against 0.04), so the cube passes for a card yet
        // still has a front and a back face.
        go.transform.localScale = new Vector3(0.06f, 0.04f, 0.004f);
        var r = go.GetComponent<MeshRenderer>()!;
        r.castShadows = false;
        r.sharedMaterial.unlit = true;
        go.AddComponent<Confetti>();
        return go;
    });

    private static void BuildTitle(Refs refs, Art art)
    {
        var canvas = UI.CreateCanvas("TitleCanvas", 5);
        var plate = UI.CreateImage("TapPromptPlate", canvas.transform, new Vector2(0.5f, 0f), new Vector2(360, 96), new Vector2(0, 48),
            art.Rounded, new Color(0.16f, 0.14f, 0.2f, 0.72f));
        plate.type = ImageType.Sliced;
        plate.raycastTarget = false;
        var prompt = UI.CreateLabel<SdfTextUI>("TapPrompt", plate.transform, new Vector2(0.5f, 0.5f), new Vector2(340, 90), "", 52f, Color.White);
        prompt.rectTransform.Stretch();
        // The label was created empty; its words come from the TAP row.
        prompt.gameObject.AddComponent(new GetLocalizedString { RowID = Labels.rowIds.TAP });
        prompt.gameObject.AddComponent<JFontChanger>();
        // The version, small in the corner of the title screen.
        var version = UI.CreateLabel<SdfTextUI>("VersionNumber", canvas.transform, new Vector2(1f, 0f), new Vector2(220, 36), "", 22f,
            new Color(1f, 1f, 1f, 0.7f), TextAnchor.LowerRight, new Vector2(-16, 12));
        version.raycastTarget = false;
        version.gameObject.AddComponent<SetVersionNumber>();
        refs.TitleCanvas = canvas.gameObject;
        refs.TapPrompt = prompt;
    }

    /// <summary>Said once, at the top of the screen, when progress can't be saved; hidden otherwise.</summary>
    private static void BuildSaveNotice(Art art)
    {
        var canvas = UI.CreateCanvas("NoticeCanvas", 30);
        // The plate is nearly as wide as a 4:3 window: a taller one shrinks it to fit across.
        canvas.minWidth = MallFraming.NarrowestCanvasWidth;
        var plate = UI.CreateImage("SaveFailedNotice", canvas.transform, new Vector2(0.5f, 1f), new Vector2(900, 80), new Vector2(0, -150),
            art.Rounded, new Color(0.45f, 0.1f, 0.12f, 0.85f));
        plate.type = ImageType.Sliced;
        plate.raycastTarget = false;
        var label = UI.CreateLabel<SdfTextUI>("SaveFailedText", plate.transform, new Vector2(0.5f, 0.5f), new Vector2(880, 76), "", 34f, Color.White);
        label.rectTransform.Stretch();
        label.gameObject.AddComponent(new GetLocalizedString { RowID = Labels.rowIds.SAVE_FAILED });
        label.gameObject.AddComponent<JFontChanger>();
        // The component sits on the canvas, not on the plate it controls, so switching the plate
        // off doesn't stop the component as well.
        canvas.gameObject.AddComponent(new SaveProblemNotice { Notice = plate.gameObject });
    }

    private static void BuildServiceCanvas(Refs refs, Art art)
    {
        var canvas = UI.CreateCanvas("OptionsCanvas", 20);
        // The button's and the panel's words, in the order of CloseText, AchievementsText and the two captions.
        var table = ServiceTexts.Loaded;
        // The position here is the index used for lookups: after the two constants, 2 is the
        // signed-in caption and 3 the signed-out one. Add new rows at the end.
        ServiceTexts.rowIds[] rows =
        [
            ServiceTexts.rowIds.SERVICE_CLOSE, ServiceTexts.rowIds.SERVICE_ACHIEVEMENTS,
            ServiceTexts.rowIds.SERVICE_SIGNED_IN, ServiceTexts.rowIds.SERVICE_SIGNED_OUT,
        ];
        // Every language column is read with the same row list, so one index means the same phrase
        // in each.
        var texts = new ManualLocalizationManager
        {
            en = table.Column("_en", rows), fr = table.Column("_fr", rows), it = table.Column("_it", rows), de = table.Column("_de", rows),
            es = table.Column("_es", rows), ja = table.Column("_ja", rows), pt = table.Column("_pt", rows),
        };

        // The button and the icon, where the options menu shows them.
        var group = UI.CreateRect("GamesServiceGroup", canvas.transform, new Vector2(0.5f, 0f), new Vector2(420, 90), new Vector2(0, 60));
        // A narrow (tablet) screen has the back button close by on the left: the pair moves right of it.
        group.transform.localPosition = new Vector3(150f, 0f, 0f);
        // Zero takes away the 150-unit shift wherever the repositioner applies its phone position.
        group.gameObject.AddComponent(new PhoneRepositioner { PhonePos = Vector3.Zero });
        var button = MakeButton("SignInButton", group.transform, new Vector2(0f, 0.5f), new Vector2(320, 80), default, art);
        var caption = UI.CreateLabel<SdfTextUI>("Caption", button.transform, new Vector2(0.5f, 0.5f), new Vector2(300, 70), "", 34f, Ink);
        caption.rectTransform.Stretch(10, 4, 10, 4);
        caption.gameObject.AddComponent<JFontChanger>();
        // The shared texts live on the button's object, but the achievements panel refers to them
        // too, so removing the button would take the panel's words with it.
        button.gameObject.AddComponent(texts);
        var signIn = button.gameObject.AddComponent(new GamesServiceButton { SignInOrOutText = caption, ManualText = texts });
        // The call is stored as a target and a method name; nameof makes a rename of the method
        // show up at compile time.
        button.onClick.AddPersistentCall(signIn, nameof(GamesServiceButton.ClickedButton));

        var icon = MakeButton("AchievementsIcon", group.transform, new Vector2(1f, 0.5f), new Vector2(80, 80), default, art);
        var star = UI.CreateImage("Star", icon.transform, new Vector2(0.5f, 0.5f), new Vector2(58, 58), default, art.Star, Color.FromHex("#F5A623"));
        // The star lies over the icon's face, so it is kept out of hit testing and the click
        // reaches the button beneath.
        star.raycastTarget = false;
        icon.onClick.AddPersistentCall(signIn, nameof(GamesServiceButton.ClickedIcon));
        // Hides button and icon together. The achievements screen hangs from the canvas, not from
        // this group, so it is unaffected.
        group.gameObject.SetActive(false);

        refs.GamesServiceGroup = group.gameObject;
        refs.SignIn = signIn;
        refs.SignInButton = button;
        refs.AchievementsIcon = icon;
        refs.Achievements = BuildAchievementsPanel(canvas, texts, art);
    }

    private static AchievementsPanel BuildAchievementsPanel(Canvas canvas, ManualLocalizationManager texts, Art art)
    {
        var screen = UI.CreateRect("AchievementsScreen", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(0, 0));
        screen.Stretch();
        var panel = UI.CreateImage("Panel", screen.transform, new Vector2(0.5f, 0.5f), new Vector2(860, 560), default, art.Rounded, Paper);
        panel.type = ImageType.Sliced;

        var title = UI.CreateText("Title", panel.transform, new Vector2(0.5f, 1f), new Vector2(600, 64), "", 40f, Ink, TextAnchor.MiddleCenter, new Vector2(0, -12));
        title.font = Fonts.LatinBold;
        title.gameObject.AddComponent(new AndroidLocalizedText { Index = AchievementsText, ManualLocalizeMan = texts });
        title.gameObject.AddComponent<JFontChanger>();

        // The values come in ascending order, the same order as the names MainScene gives to
        // CheevoManager. Marks and Titles follow it, so index i is one achievement in all of them.
        var all = Enum.GetValues<Globals.Cheevos>();
        var marks = new Image[all.Length];
        var titles = new Text[all.Length];
        // Rounds up, so an odd count puts the extra line on the left: 9 entries give 5 and 4. With
        // no entries this is 0, but the loop that divides by it never runs.
        int perColumn = (all.Length + 1) / 2;
        for (int i = 0; i < all.Length; i++)
        {
            // With 9 entries, i = 6 gives column 1, row 1, placed at (440, -144). Seven rows end
            // 462 units down, just above the close button at 476; an eighth would run into it.
            int column = i / perColumn, row = i % perColumn;
            var line = UI.CreateRect($"Achievement{i}", panel.transform, new Vector2(0f, 1f), new Vector2(400, 48),
                new Vector2(30 + column * 410, -90 - row * 54));
            marks[i] = UI.CreateImage("Mark", line.transform, new Vector2(0f, 0.5f), new Vector2(40, 40), default, art.Star, AchievementsPanel.LockedMark);
            marks[i].raycastTarget = false;
            // The name is set once here from AchievementsPanel.Words, not through the shared
            // texts.
            titles[i] = UI.CreateText("Name", line.transform, new Vector2(0f, 0.5f), new Vector2(340, 44), AchievementsPanel.Words(all[i]), 28f,
                AchievementsPanel.LockedTitle, TextAnchor.MiddleLeft, new Vector2(54, 0));
            titles[i].gameObject.AddComponent<JFontChanger>();
        }

        var close = MakeButton("CloseButton", panel.transform, new Vector2(0.5f, 0f), new Vector2(220, 64), new Vector2(0, 20), art);
        var closeCaption = UI.CreateText("Caption", close.transform, new Vector2(0.5f, 0.5f), new Vector2(200, 60), "", 30f, Ink);
        closeCaption.rectTransform.Stretch();
        closeCaption.gameObject.AddComponent(new AndroidLocalizedText { Index = CloseText, ManualLocalizeMan = texts });
        closeCaption.gameObject.AddComponent<JFontChanger>();
        panel.gameObject.SetActive(false);

        // Placed on the screen object, which stays active while only the inner panel is hidden. It
        // must exist before the close button can be wired to it.
        var achievements = screen.gameObject.AddComponent(new AchievementsPanel { Panel = panel.gameObject, Marks = marks, Titles = titles });
        close.onClick.AddPersistentCall(achievements, nameof(AchievementsPanel.Close));
        return achievements;
    }

    /// <summary>A rounded button face without a label.</summary>
    private static Button MakeButton(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position, Art art)
    {
        var face = UI.CreateImage(name, parent, anchor, size, position, art.Rounded, ButtonFace);
        face.type = ImageType.Sliced;
        var button = face.gameObject.AddComponent<Button>();
        // The face is both the picture and the button's target graphic; callers add their own
        // caption or icon as a child.
        button.targetGraphic = face;
        return button;
    }

    /// <summary>The pictures the panels are made of, painted once per scene build.</summary>
    private sealed class Art
    {
        /// <summary>
        /// The 20-pixel border contains the 18-pixel corners, so slicing stretches only the
        /// straight parts and one sprite serves plates of any larger size. It is painted white so
        /// that each image's own colour tints it.
        /// </summary>
        public readonly Sprite Rounded = Sprite.Create(TextureArt.RoundedRect(64, 64, 18, Color.White), 100f, new Vector4(20, 20, 20, 20));
        public readonly Sprite Star = Sprite.Create(TextureArt.Star(96, 5, 0.45f, Color.White), 100f);
    }
}
