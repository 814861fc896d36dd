using System.Globalization;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// The saved-progress keys and their writers. There is no central save: whoever changes a saved field
/// of <see cref="Globals"/> calls its writer right after, which stores the field under its key.
/// Indexed families are the family name with the index appended in decimal ("ScoopCleared3").
/// The store writes changes off the frame a few times a second; what a purchase changes (coins spent,
/// an upgrade, an unlock) is written at once, so a kill never loses it.
/// </summary>
public static class SavedProgress
{
    public const string SawIntro = "sawIntro";
    public const string SawFirstClear = "sawFirstClear";
    public const string SawEnding = "sawEnding";
    public const string SawTripleScoopHint = "sawTripleScoopHint";
    public const string TotalCash = "totalCash";
    public const string TotalGoldenFeathers = "totalGoldenFeathers";
    public const string HiScore = "hiScore";
    public const string HiScoreScoop = "hiScoreScoop";
    public const string BombsExploded = "bombsExploded";
    public const string TotalBirdsScooped = "totalBirdsScooped";
    public const string SfxVolume = "sfxVolume";
    public const string MusicVolume = "musicVolume";
    public const string UnlockedScoops = "UnlockedScoops";
    public const string ScoopMasteryLevel = "ScoopMasteryLevel";
    public const string ScoopMasteryProgress = "ScoopMasteryProgress";
    public const string ScoopCleared = "ScoopCleared";
    public const string ScoopUsage = "scoopUsage";
    public const string UnlockedPowerUps = "UnlockedPowerUps";
    public const string LastUsedScoop = "LastUsedScoop";
    public const string PlayerName = "playerName";
    public const string CustomLanguage = "CustomLanguage";
    public const string ReviewPrompt = "ReviewPrompt";
    public const string DidReview = "DidReview";

    /// <summary>
    /// The six upgrade keys (each also the name of its <see cref="Globals"/> field), indexed like
    /// <see cref="Globals.UnlockedPowerUps"/>: frenzy, golden bird, timer, magnet, money bag, vacuum.
    /// </summary>
    public static readonly string[] UpgradeKeys =
        { "frenzyUpgrade", "goldbirdUpgrade", "timerUpgrade", "magnetUpgrade", "moneybagUpgrade", "vacuumUpgrade" };

    public const int HighestUpgradeLevel = 3;
    public const int HighestMasteryLevel = 4;

    /// <summary>The seven language codes; each names a column of the text tables.</summary>
    public static readonly string[] LanguageCodes = { "_en", "_fr", "_it", "_de", "_es", "_ja", "_pt" };

    public static string Indexed(string family, int index) => family + index.ToString(CultureInfo.InvariantCulture);

    // Upgrade levels by power-up index, so the shop can address them as one family.

    public static int GetUpgrade(int powerup) => powerup switch
    {
        0 => Globals.frenzyUpgrade,
        1 => Globals.goldbirdUpgrade,
        2 => Globals.timerUpgrade,
        3 => Globals.magnetUpgrade,
        4 => Globals.moneybagUpgrade,
        5 => Globals.vacuumUpgrade,
        _ => 0,
    };

    internal static void SetUpgradeField(int powerup, int level)
    {
        switch (powerup)
        {
            case 0: Globals.frenzyUpgrade = level; break;
            case 1: Globals.goldbirdUpgrade = level; break;
            case 2: Globals.timerUpgrade = level; break;
            case 3: Globals.magnetUpgrade = level; break;
            case 4: Globals.moneybagUpgrade = level; break;
            case 5: Globals.vacuumUpgrade = level; break;
        }
    }

    // Writers: each stores the current value of its field --------------------------------------------

    public static void SaveSawIntro() => Prefs.SetInt(SawIntro, Globals.sawIntro);
    public static void SaveSawFirstClear() => Prefs.SetInt(SawFirstClear, Globals.sawFirstClear);
    public static void SaveSawEnding() => Prefs.SetInt(SawEnding, Globals.sawEnding);
    public static void SaveSawTripleScoopHint() => Prefs.SetInt(SawTripleScoopHint, Globals.sawTripleScoopHint);
    public static void SaveTotalCash()
    {
        // Coins only go down when they are spent.
        bool spent = Prefs.HasKey(TotalCash) && Globals.totalCash < Prefs.GetInt(TotalCash);
        Prefs.SetInt(TotalCash, Globals.totalCash);
        if (spent) Prefs.Save();
    }

    public static void SaveTotalGoldenFeathers() => Prefs.SetInt(TotalGoldenFeathers, Globals.totalGoldenFeathers);
    public static void SaveHiScore() => Prefs.SetInt(HiScore, Globals.hiScore);
    public static void SaveHiScoreScoop() => Prefs.SetInt(HiScoreScoop, Globals.hiScoreScoop);
    public static void SaveBombsExploded() => Prefs.SetInt(BombsExploded, Globals.bombsExploded);
    public static void SaveTotalBirdsScooped() => Prefs.SetInt(TotalBirdsScooped, Globals.totalBirdsScooped);
    public static void SaveSfxVolume() => Prefs.SetFloat(SfxVolume, Globals.sfxVolume);
    public static void SaveMusicVolume() => Prefs.SetFloat(MusicVolume, Globals.musicVolume);
    public static void SaveLastUsedScoop() => Prefs.SetInt(LastUsedScoop, Globals.LastUsedScoop);
    public static void SavePlayerName() => Prefs.SetString(PlayerName, Globals.playerName ?? "");

    /// <summary>The player's own language choice, which then wins over the system language.</summary>
    public static void SaveLanguage() => Prefs.SetString(CustomLanguage, Globals.language);

    /// <summary>Stores the level bought of one power-up (0 frenzy to 5 vacuum) under its field's name.</summary>
    public static void SaveUpgrade(int powerup)
    {
        if (!InRange(powerup, UpgradeKeys.Length, "upgrade")) return;
        Prefs.SetInt(UpgradeKeys[powerup], GetUpgrade(powerup));
        Prefs.Save();
    }

    /// <summary>
    /// A power-up level bought: the level and the coins left go to disk in one write, so a kill can
    /// neither take the coins without the level nor give the level for nothing.
    /// </summary>
    public static void SavePowerupPurchase(int powerup)
    {
        if (!InRange(powerup, UpgradeKeys.Length, "upgrade")) return;
        Prefs.SetInt(UpgradeKeys[powerup], GetUpgrade(powerup));
        Prefs.SetInt(TotalCash, Globals.totalCash);
        Prefs.Save();
    }

    /// <summary>A present bought: the scoop it holds and the coins left, in one write.</summary>
    public static void SaveScoopPurchase(int scoop)
    {
        if (!InRange(scoop, Globals.UnlockedScoops.Length, UnlockedScoops)) return;
        SaveElement(UnlockedScoops, Globals.UnlockedScoops, scoop);
        Prefs.SetInt(TotalCash, Globals.totalCash);
        Prefs.Save();
    }

    public static void SaveUnlockedScoop(int scoop)
    {
        SaveElement(UnlockedScoops, Globals.UnlockedScoops, scoop);
        Prefs.Save();
    }

    public static void SaveScoopMasteryLevel(int scoop) => SaveElement(ScoopMasteryLevel, Globals.ScoopMasteryLevel, scoop);
    public static void SaveScoopMasteryProgress(int scoop) => SaveElement(ScoopMasteryProgress, Globals.ScoopMasteryProgress, scoop);
    public static void SaveScoopCleared(int scoop) => SaveElement(ScoopCleared, Globals.ScoopCleared, scoop);
    public static void SaveScoopUsage(int scoop) => SaveElement(ScoopUsage, Globals.scoopUsage, scoop);
    public static void SaveUnlockedPowerUp(int powerup)
    {
        SaveElement(UnlockedPowerUps, Globals.UnlockedPowerUps, powerup);
        Prefs.Save();
    }

    // The review prompt's keys have no field of their own.

    public static bool ReviewPromptShown(int id) => Prefs.GetInt(Indexed(ReviewPrompt, id)) == 1;
    public static void SaveReviewPromptShown(int id) => Prefs.SetInt(Indexed(ReviewPrompt, id), 1);
    public static bool HasReviewed() => Prefs.GetInt(DidReview) == 1;
    public static void SaveDidReview() => Prefs.SetInt(DidReview, 1);

    private static void SaveElement(string family, int[] values, int index)
    {
        if (!InRange(index, values.Length, family)) return;
        Prefs.SetInt(KeyOf(family, values, index), values[index]);
    }

    // The keys of the families saved one element at a time, made with the scene: a game's end saves a
    // cleared scoop and its mastery, and makes no string for it.
    private static readonly Dictionary<string, string[]> ElementKeys = new(StringComparer.Ordinal);

    /// <summary>Makes the keys of every family saved one element at a time.</summary>
    public static void PrepareKeys()
    {
        PrepareKeys(UnlockedScoops, Globals.UnlockedScoops);
        PrepareKeys(ScoopMasteryLevel, Globals.ScoopMasteryLevel);
        PrepareKeys(ScoopMasteryProgress, Globals.ScoopMasteryProgress);
        PrepareKeys(ScoopCleared, Globals.ScoopCleared);
        PrepareKeys(ScoopUsage, Globals.scoopUsage);
        PrepareKeys(UnlockedPowerUps, Globals.UnlockedPowerUps);
    }

    private static string[] PrepareKeys(string family, int[] values)
    {
        if (ElementKeys.TryGetValue(family, out var keys) && keys.Length == values.Length) return keys;
        keys = new string[values.Length];
        for (int i = 0; i < keys.Length; i++) keys[i] = Indexed(family, i);
        ElementKeys[family] = keys;
        return keys;
    }

    private static string KeyOf(string family, int[] values, int index) => PrepareKeys(family, values)[index];

    private static bool InRange(int index, int length, string family)
    {
        if (index >= 0 && index < length) return true;
        Log.Error($"can't save {family} {index}: there are only {length}");
        return false;
    }
}
