namespace Quillmarsh.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The one logger: plain messages to stderr and to a log file in the data folder.
/// With <see cref="World.KeepLogLines"/> each world also keeps its lines so tests can read what a run said.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;

    /// <summary>Off in tests, where the world's own list is what is read.</summary>
    public static bool EchoToStderr { get; set; } = true;

    public static string? FilePath { get; private set; }

    /// <summary>Sees every warning and error, on the thread that logged it; tests use it to fail on errors nobody expected.</summary>
    public static Action<LogLevel, string>? Observer { get; set; }

    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            FilePath = path;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite));
            }
            catch (Exception e)
            {
                _file = null;
                Console.Error.WriteLine($"can't open log file {path}: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    private static readonly string[] Prefixes = ["", "warning: ", "error: "];

    /// <summary>A line formatted into a buffer of the caller's: nothing is made of it unless a test keeps it.</summary>
    public static void Info(ReadOnlySpan<char> message) => Write(LogLevel.Info, message, null);

    public static void Write(LogLevel level, string message) => Write(level, message, message);

    private static void Write(LogLevel level, ReadOnlySpan<char> message, string? text)
    {
        if (World.KeepLogLines && World.CurrentOrNull is { } world) world.RecordLog(level, text ??= message.ToString());
        if (level != LogLevel.Info && Observer is { } observer) observer(level, text ??= message.ToString());
        // Written in pieces, so a line logged in play makes no garbage beyond its own message.
        string prefix = Prefixes[(int)level];
        lock (Gate)
        {
            if (EchoToStderr)
            {
                var err = Console.Error;
                err.Write(prefix);
                err.WriteLine(message);
            }
            if (_file is { } file)
            {
                Span<char> stamp = stackalloc char[32];
                DateTime.UtcNow.TryFormat(stamp, out int n, "yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture);
                file.Write(stamp[..n]);
                file.Write(' ');
                file.Write(prefix);
                file.WriteLine(message);
                file.Flush();
            }
        }
    }
}
