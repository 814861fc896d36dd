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
        store.BeforeRename = tmp =>
        {
            Assert.True(File.Exists(tmp));
            throw new InvalidOperationException("killed between the write and the rename");
        };
        Assert.Throws<InvalidOperationException>(() => store.SetInt("totalCash", 200));

        var afterCrash = new PreferenceStore(FilePath);
        Assert.Equal(100, afterCrash.GetInt("totalCash"));
        Assert.Equal("Ada", afterCrash.GetString("playerName"));
        Assert.Empty(Directory.GetFiles(_dir, "*.damaged-*"));

        // The next write goes through whole, over the leftover temp file.
        afterCrash.SetInt("totalCash", 300);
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
        Assert.True(File.Exists(FilePath));

        using var next = new World(2);
        next.GetSystem<PrefsSystem>().Open(_dir);
        Assert.Equal(0.25f, Prefs.GetFloat("musicVolume", 1f));
        Assert.Equal(1, Prefs.GetInt("sawIntro"));
    }
}
