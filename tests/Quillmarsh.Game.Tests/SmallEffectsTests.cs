using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game.Tests;

/// <summary>The little effects placed on scene objects: flicker, scrolling, pulses, text wobble.</summary>
public class SmallEffectsTests
{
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
            if (clear && !wasClear) { flashes++; perSecond[i / fps]++; }
            wasClear = clear;
        }
        Assert.InRange(flashes, 11, 12);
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
            step -= MathF.Round(step);
            travelled += step;
            last = x;
        }
        // It still moves at its speed: ten seconds at the given speed.
        Assert.Equal(speed * 10f, travelled, 1);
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
        for (int i = 0; i < 60 * 11; i++)
        {
            world.Frame(1 / 60f);
            float x = go.GetComponent<MeshRenderer>()!.material.mainTextureOffset.X;
            if (x < last) jumps++;
            max = MathF.Max(max, x);
            last = x;
        }
        Assert.Equal(2, jumps);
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
        for (int i = 0; i < 36; i++) world.Frame(1 / 60f);
        Assert.False(label.enabled);
        for (int i = 0; i < 30; i++) world.Frame(1 / 60f);
        Assert.True(label.enabled);
    }

    [Fact]
    public void AHighlightBlurFitsTheScreenWidth()
    {
        using var world = NewWorld();
        world.Screen.Width = 1920;
        new GameObject("Highlights").AddComponent<HighlightConfiguration>();
        Assert.Equal(0.288f, RenderSettings.highlight.blurMinSpread, 4);
        Assert.Equal(0.576f, RenderSettings.highlight.blurSpread, 4);
    }
}
