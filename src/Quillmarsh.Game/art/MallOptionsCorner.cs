/*
 * Builds the options board from simple shapes and signs, then the end credits, and ties both to
 * the menu. BuildOptions drives the work: it creates one OptionsMenu, fills its fields as the
 * signs, sound icons and credits are made, and attaches it last. Taps are wired to that object by
 * method name, so it must exist before the first button does. The statistics card carries its own
 * Stats component, and the credits their own EndCredits. The menu group, the credits root and the
 * fade cover all start inactive and are reached later through the references stored here.
 */
using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>The options board at the back of the shop, its statistics card, and the end credits.</summary>
public static partial class MallDiorama
{
    /// <summary>Each language's name as its speakers write it, in the order of the language codes.</summary>
    public static readonly string[] LanguageNames = ["English", "Français", "Italiano", "Deutsch", "Español", "日本語", "Português"];

    private static readonly Color Cross = Color.FromHex("#E0455C");

    /// <summary>
    /// Menu must already hold its cameras and ShopAlice, because they are read once during the
    /// build and not looked up again. The foundation argument supplies just the GamesServiceGroup
    /// handed to OptionsMenu.
    /// </summary>
    private static void BuildOptions(Ctx c, FoundationObjects.Refs foundation)
    {
        var m = c.Menu;
        // A narrow (tablet) window sees the board from further back, so the whole of it fits.
        m.CamOptions.transform.localPosition = new Vector3(0f, 4.5f, 8.5f);
        m.CamOptions.AddComponent(new PhoneRepositioner { PhonePos = new Vector3(0f, 4.5f, 12f) });

        // The board's centre is at depth 27.4 and the menu group below is at 27.1. The board is
        // 0.3 thick, so its front face lies at 27.25 and text at the group's own zero clears it by
        // 0.15. Move the two groups together, or the labels can sink into the board.
        var area = Group("OptionsCorner", c.Root, new Vector3(0, 4.2f, 27.4f)).transform;
        c.StoreParts.Add(area.gameObject);
        Box("Board", area, Vector3.Zero, new Vector3(15f, 9f, 0.3f), Lilac);
        Box("Frame", area, new Vector3(0, 0, 0.1f), new Vector3(15.6f, 9.6f, 0.2f), Color.White);
        Box("Ledge", area, new Vector3(0, -4.9f, -0.4f), new Vector3(15.6f, 0.3f, 0.9f), Color.White);

        // A separate group from the board: only the board joins StoreParts, so the menu can be
        // switched without taking the board with it.
        var root = Group("MenuOptions", c.Root, new Vector3(0, 4.2f, 27.1f)).transform;
        root.gameObject.SetActive(false);
        m.MenuOptions = root.gameObject;
        var options = new OptionsMenu { MenuMan = m, GamesServiceGroup = foundation.GamesServiceGroup };

        var list = Group("RootMenu", root, Vector3.Zero).transform;
        Label("Header", list, new Vector3(0, 3.65f, 0), new Vector2(12f, 1.2f), 7.5f, Ink, Labels.rowIds.OPTIONS);
        // Index 0 is the effects button and index 1 the music button, in both arrays. They are
        // written by index, so OptionsMenu must come with at least two slots in each.
        for (int i = 0; i < 2; i++)
        {
            var (icon, cross) = SoundIcon(list, new Vector3(i == 0 ? -5.4f : -2.2f, 1.7f, 0f), i == 1, options,
                i == 0 ? nameof(OptionsMenu.ClickSFXButton) : nameof(OptionsMenu.ClickMusicButton));
            options.SoundIcons[i] = icon;
            options.SoundXs[i] = cross;
        }
        // The three signs share x = -3.8, the midpoint of the sound icons at -5.4 and -2.2, and
        // step down by 1.45 each time.
        Sign(c, "LanguageButton", list, new Vector3(-3.8f, -0.45f, 0), new Vector2(5.8f, 1.15f), Sky, Labels.rowIds.LANGUAGE,
            nameof(OptionsMenu.ClickLanguageRoot), 5f, target: options);
        Sign(c, "WatchIntroButton", list, new Vector3(-3.8f, -1.9f, 0), new Vector2(5.8f, 1.15f), Mint, Labels.rowIds.WATCHINTRO,
            nameof(OptionsMenu.ClickWatchIntro), 5f, target: options);
        options.WatchEndingButton = Sign(c, "WatchEndingButton", list, new Vector3(-3.8f, -3.35f, 0), new Vector2(5.8f, 1.15f), Lemon,
            Labels.rowIds.WATCHENDING, nameof(OptionsMenu.ClickWatchEnding), 5f, target: options);
        BuildStatsCard(list, new Vector3(3.6f, -0.35f, 0f));
        options.RootMenu = list.gameObject;

        var languages = Group("LanguageSubmenu", root, Vector3.Zero).transform;
        Label("Header", languages, new Vector3(0, 3.65f, 0), new Vector2(12f, 1.2f), 7.5f, Ink, Labels.rowIds.LANGUAGE);
        // LanguageNames is read with the same index as LanguageCodes, so a new code needs its name
        // at the same position; a missing name throws here, and a misplaced one labels the wrong
        // button.
        for (int i = 0; i < SavedProgress.LanguageCodes.Length; i++)
        {
            // Fills two columns row by row: index 3 gives column 1, row 1, so x = 3.3 and y = 0.3.
            // With seven codes, index 6 is last and in column 0, so it moves to x = 0 at y = -3.2.
            int col = i % 2, row = i / 2;
            // The last one sits alone in the middle of its row.
            float x = i == SavedProgress.LanguageCodes.Length - 1 && col == 0 ? 0f : col == 0 ? -3.3f : 3.3f;
            var sign = Sign(c, "Language" + SavedProgress.LanguageCodes[i], languages, new Vector3(x, 2.05f - row * 1.75f, 0), new Vector2(5.6f, 1.3f),
                i % 2 == 0 ? Cream : Lemon, null, nameof(OptionsMenu.ClickChangeLanguage), 5.5f, SavedProgress.LanguageCodes[i], options);
            // The menu group is already inactive, so the search has to include inactive objects.
            // The sign was given no text row, which is why its name is written in directly.
            var text = sign.GetComponentInChildren<SdfText>(true)!;
            text.text = LanguageNames[i];
            if (SavedProgress.LanguageCodes[i] == "_ja")
            {
                // Its name reads in its own script whatever the language.
                text.font = Fonts.Japanese;
                // JFontChanger holds a font of its own, so it is given the same one as the label
                // and the two cannot disagree.
                text.GetComponent<JFontChanger>()!.OriginalTMPFont = Fonts.Japanese;
            }
        }
        languages.gameObject.SetActive(false);
        options.LanguageSubmenu = languages.gameObject;

        // The credits root has no parent, so hiding the options menu does not hide the credits.
        options.CreditsRoot = BuildCredits(c);
        // Added only when the fields above are set, so the component never joins the object half
        // filled.
        root.gameObject.AddComponent(options);
    }

    /// <summary>A round button with a picture of the sound it switches, and the cross shown while that sound is off.</summary>
    private static (GameObject icon, GameObject cross) SoundIcon(Transform parent, Vector3 pos, bool music, OptionsMenu options, string method)
    {
        var icon = new GameObject(music ? "MusicIcon" : "SFXIcon", parent) { layer = LayerMallTouch };
        icon.transform.localPosition = pos;
        var wobble = new GameObject("Wobble", icon.transform);
        // The cylinder's axis runs along Y, so the quarter turn about X points its round face at
        // the viewer and turns the 0.14 into depth. The rim gets the same turn; being wider and
        // further back, it shows as a white ring.
        var disc = Prim(PrimitiveType.Cylinder, "Disc", wobble.transform, new Vector3(0, 0, 0.05f), new Vector3(2.5f, 0.14f, 2.5f), music ? Pink : Lemon);
        disc.transform.localRotation = Mathq.Euler(90f, 0, 0);
        var rim = Prim(PrimitiveType.Cylinder, "Rim", wobble.transform, new Vector3(0, 0, 0.12f), new Vector3(2.75f, 0.1f, 2.75f), Color.White);
        rim.transform.localRotation = Mathq.Euler(90f, 0, 0);
        if (music)
        {
            // Two quavers joined by a beam.
            for (int k = 0; k < 2; k++)
            {
                float x = -0.42f + k * 0.86f;
                Prim(PrimitiveType.Sphere, "NoteHead", wobble.transform, new Vector3(x - 0.14f, -0.45f, -0.15f), new Vector3(0.5f, 0.38f, 0.2f), Ink)
                    .transform.localRotation = Mathq.Euler(0, 0, 20f);
                Box("Stem", wobble.transform, new Vector3(x + 0.08f, 0.05f, -0.15f), new Vector3(0.09f, 1.0f, 0.1f), Ink);
            }
            // The stems stand at x = -0.34 and 0.52, so their midpoint is 0.09, and a width of
            // 0.95 spans the 0.86 between them. Changing the note spacing means changing both
            // figures.
            Box("Beam", wobble.transform, new Vector3(0.09f, 0.55f, -0.15f), new Vector3(0.95f, 0.17f, 0.1f), Ink)
                .transform.localRotation = Mathq.Euler(0, 0, 8f);
        }
        else
        {
            // A speaker and two waves coming out of it.
            Box("Body", wobble.transform, new Vector3(-0.5f, 0, -0.15f), new Vector3(0.36f, 0.5f, 0.12f), Ink);
            // Turned about Z, the shape lies on its side: its 0.95 scale now runs vertically and
            // its 0.55 horizontally.
            var horn = Prim(PrimitiveType.Cone, "Horn", wobble.transform, new Vector3(-0.15f, 0, -0.15f), new Vector3(0.95f, 0.55f, 0.12f), Ink);
            horn.transform.localRotation = Mathq.Euler(0, 0, 90f);
            for (int k = 0; k < 2; k++)
            {
                // Each wave is three short bars on an arc, at -32, 0 and 32 degrees, with radius
                // 0.45 and then 0.75. For the inner wave's upper bar, x = 0.05 + 0.45 × cos 32° ≈
                // 0.43 and y ≈ 0.24. Giving the bar the same angle keeps it square to the radius;
                // MathF needs radians, while Euler takes degrees.
                float r = 0.45f + k * 0.3f;
                for (int s = -1; s <= 1; s++)
                {
                    float a = s * 32f * MathF.PI / 180f;
                    Box("Wave", wobble.transform, new Vector3(0.05f + r * MathF.Cos(a), r * MathF.Sin(a), -0.15f), new Vector3(0.08f, 0.26f + k * 0.08f, 0.1f), Ink)
                        .transform.localRotation = Mathq.Euler(0, 0, s * 32f);
                }
            }
        }
        wobble.AddComponent(new TweenAnimateCustomer { ScaleAmount = 0.04f, RotateAmount = 5f, ScaleSpeed = 0.4f, RotateSpeed = 0.65f });

        // Hung from the icon and not from the wobble, so the cross squashes with a tap but stays
        // out of the idle sway. Its bars at -0.3 lie in front of the picture at -0.15.
        var cross = new GameObject("Cross", icon.transform);
        foreach (float a in new[] { 45f, -45f })
            Box("Bar", cross.transform, new Vector3(0, 0, -0.3f), new Vector3(2.5f, 0.28f, 0.1f), Cross).transform.localRotation = Mathq.Euler(0, 0, a);
        cross.SetActive(false);

        icon.AddComponent(new BoxCollider { size = new Vector3(2.8f, 2.8f, 0.6f) });
        // The icon squashes as a whole; its wobble carries on inside it.
        icon.AddComponent(new TapSign { Face = icon.transform }).onTap.AddPersistentCall(options, method);
        return (icon, cross);
    }

    /// <summary>The statistics card on the right of the board; its figures fill in each time the board shows.</summary>
    private static void BuildStatsCard(Transform parent, Vector3 pos)
    {
        var card = Group("StatsPanel", parent, pos).transform;
        Box("Paper", card, new Vector3(0, 0, 0.1f), new Vector3(6.4f, 7.2f, 0.12f), Cream);
        Box("Band", card, new Vector3(0, 3.0f, 0.02f), new Vector3(6.4f, 1.1f, 0.06f), Peach);
        Label("Header", card, new Vector3(0, 3.0f, -0.06f), new Vector2(6f, 1f), 5.5f, Ink, Labels.rowIds.STATS);

        // The order here is the order of the value labels, and the Stats initialiser below picks
        // them by number: values[1], for instance, is the total under TOTALSCOOPED. Reorder both
        // or the figures land under the wrong captions.
        Labels.rowIds[] captions = [Labels.rowIds.BESTSCORE, Labels.rowIds.TOTALSCOOPED, Labels.rowIds.BOMBEXPLODED, Labels.rowIds.FAVSCOOP];
        var values = new SdfText[4];
        for (int i = 0; i < 4; i++)
        {
            float y = 1.85f - i * 1.5f;
            var caption = Label($"Caption{i}", card, new Vector3(0, y, -0.06f), new Vector2(6f, 0.6f), 3.3f, DarkWood, captions[i]);
            caption.fontStyle = FontStyle.Normal;
            // Rows 0 and 3 have a scoop picture at x = 2.2, so their figure shifts left and
            // narrows: 4.4 wide about -0.7, it ends at 1.5.
            bool withIcon = i is 0 or 3;
            values[i] = Label($"Value{i}", card, new Vector3(withIcon ? -0.7f : 0f, y - 0.62f, -0.06f), new Vector2(withIcon ? 4.4f : 6f, 0.75f), 4.2f, Ink, null, "0");
        }
        // Slots are indexed by the numeric value of ScoopTypes, from 0 to 9. The ten pictures in a
        // set are stacked on one spot, so at most one of each set should be active.
        var fav = new GameObject[10];
        var best = new GameObject[10];
        for (int s = 0; s < 10; s++)
        {
            // These heights repeat the row formula for rows 0 and 3, giving 1.23 and -3.27; a
            // change to the row spacing must be made here too.
            best[s] = ScoopIcon(card, (ScoopTypes)s, new Vector3(2.2f, 1.85f - 0.62f, -0.3f));
            fav[s] = ScoopIcon(card, (ScoopTypes)s, new Vector3(2.2f, 1.85f - 3 * 1.5f - 0.62f, -0.3f));
        }
        card.gameObject.AddComponent(new Stats
        {
            HiScoreTxt = values[0], TotalBirdsTxt = values[1], ExplosionsTxt = values[2], FavScoopTxt = values[3],
            FavScoops = fav, HiScoreScoops = best,
        });
    }

    /// <summary>A small scoop of the given kind, as the play field draws it, tilted to show its tray.</summary>
    private static GameObject ScoopIcon(Transform parent, ScoopTypes type, Vector3 pos)
    {
        var holder = Group($"Scoop{(int)type}", parent, pos);
        var visual = ScoopBuilder.ScoopPicture(holder.transform, type);
        visual.transform.localScale = new Vector3(0.24f);
        visual.transform.localRotation = Mathq.Euler(-60f, 0, -30f);
        // The picture stays active inside a hidden holder, so switching the holder alone is enough
        // to show or hide it.
        visual.SetActive(true);
        holder.SetActive(false);
        return holder;
    }

    // The end credits -----------------------------------------------------------------------------------

    private static GameObject BuildCredits(Ctx c)
    {
        var m = c.Menu;
        var cam = m.Cam.transform;
        var root = new GameObject("CreditsRoot");
        root.SetActive(false);

        // The names scroll up a dark band down the left of the screen, over whatever the camera shows.
        var canvas = UI.CreateCanvas("CreditsCanvas", 15);
        // A tall window keeps the band and its margin either side in view: the names shrink, none is cut.
        canvas.minWidth = 60f + 500f + 60f;
        canvas.transform.SetParent(root.transform, false);
        // The width of 500 and the offset of 60 are the same figures summed in minWidth above;
        // keep them in step.
        var band = UI.CreateImage("CreditsBand", canvas.transform, new Vector2(0f, 0.5f), new Vector2(500, 0), new Vector2(60, 0), null,
            new Color(0.1f, 0.07f, 0.16f, 0.62f));
        // Anchoring from 0 to 1 vertically makes the band as tall as the canvas, and the size of 0
        // in that direction adds nothing to it.
        band.rectTransform.anchorMin = new Vector2(0f, 0f);
        band.rectTransform.anchorMax = new Vector2(0f, 1f);
        band.rectTransform.pivot = new Vector2(0f, 0.5f);
        band.raycastTarget = false;
        var holder = UI.CreateRect("CreditsHolder", band.transform, new Vector2(0.5f, 0f), new Vector2(480, 40), new Vector2(0, 420));
        // With the pivot at the top, the list hangs down from its position however many lines it
        // gets, so its height of 40 is no limit.
        holder.pivot = new Vector2(0.5f, 1f);
        float y = 0f;
        int n = 0;
        foreach (var line in TVStudio.CreditLines)
        {
            // A title is a heading whose text comes from neither kind of row. y runs downwards: a
            // title first leaves it at -70, then a heading takes a gap of 22 and its own 40,
            // leaving -132. The first line gets no gap.
            bool title = line.Row is null && line.GuestRow is null && line.Heading;
            if (line.Heading && n > 0) y -= 22f;
            float h = title ? 70f : line.Heading ? 40f : 34f;
            var label = UI.CreateLabel<SdfTextUI>($"Credit{n++}", holder.transform, new Vector2(0.5f, 1f), new Vector2(460, h), line.Text,
                title ? 56f : line.Heading ? 30f : 27f, line.Heading ? Lemon : Color.White, TextAnchor.MiddleCenter, new Vector2(0, y - h * 0.5f));
            label.raycastTarget = false;
            label.fontStyle = line.Heading ? FontStyle.Bold : FontStyle.Normal;
            if (line.Row is { } r) label.gameObject.AddComponent(new GetLocalizedString { RowID = r });
            if (line.GuestRow is { } row) label.gameObject.AddComponent(new InterviewsText { RowName = row });
            label.gameObject.AddComponent<JFontChanger>();
            y -= h;
        }

        // Parented to the camera so that it follows the view. It therefore lies outside the
        // credits root, and has to be switched by itself through CamFadeQuad.
        var cover = new GameObject("CreditsFade", cam);
        var overlay = cover.AddComponent<ScreenOverlay>();
        overlay.kind = OverlayKind.Fill;
        overlay.color = Color.Clear;
        overlay.order = 90;
        // Over the names too: the fades black out the whole view.
        overlay.aboveUI = true;
        cover.SetActive(false);

        // Six places to look at, in the world's own frame, since the camera drifts in it.
        (Vector3 at, Vector3 lookAt)[] views =
        [
            (new Vector3(9f, 2.5f, -21f), new Vector3(0f, 0.5f, -12f)),   // the main signboard, from the side
            (new Vector3(0f, 4f, -8f), new Vector3(0f, -1f, 4f)),        // over the play counter
            (new Vector3(-14f, 0.5f, -24f), new Vector3(-14f, 0f, -10f)), // along the shop, to the TV
            (new Vector3(0f, 4.4f, 15f), new Vector3(0f, 4.2f, 27f)),      // the options board
            (new Vector3(0f, 1.5f, -100f), new Vector3(0f, 1.5f, -30f)),   // down the walkway to the door
            (new Vector3(0f, 4f, -60f), new Vector3(0f, 8f, -30f)),        // the title sign
        ];
        var pans = new GameObject[views.Length];
        for (int i = 0; i < views.Length; i++)
        {
            // An empty marker that only carries a position and a direction. The position is set
            // first because LookAt works out the direction from it. One marker is made per entry
            // in the table, so a new view needs only a new entry.
            var p = new GameObject($"CreditsView{i}");
            p.transform.position = W(c, views[i].at);
            p.transform.LookAt(W(c, views[i].lookAt));
            pans[i] = p;
        }
        root.AddComponent(new EndCredits
        {
            CreditsHolder = holder.gameObject, UnitScale = 150f, ShopAlice = m.ShopAlice, CamFadeQuad = cover, PanCams = pans, MenuMan = m,
        });
        return root;
    }
}
