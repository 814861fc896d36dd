/*
 * Builds the flat screen interface over the mall and stores each piece in a field of Menu, which
 * also receives the button presses. Build is the entry point: it makes the main canvas, the shared
 * rounded sprite and the table of extra texts, then calls one builder per screen. Those builders
 * put their parts together with Button, Caption and Panel, and return the screen's root object
 * already hidden. Order matters in places: the back button must be stored before the practice
 * results are built, because they read it from Menu. Two further canvases are created empty for
 * other code to fill.
 */
using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// The mall's screen panels: the back button, the pause button and pause menu, the continue offer,
/// the practice start texts, the player-count screen and the empty canvases later menus fill.
/// </summary>
public static class MallScreens
{
    // Texts with no row in the tables, one list per language: continue title, continue, resume, one player, two players,
    // and what each player count means.
    public static readonly string[][] Texts =
    [
        ["Keep going?", "Continue", "Resume", "1 player", "2 players", "You serve all four customers.", "Two players, one shop: each serves the two customers on their side."],
        ["On continue ?", "Continuer", "Reprendre", "1 joueur", "2 joueurs", "Vous servez les quatre clients.", "Deux joueurs, une boutique : chacun sert les deux clients de son côté."],
        ["Continuiamo?", "Continua", "Riprendi", "1 giocatore", "2 giocatori", "Servi tu tutti e quattro i clienti.", "Due giocatori, un negozio: ognuno serve i due clienti dal suo lato."],
        ["Weitermachen?", "Weiter", "Fortsetzen", "1 Spieler", "2 Spieler", "Du bedienst alle vier Kunden.", "Zwei Spieler, ein Laden: Jeder bedient die zwei Kunden auf seiner Seite."],
        ["¿Seguimos?", "Continuar", "Reanudar", "1 jugador", "2 jugadores", "Atiendes tú a los cuatro clientes.", "Dos jugadores, una tienda: cada uno atiende a los dos clientes de su lado."],
        ["つづける？", "つづける", "さいかい", "ひとりで", "ふたりで", "4人のお客さんをひとりでおもてなし。", "ふたりでひとつのお店：それぞれ自分の側の2人のお客さんを担当。"],
        ["Vamos continuar?", "Continuar", "Retomar", "1 jogador", "2 jogadores", "Você atende os quatro clientes.", "Dois jogadores, uma loja: cada um atende os dois clientes do seu lado."],
    ];

    /// <summary>
    /// Positions within each language's list, so all the lists must keep the same order:
    /// Texts[3][ResumeText] is "Fortsetzen". A string inserted in the middle shifts the constants
    /// after it.
    /// </summary>
    public const int ContinueTitleText = 0, ContinueText = 1, ResumeText = 2, OnePlayerText = 3, TwoPlayersText = 4;
    public const int OnePlayerDescription = 5, TwoPlayersDescription = 6;

    private static readonly Color Ink = Color.FromHex("#3E2B3A");
    public static Color InkColour => Ink;
    private static readonly Color Paper = new(1f, 0.98f, 0.94f, 1f);

    /// <summary>
    /// Menu must already have its camera, which the player-count screen needs. Without a play field
    /// the versus options are skipped and the rest is built as usual.
    /// </summary>
    public static void Build(Menu m, PlayField.Refs? field = null)
    {
        // The corner radius of 18 fits inside the 20-pixel borders, so slicing stretches just the
        // middle 24 pixels and the corners keep their shape at any size. It is drawn white so that
        // each image's own colour tints it.
        var rounded = Sprite.Create(TextureArt.RoundedRect(64, 64, 18, Color.White), 100f, new Vector4(20, 20, 20, 20));
        // The languages are matched by position, so reordering Texts without changing these
        // indices would show one language's words in another.
        var texts = new ManualLocalizationManager
        {
            en = Texts[0], fr = Texts[1], it = Texts[2], de = Texts[3], es = Texts[4], ja = Texts[5], pt = Texts[6],
        };

        var canvas = UI.CreateCanvas("MallCanvas", 30);
        // A tall window keeps the versus options' panel and the back button in proportion to its width.
        canvas.minWidth = 800f;
        // The manager sits on the canvas object, but the labels that need it are handed the
        // reference directly and do not search for it.
        canvas.gameObject.AddComponent(texts);
        var ct = canvas.transform;

        var back = Button("BackButton", ct, new Vector2(0f, 0f), new Vector2(200, 84), new Vector2(130, 72), rounded, Color.FromHex("#FFE082"));
        Caption(back.transform, Labels.rowIds.BACK, 36f);
        back.onClick.AddPersistentCall(m, nameof(Menu.ClickBack));
        back.gameObject.SetActive(false);
        // Stored here, ahead of BuildPracticeResults, which takes this object's RectTransform.
        m.BackButton = back.gameObject;

        // Pause: two bars on a round button in the top corner, away from the score and coins.
        var pause = Button("PauseButton", ct, new Vector2(0.5f, 1f), new Vector2(84, 84), new Vector2(0, -56), rounded, new Color(1f, 1f, 1f, 0.85f));
        // The bars cover 12 to 26 and 38 to 52 of the 64 pixels, leaving 12 on either side and 12
        // between them, so the icon is centred.
        var bars = Painter.New(64, 64, Color.Clear, "pause icon").RoundRect(12, 4, 14, 56, 5, Ink).RoundRect(38, 4, 14, 56, 5, Ink).ToSprite();
        var icon = UI.CreateImage("PauseIcon", pause.transform, new Vector2(0.5f, 0.5f), new Vector2(40, 40), Vector2.Zero, bars, Color.White);
        // The icon lies over the button's face, so it must let touches through for the button to
        // receive them.
        icon.raycastTarget = false;
        // The icon darkens with the face under the finger.
        pause.gameObject.AddComponent(new IconMatchColor { SpriteThing = icon });
        pause.onClick.AddPersistentCall(m, nameof(Menu.ClickPause));
        pause.gameObject.SetActive(false);
        m.PauseButton = pause.gameObject;

        m.PauseMenu = BuildPauseMenu(m, ct, rounded, texts);
        m.ContinueMenu = BuildContinueMenu(m, ct, rounded, texts);

        // Labels like this one start with empty text because the attached GetLocalizedString
        // supplies it from the row. A label given neither a row nor text would stay blank.
        var gesture = UI.CreateLabel<SdfTextUI>("GestureMessage", ct, new Vector2(0.5f, 0.5f), new Vector2(900, 80), "", 40f, Color.White, TextAnchor.MiddleCenter, new Vector2(0, -200));
        gesture.gameObject.AddComponent(new GetLocalizedString { RowID = Labels.rowIds.SWITCHMSG });
        gesture.gameObject.AddComponent<JFontChanger>();
        gesture.gameObject.SetActive(false);
        m.GestureMessage = gesture.gameObject;

        var intro = UI.CreateRect("PracticeIntroRoot", ct, new Vector2(0.5f, 0.5f), new Vector2(900, 400));
        var desc = UI.CreateLabel<SdfTextUI>("PracticeDescription", intro.transform, new Vector2(0.5f, 1f), new Vector2(900, 120), "", 40f, Color.White, TextAnchor.MiddleCenter, new Vector2(0, -60));
        desc.gameObject.AddComponent(new GetLocalizedString { RowID = Labels.rowIds.PRACTICEDESC });
        desc.gameObject.AddComponent<JFontChanger>();
        // READY goes into slot 0 and SCOOP into slot 1. Both texts occupy the same place and start
        // hidden, so showing the second means hiding the first.
        Labels.rowIds[] startRows = [Labels.rowIds.READY, Labels.rowIds.SCOOP];
        for (int i = 0; i < 2; i++)
        {
            var t = UI.CreateLabel<SdfTextUI>($"PracticeStartText{i}", intro.transform, new Vector2(0.5f, 0.5f), new Vector2(900, 160), "", 120f, Color.FromHex("#FFE14A"), TextAnchor.MiddleCenter, new Vector2(0, -40));
            t.gameObject.AddComponent(new GetLocalizedString { RowID = startRows[i] });
            t.gameObject.AddComponent<JFontChanger>();
            t.gameObject.SetActive(false);
            // Written by index, so Menu must come with at least two slots here.
            m.PracticeStartTexts[i] = t.gameObject;
        }
        intro.gameObject.SetActive(false);
        m.PracticeIntroRoot = intro.gameObject;

        // Hands over the camera as well as the canvas, because the choices on this screen are
        // objects in the scene and not interface images.
        m.IPadMultiplayerSelectScreen = BuildPlayerCount(m, ct, rounded, texts);
        m.PracticeResults = BuildPracticeResults(m, ct, rounded);
        m.PracticeCounter = BuildPracticeClock(ct, rounded);

        // The versus options sit under the back button, which they use.
        if (field is not null) VersusArt.Build(m, field, ct);

        // The shop keeper's words and the coins across the top, and the story's speech window across the
        // bottom: a tall window keeps them as a 4:3 one has them, so they neither overlap nor wrap a word a line.
        var shop = UI.CreateCanvas("ShopCanvas", 25);
        shop.minWidth = MallFraming.NarrowestCanvasWidth;
        // The shop and dialog canvases are separate from the main one so that each can be switched
        // as a whole without touching the buttons or menus.
        m.ShopCanvas = shop.gameObject;
        m.ShopCanvas.SetActive(false);
        var dialog = UI.CreateCanvas("DialogCanvas", 40);
        dialog.minWidth = MallFraming.NarrowestCanvasWidth;
        m.DialogCanvas = dialog.gameObject;
        m.DialogCanvas.SetActive(false);
    }

    /// <summary>
    /// Makes the face first and then the Button on the same object, with the face as its target
    /// graphic so that the pressed state shows on it. The sliced type is what puts the sprite's
    /// borders to use. No action is attached: each caller adds its own by method name.
    /// </summary>
    private static Button Button(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position, Sprite sprite, Color color)
    {
        var face = UI.CreateImage(name, parent, anchor, size, position, sprite, color);
        face.type = ImageType.Sliced;
        var b = face.gameObject.AddComponent<Button>();
        b.targetGraphic = face;
        return b;
    }

    /// <summary>
    /// The words come from one of two sources: a row in the string tables, or an index into Texts.
    /// Callers give one and leave the other out. The index is tested with &gt;= 0 because 0 is a
    /// real entry, the continue title, and -1 means none. An index needs the manager passed along
    /// with it, as in the resume button's null, 44f, ResumeText, texts.
    /// </summary>
    private static SdfTextUI Caption(Transform button, Labels.rowIds? row, float size, int manual = -1, ManualLocalizationManager? texts = null)
    {
        var label = UI.CreateLabel<SdfTextUI>("Caption", button, new Vector2(0.5f, 0.5f), new Vector2(100, 40), "", size, Ink);
        // From here the label follows the button's size less a small margin, so the 100 by 40
        // given above does not limit it.
        label.rectTransform.Stretch(8, 4, 8, 4);
        // The label covers nearly the whole button, so a touch on the words has to pass through to
        // the face.
        label.raycastTarget = false;
        if (row is { } r) label.gameObject.AddComponent(new GetLocalizedString { RowID = r });
        if (manual >= 0) label.gameObject.AddComponent(new AndroidLocalizedText { Index = manual, ManualLocalizeMan = texts });
        label.gameObject.AddComponent<JFontChanger>();
        return label;
    }

    /// <summary>
    /// Returns the inner panel, to which callers add their content, and gives the enclosing screen
    /// through the out parameter. The dimming and the panel are siblings under that screen, so it
    /// is the screen that callers must hide, show and return; switching the panel alone would leave
    /// the dimming up.
    /// </summary>
    private static Image Panel(string name, Transform parent, Sprite rounded, Vector2 size, out RectTransform screen)
    {
        screen = UI.CreateRect(name, parent, new Vector2(0.5f, 0.5f), Vector2.Zero);
        screen.Stretch();
        // The dimmed view behind catches stray taps so nothing under the panel is pressed.
        var dim = UI.CreateImage("Dim", screen.transform, new Vector2(0.5f, 0.5f), new Vector2(4000, 4000), default, null, new Color(0.1f, 0.08f, 0.16f, 0.45f));
        // The continue menu and the practice results find this image again by its name, "Dim", to
        // lighten it. Renaming it here would make their lookups come back empty and the build
        // fail.
        _ = dim;
        var panel = UI.CreateImage("Panel", screen.transform, new Vector2(0.5f, 0.5f), size, default, rounded, Paper);
        panel.type = ImageType.Sliced;
        return panel;
    }

    /// <summary>
    /// Resume reads its caption from Texts, while the title and quit use table rows. About the
    /// panel's centre, resume spans 48 to -48 and quit -80 to -160, which leaves 32 between them
    /// and 50 below.
    /// </summary>
    private static GameObject BuildPauseMenu(Menu m, Transform ct, Sprite rounded, ManualLocalizationManager texts)
    {
        var panel = Panel("PauseMenu", ct, rounded, new Vector2(560, 420), out var screen);
        var title = UI.CreateLabel<SdfTextUI>("Title", panel.transform, new Vector2(0.5f, 1f), new Vector2(500, 90), "", 64f, Ink, TextAnchor.MiddleCenter, new Vector2(0, -45));
        title.gameObject.AddComponent(new GetLocalizedString { RowID = Labels.rowIds.PAUSED });
        title.gameObject.AddComponent<JFontChanger>();
        var resume = Button("ResumeButton", panel.transform, new Vector2(0.5f, 0.5f), new Vector2(380, 96), new Vector2(0, 0), rounded, Color.FromHex("#7BD389"));
        Caption(resume.transform, null, 44f, ResumeText, texts);
        resume.onClick.AddPersistentCall(m, nameof(Menu.ClickPauseResume));
        var quit = Button("QuitButton", panel.transform, new Vector2(0.5f, 0.5f), new Vector2(300, 80), new Vector2(0, -120), rounded, Color.FromHex("#F7C6D9"));
        Caption(quit.transform, Labels.rowIds.QUIT, 38f);
        quit.onClick.AddPersistentCall(m, nameof(Menu.QuitGameFromMenu));
        screen.gameObject.SetActive(false);
        return screen.gameObject;
    }

    /// <summary>
    /// Laid out like the pause menu, but both of its buttons call handlers of their own: quitting
    /// here goes to ContinueMenuSelectQuit and not to QuitGameFromMenu.
    /// </summary>
    private static GameObject BuildContinueMenu(Menu m, Transform ct, Sprite rounded, ManualLocalizationManager texts)
    {
        var panel = Panel("ContinueMenu", ct, rounded, new Vector2(600, 420), out var screen);
        // The view behind stays visible: the player sees the blast they are being offered a way past.
        screen.transform.Find("Dim")!.gameObject.GetComponent<Image>()!.color = new Color(0.1f, 0.08f, 0.16f, 0.2f);
        var title = UI.CreateLabel<SdfTextUI>("Title", panel.transform, new Vector2(0.5f, 1f), new Vector2(540, 90), "", 60f, Ink, TextAnchor.MiddleCenter, new Vector2(0, -40));
        title.gameObject.AddComponent(new AndroidLocalizedText { Index = ContinueTitleText, ManualLocalizeMan = texts });
        title.gameObject.AddComponent<JFontChanger>();
        var go = Button("ContinueButton", panel.transform, new Vector2(0.5f, 0.5f), new Vector2(400, 100), new Vector2(0, 0), rounded, Color.FromHex("#7BD389"));
        Caption(go.transform, null, 46f, ContinueText, texts);
        go.onClick.AddPersistentCall(m, nameof(Menu.ContinueMenuSelectContinue));
        var quit = Button("QuitButton", panel.transform, new Vector2(0.5f, 0.5f), new Vector2(300, 80), new Vector2(0, -125), rounded, Color.FromHex("#F7C6D9"));
        Caption(quit.transform, Labels.rowIds.QUIT, 38f);
        quit.onClick.AddPersistentCall(m, nameof(Menu.ContinueMenuSelectQuit));
        screen.gameObject.SetActive(false);
        return screen.gameObject;
    }

    /// <summary>The practice game's results over the field: orders completed, the rank, play again (and the back button).</summary>
    private static GameObject BuildPracticeResults(Menu m, Transform ct, Sprite rounded)
    {
        // The back button must already be in Menu, since the component added next takes its
        // RectTransform straight away.
        var panel = Panel("PracticeResults", ct, rounded, new Vector2(620, 600), out var screen);
        // The back button comes in beside play again: a window narrower than 16:9 lifts the panel over it.
        panel.gameObject.AddComponent(new PanelClearOfBackButton { Back = m.BackButton.GetComponent<RectTransform>() });
        screen.transform.Find("Dim")!.gameObject.GetComponent<Image>()!.color = new Color(0.1f, 0.08f, 0.16f, 0.25f);
        var pt = panel.transform;
        // Here y is the distance below the parent's top edge, given as a negative number. With a
        // null row the label keeps the text passed in, which suits a figure that code will set.
        SdfTextUI Text(string name, Transform parent, float y, float height, float size, Color color, Labels.rowIds? row, string text = "")
        {
            var l = UI.CreateLabel<SdfTextUI>(name, parent, new Vector2(0.5f, 1f), new Vector2(560, height), text, size, color, TextAnchor.MiddleCenter, new Vector2(0, y));
            if (row is { } r) l.gameObject.AddComponent(new GetLocalizedString { RowID = r });
            l.gameObject.AddComponent<JFontChanger>();
            return l;
        }
        // Each piece hangs from its top edge, in reading order down the panel.
        var header = Text("Header", pt, -30, 80, 56f, Ink, Labels.rowIds.RESULTS);
        // Groups the caption and the count so that one switch covers both. The group starts at
        // -120 and is 160 high, so the rank header follows at -280, and the rank itself at -330
        // after the header's 50. Changing one height means moving what comes below it.
        var orders = UI.CreateRect("OrderNumber", pt, new Vector2(0.5f, 1f), new Vector2(560, 160), new Vector2(0, -120));
        Text("Caption", orders.transform, 0, 50, 34f, Ink, Labels.rowIds.RESULTS_COMPLETE);
        var count = Text("Count", orders.transform, -50, 100, 84f, Color.FromHex("#D94F70"), null, "0");
        var rankHeader = Text("RankHeader", pt, -280, 50, 34f, Ink, Labels.rowIds.PRACTICE_RANK);
        // Rows, colours and the ranks array share one index, so RANK_1 is slot 0. The four labels
        // sit on the same spot and are not hidden here; which one shows is up to the code that
        // holds Ranks.
        Labels.rowIds[] rankRows = [Labels.rowIds.RANK_1, Labels.rowIds.RANK_2, Labels.rowIds.RANK_3, Labels.rowIds.RANK_4];
        Color[] rankColors = [Color.FromHex("#8D6E63"), Color.FromHex("#5C9BD1"), Color.FromHex("#3FA36B"), Color.FromHex("#E0A21B")];
        var ranks = new GameObject[4];
        for (int i = 0; i < 4; i++) ranks[i] = Text("Rank" + i, pt, -330, 76, 58f, rankColors[i], rankRows[i]).gameObject;
        var again = Button("ReplayButton", pt, new Vector2(0.5f, 0f), new Vector2(340, 90), new Vector2(0, 45), rounded, Color.FromHex("#7BD389"));
        // On one line with room either side in every language: a longer one shrinks a little rather than wrapping.
        var againCaption = Caption(again.transform, Labels.rowIds.PLAY2, 36f);
        // Replaces the margin Caption set: 18 on each side leaves 304 of the button's 340 for the
        // words. The caption begins at 36 and may shrink to 28.
        againCaption.rectTransform.Stretch(18, 4, 18, 4);
        againCaption.gameObject.AddComponent(new FitLabel { SingleLine = true, MinSize = 28f });
        again.onClick.AddPersistentCall(m, nameof(Menu.ReplayClassic));
        // Attached to the screen and not to the panel, so it goes on and off with the whole
        // display.
        screen.gameObject.AddComponent(new PracticeResults
        {
            Header = header.gameObject, OrderNumber = orders.gameObject, OrderNumberTxt = count, RankHeader = rankHeader.gameObject,
            Ranks = ranks, MenuMan = m, ReplaySign = again.gameObject,
        });
        screen.gameObject.SetActive(false);
        return screen.gameObject;
    }

    /// <summary>The practice minute's clock in the corner the score leaves free, and the big last five seconds.</summary>
    private static GameObject BuildPracticeClock(Transform ct, Sprite rounded)
    {
        // An empty rectangle stretched over the canvas, so that the clock can hold to the top left
        // corner and the big number to the centre under one switch.
        var root = UI.CreateRect("PracticeCounter", ct, new Vector2(0.5f, 0.5f), Vector2.Zero);
        root.Stretch();
        var face = UI.CreateImage("Clock", root.transform, new Vector2(0f, 1f), new Vector2(250, 100), new Vector2(24, -20), rounded, Color.FromHex("#FFE082"));
        face.type = ImageType.Sliced;
        face.raycastTarget = false;
        // The three labels meet edge to edge: seconds from 10 to 140, the colon to 164, hundredths
        // to 244 of the 250 available. Seconds align right and hundredths left, so the digits stay
        // close to the colon as their widths change.
        var seconds = UI.CreateLabel<SdfTextUI>("SecondsTxt", face.transform, new Vector2(0f, 0.5f), new Vector2(130, 90), "60", 72f, Ink, TextAnchor.MiddleRight, new Vector2(10, 0));
        UI.CreateLabel<SdfTextUI>("Colon", face.transform, new Vector2(0f, 0.5f), new Vector2(24, 90), ":", 56f, Ink, TextAnchor.MiddleCenter, new Vector2(140, 0));
        var centis = UI.CreateLabel<SdfTextUI>("CentisecondsTxt", face.transform, new Vector2(0f, 0.5f), new Vector2(80, 90), "00", 52f, Ink, TextAnchor.MiddleLeft, new Vector2(164, 0));
        var big = UI.CreateLabel<SdfTextUI>("BigCountdownObj", root.transform, new Vector2(0.5f, 0.5f), new Vector2(600, 400), "5", 320f, Color.FromHex("#D94F70"), TextAnchor.MiddleCenter);
        big.raycastTarget = false;
        big.gameObject.SetActive(false);
        // The big number is passed twice, as the object to show or hide and as the label to write
        // to. It starts hidden inside a root that is hidden as well, so both must be on for it to
        // be seen.
        root.gameObject.AddComponent(new PracticeCounterCountdown { BigCountdownObj = big.gameObject, BigCountdownTxt = big, SecondsTxt = seconds, CentisecondsTxt = centis });
        root.gameObject.SetActive(false);
        return root.gameObject;
    }

    /// <summary>
    /// Built without Panel, with a lighter dimming of its own: 0.18 against Panel's 0.45. The title
    /// hangs from the top edge and the start button rises from the bottom, which keeps the middle
    /// clear on a window of any height.
    /// </summary>
    private static GameObject BuildPlayerCount(Menu m, Transform ct, Sprite rounded, ManualLocalizationManager texts)
    {
        // No panel over the middle: the two choices are plaques in front of the camera, pressed through it.
        var screen = UI.CreateRect("IPadMultiplayerSelectScreen", ct, new Vector2(0.5f, 0.5f), Vector2.Zero);
        screen.Stretch();
        var dim = UI.CreateImage("Dim", screen.transform, new Vector2(0.5f, 0.5f), new Vector2(4000, 4000), default, null, new Color(0.1f, 0.08f, 0.16f, 0.18f));
        _ = dim;
        var band = UI.CreateImage("TitleBand", screen.transform, new Vector2(0.5f, 1f), new Vector2(620, 96), new Vector2(0, -62), rounded, Paper);
        band.type = ImageType.Sliced;
        var title = UI.CreateLabel<SdfTextUI>("Title", band.transform, new Vector2(0.5f, 0.5f), new Vector2(580, 84), "", 54f, Ink, TextAnchor.MiddleCenter);
        title.gameObject.AddComponent(new GetLocalizedString { RowID = Labels.rowIds.PLAYERS });
        title.gameObject.AddComponent<JFontChanger>();
        var start = Button("StartButton", screen.transform, new Vector2(0.5f, 0f), new Vector2(320, 88), new Vector2(0, 22), rounded, Color.FromHex("#7BD389"));
        Caption(start.transform, Labels.rowIds.START, 46f);
        start.onClick.AddPersistentCall(m, nameof(Menu.MomentOfStart));
        // PlayerCountArt builds the plaques against the camera and takes the extra texts for their
        // words. The component it returns goes on this screen, so it is active only while the
        // screen is.
        screen.gameObject.AddComponent(PlayerCountArt.Build(m.Cam.transform, texts));
        screen.gameObject.SetActive(false);
        return screen.gameObject;
    }
}
