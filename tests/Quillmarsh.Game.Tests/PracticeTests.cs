/*
 * Plays practice mode through the menus with MallRun and checks its clock, its results panel and
 * what shows in the corner. ToPractice brings each test to a game that has just begun; from there
 * time passes through Seconds and Step, and buttons are tapped as a player would. The results come
 * up either when the minute runs out or when the game is quit from the pause menu. Globals holds
 * the game's state and language, which the tests both read and set.
 */
using Quillmarsh.Engine;

namespace Quillmarsh.Game.Tests;

public class PracticeTests
{
    /// <summary>
    /// Taps the practice sign, waits out the camera move with 0.2 seconds to spare, then taps start
    /// and waits 5.7 seconds. The check on gameover makes a start that failed show up here and not
    /// later in a test.
    /// </summary>
    private static MallRun ToPractice()
    {
        var r = new MallRun().ToMainMenu();
        var m = r.Menu;
        r.Tap(r.Sign("PracticeSign"));
        r.Seconds(m.CamMoveTime + 0.2f);
        r.Tap(m.StartButton);
        r.Seconds(1.6f + 4.1f);
        Assert.False(Globals.gameover);
        return r;
    }

    [Fact]
    public void TheMinuteCountsDownWithFiveBigNumbersAndEndsOnTheRankItEarned()
    {
        using var r = ToPractice();
        var m = r.Menu;
        var clock = m.PracticeCounter.GetComponent<PracticeCounterCountdown>()!;
        Assert.True(m.PracticeCounter.activeSelf);
        r.Seconds(30f);
        Assert.InRange(int.Parse(clock.SecondsTxt.text), 29, 30);
        Assert.False(clock.BigCountdownObj.activeSelf);
        // Orders never time out in practice: nothing failed however long the customers waited.
        Assert.Equal(0, m.OM.FailedOrders);
        // 56 seconds have now passed, so about four are left and the big numbers are showing.
        r.Seconds(26f);
        Assert.True(clock.BigCountdownObj.activeSelf);
        // Set before the clock runs out, because the results take their count and rank from it: 22
        // orders must give rank 2.
        Globals.completedOrders = 22;
        // This makes 61 seconds in all, just past the end of the minute.
        r.Seconds(5f);
        Assert.Equal(5, clock.BigNumbersShown);
        Assert.Equal("0", clock.SecondsTxt.text);
        Assert.Equal("00", clock.CentisecondsTxt.text);
        Assert.False(m.PracticeCounter.activeSelf);
        Assert.Equal(Menus.PracticeResults, m.menu);
        var results = m.PracticeResults.GetComponent<PracticeResults>()!;
        // The panel needs time to play through before Finished, the rank and the two signs can be
        // checked.
        r.Seconds(6.5f);
        Assert.True(results.Finished);
        Assert.Equal(2, results.Rank);
        Assert.Equal("22", results.OrderNumberTxt.text);
        Assert.True(results.Ranks[2].activeSelf);
        Assert.False(results.Ranks[1].activeSelf || results.Ranks[3].activeSelf);
        Assert.True(m.BackButton.activeSelf && results.ReplaySign.activeSelf);

        // Play again: the panel goes before the next minute starts.
        r.TapUi(results.ReplaySign);
        Assert.False(m.PracticeResults.activeSelf);
        r.Seconds(1.6f + 4.1f);
        Assert.False(Globals.gameover);
        Assert.True(m.PracticeCounter.activeSelf);
        Assert.InRange(int.Parse(clock.SecondsTxt.text), 59, 60);
    }

    [Fact]
    public void PlayAgainStandsOnOneLineWithRoomEitherSideInEveryLanguage()
    {
        using var r = ToPractice();
        using var fonts = new RealFontMetrics();
        var m = r.Menu;
        // Quitting from the pause menu leads to the same results panel without playing out the
        // minute.
        r.TapUi(m.PauseButton);
        r.TapUi(m.PauseMenu.transform.FindDeep("QuitButton")!.gameObject);
        r.Seconds(7f);
        var results = m.PracticeResults.GetComponent<PracticeResults>()!;
        Assert.True(results.Finished && results.ReplaySign.activeInHierarchy);
        var button = results.ReplaySign.GetComponent<RectTransform>()!.rect;
        var caption = results.ReplaySign.GetComponentInChildren<SdfTextUI>()!;
        foreach (var language in new[] { "_en", "_fr", "_it", "_de", "_es", "_ja", "_pt" })
        {
            Globals.language = language;
            // Setting the language alone does not tell the labels; the event does. Two frames and
            // a forced mesh update follow, so the bounds read next belong to the new words.
            EventRouter.Publish(Globals.Events.ChangeLanguage);
            r.Step(2);
            caption.ForceMeshUpdate();
            var words = caption.textBounds;
            // The words' box in the button's own units: the caption sits in its middle.
            float room = (button.width - words.width) * 0.5f;
            Assert.True(caption.lineCount == 1, $"\"{caption.text}\" takes {caption.lineCount} lines");
            // Room is half of the width the words leave free. On a button 300 wide and 80 high,
            // words 220 wide leave 40 on each side, well over the 8 required.
            Assert.True(room >= 0.1f * button.height, $"\"{caption.text}\" leaves {room} of a {button.width}-wide button either side");
            Assert.True(caption.fontSize >= 28f, $"\"{caption.text}\" shrinks to {caption.fontSize}");
        }
        // The language is static and would otherwise carry over into whatever runs next.
        Globals.language = "_en";
    }

    [Fact]
    public void OnlyTheClockShowsInTheCornerThroughoutAPracticeGameAndItsPauses()
    {
        using var r = ToPractice();
        var m = r.Menu;
        var plate = m.ScorePanel.transform.FindDeep("ScorePlate")!.gameObject;
        Assert.True(m.PracticeCounter.activeSelf);
        Assert.False(plate.activeInHierarchy);
        r.TapUi(m.PauseButton);
        // Resuming must bring back the clock and the pause button without bringing the score plate
        // along.
        r.TapUi(m.PauseMenu.transform.Find("Panel/ResumeButton")!.gameObject);
        r.Step(2);
        Assert.True(m.PracticeCounter.activeSelf && m.PauseButton.activeSelf);
        Assert.False(plate.activeInHierarchy);
        // The score still counts, out of sight, for the results.
        EventRouter.Publish(Globals.Events.AddToScore, 2, 3);
        r.Step(5);
        // The event's second argument, 3, is the one that ends up in the bird count.
        Assert.Equal(3, Globals.scoopedBirds);
    }
}
