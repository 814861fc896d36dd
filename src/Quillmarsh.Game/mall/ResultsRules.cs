using System.Globalization;
using System.Text.RegularExpressions;

namespace Quillmarsh.Game;

/// <summary>What one mastery pass does with the score still to be added to a scoop.</summary>
/// <param name="Stored">The scoop's progress to keep and save after the pass.</param>
/// <param name="Target">The number the bar's counter runs up to.</param>
/// <param name="Needed">Points the scoop's current level needs.</param>
/// <param name="LevelledUp">The bar filled: a reward follows.</param>
/// <param name="Reserves">Score left over for the next level's pass.</param>
/// <param name="AtTop">The scoop was already at the top level: nothing added, no ticking.</param>
public readonly record struct MasteryPass(int Stored, int Target, int Needed, bool LevelledUp, int Reserves, bool AtTop);

/// <summary>A level-up reward: a power-up level (with 25 coins, doubled) or a number of coins (doubled).</summary>
public readonly record struct LevelUpReward(int PowerUp, int Coins)
{
    public bool IsPowerUp => PowerUp >= 0;
    /// <summary>Coins the reward brings in all, the doubling included.</summary>
    public int TotalCoins => IsPowerUp ? 2 * ResultsRules.PowerUpBonusCash : 2 * Coins;
}

/// <summary>What the score check finds at the end of a classic game.</summary>
public readonly record struct ScoreCheck(int HiScore, bool NewHiScore, bool Eighteen, bool BadScore);

/// <summary>The rules of the results: mastery passes, rewards, the score check, practice ranks.</summary>
public static class ResultsRules
{
    public const int TopMasteryLevel = SavedProgress.HighestMasteryLevel;
    public const int AllClearBonus = 100;
    public const int PowerUpBonusCash = 25;

    /// <summary>The reward words, by the index of <see cref="Globals.UnlockedPowerUps"/>.</summary>
    public static readonly string[] PowerUpWords = ["frenzy", "goldbird", "timer", "magnet", "bankn", "vacuum"];

    public static int Needed(int level) => Globals.MasteryThresholds[Math.Clamp(level, 0, Globals.MasteryThresholds.Length - 1)];

    /// <summary>
    /// One pass of the score into a scoop at <paramref name="level"/> with <paramref name="progress"/> points.
    /// A full bar keeps the leftover as reserves for the next level.
    /// </summary>
    public static MasteryPass Pass(int level, int progress, int score)
    {
        int needed = Needed(level);
        if (level >= TopMasteryLevel) return new MasteryPass(Math.Min(progress, needed), Math.Min(progress, needed), needed, false, 0, true);
        int sum = Math.Max(0, progress) + Math.Max(0, score);
        if (sum >= needed) return new MasteryPass(sum, needed, needed, true, sum - needed, false);
        return new MasteryPass(sum, sum, needed, false, 0, false);
    }

    /// <summary>
    /// The progress a scoop keeps after levelling up to <paramref name="newLevel"/>: an empty bar, or a
    /// full one at the top. What is kept is what is saved, so the bar reads the same after a restart.
    /// </summary>
    public static int ProgressAfterLevelUp(int newLevel) => newLevel >= TopMasteryLevel ? Globals.MasteryThresholds[^1] : 0;

    /// <summary>The bar's share of its frame: never below empty nor beyond full.</summary>
    public static float BarFraction(int progress, int needed) => needed <= 0 ? 1f : Math.Clamp(progress / (float)needed, 0f, 1f);

    /// <summary>The ticking's pitch: 1 on an empty bar, towards 2 on a full one.</summary>
    public static float TickPitch(int progress, int needed) => 1f + BarFraction(progress, needed);

    /// <summary>The index into the reward schedule: every level-up before this one, of every scoop.</summary>
    public static int RewardIndex(IReadOnlyList<int> masteryLevels)
    {
        int sum = 0;
        for (int i = 0; i < masteryLevels.Count; i++) sum += Math.Max(0, masteryLevels[i]);
        return Math.Clamp(sum, 0, Globals.LevelUpRewardsLinear.Length - 1);
    }

    public static LevelUpReward Reward(int index)
    {
        string entry = Globals.LevelUpRewardsLinear[Math.Clamp(index, 0, Globals.LevelUpRewardsLinear.Length - 1)];
        int powerUp = Array.IndexOf(PowerUpWords, entry);
        if (powerUp >= 0) return new LevelUpReward(powerUp, 0);
        return new LevelUpReward(-1, int.Parse(entry, NumberStyles.Integer, CultureInfo.InvariantCulture));
    }

    public static ScoreCheck Check(int score, int hiScore)
    {
        bool newHi = score > hiScore;
        int hi = newHi ? score : hiScore;
        return new ScoreCheck(hi, newHi, score == 18, score <= 9 && hi > 25);
    }

    /// <summary>The practice rank, 0 (lowest) to 3, by orders completed in the minute.</summary>
    public static int PracticeRank(int completedOrders) => completedOrders switch
    {
        >= 40 => 3,
        >= 22 => 2,
        >= 10 => 1,
        _ => 0,
    };

    public static readonly string[] PracticeRankSounds = ["wrong", "meh", "warning", "crowdcheer"];
}

/// <summary>Puts the player's name into a text; with no name, the words that lean on it go too.</summary>
public static partial class PlayerNameText
{
    public const string Marker = "<name>";

    [GeneratedRegex(@"\s*[,:]?\s*(?:\.\.\.|…)?\s*<name>(?:'s)?")]
    private static partial Regex NameWithLeadIn();

    public static string Fill(string text, string? name)
    {
        if (!text.Contains(Marker, StringComparison.Ordinal)) return text;
        name = name?.Trim();
        if (!string.IsNullOrEmpty(name)) return text.Replace(Marker, name, StringComparison.Ordinal);
        return NameWithLeadIn().Replace(text, "").Trim();
    }
}
