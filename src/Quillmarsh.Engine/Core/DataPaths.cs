namespace Quillmarsh.Engine;

/// <summary>Where saved progress and logs live: the XDG data folder unless a folder is given.</summary>
public static class DataPaths
{
    /// <summary>
    /// The data folder, always an absolute path; null, with the reason, when there is no sound place:
    /// without an absolute XDG_DATA_HOME and without an existing home folder, a relative path would put
    /// saves under whatever folder the game happened to start in.
    /// </summary>
    public static string? Resolve(string? overrideDir, out string? error)
    {
        error = null;
        if (!string.IsNullOrEmpty(overrideDir)) return Path.GetFullPath(overrideDir);
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "quillmarsh");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home) || !Directory.Exists(home))
        {
            error = "no home folder to keep saved progress in (HOME is unset or missing): set HOME or XDG_DATA_HOME, or give --data-dir";
            return null;
        }
        return Path.Combine(home, ".local", "share", "quillmarsh");
    }
}
