/*
 * These tests run the real field through FieldRun at several window sizes and compare screen
 * rectangles in pixels. Interface elements supply their own screenRect, while things in the world
 * are projected corner by corner through the main camera. The small helpers at the end of
 * FieldLayoutTests then decide whether a box is inside the window or overlaps another.
 * ScorePopTests follows the score label frame by frame while it is enlarged.
 */
using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game.Tests;

/// <summary>At every window shape a player may have, what they read lies inside the window: cards, faces, score, coins, meter.</summary>
public sealed class FieldLayoutTests
{
    /// <summary>
    /// From a very wide 2560x1080 to an upright 600x900, so both the horizontal and the vertical
    /// limits of the layout are put under strain.
    /// </summary>
    public static TheoryData<int, int> Sizes => new() { { 800, 600 }, { 1024, 768 }, { 1280, 720 }, { 1920, 1080 }, { 2560, 1080 }, { 600, 900 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Everything_a_player_reads_is_inside_the_window(int width, int height)
    {
        // With the frenzy upgrade, so the meter shows too.
        using var f = new FieldRun(width: width, height: height).Quiet().WithFrenzyUpgrade(1);
        for (int slot = 0; slot < 4; slot++) f.Deal(slot, BirdTypes.Red, BirdTypes.Blue, BirdTypes.Wild);
        f.Step(40);
        var cam = Camera.main!;
        var screen = new Rect(0, 0, width, height);
        var hud = new List<(string name, Rect rect)>();
        // The pause button and the shift clock live on canvases of their own; the display places them too.
        foreach (var name in new[] { "ScorePlate", "CoinsPlate", "FrenzyPlate", "Score", "Coins", "MeterBack", HudLayout.PauseName + "?", HudLayout.ClockName + "?" })
        {
            bool optional = name.EndsWith('?');
            var go = GameObject.Find(name.TrimEnd('?'));
            if (optional && (go is null || !go.activeInHierarchy)) continue;
            Assert.True(go is not null && go.activeInHierarchy, $"{name} is not showing");
            var rt = go!.GetComponent<RectTransform>()!;
            var r = rt.screenRect;
            Assert.True(Inside(screen, r), $"{name} at {r} leaves the {width}x{height} window");
            // Only plates and the optional elements enter the overlap check. The score text is
            // drawn on its plate, so listing both would report an overlap that is intended.
            if (name.EndsWith("Plate") || optional) hud.Add((name.TrimEnd('?'), r));
        }
        for (int i = 0; i < hud.Count; i++)
            for (int j = i + 1; j < hud.Count; j++)
                Assert.False(Overlap(hud[i].rect, hud[j].rect), $"{hud[i].name} overlaps {hud[j].name} at {width}x{height}");

        foreach (var order in f.Field.OrderSlots)
        {
            Assert.True(order.gameObject.activeInHierarchy);
            // The bubble as big as it gets (highlighted by a scoop), its cards, and the face under it.
            var rim = order.BubbleRim!.transform;
            // The rim is enlarged by 1.2 about the speech root, not about its own middle, so a rim
            // that sits off that root also moves outwards.
            var bubble = ScreenBox(cam, rim, 1.2f, order.SpeechOrderRoot.transform.position);
            Assert.True(Inside(screen, bubble), $"order {order.ThisOrderIndex}'s card at {bubble} leaves the {width}x{height} window");
            foreach (var (name, plate) in hud)
                Assert.False(Overlap(bubble, plate), $"order {order.ThisOrderIndex}'s card lies under the {name}");
            var face = order.CustomerExpressions.First(e => e!.gameObject.activeSelf)!;
            // The face's own size is passed because ScreenBox otherwise assumes a quad one unit
            // wide and high.
            var faceBox = ScreenBox(cam, face.transform, 1f, face.transform.position, face.size);
            Assert.True(Inside(screen, faceBox), $"customer {order.ThisOrderIndex} at {faceBox} leaves the window");
            // Measured at normal size, unlike the bubble above, and against the middle 70 percent
            // of the face, so a card may touch the outer margin of the face box.
            var card = ScreenBox(cam, rim, 1f, order.SpeechOrderRoot.transform.position);
            Assert.False(Overlap(card, Shrink(faceBox, 0.15f)), $"order {order.ThisOrderIndex}'s card covers the customer's face");
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void AComboLabelStaysInsideTheWindowAtEverySlot(int width, int height)
    {
        using var f = new FieldRun(width: width, height: height).Quiet();
        var cam = Camera.main!;
        // Screen y grows upwards here, so the label must end below the band at the top. A band of
        // 0.1 in a window 600 high would give a limit of 540.
        float top = height * (1f - HudLayout.TopBand(width, height));
        for (int slot = 0; slot < 4; slot++)
        {
            var combo = f.Field.Combo;
            // The combo's state is set directly instead of being played out; the order served last
            // selects the slot under test.
            combo.ComboCount = 4;
            combo.ComboTimout = 0.01f;
            combo.LastOrderServed = f.Field.OrderSlots[slot].gameObject;
            f.Step(40);
            // Single demands exactly one active label, so it also fails if none appeared or if the
            // previous slot's label is still showing.
            var label = f.World.Objects.Where(o => !o.IsDestroyed && o.activeInHierarchy && o.name.StartsWith("ComboTxt"))
                .Select(o => o.GetComponent<SdfText>()!).Single();
            Assert.Contains("COMBO", label.text, StringComparison.OrdinalIgnoreCase);
            // Its laid-out box, turned to the camera as it is drawn.
            var t = label.transform;
            // Half the width in world units: points times units per point times the object's
            // scale. The corners below are then taken on both sides of the label's position.
            float w = label.preferredWidth * SdfText.WorldUnitsPerPoint * t.lossyScale.X * 0.5f;
            float h = label.preferredHeight * SdfText.WorldUnitsPerPoint * t.lossyScale.Y * 0.5f;
            var right = cam.transform.right;
            var up = cam.transform.up;
            foreach (var corner in new[] { -right * w - up * h, right * w - up * h, -right * w + up * h, right * w + up * h })
            {
                var p = cam.WorldToScreenPoint(t.position + corner);
                Assert.True(p.X >= -0.5f && p.X <= width + 0.5f && p.Y >= -0.5f && p.Y <= top + 0.5f,
                    $"slot {slot}'s combo label reaches {p} in the {width}x{height} window");
            }
            // Gives this label time to disappear before the next slot's turn, which the Single
            // above depends on.
            f.Step(60);
        }
    }

    /// <summary>The screen rectangle of a unit quad (or one of <paramref name="size"/>) under a transform, scaled about a centre.</summary>
    private static Rect ScreenBox(Camera cam, Transform t, float scale, Vector3 centre, Vector2? size = null)
    {
        var s = size ?? Vector2.One;
        // Starting from the opposite extremes lets the first corner replace all four values.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int k = 0; k < 4; k++)
        {
            // k runs through the corners: 0 is lower left, 1 lower right, 2 upper left, 3 upper
            // right. All four are needed, since rotation or perspective can put any of them
            // outermost.
            var local = new Vector3((k % 2 == 0 ? -0.5f : 0.5f) * s.X, (k < 2 ? -0.5f : 0.5f) * s.Y, 0f);
            var world = centre + (t.TransformPoint(local) - centre) * scale;
            var p = cam.WorldToScreenPoint(world);
            // A point behind the camera has no meaningful place on the screen, so its x and y must
            // not enter the box.
            Assert.True(p.Z > 0f, "behind the camera");
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// Allows half a pixel on each side, so that rounding in the projection does not fail a box
    /// lying exactly on the edge.
    /// </summary>
    private static bool Inside(Rect outer, Rect r) =>
        r.xMin >= outer.xMin - 0.5f && r.yMin >= outer.yMin - 0.5f && r.xMax <= outer.xMax + 0.5f && r.yMax <= outer.yMax + 0.5f;

    /// <summary>
    /// The comparisons are strict: boxes that merely share an edge do not overlap.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    /// <summary>
    /// Takes the share k off every side: a box 100 wide with k = 0.15 starts 15 further in and is
    /// 70 wide. k must stay below 0.5 for anything to be left.
    /// </summary>
    private static Rect Shrink(Rect r, float k) =>
        new(r.x + r.width * k, r.y + r.height * k, r.width * (1 - 2 * k), r.height * (1 - 2 * k));
}

/// <summary>The score's pop when points come in stays on its plate.</summary>
public sealed class ScorePopTests
{
    [Theory]
    [InlineData(1280, 720, 1)]
    [InlineData(800, 600, 3)]
    public void TheScorePopsWithinItsPlate(int width, int height, int points)
    {
        using var f = new FieldRun(width: width, height: height).Quiet();
        f.Step(2);
        var label = GameObject.Find("Score")!.GetComponent<SdfTextUI>()!;
        var plate = GameObject.Find("ScorePlate")!.GetComponent<RectTransform>()!.screenRect;
        Assert.True(label.gameObject.activeInHierarchy);
        EventRouter.Publish(Globals.Events.AddToScore, 2, points);
        float tallest = 0f;
        for (int i = 0; i < 40; i++)
        {
            f.Step(1);
            // The drawn height is the font size times the canvas scale times the label's own
            // scale; the canvas scale brings it into the same pixels as the plate's screenRect.
            float glyphs = label.fontSize * label.rectTransform.canvas!.scaleFactor * label.transform.localScale.Y;
            tallest = MathF.Max(tallest, glyphs);
            Assert.True(glyphs <= plate.height, $"the score draws {glyphs} tall on a plate {plate.height} tall, frame {i}");
        }
        // Without a pop of more than 5 percent the height limit in the loop would prove nothing,
        // so the test insists that one was seen.
        Assert.True(tallest > label.fontSize * label.rectTransform.canvas!.scaleFactor * 1.05f, "the score pops");
        Assert.Equal(points.ToString(System.Globalization.CultureInfo.InvariantCulture), label.text);
    }
}
