/*
 * Builds the scenery around two bins from primitive shapes, painted sprites and particle systems.
 * MakeBin comes first: it makes the can and gives it the animator controller that every bin
 * shares. Dress then reads each finished bin's position and Animator, hangs a glow, sign, black
 * hole and puff for it under the movement root, and returns them in a Parts whose arrays are
 * indexed like the bins. Glow and black hole come back inactive and the sign with its flipping
 * disabled, so the caller has to switch them on. The controller and the sign's pictures are made
 * on first use and kept in static fields.
 */
using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// The bins and what they show: a lidded can with its animator, the glow and blinking sign while
/// they are wanted, the puff when one turns into a black hole, and the black hole itself.
/// </summary>
public static class BinDressing
{
    /// <summary>
    /// Names the lid shape in MakeBin and is also what the animator states look up. Should the two
    /// differ, each state finds no bone and returns without moving anything.
    /// </summary>
    public const string LidBone = "Lid";
    /// <summary>
    /// A bool, so the lid stays open or shut for as long as the value holds; CatchBomb is a trigger
    /// that starts a single gulp.
    /// </summary>
    public const string BombsExist = "BombsExist";
    public const string CatchBomb = "CatchBomb";

    /// <summary>Size of the black-hole disc at its starting scale of 45.</summary>
    public const float BlackHoleDiameter = 3f;
    /// <summary>
    /// Local size that comes out as the full diameter once the graphic is scaled to 45: 3 / 45 is
    /// about 0.067, and 0.067 times 45 is 3 again.
    /// </summary>
    private const float HoleUnit = BlackHoleDiameter / 45f;

    private static readonly Color Can = Color.FromHex("#6F7D8C");
    private static readonly Color Rim = Color.FromHex("#4C5866");
    private static readonly Color Glow = Color.FromHex("#FFE37A");
    private static readonly Color HoleDark = Color.FromHex("#1B0F2E");
    private static readonly Color HoleEdge = Color.FromHex("#B46BFF");

    /// <summary>
    /// One controller can serve several bins because its states keep nothing themselves: they take
    /// the lid and its rest pose from the animator passed in.
    /// </summary>
    private static AnimatorController? _controller;

    /// <summary>Closed while nothing belongs in the bins, lid up and bobbing while something does, a gulp when a bomb lands.</summary>
    public static AnimatorController Controller => _controller ??= MakeController();

    private static AnimatorController MakeController()
    {
        var c = new AnimatorController("Bin");
        c.AddBool(BombsExist).AddTrigger(CatchBomb);
        // Puts back position and rotation only. Scale is left alone here and in Open, so the gulp
        // has to bring the lid back to its own size.
        var closed = c.AddState("Closed", 1f, true, (a, _) =>
        {
            if (a.Bone(LidBone) is not { } lid) return;
            var (p, r, _) = a.RestPose(lid);
            lid.localPosition = p;
            lid.localRotation = r;
        });
        var open = c.AddState("Open", 1.2f, true, (a, t) =>
        {
            if (a.Bone(LidBone) is not { } lid) return;
            // Each pose is worked out from the rest pose, not from where the lid is now, so
            // offsets don't add up from frame to frame.
            var (p, r, _) = a.RestPose(lid);
            // A whole sine turn from t = 0 to 1, so the loop closes without a jump. At t = 0.25
            // the lid is 0.51 up and tilted -39 degrees; at t = 0.75 it is 0.39 up and tilted -31.
            float bob = MathF.Sin(t * MathF.Tau);
            lid.localPosition = p + new Vector3(0, 0.45f + 0.06f * bob, -0.35f);
            lid.localRotation = r * Mathq.Euler(-35f - 4f * bob, 0, 0);
        });
        var gulp = c.AddState("Catch", 0.45f, false, (a, t) =>
        {
            if (a.Bone(LidBone) is not { } lid) return;
            var (p, r, s) = a.RestPose(lid);
            // Capped at 1 so the gulp finishes where Open hovers: there the sine is 0, which
            // leaves height 0.45 and rest scale, and the spin has made a full 360 degrees.
            // Halfway, at 0.5, the lid is 1.55 up, half turned and 1.2 times its size.
            float f = MathF.Min(t, 1f);
            float up = MathF.Sin(f * MathF.PI);
            lid.localPosition = p + new Vector3(0, 0.45f + 1.1f * up, -0.35f);
            lid.localRotation = r * Mathq.Euler(-35f, f * 360f, 0);
            lid.localScale = s * (1f + 0.2f * up);
        });
        c.defaultState = closed;
        c.AddTransition(closed, open).When(BombsExist);
        c.AddTransition(open, closed).When(BombsExist, AnimatorConditionMode.IfNot);
        c.AddAnyStateTransition(gulp).When(CatchBomb);
        // A gulp leads back to Open even if BombsExist has turned false meanwhile; the
        // open-to-closed transition then shuts the lid.
        c.AddTransition(gulp, open).AfterExitTime();
        return c;
    }

    /// <summary>One bin: a can with a lid, its animator on the unscaled root so the lid turns cleanly.</summary>
    public static GameObject MakeBin(string name, Transform parent, Vector3 at)
    {
        var bin = new GameObject(name, parent);
        bin.transform.position = at;
        var body = Shapes.Create(PrimitiveType.Cylinder, "Can", Can, bin.transform);
        body.transform.localScale = new Vector3(2.2f, 1.2f, 2.2f);
        var band = Shapes.Create(PrimitiveType.Cylinder, "Band", Rim, bin.transform);
        band.transform.localScale = new Vector3(2.3f, 0.18f, 2.3f);
        band.transform.localPosition = new Vector3(0, 0.35f, 0);
        var lid = Shapes.Create(PrimitiveType.Cylinder, LidBone, Rim, bin.transform);
        lid.transform.localScale = new Vector3(2.4f, 0.14f, 2.4f);
        lid.transform.localPosition = new Vector3(0, 0.64f, 0);
        // Child of the lid, so it rides along with it. The lid's flat scale multiplies the knob's,
        // hence the uneven numbers: 2.4 * 0.18 is 0.43 wide and 0.14 * 1.8 is 0.25 high.
        var knob = Shapes.Create(PrimitiveType.Sphere, "Knob", Can, lid.transform);
        knob.transform.localScale = new Vector3(0.18f, 1.8f, 0.18f);
        knob.transform.localPosition = new Vector3(0, 0.9f, 0);
        var animator = bin.AddComponent<Animator>();
        animator.controller = Controller;
        return bin;
    }

    /// <summary>
    /// Slot i of each array belongs to bins[i]. A BinAnimators slot stays null when that bin has no
    /// Animator.
    /// </summary>
    public sealed class Parts
    {
        public GameObject?[] Glowies = new GameObject?[2];
        public AnimateManually?[] Panels = new AnimateManually?[2];
        public Animator?[] BinAnimators = new Animator?[2];
        public GameObject?[] VacuumEffects = new GameObject?[2];
        public GameObject?[] BlackHoleGrafxs = new GameObject?[2];
        public ParticleSystem?[] TransformationPoofs = new ParticleSystem?[2];
    }

    /// <summary>Everything that stands with the bins and slides with them.</summary>
    public static Parts Dress(GameObject[] bins, Transform movementRoot)
    {
        var parts = new Parts();
        // Needs at least two bins and ignores further ones. Positions are read once, here;
        // afterwards the dressing moves only with the movement root.
        for (int i = 0; i < 2; i++)
        {
            var at = bins[i].transform.position;
            parts.BinAnimators[i] = bins[i].GetComponent<Animator>();
            parts.Glowies[i] = MakeGlow($"Glowies{i}", movementRoot, at);
            parts.Panels[i] = MakePanel($"Panel{i}", movementRoot, at);
            var (effect, grafx) = MakeBlackHole($"VacuumEffect{i}", movementRoot, at);
            parts.VacuumEffects[i] = effect;
            parts.BlackHoleGrafxs[i] = grafx;
            var poof = new GameObject($"TransformationPoof{i}", movementRoot);
            poof.transform.SetPositionAndRotation(at + new Vector3(0, 0.6f, 0), Quaternion.Identity);
            var ps = FieldEffects.Burst(poof, Color.FromHex("#E6CCFF"), 28, 6f, 0.6f, 0.7f, -0.3f);
            ps.startColorMax = Color.White;
            parts.TransformationPoofs[i] = ps;
        }
        return parts;
    }

    private static GameObject MakeGlow(string name, Transform parent, Vector3 at)
    {
        var glow = new GameObject(name, parent);
        // The sliding frame is turned on its side; what stands with the bins stands upright.
        glow.transform.SetPositionAndRotation(at, Quaternion.Identity);
        var ring = Shapes.Create(PrimitiveType.Torus, "GlowRing", Glow with { a = 0.75f }, glow.transform);
        // Scaled wider than the 2.4 lid, so the ring shows all round the bin.
        ring.transform.localScale = new Vector3(3.1f, 0.5f, 3.1f);
        ring.transform.localPosition = new Vector3(0, -0.55f, 0);
        var mat = ring.GetComponent<MeshRenderer>()!.material;
        mat.unlit = true;
        // A pulse that starts again by itself after the end of a game sweeps the tweens away.
        ring.AddComponent(new LoopingTween { Kind = LoopKind.Pulse, Amount = 0.1f, Period = 1.2f });
        var sparks = new GameObject("Sparkles", glow.transform);
        // These particles live in world space, so sparkles already in the air stay behind when the
        // bins slide.
        sparks.transform.localPosition = new Vector3(0, -0.4f, 0);
        // Emitted round the ring, drifting out a little and floating up.
        sparks.AddComponent(new ParticleSystem
        {
            loop = true, rateOverTime = 8f, startLifetime = new MinMax(0.6f, 1f), startSpeed = new MinMax(0.2f, 0.5f), gravityModifier = -0.25f,
            startSize = new MinMax(0.1f, 0.22f), startColor = Glow, simulationSpace = ParticleSpace.World,
            shape = ParticleShape.Circle, shapeRadius = 1.4f, blend = ParticleBlend.Additive,
            sizeOverLifetime = new LifeCurve(1f, 0.1f), colorOverLifetime = new LifeGradient(Color.White, new Color(1, 1, 1, 0)),
        });
        glow.SetActive(false);
        return glow;
    }

    private static Sprite[]? _panelFrames;

    /// <summary>The sign over a bin: a bomb with an arrow bouncing into it, four pictures.</summary>
    public static Sprite[] PanelFrames => _panelFrames ??= MakePanelFrames();

    private static Sprite[] MakePanelFrames()
    {
        var frames = new Sprite[4];
        // The arrow's tip is at 86 - drop - 26, so it goes 60, 55, 51, 55 over the four frames.
        // The bomb's edge is at 54, so the tip dips into it only in the third, and the last frame
        // leads back to the first.
        float[] drop = [0f, 5f, 9f, 5f];
        for (int f = 0; f < frames.Length; f++)
        {
            var p = Painter.New(96, 96, Color.Clear, $"bin sign {f}")
                .RoundRect(4, 4, 88, 88, 18, Color.FromHex("#2F3A48"))
                .RoundRectOutline(4, 4, 88, 88, 18, 4, Glow)
                .Disc(48, 34, 20, Color.FromHex("#1E1E26"))
                .Line(58, 48, 66, 58, 4, Color.FromHex("#C9A97F"))
                .Disc(67, 60, 4 + (f % 2), Color.FromHex("#FF8A2A"));
            float y = 86 - drop[f];
            // Drawn after the bomb, so the tip covers it where they overlap.
            p.Polygon([new Vector2(34, y - 12), new Vector2(62, y - 12), new Vector2(48, y - 26)], Glow)
             .Line(48, y - 12, 48, y, 7, Glow);
            frames[f] = p.ToSprite(64f);
        }
        return frames;
    }

    private static AnimateManually MakePanel(string name, Transform parent, Vector3 at)
    {
        var panel = new GameObject(name, parent);
        panel.transform.position = at + new Vector3(0, 2.3f, 0);
        panel.AddComponent(new SpriteRenderer { sprite = PanelFrames[0] });
        panel.AddComponent<FaceCamera>();
        var flip = panel.AddComponent(new AnimateManually { Sprites = PanelFrames, AnimTime = 0.18f });
        // Stops only the flipping. The object stays active with the first picture set on its
        // renderer.
        flip.enabled = false;
        return flip;
    }

    private static (GameObject effect, GameObject grafx) MakeBlackHole(string name, Transform parent, Vector3 at)
    {
        // Both objects are returned because they are handled apart: the effect is switched on and
        // off, while the graphic inside it is scaled. The scale of 45 isn't set here; without it
        // the disc would be only 0.067 across.
        var effect = new GameObject(name, parent);
        effect.transform.SetPositionAndRotation(at + new Vector3(0, -0.45f, 0), Quaternion.Identity);
        // The graphic is scaled to 45 and pulses to 40; its parts are sized for that.
        var grafx = new GameObject("BlackHoleGrafx", effect.transform);
        var disc = Shapes.Create(PrimitiveType.Cylinder, "Void", HoleDark, grafx.transform);
        disc.transform.localScale = new Vector3(HoleUnit, 0.02f / 45f, HoleUnit);
        disc.GetComponent<MeshRenderer>()!.material.unlit = true;
        var edge = Shapes.Create(PrimitiveType.Torus, "EventHorizon", HoleEdge, grafx.transform);
        edge.transform.localScale = new Vector3(HoleUnit * 1.05f, 0.3f * HoleUnit, HoleUnit * 1.05f);
        var edgeMat = edge.GetComponent<MeshRenderer>()!.material;
        edgeMat.unlit = true;
        edgeMat.emission = HoleEdge;
        // Spiral arms, so the spin shows.
        for (int k = 0; k < 5; k++)
        {
            var arm = Shapes.Create(PrimitiveType.Cube, "Arm", Color.FromHex("#6A3FB0"), grafx.transform);
            arm.transform.localRotation = Mathq.Euler(0, k * 72f, 0);
            // The arm's centre is placed with the plain k * 72 turn, before the extra 35 degrees
            // below. That twist then slants the arm about its own centre; added earlier, it would
            // only swing all five arms round the hole. At scale 45 the centre lies 0.36 sideways
            // and 0.75 outward.
            arm.transform.localPosition = Mathq.Rotate(arm.transform.localRotation, new Vector3(0.12f * HoleUnit, 0.012f / 45f, 0.25f * HoleUnit));
            arm.transform.localRotation *= Mathq.Euler(0, 35f, 0);
            arm.transform.localScale = new Vector3(0.06f * HoleUnit, 0.01f / 45f, 0.42f * HoleUnit);
            arm.GetComponent<MeshRenderer>()!.material.unlit = true;
        }
        // Motes drawn in from around the hole.
        var pull = new GameObject("Suction", effect.transform);
        // Hangs from the effect, not the graphic, so the scale of 45 and its pulse don't reach the
        // motes. They start 2.5 out and cover 3.4 * 0.7 = 2.38 in their life, fading just short of
        // the centre; a longer life or higher speed would carry them through to the other side.
        pull.transform.localPosition = new Vector3(0, 0.15f, 0);
        pull.AddComponent(new ParticleSystem
        {
            loop = true, rateOverTime = 30f, startLifetime = 0.7f, startSpeed = -3.4f,
            startSize = new MinMax(0.12f, 0.28f), startColor = HoleEdge, startColorMax = Color.White,
            simulationSpace = ParticleSpace.Local, shape = ParticleShape.Circle, shapeRadius = 2.5f,
            blend = ParticleBlend.Additive, sizeOverLifetime = new LifeCurve(1f, 0.2f),
            colorOverLifetime = new LifeGradient(new Color(1, 1, 1, 0.3f), Color.White),
        });
        effect.SetActive(false);
        return (effect, grafx);
    }
}
