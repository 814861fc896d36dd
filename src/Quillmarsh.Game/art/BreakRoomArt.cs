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
    // The mug and the sandwich stand on the counter top.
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

    /// <summary>Builds the room and the props inside <paramref name="room"/> (whose y is the floor), framed by <paramref name="camBreak"/>.</summary>
    public static Refs Build(Transform room, Transform camBreak)
    {
        // A level frame at the eye, turned the way the camera looks: props move in view terms without tilting.
        var frame = new GameObject("BreakView", room);
        var fwd = camBreak.forward;
        float yaw = MathF.Atan2(fwd.X, fwd.Z) * 180f / MathF.PI;
        frame.transform.SetPositionAndRotation(camBreak.position, Mathq.Euler(0f, yaw, 0f));
        var f = frame.transform;
        float floor = MathF.Min(room.position.Y - camBreak.position.Y, -3f);
        BuildRoom(f, floor);
        var r = new Refs { Props = new GameObject("BreakProps", f) };
        var props = r.Props.transform;
        BuildCoffee(r, props);
        BuildSammich(r, props);
        BuildPhone(r, props);
        SetLayer(f, LayerBreakRoom);
        camBreak.gameObject.AddComponent(new BreakRoomView { RoomLayer = LayerBreakRoom });
        return r;
    }

    public const int LayerBreakRoom = Layers.BreakRoom;

    private static void SetLayer(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        for (int i = 0; i < t.childCount; i++) SetLayer(t.GetChild(i), layer);
    }

    // The room -------------------------------------------------------------------------------------

    /// <summary>Counter top height in the view frame: the props come to rest on it.</summary>
    public const float CounterTop = -0.85f;
    private const float WallZ = 15f;

    private static void BuildRoom(Transform f, float floor)
    {
        var room = new GameObject("Room", f).transform;
        float wallMid = (floor + 6f) / 2f, wallHigh = 6f - floor;
        // Wall, floor and a stripe: a soft mint room lit warm.
        Part(PrimitiveType.Cube, "BackWall", "#CFEBDD", room, new Vector3(0, wallMid, WallZ + 0.2f), new Vector3(48f, wallHigh, 0.3f));
        Part(PrimitiveType.Cube, "WallStripe", "#A9D8C2", room, new Vector3(0, -2.6f, WallZ), new Vector3(48f, 0.9f, 0.1f));
        Part(PrimitiveType.Cube, "Floor", "#E2BE94", room, new Vector3(0, floor - 0.15f, 8f), new Vector3(48f, 0.3f, 16f));
        for (int side = -1; side <= 1; side += 2)
            Part(PrimitiveType.Cube, "SideWall", "#BFE3D2", room, new Vector3(side * 22f, wallMid, 8f), new Vector3(0.3f, wallHigh, 16f));

        BuildWindow(room, new Vector3(-5.6f, 0.1f, WallZ - 0.1f));
        BuildClock(room, new Vector3(4.6f, 0.3f, WallZ - 0.1f));
        BuildPoster(room, new Vector3(0.2f, -0.6f, WallZ - 0.1f));
        BuildVendingMachine(room, new Vector3(8.8f, floor + 4.6f, 13.2f));
        BuildCooler(room, new Vector3(-11f, floor + 3.4f, 13.6f));
        BuildCounter(room, floor);
    }

    private static void BuildWindow(Transform room, Vector3 at)
    {
        var w = new GameObject("Window", room).transform;
        w.localPosition = at;
        w.localScale = new Vector3(1.45f);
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
        c.localScale = new Vector3(1.4f);
        Part(PrimitiveType.Cylinder, "Rim", "#E8514A", c, Vector3.Zero, new Vector3(1.3f, 0.12f, 1.3f), new Vector3(-90f, 0, 0));
        Part(PrimitiveType.Cylinder, "Face", "#FFFDF6", c, new Vector3(0, 0, -0.04f), new Vector3(1.1f, 0.1f, 1.1f), new Vector3(-90f, 0, 0));
        // The face stands 0.1 proud of the wall (a cylinder is two units tall): the hands lie on it.
        Part(PrimitiveType.Cube, "HourHand", "#3B3355", c, new Vector3(0.13f, 0.11f, -0.16f), new Vector3(0.06f, 0.34f, 0.02f), new Vector3(0, 0, -50f));
        Part(PrimitiveType.Cube, "MinuteHand", "#3B3355", c, new Vector3(0, 0.22f, -0.17f), new Vector3(0.04f, 0.45f, 0.02f));
        Part(PrimitiveType.Sphere, "Pin", "#E8514A", c, new Vector3(0, 0, -0.18f), new Vector3(0.08f));
    }

    private static void BuildVendingMachine(Transform room, Vector3 at)
    {
        var v = new GameObject("VendingMachine", room).transform;
        v.localPosition = at;
        v.localScale = new Vector3(1.8f);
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
        p.localScale = new Vector3(0.45f);
        Part(PrimitiveType.Cylinder, "Pot", "#F39A36", p, new Vector3(0, 0.5f, 0), new Vector3(0.9f, 1.0f, 0.9f));
        Part(PrimitiveType.Sphere, "Leaves", "#5DBB63", p, new Vector3(0, 1.5f, 0), new Vector3(1.4f, 1.5f, 1.4f));
        Part(PrimitiveType.Sphere, "Leaves", "#4FA356", p, new Vector3(0.45f, 2.0f, -0.1f), new Vector3(0.9f, 1.0f, 0.9f));
        Part(PrimitiveType.Sphere, "Leaves", "#6FCB73", p, new Vector3(-0.4f, 2.2f, 0.05f), new Vector3(0.8f, 0.9f, 0.8f));
    }

    private static void BuildCooler(Transform room, Vector3 at)
    {
        var w = new GameObject("WaterCooler", room).transform;
        w.localPosition = at;
        w.localScale = new Vector3(2.2f);
        Part(PrimitiveType.Cube, "Stand", "#F7F2E7", w, Vector3.Zero, new Vector3(1.1f, 3f, 1.1f));
        Part(PrimitiveType.Cylinder, "Bottle", "#A8DCF5", w, new Vector3(0, 2.1f, 0), new Vector3(0.95f, 1.2f, 0.95f));
        Part(PrimitiveType.Cube, "Tap", "#4A8FE8", w, new Vector3(0, 0.9f, -0.6f), new Vector3(0.2f, 0.15f, 0.15f));
    }

    private static void BuildPoster(Transform room, Vector3 at)
    {
        // A notice with a bird on it, the shop's mascot.
        var p = new GameObject("Poster", room).transform;
        p.localPosition = at;
        p.localScale = new Vector3(1.6f);
        Part(PrimitiveType.Cube, "Paper", "#FFF3A0", p, Vector3.Zero, new Vector3(1.3f, 1.1f, 0.04f));
        Part(PrimitiveType.Sphere, "Bird", "#E8514A", p, new Vector3(0, -0.05f, -0.04f), new Vector3(0.5f, 0.42f, 0.04f));
        Part(PrimitiveType.Sphere, "Eye", "#FFFFFF", p, new Vector3(0.1f, 0.05f, -0.07f), new Vector3(0.12f, 0.12f, 0.02f));
        Part(PrimitiveType.Cone, "Beak", "#F39A36", p, new Vector3(0.3f, -0.02f, -0.06f), new Vector3(0.12f, 0.16f, 0.02f), new Vector3(0, 0, -90f));
        Part(PrimitiveType.Cube, "Pin", "#4A8FE8", p, new Vector3(0, 0.5f, -0.04f), new Vector3(0.1f, 0.1f, 0.04f));
    }

    private static void BuildCounter(Transform room, float floor)
    {
        // The props rest on its front edge, which sits in the lower part of the view.
        var t = new GameObject("Counter", room).transform;
        const float front = 2.6f, back = 4.8f;
        float mid = (front + back) / 2f, depth = back - front;
        Part(PrimitiveType.Cube, "Top", "#FFFDF6", t, new Vector3(0, CounterTop - 0.06f, mid), new Vector3(16f, 0.12f, depth));
        float bodyTop = CounterTop - 0.12f;
        Part(PrimitiveType.Cube, "Body", "#F7E6CF", t, new Vector3(0, (bodyTop + floor) / 2f, mid + 0.15f), new Vector3(15.6f, bodyTop - floor, depth - 0.3f));
        Part(PrimitiveType.Cube, "Edge", "#F6B0C8", t, new Vector3(0, CounterTop - 0.08f, front - 0.01f), new Vector3(16.05f, 0.14f, 0.06f));
        // Cupboard doors with round knobs along the front.
        for (int i = 0; i < 6; i++)
        {
            float x = -6.25f + i * 2.5f;
            Part(PrimitiveType.Cube, "Door", "#F2D7B6", t, new Vector3(x, (bodyTop + floor) / 2f - 0.1f, front + 0.13f), new Vector3(2.3f, bodyTop - floor - 0.5f, 0.05f));
            Part(PrimitiveType.Sphere, "Knob", "#F6B0C8", t, new Vector3(x + (i % 2 == 0 ? 0.9f : -0.9f), bodyTop - 0.6f, front + 0.08f), new Vector3(0.18f));
        }
        Part(PrimitiveType.Cylinder, "Saucer", "#FFFFFF", t, new Vector3(-1.9f, CounterTop + 0.02f, 4.0f), new Vector3(0.7f, 0.04f, 0.7f));
        Part(PrimitiveType.Cube, "Napkin", "#FFE39A", t, new Vector3(2.0f, CounterTop + 0.01f, 3.5f), new Vector3(0.7f, 0.02f, 0.7f), new Vector3(0, 20f, 0));
        BuildPlant(t, new Vector3(-3.4f, CounterTop, 4.1f));
        // A coffee machine where the cup comes from.
        var machine = new GameObject("CoffeeMachine", t).transform;
        machine.localPosition = new Vector3(3.6f, CounterTop, 4.2f);
        Part(PrimitiveType.Cube, "Body", "#5A5F6B", machine, new Vector3(0, 0.7f, 0.15f), new Vector3(1.1f, 1.4f, 0.8f));
        Part(PrimitiveType.Cube, "Head", "#3B3355", machine, new Vector3(0, 1.25f, -0.25f), new Vector3(1.1f, 0.3f, 0.5f));
        Part(PrimitiveType.Cylinder, "Pot", "#A8DCF5", machine, new Vector3(0, 0.3f, -0.3f), new Vector3(0.5f, 0.55f, 0.5f));
        Part(PrimitiveType.Sphere, "Light", "#5DBB63", machine, new Vector3(0.35f, 0.9f, -0.26f), new Vector3(0.1f));
    }

    // Props ----------------------------------------------------------------------------------------

    private static void BuildCoffee(Refs r, Transform props)
    {
        var cup = new GameObject("Coffee", props);
        cup.transform.localPosition = CoffeeRest;
        var t = cup.transform;
        // An open mug: a ring of staves round a base, so the coffee shows when it tips toward the eye.
        const int staves = 18;
        const float radius = 0.2f, height = 0.46f;
        for (int i = 0; i < staves; i++)
        {
            float a = i * 360f / staves;
            var stave = Part(PrimitiveType.Cube, "Wall", i % 6 == 0 ? "#F4F4F8" : "#FFFFFF", t, Vector3.Zero, new Vector3(2f * MathF.PI * radius / staves * 1.15f, height, 0.04f), new Vector3(0, a, 0));
            stave.transform.localPosition = Mathq.Rotate(stave.transform.localRotation, new Vector3(0, 0, radius));
        }
        Part(PrimitiveType.Cylinder, "Base", "#FFFFFF", t, new Vector3(0, -height / 2f + 0.02f, 0), new Vector3(2f * radius, 0.04f, 2f * radius));
        Part(PrimitiveType.Cylinder, "Band", "#4A8FE8", t, new Vector3(0, -0.06f, 0), new Vector3(2f * radius + 0.07f, 0.1f, 2f * radius + 0.07f));
        Part(PrimitiveType.Torus, "Handle", "#FFFFFF", t, new Vector3(radius + 0.1f, 0f, 0), new Vector3(0.24f, 0.24f, 0.24f), new Vector3(90f, 0, 0));
        r.CoffeeInside = Part(PrimitiveType.Cylinder, "CoffeeInside", "#7A4A2A", t, new Vector3(0, 0.14f, 0), new Vector3(2f * radius - 0.05f, 0.02f, 2f * radius - 0.05f));
        Part(PrimitiveType.Sphere, "Foam", "#E9C9A2", r.CoffeeInside.transform, new Vector3(0.12f, 0.6f, 0.05f), new Vector3(0.35f, 0.8f, 0.3f));
        cup.SetActive(false);
        r.Coffee = cup;
    }

    private static GameObject SandwichLayers(string name, Transform parent, bool bitten)
    {
        var look = new GameObject(name, parent).transform;
        // Bread, lettuce, tomato, cheese, bread; the bitten look leaves a notch at the edge nearest the eye.
        (string colour, float y, float h, float grow)[] layers =
        [
            ("#F2C98B", -0.06f, 0.08f, 0f), ("#7CCB5B", -0.005f, 0.03f, 0.08f), ("#E8514A", 0.02f, 0.03f, 0f),
            ("#FFD54A", 0.045f, 0.025f, 0.05f), ("#F2C98B", 0.09f, 0.08f, 0f),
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
        Part(PrimitiveType.Sphere, "Crust", "#D9A55E", look, new Vector3(0, 0.13f, 0.05f), new Vector3(0.8f, 0.03f, 0.55f));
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
        Part(PrimitiveType.Sphere, "Hoof", "#4A3A2E", h, new Vector3(0.1f, -0.1f, 0), new Vector3(1.35f, 1.1f, 1.35f));
        Part(PrimitiveType.Capsule, "Arm", "#D8B48A", h, new Vector3(1.45f, -1.6f, -0.1f), new Vector3(1.05f, 1.6f, 1.05f), new Vector3(0, 0, 42f));
        Part(PrimitiveType.Cylinder, "Cuff", "#4A8FE8", h, new Vector3(2.9f, -3.2f, -0.3f), new Vector3(1.4f, 0.6f, 1.4f), new Vector3(0, 0, 42f));

        phone.SetActive(false);
        r.IThing = phone;
        r.Hoof = hoof;
    }
}
