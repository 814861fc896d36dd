/*
 * Pins down the rules behind the results screen as plain calls, without starting a game. The first
 * class feeds numbers to the functions of ResultsRules, which cover mastery passes, the bar,
 * rewards, the score check and practice ranks, and to PlayerNameText.Fill. The second drives
 * ClosingRemarkRules, which does keep state: facts are set on it, Choose returns a row, and hints
 * already given and lines already drawn affect later calls. Its random draws are passed in as a
 * function, so tests can decide which chances hit. Calls on one rules object therefore depend on
 * their order.
 */
namespace Quillmarsh.Game.Tests;

public class ResultsRulesTests
{
    // level, progress, score -> stored, target, levelled up, reserves, at top
    [Theory]
    [InlineData(0, 0, 0, 0, 0, false, 0, false)]          // nothing scored: a pass that adds nothing
    [InlineData(0, 20, 50, 70, 70, false, 0, false)]      // within a level
    [InlineData(0, 80, 20, 100, 100, true, 0, false)]     // exactly onto the threshold
    [InlineData(0, 60, 90, 150, 100, true, 50, false)]    // across one threshold: the rest waits
    [InlineData(3, 450, 80, 530, 500, true, 30, false)]   // into the top level
    [InlineData(4, 500, 90, 500, 500, false, 0, true)]    // at the top: nothing added
    [InlineData(4, 700, 10, 500, 500, false, 0, true)]    // an old overfull save is held to the frame
    public void A_mastery_pass_fills_the_bar_and_keeps_what_is_left(int level, int progress, int score,
        int stored, int target, bool up, int reserves, bool top)
    {
        // Stored is the full sum while target stops at the threshold: 60 + 90 stores 150, aims the
        // bar at 100, and leaves 150 - 100 = 50 in reserve. Reaching the threshold exactly, as 80
        // + 20 does, also levels up, with nothing in reserve.
        Assert.Equal(new MasteryPass(stored, target, Globals.MasteryThresholds[level], up, reserves, top),
            ResultsRules.Pass(level, progress, score));
    }

    [Fact]
    public void A_score_across_two_thresholds_gives_two_rewards_then_fills_the_rest()
    {
        // Level 0 at 50 with 320 points: 100 fills level 0, 200 fills level 1, 70 go into level 2.
        int level = 0, progress = 50, score = 320, rewards = 0;
        var passes = new List<MasteryPass>();
        // Runs passes as a caller would. The first sums 50 + 320 = 370 and leaves 270, the second
        // takes 200 of those and leaves 70, and the third stays within its level and ends the
        // loop.
        while (true)
        {
            var pass = ResultsRules.Pass(level, progress, score);
            passes.Add(pass);
            if (!pass.LevelledUp) { progress = pass.Stored; break; }
            rewards++;
            level++;
            // Must follow the level increase, because the function is asked about the level just
            // reached.
            progress = ResultsRules.ProgressAfterLevelUp(level);
            score = pass.Reserves;
            // When a score lands exactly on a threshold nothing is left over, so no further pass
            // is needed.
            if (score < 1) break;
        }
        Assert.Equal(2, rewards);
        Assert.Equal(2, level);
        Assert.Equal(70, progress);
        Assert.Equal([100, 200, 70], passes.Select(p => p.Target));
    }

    [Theory]
    [InlineData(0, 100, 0f)]
    [InlineData(50, 100, 0.5f)]
    [InlineData(100, 100, 1f)]
    [InlineData(700, 500, 1f)]
    [InlineData(-5, 100, 0f)]
    public void The_bar_never_leaves_its_frame(int progress, int needed, float fraction)
    {
        // The fraction is held between 0 and 1: 700 of 500 would be 1.4 and gives 1, while -5 of
        // 100 gives 0.
        Assert.Equal(fraction, ResultsRules.BarFraction(progress, needed), 4);
        Assert.InRange(ResultsRules.TickPitch(progress, needed), 1f, 2f);
    }

    [Fact]
    public void The_top_level_keeps_a_full_bar_and_lower_levels_start_empty()
    {
        Assert.Equal(0, ResultsRules.ProgressAfterLevelUp(1));
        Assert.Equal(0, ResultsRules.ProgressAfterLevelUp(3));
        // Level 4 is the top. Its progress is 500 rather than 0, which agrees with the amount that
        // a pass at the top level stores.
        Assert.Equal(500, ResultsRules.ProgressAfterLevelUp(4));
    }

    // index -> power-up (or -1), coins
    [Theory]
    [InlineData(0, 0, 0)]   // the first level-up ever: frenzy
    [InlineData(1, 1, 0)]
    [InlineData(2, 3, 0)]   // magnet
    [InlineData(3, -1, 50)]
    [InlineData(4, 2, 0)]   // timer
    [InlineData(5, 4, 0)]   // the money bag
    [InlineData(6, 5, 0)]   // vacuum
    [InlineData(39, -1, 200)]
    public void The_reward_schedule(int index, int powerUp, int coins)
    {
        var reward = ResultsRules.Reward(index);
        Assert.Equal(powerUp, reward.PowerUp);
        Assert.Equal(coins, reward.Coins);
        // A power-up reward is worth 50 coins in total although its Coins is 0. A reward of coins
        // alone counts double: index 3 has 50 and totals 100, and index 39 has 200 and totals 400.
        Assert.Equal(powerUp >= 0 ? 50 : 2 * coins, reward.TotalCoins);
    }

    [Fact]
    public void The_reward_index_is_the_sum_of_every_scoops_levels_and_never_passes_the_schedule()
    {
        // One entry per scoop, holding its mastery level. The index is their sum, here 2 + 1 = 3
        // after the next line.
        var levels = new int[11];
        Assert.Equal(0, ResultsRules.RewardIndex(levels));
        levels[3] = 2; levels[7] = 1;
        Assert.Equal(3, ResultsRules.RewardIndex(levels));
        // Which scoop has the levels does not matter.
        Assert.Equal(3, ResultsRules.RewardIndex([3, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0]));
        // Ten scoops at the top: the last reward, never beyond.
        Assert.Equal(39, ResultsRules.RewardIndex([4, 4, 4, 4, 4, 4, 4, 4, 4, 3, 0]));
        // Eleven scoops at level 4 sum to 44, which is held to 39, the last index of the schedule.
        Assert.Equal(39, ResultsRules.RewardIndex([4, 4, 4, 4, 4, 4, 4, 4, 4, 4, 4]));
    }

    // score, hi score before -> hi after, new, eighteen, bad
    [Theory]
    [InlineData(30, 20, 30, true, false, false)]
    [InlineData(20, 20, 20, false, false, false)]   // equal is not a new high score
    [InlineData(18, 40, 40, false, true, false)]
    [InlineData(17, 40, 40, false, false, false)]
    [InlineData(19, 10, 19, true, false, false)]
    [InlineData(9, 26, 26, false, false, true)]
    [InlineData(9, 25, 25, false, false, false)]    // a high score of 25 is not above 25
    [InlineData(10, 60, 60, false, false, false)]
    [InlineData(0, 100, 100, false, false, true)]
    public void The_score_check(int score, int hi, int hiAfter, bool isNew, bool eighteen, bool bad)
    {
        // A new high score must beat the old one. The eighteen flag needs exactly 18, and a bad
        // score needs both fewer than 10 points and an earlier high score above 25.
        Assert.Equal(new ScoreCheck(hiAfter, isNew, eighteen, bad), ResultsRules.Check(score, hi));
    }

    /// <summary>
    /// The rank rises at 10, 22 and 40 orders; the rows test both sides of each step.
    /// </summary>
    [Theory]
    [InlineData(0, 0)] [InlineData(9, 0)] [InlineData(10, 1)] [InlineData(21, 1)]
    [InlineData(22, 2)] [InlineData(39, 2)] [InlineData(40, 3)] [InlineData(99, 3)]
    public void Practice_ranks_at_their_boundaries(int orders, int rank) => Assert.Equal(rank, ResultsRules.PracticeRank(orders));

    [Theory]
    [InlineData("Thank you for everything, <name>. Bye!", "Ann", "Thank you for everything, Ann. Bye!")]
    [InlineData("Thank you for everything, <name>. Bye!", "", "Thank you for everything. Bye!")]
    [InlineData("Tonight's guest: <name>!", null, "Tonight's guest!")]
    [InlineData("Ce soir, voici... <name> !", "  ", "Ce soir, voici !")]
    [InlineData("<name>'s shop is open.", "", "shop is open.")]
    [InlineData("No name here.", "", "No name here.")]
    public void An_empty_name_leaves_no_dangling_words(string text, string? name, string expected)
    {
        // A null, empty or blank name is removed together with what leads up to it, such as the
        // comma and space in "everything, <name>." or the dots in "voici... <name> !". At the
        // start of a text the possessive ending goes too.
        string filled = PlayerNameText.Fill(text, name);
        Assert.Equal(expected, filled);
        Assert.DoesNotContain(", .", filled);
        Assert.DoesNotContain("<name>", filled);
    }
}

/// <summary>
/// Rows 0 to 20 are the generic lines drawn from the bag, and higher rows are hints tied to
/// something that happened in the game. A result within 0 to 20 therefore shows that no hint was
/// chosen.
/// </summary>
public class ClosingRemarkTests
{
    /// <summary>Draws that come from a script, then a fixed answer.</summary>
    private static ClosingRemarkRules Rules(int always, params int[] script)
    {
        var queue = new Queue<int>(script);
        // The argument n is the number of possible outcomes. The fixed answer is capped at n - 1
        // so it stays a valid index: with always = 1, a bag holding one last line gets 0. In these
        // tests a chance hits on 1 and misses on 0.
        return new ClosingRemarkRules(n => queue.Count > 0 ? queue.Dequeue() : Math.Min(always, n - 1));
    }

    /// <summary>
    /// The defaults, no frenzy and no cash against a cost of 500, keep the frenzy and money hints
    /// out of tests that are about something else.
    /// </summary>
    private static int Choose(ClosingRemarkRules r, int scoop = 2, int frenzy = 0, int cash = 0, int cost = 500) => r.Choose(scoop, frenzy, cash, cost);

    /// <summary>
    /// Each row names the draw its hint needs. A draw of 0 marks a hint that comes without luck,
    /// like the bad score and the big bomb. The counts sit at the lowest value that qualifies: 3
    /// pigeons, eggs or saw hits, and 11 wrong birds.
    /// </summary>
    public static TheoryData<string, Action<ClosingRemarkRules>, int, int, int> Cases => new()
    {
        // name, set-up, scoop, draw that every chance gets, expected row
        { "all clear wins over everything", r => { r.AllClear = true; r.GotEighteen = true; r.BigBombs = 2; }, 3, 1, 46 },
        { "all clear with no scoop of the ten", r => r.AllClear = true, 10, 1, 40 },
        { "eighteen on a lucky draw", r => r.GotEighteen = true, 0, 1, 34 },
        { "bad score", r => r.GotBadScore = true, 0, 0, 42 },
        { "big bomb, no draw", r => r.BigBombs = 1, 0, 0, 32 },
        { "bomb bird on a lucky draw", r => r.Bombirds = 1, 0, 1, 33 },
        { "pigeons", r => r.TooManyPigeons = 3, 0, 1, 30 },
        { "eggs", r => r.TooManyEggs = 3, 0, 1, 31 },
        { "saw", r => r.BuzzsawHits = 3, 0, 1, 41 },
        { "wrong birds", r => r.WrongBird = 11, 0, 1, 39 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_hint_by_its_rule(string name, Action<ClosingRemarkRules> setUp, int scoop, int draw, int row)
    {
        _ = name;
        var r = Rules(draw);
        setUp(r);
        Assert.Equal(row, Choose(r, scoop));
    }

    [Fact]
    public void Hints_for_too_few_or_an_unlucky_draw_fall_to_the_bag()
    {
        var r = Rules(0);
        r.TooManyPigeons = 2; r.TooManyEggs = 2; r.BuzzsawHits = 2; r.WrongBird = 10;
        Assert.InRange(Choose(r), 0, 20);
        // Now the facts suffice, but each of these hints also needs a lucky draw, and every draw
        // answers 0.
        r.GotEighteen = true; r.Bombirds = 1; r.TooManyPigeons = 5;
        Assert.InRange(Choose(r), 0, 20);
    }

    [Fact]
    public void The_pigeon_hint_gets_a_second_draw_after_the_eggs()
    {
        // Pigeon draw misses, egg draw misses, the second pigeon draw hits.
        var r = Rules(0, 0, 0, 1);
        r.TooManyPigeons = 3; r.TooManyEggs = 3;
        Assert.Equal(30, Choose(r));
    }

    [Fact]
    public void Frenzy_and_money_hints()
    {
        var r = Rules(1);
        Assert.Equal(38, Choose(r, frenzy: 1));
        // Cash equal to the cost is already enough for the money hint.
        Assert.Equal(36, Choose(r, cash: 500, cost: 500));
        // Given once: now the bag.
        Assert.InRange(Choose(r, frenzy: 1, cash: 500, cost: 500), 0, 20);
    }

    [Fact]
    public void A_hint_comes_once_per_bag_and_the_bomb_bird_once_for_good()
    {
        var r = Rules(1);
        r.BigBombs = 1; Assert.Equal(32, Choose(r));
        // The count is set again, so a generic line here means that the hint was already given,
        // not that its cause was missing.
        r.BigBombs = 1; Assert.InRange(Choose(r), 0, 20);
        r.Bombirds = 1; Assert.Equal(33, Choose(r));
        // Empty the bag: 21 generic lines, each once.
        int left = r.RandoSpeechList.Count;
        var seen = new HashSet<int>();
        while (r.RandoSpeechList.Count > 0) seen.Add(Choose(r));
        // A set drops repeats, so the sizes match only if no line came twice.
        Assert.Equal(left, seen.Count);
        // The next generic line refills the bag and re-arms the hints, all but the bomb bird's.
        Choose(r);
        r.BigBombs = 1; Assert.Equal(32, Choose(r));
        r.Bombirds = 1; Assert.InRange(Choose(r), 0, 20);
    }

    [Fact]
    public void The_bag_gives_all_21_lines_before_any_repeats()
    {
        // A fixed seed makes the draws the same on every run.
        var rng = new Random(5);
        var r = new ClosingRemarkRules(n => rng.Next(n));
        var first = Enumerable.Range(0, 21).Select(_ => Choose(r)).ToList();
        Assert.Equal(Enumerable.Range(0, 21), first.Order());
        // The bag stays empty after its last line; it is refilled by the next call that needs a
        // generic line.
        Assert.Empty(r.RandoSpeechList);
    }

    [Fact]
    public void A_new_game_clears_every_count_and_fact()
    {
        // With every chance hitting, a count or fact that survived the reset and has a hint would
        // win over the bag.
        var r = Rules(1);
        r.BigBombs = 2; r.Bombirds = 1; r.GotEighteen = true; r.GotBadScore = true; r.GotHiScore = true; r.AllClear = true;
        r.TooManyPigeons = 4; r.TooManyEggs = 4; r.WrongBird = 12; r.BuzzsawHits = 3;
        r.ResetStuff();
        Assert.InRange(Choose(r), 0, 20);
    }

    [Fact]
    public void Bad_score_is_left_set_when_an_earlier_rule_wins_and_given_next_time()
    {
        var r = Rules(1);
        r.AllClear = true; r.GotBadScore = true;
        // The all-clear row depends on the scoop: 43 for scoop 0 here, 46 for scoop 3 and 40 for
        // scoop 10 in the cases above.
        Assert.Equal(43, Choose(r, scoop: 0));
        Assert.True(r.GotBadScore);
        Assert.Equal(42, Choose(r));
        r.GotBadScore = true;
        // The fact is set again, yet the hint was already given from this bag, so a generic line
        // comes.
        Assert.InRange(Choose(r), 0, 20);
    }
}
