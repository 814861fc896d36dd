using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// Fits the results corner to the window: works out how much of the signs' plane the end camera sees,
/// scales the corner down when that is too small, and places where the signs come to rest, the shop
/// keeper with her speech bubble, the coins and the two ways on. Wide windows get the signs in a
/// column on the left with the shop keeper and the ways on to their right; tall ones stack it all.
/// </summary>
public sealed class ResultsLayout : Behaviour
{
    // Sizes in the corner's own units, as built.
    public const float ColumnHalfWidth = 3.5f, ColumnTop = 4.7f, ColumnBottom = 3.5f;
    public const float SpeechHalfWidth = 2.4f, SpeechHalfHeight = 1.3f, SpeechTail = 0.5f;
    // The ways on turn a little towards the middle and stand nearer the camera: they need more room than their boards.
    public const float ExitHalfWidth = 1.8f, ExitRoom = 2.3f, ExitHalfHeight = 0.7f, AliceHeight = 4.5f, AliceHalfWidth = 1f;
    /// <summary>The middle of the shop keeper's head over her feet.</summary>
    public const float AliceHeadHeight = 3.1f;
    /// <summary>A stacked corner from its top to the shop keeper's feet beside the bubble.</summary>
    public const float StackHeight = 17.6f;
    /// <summary>The scoop icon stands out in front of the mastery sign's left end.</summary>
    public const float ColumnLeftRoom = 0.5f;
    public const float MoneyLeft = 2f, MoneyRight = 2.6f, MoneyHalfHeight = 0.5f;
    public const float Margin = 0.35f;

    public EndGameB Results = null!;
    /// <summary>Where the camera stands for the results; its field of view is the one it films with.</summary>
    public Transform CameraAnchor = null!;
    public float FieldOfView = 50f;
    public Transform Speech = null!;
    /// <summary>The bubble's tail: under it for a shop keeper below, on its right side for one beside it.</summary>
    public Transform? Tail;
    /// <summary>The screen's back button, which keeps the bottom left corner: a tall window stacks everything above it.</summary>
    public RectTransform? BackButton;
    /// <summary>The reward's frame: from the top of its header to the foot of its OK sign, at about the depth of both.</summary>
    public Transform? Reward;
    public const float RewardTop = 4.9f, RewardBottom = -4.05f, RewardHalfWidth = 4.5f, RewardDepth = -2.4f;
    /// <summary>Play again and the shop: signs of the mall placed in the corner's frame.</summary>
    public GameObject[] Exits = [];

    /// <summary>The part of the corner's plane in view, in its own units before scaling.</summary>
    public Rect Visible { get; private set; }
    public float Scale { get; private set; } = 1f;
    public bool Stacked { get; private set; }

    private Vector3[] _exitScales = [];
    private Vector3 _tailPos;
    private WindowShape _shape;

    protected override void Awake()
    {
        if (Tail is not null) _tailPos = Tail.localPosition;
        _exitScales = new Vector3[Exits.Length];
        for (int i = 0; i < Exits.Length; i++) _exitScales[i] = Exits[i].transform.localScale;
    }

    protected override void LateUpdate()
    {
        if (_shape.Changed()) Apply();
    }

    public void Apply()
    {
        var screen = World.Current.Screen;
        _shape.Take();
        var root = transform;
        root.localScale = Vector3.One;
        Visible = InView(screen.Width, screen.Height);
        var r = Visible;
        Stacked = r.width < r.height * 1.1f;
        if (Stacked && BackButton is not null && screen.Height > 0)
        {
            float top = Math.Clamp(BackButton.screenRect.yMax / screen.Height, 0f, 0.5f);
            r = new Rect(r.x, r.y + top * r.height, r.width, r.height * (1f - top));
        }
        float s = Stacked
            ? MathF.Min(r.width / (2 * ColumnHalfWidth + 2 * Margin + 2 * ColumnLeftRoom), r.height / StackHeight)
            : MathF.Min(r.width / 19f, r.height / 11.6f);
        Scale = s = Math.Clamp(s, 0.3f, 1f);
        root.localScale = new Vector3(s);
        // The design rectangle: what is in view, in the corner's unscaled units.
        float x0 = r.xMin / s, x1 = r.xMax / s, y0 = r.yMin / s, y1 = r.yMax / s, cx = (x0 + x1) * 0.5f;

        Vector3 anchorEnd, alice, money, speech, tail = _tailPos;
        Vector3[] exits = new Vector3[2];
        if (!Stacked)
        {
            anchorEnd = new Vector3(x0 + Margin + ColumnLeftRoom + ColumnHalfWidth, y1 - Margin - ColumnTop, 0f);
            float right0 = anchorEnd.X + ColumnHalfWidth + Margin, right1 = x1 - Margin;
            float exitX = right1 - ExitRoom;
            float midY = (y0 + y1) * 0.5f;
            exits[0] = new Vector3(exitX, midY + 0.85f, -0.3f);
            exits[1] = new Vector3(exitX, midY - 0.85f, -0.3f);
            // The bubble midway in what the signs and the ways on leave, the shop keeper under it.
            float lo = right0 + SpeechHalfWidth, hi = exitX - ExitRoom - Margin - SpeechHalfWidth;
            float sx = hi >= lo ? (lo + hi) * 0.5f : lo;
            float feet = y0 - 0.3f;
            speech = new Vector3(sx, feet + AliceHeight + SpeechTail + SpeechHalfHeight, -0.9f);
            alice = new Vector3(sx, feet, -0.8f);
            money = new Vector3(x1 - 2 * Margin - MoneyRight, y1 - 2 * Margin - MoneyHalfHeight, -0.5f);
        }
        else
        {
            money = new Vector3(cx - (MoneyRight - MoneyLeft) * 0.5f, y1 - Margin - MoneyHalfHeight, -0.5f);
            anchorEnd = new Vector3(cx, y1 - 2 * Margin - 2 * MoneyHalfHeight - ColumnTop, 0f);
            float rowY = anchorEnd.Y - ColumnBottom - Margin - ExitHalfHeight;
            exits[0] = new Vector3(cx - ExitHalfWidth - 0.1f, rowY, -0.3f);
            exits[1] = new Vector3(cx + ExitHalfWidth + 0.1f, rowY, -0.3f);
            float sy = rowY - ExitHalfHeight - Margin - SpeechHalfHeight;
            // The bubble on the left, the shop keeper at its right looking up at it, her feet clear of
            // the back button below; the tail on the bubble's right side points at her head.
            float sx = MathF.Max(cx - 1.1f, x0 + Margin + SpeechHalfWidth);
            speech = new Vector3(sx, sy, -0.9f);
            float head = sy - 0.2f;
            alice = new Vector3(MathF.Min(x1 - Margin - AliceHalfWidth, sx + SpeechHalfWidth + AliceHalfWidth), head - AliceHeadHeight, -0.8f);
            tail = new Vector3(SpeechHalfWidth + 0.15f, Math.Clamp(head - sy, 0.45f - SpeechHalfHeight, SpeechHalfHeight - 0.45f), _tailPos.Z);
        }
        if (Reward is not null) FitReward(screen.Width, screen.Height, s);
        Results.AnchorEndPoint.transform.localPosition = anchorEnd;
        Speech.localPosition = speech;
        if (Tail is not null) Tail.localPosition = tail;
        Results.Place(alice, money);
        for (int i = 0; i < Exits.Length && i < exits.Length; i++)
        {
            Exits[i].transform.position = root.TransformPoint(exits[i]);
            Exits[i].transform.localScale = _exitScales[i] * s;
        }
    }

    /// <summary>The reward has the view to itself (the signs step aside for it): it is scaled and placed to lie wholly in it.</summary>
    private void FitReward(int width, int height, float s)
    {
        var v = InView(width, height, RewardDepth * s);
        float x0 = v.xMin / s, x1 = v.xMax / s, y0 = v.yMin / s, y1 = v.yMax / s;
        float k = MathF.Min(1f, MathF.Min((y1 - y0 - 2 * Margin) / (RewardTop - RewardBottom), (x1 - x0 - 2 * Margin) / (2 * RewardHalfWidth)));
        k = MathF.Max(0.3f, k);
        Reward!.localScale = new Vector3(k);
        Reward.localPosition = new Vector3((x0 + x1) * 0.5f, (y0 + y1) * 0.5f - k * (RewardTop + RewardBottom) * 0.5f, 0f);
    }

    /// <summary>The rectangle of the corner's plane the end camera sees in a window of this size.</summary>
    /// <param name="depth">A plane parallel to the corner's, this far along its own z axis (nearer the camera below zero), in world units.</param>
    public Rect InView(int width, int height, float depth = 0f)
    {
        float aspect = height > 0 ? width / (float)height : 1f;
        float t = MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f);
        var camPos = CameraAnchor.position;
        var camRot = CameraAnchor.rotation;
        var root = transform;
        var normal = Mathq.Rotate(root.rotation, Vector3.UnitZ);
        var inverse = Quaternion.Inverse(root.rotation);
        float xMin = float.MinValue, xMax = float.MaxValue, yMin = float.MinValue, yMax = float.MaxValue;
        for (int k = 0; k < 4; k++)
        {
            float u = k % 2 == 0 ? -1f : 1f, v = k < 2 ? -1f : 1f;
            var dir = Mathq.Rotate(camRot, Vector3.Normalize(new Vector3(u * t * aspect, v * t, 1f)));
            float d = Vector3.Dot(dir, normal);
            if (MathF.Abs(d) < 1e-5f) continue;
            var origin = root.position + normal * depth;
            float along = Vector3.Dot(origin - camPos, normal) / d;
            var local = Mathq.Rotate(inverse, camPos + dir * along - origin);
            if (u < 0) xMin = MathF.Max(xMin, local.X); else xMax = MathF.Min(xMax, local.X);
            if (v < 0) yMin = MathF.Max(yMin, local.Y); else yMax = MathF.Min(yMax, local.Y);
        }
        return new Rect(xMin, yMin, xMax - xMin, yMax - yMin);
    }
}
