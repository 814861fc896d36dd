using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// The birds' looks and everything that stands for a bird kind: each kind has its colour and its own
/// mark (red a triangle, blue a circle, green a diamond, orange a square, the pigeon a hexagon, the
/// wildcard a star), so a player who cannot tell red from green still can. The same mark is on the
/// bird's back, on the order card's icon and on the next-order preview.
/// </summary>
public static class BirdArt
{
    public enum Mark { Triangle, Circle, Diamond, Square, Hexagon, Star }

    /// <summary>Birds are drawn this much bigger than their collider's old look, to read at a glance.</summary>
    public const float LookScale = 1.45f;

    public static readonly Color Outline = Color.FromHex("#3A2E45");

    public static Color Colour(int kind) => kind is >= 0 and < 5 ? PlayField.KindColours[kind] : Color.White;

    public static Mark MarkOf(int kind) => kind switch
    {
        0 => Mark.Triangle,
        1 => Mark.Circle,
        2 => Mark.Diamond,
        3 => Mark.Square,
        4 => Mark.Hexagon,
        _ => Mark.Star,
    };

    /// <summary>The mark's outline, unit radius, pointing to +y (x-y plane).</summary>
    public static Vector2[] MarkOutline(Mark mark)
    {
        static Vector2[] Ring(int n, float start, float r = 1f)
        {
            var p = new Vector2[n];
            for (int i = 0; i < n; i++)
            {
                float a = (start + 360f * i / n) * Mathq.Deg2Rad;
                p[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            }
            return p;
        }
        switch (mark)
        {
            case Mark.Triangle: return Ring(3, 90f, 1.15f);
            case Mark.Circle: return Ring(12, 0f, 0.9f);
            case Mark.Diamond: return [new(0, 1.15f), new(-0.75f, 0), new(0, -1.15f), new(0.75f, 0)];
            case Mark.Square: return Ring(4, 45f, 1.05f);
            case Mark.Hexagon: return Ring(6, 0f, 0.95f);
            default:
                {
                    var p = new Vector2[10];
                    for (int i = 0; i < 10; i++)
                    {
                        float a = (90f + 36f * i) * Mathq.Deg2Rad;
                        float r = i % 2 == 0 ? 1.15f : 0.5f;
                        p[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
                    }
                    return p;
                }
        }
    }

    // The 3D birds --------------------------------------------------------------------------------------

    private static readonly Mesh?[] BirdMeshes = new Mesh?[5];
    private static Mesh? _cone;

    private static Mesh Cone => _cone ??= Primitives.Lathe("low cone", [new(0.5f, -0.5f), new(0f, 0.5f)], 8, true, false);

    /// <summary>One mesh per kind: body, belly, head, beak, eyes, wings, tail and the mark on its back.</summary>
    public static Mesh BirdMesh(int kind)
    {
        kind = Math.Clamp(kind, 0, 4);
        if (BirdMeshes[kind] is { } m) return m;
        var colour = Colour(kind);
        var dark = Shade(colour, 0.8f);
        var belly = Color.LerpUnclamped(colour, Color.White, 0.45f);
        var beakColour = Color.FromHex(kind == 4 ? "#8E8E8E" : "#F5A623");
        var b = new MeshBuilder();
        var sphere = MeshBuilder.LowSphere();
        var small = MeshBuilder.LowSphere(4, 6);
        b.Add(sphere, MeshBuilder.Pose(new(0, 0.4f, 0), new(0.75f, 0.7f, 0.85f)), colour);
        b.Add(sphere, MeshBuilder.Pose(new(0, 0.34f, 0.2f), new(0.58f, 0.5f, 0.5f)), belly);
        var head = new Vector3(0, 0.85f, 0.22f);
        b.Add(sphere, MeshBuilder.Pose(head, new(0.5f)), colour);
        b.Add(Cone, MeshBuilder.Pose(head + new Vector3(0, -0.03f, 0.3f), new(0.18f, 0.25f, 0.18f), new(90, 0, 0)), beakColour);
        foreach (float side in new[] { -1f, 1f })
        {
            b.Add(small, MeshBuilder.Pose(head + new Vector3(0.13f * side, 0.06f, 0.19f), new(0.11f)), Color.FromHex("#262626"));
            b.Add(small, MeshBuilder.Pose(head + new Vector3(0.145f * side, 0.09f, 0.22f), new(0.035f)), Color.White);
            b.Add(sphere, MeshBuilder.Pose(new(0.37f * side, 0.42f, -0.04f), new(0.18f, 0.42f, 0.58f), new(0, 0, -12f * side)), dark);
        }
        b.Add(Primitives.Get(PrimitiveType.Cube), MeshBuilder.Pose(new(0, 0.5f, -0.5f), new(0.35f, 0.08f, 0.4f), new(-25, 0, 0)), dark);
        // The mark lies on the back, where the camera above always sees it, pointing the way the bird looks.
        var outline = MarkOutline(MarkOf(kind));
        var flat = new Vector2[outline.Length];
        for (int i = 0; i < outline.Length; i++) flat[i] = outline[i] * 0.16f;
        b.Add(MeshBuilder.Prism(flat, 0.04f), MeshBuilder.Pose(new(0, 0.72f, -0.12f), Vector3.One, new(-12f, 0, 0)), Color.White);
        return BirdMeshes[kind] = b.Build($"bird {kind}", LookScale);
    }

    // Bombs -----------------------------------------------------------------------------------------------

    private static Mesh? _bomb;
    private static Texture2D? _bombSkin, _bombFlash;

    // The bomb's body takes its colour from the texture's left half, so the flash's cross-fade to the
    // second texture turns it red; the fuse, cap and shine sit on the right half, white in both.
    private static readonly Vector2 BodyUv = new(0.25f, 0.5f), PaintUv = new(0.75f, 0.5f);

    /// <summary>A round bomb: dark body, a metal cap, a curled fuse with a spark, and a shine.</summary>
    public static Mesh BombMesh()
    {
        if (_bomb is not null) return _bomb;
        var b = new MeshBuilder();
        var sphere = MeshBuilder.LowSphere(8, 12);
        var small = MeshBuilder.LowSphere(4, 6);
        b.Add(sphere, MeshBuilder.Pose(new(0, 0.45f, 0), new(0.9f)), Color.White, BodyUv);
        b.Add(Primitives.Lathe("cap", [new(0.16f, -0.5f), new(0.16f, 0.5f)], 8, false, true), MeshBuilder.Pose(new(0, 0.92f, 0), new(1f, 0.14f, 1f)), Color.FromHex("#9AA3AD"), PaintUv);
        var fuse = Color.FromHex("#C9A97F");
        b.Add(Primitives.Get(PrimitiveType.Cube), MeshBuilder.Pose(new(0, 1.04f, 0.02f), new(0.07f, 0.16f, 0.07f), new(15, 0, 0)), fuse, PaintUv);
        b.Add(Primitives.Get(PrimitiveType.Cube), MeshBuilder.Pose(new(0, 1.13f, 0.09f), new(0.07f, 0.07f, 0.14f), new(-20, 0, 0)), fuse, PaintUv);
        b.Add(small, MeshBuilder.Pose(new(0, 1.16f, 0.17f), new(0.16f)), Color.FromHex("#FFD54A"), PaintUv);
        b.Add(small, MeshBuilder.Pose(new(0, 1.16f, 0.17f), new(0.08f)), Color.FromHex("#FFF6C8"), PaintUv);
        // The shine turned toward the key light and the camera.
        b.Add(small, MeshBuilder.Pose(new(0.16f, 0.74f, -0.2f), new(0.22f, 0.14f, 0.16f), new(20, 40, 0)), Color.White, PaintUv);
        return _bomb = b.Build("bomb");
    }

    public static Texture2D BombSkin => _bombSkin ??= SplitTexture(Color.FromHex("#34304A"), "bomb skin");

    /// <summary>What the bomb cross-fades to when its fuse flashes.</summary>
    public static Texture2D BombFlash => _bombFlash ??= SplitTexture(Color.FromHex("#FF3B2E"), "bomb flash");

    private static Texture2D SplitTexture(Color body, string name)
    {
        var p = Painter.New(16, 8, Color.White, name);
        p.RoundRect(0, 0, 8, 8, 0, body);
        return p.Done();
    }

    // Pictures ------------------------------------------------------------------------------------------

    private static readonly Sprite?[] Icons = new Sprite?[10];
    private static readonly Sprite?[] Hints = new Sprite?[6];

    /// <summary>The order card's picture of a kind (0-4, 5 the wildcard); <paramref name="greyed"/> once delivered.</summary>
    public static Sprite Icon(int kind, bool greyed = false, int variant = 0)
    {
        kind = Math.Clamp(kind, 0, 5);
        if (kind == 5) return WildIcon(greyed, variant);
        return Icons[kind * 2 + (greyed ? 1 : 0)] ??= PaintIcon(kind, greyed);
    }

    private static Color Grey(Color c)
    {
        float l = 0.3f * c.r + 0.59f * c.g + 0.11f * c.b;
        float g = 0.55f + 0.35f * l;
        return new Color(g, g, g, c.a);
    }

    private static Sprite PaintIcon(int kind, bool greyed)
    {
        const int s = 128;
        Color Tone(Color c) => greyed ? Grey(c) : c;
        var colour = Colour(kind);
        var p = Painter.New(s, s, Color.Clear, $"icon {kind}{(greyed ? " grey" : "")}");
        BirdShape(p, Tone(Outline), 5f, colour: null);
        BirdShape(p, Tone(colour), 0f, colour: Tone(Shade(colour, 0.8f)), beak: Tone(Color.FromHex(kind == 4 ? "#8E8E8E" : "#F5A623")),
            belly: Tone(Color.LerpUnclamped(colour, Color.White, 0.45f)));
        DrawMark(p, MarkOf(kind), 56, 50, 17, Tone(Outline), 3.5f);
        DrawMark(p, MarkOf(kind), 56, 50, 17, Tone(Color.White), 0f);
        return Sprite.Create(p.Done(), 128f);
    }

    /// <summary>A plump bird facing right, drawn <paramref name="grow"/> pixels fatter (for its outline).</summary>
    private static void BirdShape(Painter p, Color body, float grow, Color? colour, Color? beak = null, Color? belly = null)
    {
        var beakC = beak ?? body;
        p.Polygon([new(96 + grow * 1.2f, 88), new(118 + grow * 1.6f, 80), new(96 + grow * 1.2f, 72 - grow * 0.5f)], beakC);
        p.Polygon([new(18 - grow, 62 + grow), new(2 - grow * 1.4f, 78 + grow * 1.2f), new(12 - grow, 44 - grow)], colour ?? body);
        p.Ellipse(58, 52, 44 + grow, 38 + grow, body);
        p.Disc(86, 84, 26 + grow, body);
        if (colour is null) return;
        if (belly is { } bl) p.Ellipse(72, 40, 26, 22, bl);
        p.Ellipse(44, 56, 20, 13, colour.Value);
        p.Disc(94, 90, 6, Color.FromHex("#262626")).Disc(96, 92, 2, Color.White);
    }

    /// <summary>Paints a mark, <paramref name="grow"/> pixels bigger all round for an outline.</summary>
    public static void DrawMark(Painter p, Mark mark, float cx, float cy, float r, Color c, float grow)
    {
        var outline = MarkOutline(mark);
        var pts = new Vector2[outline.Length];
        float k = r + grow * 1.3f;
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(cx, cy) + outline[i] * k;
        if (mark == Mark.Circle) p.Disc(cx, cy, r * 0.9f + grow, c);
        else p.Polygon(pts, c);
    }

    /// <summary>The wildcard: a white bird ringed by the four colours with a gold star, the ring turned by <paramref name="variant"/>.</summary>
    private static Sprite WildIcon(bool greyed, int variant)
    {
        int slot = (greyed ? 4 : 0) + Math.Clamp(variant, 0, 3);
        if (WildIcons[slot] is { } cached) return cached;
        const int s = 128;
        Color Tone(Color c) => greyed ? Grey(c) : c;
        var p = Painter.New(s, s, Color.Clear, $"icon wild {variant}{(greyed ? " grey" : "")}");
        // Four quarter arcs of the colours, their order turning with the variant.
        p.Disc(64, 64, 62, Tone(Outline));
        for (int q = 0; q < 4; q++)
        {
            var c = Tone(Colour((q + variant) % 4));
            p.Arc(64, 64, 52, q * 90f + 45f, q * 90f + 135f, 16f, c);
        }
        p.Disc(64, 64, 40, Tone(Color.FromHex("#FFFDF5")));
        DrawMark(p, Mark.Star, 64, 62, 27, Tone(Outline), 3f);
        DrawMark(p, Mark.Star, 64, 62, 27, Tone(Color.FromHex("#FFC93C")), 0f);
        var sprite = Sprite.Create(p.Done(), 128f);
        WildIcons[slot] = sprite;
        return sprite;
    }

    private static readonly Sprite?[] WildIcons = new Sprite?[8];

    /// <summary>The next-order preview of a kind: its mark in its colour, outlined.</summary>
    public static Sprite HintMark(int kind)
    {
        kind = Math.Clamp(kind, 0, 5);
        if (Hints[kind] is { } h) return h;
        const int s = 64;
        var p = Painter.New(s, s, Color.Clear, $"hint {kind}");
        var mark = MarkOf(kind);
        DrawMark(p, mark, 32, 31, 22, Outline, 4.5f);
        if (kind == 5)
        {
            // The wildcard's star in the four colours, one point each and the fifth gold.
            DrawMark(p, mark, 32, 31, 22, Color.FromHex("#FFC93C"), 0f);
            DrawMark(p, Mark.Circle, 32, 31, 8, Color.White, 0f);
        }
        else DrawMark(p, mark, 32, 31, 22, Colour(kind), 0f);
        return Hints[kind] = Sprite.Create(p.Done(), 64f);
    }

    /// <summary>A green badge with a white tick: a request filled.</summary>
    public static Sprite Tick => _tick ??= PaintTick();
    private static Sprite? _tick;

    private static Sprite PaintTick()
    {
        const int s = 96;
        var p = Painter.New(s, s, Color.Clear, "tick");
        p.Disc(48, 46, 44, Color.FromHex("#1E6B3A"));
        p.Disc(48, 49, 40, Color.FromHex("#3CC36B"));
        p.Stroke([new(27, 50), new(42, 34), new(70, 64)], 13f, Color.White);
        return Sprite.Create(p.Done(), 96f);
    }

    /// <summary>A red badge with a white cross: a wrong bird or a lost order.</summary>
    public static Sprite Cross => _cross ??= PaintCross();
    private static Sprite? _cross;

    private static Sprite PaintCross()
    {
        const int s = 128;
        var p = Painter.New(s, s, Color.Clear, "cross");
        p.Disc(64, 62, 60, Color.FromHex("#7A1620"));
        p.Disc(64, 66, 55, Color.FromHex("#E53945"));
        p.Line(40, 42, 88, 90, 18f, Color.White).Line(40, 90, 88, 42, 18f, Color.White);
        return Sprite.Create(p.Done(), 128f);
    }

    private static Color Shade(Color c, float k) => new(c.r * k, c.g * k, c.b * k, 1f);
}
