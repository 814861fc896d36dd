/*
 * Checks the localized text tables: a row is found by its position, which is the numeric value of
 * its enum id, and a text is then picked from the row by language code. The tests fill a table
 * through AddRowGeneric and read it back by id, by name or by column index. A failed lookup gives
 * null for a row and an empty string for a text, and the tests for bad ids, bad names and short
 * rows also check the logged message through the World. The current language is static state in
 * Globals, so a test that changes it has to put it back.
 */
using Quillmarsh.Tests;
using Quillmarsh.Engine;
using Quillmarsh.Game;

namespace Quillmarsh.Game.Tests.Text;

/// <summary>Looking rows and texts up: by id, by name, by language, and what a missing row gives.</summary>
public class TextTableLookupTests
{
    /// <summary>
    /// Builds each text from its row's own name, so a wrong row or a wrong column shows up in the
    /// result: BACK in French reads "BACK fr". The cells after the id must keep the order en, fr,
    /// it, de, es, ja, pt, because they are stored by position.
    /// </summary>
    private static Labels SmallLabels()
    {
        var table = new Labels();
        foreach (var name in table.rowNames)
            table.AddRowGeneric([name, name + " en", name + " fr", name + " it", name + " de", name + " es", name + " ja", name + " pt"]);
        return table;
    }

    /// <summary>
    /// The code has to match a column name exactly, underscore and case included, so "en" and "_EN"
    /// give an empty text just as the unknown "_xx" does, not the English one.
    /// </summary>
    [Theory]
    [InlineData("_en", "BACK en")]
    [InlineData("_fr", "BACK fr")]
    [InlineData("_it", "BACK it")]
    [InlineData("_de", "BACK de")]
    [InlineData("_es", "BACK es")]
    [InlineData("_ja", "BACK ja")]
    [InlineData("_pt", "BACK pt")]
    [InlineData("", "")]
    [InlineData("_xx", "")]
    [InlineData("en", "")]
    [InlineData("_EN", "")]
    public void LookupFollowsTheCurrentLanguageWithNoFallback(string language, string expected)
    {
        using var world = new World(1);
        var table = SmallLabels();
        // The language outlives this test, so the finally block restores it even when the
        // assertion throws; otherwise later tests could read texts in the wrong language.
        string saved = Globals.language;
        try
        {
            Globals.language = language;
            Assert.Equal(expected, table.GetStringData(Labels.rowIds.BACK));
        }
        finally
        {
            Globals.language = saved;
        }
    }

    [Fact]
    public void ANullLanguageCodeYieldsNoText()
    {
        using var world = new World(1);
        Assert.Equal("", SmallLabels().GetRow(Labels.rowIds.BACK)!.GetStringData(null!));
    }

    /// <summary>
    /// An undefined number cast to the enum prints as that number, which is why the messages start
    /// with 999 and -1. With 115 rows the valid indexes are 0 to 114, and both sides of that range
    /// are tried.
    /// </summary>
    [ExpectsLoggedErrors("is outside the table")]
    [Fact]
    public void AnIdBeyondTheRowsIsLoggedAndYieldsNoText()
    {
        using var world = new World(1);
        var table = SmallLabels();

        Assert.Null(table.GetRow((Labels.rowIds)999));
        Assert.True(world.Logged("999 not found: index 999 is outside the table's 115 rows"));
        Assert.Equal("", table.GetStringData((Labels.rowIds)(-1)));
        Assert.True(world.Logged("-1 not found: index -1 is outside the table's 115 rows"));
    }

    /// <summary>
    /// ENDING7 is a defined id with value 34, but one row was added, so the limit is the number of
    /// rows loaded and not the size of the enum.
    /// </summary>
    [ExpectsLoggedErrors("is outside the table")]
    [Fact]
    public void ARowMissingFromAShortTableIsLoggedByName()
    {
        using var world = new World(1);
        var table = new ScooperSpeech();
        table.AddRowGeneric(["INTRO1_1", "a", "b", "c", "d", "e", "f", "g"]);

        Assert.Equal("", table.GetStringData(ScooperSpeech.rowIds.ENDING7));
        Assert.True(world.Logged("ENDING7 not found: index 34 is outside the table's 1 rows"));
    }

    /// <summary>
    /// A string of digits is taken as the id's value: "3" gives the row at index 3, CREDITS, and
    /// "0" the first row, DRAG.
    /// </summary>
    [Theory]
    [InlineData("SAVING", "SAVING en")]
    [InlineData("3", "CREDITS en")]
    [InlineData("0", "DRAG en")]
    public void RowsAreFoundByNameOrByNumber(string name, string expected)
    {
        using var world = new World(1);
        Assert.Equal(expected, SmallLabels().GetRow(name)!._en);
    }

    /// <summary>
    /// Case matters, and a list such as "BACK, SHOP" is refused although .NET's own enum parsing
    /// accepts commas and combines the values.
    /// </summary>
    [ExpectsLoggedErrors("is not a member of the rowIds enumeration")]
    [Theory]
    [InlineData("NOT_A_ROW")]
    [InlineData("saving")]
    [InlineData("BACK, SHOP")]
    [InlineData("")]
    public void ANameThatIsNoRowIdIsLoggedAndFindsNothing(string name)
    {
        using var world = new World(1);
        Assert.Null(SmallLabels().GetGenRow(name));
        Assert.True(world.Logged(name + " is not a member of the rowIds enumeration."));
    }

    [Fact]
    public void TablesWithTheSameRowNamesKeepSeparateRows()
    {
        using var world = new World(1);
        var labels = SmallLabels();
        var scoop = new ScoopStrings();
        foreach (var name in scoop.rowNames) scoop.AddRowGeneric([name, "shop " + name, "", "", "", "", "", ""]);

        Assert.Equal("COMBO en", labels.GetRow("COMBO")!._en);
        Assert.Equal("shop COMBO", scoop.GetRow("COMBO")!._en);
        // One name has a different value in each enum, so an id cast from one table's enum to the
        // other's would point at another row.
        Assert.Equal(27, (int)ScoopStrings.rowIds.COMBO);
        Assert.Equal(83, (int)Labels.rowIds.COMBO);
    }

    /// <summary>
    /// The first cell does not decide where a row goes: this one is labelled "WHATEVER", yet as the
    /// first row added it is found under CHALLENGE_PIGEONS. Trimming touches the ends of a text, so
    /// the newline inside the last one survives.
    /// </summary>
    [Fact]
    public void AddedRowsDropTheIdAndKeepTrimmedTextsInColumnOrder()
    {
        using var world = new World(1);
        var table = new FlavorDescriptions();
        table.AddRowGeneric(["WHATEVER", " one ", "two\n", "\tthree", "four", "five", "six", "  line\nbreak  "]);

        var row = table.GetRow(FlavorDescriptions.rowIds.CHALLENGE_PIGEONS)!;
        Assert.Equal(7, row.Length);
        Assert.Equal(["one", "two", "three", "four", "five", "six", "line\nbreak"],
            Enumerable.Range(0, 7).Select(i => row[i]).ToArray());
        Assert.Equal("", row.GetStringDataByIndex(7));
        Assert.Equal("", row.GetStringDataByIndex(-1));
        Assert.Equal("{_en : one} {_fr : two} {_it : three} {_de : four} {_es : five} {_ja : six} {_pt : line\nbreak} ", row.ToString());
    }

    /// <summary>
    /// Lookup goes by position, so a short row must still take its slot: the eggs land at index 1,
    /// where CHALLENGE_EGGS looks for them. Skipping the bad row would move them to index 0, under
    /// the pigeons' id.
    /// </summary>
    [ExpectsLoggedErrors("texts, expected 7")]
    [Fact]
    public void AShortAddedRowIsLoggedAndPaddedSoLaterRowsKeepTheirPlace()
    {
        using var world = new World(1);
        var table = new FlavorDescriptions();
        table.AddRowGeneric(["CHALLENGE_PIGEONS", "pigeons"]);
        table.AddRowGeneric(["CHALLENGE_EGGS", "eggs", "œufs", "uova", "Eier", "huevos", "タマゴ", "ovos"]);

        Assert.True(world.Logged("FlavorDescriptions: row CHALLENGE_PIGEONS has 1 texts, expected 7"));
        Assert.Equal("", table.GetRow(FlavorDescriptions.rowIds.CHALLENGE_PIGEONS)!._fr);
        Assert.Equal("eggs", table.GetRow(FlavorDescriptions.rowIds.CHALLENGE_EGGS)!._en);
    }

    [ExpectsLoggedErrors("the table has no rows")]
    [Fact]
    public void ClearEmptiesTheTable()
    {
        using var world = new World(1);
        var table = SmallLabels();
        table.Clear();
        Assert.Equal(0, table.RowCount);
        Assert.Null(table.GetRow(Labels.rowIds.DRAG));
    }

    /// <summary>
    /// The names are there before any row is added, so a bare instance is enough. Ids count from 0,
    /// which puts the last name at count - 1, 114 for Labels. An id added or removed changes the
    /// count and fails here.
    /// </summary>
    [Theory]
    [InlineData(typeof(Labels), 115, "DRAG", "SPEAKER_ALICE")]
    [InlineData(typeof(ScoopStrings), 65, "POWERUP_FRENZY_1", "POWERUP_VACUUM_LOCKED_UPGRADE")]
    [InlineData(typeof(ScooperSpeech), 42, "INTRO1_1", "FIRSTCLEAR7")]
    [InlineData(typeof(ResultsDialog), 53, "Results_1", "Result_Clear_Toothbrush")]
    [InlineData(typeof(Interviews), 120, "INT_START", "INT_LALA_8")]
    [InlineData(typeof(ScoopTutorialStrings2), 23, "HEADER_1", "SPEECH_EGGS")]
    [InlineData(typeof(FlavorDescriptions), 7, "CHALLENGE_PIGEONS", "CHALLENGE_FOUR")]
    public void EachTableNamesItsRowIdsInIdOrder(Type tableType, int count, string first, string last)
    {
        var table = (TextTable)Activator.CreateInstance(tableType)!;
        Assert.Equal(count, table.RowIdNames.Length);
        Assert.Equal(first, table.RowIdNames[0]);
        Assert.Equal(last, table.RowIdNames[^1]);
        Assert.Equal(table.RowIdNames.Length, table.RowIdNames.Distinct().Count());
    }
}
