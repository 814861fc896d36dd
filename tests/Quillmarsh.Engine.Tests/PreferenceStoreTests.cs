using Quillmarsh.Tests;
namespace Quillmarsh.Engine.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("quillmarsh-prefs").FullName;
    private string FilePath => Path.Combine(_dir, "prefs.json");

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void EveryTypeSurvivesARestart()
    {
        var store = new PreferenceStore(FilePath);
        store.SetInt("totalCash", 5250);
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);
        store.SetFloat("sfxVolume", 0.8f);
        store.SetFloat("tiny", 1.17549435E-38f);
        store.SetFloat("third", 1f / 3f);
        store.SetString("playerName", "Zoë \"the\" scooper\nline two \u3042");
        store.SetString("empty", "");
        store.Save();

        var again = new PreferenceStore(FilePath);
        Assert.Equal(5250, again.GetInt("totalCash"));
        Assert.Equal(int.MinValue, again.GetInt("min"));
        Assert.Equal(int.MaxValue, again.GetInt("max"));
        Assert.Equal(0.8f, again.GetFloat("sfxVolume"));
        Assert.Equal(1.17549435E-38f, again.GetFloat("tiny"));
        Assert.Equal(1f / 3f, again.GetFloat("third"));
        Assert.Equal("Zoë \"the\" scooper\nline two \u3042", again.GetString("playerName"));
        Assert.True(again.HasKey("empty"));
        Assert.Equal("", again.GetString("empty", "unset"));

        again.DeleteKey("totalCash");
        again.Save();
        Assert.False(new PreferenceStore(FilePath).HasKey("totalCash"));
    }

    [Theory]
    [InlineData("int")]
    [InlineData("float")]
    [InlineData("string")]
    public void ReadingAKeyAsTheWrongTypeGivesTheDefault(string storedAs)
    {
        var store = new PreferenceStore(FilePath);
        switch (storedAs)
        {
            case "int": store.SetInt("k", 7); break;
            case "float": store.SetFloat("k", 7.5f); break;
            default: store.SetString("k", "7"); break;
        }
        store.Save();
        var s = new PreferenceStore(FilePath);
        Assert.Equal(storedAs == "int" ? 7 : -1, s.GetInt("k", -1));
        Assert.Equal(storedAs == "float" ? 7.5f : -1f, s.GetFloat("k", -1f));
        Assert.Equal(storedAs == "string" ? "7" : "none", s.GetString("k", "none"));
    }

    [Fact]
    public void AWriteCutOffBeforeTheRenameLeavesTheLastCompleteValue()
    {
        var store = new PreferenceStore(FilePath);
        store.SetInt("totalCash", 100);
        store.SetString("playerName", "Ada");
        store.Save();
        store.BeforeRename = tmp =>
        {
            Assert.True(File.Exists(tmp));
            throw new InvalidOperationException("killed between the write and the rename");
        };
        store.SetInt("totalCash", 200);
        Assert.Throws<InvalidOperationException>(store.Save);

        var afterCrash = new PreferenceStore(FilePath);
        Assert.Equal(100, afterCrash.GetInt("totalCash"));
        Assert.Equal("Ada", afterCrash.GetString("playerName"));
        Assert.Empty(Directory.GetFiles(_dir, "*.damaged-*"));

        // The next write goes through whole, over the leftover temp file.
        afterCrash.SetInt("totalCash", 300);
        afterCrash.Save();
        Assert.Equal(300, new PreferenceStore(FilePath).GetInt("totalCash"));
    }

    [ExpectsLoggedErrors("was damaged")]
    [Theory]
    [InlineData("{\"format\":1,\"ints\":{\"totalCash\":")]           // cut short
    [InlineData("\u0000\u0000\u0000garbage")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"ints\":{\"totalCash\":1,\"totalCash\":2}}")]     // a repeated key
    public void ADamagedFileIsMovedAsideAndTheStoreStartsFromDefaults(string content)
    {
        File.WriteAllText(FilePath, content);
        using var world = new World(1);
        var store = new PreferenceStore(FilePath);

        Assert.Empty(store.Keys);
        Assert.Equal(0.8f, store.GetFloat("sfxVolume", 0.8f));
        var aside = Assert.Single(Directory.GetFiles(_dir, "prefs.json.damaged-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.False(File.Exists(FilePath));
        Assert.Contains(world.LogLines, l => l.level == LogLevel.Error && l.message.Contains("was damaged") && l.message.Contains(aside));

        store.SetInt("totalCash", 5);
        store.Save();
        Assert.Equal(5, new PreferenceStore(FilePath).GetInt("totalCash"));
    }

    [ExpectsLoggedErrors("was damaged")]
    [Fact]
    public void ASecondDamagedFileDoesNotOverwriteTheFirstOneKeptAside()
    {
        File.WriteAllText(FilePath, "first damage");
        _ = new PreferenceStore(FilePath);
        File.WriteAllText(FilePath, "second damage");
        _ = new PreferenceStore(FilePath);
        var kept = Directory.GetFiles(_dir, "prefs.json.damaged-*").Select(File.ReadAllText).OrderBy(s => s).ToArray();
        Assert.Equal(new[] { "first damage", "second damage" }, kept);
    }

    [Fact]
    public void TheWorldsStoreOpensInTheDataFolder()
    {
        using var world = new World(1);
        world.GetSystem<PrefsSystem>().Open(_dir);
        Prefs.SetFloat("musicVolume", 0.25f);
        Prefs.SetInt("sawIntro", 1);
        // Written off the frame within a fraction of a second.
        Assert.True(SpinWait.SpinUntil(() => { world.Frame(1 / 60f); return File.Exists(FilePath); }, 5000));

        using var next = new World(2);
        next.GetSystem<PrefsSystem>().Open(_dir);
        Assert.Equal(0.25f, Prefs.GetFloat("musicVolume", 1f));
        Assert.Equal(1, Prefs.GetInt("sawIntro"));
    }

    [Fact]
    public void ChangesEveryFrameAreWrittenAFewTimesASecondOffTheFrameAndAtOnceOnSave()
    {
        using var world = new World(1);
        world.GetSystem<PrefsSystem>().Open(_dir);
        var store = Prefs.Store;
        int writes = 0;
        store.BeforeRename = _ => Interlocked.Increment(ref writes);

        // A score rolling up changes the store every frame for a second of real time.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int frame = 0;
        while (clock.Elapsed < TimeSpan.FromSeconds(1))
        {
            Prefs.SetInt("totalBirdsScooped", ++frame);
            world.Frame(1 / 60f);
            Thread.Sleep(2);
        }
        Assert.True(frame > 100, $"only {frame} frames");
        Assert.InRange(Volatile.Read(ref writes), 1, 6);

        // A purchase goes to disk before the call returns.
        Prefs.SetInt("totalCash", 40);
        Prefs.Save();
        var onDisk = new PreferenceStore(FilePath);
        Assert.Equal(40, onDisk.GetInt("totalCash"));
        Assert.Equal(frame, onDisk.GetInt("totalBirdsScooped"));
    }

    [Fact]
    public void ASaveIsOnDiskWhenItReturnsAndMakesNoGarbageOnTheCallersThread()
    {
        var store = new PreferenceStore(FilePath);
        store.SetInt("totalCash", 1);
        store.SetString("playerName", "Robin");
        store.Save();

        store.SetInt("totalCash", 2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        store.Save();
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        var onDisk = new PreferenceStore(FilePath);
        Assert.Equal(2, onDisk.GetInt("totalCash"));
        Assert.Equal("Robin", onDisk.GetString("playerName"));
        Assert.Equal(0, made);
    }

    [Fact]
    public void BackgroundWritesRunInTheOrderQueuedAndFlushWaitsForThem()
    {
        var done = new List<int>();
        var writes = Enumerable.Range(0, 5).Select(i => new RecordedWrite(done, i, slow: i == 0)).ToArray();
        foreach (var w in writes) BackgroundWriter.Queue(w);
        BackgroundWriter.Flush();
        lock (done) Assert.Equal([0, 1, 2, 3, 4], done);
    }

    private sealed class RecordedWrite(List<int> into, int n, bool slow) : IBackgroundWrite
    {
        public void Execute()
        {
            if (slow) Thread.Sleep(50);
            lock (into) into.Add(n);
        }
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("quit")]
    [InlineData("shutdown")]
    public void PauseQuitAndShutdownWriteAtOnce(string moment)
    {
        var world = new World(1);
        world.GetSystem<PrefsSystem>().Open(_dir);
        Prefs.SetInt("totalCash", 7);
        switch (moment)
        {
            case "pause": world.ApplicationPause(true); break;
            case "quit": world.ApplicationQuit(); break;
            default: world.Dispose(); break;
        }
        Assert.Equal(7, new PreferenceStore(FilePath).GetInt("totalCash"));
        world.Dispose();
    }

    [ExpectsLoggedErrors("couldn't save preferences")]
    [Fact]
    public void AWriteThatKeepsFailingIsLoggedOnceThenCounted()
    {
        // A folder that can't be made, as a read-only one would refuse it, for root too.
        string blocker = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(blocker, "");
        var errors = new List<string>();
        Log.Observer += (level, message) => { if (level == LogLevel.Error) lock (errors) errors.Add(message); };
        var store = new PreferenceStore(Path.Combine(blocker, "prefs.json"));
        for (int i = 0; i < 50; i++)
        {
            store.SetInt("totalCash", i);
            store.Save();
        }
        Assert.True(store.SavingFails);
        store.Close();
        Assert.Equal(2, errors.Count);
        Assert.StartsWith("couldn't save preferences to ", errors[0]);
        // 49 more saves, and the last try at close.
        Assert.EndsWith(" 50 more time(s) after the first", errors[1]);
        Assert.Equal(49, store.GetInt("totalCash"));
    }

    [ExpectsLoggedErrors("couldn't save preferences")]
    [Fact]
    public void AFailedWriteInTheBackgroundIsInTheLogOfTheWorldThatAskedForIt()
    {
        string blocker = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(blocker, "");
        using var world = new World(1);
        var store = new PreferenceStore(Path.Combine(blocker, "prefs.json"));
        store.SetInt("totalCash", 5);
        Thread.Sleep(PreferenceStore.WriteInterval + TimeSpan.FromMilliseconds(50));
        world.MakeCurrent();
        store.WriteSoon();
        // Waited for from outside: a wait on the task itself could run it on this thread.
        Assert.True(SpinWait.SpinUntil(() => store.SavingFails, TimeSpan.FromSeconds(30)));
        Assert.Single(world.LogLines, l => l.level == LogLevel.Error && l.message.StartsWith("couldn't save preferences to ", StringComparison.Ordinal));
    }

    [ExpectsLoggedErrors("can't be read")]
    [Fact]
    public void AFileThatCantBeReadIsLeftAloneAndNeverWrittenOver()
    {
        File.WriteAllText(FilePath, "{\"ints\":{\"totalCash\":900}}");
        JsonFiles.Fault = (op, _) => op == "open" ? new UnauthorizedAccessException("Access to the path is denied.") : null;
        PreferenceStore store;
        try { store = new PreferenceStore(FilePath); }
        finally { JsonFiles.Fault = null; }

        Assert.Equal(SavedFileState.Unreadable, store.LoadState);
        Assert.Equal(0, store.GetInt("totalCash"));
        store.SetInt("totalCash", 3);
        store.Save();
        store.Close();
        Assert.Equal(3, store.GetInt("totalCash"));
        Assert.Equal("{\"ints\":{\"totalCash\":900}}", File.ReadAllText(FilePath));
        Assert.Empty(Directory.GetFiles(_dir, "*.damaged-*"));
    }

    [Theory]
    [InlineData("{\"ints\":{\"hiScore\":1.5}}", "saved hiScore = 1.5 is not a whole number; left out")]
    [InlineData("{\"ints\":{\"totalCash\":\"abc\"}}", "saved totalCash = \"abc\" is not a whole number; left out")]
    [InlineData("{\"ints\":{\"totalCash\":1e30}}", "saved totalCash = 1e30 is not a whole number; left out")]
    [InlineData("{\"ints\":{\"totalCash\":99999999999}}", "saved totalCash = 99999999999 is out of range for a whole number; using 2147483647")]
    [InlineData("{\"floats\":{\"sfxVolume\":\"loud\"}}", "saved sfxVolume = \"loud\" is not a number; left out")]
    [InlineData("{\"strings\":{\"playerName\":7}}", "saved playerName = 7 is not text; left out")]
    public void ValuesDroppedOrClampedAtLoadAreLogged(string content, string warning)
    {
        File.WriteAllText(FilePath, content);
        using var world = new World(1);
        _ = new PreferenceStore(FilePath);
        Assert.Contains(world.LogLines, l => l.level == LogLevel.Warning && l.message == warning);
    }
}
