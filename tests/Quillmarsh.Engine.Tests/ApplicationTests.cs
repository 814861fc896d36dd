using Quillmarsh.Engine;

namespace Quillmarsh.Engine.Tests;

/// <summary>What game code asks of the platform: its end, a window size, a quality level.</summary>
public class ApplicationTests
{
    private sealed class QuitsOnFrame(int frame) : Behaviour
    {
        public int Frames;
        public bool HeardQuit;
        protected override void Update()
        {
            if (++Frames == frame) Application.Quit();
        }
        protected override void OnApplicationQuit() => HeardQuit = true;
    }

    [Fact]
    public void AQuitEndsTheRunAfterItsFrame()
    {
        using var world = new World(1);
        var host = new HeadlessHost(world);
        var q = new GameObject("q").AddComponent(new QuitsOnFrame(3));
        host.Step(10);
        Assert.Equal(3, q.Frames);
        Assert.True(host.Stopped);
        Assert.True(world.Logged("application quit requested"));
        world.ApplicationQuit();
        Assert.True(q.HeardQuit);
    }

    [Fact]
    public void TheGameSeesItsPlatformAndCanAskForASizeAndAQuality()
    {
        using var world = new World(1);
        var host = new HeadlessHost(world);
        world.Platform.DisplayWidth = 2400;
        world.Platform.DisplayHeight = 1080;
        Assert.Equal(RuntimePlatform.Desktop, Application.platform);
        Assert.False(Application.isMobilePlatform);
        Assert.Equal(new Resolution(2400, 1080), Screen.currentResolution);
        Screen.SetResolution(1200, 540, true);
        QualitySettings.SetQualityLevel(0);
        host.Step(1);
        Assert.Equal((1200, 540), (Screen.width, Screen.height));
        Assert.Equal(0, QualitySettings.GetQualityLevel());
    }
}
