using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quillmarsh.Engine;

/// <summary>What came of reading a saved file.</summary>
public enum SavedFileState
{
    /// <summary>There is no file: a first launch.</summary>
    Missing,
    /// <summary>Read whole.</summary>
    Read,
    /// <summary>Damaged, too large or no regular file: kept aside under another name, defaults in its place.</summary>
    KeptAside,
    /// <summary>Damaged, but it could not be moved aside: left as it is, and it must not be written over.</summary>
    DamagedInPlace,
    /// <summary>It could not be read (permissions, a failing disk): left as it is, and it must not be written over.</summary>
    Unreadable,
}

/// <summary>Small JSON files written so that a kill mid-write leaves the last complete file.</summary>
public static class JsonFiles
{
    /// <summary>Saved files are a few kilobytes; anything past this is no file of ours.</summary>
    public const int MaxSavedFileBytes = 1 << 20;

    /// <summary>
    /// Set by tests to fail an "open" or a "move" of a saved file as a permission problem would, since
    /// root, as CI runs, may read and move every file.
    /// </summary>
    internal static Func<string, string, Exception?>? Fault { get; set; }

    /// <summary>
    /// Writes to a temp file, flushes it to disk and renames it over <paramref name="path"/>.
    /// IO and permission errors reach the caller, which decides what to say.
    /// </summary>
    public static void WriteAtomically(string path, JsonNode root, Action<string>? beforeRename = null)
    {
        string tmp = path + ".tmp";
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
        {
            root.WriteTo(w);
            w.Flush();
            fs.Flush(true);
        }
        beforeRename?.Invoke(tmp);
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>
    /// The one loader of saved files (preferences, achievements), so they meet damage alike. Reads only
    /// a regular file of at most <see cref="MaxSavedFileBytes"/>; hands its JSON object to
    /// <paramref name="read"/>, whose JsonException, InvalidOperationException or FormatException also
    /// count as damage. A damaged file is kept aside and logged; one that cannot be read is logged and
    /// left alone. Either way the caller starts from its defaults: <paramref name="startedFrom"/>
    /// says how ("started from defaults").
    /// </summary>
    public static SavedFileState ReadSaved(string path, string what, string startedFrom, Action<JsonObject> read)
    {
        var info = new FileInfo(path);
        if (!info.Exists && !Directory.Exists(path) && info.LinkTarget is null) return SavedFileState.Missing;

        string? damage = null;
        try
        {
            damage = CheckRegularFile(path);
            if (damage is null)
            {
                if (Fault?.Invoke("open", path) is { } fault) throw fault;
                byte[]? bytes = ReadCapped(path);
                if (bytes is null) damage = $"larger than {MaxSavedFileBytes / 1024} KB";
                else
                {
                    string text = new UTF8Encoding(false, true).GetString(bytes);
                    var root = JsonNode.Parse(text) as JsonObject
                               ?? throw new JsonException("not an object");
                    read(root);
                    return SavedFileState.Read;
                }
            }
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            Log.Error($"{what} {path} can't be read ({e.Message}); left it as it is, {startedFrom} for this run and won't save over it");
            return SavedFileState.Unreadable;
        }
        // A repeated key makes the parser throw ArgumentException; that is damage too.
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or FormatException
                                      or DecoderFallbackException)
        {
            damage = e.Message;
        }

        string aside = AsideName(path);
        try
        {
            if (Fault?.Invoke("move", path) is { } fault) throw fault;
            if (Directory.Exists(path) && new FileInfo(path).LinkTarget is null) Directory.Move(path, aside);
            else File.Move(path, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{what} {path} was damaged ({damage}) and could not be moved aside ({e.Message}); left it as it is, {startedFrom} for this run and won't save over it");
            return SavedFileState.DamagedInPlace;
        }
        Log.Error($"{what} {path} was damaged ({damage}); kept it as {aside} and {startedFrom}");
        return SavedFileState.KeptAside;
    }

    /// <summary>Null for a regular file (after links); otherwise what it is instead.</summary>
    private static string? CheckRegularFile(string path)
    {
        // A FIFO would block the open for ever and a device would never end, so look before opening.
        int type = FileType(path);
        return type switch
        {
            -1 => Directory.Exists(path) ? "a folder, not a file" : null,
            0x8000 => null,
            0x4000 => "a folder, not a file",
            0x1000 => "a pipe, not a file",
            0x2000 or 0x6000 => "a device, not a file",
            0xC000 => "a socket, not a file",
            _ => "not a regular file",
        };
    }

    /// <summary>Reads at most <see cref="MaxSavedFileBytes"/>; null when there is more.</summary>
    private static byte[]? ReadCapped(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
        var buffer = new byte[Math.Min(MaxSavedFileBytes + 1, fs.CanSeek ? (int)Math.Min(fs.Length + 1, MaxSavedFileBytes + 1) : 4096)];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > MaxSavedFileBytes) return null;
                Array.Resize(ref buffer, Math.Min(buffer.Length * 2, MaxSavedFileBytes + 1));
            }
            int n = fs.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        if (total > MaxSavedFileBytes) return null;
        Array.Resize(ref buffer, total);
        return buffer;
    }

    /// <summary>A name beside the file that no earlier damaged copy has taken.</summary>
    public static string AsideName(string path)
    {
        string stem = $"{path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
        string name = stem;
        for (int i = 1; File.Exists(name) || new FileInfo(name).LinkTarget is not null; i++) name = $"{stem}-{i}";
        return name;
    }

    // statx has one layout on every Linux architecture, unlike stat.
    [DllImport("libc", SetLastError = true, EntryPoint = "statx")]
    private static extern int StatX(int dirFd, string path, int flags, uint mask, byte[] buffer);

    private const int AtFdCwd = -100;
    private const uint StatXType = 0x1;

    /// <summary>The file type bits of what the path finally names (0x8000 regular), or -1 when it can't be told.</summary>
    private static int FileType(string path)
    {
        if (!OperatingSystem.IsLinux()) return -1;
        try
        {
            var buf = new byte[256];
            if (StatX(AtFdCwd, path, 0, StatXType, buf) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                // A link to nothing: no regular file behind it.
                if (errno == 2) return 0;
                if (errno == 13) throw new UnauthorizedAccessException($"access to {path} denied");
                return -1;
            }
            return BitConverter.ToUInt16(buf, 28) & 0xF000;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return -1;
        }
    }
}
