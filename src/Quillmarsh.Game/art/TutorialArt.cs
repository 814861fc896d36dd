using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// The lesson layer: the header ribbon, the hint bubble and Alice's speech window on a canvas of their
/// own; a spotlight that stands on a customer or a bin; and Alice's pointing hand, a small figure held
/// in front of the camera with a sparkle at its fingertip.
/// </summary>
public static class TutorialArt
{
    public static readonly Color Ink = Color.FromHex("#3E2B3A");
    public static readonly Color Ribbon = Color.FromHex("#F6A5C0");
    public static readonly Color Bubble = new(1f, 0.98f, 0.9f, 0.97f);
    public static readonly Color Beam = Color.FromHex("#FFF3B0");
    /// <summary>The beam's colour high up: the pool's warm yellow, half see-through.</summary>
    public static readonly Color BeamHigh = Color.FromHex("#FFEA9E") with { a = 0.55f };
    public static readonly Color Skin = Color.FromHex("#F7D2B6");
    public static readonly Color Sleeve = Color.FromHex("#F48FB1");

    public const float WindowHeight = 170f;

    public static TutorialManager Build(Menu menu, PlayField.Refs field)
    {
        var canvas = UI.CreateCanvas("TutorialCanvas", 35);
        // A tall window keeps the hint bubble and the speech window whole across it.
        canvas.minWidth = MallFraming.NarrowestCanvasWidth;
        var layer = canvas.transform;
        var rounded = Sprite.Create(TextureArt.RoundedRect(96, 96, 30, Color.White, 5f, Ribbon), 100f, new Vector4(34, 34, 34, 34));

        // The hint: a cream bubble that sits beside what it talks about and follows it round the table.
        var hintArea = UI.CreateRect("HintArea", layer, new Vector2(0.5f, 0.5f), Vector2.Zero);
        hintArea.Stretch();
        var hint = UI.CreateImage("TutorialHint", hintArea.transform, new Vector2(0.5f, 0.5f), new Vector2(520, 128), default, rounded, Bubble);
        hint.type = ImageType.Sliced;
        hint.raycastTarget = false;
        var hintText = UI.CreateLabel<SdfTextUI>("HintText", hint.transform, new Vector2(0.5f, 0.5f), new Vector2(480, 110), "", 34f, Ink);
        hintText.rectTransform.Stretch(26, 14, 26, 14);
        hintText.enableWordWrapping = true;
        hintText.fontStyle = FontStyle.Bold;
        hintText.raycastTarget = false;
        hintText.gameObject.AddComponent<JFontChanger>();
        hint.gameObject.AddComponent(new LoopingTween { Kind = LoopKind.Pulse, Amount = 0.05f, Period = 0.9f });
        hint.gameObject.SetActive(false);

        // Across the top and lower than the story's: the lesson is played on the table below it.
        var speech = SpeechWindowArt.Build(layer, "DialogTextWindow", height: WindowHeight);
        var window = speech.GetComponent<RectTransform>()!;
        // Pinned at the top's middle; the window sets its own width to the screen's.
        window.Anchor(new Vector2(0.5f, 1f));
        window.sizeDelta = window.sizeDelta with { Y = WindowHeight };
        window.anchoredPosition = new Vector2(0f, -44f);
        speech.gameObject.SetActive(false);
        // The lesson's name shows in the window, big, before Alice says a word.
        var header = UI.CreateLabel<SdfTextUI>("Header", speech.transform, new Vector2(0.5f, 0.5f), new Vector2(900, 120), "", 72f, Ribbon);
        header.fontStyle = FontStyle.Bold;
        header.raycastTarget = false;
        header.gameObject.AddComponent<JFontChanger>();
        header.gameObject.AddComponent(new LoopingTween { Kind = LoopKind.Pulse, Amount = 0.04f, Period = 1.4f });
        header.gameObject.SetActive(false);

        // Never shown by a lesson; kept with the layer for a lesson that wants to point back at the start.
        var arrow = UI.CreateImage("ReturnToStartArrow", layer, new Vector2(0.5f, 0f), new Vector2(90, 90), new Vector2(0, 300),
            Sprite.Create(Painter.New(64, 64, Color.Clear, "return arrow").Polygon([new(8, 20), new(56, 20), new(32, 56)], Color.White).Done(), 100f), Ribbon);
        arrow.raycastTarget = false;
        arrow.gameObject.SetActive(false);

        canvas.gameObject.SetActive(false);

        var spotlight = BuildSpotlight();
        var hand = BuildHand(out var handRoot);
        var camGame = field.CamGame.transform;
        var customerPoint = new GameObject("CustomerTargetPoint");
        customerPoint.transform.position = PlayField.SpotPosition(2) + new Vector3(0, 0.5f, 0);
        // Below and right of the game view, where the hand comes from and goes back to.
        var offscreen = new GameObject("OffscreenTargetPoint", camGame);
        offscreen.transform.localPosition = new Vector3(1.4f, -1.1f, 1.5f);

        var tut = new GameObject("TutorialManager").AddComponent(new TutorialManager
        {
            SignStart = menu.TipStartButton!,
            DialogCanvas = canvas.gameObject,
            DialogTextWindow = speech.gameObject,
            Spotlight = spotlight,
            TutorialHint = hint.gameObject,
            Trash = field.Trash.gameObject,
            AliceHand = hand,
            CustomerTargetPoint = customerPoint,
            OffscreenTargetPoint = offscreen,
            ReturnToStartArrow = arrow.gameObject,
            TutorialCards = menu.TipCards,
            SpeechText = speech,
            TMPHeader = header,
            TMPTutorialHint = hintText,
            TMPAliceDialog = speech.Text,
            Orders = field.OrderSlots,
            Birdmaker = field.Maker,
            Scoopmanager = field.Scoops,
            OM = field.Orders,
            Menu = menu,
            DialogScenes = menu.DialogMan,
            DifficultyMan = field.Difficulty,
        });
        handRoot.SetActive(false);
        return tut;
    }

    /// <summary>A soft pool of light on the table and a faint beam above it, with motes drifting up.</summary>
    private static GameObject BuildSpotlight()
    {
        var root = new GameObject("Spotlight");
        var pool = Shapes.Create(PrimitiveType.Cylinder, "Pool", Beam with { a = 0.6f }, root.transform);
        pool.transform.localScale = new Vector3(4.2f, 0.02f, 4.2f);
        pool.transform.localPosition = new Vector3(0, 0.05f, 0);
        var ring = Shapes.Create(PrimitiveType.Torus, "Ring", Beam with { a = 0.9f }, root.transform);
        ring.transform.localScale = new Vector3(4.4f, 0.6f, 4.4f);
        ring.transform.localPosition = new Vector3(0, 0.12f, 0);
        ring.AddComponent(new LoopingTween { Kind = LoopKind.Pulse, Amount = 0.08f, Period = 0.8f });
        // A warm shaft, strongest high up where the light comes from and thinning to nothing before it
        // reaches the bin, so it never veils what it points at; the pool shows where it lands.
        // Its colour's alpha puts it among the see-through things, drawn after what stands in it.
        var beam = Shapes.Create(PrimitiveType.Cone, "Beam", new Color(1f, 1f, 1f, 0.99f), root.transform);
        beam.transform.localScale = new Vector3(3.6f, 8f, 3.6f);
        beam.transform.localPosition = new Vector3(0, 5.6f, 0);
        beam.GetComponent<MeshRenderer>()!.material.mainTexture = TextureArt.Gradient(4, 64, BeamHigh with { a = 0f }, BeamHigh);
        foreach (var part in new[] { pool, ring, beam })
        {
            var r = part.GetComponent<MeshRenderer>()!;
            r.material.unlit = true;
            r.castShadows = false;
        }
        var motes = new GameObject("Motes", root.transform);
        motes.AddComponent(new ParticleSystem
        {
            loop = true, rateOverTime = 10f, startLifetime = new MinMax(0.8f, 1.4f), startSpeed = new MinMax(0.4f, 0.9f), gravityModifier = -0.2f,
            startSize = new MinMax(0.12f, 0.25f), startColor = Beam, simulationSpace = ParticleSpace.World,
            shape = ParticleShape.Circle, shapeRadius = 1.8f, blend = ParticleBlend.Additive,
            sizeOverLifetime = new LifeCurve(1f, 0.2f), colorOverLifetime = new LifeGradient(Color.White, new Color(1, 1, 1, 0)),
        });
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// The pointing hand. Its origin is the fingertip, which is where it touches; the wrist turns about
    /// the fingertip and the finger bends at its knuckle, so a press reads as the finger straightening onto the table.
    /// </summary>
    private static AliceHand BuildHand(out GameObject root)
    {
        root = new GameObject("AliceHandRoot");
        var handObj = new GameObject("AliceHand", root.transform);
        handObj.transform.localScale = Vector3.One * 0.06f;
        var wrist = new GameObject("Wrist", handObj.transform);
        wrist.transform.localRotation = Mathq.Euler(0, 0, AliceHand.WristUp);
        Part(PrimitiveType.Sphere, "Palm", Skin, wrist.transform, new Vector3(1.65f, 0, 0), new Vector3(1.3f, 1.05f, 0.5f));
        Part(PrimitiveType.Capsule, "Thumb", Skin, wrist.transform, new Vector3(1.25f, 0.55f, -0.05f), new Vector3(0.32f, 0.42f, 0.32f), 60f);
        Part(PrimitiveType.Capsule, "Knuckles", Skin, wrist.transform, new Vector3(1.35f, -0.45f, 0.05f), new Vector3(0.34f, 0.45f, 0.34f), 80f);
        Part(PrimitiveType.Cylinder, "Cuff", Color.White, wrist.transform, new Vector3(2.45f, 0, 0), new Vector3(0.9f, 0.16f, 0.9f), 90f);
        Part(PrimitiveType.Cylinder, "Sleeve", Sleeve, wrist.transform, new Vector3(3.2f, 0, 0), new Vector3(0.85f, 0.7f, 0.85f), 90f);
        var finger = new GameObject("Finger", wrist.transform);
        finger.transform.localPosition = new Vector3(1.1f, 0.05f, 0);
        finger.transform.localRotation = Mathq.Euler(0, 0, AliceHand.FingerUpAngle);
        // Along the finger's own +x, from the knuckle to the tip.
        Part(PrimitiveType.Capsule, "Pointer", Skin, finger.transform, new Vector3(0.55f, 0, 0), new Vector3(0.3f, 0.6f, 0.3f), 90f);
        Part(PrimitiveType.Sphere, "Nail", Color.FromHex("#FFB3C7"), finger.transform, new Vector3(0.95f, 0.08f, -0.08f), new Vector3(0.18f, 0.12f, 0.12f));

        var sparkle = new GameObject("TouchParticle", handObj.transform);
        var particle = sparkle.AddComponent(new ParticleSystem
        {
            loop = true, playOnAwake = false, rateOverTime = 24f, startLifetime = new MinMax(0.25f, 0.45f), startSpeed = new MinMax(0.6f, 1.2f),
            startSize = new MinMax(0.012f, 0.022f), startColor = Color.FromHex("#FFF6A8"), simulationSpace = ParticleSpace.World,
            shape = ParticleShape.Circle, shapeRadius = 0.01f, blend = ParticleBlend.Additive,
            sizeOverLifetime = new LifeCurve(1f, 0.1f), colorOverLifetime = new LifeGradient(Color.White, new Color(1, 1, 1, 0)),
        });
        return handObj.AddComponent(new AliceHand { Finger = finger, Wrist = wrist, TouchParticle = particle });
    }

    private static void Part(PrimitiveType type, string name, Color color, Transform parent, Vector3 pos, Vector3 scale, float roll = 0f)
    {
        var go = Shapes.Create(type, name, color, parent);
        go.transform.localPosition = pos;
        go.transform.localScale = scale;
        go.transform.localRotation = Mathq.Euler(0, 0, roll);
        go.GetComponent<MeshRenderer>()!.castShadows = false;
    }
}
