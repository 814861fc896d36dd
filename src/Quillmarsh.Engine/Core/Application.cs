namespace Quillmarsh.Engine;

/// <summary>What the game runs on, as far as the game asks.</summary>
public enum RuntimePlatform { Desktop, Android, IPhone }

/// <summary>
/// The platform a world runs on and what the game asks of it: its kind, the display's size, a
/// quality level, a window size to switch to, and an end to the application. The host fills in
/// what it knows and carries out the requests at the end of a frame.
/// </summary>
public sealed class PlatformState
{
    public RuntimePlatform Kind { get; set; } = RuntimePlatform.Desktop;
    /// <summary>The whole display's size; the host sets it (the window's own size is in <see cref="ScreenState"/>).</summary>
    public int DisplayWidth { get; set; } = 1920;
    public int DisplayHeight { get; set; } = 1080;
    public int QualityLevel { get; set; }
    /// <summary>A window size the game asked for and the host has not applied yet.</summary>
    public (int width, int height, bool fullScreen)? ResolutionRequest { get; set; }
    /// <summary>The game asked to end; the host stops after this frame.</summary>
    public bool QuitRequested { get; set; }
}

/// <summary>The current world's platform, for game code.</summary>
public static class Application
{
    private static PlatformState P => World.Current.Platform;

    public static RuntimePlatform platform => P.Kind;
    public static bool isMobilePlatform => P.Kind is RuntimePlatform.Android or RuntimePlatform.IPhone;

    /// <summary>Asks the host to end the application once this frame is done; the world then hears it quit.</summary>
    public static void Quit()
    {
        if (P.QuitRequested) return;
        P.QuitRequested = true;
        Log.Info("application quit requested");
    }
}

/// <summary>The quality level the game selects (0 is the lowest); the host may draw less finely below 1.</summary>
public static class QualitySettings
{
    public static int GetQualityLevel() => World.Current.Platform.QualityLevel;
    public static void SetQualityLevel(int level) => World.Current.Platform.QualityLevel = Math.Max(0, level);
}

/// <summary>A display or window size.</summary>
public readonly record struct Resolution(int width, int height);
