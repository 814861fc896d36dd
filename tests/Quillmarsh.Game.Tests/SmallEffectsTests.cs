/*
 * Tests for small visual components, each run in a fresh world that the test steps by hand with
 * fixed frame lengths, so elapsed time is simply frames times frame length. A typical test builds
 * a world, creates objects and attaches the component, runs frames and reads back the material,
 * transform, text or colour it drives. Setting Time.timeScale to 0 while frames go on separates
 * effects that follow real time from those that follow game time. Several tests also read values
 * straight after AddComponent or SetActive, with no frame between, to pin down what must happen at
 * once.
 */
using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game.Tests;

/// <summary>The little effects placed on scene objects: flicker, scrolling, pulses, text wobble.</summary>
public class SmallEffectsTests
{
    /// <summary>
    /// The objects are created without naming a world, yet world.Frame drives them, so a test must
    /// call this before it makes its first object. The caller disposes the world through using.
    /// </summary>
    private static World NewWorld()
    {
        Log.EchoToStderr = false;
        return new World(1);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void AFlasherFlashesThreeTimesASecondAtAnyFrameRate(int fps)
    {
        using var world = NewWorld();
        var mat = new Material(Color.FromHex("#FF8800"));
        var go = new GameObject("Sign");
        go.AddComponent(new MaterialFlasher { Mat = mat });
        int flashes = 0;
        bool wasClear = false;
        var perSecond = new int[4];
        for (int i = 0; i < fps * 4; i++)
        {
            world.Frame(1f / fps);
            bool clear = mat.color.a < 0.5f;
            // Only the change from opaque to clear counts. At 144 frames a second one flash stays
            // clear over several frames and would otherwise be counted many times.
            if (clear && !wasClear) { flashes++; perSecond[i / fps]++; }
            wasClear = clear;
        }
        // Three a second over four seconds makes 12; 11 is allowed because the last flash may fall
        // just past the end of the run.
        Assert.InRange(flashes, 11, 12);
        // A flash near a boundary may slip into the next second, hence 2 or 3. The check by
        // seconds catches flashes that bunch up while the total still looks right.
        Assert.All(perSecond, n => Assert.InRange(n, 2, 3));
    }

    [Fact]
    public void AFlasherKeepsFlashingWhileThePauseStopsGameTimeAndEndsOpaque()
    {
        using var world = NewWorld();
        var mat = new Material(Color.FromHex("#FF8800"));
        var go = new GameObject("Sign");
        go.AddComponent(new MaterialFlasher { Mat = mat });
        Time.timeScale = 0f;
        bool sawClear = false;
        // The loop stops on the first clear frame, so the material is still see-through when the
        // object is switched off below. That makes the alpha check prove a restore rather than a
        // lucky moment in the cycle.
        for (int i = 0; i < 60 && !sawClear; i++) { world.Frame(1 / 60f); sawClear = mat.color.a < 0.5f; }
        Assert.True(sawClear);
        go.SetActive(false);
        Assert.Equal(1f, mat.color.a);
        Assert.Equal(Color.FromHex("#FF8800").r, mat.color.r);
    }

    [Theory]
    [InlineData(0.7f)]
    [InlineData(-0.7f)]
    [InlineData(-3.3f)]
    [InlineData(5f)]
    public void AScrollerOffsetStaysWithinOneTextureWidthEitherWay(float speed)
    {
        using var world = NewWorld();
        var go = Shapes.Create(PrimitiveType.Quad, "Belt", Color.White);
        var scroll = go.AddComponent(new AnimateTextureOffset { XOffsetSpeed = speed });
        float travelled = 0f, last = 0f;
        for (int i = 0; i < 600; i++)
        {
            world.Frame(1 / 60f);
            float x = go.GetComponent<MeshRenderer>()!.material.mainTextureOffset.X;
            Assert.InRange(x, 0f, 1f);
            float step = x - last;
            // Undoes the wrap. At speed 5 a frame moves 0.083, so going from 0.95 to 0.033 gives
            // -0.917; rounding that to -1 and subtracting leaves 0.083. This holds only while a
            // frame moves less than half a texture width.
            step -= MathF.Round(step);
            travelled += step;
            last = x;
        }
        // It still moves at its speed: ten seconds at the given speed.
        Assert.Equal(speed * 10f, travelled, 1);
        // The component's own counter has to wrap too, not just the offset handed to the material.
        Assert.InRange(scroll.XOffsetCount, 0f, 1f);
    }

    [Fact]
    public void TheSlowScrollerJumpsBackEveryFiveSeconds()
    {
        using var world = NewWorld();
        var go = Shapes.Create(PrimitiveType.Quad, "Sky", Color.White);
        go.AddComponent(new TextureOffset());
        float max = 0f;
        int jumps = 0;
        float last = 0f;
        // Eleven seconds takes in the jumps at 5 and 10 seconds and ends well before a third at
        // 15.
        for (int i = 0; i < 60 * 11; i++)
        {
            world.Frame(1 / 60f);
            float x = go.GetComponent<MeshRenderer>()!.material.mainTextureOffset.X;
            if (x < last) jumps++;
            max = MathF.Max(max, x);
            last = x;
        }
        Assert.Equal(2, jumps);
        // A peak of 0.5 after five seconds means 0.1 a second; the extra 0.01 leaves room for a
        // few frames of overshoot.
        Assert.InRange(max, 0.5f, 0.51f);
    }

    [Fact]
    public void AScalePulseGoesOnInThePauseWhileABobStandsStill()
    {
        using var world = NewWorld();
        var pulse = new GameObject("Button");
        pulse.AddComponent(new ScaleTween { TargetScale = 1.2f, TweenTime = 0.5f });
        var bob = new GameObject("Prompt");
        bob.AddComponent(new TapPromptBob { RiseAmount = 0.5f, TweenTime = 0.5f });
        Time.timeScale = 0f;
        // Fifteen frames are 0.25 seconds, half of either TweenTime. The pulse is by then well on
        // its way to 1.2, and the 1.05 limit does not depend on the exact easing.
        for (int i = 0; i < 15; i++) world.Frame(1 / 60f);
        Assert.True(pulse.transform.localScale.X > 1.05f);
        Assert.Equal(0f, bob.transform.localPosition.Y);
        Time.timeScale = 1f;
        for (int i = 0; i < 15; i++) world.Frame(1 / 60f);
        Assert.True(bob.transform.localPosition.Y > 0.1f);
        // Switching off and on starts over from rest, with one tween only.
        bob.SetActive(false);
        bob.SetActive(true);
        Assert.Equal(0f, bob.transform.localPosition.Y);
        // Thirty frames are one full TweenTime, so a bob that restarted from rest stands at its
        // full rise of 0.5.
        for (int i = 0; i < 30; i++) world.Frame(1 / 60f);
        Assert.Equal(0.5f, bob.transform.localPosition.Y, 2);
    }

    [Fact]
    public void WobblingTextStepsThroughItsStylesInRealTime()
    {
        using var world = NewWorld();
        var go = new GameObject("Title");
        var label = go.AddComponent<SdfText>();
        label.text = "Hello";
        go.AddComponent(new WIggleText { AnimTime = 0.25f });
        Time.timeScale = 0f;
        var seen = new List<FontStyle>();
        // Seventy frames are about 1.17 seconds: style changes at 0.25, 0.5, 0.75 and 1.0 give
        // five entries, and the run ends before 1.25. Only changes are recorded, so the list shows
        // the order and not the frames spent in each style.
        for (int i = 0; i < 70; i++)
        {
            world.Frame(1 / 60f);
            if (seen.Count == 0 || seen[^1] != label.fontStyle) seen.Add(label.fontStyle);
        }
        Assert.Equal([FontStyle.Normal, FontStyle.Bold, FontStyle.Normal, FontStyle.Italic, FontStyle.Bold], seen);
    }

    [Fact]
    public void ALabelThatBlinksShowsAndHidesInTurn()
    {
        using var world = NewWorld();
        var go = new GameObject("Tap");
        var label = go.AddComponent<SdfText>();
        go.AddComponent(new BlinkText { BlinkFreq = 0.5f });
        Assert.True(label.enabled);
        // Checks fall at 0.6 and 1.1 seconds, 0.1 after each expected switch, so rounding in the
        // summed frame times cannot tip the result.
        for (int i = 0; i < 36; i++) world.Frame(1 / 60f);
        Assert.False(label.enabled);
        for (int i = 0; i < 30; i++) world.Frame(1 / 60f);
        Assert.True(label.enabled);
    }

    [Fact]
    public void AHighlightBlurFitsTheScreenWidth()
    {
        using var world = NewWorld();
        // The width must be set before the component is added, as the blur is read with no frame
        // run. The expected values are 0.00015 and 0.0003 of the width.
        world.Screen.Width = 1920;
        new GameObject("Highlights").AddComponent<HighlightConfiguration>();
        Assert.Equal(0.288f, RenderSettings.highlight.blurMinSpread, 4);
        Assert.Equal(0.576f, RenderSettings.highlight.blurSpread, 4);
    }

    /// <summary>
    /// The y scale is the world distance divided by twice the parent scale, and the repeat is the
    /// distance itself. In the last row the rope sits at world x = 2 * 0.5 = 1, the hook is 3 below
    /// it, and 3 / (2 * 0.5) = 3. Distances are whole numbers (the third row is a 3-4-5 triangle)
    /// because the repeat is compared exactly.
    /// </summary>
    [Theory]
    // parent scale, rope's place under the parent, the point it reaches to (world), the local y scale and texture repeat expected
    [InlineData(2f, 0f, 0f, 0f, 0f, 4f, 0f, 1f, 4f)]
    [InlineData(1f, 0f, 0f, 0f, 0f, 3f, 0f, 1.5f, 3f)]
    [InlineData(1f, 1f, 2f, 3f, -2f, 2f, 7f, 2.5f, 5f)]
    [InlineData(0.5f, 2f, 0f, 0f, 1f, -3f, 0f, 3f, 3f)]
    public void ARopeReachesItsPointWithTheTextureRepeatedPerUnit(float parentScale, float x, float y, float z, float tx, float ty, float tz, float yScale, float repeat)
    {
        using var world = NewWorld();
        var parent = new GameObject("Sign");
        parent.transform.localScale = new Vector3(parentScale);
        var hook = new GameObject("Hook");
        hook.transform.position = new Vector3(tx, ty, tz);
        var rope = RopeArt.Hang("Cord", parent.transform, new Vector3(x, y, z), hook);
        world.Frame(1 / 60f);
        world.Frame(1 / 60f);
        Assert.Equal(yScale, rope.transform.localScale.Y, 3);
        Assert.Equal(new Vector2(1f, repeat), rope.RopeMat!.mainTextureScale);
        var strand = rope.transform.GetChild(0);
        var mesh = strand.GetComponent<MeshRenderer>()!.mesh!;
        // The ends of the mesh are taken through the strand's whole transform chain, so this
        // checks position, direction and length together, which the scale alone would not.
        var foot = strand.TransformPoint(new Vector3(0, mesh.BoundsMin.Y, 0));
        var end = strand.TransformPoint(new Vector3(0, mesh.BoundsMax.Y, 0));
        Assert.True(Vector3.Distance(foot, rope.transform.position) < 1e-3f, $"foot at {foot}");
        Assert.True(Vector3.Distance(end, hook.transform.position) < 1e-3f, $"end at {end}");

        // The hook moves: the next physics step stretches the rope to it.
        hook.transform.position += new Vector3(0.5f, 1f, -0.5f);
        for (int i = 0; i < 3; i++) world.Frame(1 / 60f);
        end = strand.TransformPoint(new Vector3(0, mesh.BoundsMax.Y, 0));
        Assert.True(Vector3.Distance(end, hook.transform.position) < 1e-3f, $"end at {end} after the hook moved");
    }

    private static (GameObject pane, GlassExplode burst) Pane(World world)
    {
        var pane = new GameObject("Pane");
        pane.transform.position = new Vector3(0, 2f, -8f);
        for (int i = 0; i < 4; i++)
        {
            var shard = new GameObject("Shard", pane.transform);
            shard.transform.localPosition = new Vector3(i - 1.5f, 0.5f * i, 0);
            shard.transform.localRotation = Mathq.Euler(0, 0, 10f * i);
            shard.AddComponent(new BoxCollider { size = new Vector3(0.8f, 0.8f, 0.05f) });
            shard.AddComponent(new Rigidbody { mass = 10f });
        }
        // The pane is switched off before GlassExplode is added, so the first burst waits for the
        // test's own SetActive(true) and the resting poses can be read undisturbed.
        pane.SetActive(false);
        var burst = pane.AddComponent<GlassExplode>();
        return (pane, burst);
    }

    [Fact]
    public void APaneSwitchedOnAgainIsWholeAtOnceAndBurstsAnewFromANewCentre()
    {
        using var world = NewWorld();
        var (pane, burst) = Pane(world);
        // Read before the first burst. Entry i is later compared with GlassShards[i], so the
        // component must keep the shards in child order.
        var rest = Enumerable.Range(0, 4).Select(i => pane.transform.GetChild(i)).Select(t => (t.localPosition, t.localEulerAngles)).ToArray();

        var centres = new List<Vector3>();
        for (int round = 0; round < 3; round++)
        {
            pane.SetActive(true);
            Assert.Equal(4, burst.NumberOfShards);
            centres.Add(burst.LastCentre);
            Assert.InRange(burst.LastCentre.X, -2f, 2f);
            Assert.InRange(burst.LastCentre.Z, -2f, 2f);
            Assert.Equal(0f, burst.LastCentre.Y);
            for (int i = 0; i < 4; i++)
            {
                var t = burst.GlassShards[i].transform;
                Assert.True(Vector3.Distance(t.localPosition, rest[i].localPosition) < 1e-4f, "back in place at once");
                Assert.True(Mathq.Angle(t.localRotation, Mathq.Euler(rest[i].localEulerAngles)) < 0.01f);
            }
            world.Frame(1 / 60f);
            world.Frame(1 / 60f);
            foreach (var s in burst.GlassShards)
            {
                // The blast is at height 0 with z no lower than -2, while the shards start at
                // height 2 or more and z = -8, so the push is upwards and towards negative z
                // wherever the centre falls.
                var v = s.GetComponent<Rigidbody>()!.velocity;
                // Thrown up and away from the blast (it lies below the pane and nearer the world's middle).
                Assert.True(v.Y > 2f, $"round {round}: thrown up at {v}");
                Assert.True(v.Z < -1f, $"round {round}: thrown outwards at {v}");
            }
            for (int i = 0; i < 60; i++) world.Frame(1 / 60f);
            // A shard may have dropped or been flung sideways, so either counts. It proves the
            // shards really left their places, without which the next round's check for a whole
            // pane would mean nothing.
            Assert.True(burst.GlassShards[0].transform.localPosition.Y < rest[0].localPosition.Y - 1f || Vector3.Distance(burst.GlassShards[0].transform.localPosition, rest[0].localPosition) > 2f);
            pane.SetActive(false);
        }
        Assert.Equal(3, centres.Distinct().Count());
    }

    [Fact]
    public void AnIconTakesItsButtonsPressedColourUnderThePointerAndGoesBackWhenItLeaves()
    {
        using var world = NewWorld();
        world.Screen.Width = 1280;
        world.Screen.Height = 720;
        world.Input.Scripted = true;
        var canvas = UI.CreateCanvas("Canvas");
        var face = UI.CreateImage("Button", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(100, 100));
        var button = face.gameObject.AddComponent<Button>();
        button.colors = ColorBlock.Default with { normalColor = Color.White, pressedColor = new Color(0.5f, 0.6f, 0.7f) };
        var icon = UI.CreateImage("Icon", face.transform, new Vector2(0.5f, 0.5f), new Vector2(40, 40));
        // The icon covers the middle of the button, just where the test points, so it is kept out
        // of pointer hits and the button gets them.
        icon.raycastTarget = false;
        // A colour unlike both button colours, so the white seen after the first frame must have
        // come from the component.
        icon.color = Color.FromHex("#123456");
        face.gameObject.AddComponent(new IconMatchColor { SpriteThing = icon });
        world.Frame(1 / 60f);
        Assert.Equal(Color.White, icon.color);

        var on = face.rectTransform.screenRect.center;
        var off = new Vector2(10, 10);
        // (where the pointer is, held down, the icon's colour after)
        (Vector2 at, bool down, Color expected)[] steps =
        [
            (off, false, Color.White),
            (on, false, button.colors.pressedColor), // the mouse comes over it
            (off, false, Color.White),
            (on, true, button.colors.pressedColor),  // pressed
            (on, false, button.colors.pressedColor), // released: it stays
            (off, false, Color.White),               // until the pointer leaves
        ];
        // The rows run in order on one button and each starts from the state the last one left;
        // the release row, for example, only means something after the press.
        foreach (var (at, down, expected) in steps)
        {
            world.Input.SetMouse(at, down);
            world.Frame(1 / 60f);
            Assert.Equal(expected, icon.color);
        }
        face.gameObject.SetActive(false);
        // The pointer moves onto the button while it is off, and the colour is read before any
        // frame: switching on must give the normal colour first.
        world.Input.SetMouse(on, false);
        face.gameObject.SetActive(true);
        Assert.Equal(Color.White, icon.color);
    }
}
