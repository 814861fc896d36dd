using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game.Tests;

/// <summary>The options' sign-in button and the local service's achievements panel, played through the main scene.</summary>
public class GamesServiceButtonTests
{
    private static FoundationObjects.Refs Foundation => MainScene.Foundation!;

    private static LocalGamesService Service(GameRun run) =>
        Assert.IsType<LocalGamesService>(run.World.GetSystem<GamesServiceSystem>().Active);

    private static void Click(GameRun run, Graphic target)
    {
        var at = target.rectTransform.screenRect.center;
        run.World.Input.SetMouse(at, true);
        run.World.Frame(1 / 60f);
        run.World.Input.SetMouse(at, false);
        run.World.Frame(1 / 60f);
    }

    private static string Caption => Foundation.SignIn.SignInOrOutText!.text;

    [Fact]
    public void TheButtonIsHiddenUntilAMenuShowsIt()
    {
        using var dir = new DataFolder();
        using var run = new GameRun(dir.Path).BootToMain();
        Assert.False(Foundation.GamesServiceGroup.activeInHierarchy);
        Assert.False(Foundation.Achievements.IsOpen);
        // Nothing of it catches a press meant for the play field.
        Assert.False(run.World.GetSystem<UISystem>().IsPointerOverUI(new Vector2(640, 60)));
    }

    [Fact]
    public void TheCaptionFollowsTheSignInStateAndAClickSignsOutAndIn()
    {
        using var dir = new DataFolder();
        using var run = new GameRun(dir.Path).BootToMain();
        var service = Service(run);
        Foundation.GamesServiceGroup.SetActive(true);
        run.Step(0.1f);
        Assert.True(service.IsSignedIn);
        Assert.Equal("Sign out", Caption);

        Click(run, Foundation.SignInButton.targetGraphic!);
        Assert.False(service.IsSignedIn);
        Assert.Equal("Sign in", Caption);

        Click(run, Foundation.SignInButton.targetGraphic!);
        Assert.True(service.IsSignedIn);
        Assert.Equal("Sign out", Caption);

        // A change made elsewhere shows within half a second.
        service.SignOut();
        run.Step(0.55f);
        Assert.Equal("Sign in", Caption);
    }

    [Fact]
    public void TheCaptionKeepsRefreshingAfterItsGroupWasHiddenAndShown()
    {
        using var dir = new DataFolder();
        using var run = new GameRun(dir.Path).BootToMain();
        var service = Service(run);
        Foundation.GamesServiceGroup.SetActive(true);
        run.Step(0.1f);
        Foundation.GamesServiceGroup.SetActive(false);
        run.Step(1f);
        Foundation.GamesServiceGroup.SetActive(true);
        run.Step(0.1f);
        Assert.Equal("Sign out", Caption);
        service.SignOut();
        run.Step(0.55f);
        Assert.Equal("Sign in", Caption);
    }

    [Fact]
    public void WhilePausedTheCaptionRefreshesOnlyWhenShownOrTapped()
    {
        using var dir = new DataFolder();
        using var run = new GameRun(dir.Path).BootToMain();
        var service = Service(run);
        Foundation.GamesServiceGroup.SetActive(true);
        run.Step(0.1f);

        run.World.Time.TimeScale = 0f;
        service.SignOut();
        run.Step(2f);
        Assert.Equal("Sign out", Caption);

        Foundation.GamesServiceGroup.SetActive(false);
        Foundation.GamesServiceGroup.SetActive(true);
        Assert.Equal("Sign in", Caption);
    }

    [Fact]
    public void TheCaptionIsInTheCurrentLanguageAndFollowsAChangeAtOnce()
    {
        using var dir = new DataFolder();
        using var run = new GameRun(dir.Path).BootToMain();
        Globals.language = "_fr";
        Foundation.GamesServiceGroup.SetActive(true);
        Assert.Equal("Se déconnecter", Caption);

        run.World.Time.TimeScale = 0f;
        Globals.language = "_ja";
        EventRouter.Publish(Globals.Events.ChangeLanguage);
        Assert.Equal("サインアウト", Caption);
        Assert.Equal(Fonts.Japanese, Foundation.SignIn.SignInOrOutText!.font);
    }

    [Fact]
    public void ThePanelMarksExactlyTheUnlockedAchievements()
    {
        using var dir = new DataFolder();
        using (var first = new GameRun(dir.Path).BootToMain())
            EventRouter.Publish(Globals.Events.SendCheevoEvent, Globals.Cheevos.ScoopTrooper);

        using var run = new GameRun(dir.Path).BootToMain();
        EventRouter.Publish(Globals.Events.SendCheevoEvent, Globals.Cheevos.DoubleScoop);
        EventRouter.Publish(Globals.Events.SendCheevoEvent, (int)Globals.Cheevos.Chirptunes);
        var panel = Foundation.Achievements;

        Foundation.GamesServiceGroup.SetActive(true);
        run.Step(0.1f);
        Click(run, Foundation.AchievementsIcon.targetGraphic!);
        Assert.True(panel.IsOpen);
        Assert.True(run.World.Logged("is authenticated? True"));

        var unlocked = new[] { Globals.Cheevos.DoubleScoop, Globals.Cheevos.ScoopTrooper, Globals.Cheevos.Chirptunes };
        var all = Enum.GetValues<Globals.Cheevos>();
        Assert.Equal(14, panel.Marks.Length);
        foreach (var cheevo in all)
        {
            bool lit = unlocked.Contains(cheevo);
            Assert.Equal(lit ? AchievementsPanel.UnlockedMark : AchievementsPanel.LockedMark, panel.Marks[(int)cheevo].color);
            Assert.Equal(lit ? AchievementsPanel.UnlockedTitle : AchievementsPanel.LockedTitle, panel.Titles[(int)cheevo].color);
        }
        // The talk show is Alice's, whatever the member is called.
        Assert.Equal("Nights with Alice", panel.Titles[(int)Globals.Cheevos.NightsWithAlex].text);
        Assert.Equal(all.Length, panel.Titles.Select(t => t.text).Distinct().Count());

        // Closed with its own button; opened again it shows what has been unlocked since.
        Click(run, panel.Panel!.transform.Find("CloseButton")!.GetComponent<Image>()!);
        Assert.False(panel.IsOpen);
        EventRouter.Publish(Globals.Events.SendCheevoEvent, Globals.Cheevos.AllScoopedUp);
        FindCheevoManager().ShowCheevoUI();
        Assert.True(panel.IsOpen);
        Assert.Equal(AchievementsPanel.UnlockedMark, panel.Marks[(int)Globals.Cheevos.AllScoopedUp].color);
    }

    [Theory]
    [InlineData("_fr", "Les Nuits d'Alice", "Double pelletée")]
    [InlineData("_ja", "アリスの夜", "ダブルすくい")]
    public void TheAchievementsListSpeaksThePlayersLanguage(string code, string show, string doubleScoop)
    {
        using var dir = new DataFolder();
        using var run = new GameRun(dir.Path).BootToMain();
        Globals.language = code;
        Foundation.GamesServiceGroup.SetActive(true);
        run.Step(0.1f);
        Click(run, Foundation.AchievementsIcon.targetGraphic!);
        var panel = Foundation.Achievements;
        Assert.Equal(show, panel.Titles[(int)Globals.Cheevos.NightsWithAlex].text);
        Assert.Equal(doubleScoop, panel.Titles[(int)Globals.Cheevos.DoubleScoop].text);
        Assert.All(panel.Titles, t => Assert.False(string.IsNullOrWhiteSpace(t.text)));
        Globals.language = "_en";
    }

    private static CheevoManager FindCheevoManager() => EngineObject.FindObjectOfType<CheevoManager>()!;
}
