using Quillmarsh.Tests;
using Quillmarsh.Engine;
using UIText = Quillmarsh.Engine.Text;

namespace Quillmarsh.Game.Tests;

/// <summary>Labels that follow the language: their texts from the tables, their fonts, and the hand-set text lists.</summary>
public class LocalizationTests
{
    private static FoundationObjects.Refs Foundation => MainScene.Foundation!;

    [Theory]
    [InlineData("_en", "Tap!", "Alice")]
    [InlineData("_fr", "Touche\u00A0!", "Alice")]
    [InlineData("_it", "Tocca!", "Alice")]
    [InlineData("_de", "Tippen!", "Alice")]
    [InlineData("_es", "¡Toca!", "Alice")]
    [InlineData("_ja", "タップ！", "アリス")]
    [InlineData("_pt", "Toque!", "Alice")]
    public void AShowingLabelTakesTheNewLanguageAndItsFontOnChangeLanguage(string code, string shown, string speaker)
    {
        using var dir = new DataFolder();
        using var run = new GameRun(dir.Path).BootToMain();
        var prompt = Foundation.TapPrompt;
        Assert.Equal("Tap!", prompt.text);
        Assert.Equal(Fonts.Latin, prompt.font);

        Globals.language = code;
        EventRouter.Publish(Globals.Events.ChangeLanguage);
        Assert.Equal(shown, prompt.text);
        Assert.Equal(code == "_ja" ? Fonts.Japanese : Fonts.Latin, prompt.font);
        Assert.Equal(shown, prompt.GetComponent<GetLocalizedString>()!.String);
        // The name on a speech window's tab too, shown after the change.
        var tut = MainScene.Tutorial!;
        tut.DialogCanvas.SetActive(true);
        tut.DialogTextWindow.SetActive(true);
        run.Step(0.05f);
        var tab = tut.DialogTextWindow.transform.Find("NameTab/Name")!.GetComponent<TextLabel>()!;
        Assert.Equal(speaker, tab.text);
        Assert.Equal(code == "_ja" ? Fonts.Japanese : Fonts.Latin, tab.font);
        tut.DialogTextWindow.SetActive(false);
        tut.DialogCanvas.SetActive(false);

        // And back: the text and the label's own font return.
        Globals.language = "_en";
        EventRouter.Publish(Globals.Events.ChangeLanguage);
        run.Step(0.1f);
        Assert.Equal("Tap!", prompt.text);
        Assert.Equal(Fonts.Latin, prompt.font);
        Assert.DoesNotContain(run.World.LogLines, l => l.level == LogLevel.Error);
    }

    [Fact]
    public void AHiddenLabelCatchesUpWhenItIsShownAgain()
    {
        using var dir = new DataFolder();
        using var run = new GameRun(dir.Path).BootToMain();
        var prompt = Foundation.TapPrompt;
        Foundation.TitleCanvas.SetActive(false);

        // The options menu sets the language and re-shows its screens; nothing is raised.
        Globals.language = "_de";
        run.Step(0.1f);
        Assert.Equal("Tap!", prompt.text);
        Foundation.TitleCanvas.SetActive(true);
        Assert.Equal("Tippen!", prompt.text);
    }

    [ExpectsLoggedErrors("is outside the table")]
    [Fact]
    public void ARowTheTableLacksIsLoggedAndTheLabelShowsNothing()
    {
        using var world = new World(1);
        Log.EchoToStderr = false;
        TextDatabaseBuilder.Build();
        var canvas = UI.CreateCanvas("Canvas");
        var label = UI.CreateText("Broken", canvas.transform, new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(200, 40), "old");
        label.gameObject.AddComponent(new GetLocalizedString { RowID = (Labels.rowIds)500 });

        Assert.Equal("", label.text);
        Assert.True(world.Logged("500 not found: index 500 is outside the table's 115 rows"));
    }

    public static TheoryData<string, string> LabelKinds() => new()
    {
        { nameof(UIText), Fonts.LatinBold },
        { nameof(SdfText), Fonts.Latin },
        { nameof(SdfTextUI), Fonts.LatinBold },
    };

    [Theory]
    [MemberData(nameof(LabelKinds))]
    public void TheJapaneseFontGoesOnOnceAndTheLabelsOwnFontComesBack(string kind, string ownFont)
    {
        using var dir = new DataFolder();
        using var run = new GameRun(dir.Path).BootToMain();
        var canvas = UI.CreateCanvas("Test Canvas");
        var go = new GameObject("Label", canvas.transform);
        TextLabel label = kind switch
        {
            nameof(UIText) => go.AddComponent<UIText>(),
            nameof(SdfText) => go.AddComponent<SdfText>(),
            _ => go.AddComponent<SdfTextUI>(),
        };
        label.font = ownFont;
        label.text = "-";
        go.SetActive(false);
        var changer = go.AddComponent<JFontChanger>();

        Globals.language = "_ja";
        go.SetActive(true);
        Assert.Equal(Fonts.Japanese, label.font);
        Assert.Equal(kind == nameof(UIText) ? JFontChanger.FontTypes.Text : kind == nameof(SdfText) ? JFontChanger.FontTypes.TMP : JFontChanger.FontTypes.TMPUGUI,
            changer.FontType);

        // Enabled again while still Japanese: the font is not set a second time.
        label.font = "Japanese Test";
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal("Japanese Test", label.font);

        Globals.language = "_en";
        EventRouter.Publish(Globals.Events.ChangeLanguage);
        Assert.Equal(ownFont, label.font);
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(ownFont, label.font);
    }

    public static TheoryData<string, int, string, bool> ManualTexts() => new()
    {
        { "_en", 1, "en 1", false },
        { "_ja", 0, "ja 0", false },
        { "_ja", 1, "", true },
        { "_ja", 5, "", true },
        { "_pt", 0, "", true },
        { "_xx", 2, "en 2", false },
        { "", 0, "en 0", false },
        { "_en", -1, "", true },
        { "_en", 3, "", true },
    };

    [ExpectsLoggedErrors("list has no text")]
    [Theory]
    [MemberData(nameof(ManualTexts))]
    public void AHandSetListGivesItsTextOrLogsTheMissingOneOnceAndGivesNothing(string code, int index, string expected, bool logged)
    {
        using var world = new World(1);
        Log.EchoToStderr = false;
        var manual = new GameObject("Texts").AddComponent(new ManualLocalizationManager
        {
            en = ["en 0", "en 1", "en 2"], fr = ["fr 0"], it = ["it 0"], de = ["de 0"], es = ["es 0"], ja = ["ja 0"], pt = [],
        });
        string saved = Globals.language;
        try
        {
            Globals.language = code;
            Assert.Equal(expected, manual.GetString(index));
            Assert.Equal(expected, manual.GetString(index));
        }
        finally
        {
            Globals.language = saved;
        }
        int errors = world.LogLines.Count(l => l.level == LogLevel.Error);
        Assert.Equal(logged ? 1 : 0, errors);
    }

    [Fact]
    public void AHandSetLabelShowsItsTextAndFollowsTheLanguage()
    {
        using var dir = new DataFolder();
        using var run = new GameRun(dir.Path).BootToMain();
        var title = Foundation.Achievements.Panel!.transform.Find("Title")!.GetComponent<UIText>()!;
        Foundation.Achievements.Panel.SetActive(true);
        Assert.Equal("Achievements", title.text);

        Globals.language = "_ja";
        EventRouter.Publish(Globals.Events.ChangeLanguage);
        Assert.Equal("実績", title.text);
        Assert.Equal(Fonts.Japanese, title.font);
    }
}
