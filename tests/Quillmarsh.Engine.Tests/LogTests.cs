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

    [Fact]
    [ExpectsLoggedErrors("couldn't save")]
    public void LinesGoToTheFileStampedAndALineOfPlayMakesNoGarbage()
    {
        using var world = new World(1);
        bool echo = Log.EchoToStderr;
        Log.EchoToStderr = false;
        try
        {
            string path = Path.Combine(_dir, "game.log");
            Log.OpenFile(path);
            Log.Info("started");
            Log.Warning("no song named Lobby");

            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 10; i++) Log.Warning("no big bomb on the field; sending a bombird instead");
            long made = GC.GetAllocatedBytesForCurrentThread() - before;
            Log.Error("couldn't save");
            Log.CloseFile();

            var lines = File.ReadAllLines(path);
            Assert.Equal(13, lines.Length);
            Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z started$", lines[0]);
            Assert.EndsWith("Z warning: no song named Lobby", lines[1]);
            Assert.EndsWith("Z error: couldn't save", lines[12]);
            Assert.True(world.Logged("no song named Lobby"));
            Assert.Equal(0, made);
        }
        finally
        {
            Log.EchoToStderr = echo;
        }
    }

    [Fact]
    public void ALineFromTheStackIsWrittenAndBecomesAStringOnlyForAWorldThatKeepsIt()
    {
        using var world = new World(1);
        bool echo = Log.EchoToStderr;
        Log.EchoToStderr = false;
        try
        {
            string path = Path.Combine(_dir, "game.log");
            Log.OpenFile(path);
            Span<char> buffer = stackalloc char[64];
            "scoop collided with egg. Force 2.5".AsSpan().CopyTo(buffer);
            var line = buffer[..34];
            Log.Info(line);

            World.KeepLogLines = false;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 10; i++) Log.Info(line);
            long made = GC.GetAllocatedBytesForCurrentThread() - before;
            World.KeepLogLines = true;
            Log.CloseFile();

            Assert.Equal(11, File.ReadAllLines(path).Count(l => l.EndsWith("Z scoop collided with egg. Force 2.5")));
            // Kept once, while the world was told to keep its lines; the game's worlds keep none.
            Assert.Equal(1, world.CountLogged("scoop collided with egg. Force 2.5"));
            Assert.Equal(0, made);
        }
        finally
        {
            World.KeepLogLines = true;
            Log.EchoToStderr = echo;
        }
    }
}
