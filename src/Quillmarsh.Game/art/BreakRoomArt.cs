using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// The staff break room behind the shop, seen from the break camera, and the props of the three
/// break cut-scenes: a cup of coffee, a sandwich with a bitten look, and a phone with a tiny scooping
/// game on its screen tapped by the player's own hoof. Everything is built in the break camera's
/// frame (x right, y up, z away from the eye), so the cut-scenes move props in view terms.
/// </summary>
public static class BreakRoomArt
{
    public sealed class Refs
    {
        public GameObject Props = null!;
        public GameObject Coffee = null!, CoffeeInside = null!;
        public GameObject Sammich = null!, SammichWhole = null!, SammichBitten = null!;
        public GameObject IThing = null!, Hoof = null!, ScreenBird = null!, ScreenScoop = null!, BirdTrail = null!;
    }

    // Where each prop waits out of view; the cut-scenes bring them in from here.
    public static readonly Vector3 CoffeeRest = new(-5f, -0.62f, 3f);
    public static readonly Vector3 SammichRest = new(0f, -2.5f, 2.6f);
    public static readonly Vector3 PhoneRest = new(0.1f, -2f, 2.4f);
    public static readonly Vector3 HoofRest = new(6f, -1.1f, -2.5f);
    public static readonly Vector3 ScreenBirdRest = new(-0.1f, 0.05f, -0.06f);
    public static readonly Vector3 ScreenScoopRest = new(-0.62f, 0.3f, -0.07f);

    private static Color C(string hex) => Color.FromHex(hex);

    private static GameObject Part(PrimitiveType type, string name, string colour, Transform parent, Vector3 at, Vector3 scale, Vector3? euler = null)
    {
        var go = Shapes.Create(type, name, C(colour), parent);
        go.transform.localPosition = at;
        go.transform.localScale = scale;
        if (euler is { } e) go.transform.localRotation = Mathq.Euler(e.X, e.Y, e.Z);
        return go;
    }

    /// <summary>Builds the room and the props inside <paramref name="room"/>, framed by <paramref name="camBreak"/>.</summary>
    public static Refs Build(Transform room, Transform camBreak)
    {
        var frame = new GameObject("BreakView", room);
        frame.transform.SetPositionAndRotation(camBreak.position, camBreak.rotation);
        var f = frame.transform;
        BuildRoom(f);
        var r = new Refs { Props = new GameObject("BreakProps", f) };
        var props = r.Props.transform;
        BuildCoffee(r, props);
        BuildSammich(r, props);
        BuildPhone(r, props);
        return r;
    }

    // The room -------------------------------------------------------------------------------------

    private static void BuildRoom(Transform f)
    {
        var room = new GameObject("Room", f).transform;
        // Wall, floor and a skirting board: a soft mint room lit warm.
        Part(PrimitiveType.Cube, "BackWall", "#CFEBDD", room, new Vector3(0, 2.5f, 9.6f), new Vector3(34f, 14f, 0.3f));
        Part(PrimitiveType.Cube, "WallStripe", "#A9D8C2", room, new Vector3(0, -1.2f, 9.4f), new Vector3(34f, 1.6f, 0.1f));
        Part(PrimitiveType.Cube, "Skirting", "#F7F2E7", room, new Vector3(0, -2.35f, 9.35f), new Vector3(34f, 0.35f, 0.15f));
        Part(PrimitiveType.Cube, "Floor", "#E2BE94", room, new Vector3(0, -2.7f, 5f), new Vector3(34f, 0.3f, 10f));
        for (int i = -8; i <= 8; i++)
            Part(PrimitiveType.Cube, "FloorBoard", "#D2AA7E", room, new Vector3(i * 1.6f, -2.54f, 5f), new Vector3(0.05f, 0.02f, 10f));

        BuildWindow(room, new Vector3(-3.6f, 1.7f, 9.35f));
        BuildClock(room, new Vector3(1.6f, 3.1f, 9.3f));
        BuildVendingMachine(room, new Vector3(5.6f, -0.05f, 8.3f));
        BuildPlant(room, new Vector3(-7.2f, -1.6f, 8.2f));
        BuildCooler(room, new Vector3(-9.6f, -1.0f, 8.4f));
        BuildPoster(room, new Vector3(1.6f, 0.9f, 9.35f));
        BuildTable(room);
    }

    private static void BuildWindow(Transform room, Vector3 at)
    {
        var w = new GameObject("Window", room).transform;
        w.localPosition = at;
        Part(PrimitiveType.Cube, "Frame", "#FFFFFF", w, Vector3.Zero, new Vector3(3.6f, 2.6f, 0.12f));
        Part(PrimitiveType.Cube, "Sky", "#9FD4F5", w, new Vector3(0, 0, -0.05f), new Vector3(3.2f, 2.2f, 0.1f));
        Part(PrimitiveType.Cube, "Mullion", "#FFFFFF", w, new Vector3(0, 0, -0.12f), new Vector3(0.1f, 2.2f, 0.05f));
        Part(PrimitiveType.Cube, "Transom", "#FFFFFF", w, new Vector3(0, 0, -0.12f), new Vector3(3.2f, 0.1f, 0.05f));
        Part(PrimitiveType.Sphere, "Cloud", "#FFFFFF", w, new Vector3(-0.8f, 0.5f, -0.09f), new Vector3(0.9f, 0.4f, 0.05f));
        Part(PrimitiveType.Sphere, "Cloud", "#FFFFFF", w, new Vector3(-0.4f, 0.6f, -0.09f), new Vector3(0.7f, 0.45f, 0.05f));
        Part(PrimitiveType.Sphere, "Cloud", "#FFFFFF", w, new Vector3(0.9f, -0.3f, -0.09f), new Vector3(0.8f, 0.35f, 0.05f));
        Part(PrimitiveType.Cube, "Sill", "#F7F2E7", w, new Vector3(0, -1.4f, -0.2f), new Vector3(3.9f, 0.15f, 0.5f));
    }

    private static void BuildClock(Transform room, Vector3 at)
    {
        var c = new GameObject("WallClock", room).transform;
        c.localPosition = at;
        Part(PrimitiveType.Cylinder, "Rim", "#E8514A", c, Vector3.Zero, new Vector3(1.3f, 0.12f, 1.3f), new Vector3(-90f, 0, 0));
        Part(PrimitiveType.Cylinder, "Face", "#FFFDF6", c, new Vector3(0, 0, -0.04f), new Vector3(1.1f, 0.1f, 1.1f), new Vector3(-90f, 0, 0));
        var hour = Part(PrimitiveType.Cube, "HourHand", "#3B3355", c, new Vector3(0.12f, 0.1f, -0.12f), new Vector3(0.06f, 0.34f, 0.02f), new Vector3(0, 0, -50f));
        hour.transform.localPosition = new Vector3(0.13f, 0.11f, -0.12f);
        Part(PrimitiveType.Cube, "MinuteHand", "#3B3355", c, new Vector3(0, 0.22f, -0.13f), new Vector3(0.04f, 0.45f, 0.02f));
        Part(PrimitiveType.Sphere, "Pin", "#E8514A", c, new Vector3(0, 0, -0.14f), new Vector3(0.08f));
    }

    private static void BuildVendingMachine(Transform room, Vector3 at)
    {
        var v = new GameObject("VendingMachine", room).transform;
        v.localPosition = at;
        Part(PrimitiveType.Cube, "Body", "#F28B82", v, Vector3.Zero, new Vector3(2.2f, 5f, 1.4f));
        Part(PrimitiveType.Cube, "Glass", "#D6F1FB", v, new Vector3(-0.25f, 0.6f, -0.71f), new Vector3(1.4f, 2.8f, 0.05f));
        string[] snacks = ["#FFD54A", "#5DBB63", "#4A8FE8", "#9C6ADE", "#F39A36", "#E8514A"];
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 3; col++)
                Part(PrimitiveType.Cube, "Snack", snacks[(row * 3 + col) % snacks.Length], v,
                    new Vector3(-0.7f + col * 0.45f, 1.65f - row * 0.7f, -0.66f), new Vector3(0.3f, 0.4f, 0.1f));
        for (int i = 0; i < 4; i++)
            Part(PrimitiveType.Cylinder, "Button", "#FFFDF6", v, new Vector3(0.75f, 1.4f - i * 0.4f, -0.72f), new Vector3(0.2f, 0.04f, 0.2f), new Vector3(-90f, 0, 0));
        Part(PrimitiveType.Cube, "Slot", "#3B3355", v, new Vector3(-0.25f, -1.6f, -0.72f), new Vector3(1.3f, 0.45f, 0.05f));
    }

    private static void BuildPlant(Transform room, Vector3 at)
    {
        var p = new GameObject("Plant", room).transform;
        p.localPosition = at;
        Part(PrimitiveType.Cylinder, "Pot", "#F39A36", p, Vector3.Zero, new Vector3(0.9f, 1.0f, 0.9f));
        Part(PrimitiveType.Sphere, "Leaves", "#5DBB63", p, new Vector3(0, 1.1f, 0), new Vector3(1.4f, 1.5f, 1.4f));
        Part(PrimitiveType.Sphere, "Leaves", "#4FA356", p, new Vector3(0.45f, 1.6f, -0.1f), new Vector3(0.9f, 1.0f, 0.9f));
        Part(PrimitiveType.Sphere, "Leaves", "#6FCB73", p, new Vector3(-0.4f, 1.8f, 0.05f), new Vector3(0.8f, 0.9f, 0.8f));
    }

    private static void BuildCooler(Transform room, Vector3 at)
    {
        var w = new GameObject("WaterCooler", room).transform;
        w.localPosition = at;
        Part(PrimitiveType.Cube, "Stand", "#F7F2E7", w, Vector3.Zero, new Vector3(1.1f, 3f, 1.1f));
        Part(PrimitiveType.Cylinder, "Bottle", "#A8DCF5", w, new Vector3(0, 2.1f, 0), new Vector3(0.95f, 1.2f, 0.95f));
        Part(PrimitiveType.Cube, "Tap", "#4A8FE8", w, new Vector3(0, 0.9f, -0.6f), new Vector3(0.2f, 0.15f, 0.15f));
    }

    private static void BuildPoster(Transform room, Vector3 at)
    {
        // A notice with a bird on it, the shop's mascot.
        var p = new GameObject("Poster", room).transform;
        p.localPosition = at;
        Part(PrimitiveType.Cube, "Paper", "#FFF3A0", p, Vector3.Zero, new Vector3(1.3f, 1.1f, 0.04f));
        Part(PrimitiveType.Sphere, "Bird", "#E8514A", p, new Vector3(0, -0.05f, -0.04f), new Vector3(0.5f, 0.42f, 0.04f));
        Part(PrimitiveType.Sphere, "Eye", "#FFFFFF", p, new Vector3(0.1f, 0.05f, -0.07f), new Vector3(0.12f, 0.12f, 0.02f));
        Part(PrimitiveType.Cone, "Beak", "#F39A36", p, new Vector3(0.3f, -0.02f, -0.06f), new Vector3(0.12f, 0.16f, 0.02f), new Vector3(0, 0, -90f));
        Part(PrimitiveType.Cube, "Pin", "#4A8FE8", p, new Vector3(0, 0.5f, -0.04f), new Vector3(0.1f, 0.1f, 0.04f));
    }

    private static void BuildTable(Transform room)
    {
        var t = new GameObject("Table", room).transform;
        // The props rest on its front edge, which sits just inside the bottom of the view.
        Part(PrimitiveType.Cube, "Top", "#FFFDF6", t, new Vector3(0, -1.0f, 4.4f), new Vector3(7f, 0.12f, 3.6f));
        Part(PrimitiveType.Cube, "Cloth", "#F6B0C8", t, new Vector3(0, -0.93f, 4.4f), new Vector3(2.6f, 0.02f, 3.7f));
        foreach (var x in new[] { -3.1f, 3.1f })
            foreach (var z in new[] { 2.9f, 5.9f })
                Part(PrimitiveType.Cylinder, "Leg", "#C9A97F", t, new Vector3(x, -1.8f, z), new Vector3(0.18f, 1.6f, 0.18f));
        Part(PrimitiveType.Cylinder, "Saucer", "#FFFFFF", t, new Vector3(-1.9f, -0.92f, 4.8f), new Vector3(0.7f, 0.04f, 0.7f));
        Part(PrimitiveType.Cube, "Napkin", "#FFE39A", t, new Vector3(2.0f, -0.93f, 4.2f), new Vector3(0.7f, 0.02f, 0.7f), new Vector3(0, 20f, 0));
    }

    // Props ----------------------------------------------------------------------------------------

    private static void BuildCoffee(Refs r, Transform props)
    {
        var cup = new GameObject("Coffee", props);
        cup.transform.localPosition = CoffeeRest;
        var t = cup.transform;
        Part(PrimitiveType.Cylinder, "Cup", "#FFFFFF", t, Vector3.Zero, new Vector3(0.55f, 0.62f, 0.55f));
        Part(PrimitiveType.Cylinder, "Band", "#4A8FE8", t, new Vector3(0, -0.05f, 0), new Vector3(0.565f, 0.12f, 0.565f));
        Part(PrimitiveType.Torus, "Handle", "#FFFFFF", t, new Vector3(0.33f, 0.02f, 0), new Vector3(0.32f, 0.32f, 0.32f), new Vector3(90f, 0, 0));
        r.CoffeeInside = Part(PrimitiveType.Cylinder, "CoffeeInside", "#7A4A2A", t, new Vector3(0, 0.26f, 0), new Vector3(0.48f, 0.04f, 0.48f));
        Part(PrimitiveType.Sphere, "Foam", "#E9C9A2", r.CoffeeInside.transform, new Vector3(0.1f, 0.4f, 0.05f), new Vector3(0.35f, 0.6f, 0.3f));
        cup.SetActive(false);
        r.Coffee = cup;
    }

    private static GameObject SandwichLayers(string name, Transform parent, bool bitten)
    {
        var look = new GameObject(name, parent).transform;
        // Bread, lettuce, tomato, cheese, bread; the bitten look leaves a notch at the edge nearest the eye.
        (string colour, float y, float h, float grow)[] layers =
        [
            ("#F2C98B", -0.12f, 0.13f, 0f), ("#7CCB5B", -0.03f, 0.05f, 0.08f), ("#E8514A", 0.02f, 0.05f, 0f),
            ("#FFD54A", 0.07f, 0.04f, 0.05f), ("#F2C98B", 0.14f, 0.13f, 0f),
        ];
        foreach (var (colour, y, h, grow) in layers)
        {
            if (!bitten)
            {
                Part(PrimitiveType.Cube, "Layer", colour, look, new Vector3(0, y, 0), new Vector3(1.1f + grow, h, 0.85f + grow));
                continue;
            }
            // Left and right of the bite, and the part behind it.
            Part(PrimitiveType.Cube, "Layer", colour, look, new Vector3(-0.38f - grow / 4, y, 0), new Vector3(0.34f + grow / 2, h, 0.85f + grow));
            Part(PrimitiveType.Cube, "Layer", colour, look, new Vector3(0.38f + grow / 4, y, 0), new Vector3(0.34f + grow / 2, h, 0.85f + grow));
            Part(PrimitiveType.Cube, "Layer", colour, look, new Vector3(0, y, 0.14f), new Vector3(0.44f, h, 0.57f + grow));
        }
        Part(PrimitiveType.Sphere, "Crust", "#D9A55E", look, new Vector3(0, 0.21f, 0.05f), new Vector3(0.9f, 0.05f, 0.6f));
        return look.gameObject;
    }

    private static void BuildSammich(Refs r, Transform props)
    {
        var s = new GameObject("Sammich", props);
        s.transform.localPosition = SammichRest;
        r.SammichWhole = SandwichLayers("SammichWhole", s.transform, false);
        r.SammichBitten = SandwichLayers("SammichBitten", s.transform, true);
        r.SammichBitten.SetActive(false);
        s.SetActive(false);
        r.Sammich = s;
    }

    private static void BuildPhone(Refs r, Transform props)
    {
        // The phone's own units are a third of the view's, so the hoof's reach stays close to the eye.
        var phone = new GameObject("IThing", props);
        var p = phone.transform;
        p.localPosition = PhoneRest;
        p.localRotation = Mathq.Euler(12f, 0f, 0f);
        p.localScale = new Vector3(0.3f);
        Part(PrimitiveType.Cube, "Body", "#3B3355", p, Vector3.Zero, new Vector3(5f, 2.8f, 0.25f));
        Part(PrimitiveType.Cube, "Button", "#8C9BA8", p, new Vector3(2.3f, 0, -0.13f), new Vector3(0.12f, 0.6f, 0.02f));

        // The screen: a tiny play table with a customer, in screen units close to the view's.
        var screen = new GameObject("Screen", p);
        screen.transform.localPosition = new Vector3(-0.15f, 0, -0.14f);
        screen.transform.localScale = new Vector3(3f);
        var s = screen.transform;
        Part(PrimitiveType.Cube, "Glass", "#BFE5B8", s, Vector3.Zero, new Vector3(1.45f, 0.78f, 0.01f));
        Part(PrimitiveType.Cube, "TinyTable", "#EAD7B5", s, new Vector3(-0.12f, -0.02f, -0.01f), new Vector3(0.95f, 0.55f, 0.01f));
        Part(PrimitiveType.Sphere, "TinyCustomer", "#F6D2B8", s, new Vector3(0.55f, -0.18f, -0.03f), new Vector3(0.2f, 0.2f, 0.02f));
        Part(PrimitiveType.Sphere, "TinyHair", "#5E35B1", s, new Vector3(0.55f, -0.1f, -0.025f), new Vector3(0.22f, 0.1f, 0.02f));

        var bird = Part(PrimitiveType.Sphere, "IThingBird", "#E8514A", s, ScreenBirdRest, new Vector3(0.12f, 0.1f, 0.03f));
        Part(PrimitiveType.Cone, "Beak", "#F39A36", bird.transform, new Vector3(0.6f, 0.05f, 0), new Vector3(0.4f, 0.5f, 0.5f), new Vector3(0, 0, -90f));
        // The trail follows the bird's flight to the customer.
        r.BirdTrail = Part(PrimitiveType.Cube, "iThingBirdTrail", "#FFFFFF", bird.transform, new Vector3(-1.6f, 0.6f, 0.2f), new Vector3(2.6f, 0.25f, 0.3f), new Vector3(0, 0, -12f));
        r.ScreenBird = bird;
        r.ScreenScoop = Part(PrimitiveType.Sphere, "IThingScoop", "#D9DDE4", s, ScreenScoopRest, new Vector3(0.18f, 0.1f, 0.02f));
        Part(PrimitiveType.Cube, "Handle", "#C9A97F", r.ScreenScoop.transform, new Vector3(-0.9f, 0.6f, 0), new Vector3(1.2f, 0.2f, 0.5f), new Vector3(0, 0, 30f));

        // The player's hoof: its tip is the object's point, the arm reaching in from the lower right.
        var hoof = new GameObject("IThingRightHoof", p);
        hoof.transform.localPosition = HoofRest;
        var h = hoof.transform;
        Part(PrimitiveType.Sphere, "Hoof", "#5A4636", h, Vector3.Zero, new Vector3(0.9f, 0.75f, 0.9f));
        Part(PrimitiveType.Capsule, "Arm", "#D8B48A", h, new Vector3(1.3f, -1.5f, -0.4f), new Vector3(1.1f, 3.4f, 1.1f), new Vector3(0, 0, 42f));
        Part(PrimitiveType.Cylinder, "Cuff", "#4A8FE8", h, new Vector3(2.2f, -2.5f, -0.6f), new Vector3(1.3f, 0.5f, 1.3f), new Vector3(0, 0, 42f));

        phone.SetActive(false);
        r.IThing = phone;
        r.Hoof = hoof;
    }
}
