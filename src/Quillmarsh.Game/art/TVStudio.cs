using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// What the TV's channels show, built in the studio the TV camera films: the talk show, a nature
/// programme, the credits, a programme of hopping birds and the chiptune show. Each channel sits in
/// front of the camera's spot for it; the camera sees about 2.9 by 2.2 units three units ahead.
/// </summary>
public static class TVStudio
{
    private static readonly Color Ink = Color.FromHex("#3A2E45");

    /// <summary>Alice's talking frames: expression e closed at 2e, open at 2e + 1.</summary>
    public static Sprite[] AliceFrames()
    {
        var frames = new Sprite[8];
        for (int e = 0; e < 4; e++)
            for (int open = 0; open < 2; open++)
                frames[2 * e + open] = AliceFace((TextureArt.Expression)e, open == 1);
        return frames;
    }

    private static Sprite AliceFace(TextureArt.Expression expression, bool open)
    {
        const int size = 128;
        var p = Painter.New(size, size, Color.Clear, $"alice {expression} {(open ? "open" : "shut")}");
        p.Disc(size / 2f, size / 2f, size / 2f - 2, Color.FromHex("#FCE4EC"));
        var face = TextureArt.Face(size, Color.FromHex("#FFE3D0"), Color.FromHex("#8A5A44"), expression, 1, new Color(1f, 0.45f, 0.6f, 0.5f));
        for (int i = 0; i < face.pixels.Length; i++)
        {
            var c = face.pixels[i];
            if (c.a > 0f) p.Blend(i % size, i / size, c.WithAlpha(1f), c.a);
        }
        float cx = size / 2f, cy = size * 0.46f, r = size * 0.36f;
        if (open) p.Ellipse(cx, cy - r * 0.4f, r * 0.2f, r * 0.16f, Color.FromHex("#7B1E2B")).Ellipse(cx, cy - r * 0.48f, r * 0.1f, r * 0.06f, Color.FromHex("#FF8A9A"));
        // Her bun on top, and a pink dress at the shoulders.
        p.Disc(cx, cy + r * 1.15f, r * 0.35f, Color.FromHex("#8A5A44"));
        p.Ellipse(size / 2f, 4, size * 0.36f, size * 0.16f, Color.FromHex("#F6A5C0"));
        return Sprite.Create(p.Done());
    }

    private static GameObject Quad(string name, Transform parent, Vector3 pos, Vector2 size, Color color)
    {
        var go = Shapes.Create(PrimitiveType.Quad, name, color, parent);
        go.transform.localPosition = pos;
        go.transform.localScale = new Vector3(size.X, size.Y, 1f);
        go.GetComponent<MeshRenderer>()!.material.unlit = true;
        return go;
    }

    private static GameObject Block(string name, Transform parent, Vector3 pos, Vector3 size, Color color)
    {
        var go = Shapes.Create(PrimitiveType.Cube, name, color, parent);
        go.transform.localPosition = pos;
        go.transform.localScale = size;
        return go;
    }

    private static GameObject Picture(string name, Transform parent, Vector3 pos, float scale)
    {
        var pop = new GameObject(name + "Pop", parent);
        pop.transform.localPosition = pos;
        pop.transform.localScale = new Vector3(scale);
        var pic = new GameObject(name, pop.transform);
        pic.AddComponent<SpriteRenderer>();
        pic.AddComponent(new TweenAnimateCustomer { ScaleAmount = 0.04f, RotateAmount = 3f });
        pic.GetComponent<TweenAnimateCustomer>()!.enabled = false;
        return pic;
    }

    private static GameObject TVBird(string name, Transform parent, Vector3 pos, int kind, float scale, float yaw)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = pos;
        go.transform.localScale = new Vector3(scale);
        go.transform.localRotation = Mathq.Euler(0, yaw, 0);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = BirdArt.BirdMesh(kind);
        r.sharedMaterial = BirdMaterial;
        return go;
    }

    private static Material? _birdMaterial;
    private static Material BirdMaterial => _birdMaterial ??= new Material(Color.White) { name = "tv bird" };

    // The talk show ---------------------------------------------------------------------------------

    public static TVInterview BuildInterview(Transform ch)
    {
        Quad("Set", ch, new Vector3(0, 0, 3.9f), new Vector2(6f, 4.6f), Color.FromHex("#5E3A87"));
        // Spotlights on the back wall.
        Quad("SpotL", ch, new Vector3(-0.8f, 0.35f, 3.85f), new Vector2(1.3f, 1.3f), Color.FromHex("#7E57C2"));
        Quad("SpotR", ch, new Vector3(0.8f, 0.35f, 3.85f), new Vector2(1.3f, 1.3f), Color.FromHex("#7E57C2"));
        Block("Sofa", ch, new Vector3(0, -0.55f, 3.3f), new Vector3(3.2f, 0.5f, 0.4f), Color.FromHex("#EC407A"));
        var alice = Picture("AliceGrafx", ch, new Vector3(-0.72f, 0.05f, 3f), 0.9f);
        var guest = Picture("CustomerGrafx", ch, new Vector3(0.72f, 0.05f, 3f), 0.9f);
        guest.GetComponent<SpriteRenderer>()!.flipX = true;

        // The on-air sign: a red light that blinks slowly.
        var live = MallDiorama.Label("LiveTitle", ch, new Vector3(-0.11f, 0.9f, 2.9f), new Vector2(2.2f, 0.24f), 1.35f, Color.White, Labels.rowIds.LIVEINTERVIEW, font: Fonts.Caption);
        live.alignment = TextAnchor.MiddleLeft;
        var lamp = Shapes.Create(PrimitiveType.Sphere, "OnAir", Color.FromHex("#FF1744"), ch);
        lamp.transform.localPosition = new Vector3(-1.3f, 0.9f, 2.9f);
        lamp.transform.localScale = new Vector3(0.12f);
        var lampMat = lamp.GetComponent<MeshRenderer>()!.material;
        lampMat.unlit = true;
        lamp.AddComponent(new MaterialFlasher { Mat = lampMat, FlashesPerSecond = 1f });

        // The caption: its backer grows up from the bottom edge as the text takes more lines. Both stand
        // inside the picture with room at the sides (the camera sees about 2.75 across at their depth).
        var backer = new GameObject("CCBacker", ch);
        backer.transform.localPosition = new Vector3(0, -0.99f, 2.85f);
        var backerFace = Quad("Face", backer.transform, new Vector3(0, 0.5f, 0), new Vector2(2.6f, 1f), new Color(0.08f, 0.06f, 0.12f, 0.8f));
        backerFace.GetComponent<MeshRenderer>()!.castShadows = false;
        var caption = MallDiorama.Label("InterviewText", ch, new Vector3(0, -0.66f, 2.8f), new Vector2(2.5f, 0.6f), 1.1f, Color.White, null, font: Fonts.Caption);
        caption.alignment = TextAnchor.LowerCenter;
        // Bold: the picture is small, and a plain stroke thinner than its pixels fades out.
        caption.fontStyle = FontStyle.Bold;
        caption.enableWordWrapping = true;
        // No shrinking to fit here: the backer grows with the lines instead.
        if (caption.GetComponent<FitText>() is { } fit) fit.enabled = false;
        return ch.gameObject.AddComponent(new TVInterview
        {
            AliceGrafx = alice,
            CustomerGrafx = guest,
            AliceExpressions = AliceFrames(),
            StringsDB = GameObject.Find(TextDatabaseBuilder.ObjectName)?.GetComponent<Interviews>()!,
            InterviewText = caption,
            CCBacker = backer,
            // The caption's box bottom is at -0.3 in its own units: one line gives a backer of about 0.3.
            BackerOffset = 0.3f + 0.3f,
            BackerFactor = 1f,
        });
    }

    // The nature programme ---------------------------------------------------------------------------

    public static BirdWatchingChannel BuildBirdWatching(Transform ch)
    {
        var bg = Quad("BG", ch, new Vector3(0, 0, 3.9f), new Vector2(3.9f, 2.9f), Color.White);
        // Clouds drifting across the sky.
        var clouds = Quad("Clouds", ch, new Vector3(0, 0.75f, 3.8f), new Vector2(3.4f, 0.7f), new Color(1, 1, 1, 0.7f));
        var cloudMat = clouds.GetComponent<MeshRenderer>()!.material;
        cloudMat.mainTexture = CloudStrip();
        clouds.AddComponent(new AnimateTextureOffset { XOffsetSpeed = 0.04f, M = cloudMat });
        var branch = Block("Branch", ch, new Vector3(0, -0.55f, 3.2f), new Vector3(3.4f, 0.12f, 0.12f), Color.FromHex("#6D4C41"));
        branch.transform.localRotation = Mathq.Euler(0, 0, -4f);
        var variations = new GameObject[3];
        int[][] kinds = [[0, 1, 2], [3, 3], [2, 0, 1, 3]];
        for (int v = 0; v < variations.Length; v++)
        {
            var set = new GameObject($"Variation{v}", ch);
            int n = kinds[v].Length;
            for (int b = 0; b < n; b++)
            {
                float x = (b - (n - 1) * 0.5f) * 0.7f;
                var bird = TVBird($"Bird{b}", set.transform, new Vector3(x, -0.32f + 0.03f * b, 3.1f), kinds[v][b], 0.32f, 160f + 25f * b);
                bird.AddComponent(new EightBitHop());
            }
            variations[v] = set;
        }
        var spinner = TVBird("RotatyBird", ch, new Vector3(1.05f, 0.45f, 3.3f), 1, 0.22f, 180f);
        return ch.gameObject.AddComponent(new BirdWatchingChannel { Variations = variations, RotatyBird = spinner, BG = bg });
    }

    private static Texture2D CloudStrip()
    {
        var p = Painter.New(256, 64, Color.Clear, "tv clouds");
        p.Ellipse(40, 34, 30, 14, Color.White).Ellipse(60, 40, 22, 14, Color.White);
        p.Ellipse(150, 28, 36, 12, Color.White).Ellipse(175, 36, 20, 12, Color.White);
        p.Ellipse(225, 40, 24, 10, Color.White);
        return p.Done();
    }

    // The credits ---------------------------------------------------------------------------------------

    /// <summary>One credit: a label row, a guest's name from the interviews, or a name as it stands.</summary>
    internal readonly record struct Credit(Labels.rowIds? Row, string? GuestRow, string Text, bool Heading);

    private static Credit Head(Labels.rowIds row) => new(row, null, "", true);
    private static Credit Name(string text) => new(null, null, text, false);
    private static Credit Guest(int g) => new(null, TVInterview.Scripts[g].NameRow, "", false);

    internal static readonly Credit[] CreditLines =
    [
        new(null, null, "Quillmarsh", true), Head(Labels.rowIds.CREDITS),
        Head(Labels.rowIds.CDICTATOR), Name("Maren Holt"), Name("Ivo Pelletier"),
        Head(Labels.rowIds.DRAWERS), Name("Sunniva Okafor"),
        Head(Labels.rowIds.MUSICIAN), Name("Tomás Ferreira"), Head(Labels.rowIds.VOICES), Name("Aiko Brandt"), Name("Lio Castellan"), Name("Pip Marchetti"),
        Head(Labels.rowIds.TRANSLATORS), Name("Élodie Varga"), Name("Kenji Albrecht"), Name("Bea Sousa"),
        Head(Labels.rowIds.THANKS), Guest(0), Guest(1), Guest(2), Guest(3), Guest(4), Guest(5),
        Guest(6), Guest(7), Guest(8), Guest(9), Guest(10), Guest(11),
        Guest(12), Guest(13), Guest(14), Name("Rosalind Quill"), Name("Oskar Marsh"),
        Head(Labels.rowIds.COPYRIGHT),
        new(null, null, "Quillmarsh", true), Name("2026"),
    ];

    public static TVCredits BuildCredits(Transform ch)
    {
        Quad("Night", ch, new Vector3(0, 0, 3.9f), new Vector2(6f, 4.6f), Color.FromHex("#1B1440"));
        // Stars twinkle round the edge of the night, so the sky is never empty while one group of
        // lines slides out and the next slides in, nor in the pause before the credits start over.
        // Sprites, drawn over the night: an opaque quad's clear corners would cut squares out of the sky behind.
        var star = Sprite.Create(TextureArt.Star(32, 5, 0.45f, Color.White), 32f);
        Vector2[] stars = [new(-1.55f, 1.05f), new(-0.9f, 1.2f), new(0.15f, 1.12f), new(1.0f, 1.22f), new(1.6f, 0.95f),
            new(-1.65f, -0.3f), new(1.7f, 0.15f), new(-1.25f, -1.15f), new(0.45f, -1.2f), new(1.45f, -1.05f)];
        for (int i = 0; i < stars.Length; i++)
        {
            var q = new GameObject("Star", ch);
            q.transform.localPosition = new Vector3(stars[i].X, stars[i].Y, 3.5f);
            q.transform.localScale = new Vector3(0.16f + (i % 3) * 0.05f);
            q.AddComponent(new SpriteRenderer { sprite = star, color = Color.FromHex("#FFF3B0") });
            q.AddComponent(new LoopingTween { Kind = LoopKind.Pulse, Amount = 0.35f, Period = 1.1f + (i * 0.37f) % 1.3f });
        }
        var lines = new List<GameObject>();
        int index = 0;
        foreach (int count in TVCredits.Groups)
        {
            for (int j = 0; j < count; j++, index++)
            {
                var c = CreditLines[index];
                float y = ((count - 1) * 0.5f - j) * 0.3f;
                var label = MallDiorama.Label($"Credit{index}", ch, new Vector3(0, y, 3f), new Vector2(2.6f, 0.3f),
                    c.Heading ? 1.5f : 1.25f, c.Heading ? Color.FromHex("#FFD54A") : Color.White, c.Row, c.Text, Fonts.Caption);
                if (!c.Heading) label.fontStyle = FontStyle.Normal;
                if (c.GuestRow is { } row) label.gameObject.AddComponent(new InterviewsText { RowName = row });
                label.gameObject.AddComponent(new TVCreditObject { TargetX = 3.2f });
                label.gameObject.SetActive(false);
                lines.Add(label.gameObject);
            }
        }
        return ch.gameObject.AddComponent(new TVCredits { TextObjects = lines.ToArray() });
    }

    // Hopping birds and the chiptune show ------------------------------------------------------------------

    public static void BuildHoppers(Transform ch, Color sky, Color ground, bool chiptune)
    {
        Quad("Sky", ch, new Vector3(0, 0, 3.9f), new Vector2(6f, 4.6f), sky);
        Block("Ground", ch, new Vector3(0, -0.95f, 3.2f), new Vector3(4f, 0.4f, 1.2f), ground);
        for (int b = 0; b < 4; b++)
        {
            var bird = TVBird($"Hopper{b}", ch, new Vector3(-1.05f + b * 0.7f, -0.58f, 3f), b, 0.3f, 180f);
            bird.AddComponent(new EightBitHop());
        }
        if (chiptune)
        {
            // Notes that bob along to the chiptune.
            for (int n = 0; n < 3; n++)
            {
                var note = Shapes.Create(PrimitiveType.Cube, $"Note{n}", PlayField.KindColours[n], ch);
                note.transform.localPosition = new Vector3(-0.8f + n * 0.8f, 0.55f, 3.2f);
                note.transform.localScale = new Vector3(0.18f);
                note.AddComponent(new TapPromptBob { RiseAmount = 0.15f, TweenTime = 0.3f + 0.07f * n });
                note.AddComponent(new ConstantRotation { RotationSpeed = new Vector3(0, 0, 90f) });
            }
        }
        else
        {
            var sun = Shapes.Create(PrimitiveType.Sphere, "Sun", Color.FromHex("#FFD54A"), ch);
            sun.transform.localPosition = new Vector3(1f, 0.6f, 3.5f);
            sun.transform.localScale = new Vector3(0.5f);
            sun.AddComponent(new ScaleTween { TargetScale = 1.1f, TweenTime = 0.9f });
        }
    }
}

/// <summary>A label showing a row of the interviews table (a guest's name) in the player's language.</summary>
public sealed class InterviewsText : Behaviour
{
    public string RowName = "";

    protected override void Awake() => EventRouter.Subscribe(this, Globals.Events.ChangeLanguage, _ => Refresh());

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        var table = GameObject.Find(TextDatabaseBuilder.ObjectName)?.GetComponent<Interviews>();
        string text = table?.GetGenRow(RowName)?.GetStringData(Globals.language) ?? "";
        LocalizedLabels.Show(gameObject, text);
    }
}
