/*
 * Plays games through to the results screen in a running MallRun and checks what it shows, pays
 * out, saves and hides. EndGame sets the score and takes one of two routes, a blast with the offer
 * to continue declined or an all clear, and both must arrive at the same menu. The tests then step
 * the run until EndGameB reports that it has finished, and compare its texts and bar with the
 * values in Globals. Where saving matters, a second MallRun opens the same DataFolder after the
 * first is closed.
 */
using Quillmarsh.Engine;

namespace Quillmarsh.Game.Tests;

public class ResultsTests
{
    /// <summary>A classic game under way ends with this score, by a blast or by the all clear.</summary>
    private static void EndGame(MallRun r, int score, bool blast)
    {
        var m = r.Menu;
        // The score is written directly instead of being played for, and must be there before the
        // game ends because the results count it.
        Globals.scoopedBirds = score;
        if (blast)
        {
            Globals.showExplosionAtEndgame = true;
            EventRouter.Publish(Globals.Events.ZoomToEndGame);
            // Gives the zoom time to finish; the offer to continue must be open before its quit
            // button can be tapped.
            r.Seconds(3.1f);
            Assert.True(m.ContinueMenu.activeSelf);
            r.TapUi(m.ContinueMenu.transform.FindDeep("QuitButton")!.gameObject);
        }
        else
        {
            Globals.showExplosionAtEndgame = false;
            // A clear with the story all seen: straight on to the results.
            m.ZoomOutForEnding(BreakTime.LaterClearStory);
            r.Seconds(1.6f);
        }
        Assert.True(m.MenuEnd.activeSelf);
        Assert.Equal(Menus.EndGame, m.menu);
    }

    [Fact]
    public void AGameLostToABombAndDeclinedEndsOnTheResultsAndItsHighScoreSurvivesARestart()
    {
        // Both runs share this folder, so the second can only know what the first one saved. The
        // finally block removes it even when an assertion fails.
        var data = new DataFolder();
        try
        {
            using (var r = new MallRun(data: data).ToPlay())
            {
                var m = r.Menu;
                EndGame(r, 30, blast: true);
                var e = m.Results!;
                float lowest = float.MaxValue, highest = 0f;
                bool ticked = false;
                // Stops at the finish or after 720 steps, so results that never finish fail an
                // assertion instead of looping for ever.
                for (int i = 0; i < 60 * 12 && !e.Finished; i++)
                {
                    r.Step(1);
                    // The pitch is sampled only while the tick sounds, since its value at rest
                    // would distort the lowest and highest.
                    if (e.IncrementAudioObj.isPlaying)
                    {
                        ticked = true;
                        lowest = MathF.Min(lowest, e.IncrementAudioObj.pitch);
                        highest = MathF.Max(highest, e.IncrementAudioObj.pitch);
                    }
                    // No bonus after a blast.
                    Assert.False(e.BonusPointsBubble.activeInHierarchy);
                }
                Assert.True(e.Finished);
                Assert.True(ticked, "the bar ticks while it fills");
                // The pitch has to rise as the bar fills. The bar ends at 30 of 100, and the limit
                // of 1.31 lies just above 1 + 0.3.
                Assert.True(highest > lowest && highest <= 1.31f, $"pitch from {lowest} to {highest}");
                Assert.Equal("30", e.BirdsScoopedTxt.text);
                // The best before this game stays on the sign.
                Assert.Equal("0", e.HiScoreTxt.text);
                Assert.Equal(30, Globals.hiScore);
                Assert.Equal("30", e.MasteryProgressTxt.text);
                Assert.Equal("/100", e.MasteryNeededTxt.text);
                Assert.Equal(0.3f * EndGameB.FullBarWidth, e.BarWidth, 1);
                Assert.Equal(0, e.RewardsGiven);
                Assert.True(e.Alice.activeSelf && e.ScooperSpeech.activeSelf);
                Assert.NotEmpty(e.ScooperSpeechTxt.text);
                Assert.InRange(e.AliceAnimator.GetInteger(EndGameB.AliceDanceInt), 1, 5);
                Assert.True(m.BackButton.activeSelf && m.ShopSign.activeSelf && m.ReplaySign.activeSelf);
                Assert.Equal(Globals.totalCash.ToString(System.Globalization.CultureInfo.InvariantCulture), e.MoneyAmountTxt.text);
            }
            // This run starts no game, so the values below come from the saved data and not from
            // play.
            using (var again = new MallRun(data: data))
            {
                Assert.Equal(30, Globals.hiScore);
                Assert.Equal(30, Globals.ScoopMasteryProgress[0]);
            }
        }
        finally { data.Dispose(); }
    }

    [Fact]
    public void EachPowerUpRewardShowsTheToyTheShelfSells()
    {
        using var r = new MallRun();
        var e = r.Menu.Results!;
        for (int i = 0; i < PowerupArt.Names.Length; i++)
        {
            // The reward toys may be hidden until they are given, so inactive renderers are
            // included in the search.
            var meshes = e.RewardPowerUps[i].GetComponentsInChildren<MeshRenderer>(includeInactive: true).Select(x => x.mesh).ToArray();
            Assert.Contains(PowerupArt.MeshOf(i), meshes);
            // Ruling out the other meshes catches two toys that were swapped or one that shows
            // several.
            for (int j = 0; j < PowerupArt.Names.Length; j++)
                if (j != i) Assert.DoesNotContain(PowerupArt.MeshOf(j), meshes);
        }
    }

    [Fact]
    public void TheAllClearBonusCountsForTheHighScoreAndMasteryAndTwoLevelUpsGiveTwoRewardsInTurn()
    {
        using var r = new MallRun().ToPlay();
        var m = r.Menu;
        // Remembered before the game ends, so the coins from the rewards can be checked as a
        // difference.
        int cash = Globals.totalCash;
        Globals.musicVolume = 0.6f;
        EndGame(r, 250, blast: false);
        var e = m.Results!;
        r.Seconds(3.5f);
        Assert.True(e.BonusPointsBubble.activeInHierarchy);
        // The all clear adds 100 to the 250 scored, and the high score and the mastery bar both
        // count the sum.
        Assert.Equal("350", e.BirdsScoopedTxt.text);
        Assert.Equal(350, Globals.hiScore);

        // The first reward: frenzy, as the first level-up of the game always is.
        while (!e.RewardOKButton.activeInHierarchy) r.Step(1);
        Assert.True(e.FreezeProgress);
        Assert.True(e.RewardPowerUps[0].activeSelf);
        Assert.Equal(1, Globals.UnlockedPowerUps[0]);
        Assert.Equal(1, Globals.ScoopMasteryLevel[0]);
        // The music plays at half of the chosen 0.6 while a reward is open, and the full volume
        // must return once it closes.
        Assert.Equal(0.3f, Audio.Manager.MusicVolume, 3);
        // Power-up, then its coins, then their doubling, pressed as fast as the button comes.
        int presses = 0;
        // FreezeProgress holds the bar for as long as the reward is open, so it marks the end of
        // all three pages. Between pages the OK sign is away, and the run is stepped until it
        // returns.
        while (e.FreezeProgress)
        {
            if (e.RewardOKButton.activeInHierarchy) { r.Tap(e.RewardOKButton); presses++; }
            else r.Step(1);
        }
        Assert.Equal(3, presses);
        Assert.Equal(0.6f, Audio.Manager.MusicVolume, 3);

        // Carries on from the first reward through the second one to the end.
        r.FinishResults();
        Assert.Equal(2, e.RewardsGiven);
        // 100 filled level 1, 200 level 2, the 50 left are on the way to level 3.
        Assert.Equal(2, Globals.ScoopMasteryLevel[0]);
        Assert.Equal(50, Globals.ScoopMasteryProgress[0]);
        // Levels count from 0 but are shown from 1, so a stored level of 2 reads Lv3.
        Assert.Equal("Lv3", e.LevelTxt.text);
        // The second reward, "goldbird": a level and 50 coins, like the first.
        Assert.Equal(1, Globals.UnlockedPowerUps[1]);
        Assert.Equal(cash + 100, Globals.totalCash);
        Assert.Equal(Globals.totalCash.ToString(System.Globalization.CultureInfo.InvariantCulture), e.MoneyAmountTxt.text);
        Assert.Equal(Globals.musicVolume, Audio.Manager.MusicVolume, 3);
        // The signs are back where they hang, not a step higher per reward.
        Assert.Equal(e.AnchorEndPoint.transform.localPosition.Y, e.Anchor.transform.localPosition.Y, 2);
    }

    [Fact]
    public void AScoopAtTheTopLevelShowsAFullBarInItsFrameWithNoTickingAndNoReward()
    {
        using var r = new MallRun().ToPlay();
        Globals.ScoopMasteryLevel[0] = 4;
        // An old save kept the whole sum, more than the bar holds.
        Globals.ScoopMasteryProgress[0] = 700;
        EndGame(r, 40, blast: true);
        var e = r.Menu.Results!;
        while (!e.Finished)
        {
            r.Step(1);
            Assert.False(e.IncrementAudioObj.isPlaying);
            Assert.False(e.RewardPresent.activeSelf);
            // The horizontal scale is the filled share of the bar, so a value above 1 would stick
            // out of the frame.
            Assert.InRange(e.MasteryProgressBar.localScale.X, 0f, 1f);
        }
        Assert.Equal(EndGameB.FullBarWidth, e.BarWidth, 1);
        Assert.Equal(0, e.RewardsGiven);
        Assert.Equal("Lv5", e.LevelTxt.text);
    }

    [Fact]
    public void ReachingTheTopLevelSavesTheFullBarItShows()
    {
        var data = new DataFolder();
        try
        {
            using (var r = new MallRun(data: data).ToPlay())
            {
                Globals.ScoopMasteryLevel[0] = 3;
                // With 250 points the sum is 700, which passes the 500 needed. The 200 left over
                // cannot count at the top level, so 500 is both shown and saved.
                Globals.ScoopMasteryProgress[0] = 450;
                // Earlier level-ups of other scoops decide the reward; none of them matter here.
                EndGame(r, 250, blast: true);
                r.FinishResults();
                Assert.Equal(4, Globals.ScoopMasteryLevel[0]);
                Assert.Equal(500, Globals.ScoopMasteryProgress[0]);
            }
            using (new MallRun(data: data))
            {
                Assert.Equal(4, Globals.ScoopMasteryLevel[0]);
                Assert.Equal(500, Globals.ScoopMasteryProgress[0]);
            }
        }
        finally { data.Dispose(); }
    }

    [Fact]
    public void LeavingTheResultsForTheShopTakesTheShopKeeperAndTheSignsAway()
    {
        using var r = new MallRun().ToPlay();
        var m = r.Menu;
        EndGame(r, 12, blast: true);
        var e = r.FinishResults();
        r.Tap(m.ShopSign);
        Assert.Equal(Menus.ShopMain, m.menu);
        Assert.False(m.BackButton.activeSelf);
        // The results are put away by the end of the camera's move, so the test waits slightly
        // longer than the move takes.
        r.Seconds(m.CamMoveTime + 0.2f);
        Assert.False(m.MenuEnd.activeSelf);
        // Looks at the hierarchy, because the shop keeper can also be hidden by a parent being
        // switched off.
        Assert.False(e.Alice.activeInHierarchy);
    }
}
