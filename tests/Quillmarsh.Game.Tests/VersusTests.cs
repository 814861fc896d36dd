using Quillmarsh.Engine;

namespace Quillmarsh.Game.Tests;

/// <summary>Versus games set up from the main menu's tag and played on the real field: who scores, who wins, and the way back.</summary>
public sealed class VersusTests
{
    /// <summary>From the main menu through the versus options to a game on the field.</summary>
    private static MallRun StartVersus(int players, Globals.VSModes mode, int goal, int penalty)
    {
        var r = new MallRun().ToMainMenu();
        var m = r.Menu;
        r.Tap(m.MenuMain.transform.Find("VersusSign")!.gameObject);
        var setup = m.VersusSetup!;
        Assert.True(setup.VSOptionsPanel.activeSelf);
        Assert.Equal(Menus.VS, m.menu);
        var panel = setup.VSOptionsPanel.transform;
        r.TapUi(panel.FindDeep("Players" + players)!.gameObject);
        r.TapUi(panel.FindDeep(mode == Globals.VSModes.Quota ? "QuotaRule" : "TimedRule")!.gameObject);
        // The goal steps by five from 30 and stops at 15.
        for (int i = 0; i < 4 && Globals.VSPlayTime > goal; i++) r.TapUi(panel.FindDeep("PlaytimeLess")!.gameObject);
        while (Globals.MissPenalty < penalty) r.TapUi(panel.FindDeep("PenaltyMore")!.gameObject);
        while (Globals.MissPenalty > penalty) r.TapUi(panel.FindDeep("PenaltyLess")!.gameObject);
        Assert.Equal((players, mode, goal, penalty), (Globals.NumberOfPlayers, Globals.VSMode, Globals.VSPlayTime, Globals.MissPenalty));
        string unit = mode == Globals.VSModes.Quota ? " Birds" : " Seconds";
        Assert.Equal(goal + unit, setup.PlaytimeCounter.text);
        r.TapUi(panel.FindDeep("StartButton")!.gameObject);
        r.Seconds(1.7f);
        Assert.False(Globals.gameover);
        Assert.True(m.VersusPanel!.activeSelf);
        Assert.False(m.ScorePanel.activeSelf || m.IPadMultiplayerSelectScreen.activeSelf);
        return r;
    }

    private static MultiplayerScoreCounter Board(MallRun r) => r.Menu.VersusPanel!.GetComponent<MultiplayerScoreCounter>()!;

    private static ScoreCounter PlayerCounter(MallRun r, int i) => Board(r).PlayerScores[i].GetComponentInChildren<ScoreCounter>()!;

    [Theory]
    // rule, players, goal, (slot, points) as an order's checkmarks send them, the scores they come to, the winner
    // One order's points arrive together; the quota is reached only as the last of them rolls in.
    [InlineData(Globals.VSModes.Quota, 2, 15, new[] { 2, 5, 0, 15, 3, 5 }, new[] { 10, 15 }, 1)]
    // Both of a player's slots count for that player, and only for them.
    [InlineData(Globals.VSModes.Quota, 2, 15, new[] { 2, 8, 0, 3, 3, 8 }, new[] { 16, 3 }, 0)]
    [InlineData(Globals.VSModes.Timed, 2, 15, new[] { 0, 3, 3, 5 }, new[] { 5, 3 }, 0)]
    [InlineData(Globals.VSModes.Timed, 2, 15, new int[0], new[] { 0, 0 }, 0)]
    [InlineData(Globals.VSModes.Timed, 2, 15, new[] { 0, 4, 2, 4 }, new[] { 4, 4 }, 0)]
    [InlineData(Globals.VSModes.Timed, 4, 15, new[] { 1, 4, 0, 2, 2, 3 }, new[] { 2, 0, 3, 4 }, 3)]
    public void TheWinnerIsTheFirstToTheQuotaOrTheBestWhenTimeIsUp(Globals.VSModes mode, int players, int goal, int[] points, int[] scores, int winner)
    {
        // No penalty: the customers nobody serves time out meanwhile.
        using var r = StartVersus(players, mode, goal, penalty: 0);
        var board = Board(r);
        Assert.All(board.PlayerScores, (p, i) => Assert.Equal(i < players, p.activeSelf));
        for (int i = 0; i < points.Length; i += 2) EventRouter.Publish(Globals.Events.AddToScore, points[i], points[i + 1]);
        float limit = mode == Globals.VSModes.Timed ? goal + 1f : 2f;
        for (float t = 0; t < limit && board.Winner < 0; t += 1 / 60f) r.Step(1);
        Assert.Equal(winner, board.Winner);
        Assert.True(Globals.gameover);
        for (int i = 0; i < players; i++) Assert.Equal(scores[i], PlayerCounter(r, i).Settled);
        // The one-player counter takes no part.
        Assert.Equal(0, r.Field.Score.TotalScore);
        var banner = board.EndGameMessage.GetComponent<TextLabel>()!;
        Assert.True(banner.gameObject.activeInHierarchy);
        Assert.Equal($"PLAYER {winner + 1} WINS!", banner.text);

        // The banner stays a while, then the field clears and the options come back for another round.
        r.Seconds(MultiplayerScoreCounter.WinnerSeconds + 1.5f + r.Menu.CamMoveTime + 0.3f);
        Assert.False(r.Menu.VersusPanel!.activeSelf);
        Assert.True(r.Menu.VersusSetup!.VSOptionsPanel.activeSelf);
        Assert.Equal(Menus.VS, r.Menu.menu);
        Assert.DoesNotContain(r.Field.Maker.BirdList, b => b is not null && b.activeInHierarchy);
        // Back from the options: one player again, the classic day next.
        r.TapUi(r.Menu.BackButton);
        Assert.Equal((1, Globals.GameModes.Classic, Menus.Main), (Globals.NumberOfPlayers, Globals.GameMode, r.Menu.menu));
        Assert.True(r.Menu.MenuMain.activeSelf && !r.Menu.VersusSetup.VSOptionsPanel.activeSelf);
    }

    [Fact]
    public void AnOrderThatTimesOutCostsItsPlayerTheMissPenaltyAndBringsNoBomb()
    {
        using var r = StartVersus(2, Globals.VSModes.Timed, 30, penalty: 3);
        int bombs = 0;
        EventRouter.Subscribe("", EventRouter.KeyOf(Globals.Events.MakeBombird), _ => bombs++);
        EventRouter.Publish(Globals.Events.AddToScore, 3, 5);
        r.Seconds(0.5f);
        var order = r.Field.OrderSlots.First(o => o.gameObject.activeSelf && o.ThisOrderIndex >= 2);
        order.OrderTimer = order.OrderTimerMax - 0.05f;
        // The warning, then the failure.
        r.Seconds(5f);
        Assert.Equal(5 - 3, PlayerCounter(r, 0).Settled);
        Assert.Equal(0, PlayerCounter(r, 1).Settled);
        Assert.Equal(0, bombs);
    }

    [Theory]
    [InlineData(15, -5, 15)]
    [InlineData(20, -5, 15)]
    [InlineData(95, 10, 100)]
    [InlineData(30, 5, 35)]
    public void TheGoalStaysBetween15And100(int from, int step, int to) => Assert.Equal(to, VersusRules.ChangePlaytime(from, step));

    [Theory]
    [InlineData(Globals.GameModes.Classic, 3, true)]
    [InlineData(Globals.GameModes.Classic, 2, false)]
    [InlineData(Globals.GameModes.VS, 3, false)]
    [InlineData(Globals.GameModes.Practice, 3, false)]
    public void ThreeMissesEndAClassicGame(Globals.GameModes mode, int misses, bool over)
    {
        using var r = new MallRun().ToMainMenu();
        var strikes = r.World.Objects.First(o => o.name == "MissCanvas").GetComponent<MissCounter>()!;
        Globals.GameMode = mode;
        Globals.gameover = false;
        for (int i = 0; i < misses; i++)
        {
            EventRouter.Publish(Globals.Events.PlayerMiss);
            r.Step(1);
        }
        bool counts = mode == Globals.GameModes.Classic;
        Assert.Equal(counts ? misses : 0, strikes.Xcount);
        Assert.Equal(counts ? misses : 0, strikes.Xs.Count(x => x.activeSelf));
        Assert.Equal(over, Globals.gameover);
        Assert.Equal(over, strikes.LoserObj.activeSelf);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    public void APlayerWhoHasNotSeenTheIntroGetsOneBombAWhileIntoTheGame(int sawIntro, int expected)
    {
        using var r = new MallRun().ToPlay();
        Globals.sawIntro = sawIntro;
        var rule = r.Field.Maker.GetComponent<ForceMakeTutorialBomb>()!;
        var slots = new List<int>();
        EventRouter.Subscribe("", EventRouter.KeyOf(Globals.Events.MakeBombird), e => { if (e.TryGetData<int>(0, out int s)) slots.Add(s); });
        int flips = 0;
        for (float t = 0; t < rule.TimeToBomb + 3f; t += 1 / 60f)
        {
            bool before = rule.MadeBomb;
            slots.Clear();
            r.Step(1);
            if (before == rule.MadeBomb) continue;
            flips++;
            // Failed orders bring bombs of their own; the intro's comes at the bottom right.
            Assert.Contains(slots, s => s is 2 or 3);
            Assert.InRange(rule.TimeElapsed, rule.TimeToBomb, rule.TimeToBomb + 0.05f);
        }
        Assert.Equal(expected, flips);
    }

    [Theory]
    // window, then the bird, scoop, re-grab and tap-marker sizes over a phone's (the field is built at a phone's)
    [InlineData(1280, 720, 1f, 1f, 1f, 1f)]
    [InlineData(1024, 768, 1.3f / 1.5f, 1f / 1.2f, 1f / 1.4f, 1f / 1.3f)]
    public void ATabletPlaysWithSmallerBirdsScoopsAndTouchTargetsThanAPhone(int width, int height, float bird, float scoop, float regrab, float tap)
    {
        float phoneBird;
        using (var phone = new MallRun())
        {
            var made = phone.Field.Maker.BirdPrefab!.Instantiate(phone.Field.Root.transform);
            phoneBird = made.transform.localScale.X;
        }
        using var r = new MallRun(width: width, height: height);
        var field = r.Field.Root.transform;
        var one = r.Field.Maker.BirdPrefab!.Instantiate(field);
        Assert.Equal(bird, one.transform.localScale.X / phoneBird, 3);
        Assert.Equal(scoop, r.Field.Scoops.transform.localScale.X, 3);
        Assert.Equal(regrab, field.Find("Regrabs")!.localScale.X, 3);
        Assert.Equal(tap, field.Find("TapTriggerPool")!.localScale.X, 3);
    }
}
