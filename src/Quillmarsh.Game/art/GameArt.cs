/*
 * Paints the game's pictures in code with Painter and ties them to resource paths. The path tables
 * are built once from the name arrays, and Register hands Resources a delegate for each path that
 * calls Portrait, ChallengeIcon, CageFloor or BirdWatching when run. PaintAhead registers first,
 * then loads the icons and portraits on a worker thread. The painters pick colours and positions
 * from their arguments alone, so the same number or name gives the same choices. Coordinates start
 * at the bottom left, with y pointing up.
 */
using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// The pictures the game loads by resource path, painted by code the first time each is asked for:
/// customer portraits ("Customers/N/Happy"), challenge icons ("Challenges/challenge_eggs"), cage floors
/// ("Bird cages/Astroturf") and the TV's bird-watching backgrounds ("TVBGs/BirdWatching0").
/// </summary>
public static class GameArt
{
    /// <summary>
    /// Sets the length of the portrait path table, the registration loop and the range ShirtColour
    /// wraps into. Customers run from 0 to 14.
    /// </summary>
    public const int CustomerCount = 15;
    public const int BirdWatchingBackgrounds = 4;

    /// <summary>
    /// The order matters: Register casts an index in this array to TextureArt.Expression, so entry
    /// 0 must name the enum's value 0, and so on. Reordering one alone would file portraits under
    /// the wrong path.
    /// </summary>
    public static readonly string[] Expressions = ["Happy", "Ecstatic", "Annoyed", "Angry"];

    /// <summary>
    /// Each name is both the end of a resource path and a case in CageFloor, so a new floor needs
    /// an entry here and a case there.
    /// </summary>
    public static readonly string[] CageFloors =
        ["Graywood", "Astroturf", "Grill", "Neapolitan", "Cobblestone", "Circuitboard", "TidalPool", "Pavement", "ThrowRug", "Mouth"];

    /// <summary>
    /// Must stay above IconPaths, because static fields are initialised from top to bottom and that
    /// table reads this array.
    /// </summary>
    public static readonly string[] ChallengeIcons =
        ["challenge_pigeon", "challenge_eggs", "challenge_buzzsaw", "challenge_bigbomb", "challenge_fatbird", "challenge_junk", "challenge_4birds"];

    /// <summary>
    /// Six skins and eight hairs, picked by remainders, repeat as a pair only after 24 customers,
    /// so none of the 15 share both.
    /// </summary>
    private static readonly Color[] Skins = [C("#F6D2B8"), C("#E0AC8A"), C("#C68863"), C("#8D5B3E"), C("#FBE3CF"), C("#A86F4C")];
    /// <summary>
    /// Shirts are drawn from this palette too, five places on from the customer's number: customer
    /// 0 gets hair 1 and shirt 5.
    /// </summary>
    private static readonly Color[] Hairs = [C("#3E2723"), C("#212121"), C("#F9A825"), C("#BF360C"), C("#6D4C41"), C("#9E9E9E"), C("#5E35B1"), C("#2E7D32")];
    private static readonly Color[] Backdrops = [C("#B3E5FC"), C("#F8BBD0"), C("#DCEDC8"), C("#FFE0B2"), C("#D1C4E9"), C("#FFF9C4"), C("#B2DFDB"), C("#FFCCBC")];

    private static bool _registered;
    private static readonly Dictionary<string, string> IconPaths = ChallengeIcons.ToDictionary(i => i, i => $"Challenges/{i}", StringComparer.Ordinal);
    /// <summary>
    /// Indexed by customer number, then by expression. It reads Expressions, so it has to come
    /// after it.
    /// </summary>
    private static readonly Dictionary<string, string>[] PortraitPaths = Enumerable.Range(0, CustomerCount)
        .Select(n => Expressions.ToDictionary(e => e, e => $"Customers/{n}/{e}", StringComparer.Ordinal)).ToArray();

    /// <summary>The resource path of a challenge icon; the same string every time, so asking makes no garbage.</summary>
    public static string ChallengeIconPath(string icon) => IconPaths.TryGetValue(icon, out var path) ? path : $"Challenges/{icon}";

    /// <summary>The resource path of a customer's portrait with an expression ("Happy"), made once.</summary>
    public static string PortraitPath(int customer, string expression) =>
        customer >= 0 && customer < CustomerCount && PortraitPaths[customer].TryGetValue(expression, out var path) ? path : $"Customers/{customer}/{expression}";

    /// <summary>
    /// Paints every portrait and challenge icon on a worker thread while the loader waits, so a
    /// customer or a break seen for the first time in play finds its picture made and makes none.
    /// </summary>
    public static Task PaintAhead()
    {
        // Runs on the caller's thread, before the task starts, so the paths exist by the time the
        // worker asks for them.
        Register();
        return Task.Run(() =>
        {
            // The results are dropped; the load is made only for the painting it sets off. Cage
            // floors and TV backgrounds are not loaded here and wait for their first use.
            foreach (var path in IconPaths.Values) Resources.Load<Sprite>(path);
            foreach (var byExpression in PortraitPaths)
                foreach (var path in byExpression.Values) Resources.Load<Sprite>(path);
        });
    }

    /// <summary>Registers every path; the pictures are painted on first load.</summary>
    public static void Register()
    {
        if (_registered) return;
        _registered = true;
        for (int n = 0; n < CustomerCount; n++)
            for (int e = 0; e < Expressions.Length; e++)
            {
                // A for loop has one variable shared by all its closures. Without these copies
                // every delegate would run with the final values, customer 15 and expression 4.
                int customer = n, expression = e;
                Resources.Register(PortraitPaths[n][Expressions[e]], () => Portrait(customer, (TextureArt.Expression)expression));
            }
        foreach (var icon in ChallengeIcons)
        {
            string name = icon;
            Resources.Register(IconPaths[icon], () => ChallengeIcon(name));
        }
        foreach (var floor in CageFloors)
        {
            string name = floor;
            Resources.Register($"Bird cages/{floor}", () => CageFloor(name));
        }
        for (int i = 0; i < BirdWatchingBackgrounds; i++)
        {
            // Copied for the same reason as the portrait numbers: otherwise all four paths would
            // paint variation 4.
            int v = i;
            Resources.Register($"TVBGs/BirdWatching{i}", () => BirdWatching(v));
        }
    }

    // Portraits -------------------------------------------------------------------------------------

    public static Sprite Portrait(int customer, TextureArt.Expression expression)
    {
        const int size = 128;
        var p = Painter.New(size, size, Color.Clear, $"customer {customer} {expression}");
        p.Disc(size / 2f, size / 2f, size / 2f - 2, Backdrops[customer % Backdrops.Length]);
        // Customer 7 gets skin 7 % 6 = 1, hair 22 % 8 = 6 and a last argument of 3. The number
        // must not be negative, since % keeps the sign and the array index would throw.
        var face = TextureArt.Face(size, Skins[customer % Skins.Length], Hairs[(customer * 3 + 1) % Hairs.Length], expression, customer % 4);
        // Pixels lie row by row, so index 300 in a picture 128 wide is x 44, y 2. This holds only
        // while the face is painted at the same size as the portrait.
        for (int i = 0; i < face.pixels.Length; i++)
        {
            var c = face.pixels[i];
            // The face's alpha becomes the blend strength and the colour itself is made opaque, so
            // the alpha is not carried twice.
            if (c.a > 0f) p.Blend(i % size, i / size, c.WithAlpha(1f), c.a);
        }
        // Shoulders in a shirt of the customer's own colour.
        var shirt = ShirtColour(customer);
        // Centred 4 pixels above the bottom edge, so only the upper part shows, and drawn after
        // the face so that it covers the neck.
        p.Ellipse(size / 2f, 4, size * 0.36f, size * 0.16f, shirt);
        return Sprite.Create(p.Done());
    }

    /// <summary>The customer's shirt, the same on the portrait's shoulders and on the body at the table.</summary>
    public static Color ShirtColour(int customer) => Hairs[(((customer % CustomerCount) + CustomerCount) % CustomerCount + 5) % Hairs.Length];

    // Challenge icons -------------------------------------------------------------------------------

    public static Sprite ChallengeIcon(string name)
    {
        const int s = 128;
        var p = Painter.New(s, s, Color.Clear, name);
        p.Disc(64, 64, 61, C("#FFFDE7")).Ring(64, 64, 60, 4, C("#5D4037"));
        // A name with no case keeps just the disc and ring painted above.
        switch (name)
        {
            case "challenge_pigeon": Bird(p, 64, 58, 30, C("#8E7CC3")); break;
            case "challenge_eggs":
                p.Ellipse(48, 56, 20, 27, C("#FFF3E0")).Ellipse(82, 60, 20, 27, C("#E1F5FE"));
                p.Ring(48, 56, 21, 2, C("#8D6E63")).Ring(82, 60, 21, 2, C("#8D6E63"));
                break;
            case "challenge_buzzsaw":
                p.Star(64, 64, 44, 14, 0.8f, C("#90A4AE"), 0).Disc(64, 64, 30, C("#CFD8DC")).Disc(64, 64, 9, C("#455A64"));
                break;
            case "challenge_bigbomb":
                p.Disc(60, 56, 34, C("#263238")).Disc(50, 66, 9, new Color(1, 1, 1, 0.35f));
                p.RoundRect(64, 84, 18, 12, 3, C("#546E7A")).Line(74, 94, 88, 110, 4, C("#8D6E63"));
                p.Star(90, 112, 10, 6, 0.4f, C("#FFB300"));
                break;
            case "challenge_fatbird": Bird(p, 64, 56, 40, C("#EF9A9A"), fat: true); break;
            case "challenge_junk":
                p.RoundRect(30, 30, 30, 52, 6, C("#B0BEC5")).RoundRect(30, 70, 30, 6, 2, C("#78909C"));
                p.RoundRect(66, 30, 36, 36, 4, C("#D7A86E")).Line(66, 48, 102, 48, 3, C("#8D6E63"));
                break;
            case "challenge_4birds":
                // At radius 14 the birds reach about 18 pixels above and below their centres, so
                // rows 40 apart leave a gap of under 4.
                Bird(p, 44, 80, 14, C("#E53935"));
                Bird(p, 84, 80, 14, C("#1E88E5"));
                Bird(p, 44, 40, 14, C("#43A047"));
                Bird(p, 84, 40, 14, C("#FB8C00"));
                break;
        }
        return Sprite.Create(p.Done());
    }

    /// <summary>A round bird facing right: body, head, wing, beak and eye.</summary>
    private static void Bird(Painter p, float x, float y, float r, Color colour, bool fat = false)
    {
        var dark = new Color(colour.r * 0.75f, colour.g * 0.75f, colour.b * 0.75f);
        if (fat) p.Ellipse(x, y, r * 1.15f, r * 0.95f, colour);
        else p.Disc(x, y, r, colour);
        // The head has the body's colour and overlaps it, so the two merge into one outline; the
        // wing comes later to stay visible.
        p.Disc(x + r * 0.55f, y + r * 0.75f, r * 0.55f, colour);
        p.Ellipse(x - r * 0.2f, y - r * 0.05f, r * 0.5f, r * 0.32f, dark);
        // The beak starts at 1.05 r while the head reaches 1.1 r, so no gap opens between them.
        p.Polygon([new(x + r * 1.05f, y + r * 0.85f), new(x + r * 1.45f, y + r * 0.7f), new(x + r * 1.05f, y + r * 0.55f)], C("#F5A623"));
        p.Disc(x + r * 0.75f, y + r * 0.88f, MathF.Max(1.5f, r * 0.11f), C("#212121"));
        // The floor of 1.5 keeps legs visible on small birds: at radius 14 the scaled width would
        // be only 1.12.
        p.Line(x - r * 0.2f, y - r, x - r * 0.3f, y - r * 1.3f, MathF.Max(1.5f, r * 0.08f), C("#F5A623"));
        p.Line(x + r * 0.2f, y - r, x + r * 0.25f, y - r * 1.3f, MathF.Max(1.5f, r * 0.08f), C("#F5A623"));
    }

    // Cage floors -----------------------------------------------------------------------------------

    public static Texture2D CageFloor(string name)
    {
        const int s = 256;
        var p = Painter.New(s, s, Color.White, name);
        // Built from the name so that a floor gets the same seed in every run, which string hash
        // codes do not promise. "Grill" gives 5 * 31 + 71 = 226. An empty name throws here.
        int seed = name.Length * 31 + name[0];
        switch (name)
        {
            case "Graywood":
                p.Fill(C("#9E9E9E"));
                for (int i = 0; i < 4; i++)
                {
                    // Noise takes no area, so each pass also goes over the seams drawn by earlier
                    // passes and softens them.
                    p.Noise(C("#8D8D8D"), C("#B5B5B5"), 8, seed + i, 0.6f);
                    p.Line(0, i * 64 + 1, s, i * 64 + 1, 3, C("#6E6E6E"));
                }
                break;
            case "Astroturf":
                p.Noise(C("#4CAF50"), C("#81C784"), 16, seed).Speckle(C("#388E3C"), 400, 0.8f, 1.6f, seed);
                break;
            case "Grill":
                p.Fill(C("#37474F"));
                for (int i = 0; i < 8; i++) p.RoundRect(i * 32 + 6, -4, 14, s + 8, 7, C("#90A4AE"));
                break;
            case "Neapolitan":
                // The bands overlap by a pixel (the first ends at 86, the second starts at 85), so
                // no white base shows between them.
                p.RoundRect(-2, 0, 88, s, 0, C("#F8BBD0")).RoundRect(85, 0, 87, s, 0, C("#FFF8E1")).RoundRect(171, 0, 87, s, 0, C("#795548"));
                break;
            case "Cobblestone":
                p.Fill(C("#616161"));
                // Odd rows shift by half a stone. The remainder divided by 4 gives five shades
                // from 0 to 1: x 2, y 1 gives 27 % 5 = 2, so 0.5.
                for (int y = 0; y < 8; y++)
                    for (int x = 0; x < 8; x++)
                        p.RoundRect(x * 32 + (y % 2) * 16 - 14, y * 32 + 2, 28, 28, 9, Color.LerpUnclamped(C("#9E9E9E"), C("#BDBDBD"), ((x * 7 + y * 13) % 5) / 4f));
                break;
            case "Circuitboard":
                p.Fill(C("#1B5E20"));
                for (int i = 0; i < 12; i++)
                {
                    // The remainders scatter the starts without a random source: i = 7 starts at x
                    // 122, y 14. Tracks that start far right run off the edge.
                    float y0 = (i * 37 + 11) % s, x0 = (i * 53 + 7) % s;
                    p.Stroke([new(x0, y0), new(x0 + 40, y0), new(x0 + 60, y0 + 20), new(x0 + 110, y0 + 20)], 4, C("#C5E1A5"));
                    p.Disc(x0 + 110, y0 + 20, 6, C("#FFD54F"));
                }
                break;
            case "TidalPool":
                // The second speckle uses seed + 1 so its dots do not follow the first set's
                // positions.
                p.Noise(C("#0277BD"), C("#4FC3F7"), 6, seed).Speckle(C("#FFF59D"), 40, 2f, 6f, seed).Speckle(C("#E1F5FE"), 60, 1f, 2f, seed + 1);
                break;
            case "Pavement":
                p.Fill(C("#BDBDBD"));
                for (int i = 0; i <= 4; i++) { p.Line(i * 64, 0, i * 64, s, 3, C("#757575")); p.Line(0, i * 64, s, i * 64, 3, C("#757575")); }
                // Laid over the joints at low strength, so slabs and lines are both weathered;
                // drawn first, it would leave the lines clean.
                p.Noise(C("#9E9E9E"), C("#E0E0E0"), 32, seed, 0.35f);
                break;
            case "ThrowRug":
                for (int i = 0; i < 8; i++) p.RoundRect(0, i * 32, s, 32, 0, i % 2 == 0 ? C("#C62828") : C("#FFCC80"));
                // Stars alternate between y 112 and 144, the middles of the fourth and fifth
                // stripes, and need the stripes painted first.
                for (int i = 0; i < 8; i++) p.Star(i * 32 + 16, (i % 2) * 32 + 16 + 96, 12, 4, 0.4f, C("#1A237E"));
                break;
            case "Mouth":
                p.Noise(C("#E57373"), C("#F8BBD0"), 6, seed);
                // The teeth run 4 pixels past the top edge, which hides part of their upper
                // rounding.
                for (int i = 0; i < 8; i++) p.RoundRect(i * 32 + 3, s - 40, 26, 44, 10, C("#FFFDE7"));
                break;
        }
        return p.Done();
    }

    // TV backgrounds --------------------------------------------------------------------------------

    public static Texture2D BirdWatching(int variation)
    {
        const int w = 256, h = 192;
        Color[] skies = [C("#81D4FA"), C("#FFCC80"), C("#B39DDB"), C("#A5D6A7")];
        var p = Painter.New(w, h, Color.White, $"bird watching {variation}");
        p.Gradient(Color.White, skies[variation % skies.Length]);
        // The disc moves left as the clouds move right, from x 200 at variation 0 to 80 at
        // variation 3. The clouds are painted later, so they pass in front.
        p.Disc(200 - variation * 40, 150, 18, C("#FFF59D"));
        p.Ellipse(70 + variation * 20, 40, 140, 60, C("#66BB6A")).Ellipse(210, 30, 120, 50, C("#43A047"));
        p.Disc(60 + variation * 30, 130, 14, new Color(1, 1, 1, 0.8f)).Disc(80 + variation * 30, 134, 18, new Color(1, 1, 1, 0.8f));
        p.RoundRect(0, 0, w, 14, 0, C("#795548"));
        return p.Done();
    }

    private static Color C(string hex) => Color.FromHex(hex);
}
