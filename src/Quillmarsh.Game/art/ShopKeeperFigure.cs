using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// The shop keeper's figure, one model with one animator controller wherever she stands: an idle sway,
/// five dances, five poses, a wave as she leaves and three ways of talking (by the int "Talk"), all moving a rig under the
/// figure's root so that the root stays free for walking, turning and squashing.
/// </summary>
public static class ShopKeeperFigure
{
    public static readonly string[] Dances = ["DanceSway", "DanceArmsUp", "DanceSpin", "DanceBounce", "DanceWave"];
    public static readonly string[] Poses = ["PoseStar", "PoseHandsOnHips", "PoseWave", "PoseBow", "PoseCheer"];
    /// <summary>Talk 1 chats, 2 is excited, 3 throws her arms wide; 0 goes back to idle.</summary>
    public static readonly string[] Talks = ["TalkChat", "TalkExcited", "TalkBig"];
    /// <summary>The trigger that sends her off, and its state.</summary>
    public const string ExitTrigger = "Exit", ExitState = "Exit";
    /// <summary>The results pick a dance by this int (1 to 5), the shop by <see cref="Alice.RandoDance"/>.</summary>
    public const string DanceInt = "Dance";
    /// <summary>Set while she leaves: nothing but her own end takes her out of the wave.</summary>
    private const string Leaving = "Leaving";

    private sealed class Rig
    {
        public Transform Root = null!, Head = null!, ArmL = null!, ArmR = null!, Mouth = null!;

        /// <summary>How far the mouth is open, 0 shut to 1 wide.</summary>
        public void Open(float open) => Mouth.localScale = new Vector3(0.42f, 0.06f + 0.3f * Math.Clamp(open, 0f, 1f), 0.12f);

        public void Set(float tilt, float yaw, float lift, float armL, float armR, float nod, float mouth = 0f)
        {
            Open(mouth);
            Root.localRotation = Mathq.Euler(0, yaw, tilt);
            Root.localPosition = new Vector3(0, lift, 0);
            ArmL.localRotation = Mathq.Euler(0, 0, -armL);
            ArmR.localRotation = Mathq.Euler(0, 0, armR);
            Head.localRotation = Mathq.Euler(nod, 0, 0);
        }
    }

    private static GameObject Part(PrimitiveType type, string name, Transform parent, Vector3 pos, Vector3 size, Color color)
    {
        var go = Shapes.Create(type, name, color, parent);
        go.transform.localPosition = pos;
        go.transform.localScale = size;
        return go;
    }

    public static Animator Build(GameObject figure)
    {
        var t = figure.transform;
        var rig = new Rig { Root = new GameObject("Rig", t).transform };
        var r = rig.Root;
        Part(PrimitiveType.Capsule, "Body", r, new Vector3(0, 1.2f, 0), new Vector3(1.8f, 1.4f, 1.4f), Color.FromHex("#F6A5C0"));
        Part(PrimitiveType.Cylinder, "Apron", r, new Vector3(0, 0.9f, -0.35f), new Vector3(1.3f, 0.6f, 0.9f), Color.White);
        rig.Head = new GameObject("HeadPivot", r).transform;
        rig.Head.localPosition = new Vector3(0, 2.4f, 0);
        Part(PrimitiveType.Sphere, "Head", rig.Head, new Vector3(0, 0.7f, 0), new Vector3(1.6f), Color.FromHex("#FFE3D0"));
        Part(PrimitiveType.Sphere, "EyeL", rig.Head, new Vector3(-0.3f, 0.8f, -0.72f), new Vector3(0.18f), Color.FromHex("#3A2E45"));
        Part(PrimitiveType.Sphere, "EyeR", rig.Head, new Vector3(0.3f, 0.8f, -0.72f), new Vector3(0.18f), Color.FromHex("#3A2E45"));
        rig.Mouth = Part(PrimitiveType.Sphere, "Mouth", rig.Head, new Vector3(0, 0.42f, -0.74f), new Vector3(0.42f, 0.06f, 0.12f), Color.FromHex("#8C3B4E")).transform;
        Part(PrimitiveType.Sphere, "Bun", rig.Head, new Vector3(0, 1.6f, 0.2f), new Vector3(0.9f), Color.FromHex("#8A5A44"));
        rig.ArmL = new GameObject("ArmL", r).transform;
        rig.ArmL.localPosition = new Vector3(-0.85f, 1.9f, 0);
        Part(PrimitiveType.Capsule, "Arm", rig.ArmL, new Vector3(0, -0.55f, 0), new Vector3(0.35f, 0.6f, 0.35f), Color.FromHex("#F6A5C0"));
        rig.ArmR = new GameObject("ArmR", r).transform;
        rig.ArmR.localPosition = new Vector3(0.85f, 1.9f, 0);
        Part(PrimitiveType.Capsule, "Arm", rig.ArmR, new Vector3(0, -0.55f, 0), new Vector3(0.35f, 0.6f, 0.35f), Color.FromHex("#F6A5C0"));

        var c = new AnimatorController("ShopKeeper").AddInt(Alice.RandoDance).AddInt(Alice.RandoPose).AddTrigger(Alice.IdleTrigger)
            .AddInt(SpeechText.TalkParameter).AddTrigger(ExitTrigger).AddInt(DanceInt).AddBool(Leaving);
        float S(Animator a, float hz) => MathF.Sin(a.stateTime * hz * MathF.Tau);
        var idle = c.AddState("Idle", 2f, true, (a, _) => rig.Set(3f * S(a, 0.5f), 0, 0, 15f, 15f, 0));
        c.defaultState = idle;
        Action<Animator, float>[] dances =
        [
            (a, _) => rig.Set(12f * S(a, 1f), 0, 0, 30f + 20f * S(a, 1f), 30f - 20f * S(a, 1f), 0),
            (a, _) => rig.Set(0, 0, 0.1f * MathF.Abs(S(a, 1f)), 160f * MathF.Max(0, S(a, 1f)), 160f * MathF.Max(0, -S(a, 1f)), 0),
            (a, _) => rig.Set(0, a.stateTime * 240f, 0, 80f, 80f, 0),
            (a, _) => rig.Set(0, 0, 0.35f * MathF.Abs(S(a, 1.2f)), 40f, 40f, 8f * S(a, 2.4f)),
            (a, _) => rig.Set(-6f, 0, 0, 15f, 150f + 25f * S(a, 2f), 10f * S(a, 1f)),
        ];
        (float tilt, float l, float rr, float nod, float lift)[] poses =
        [
            (0, 120f, 120f, 0, 0.15f), (0, -40f, -40f, 0, 0), (-8f, 20f, 160f, 0, 0), (0, 10f, 10f, 35f, -0.1f), (0, 170f, 170f, -10f, 0.3f),
        ];
        for (int i = 0; i < 5; i++)
        {
            var dance = c.AddState(Dances[i], 1f, true, dances[i]);
            NotWhileLeaving(c.AddAnyStateTransition(dance).WhenInt(Alice.RandoDance, i + 1));
            NotWhileLeaving(c.AddAnyStateTransition(dance).WhenInt(DanceInt, i + 1));
            var p = poses[i];
            var pose = c.AddState(Poses[i], 1f, false, (a, _) => rig.Set(p.tilt, 0, p.lift, p.l, p.rr, p.nod));
            NotWhileLeaving(c.AddAnyStateTransition(pose).WhenInt(Alice.RandoPose, i + 1));
        }
        NotWhileLeaving(c.AddAnyStateTransition(idle).When(Alice.IdleTrigger));
        // The mouth flaps about six times a second, never in step with the arms.
        float Flap(Animator a) => 0.5f + 0.5f * MathF.Sin(a.stateTime * 6.3f * MathF.Tau);
        Action<Animator, float>[] talks =
        [
            (a, _) => rig.Set(3f * S(a, 0.7f), 0, 0, 18f, 24f + 10f * S(a, 1.4f), 4f * S(a, 2.1f), Flap(a)),
            (a, _) => rig.Set(5f * S(a, 1.1f), 0, 0.12f * MathF.Abs(S(a, 1.6f)), 60f + 30f * S(a, 1.6f), 60f - 30f * S(a, 1.6f), -6f + 5f * S(a, 3.2f), Flap(a)),
            (a, _) => rig.Set(-4f, 0, 0.2f, 135f + 10f * S(a, 1f), 135f + 10f * S(a, 1f), -12f, 0.3f + 0.7f * Flap(a)),
        ];
        for (int i = 0; i < 3; i++)
        {
            var talk = c.AddState(Talks[i], 1f, true, talks[i]);
            NotWhileLeaving(c.AddAnyStateTransition(talk).WhenInt(SpeechText.TalkParameter, i + 1));
            c.AddTransition(talk, idle).WhenInt(SpeechText.TalkParameter, 0);
        }
        // Leaving: a wave and a turn away as she ducks out of view.
        var exit = c.AddState(ExitState, 0.5f, false, (a, _) => rig.Set(0, 180f * MathF.Min(1f, a.stateTime * 2f), 0, 15f, 150f, 0));
        // The exit wins over a dance, pose or talk left set (they would take her back at once), and
        // what was left set is cleared so she does not take it up again once she is off.
        exit.onEnter = a =>
        {
            a.SetBool(Leaving, true);
            a.SetInteger(Alice.RandoDance, 0);
            a.SetInteger(DanceInt, 0);
            a.SetInteger(Alice.RandoPose, 0);
            a.SetInteger(SpeechText.TalkParameter, 0);
            a.ResetTrigger(Alice.IdleTrigger);
        };
        exit.onExit = a => a.SetBool(Leaving, false);
        c.AddAnyStateTransition(exit).When(ExitTrigger).canTransitionToSelf = false;
        c.AddTransition(exit, idle).AfterExitTime();
        return figure.AddComponent(new Animator { controller = c });

        static void NotWhileLeaving(AnimatorTransition t)
        {
            t.When(Leaving, AnimatorConditionMode.IfNot);
            t.canTransitionToSelf = false;
        }
    }
}
