using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// Builds the shift meter in the heads-up display, the rush-hour banner, the break's pop-up texts
/// and continue sign and the all-clear banner, and hangs the shift clock on the meter. The break
/// room and its props join once the mall's break room is there (<see cref="AttachToMenu"/>).
/// </summary>
public static class BreakTimeBuilder
{
    public sealed class Refs
    {
        public BreakTime Clock = null!;
        public GameObject Meter = null!;
        public Canvas HudCanvas = null!, BreakCanvas = null!;
        public Button ContinueButton = null!;
        public BreakRoomArt.Refs? Room;
    }

    private static readonly Color Ink = Color.FromHex("#3B3355");
    private static readonly Color Rush = Color.FromHex("#FF5A36");
    private static readonly Color Gold = Color.FromHex("#FFD54A");

    private static Sprite? _rounded, _dot;
    private static Sprite Rounded => _rounded ??= Sprite.Create(TextureArt.RoundedRect(64, 64, 18, Color.White), 100f, new Vector4(20, 20, 20, 20));
    private static Sprite Dot => _dot ??= Sprite.Create(TextureArt.Circle(48, Color.White), 100f);

    /// <summary>
    /// Lays a challenge card's label out once with every challenge in every language, so its buffers have
    /// grown before play: at the first break they would grow in the middle of drawing it.
    /// </summary>
    private static void MakeRoomForChallenges(TextLabel label)
    {
        var table = GameObject.Find(TextDatabaseBuilder.ObjectName)?.GetComponent<FlavorDescriptions>();
        if (table is null) return;
        foreach (var row in Enum.GetValues<FlavorDescriptions.rowIds>())
        {
            if (!row.ToString().StartsWith("CHALLENGE_", StringComparison.Ordinal)) continue;
            foreach (var language in TextRow.LanguageCodes)
            {
                label.text = table.GetStringData(row, language);
                label.ForceMeshUpdate();
            }
        }
        label.text = "";
    }

    public static Refs Build(PlayField.Refs field, Transform parent)
    {
        var r = new Refs();
        r.HudCanvas = UI.CreateCanvas("ShiftCanvas", 5);
        r.HudCanvas.transform.SetParent(parent, false);
        r.BreakCanvas = UI.CreateCanvas("BreakCanvas", 6);
        r.BreakCanvas.transform.SetParent(parent, false);

        var clock = new BreakTime
        {
            OrderMan = field.Orders, DifficultyMan = field.Difficulty, BirdMaker = field.Maker, FrenzyMan = field.Frenzy,
        };
        BuildMeter(r, clock);
        BuildRushHour(r, clock);
        BuildBreakTexts(r, clock);
        r.Meter.SetActive(false);
        r.Clock = r.Meter.AddComponent(clock);
        r.ContinueButton.onClick.AddPersistentCall(r.Clock, nameof(BreakTime.ClickedBreakTimeContinueButton));
        return r;
    }

    /// <summary>Hands the clock the menu's camera services and pause button and builds the break room in the mall's place for it.</summary>
    public static void AttachToMenu(Refs r, Menu menu)
    {
        var clock = r.Clock;
        clock.MenuRef = menu;
        clock.PauseButton = menu.PauseButton;
        // The menu shows and hides the meter that carries the clock; the place it kept for one goes.
        if (menu.BreakTimeMeter is { } placeholder && placeholder != r.Meter) EngineObject.Destroy(placeholder);
        menu.BreakTimeMeter = r.Meter;
        if (menu.BreakRoom is null || menu.CamBreak is null)
        {
            Log.Error("BreakTimeBuilder: the mall has no break room or break camera");
            return;
        }
        var room = r.Room = BreakRoomArt.Build(menu.BreakRoom.transform, menu.CamBreak.transform);
        clock.Coffee = room.Coffee;
        clock.CoffeeInside = room.CoffeeInside;
        clock.Sammich = room.Sammich;
        clock.SammichWhole = room.SammichWhole;
        clock.SammichBitten = room.SammichBitten;
        clock.IThing = room.IThing;
        clock.IThingRightHoof = room.Hoof;
        clock.IThingBird = room.ScreenBird;
        clock.IThingScoop = room.ScreenScoop;
        clock.iThingBirdTrail = room.BirdTrail;
        clock.RecordPropPoses();
    }

    // Pieces -----------------------------------------------------------------------------------------

    private static Image Panel(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 at, Color colour)
    {
        var img = UI.CreateImage(name, parent, anchor, size, at, Rounded, colour);
        img.type = ImageType.Sliced;
        img.raycastTarget = false;
        return img;
    }

    private static SdfTextUI Label(string name, Transform parent, Vector2 size, float fontSize, Color colour, Labels.rowIds? row, Vector2 at = default,
        Vector2? anchor = null, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var label = UI.CreateLabel<SdfTextUI>(name, parent, anchor ?? new Vector2(0.5f, 0.5f), size, "", fontSize, colour, align, at);
        label.fontStyle = FontStyle.Bold;
        if (row is { } id) label.gameObject.AddComponent(new GetLocalizedString { RowID = id });
        label.gameObject.AddComponent<JFontChanger>();
        // Every word here is a one-line caption on a plate or a banner: a longer language shrinks it, never wraps it.
        label.gameObject.AddComponent(new FitLabel { SingleLine = true });
        return label;
    }

    /// <summary>A word with a drop shadow under it: two labels, the shadow first so it draws behind.</summary>
    private static RectTransform ShadowedWord(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 at, float fontSize, Color colour, Labels.rowIds row)
    {
        var root = UI.CreateRect(name, parent, anchor, size, at);
        var shadow = Label("Shadow", root.transform, size, fontSize, new Color(0.1f, 0.08f, 0.16f, 0.55f), row, new Vector2(5, -6));
        shadow.rectTransform.Stretch();
        shadow.rectTransform.anchoredPosition = new Vector2(5, -6);
        var face = Label("Face", root.transform, size, fontSize, colour, row);
        face.rectTransform.Stretch();
        return root;
    }

    /// <summary>A card that pops up: a shadow, a face, then whatever the caller puts on it.</summary>
    private static RectTransform PopCard(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 at, Color face, float pop)
    {
        var root = UI.CreateRect(name, parent, anchor, size, at);
        var shadow = Panel("Shadow", root.transform, new Vector2(0.5f, 0.5f), size, new Vector2(0, -7), new Color(0.1f, 0.08f, 0.16f, 0.35f));
        shadow.rectTransform.Stretch();
        shadow.rectTransform.anchoredPosition = new Vector2(0, -7);
        var card = Panel("Face", root.transform, new Vector2(0.5f, 0.5f), size, default, face);
        card.rectTransform.Stretch();
        root.gameObject.AddComponent(new Popup { PopAmount = pop, PopSpeed = 0.5f }).PrepareDrop();
        root.gameObject.SetActive(false);
        return root;
    }

    private static void BuildMeter(Refs r, BreakTime clock)
    {
        // Top left under the score, on its own small plate: a clock face, the eight shift lights and the bar.
        var meter = UI.CreateRect("BreakTimeMeter", r.HudCanvas.transform, new Vector2(0f, 1f), new Vector2(292, 64), new Vector2(22, -112));
        r.Meter = meter.gameObject;
        var plate = Panel("Plate", meter.transform, new Vector2(0.5f, 0.5f), new Vector2(292, 64), default, new Color(0.16f, 0.14f, 0.22f, 0.7f));
        plate.rectTransform.Stretch();

        var face = UI.CreateImage("ClockFace", meter.transform, new Vector2(0f, 0.5f), new Vector2(44, 44), new Vector2(10, 0), Dot, Color.FromHex("#FFFDF6"));
        face.raycastTarget = false;
        var hand = UI.CreateImage("Hand", face.transform, new Vector2(0.5f, 0.5f), new Vector2(4, 16), new Vector2(0, 7), null, Ink);
        hand.raycastTarget = false;
        var hand2 = UI.CreateImage("Hand", face.transform, new Vector2(0.5f, 0.5f), new Vector2(12, 4), new Vector2(5, 0), null, Ink);
        hand2.raycastTarget = false;

        var lights = new GameObject?[BreakTime.LastShift];
        for (int k = 0; k < lights.Length; k++)
        {
            var at = new Vector2(66 + k * 27, 13);
            var socket = UI.CreateImage($"Socket{k + 1}", meter.transform, new Vector2(0f, 0.5f), new Vector2(20, 20), at, Dot, new Color(1f, 1f, 1f, 0.22f));
            socket.raycastTarget = false;
            var lit = UI.CreateImage($"ShiftLight{k + 1}", socket.transform, new Vector2(0.5f, 0.5f), new Vector2(20, 20), default, Dot, Gold);
            lit.raycastTarget = false;
            lit.gameObject.SetActive(false);
            lights[k] = lit.gameObject;
        }
        clock.ShiftBlinkies = lights;

        const float barWidth = 212f;
        var back = UI.CreateImage("BarBack", meter.transform, new Vector2(0f, 0.5f), new Vector2(barWidth + 6, 16), new Vector2(63, -14), Rounded, new Color(0f, 0f, 0f, 0.35f));
        back.type = ImageType.Sliced;
        back.raycastTarget = false;
        // The bar grows from its left end; at the end of the shift its scale is 1.5, so its own width is two thirds of the whole.
        var fill = UI.CreateImage("BreakMeter", meter.transform, new Vector2(0f, 0.5f), new Vector2(barWidth / BreakTime.MeterFullScale, 10), new Vector2(66, -14), null, Color.FromHex("#5DD6C0"));
        fill.rectTransform.pivot = new Vector2(0f, 0.5f);
        fill.raycastTarget = false;
        fill.transform.localScale = new Vector3(0f, 1f, 1f);
        clock.BreakMeter = fill.gameObject;
    }

    private static void BuildRushHour(Refs r, BreakTime clock)
    {
        var small = Label("RushHourText", r.HudCanvas.transform, new Vector2(292, 40), 30f, Rush, Labels.rowIds.RUSHHOUR,
            new Vector2(22, -180), new Vector2(0f, 1f), TextAnchor.MiddleLeft);
        small.gameObject.SetActive(false);
        clock.RushHourText = small.gameObject;

        var wind = UI.CreateRect("RushWind", r.BreakCanvas.transform, new Vector2(0.5f, 0.5f), new Vector2(1280, 720));
        wind.Stretch();
        var streaks = new RectTransform[12];
        for (int i = 0; i < streaks.Length; i++)
        {
            float y = -300f + i * 53f + ((i * 37) % 20);
            float x = -700f + ((i * 241) % 1400);
            var s = UI.CreateImage("Streak", wind.transform, new Vector2(0.5f, 0.5f), new Vector2(160 + (i % 3) * 70, 5), new Vector2(x, y), Rounded, new Color(1f, 1f, 1f, 0.55f));
            s.type = ImageType.Sliced;
            s.raycastTarget = false;
            streaks[i] = s.rectTransform;
        }
        wind.gameObject.AddComponent(new WindStreaks { Streaks = streaks });
        wind.gameObject.SetActive(false);
        clock.RushWind = wind.gameObject;

        var banner = ShadowedWord("RushHourTextLarge", r.BreakCanvas.transform, new Vector2(0.5f, 0.5f), new Vector2(1000, 160), new Vector2(0, 120), 112f, Rush, Labels.rowIds.RUSHHOUR);
        banner.gameObject.SetActive(false);
        clock.RushHourTextLarge = banner.gameObject;
    }

    private static void BuildBreakTexts(Refs r, BreakTime clock)
    {
        var ct = r.BreakCanvas.transform;

        var breakCard = PopCard("BreaktimeText", ct, new Vector2(0.5f, 0.5f), new Vector2(660, 150), new Vector2(0, 20), Gold, 40f);
        Label("Word", breakCard.transform, new Vector2(640, 140), 92f, Ink, Labels.rowIds.BREAKTIME).rectTransform.Stretch();
        clock.BreaktimeText = breakCard.gameObject;

        var shiftCard = PopCard("ShiftPanel", ct, new Vector2(0.5f, 1f), new Vector2(380, 96), new Vector2(0, -190), Color.FromHex("#4A8FE8"), 30f);
        var shift = Label("ShiftText", shiftCard.transform, new Vector2(360, 90), 64f, Color.White, Labels.rowIds.SHIFT);
        shift.rectTransform.Stretch();
        clock.ShiftText = shift.gameObject;

        var halfway = ShadowedWord("HalfwayText", ct, new Vector2(0.5f, 1f), new Vector2(900, 110), new Vector2(0, -165), 76f, Gold, Labels.rowIds.HALFWAY);
        halfway.gameObject.SetActive(false);
        clock.HalfwayText = halfway.gameObject;
        var last = ShadowedWord("LastShiftText", ct, new Vector2(0.5f, 1f), new Vector2(900, 110), new Vector2(0, -165), 76f, Rush, Labels.rowIds.FINALSHIFT);
        last.gameObject.SetActive(false);
        clock.LastShiftText = last.gameObject;

        // One challenge takes the middle card; two take the cards either side, or one above the other in a narrow window.
        var cards = new RectTransform[3];
        for (int i = 0; i < 3; i++)
        {
            var card = PopCard($"ChallengePanel{i}", ct, new Vector2(0.5f, 1f), new Vector2(460, 150), new Vector2(0, -330), Color.FromHex("#FFFDF6"), 30f);
            cards[i] = card;
            var icon = UI.CreateImage($"ChallengeImage{i}", card.transform, new Vector2(0f, 0.5f), new Vector2(118, 118), new Vector2(14, 0), null, Color.White);
            icon.raycastTarget = false;
            icon.preserveAspect = true;
            icon.gameObject.SetActive(false);
            var text = UI.CreateLabel<SdfTextUI>($"ChallengeText{i}", card.transform, new Vector2(0f, 0.5f), new Vector2(300, 134), "", 25f, Ink, TextAnchor.MiddleLeft, new Vector2(144, 0));
            text.enableWordWrapping = true;
            text.gameObject.AddComponent<JFontChanger>();
            text.gameObject.SetActive(false);
            clock.ChallengeImages[i] = icon.gameObject;
            clock.ChallengeTexts[i] = text.gameObject;
            MakeRoomForChallenges(text);
        }


        // Big, green and beating gently at the bottom: the one thing to tap.
        var sign = UI.CreateButton("ContinueSign", ct, new Vector2(0.5f, 0f), new Vector2(400, 112), "", new Vector2(0, 96), Rounded, Color.FromHex("#5DBB63"));
        ((Image)sign.targetGraphic!).type = ImageType.Sliced;
        sign.colors = sign.colors with { highlightedColor = new Color(0.92f, 1f, 0.92f), pressedColor = new Color(0.75f, 0.85f, 0.75f) };
        // The button's plain caption gives way to a localised distance-field one.
        EngineObject.Destroy(sign.transform.Find("Text")!.gameObject);
        Label("Caption", sign.transform, new Vector2(380, 100), 54f, Color.White, Labels.rowIds.SCOOPING).rectTransform.Stretch();
        var hint = Label("TapHint", sign.transform, new Vector2(200, 44), 34f, Ink, Labels.rowIds.TAP, new Vector2(0, 86));
        hint.raycastTarget = false;
        sign.gameObject.AddComponent(new PulseScale { Amount = 0.05f, Hz = 1.3f });
        sign.gameObject.SetActive(false);
        r.ContinueButton = sign;
        clock.ContinueSign = sign.gameObject;

        // The banner beats by its own scale; its holder is what shrinks it to a narrow window.
        var allClearFit = UI.CreateRect("AllClearFit", ct, new Vector2(0.5f, 0.5f), new Vector2(780, 220), new Vector2(0, 60));
        var allClear = UI.CreateRect("AllClearText", allClearFit.transform, new Vector2(0.5f, 0.5f), new Vector2(780, 220));
        var sh = Panel("Shadow", allClear.transform, new Vector2(0.5f, 0.5f), new Vector2(780, 220), new Vector2(0, -8), new Color(0.1f, 0.08f, 0.16f, 0.35f));
        sh.rectTransform.Stretch();
        sh.rectTransform.anchoredPosition = new Vector2(0, -8);
        Panel("Face", allClear.transform, new Vector2(0.5f, 0.5f), new Vector2(780, 220), default, Gold).rectTransform.Stretch();
        Label("Word", allClear.transform, new Vector2(760, 130), 110f, Ink, Labels.rowIds.ALLCLEAR, new Vector2(0, 28));
        Label("Subtitle", allClear.transform, new Vector2(760, 60), 40f, Color.FromHex("#E8514A"), Labels.rowIds.ALLSHIFTSCLEAR, new Vector2(0, -62));
        allClear.gameObject.AddComponent(new PulseScale { Amount = 0.03f, Hz = 1.1f });
        allClear.gameObject.SetActive(false);
        GetLocalizedString.FitAhead(allClear.gameObject);
        clock.AllClearText = allClear.gameObject;
        ct.gameObject.AddComponent(new BreakCardsLayout { Cards = cards, Fitted = [breakCard, allClearFit, halfway, last], Canvas = r.BreakCanvas });
    }
}
