using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quillmarsh.Engine;

/// <summary>
/// Key-value store of ints, floats and strings, kept in one JSON file. A change only marks the store
/// dirty: the world's <see cref="PrefsSystem"/> writes it off the frame at most a few times a second,
/// and <see cref="Save"/> writes it at once for the moments that matter (a purchase, the end of a
/// game, pause, focus loss, quit), so a kill loses at most the last fraction of a second. Each write
/// is atomic (temp file, flush, rename). A damaged file is kept aside and the store starts from
/// defaults; a file that can't be read is left alone and never written over (the store then lives in
/// memory). Without a file it lives in memory only (tests, throwaway runs).
/// </summary>
public sealed class PreferenceStore
{
    private enum Kind { Int, Float, String }

    /// <summary>Shortest time between two writes in the background.</summary>
    public static readonly TimeSpan WriteInterval = TimeSpan.FromSeconds(0.25);

    private readonly Dictionary<string, (Kind kind, long i, float f, string? s)> _values = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private readonly System.Diagnostics.Stopwatch _sinceWrite = System.Diagnostics.Stopwatch.StartNew();
    private bool _dirty;
    // One write in the background at a time; the values it writes are copied here on the game thread,
    // and turned into JSON on the writer's, so a save during play makes no garbage on the game thread.
    private readonly List<(string key, Kind kind, long i, float f, string? s)> _copy = new();
    private readonly BackgroundWrite _background;
    private bool _writing;
    private int _failedWrites;
    private int _failuresUnreported;

    public string? FilePath { get; }

    /// <summary>What came of reading the file at start.</summary>
    public SavedFileState LoadState { get; } = SavedFileState.Missing;

    /// <summary>False when the file could not be read or kept aside: then nothing is written over it.</summary>
    public bool Writes => FilePath is not null && LoadState is not (SavedFileState.Unreadable or SavedFileState.DamagedInPlace);

    /// <summary>Whether there are changes not yet on disk.</summary>
    public bool Dirty { get { lock (_gate) return _dirty; } }

    /// <summary>True once a write has failed and none has succeeded since: progress is not being saved.</summary>
    public bool SavingFails { get { lock (_gate) return _failedWrites > 0; } }

    /// <summary>Set by tests to stop a write between the temp file and the rename, as a crash would.</summary>
    internal Action<string>? BeforeRename { get; set; }

    public PreferenceStore(string? filePath = null)
    {
        _background = new BackgroundWrite(this);
        FilePath = filePath;
        if (filePath is null) return;
        LoadState = JsonFiles.ReadSaved(filePath, "preferences file", "started from defaults", Read);
        // Damage found part way through leaves nothing of the file behind.
        if (LoadState != SavedFileState.Read) _values.Clear();
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.kind == Kind.Int ? (int)v.i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.kind == Kind.Float ? v.f : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.kind == Kind.String ? v.s ?? defaultValue : defaultValue;

    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out var v) && v.kind == Kind.Int && v.i == value) return;
        _values[key] = (Kind.Int, value, 0, null);
        MarkDirty();
    }

    public void SetFloat(string key, float value)
    {
        if (_values.TryGetValue(key, out var v) && v.kind == Kind.Float && v.f.Equals(value)) return;
        _values[key] = (Kind.Float, 0, value, null);
        MarkDirty();
    }

    public void SetString(string key, string value)
    {
        if (_values.TryGetValue(key, out var v) && v.kind == Kind.String && v.s == value) return;
        _values[key] = (Kind.String, 0, 0, value ?? "");
        MarkDirty();
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) MarkDirty();
    }

    public void DeleteAll()
    {
        _values.Clear();
        MarkDirty();
    }

    public IEnumerable<string> Keys => _values.Keys;

    private void MarkDirty()
    {
        lock (_gate) _dirty = true;
    }

    /// <summary>
    /// Called once a frame on the game thread: starts a background write when there are changes, no
    /// write is under way and the last one is at least <see cref="WriteInterval"/> old.
    /// </summary>
    public void WriteSoon()
    {
        if (!Writes) return;
        lock (_gate)
        {
            if (!_dirty || _writing || _sinceWrite.Elapsed < WriteInterval) return;
            _dirty = false;
            CopyValues();
            _sinceWrite.Restart();
            _writing = true;
        }
        _background.World = World.CurrentOrNull;
        BackgroundWriter.Queue(_background);
    }

    /// <summary>The write queued by <see cref="WriteSoon"/> and <see cref="Save"/>, made once: queueing it again makes no garbage.</summary>
    private sealed class BackgroundWrite(PreferenceStore store) : IBackgroundWrite
    {
        // The write runs as part of the world that asked for it, so a failure lands in that world's log.
        public World? World;
        // A save waits for this write: what went wrong is thrown on the saving thread, as if it had written.
        public bool ForSave;
        public System.Runtime.ExceptionServices.ExceptionDispatchInfo? Failure;

        public void Execute()
        {
            var before = World.Enter(World);
            try { store.Write(store.Snapshot()); }
            catch (Exception e) when (ForSave) { Failure = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e); }
            // Not a crash of the whole game from a worker thread: the failure goes to the log.
            catch (Exception e) { Log.Error($"couldn't save preferences to {store.FilePath}: {e}"); }
            finally
            {
                World.Enter(before);
                lock (store._gate)
                {
                    store._writing = false;
                    Monitor.PulseAll(store._gate);
                }
            }
        }
    }

    /// <summary>
    /// Writes the changes now, after any write under way, and returns once they are on disk: for the
    /// moments that matter. The file is made on the writer's thread, so this thread only copies values.
    /// </summary>
    public void Save()
    {
        if (!Writes) return;
        lock (_gate)
        {
            while (_writing) Monitor.Wait(_gate);
            if (!_dirty) return;
            _dirty = false;
            CopyValues();
            _sinceWrite.Restart();
            _writing = true;
        }
        _background.World = World.CurrentOrNull;
        _background.ForSave = true;
        BackgroundWriter.Queue(_background);
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? failure;
        lock (_gate)
        {
            while (_writing) Monitor.Wait(_gate);
            failure = _background.Failure;
            _background.Failure = null;
            _background.ForSave = false;
        }
        failure?.Throw();
    }

    /// <summary>Saves what is left and says how many writes failed after the one already logged.</summary>
    public void Close()
    {
        Save();
        lock (_gate)
        {
            if (_failuresUnreported > 0)
                Log.Error($"couldn't save preferences to {FilePath} {_failuresUnreported} more time(s) after the first");
            _failuresUnreported = 0;
        }
    }

    /// <summary>Copies the values for a write; under the gate, while no write is under way.</summary>
    private void CopyValues()
    {
        _copy.Clear();
        foreach (var (k, v) in _values) _copy.Add((k, v.kind, v.i, v.f, v.s));
    }

    /// <summary>The copied values as the file's JSON, keys in order; on the writing thread.</summary>
    private JsonObject Snapshot()
    {
        var root = new JsonObject { ["format"] = 1 };
        var ints = new JsonObject();
        var floats = new JsonObject();
        var strings = new JsonObject();
        _copy.Sort(static (a, b) => string.CompareOrdinal(a.key, b.key));
        foreach (var (k, kind, i, f, str) in _copy)
        {
            switch (kind)
            {
                case Kind.Int: ints[k] = i; break;
                // Round-trip format keeps every float bit for bit.
                case Kind.Float: floats[k] = f.ToString("R", CultureInfo.InvariantCulture); break;
                default: strings[k] = str; break;
            }
        }
        root["ints"] = ints;
        root["floats"] = floats;
        root["strings"] = strings;
        return root;
    }

    private void Write(JsonObject root)
    {
        try
        {
            JsonFiles.WriteAtomically(FilePath!, root, BeforeRename);
            lock (_gate)
            {
                if (_failedWrites == 0) return;
                int failed = _failedWrites;
                _failedWrites = 0;
                _failuresUnreported = 0;
                Log.Warning($"preferences saved again to {FilePath} after {failed} failed write(s)");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (_gate)
            {
                // The changes are still only in memory: the next write tries them again.
                _dirty = true;
                // The first failure in a row is logged; the rest are counted, so a read-only folder
                // does not fill the log with one line per change.
                if (_failedWrites++ == 0) Log.Error($"couldn't save preferences to {FilePath}: {e.Message}");
                else _failuresUnreported++;
            }
        }
    }

    private void Read(JsonObject node)
    {
        if (node["ints"] is JsonObject ints)
            foreach (var (k, v) in ints)
            {
                if (v is JsonValue jv && jv.TryGetValue(out long l))
                {
                    int clamped = (int)Math.Clamp(l, int.MinValue, int.MaxValue);
                    if (clamped != l) Log.Warning($"saved {k} = {l} is out of range for a whole number; using {clamped}");
                    _values[k] = (Kind.Int, clamped, 0, null);
                }
                else Dropped(k, v, "a whole number");
            }
        if (node["floats"] is JsonObject floats)
            foreach (var (k, v) in floats)
            {
                // Written as round-trip strings; a plain number (a hand-edited file) reads too.
                if (v is JsonValue jv && jv.TryGetValue(out string? s) && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f))
                    _values[k] = (Kind.Float, 0, f, null);
                else if (v is JsonValue jd && jd.TryGetValue(out double d))
                    _values[k] = (Kind.Float, 0, (float)d, null);
                else Dropped(k, v, "a number");
            }
        if (node["strings"] is JsonObject strings)
            foreach (var (k, v) in strings)
            {
                if (v is JsonValue jv && jv.TryGetValue(out string? s)) _values[k] = (Kind.String, 0, 0, s);
                else Dropped(k, v, "text");
            }
    }

    private static void Dropped(string key, JsonNode? value, string wanted)
    {
        string raw = value?.ToJsonString() ?? "null";
        if (raw.Length > 40) raw = raw[..40] + "...";
        Log.Warning($"saved {key} = {raw} is not {wanted}; left out");
    }
}

/// <summary>The world's preference store; hosts open the file, tests get a memory-only store.</summary>
public sealed class PrefsSystem : EngineSystem
{
    public PreferenceStore Store { get; set; } = new();

    public void Open(string dataDir) => Store = new PreferenceStore(Path.Combine(dataDir, "prefs.json"));

    public override void AfterLateUpdate() => Store.WriteSoon();

    public override void ApplicationPaused(bool paused)
    {
        if (paused) Store.Save();
    }

    public override void ApplicationQuitting() => Store.Save();

    public override void Shutdown() => Store.Close();
}

/// <summary>The current world's preference store.</summary>
public static class Prefs
{
    public static PreferenceStore Store => World.Current.GetSystem<PrefsSystem>().Store;
    public static bool HasKey(string key) => Store.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    /// <summary>Writes the saved progress now: after a purchase, at the end of a game.</summary>
    public static void Save() => Store.Save();
}

/// <summary>Work for the thread that writes the game's files in the background.</summary>
public interface IBackgroundWrite
{
    /// <summary>Runs on the writer's thread; it logs its own failures.</summary>
    void Execute();
}

/// <summary>
/// The one thread that writes every file in the background, in the order the writes were queued,
/// made at the first write: a thread pool worker woken for a write is made on the thread that asked,
/// the game's. Queueing a write made once makes no garbage.
/// </summary>
public static class BackgroundWriter
{
    private static readonly Queue<IBackgroundWrite> Due = new(8);
    private static readonly object Gate = new();
    private static Thread? _thread;
    private static long _queued, _done;

    public static void Queue(IBackgroundWrite write)
    {
        lock (Gate)
        {
            Due.Enqueue(write);
            _queued++;
            if (_thread is null)
            {
                _thread = new Thread(Loop) { IsBackground = true, Name = "background writer" };
                _thread.Start();
            }
            Monitor.PulseAll(Gate);
        }
    }

    /// <summary>Returns once every write queued before the call has run.</summary>
    public static void Flush()
    {
        lock (Gate)
        {
            long until = _queued;
            while (_done < until) Monitor.Wait(Gate);
        }
    }

    private static void Loop()
    {
        while (true)
        {
            IBackgroundWrite write;
            lock (Gate)
            {
                while (Due.Count == 0) Monitor.Wait(Gate);
                write = Due.Dequeue();
            }
            try { write.Execute(); }
            catch (Exception e) { Log.Error($"a background write failed: {e}"); }
            lock (Gate)
            {
                _done++;
                Monitor.PulseAll(Gate);
            }
        }
    }
}
