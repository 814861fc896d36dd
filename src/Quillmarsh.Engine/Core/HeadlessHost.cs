namespace Quillmarsh.Engine;

/// <summary>
/// Runs a world without a window or sound: fixed 1/60 s frames and scripted input. Tests step it frame
/// by frame; the program's --headless mode runs it to the end.
/// </summary>
public sealed class HeadlessHost
{
    public const float FrameTime = 1f / 60f;

    public World World { get; }

    /// <summary>Called before each frame with the number of the frame about to run (1-based), to feed input.</summary>
    public Action<World, int>? BeforeFrame { get; set; }

    public HeadlessHost(World world) => World = world;

    /// <summary>The game asked to end: stepping does nothing more.</summary>
    public bool Stopped => World.Platform.QuitRequested;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames && !Stopped; i++)
        {
            // Headless there is no window to resize: a request is taken as done.
            if (World.Platform.ResolutionRequest is { } r)
            {
                World.Screen.Width = r.width;
                World.Screen.Height = r.height;
                World.Platform.ResolutionRequest = null;
            }
            World.MakeCurrent();
            BeforeFrame?.Invoke(World, World.Time.FrameCount + 1);
            World.Frame(FrameTime);
        }
    }

    /// <summary>Steps until the condition holds or the frame budget runs out; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));
}
