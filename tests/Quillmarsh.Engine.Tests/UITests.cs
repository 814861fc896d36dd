/*
 * Checks how screen UI is laid out and how pointer input is shared between it and the game behind
 * it. Layout tests read screenRect straight after setting anchors, pivots and sizes. Input tests
 * put a mouse or finger state into World.Input and call HeadlessHost.Step to have it handled, then
 * look at what small recording components noted. Input state lasts from step to step, so a press
 * must be released by a later call.
 */
using Quillmarsh.Tests;
using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Engine.Tests;

public class UITests
{
    /// <summary>Stands in for the play field: records whether a press reached it.</summary>
    private sealed class PlayField : Behaviour
    {
        public int PressesSeen;
        public int FramesConsumed;

        protected override void Update()
        {
            // A frame whose pointer the UI has taken counts as consumed and nothing else, so a
            // press on a button can't also count as a press on the field.
            var input = gameObject.World.Input;
            if (input.PointerConsumed) FramesConsumed++;
            else if (input.GetMouseButtonDown(0)) PressesSeen++;
        }
    }

    private sealed class Shop : Behaviour
    {
        public int Clicks;
        public readonly List<int> Tips = new();
        public readonly List<string> Languages = new();
        /// <summary>
        /// Private on purpose of the test below: a persistent call names its method by string and
        /// must find it even when it isn't public.
        /// </summary>
        private void ClickShop() => Clicks++;
        public void ClickTipButton(int tip) => Tips.Add(tip);
        public void ClickChangeLanguage(string code) => Languages.Add(code);
    }

    /// <summary>
    /// Press and release get a step each, since a button state set and cleared before one step
    /// would never be seen as down. The mouse stays at the given point afterwards with its button
    /// up.
    /// </summary>
    private static void Click(HeadlessHost host, Vector2 at)
    {
        host.World.Input.SetMouse(at, true);
        host.Step();
        host.World.Input.SetMouse(at, false);
        host.Step();
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(960, 720)]
    public void AnchorsAndPivotsPlaceRectsWhereExpected(int w, int h)
    {
        using var world = new World(1);
        world.Screen.Width = w;
        world.Screen.Height = h;
        var canvas = UI.CreateCanvas("Canvas");
        // Canvas units are scaled by screen height over 720, so 1920 by 1080 gives 1.5. The 960 by
        // 720 case keeps a scale of 1 on a narrower screen, which tells height matching from width
        // matching.
        float k = h / 720f; // matches the height
        Assert.Equal(k, canvas.scaleFactor, 4);

        // Top-right corner, pivot top-right, 20 units in from both edges.
        var corner = UI.CreateRect("Corner", canvas.transform, new Vector2(1, 1), new Vector2(200, 80), new Vector2(-20, -20));
        var r = corner.screenRect;
        // At 1920 by 1080 this is 1920 - 30 - 300 = 1590. Screen y grows upward from the bottom,
        // so the top edge is found by subtracting from the height.
        Assert.Equal(w - 20 * k - 200 * k, r.x, 2);
        Assert.Equal(h - 20 * k - 80 * k, r.y, 2);
        Assert.Equal(200 * k, r.width, 2);

        // Stretched along the bottom with insets; a child centred in it with a left-bottom pivot.
        var bar = UI.CreateRect("Bar", canvas.transform, new Vector2(0, 0), new Vector2(0, 0));
        bar.anchorMax = new Vector2(1, 0);
        bar.pivot = new Vector2(0.5f, 0);
        // Where the anchors are apart, sizeDelta is added to the span between them, so -40 leaves
        // an inset of 20 on either side. On y the anchors meet and 60 is the plain height.
        bar.sizeDelta = new Vector2(-40, 60);
        bar.anchoredPosition = new Vector2(0, 10);
        var br = bar.screenRect;
        Assert.Equal(20 * k, br.x, 2);
        Assert.Equal(10 * k, br.y, 2);
        Assert.Equal(w - 40 * k, br.width, 2);
        Assert.Equal(60 * k, br.height, 2);

        var child = UI.CreateRect("Child", bar.transform, new Vector2(0.5f, 0.5f), new Vector2(100, 40));
        child.pivot = Vector2.Zero;
        var cr = child.screenRect;
        Assert.Equal(w / 2f, cr.x, 2);
        // The bar starts 10 units up and its middle is 30 above that. With a left-bottom pivot the
        // child's corner, not its centre, lies there.
        Assert.Equal(10 * k + 30 * k, cr.y, 2);

        // Scaling the transform scales about the pivot; its local position adds to the anchored position.
        child.transform.localScale = new Vector3(2, 2, 1);
        child.transform.localPosition = new Vector3(5, 0, 0);
        var scaled = child.screenRect;
        // The pivot is the left-bottom corner, so doubling the size leaves the left edge in place
        // and only the local offset of 5 moves it.
        Assert.Equal(w / 2f + 5 * k, scaled.x, 2);
        Assert.Equal(200 * k, scaled.width, 2);
        Assert.True(child.ContainsScreenPoint(new Vector2(scaled.x + 1, scaled.y + 1)));
        // Two pixels left of the scaled edge is outside, so the hit test follows the drawn rect.
        // Scaling about the centre would have put this point inside.
        Assert.False(child.ContainsScreenPoint(new Vector2(scaled.x - 2, scaled.y + 1)));
    }

    [Fact]
    public void AButtonPressCallsItsBoundMethodOnceAndNeverReachesThePlayField()
    {
        using var world = new World(1);
        var host = new HeadlessHost(world);
        var field = new GameObject("Field").AddComponent<PlayField>();
        var shop = new GameObject("Menu").AddComponent<Shop>();
        var canvas = UI.CreateCanvas("Canvas");
        var button = UI.CreateButton("Shop Button", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(200, 80), "Shop");
        button.onClick.AddPersistentCall(shop, "ClickShop");
        int listened = 0;
        button.onClick.AddListener(() => listened++);
        host.Step();

        var centre = button.GetComponent<RectTransform>()!.screenPosition;
        Click(host, centre);
        Assert.Equal(1, shop.Clicks);
        Assert.Equal(1, listened);
        Assert.Equal(0, field.PressesSeen);
        Assert.Equal(2, field.FramesConsumed); // the press frame and the release frame

        // A press away from the button is the play field's.
        Click(host, new Vector2(20, 20));
        Assert.Equal(1, shop.Clicks);
        Assert.Equal(1, field.PressesSeen);

        // Pressing on the button and letting go elsewhere is no click, though the press stays the UI's.
        world.Input.SetMouse(centre, true);
        host.Step();
        // The button comes up over empty screen. The field counts presses only, so this release
        // adds nothing to its count.
        world.Input.SetMouse(new Vector2(20, 20), false);
        host.Step();
        Assert.Equal(1, shop.Clicks);
        Assert.Equal(1, field.PressesSeen);
    }

    [ExpectsLoggedErrors("couldn't be called")]
    [Fact]
    public void ButtonsPassTheirBoundArgumentAndAMissingMethodIsLoggedOnce()
    {
        using var world = new World(1);
        var host = new HeadlessHost(world);
        var shop = new GameObject("Menu").AddComponent<Shop>();
        var canvas = UI.CreateCanvas("Canvas");
        var tip = UI.CreateButton("Tip", canvas.transform, new Vector2(0.25f, 0.5f), new Vector2(100, 60), "Tip");
        // The argument's type picks what is passed on: an int here and a string for the language
        // button, each matching its method's parameter.
        tip.onClick.AddPersistentCall(shop, "ClickTipButton", 3);
        var lang = UI.CreateButton("Lang", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(100, 60), "日本語");
        lang.onClick.AddPersistentCall(shop, "ClickChangeLanguage", "_ja");
        var broken = UI.CreateButton("Broken", canvas.transform, new Vector2(0.75f, 0.5f), new Vector2(100, 60), "?");
        broken.onClick.AddPersistentCall(shop, "ClickNothing");
        host.Step();

        Click(host, tip.GetComponent<RectTransform>()!.screenPosition);
        Click(host, lang.GetComponent<RectTransform>()!.screenPosition);
        Click(host, broken.GetComponent<RectTransform>()!.screenPosition);
        // The second click on the same broken button must not log again, which the count of 1
        // below checks.
        Click(host, broken.GetComponent<RectTransform>()!.screenPosition);
        Assert.Equal(new[] { 3 }, shop.Tips);
        Assert.Equal(new[] { "_ja" }, shop.Languages);
        Assert.Equal(1, world.CountLogged("Trying to Invoke method: Shop.ClickNothing couldn't be called."));
    }

    [Fact]
    public void TheTopmostGraphicTakesThePressAndALabelLetsItThrough()
    {
        using var world = new World(1);
        var host = new HeadlessHost(world);
        var canvas = UI.CreateCanvas("Canvas");
        var under = UI.CreateButton("Under", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(300, 100), "");
        // It shares its parent and centre with the first button but is made later, so it lies on
        // top where the two overlap.
        var over = UI.CreateButton("Over", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(100, 100), "");
        // A caption over both: labels catch no presses unless asked to.
        UI.CreateText("Caption", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(400, 200), "Press me");
        int u = 0, o = 0;
        under.onClick.AddListener(() => u++);
        over.onClick.AddListener(() => o++);
        host.Step();
        var c = over.GetComponent<RectTransform>()!.screenPosition;
        Click(host, c);
        // At a scale of 1 the upper button reaches 50 to each side and the lower one 150, so a
        // point 120 to the right hits only the lower.
        Click(host, c + new Vector2(120, 0));
        // One click each: the overlapping press went to the upper button alone, and the caption
        // across both stopped neither.
        Assert.Equal((1, 1), (u, o));
    }

    [Fact]
    public void TogglesFlipOnClickAndAGroupKeepsOneOn()
    {
        using var world = new World(1);
        var host = new HeadlessHost(world);
        var canvas = UI.CreateCanvas("Canvas");
        var group = canvas.gameObject.AddComponent<ToggleGroup>();
        var a = UI.CreateToggle("A", canvas.transform, new Vector2(0.3f, 0.5f), new Vector2(60, 60), true);
        var b = UI.CreateToggle("B", canvas.transform, new Vector2(0.6f, 0.5f), new Vector2(60, 60), false);
        a.group = group;
        b.group = group;
        var changes = new List<(string, bool)>();
        // Listeners are added after the group is set, so the list holds only changes that come
        // from the clicks.
        a.onValueChanged.AddListener(v => changes.Add(("A", v)));
        b.onValueChanged.AddListener(v => changes.Add(("B", v)));
        host.Step();

        Click(host, b.GetComponent<RectTransform>()!.screenPosition);
        Assert.True(b.isOn);
        Assert.False(a.isOn);
        // The mark is switched by enabling its graphic, which has to follow the toggle's state.
        Assert.False(a.graphic!.enabled);
        // The order matters to listeners: the old choice is reported off before the new one is
        // reported on.
        Assert.Equal(new[] { ("A", false), ("B", true) }, changes);
        // Clicking the one that is on changes nothing: the group never goes empty.
        Click(host, b.GetComponent<RectTransform>()!.screenPosition);
        Assert.True(b.isOn);
        Assert.Equal(new[] { b }, group.ActiveToggles());
    }

    /// <summary>
    /// Writes down pointer events in the order they arrive, so a test can check the sequence and
    /// not just that each was sent.
    /// </summary>
    private sealed class HoverProbe : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
    {
        public readonly List<string> Events = new();
        public void OnPointerEnter(PointerEventData e) => Events.Add("enter");
        public void OnPointerExit(PointerEventData e) => Events.Add("exit");
        public void OnPointerDown(PointerEventData e) => Events.Add("down");
        public void OnPointerUp(PointerEventData e) => Events.Add("up");
    }

    [Fact]
    public void PointerEventsReachTheObjectAndAFingerEntersOnlyWhileDown()
    {
        using var world = new World(1);
        var host = new HeadlessHost(world);
        // Without a mouse the finger is the only pointer, so no hover event can come from a cursor
        // resting somewhere.
        world.Input.MousePresent = false;
        var canvas = UI.CreateCanvas("Canvas");
        var img = UI.CreateImage("Icon", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(100, 100));
        var probe = img.gameObject.AddComponent<HoverProbe>();
        // Button and probe sit on one object, and the checks below need both to receive the same
        // press.
        var button = img.gameObject.AddComponent<Button>();
        host.Step();
        var at = img.rectTransform.screenPosition;

        world.Input.SetFinger(0, at);
        host.Step();
        // A finger has no hover before it touches, so entering and pressing fall in one step, with
        // enter first.
        Assert.Equal(new[] { "enter", "down" }, probe.Events);
        Assert.True(button.isPressed);
        Assert.Equal(button.colors.pressedColor, img.drawColor);
        world.Input.ReleaseFinger(0);
        host.Step();
        // Lifting the finger ends its hover as well. The up comes before the exit, so the object
        // gets its release while the pointer is still counted as over it.
        Assert.Equal(new[] { "enter", "down", "up", "exit" }, probe.Events);
        // The tint shows in drawColor and has to go back to normal once the finger has gone.
        Assert.Equal(button.colors.normalColor, img.drawColor);
    }
}
