/*
 * Drives the results board through a whole MallRun and checks the coin arithmetic separately. The
 * board is opened by hand: score globals first, then menu, camera and panel, and then time is
 * stepped while the panel advances by itself. The shop button is tapped last, once the panel has
 * reached its final step.
 */
using Quillmarsh.Engine;

namespace Quillmarsh.Game.Tests;

/// <summary>The plainer results board: it counts up, names the coins the score is worth, and gives none.</summary>
public class OlderResultsTests
{
    /// <summary>
    /// The second row is the telling one: 10 x 1.25 is 12.5 and 13 is expected, so cutting the
    /// fraction off would fail.
    /// </summary>
    [Theory]
    [InlineData(42, 1.5f, 63)]
    [InlineData(10, 1.25f, 13)]
    [InlineData(7, 1f, 7)]
    [InlineData(0, 2f, 0)]
    public void TheCoinsNamedAreTheBirdsTimesTheMultiplierRoundedUp(int birds, float multiplier, int cash) =>
        Assert.Equal(cash, EndGame.CashFor(birds, multiplier));

    [Fact]
    public void TheBoardCountsUpThenOffersTheWaysOnWithoutPayingAnything()
    {
        using var r = new MallRun();
        var m = r.Menu;
        Globals.scoopedBirds = 42;
        Globals.scoreMultiplier = 1.5f;
        Globals.totalCash = 100;
        // In the results' view, as a scene that opens the board would have it.
        r.ToMainMenu();
        m.MenuMain.SetActive(false);
        m.menu = Menus.EndGame;
        m.Cam.transform.SetPositionAndRotation(m.CamEnd.transform.position, m.CamEnd.transform.rotation);
        m.OlderResults!.SetActive(true);
        var panel = m.OlderResults.GetComponent<EndGame>()!;

        // The extra 0.1 s carries through the waits that follow, so the checks fall at 1.1, 2.1,
        // 3.1 and 4.1 s, just past each change.
        r.Seconds(1.1f);
        Assert.True(panel.TxtBirdsScoopedCount.gameObject.activeSelf);
        Assert.Equal("42", panel.TxtBirdsScoopedCount.text);
        Assert.Equal(EndGame.Dim, RenderSettings.ambientLight);
        r.Seconds(1f);
        Assert.Equal("1.5", panel.TxtLevelCount.text);
        Assert.True(panel.TxtX.gameObject.activeSelf);
        r.Seconds(1f);
        Assert.False(panel.TxtBirdsScoopedCount.gameObject.activeSelf);
        Assert.Equal("$63", panel.TxtNewCash.text);
        Assert.True(panel.TxtNewCash.gameObject.activeSelf);
        Assert.False(panel.BackButton.activeSelf);
        r.Seconds(1f);
        Assert.Equal(5, panel.Step);
        Assert.All(new[] { panel.BackButton, panel.ShopButton, panel.ReplayButton, panel.TxtSummary }, g => Assert.True(g.activeSelf));
        Assert.Equal("$63", panel.TxtSummaryCash.text);
        Assert.Equal("100", panel.TxtCash.text);
        Assert.Equal(100, Globals.totalCash);
        // 163 is 100 + 63, the total the save would hold had the coins been paid.
        Assert.NotEqual(163, r.Run.Prefs.GetInt(SavedProgress.TotalCash));

        r.Tap(panel.ShopButton);
        r.Seconds(0.6f);
        Assert.False(m.OlderResults.activeSelf);
        Assert.Equal(Menus.ShopMain, m.menu);
    }
}
