using Quillmarsh.Tests;
using Quillmarsh.Engine;
using Quillmarsh.Game;

namespace Quillmarsh.Game.Tests.Text;

/// <summary>Reading table files: escapes, trimming, and every kind of broken file logged, never thrown.</summary>
public class TextTableLoaderTests
{
    private const string H = TextTableLoader.Header;

    private static string Row(string id, params string[] texts) => id + "\t" + string.Join("\t", texts);

    private static string Full(string id, string en) => Row(id, en, "fr", "it", "de", "es", "ja", "pt");

    // FlavorDescriptions is the smallest table: seven rows.
    private static string FlavorFile(params string[] overrides)
    {
        var names = Enum.GetNames<FlavorDescriptions.rowIds>();
        var lines = new List<string> { H };
        lines.AddRange(names.Select(n => Full(n, "en " + n)));
        foreach (var o in overrides)
        {
            string id = o.Split('\t')[0];
            int at = lines.FindIndex(l => l.Split('\t')[0] == id);
            if (at >= 0) lines[at] = o; else lines.Add(o);
        }
        return string.Join("\n", lines) + "\n";
    }

    [Fact]
    public void BackslashNBecomesALineBreakAndTextsAreTrimmed()
    {
        using var world = new World(1);
        using var dir = new ScratchFolder();
        dir.Write("FlavorDescriptions.tsv", FlavorFile(
            Row("CHALLENGE_EGGS", "  Eggs!\\nTap them.  ", " fr ", "it", "de", "es", "ja", "pt"),
            Row("CHALLENGE_JUNK", "a \\\\n b", "fr", "it", "de", "es", "ja", "\\nlast\\n")));
        var table = new FlavorDescriptions();

        Assert.True(TextTableLoader.Load(table, dir.Path));

        Assert.Empty(TextFixtures.ErrorsAndWarnings(world));
        Assert.Equal("Eggs!\nTap them.", table.GetRow(FlavorDescriptions.rowIds.CHALLENGE_EGGS)!._en);
        Assert.Equal("fr", table.GetRow(FlavorDescriptions.rowIds.CHALLENGE_EGGS)!._fr);
        Assert.Equal("a \\n b", table.GetRow(FlavorDescriptions.rowIds.CHALLENGE_JUNK)!._en);
        Assert.Equal("last", table.GetRow(FlavorDescriptions.rowIds.CHALLENGE_JUNK)!._pt);
    }

    [Fact]
    public void WindowsLineEndsAndAByteOrderMarkAreRead()
    {
        using var world = new World(1);
        using var dir = new ScratchFolder();
        dir.Write("FlavorDescriptions.tsv", "\uFEFF" + FlavorFile().Replace("\n", "\r\n"));
        var table = new FlavorDescriptions();

        TextTableLoader.Load(table, dir.Path);

        Assert.Empty(TextFixtures.ErrorsAndWarnings(world));
        Assert.Equal("en CHALLENGE_FOUR", table.GetRow(FlavorDescriptions.rowIds.CHALLENGE_FOUR)!._en);
        Assert.Equal("pt", table.GetRow(FlavorDescriptions.rowIds.CHALLENGE_FOUR)!._pt);
    }

    [ExpectsLoggedErrors("text table file missing: ", "the table has no rows")]
    [Fact]
    public void AMissingFileIsLoggedAndLeavesAnEmptyTableWhoseLookupsYieldNothing()
    {
        using var world = new World(1);
        using var dir = new ScratchFolder();
        var table = new FlavorDescriptions();

        bool loaded = TextTableLoader.Load(table, dir.Path);

        Assert.False(loaded);
        Assert.True(world.Logged($"text table file missing: {Path.Combine(dir.Path, "FlavorDescriptions.tsv")}"));
        Assert.Equal(0, table.RowCount);
        Assert.Equal("", table.GetStringData(FlavorDescriptions.rowIds.CHALLENGE_EGGS));
        Assert.True(world.Logged("CHALLENGE_EGGS not found: the table has no rows"));
    }

    [ExpectsLoggedErrors("texts; the rest are left empty")]
    [Fact]
    public void AShortRowIsLoggedAndKeepsTheTextsItHas()
    {
        using var world = new World(1);
        using var dir = new ScratchFolder();
        dir.Write("FlavorDescriptions.tsv", FlavorFile(Row("CHALLENGE_BUZZSAW", "Saw!", "Scie !")));
        var table = new FlavorDescriptions();

        TextTableLoader.Load(table, dir.Path);

        Assert.True(world.Logged("FlavorDescriptions.tsv: line 4: row CHALLENGE_BUZZSAW has 2 of 7 texts; the rest are left empty"));
        var row = table.GetRow(FlavorDescriptions.rowIds.CHALLENGE_BUZZSAW)!;
        Assert.Equal("Saw!", row._en);
        Assert.Equal("Scie !", row._fr);
        Assert.Equal("", row._pt);
        // The rows after it are still where their ids say.
        Assert.Equal("en CHALLENGE_BIGBOMB", table.GetRow(FlavorDescriptions.rowIds.CHALLENGE_BIGBOMB)!._en);
        Assert.Equal(7, table.RowCount);
    }

    [ExpectsLoggedErrors("unknown row id")]
    [Fact]
    public void AnUnknownRowIsLoggedAndSkipped()
    {
        using var world = new World(1);
        using var dir = new ScratchFolder();
        dir.Write("FlavorDescriptions.tsv", FlavorFile(Full("CHALLENGE_LAVA", "Lava!")));
        var table = new FlavorDescriptions();

        TextTableLoader.Load(table, dir.Path);

        Assert.True(world.Logged("FlavorDescriptions.tsv: line 9: unknown row id \"CHALLENGE_LAVA\""));
        Assert.Equal(7, table.RowCount);
        Assert.DoesNotContain(Enumerable.Range(0, 7), i => table.GetRow((FlavorDescriptions.rowIds)i)!._en == "Lava!");
    }

    [ExpectsLoggedErrors("appears twice", "missing, left empty")]
    [Fact]
    public void MissingAndDuplicateRowsAreLoggedAndEveryIdKeepsItsPlace()
    {
        using var world = new World(1);
        using var dir = new ScratchFolder();
        string file = string.Join("\n",
            H,
            Full("CHALLENGE_FOUR", "four"),
            Full("CHALLENGE_PIGEONS", "pigeons"),
            Full("CHALLENGE_PIGEONS", "pigeons again")) + "\n";
        dir.Write("FlavorDescriptions.tsv", file);
        var table = new FlavorDescriptions();

        TextTableLoader.Load(table, dir.Path);

        Assert.True(world.Logged("FlavorDescriptions.tsv: line 4: row CHALLENGE_PIGEONS appears twice; the first one is kept"));
        Assert.True(world.Logged("FlavorDescriptions.tsv: 5 row(s) missing, left empty: CHALLENGE_EGGS, CHALLENGE_BUZZSAW, CHALLENGE_BIGBOMB, CHALLENGE_FATBIRDS, CHALLENGE_JUNK"));
        Assert.Equal(7, table.RowCount);
        Assert.Equal("pigeons", table.GetRow(FlavorDescriptions.rowIds.CHALLENGE_PIGEONS)!._en);
        Assert.Equal("four", table.GetRow(FlavorDescriptions.rowIds.CHALLENGE_FOUR)!._en);
        Assert.Equal("", table.GetRow(FlavorDescriptions.rowIds.CHALLENGE_EGGS)!._en);
    }

    [Fact]
    public void ColumnsInAnotherOrderAreReadByTheirNames()
    {
        using var world = new World(1);
        using var dir = new ScratchFolder();
        var names = Enum.GetNames<FlavorDescriptions.rowIds>();
        var lines = new List<string> { "id\t_pt\t_ja\t_es\t_de\t_it\t_fr\t_en" };
        lines.AddRange(names.Select(n => Row(n, "pt", "ja", "es", "de", "it", "fr", "en")));
        dir.Write("FlavorDescriptions.tsv", string.Join("\n", lines));
        var table = new FlavorDescriptions();

        TextTableLoader.Load(table, dir.Path);

        Assert.True(world.Logged("FlavorDescriptions.tsv: columns are not in the usual order; read by their names"));
        var row = table.GetRow(FlavorDescriptions.rowIds.CHALLENGE_JUNK)!;
        Assert.Equal("en", row._en);
        Assert.Equal("ja", row._ja);
        Assert.Equal("pt", row._pt);
    }

    [ExpectsLoggedErrors("header missing or malformed")]
    [Fact]
    public void AFileWithoutHeaderIsLoggedAndStillRead()
    {
        using var world = new World(1);
        using var dir = new ScratchFolder();
        dir.Write("FlavorDescriptions.tsv", FlavorFile().Substring(H.Length + 1));
        var table = new FlavorDescriptions();

        TextTableLoader.Load(table, dir.Path);

        Assert.True(world.Logged("FlavorDescriptions.tsv: header missing or malformed, expected \"id\\t_en\\t_fr\\t_it\\t_de\\t_es\\t_ja\\t_pt\"; reading columns in the usual order"));
        Assert.Equal("en CHALLENGE_PIGEONS", table.GetRow(FlavorDescriptions.rowIds.CHALLENGE_PIGEONS)!._en);
        Assert.DoesNotContain(world.LogLines, l => l.message.Contains("missing, left empty"));
    }

    [ExpectsLoggedErrors("not valid UTF-8")]
    [Fact]
    public void BytesThatAreNotUtf8AreLoggedAndTheRestIsRead()
    {
        using var world = new World(1);
        using var dir = new ScratchFolder();
        string path = dir.Write("FlavorDescriptions.tsv", "");
        var bytes = new List<byte>(System.Text.Encoding.UTF8.GetBytes(FlavorFile()));
        bytes.InsertRange(bytes.Count - 2, new byte[] { 0xC3, 0x28 });
        File.WriteAllBytes(path, bytes.ToArray());
        var table = new FlavorDescriptions();

        TextTableLoader.Load(table, dir.Path);

        Assert.True(world.Logged("FlavorDescriptions.tsv: not valid UTF-8; bad bytes are shown as \uFFFD"));
        Assert.Equal("en CHALLENGE_PIGEONS", table.GetRow(FlavorDescriptions.rowIds.CHALLENGE_PIGEONS)!._en);
    }

    [Fact]
    public void TheBuilderMakesOneTextDatabaseObjectWithAllSevenTablesFilled()
    {
        using var world = new World(1);

        var db = TextDatabaseBuilder.Build();
        world.Frame(1 / 60f);

        Assert.Same(db, GameObject.Find("TextDatabase"));
        foreach (var fresh in TextFixtures.NewTables())
        {
            var table = (TextTable?)db.Components.SingleOrDefault(c => c.GetType() == fresh.GetType());
            Assert.NotNull(table);
            Assert.Equal(fresh.RowIdNames.Length, table!.RowCount);
        }
        Assert.NotEqual("", db.GetComponent<Labels>()!.GetStringData(Labels.rowIds.BACK));
        Assert.Empty(TextFixtures.ErrorsAndWarnings(world));
    }

    [ExpectsLoggedErrors("text table file missing: ", "the table has no rows")]
    [Fact]
    public void TheBuilderWithoutItsFilesStillBuildsAndLogsEachMissingTable()
    {
        using var world = new World(1);
        using var dir = new ScratchFolder();

        var db = TextDatabaseBuilder.Build(folder: dir.Path);
        world.Frame(1 / 60f);

        Assert.Equal(7, db.GetComponents<TextTable>().Length);
        Assert.Equal(7, world.LogLines.Count(l => l.message.StartsWith("text table file missing: ", StringComparison.Ordinal)));
        Assert.Equal("", db.GetComponent<ScooperSpeech>()!.GetStringData(ScooperSpeech.rowIds.ENDING7));
    }
}
