using Quillmarsh.Tests;

namespace Quillmarsh.Engine.Tests;

public sealed class LogTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("quillmarsh-log").FullName;

    public void Dispose()
    {
        Log.CloseFile();
        Directory.Delete(_dir, true);
    }

    /// <summary>Runs <paramref name="body"/> with a log file open and nothing echoed to stderr; returns the file's lines.</summary>
    private string[] WithLogFile(Action body)
    {
        bool echo = Log.EchoToStderr;
        Log.EchoToStderr = false;
        try
        {
            string path = Path.Combine(_dir, "game.log");
            Log.OpenFile(path);
            body();
            Log.CloseFile();
            return File.ReadAllLines(path);
        }
        finally
        {
            World.KeepLogLines = true;
            Log.EchoToStderr = echo;
        }
    }

    [Fact]
    [ExpectsLoggedErrors("couldn't save")]
    public void LinesGoToTheFileStampedAndALineOfPlayMakesNoGarbage()
    {
        using var world = new World(1);
        long made = 0;
        var lines = WithLogFile(() =>
        {
            Log.Info("started");
            Log.Warning("no song named Lobby");

            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 10; i++) Log.Warning("no big bomb on the field; sending a bombird instead");
            made = GC.GetAllocatedBytesForCurrentThread() - before;
            Log.Error("couldn't save");
        });

        Assert.Equal(13, lines.Length);
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z started$", lines[0]);
        Assert.EndsWith("Z warning: no song named Lobby", lines[1]);
        Assert.EndsWith("Z error: couldn't save", lines[12]);
        Assert.True(world.Logged("no song named Lobby"));
        Assert.Equal(0, made);
    }

    [Fact]
    public void ALineFromTheStackIsWrittenAndBecomesAStringOnlyForAWorldThatKeepsIt()
    {
        using var world = new World(1);
        long made = 0;
        var lines = WithLogFile(() =>
        {
            Span<char> buffer = stackalloc char[64];
            "scoop collided with egg. Force 2.5".AsSpan().CopyTo(buffer);
            var line = buffer[..34];
            Log.Info(line);

            World.KeepLogLines = false;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 10; i++) Log.Info(line);
            made = GC.GetAllocatedBytesForCurrentThread() - before;
        });

        Assert.Equal(11, lines.Count(l => l.EndsWith("Z scoop collided with egg. Force 2.5")));
        // Kept once, while the world was told to keep its lines; the game's worlds keep none.
        Assert.Equal(1, world.CountLogged("scoop collided with egg. Force 2.5"));
        Assert.Equal(0, made);
    }
}
