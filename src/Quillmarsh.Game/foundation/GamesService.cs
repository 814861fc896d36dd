using System.Text.Json;
using System.Text.Json.Nodes;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>How much a sign-in may ask of the player.</summary>
public enum SignInPrompt
{
    /// <summary>Ask at most once; a player who has signed out stays signed out.</summary>
    Once,
    /// <summary>The player asked for it: always sign in.</summary>
    Always,
}

/// <summary>What the game asks of a games service: sign-in state and achievement reports.</summary>
public interface IGamesService
{
    bool IsSignedIn { get; }
    void SignIn(SignInPrompt prompt, Action<bool>? done);
    void SignOut();
    /// <summary>Reports an achievement's progress in percent; 100 unlocks it.</summary>
    void ReportProgress(string achievementId, double percent, Action<bool>? done);
    /// <summary>Opens the service's own list of the game's achievements.</summary>
    void ShowAchievementsUI();
}

/// <summary>Where the local service shows its achievements list: a panel of the running scene.</summary>
public interface IAchievementsScreen
{
    /// <summary>Shows every achievement with the ones <paramref name="service"/> has unlocked marked.</summary>
    void Open(LocalGamesService service);
}

/// <summary>
/// The games service of this build, kept on the player's machine: the sign-in state lives in the
/// preference store, unlocked achievements with the time they were first reported in a small JSON
/// file in the data folder, rewritten atomically.
/// </summary>
public sealed class LocalGamesService : IGamesService
{
    public const string SignedInKey = "LocalGamesServiceSignedIn";
    public const string FileName = "achievements.json";

    private readonly PreferenceStore _prefs;
    private readonly List<(string id, DateTime unlockedUtc)> _unlocked = new();
    private bool _writes = true;
    private bool _saveFailureLogged;

    /// <summary>Null keeps the achievements in memory only.</summary>
    public string? FilePath { get; }

    public LocalGamesService(PreferenceStore prefs, string? filePath)
    {
        _prefs = prefs;
        FilePath = filePath;
        if (filePath is not null) Load();
    }

    public bool IsSignedIn => _prefs.GetInt(SignedInKey) == 1;

    public IReadOnlyList<(string id, DateTime unlockedUtc)> Unlocked => _unlocked;

    public bool IsUnlocked(string achievementId)
    {
        foreach (var (id, _) in _unlocked)
            if (id == achievementId) return true;
        return false;
    }

    /// <summary>The scene's achievements panel; it registers itself when it is created.</summary>
    public IAchievementsScreen? Screen { get; set; }

    public void ShowAchievementsUI()
    {
        if (Screen is EngineObject gone && gone.IsDestroyed) Screen = null;
        if (Screen is null)
        {
            Log.Warning("no achievements screen in this scene");
            return;
        }
        Screen.Open(this);
    }

    public void SignIn(SignInPrompt prompt, Action<bool>? done)
    {
        // Someone who signed out has answered the one question already.
        if (prompt == SignInPrompt.Once && _prefs.HasKey(SignedInKey) && !IsSignedIn)
        {
            done?.Invoke(false);
            return;
        }
        if (!IsSignedIn)
        {
            _prefs.SetInt(SignedInKey, 1);
            Log.Info("signed in to the games service");
        }
        done?.Invoke(true);
    }

    public void SignOut()
    {
        if (!IsSignedIn && _prefs.HasKey(SignedInKey)) return;
        _prefs.SetInt(SignedInKey, 0);
        Log.Info("signed out of the games service");
    }

    public void ReportProgress(string achievementId, double percent, Action<bool>? done)
    {
        if (string.IsNullOrEmpty(achievementId))
        {
            Log.Error("achievement report without an id");
            done?.Invoke(false);
            return;
        }
        // Only completion is kept; the game reports nothing but 100 %.
        if (percent < 100.0 || IsUnlocked(achievementId))
        {
            done?.Invoke(true);
            return;
        }
        _unlocked.Add((achievementId, DateTime.UtcNow));
        LogUnlocked(achievementId);
        bool saved = Save();
        done?.Invoke(saved);
    }

    private const string UnlockedLine = "achievement unlocked: ";

    // Unlocks come at a game's end, on the game thread: the line is written from the stack.
    private static void LogUnlocked(string id)
    {
        if (id.Length > 100) { Log.Info(UnlockedLine + id); return; }
        Span<char> line = stackalloc char[UnlockedLine.Length + id.Length];
        UnlockedLine.AsSpan().CopyTo(line);
        id.AsSpan().CopyTo(line[UnlockedLine.Length..]);
        Log.Info(line);
    }

    // The unlocks as the last save saw them, copied on the game thread; the writer's thread makes the file from them.
    private readonly List<(string id, DateTime unlockedUtc)> _toWrite = new();
    private readonly object _gate = new();
    private bool _writing;
    private AchievementsWrite? _write;

    /// <summary>
    /// Writes every unlock and returns once the file is on disk (or failed), after any write under way:
    /// the game thread only copies the list, the writer's thread builds and writes the file.
    /// </summary>
    private bool Save()
    {
        if (FilePath is null) return true;
        if (!_writes) return false;
        var write = _write ??= new AchievementsWrite(this);
        lock (_gate)
        {
            while (_writing) Monitor.Wait(_gate);
            _toWrite.Clear();
            _toWrite.AddRange(_unlocked);
            write.Failure = null;
            _writing = true;
        }
        BackgroundWriter.Queue(write);
        Exception? failure;
        lock (_gate)
        {
            while (_writing) Monitor.Wait(_gate);
            failure = write.Failure;
        }
        if (failure is null)
        {
            _saveFailureLogged = false;
            return true;
        }
        // Anything but a file that can't be written is thrown here, as if this thread had written.
        if (failure is not (IOException or UnauthorizedAccessException)) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        // Still unlocked in memory; the next unlock writes the whole list again. Once in a row is
        // enough to say so.
        if (!_saveFailureLogged) Log.Error($"couldn't save achievements to {FilePath}: {failure.Message}");
        _saveFailureLogged = true;
        return false;
    }

    /// <summary>The achievements file's write on the background writer's thread, made once.</summary>
    private sealed class AchievementsWrite(LocalGamesService service) : IBackgroundWrite
    {
        public Exception? Failure;

        public void Execute()
        {
            try
            {
                var list = new JsonArray();
                foreach (var (id, when) in service._toWrite)
                    list.Add(new JsonObject { ["id"] = id, ["unlocked"] = when.ToString("o") });
                var root = new JsonObject { ["format"] = 1, ["achievements"] = list };
                JsonFiles.WriteAtomically(service.FilePath!, root);
            }
            catch (Exception e) { Failure = e; }
            finally
            {
                lock (service._gate)
                {
                    service._writing = false;
                    Monitor.PulseAll(service._gate);
                }
            }
        }
    }

    private void Load()
    {
        var state = JsonFiles.ReadSaved(FilePath!, "achievements file", "started with none", root =>
        {
            if (root["achievements"] is not JsonArray list) throw new JsonException("no achievement list");
            foreach (var node in list)
            {
                if (node is not JsonObject o || o["id"] is not JsonValue idValue || !idValue.TryGetValue(out string? id) || string.IsNullOrEmpty(id))
                    throw new JsonException("an entry without an id");
                DateTime when = DateTime.MinValue;
                if (o["unlocked"] is JsonValue t && t.TryGetValue(out string? text))
                    DateTime.TryParse(text, null, System.Globalization.DateTimeStyles.RoundtripKind, out when);
                if (!IsUnlocked(id)) _unlocked.Add((id, when));
            }
        });
        if (state == SavedFileState.Read) return;
        _unlocked.Clear();
        // A file that could not be read or kept aside is not written over; unlocks live in memory.
        _writes = state is not (SavedFileState.Unreadable or SavedFileState.DamagedInPlace);
    }
}

/// <summary>
/// The world's active games service. It is made once, on first use, next to the preference file,
/// and lives across scene reloads.
/// </summary>
public sealed class GamesServiceSystem : EngineSystem
{
    public IGamesService? Active { get; private set; }

    /// <summary>Sets up the local service unless one is active already, and returns the active one.</summary>
    public IGamesService Initialise()
    {
        if (Active is not null) return Active;
        var prefs = World.GetSystem<PrefsSystem>().Store;
        string? dir = prefs.FilePath is null ? null : Path.GetDirectoryName(Path.GetFullPath(prefs.FilePath));
        Active = new LocalGamesService(prefs, dir is null ? null : Path.Combine(dir, LocalGamesService.FileName));
        return Active;
    }

    /// <summary>Puts another service in place (a platform's own, once there is one).</summary>
    public void Activate(IGamesService service) => Active = service;
}
