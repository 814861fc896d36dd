/*
 * Builds, in code, the objects for opening a present at the shop counter and for showing rewards
 * on the mastery sign. Present makes the model and its animator, a pair of the kind Build takes
 * along with the popup. Build hangs the popup's parts under it, switches them off, and stores
 * references to them in one ScoopUnlocker, which is attached last and returned. ScoopIcon and
 * BuildRewardBox stand apart from that path and only need a sign to hang on. Nothing is kept
 * between calls except the two colours.
 */
using System.Numerics;
using Quillmarsh.Engine;
using static Quillmarsh.Game.MallDiorama;

namespace Quillmarsh.Game;

/// <summary>
/// The present's opening at the shop counter (the scoop that flies out, its rays, name and OK) and the
/// reward preview on the results' mastery sign.
/// </summary>
public static class ScoopUnlockerArt
{
    private static readonly Color Rose = Color.FromHex("#D94F70");
    /// <summary>
    /// Shared by the popup's star particles, the coins and the MAX star, so a change here recolours
    /// both the popup and the sign.
    /// </summary>
    private static readonly Color Gold = Color.FromHex("#FFD54A");

    /// <summary>
    /// The present on the counter, centred on <paramref name="box"/>: its model with the clips of the
    /// opening. Returns the model and its animator.
    /// </summary>
    public static (GameObject present, Animator animator) Present(Transform box)
    {
        var (present, animator) = ScoopArt.BuildPresent(box, "Present");
        // The drop of 0.7 is what centres the model on the box, so a present of another height
        // needs another offset.
        present.transform.localPosition = new Vector3(0, -0.7f, 0);
        return (present, animator);
    }

    /// <summary>Fills the unlock popup <paramref name="popup"/> (at the present's centre) and puts its component on it.</summary>
    public static ScoopUnlocker Build(Menu m, GameObject popup, GameObject present, Animator presentAnimator, GameObject priceCanvas)
    {
        var root = popup.transform;
        var u = new ScoopUnlocker { MenuRef = m, Present = present, PresentAnimator = presentAnimator, PriceCanvas = priceCanvas };

        // The scoop waits inside the present, small, and flies up and out to the front.
        var scoopRoot = Group("ScoopRoot", root, new Vector3(0, 0.1f, 0)).transform;
        // Starts at 0.15 while the target marker below is scaled 0.36, so the scoop is 2.4 times
        // as large at the target's size.
        scoopRoot.localScale = new Vector3(0.15f);
        // The index is both the enum value and the slot in ScoopGrafx, so ScoopTypes must run from
        // 0 without gaps for ModelCount entries, and ScoopGrafx needs a slot for each.
        for (int i = 0; i < ScoopArt.ModelCount; i++)
        {
            var type = (ScoopTypes)i;
            var spin = Group(type + "Spin", scoopRoot, Vector3.Zero).transform;
            spin.gameObject.AddComponent(new ConstantRotation { RotationSpeed = new Vector3(0, 70f, 0) });
            ScoopArt.DisplayModel(type, spin);
            // All the models share one spot, so each is off by itself as well as through the root.
            // Showing a scoop takes both the root and that one model switched on.
            spin.gameObject.SetActive(false);
            u.ScoopGrafx[i] = spin.gameObject;
        }
        scoopRoot.gameObject.SetActive(false);
        u.ScoopRoot = scoopRoot.gameObject;
        var target = Group("ScoopTargetPos", root, new Vector3(0, 0.55f, -2.0f));
        target.transform.localScale = new Vector3(0.36f);
        u.ScoopTargetPos = target;

        // Rays behind the new scoop.
        var splash = Group("SplashBacker", root, new Vector3(0, 0.55f, -1.4f)).transform;
        // Each bar is centred on the hub and sticks out on both sides, so 12 bars at 15 degree
        // steps (0 to 165) give 24 rays round the full circle. An even count keeps the two tints
        // alternating where the last bar meets the first.
        for (int i = 0; i < 12; i++)
            Box("Ray", splash, Vector3.Zero, new Vector3(0.26f, 3.3f, 0.02f), i % 2 == 0 ? Color.FromHex("#FFF1B8") : Color.FromHex("#FFE29A"), false).transform.localRotation = Mathq.Euler(0, 0, i * 15f);
        Prim(PrimitiveType.Cylinder, "Halo", splash, new Vector3(0, 0, 0.02f), new Vector3(1.7f, 0.01f, 1.7f), Color.FromHex("#FFF6C8"))
            .transform.localRotation = Mathq.Euler(90f, 0, 0);
        splash.gameObject.SetActive(false);
        u.SplashBacker = splash.gameObject;

        // The name on a ribbon; the label carries the ribbon, so showing the one shows both.
        var name = Label("ScoopNameTxt", root, new Vector3(0, -0.5f, -2.31f), new Vector2(3.0f, 0.52f), 3.4f, Color.White, null, "");
        var banner = name.transform;
        Box("Ribbon", banner, new Vector3(0, 0, 0.06f), new Vector3(3.2f, 0.6f, 0.06f), Rose, false);
        // Runs twice, for s = -1 and s = 1. A 0.5 square turned 45 degrees reaches about 0.35 from
        // its centre, so each tail spans roughly 1.37 to 2.07 and shows past the ribbon's edge at
        // 1.6.
        for (int s = -1; s <= 1; s += 2)
            Box("Tail", banner, new Vector3(s * 1.72f, -0.1f, 0.1f), new Vector3(0.5f, 0.5f, 0.05f), Color.FromHex("#B23A57"), false)
                .transform.localRotation = Mathq.Euler(0, 0, 45f);
        name.gameObject.SetActive(false);
        u.ScoopNameTxt = name;

        var ok = new GameObject("OKButton", root) { layer = LayerMallTouch };
        ok.transform.localPosition = new Vector3(0, -1.12f, -2.35f);
        var face = new GameObject("Face", ok.transform);
        Box("Rim", face.transform, new Vector3(0, 0, 0.05f), new Vector3(1.8f, 0.66f, 0.15f), Color.White);
        Box("Board", face.transform, Vector3.Zero, new Vector3(1.66f, 0.54f, 0.2f), Go);
        Label("Text", face.transform, new Vector3(0, 0, -0.12f), new Vector2(1.5f, 0.5f), 3.4f, Ink, Labels.rowIds.OK);
        // The collider sits on the button itself and not on Face, so moving or scaling the face
        // leaves the touch area unchanged. It has to be on the object that carries the touch
        // layer.
        ok.AddComponent(new BoxCollider { size = new Vector3(1.8f, 0.66f, 0.4f) });
        ok.AddComponent(new TapSign { Face = face.transform }).onTap.AddPersistentCall(u, nameof(ScoopUnlocker.ClickOK));
        ok.SetActive(false);
        u.OKButton = ok;

        var sparkle = Group("PresentParticles", root, new Vector3(0, 0.3f, -0.2f));
        // 40 particles a second living 0.8 seconds make about 32 at once, under the cap of 60;
        // raising rate or lifetime past that cuts the stream short. The negative gravity lets them
        // drift upwards.
        u.PresentParticles = sparkle.AddComponent(new ParticleSystem
        {
            duration = 2f, loop = true, playOnAwake = false, startLifetime = 0.8f, startSpeed = 2.2f, startSize = 0.16f,
            startColor = Color.White, startColorMax = Lemon, rateOverTime = 40f, shape = ParticleShape.Sphere, shapeRadius = 1f,
            gravityModifier = -0.2f, maxParticles = 60, sizeOverLifetime = new LifeCurve(1f, 0f),
        });
        sparkle.SetActive(false);
        var stars = Group("UnlockedScoopParticles", root, new Vector3(0, 0.55f, -1.9f));
        u.UnlockedScoopParticles = stars.AddComponent(new ParticleSystem
        {
            duration = 5f, loop = true, playOnAwake = false, startLifetime = 1.4f, startSpeed = 1.6f, startSize = 0.14f,
            startColor = Gold, startColorMax = Color.White, rateOverTime = 24f, shape = ParticleShape.Sphere, shapeRadius = 1.1f,
            gravityModifier = 0.15f, maxParticles = 60, sizeOverLifetime = new LifeCurve(1f, 0f),
        });
        stars.SetActive(false);

        // The coins at the close-up: under the present's place, so they stay once the popup has gone.
        var money = Group("PresentMoneyCounter", m.MenuPresent.transform, new Vector3(-1.85f, 1.4f, -1.6f)).transform;
        Box("Back", money, new Vector3(0.25f, 0, 0.05f), new Vector3(1.7f, 0.5f, 0.05f), Color.White, false);
        Prim(PrimitiveType.Cylinder, "Coin", money, new Vector3(-0.38f, 0, -0.03f), new Vector3(0.36f, 0.04f, 0.36f), Gold).transform.localRotation = Mathq.Euler(90f, 0, 0);
        var cash = Label("Cash", money, new Vector3(0.4f, 0, -0.05f), new Vector2(1.0f, 0.42f), 2.8f, Ink, null, "0");
        money.gameObject.AddComponent(new CashLabel { Label = cash });
        u.MoneyCanvas = money.gameObject;

        // Attached only now, when all the references above are set, so the component is never on
        // the popup half filled.
        popup.AddComponent(u);
        return u;
    }

    /// <summary>The played scoop's small turning model on the mastery sign.</summary>
    public static GameObject ScoopIcon(ScoopTypes type, Transform sign, Vector3 pos)
    {
        var icon = Group("ScoopIcon" + (int)type, sign, pos);
        icon.transform.localScale = new Vector3(0.36f);
        ScoopArt.DisplayModel(type, icon.transform);
        icon.AddComponent(new LoopingTween { Kind = LoopKind.Spin, Period = 6f });
        // Returned hidden; the caller has to switch it on.
        icon.SetActive(false);
        return icon;
    }

    /// <summary>The reward preview beside the mastery sign's present: the coins the next level brings, or MAX at the top.</summary>
    public static RewardBox BuildRewardBox(Transform sign, GameObject presentIcon)
    {
        // Copies the icon's local position once, so presentIcon must share the sign's frame, and
        // moving it later does not move the box.
        var holder = Group("RewardBox", sign, presentIcon.transform.localPosition);
        var box = new RewardBox { PresentIcon = presentIcon };
        var reward = Group("RewardRoot", holder.transform, new Vector3(0, -0.72f, 0.1f)).transform;
        Box("Tag", reward, new Vector3(0, 0, 0.05f), new Vector3(1.05f, 0.42f, 0.04f), Color.White, false);
        var coins = Group("RewardCoins", reward, new Vector3(-0.3f, 0, -0.02f)).transform;
        Prim(PrimitiveType.Cylinder, "Coin", coins, Vector3.Zero, new Vector3(0.3f, 0.03f, 0.3f), Gold).transform.localRotation = Mathq.Euler(90f, 0, 0);
        var powerUp = Group("RewardPowerUp", reward, new Vector3(-0.3f, 0, -0.02f)).transform;
        Prim(PrimitiveType.Sphere, "Egg", powerUp, Vector3.Zero, new Vector3(0.26f, 0.32f, 0.1f), Color.FromHex("#B39DDB"));
        powerUp.gameObject.SetActive(false);
        // The order matters to anything that picks by index: 0 is the coins, 1 the power-up. Both
        // stand at the same spot, so only one should be active, at first the coins.
        box.RewardItems = [coins.gameObject, powerUp.gameObject];
        box.RewardTxt = Label("RewardTxt", reward, new Vector3(0.15f, 0, -0.04f), new Vector2(0.62f, 0.36f), 2.4f, Rose, null, "20");
        box.RewardRoot = reward.gameObject;
        // Hangs beside RewardRoot rather than under it, so either can be shown without the other.
        // It stands right where the present icon does, so the two overlap if both are on.
        var max = Group("MaxText", holder.transform, Vector3.Zero).transform;
        // Negating Y mirrors the outline top to bottom. It belongs with the -90 degree turn below;
        // change one alone and the star points the wrong way.
        var star = BirdArt.MarkOutline(BirdArt.Mark.Star).Select(v => new Vector2(v.X, -v.Y)).ToArray();
        var starObj = new GameObject("Star", max);
        starObj.transform.localRotation = Mathq.Euler(-90f, 0, 0);
        // Only X and Z are halved, since after the turn local Y is the depth; the star shrinks but
        // keeps its thickness of 0.1.
        starObj.transform.localScale = new Vector3(0.5f, 1f, 0.5f);
        var sr = starObj.AddComponent<MeshRenderer>();
        sr.mesh = MeshBuilder.Prism(star, 0.1f);
        sr.material = new Material(Gold);
        Label("Text", max, new Vector3(0, -0.05f, -0.12f), new Vector2(0.8f, 0.3f), 2f, Rose, Labels.rowIds.MAX);
        max.gameObject.AddComponent(new LoopingTween { Kind = LoopKind.Pulse, Amount = 0.08f, Period = 1.1f });
        max.gameObject.SetActive(false);
        box.MaxText = max.gameObject;
        holder.AddComponent(box);
        return box;
    }
}
