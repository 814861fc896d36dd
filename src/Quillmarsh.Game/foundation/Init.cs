using System.Globalization;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// The loader scene's one component: at its first frame it loads the saved progress into
/// <see cref="Globals"/>, picks the language and the device class, and a second later opens the
/// main scene. It runs once per launch; later loads are reloads of the main scene.
/// </summary>
public sealed class Init : Behaviour
{
    /// <summary>Wider than this (width over height) counts as a phone; anything else as a tablet.</summary>
    public const float PhoneAspectRatio = 1.51f;

    /// <summary>A language for this run only, set by the host (the program's --lang); never saved.</summary>
    public static string? LanguageOverride;

    protected override void Start()
    {
        GameArt.PaintAhead();
        Prepare();
        Invoke(nameof(NextScene), 1f);
    }

    /// <summary>What every first scene does before the main scene: the saved values, the language and the device class.</summary>
    public static void Prepare()
    {
        Time.timeScale = 1f;
        LoadSavedValues();
        SetLanguage();
        // Android phones draw at half the display's size and the lowest quality; elsewhere quality 1.
        if (Application.platform == RuntimePlatform.Android)
        {
            var display = Screen.currentResolution;
            Screen.SetResolution(display.width / 2, display.height / 2, true);
            QualitySettings.SetQualityLevel(0);
        }
        else QualitySettings.SetQualityLevel(1);
        var screen = World.Current.Screen;
        Globals.aspectRatio = (float)screen.Width / screen.Height;
        Globals.playingOnPhone = Globals.aspectRatio > PhoneAspectRatio;
        Log.Info("aspect ratio: " + Globals.aspectRatio.ToString(CultureInfo.InvariantCulture));
        Log.Info(Globals.playingOnPhone ? "device class: phone" : "device class: tablet");
    }

    private void NextScene() => World.Current.Scenes.Load(World.Current.Scenes.ActiveIndex + 1);

    /// <summary>
    /// Loads every saved key into its field. A stored value outside its range is clamped, or replaced
    /// by the load default where it indexes something, and logged, so no later lookup can fail on it.
    /// </summary>
    public static void LoadSavedValues()
    {
        // The spoon and the random pick are always unlocked, also after a wipe.
        Prefs.SetInt(SavedProgress.Indexed(SavedProgress.UnlockedScoops, (int)ScoopTypes.Spoon), 1);
        Prefs.SetInt(SavedProgress.Indexed(SavedProgress.UnlockedScoops, (int)ScoopTypes.Rando), 1);

        Globals.sawIntro = ReadInt(SavedProgress.SawIntro, 0, 0, 1);
        Globals.sawFirstClear = ReadInt(SavedProgress.SawFirstClear, 0, 0, 1);
        Globals.sawEnding = ReadInt(SavedProgress.SawEnding, 0, 0, 1);
        Globals.sawTripleScoopHint = ReadInt(SavedProgress.SawTripleScoopHint, 0, 0, 1);
        Globals.totalCash = ReadCount(SavedProgress.TotalCash);
        Globals.totalGoldenFeathers = ReadCount(SavedProgress.TotalGoldenFeathers);
        for (int p = 0; p < SavedProgress.UpgradeKeys.Length; p++)
            SavedProgress.SetUpgradeField(p, ReadInt(SavedProgress.UpgradeKeys[p], 0, 0, SavedProgress.HighestUpgradeLevel));
        Globals.hiScore = ReadCount(SavedProgress.HiScore);
        Globals.hiScoreScoop = ReadIndex(SavedProgress.HiScoreScoop, (int)ScoopTypes.Toothbrush);
        Globals.bombsExploded = ReadCount(SavedProgress.BombsExploded);
        Globals.totalBirdsScooped = ReadCount(SavedProgress.TotalBirdsScooped);

        Globals.sfxVolume = ReadVolume(SavedProgress.SfxVolume, 0.8f);
        Globals.musicVolume = ReadVolume(SavedProgress.MusicVolume, 1f);

        for (int i = 0; i < Globals.UnlockedScoops.Length; i++)
        {
            Globals.UnlockedScoops[i] = ReadInt(SavedProgress.Indexed(SavedProgress.UnlockedScoops, i), 0, 0, 1);
            Globals.ScoopMasteryLevel[i] = ReadInt(SavedProgress.Indexed(SavedProgress.ScoopMasteryLevel, i), 0, 0, SavedProgress.HighestMasteryLevel);
            Globals.ScoopMasteryProgress[i] = ReadCount(SavedProgress.Indexed(SavedProgress.ScoopMasteryProgress, i));
            Globals.ScoopCleared[i] = ReadInt(SavedProgress.Indexed(SavedProgress.ScoopCleared, i), 0, 0, 1);
        }
        for (int i = 0; i < Globals.scoopUsage.Length; i++)
            Globals.scoopUsage[i] = ReadCount(SavedProgress.Indexed(SavedProgress.ScoopUsage, i));
        for (int i = 0; i < Globals.UnlockedPowerUps.Length; i++)
            Globals.UnlockedPowerUps[i] = ReadInt(SavedProgress.Indexed(SavedProgress.UnlockedPowerUps, i), 0, 0, SavedProgress.HighestUpgradeLevel);

        Globals.LastUsedScoop = ReadIndex(SavedProgress.LastUsedScoop, (int)ScoopTypes.Rando);
        Globals.playerName = ReadString(SavedProgress.PlayerName, "");
    }

    /// <summary>The run's own language if the host gave one, else the player's saved choice if it is one of ours, else the system language if we have it, else English.</summary>
    private static void SetLanguage()
    {
        if (LanguageOverride is { } chosen && Array.IndexOf(SavedProgress.LanguageCodes, chosen) >= 0)
        {
            Globals.language = chosen;
            Log.Info($"language: {chosen} (for this run, from the command line)");
            return;
        }
        string custom = ReadString(SavedProgress.CustomLanguage, "");
        if (custom.Length > 0)
        {
            if (Array.IndexOf(SavedProgress.LanguageCodes, custom) >= 0)
            {
                Globals.language = custom;
                Log.Info($"language: {custom} (chosen by the player)");
                return;
            }
            Log.Warning($"saved language \"{custom}\" is not one of ours; following the system language");
        }
        string? code = SystemLanguage.Code(out string name);
        if (code is not null)
        {
            Globals.language = code;
            Log.Info($"language: {code} (system language {name})");
        }
        else Log.Info($"language: {Globals.language} (no texts for system language {name})");
    }

    // Readers -------------------------------------------------------------------------------------

    private static int ReadCount(string key) => ReadInt(key, 0, 0, int.MaxValue);

    /// <summary>An index: out of range it is no index at all, so it falls back to the default.</summary>
    private static int ReadIndex(string key, int max)
    {
        int v = ReadInt(key, 0, int.MinValue, int.MaxValue);
        if (v >= 0 && v <= max) return v;
        Log.Warning($"saved {key} = {v} is out of range (0 to {max}); using 0");
        return 0;
    }

    private static int ReadInt(string key, int missing, int min, int max)
    {
        if (!Prefs.HasKey(key)) return missing;
        // The store answers the default for a value of another kind; two defaults tell it apart.
        int v = Prefs.GetInt(key, int.MinValue);
        if (v == int.MinValue && Prefs.GetInt(key, int.MaxValue) == int.MaxValue)
        {
            Log.Warning($"saved {key} is not a whole number; using {missing}");
            return missing;
        }
        if (v >= min && v <= max) return v;
        int used = Math.Clamp(v, min, max);
        string range = max == int.MaxValue ? $"{min} or more" : $"{min} to {max}";
        Log.Warning($"saved {key} = {v} is out of range ({range}); using {used}");
        return used;
    }

    private static float ReadVolume(string key, float missing)
    {
        if (!Prefs.HasKey(key)) return missing;
        float v = Prefs.GetFloat(key, float.NaN);
        if (float.IsNaN(v) || float.IsInfinity(v))
        {
            Log.Warning($"saved {key} is not a volume; using {missing.ToString(CultureInfo.InvariantCulture)}");
            return missing;
        }
        if (v >= 0f && v <= 1f) return v;
        float used = Math.Clamp(v, 0f, 1f);
        Log.Warning($"saved {key} = {v.ToString(CultureInfo.InvariantCulture)} is out of range (0 to 1); using {used.ToString(CultureInfo.InvariantCulture)}");
        return used;
    }

    private static string ReadString(string key, string missing)
    {
        if (!Prefs.HasKey(key)) return missing;
        const string a = "\u0001a", b = "\u0001b";
        string v = Prefs.GetString(key, a);
        if (v == a && Prefs.GetString(key, b) == b)
        {
            Log.Warning($"saved {key} is not text; using \"{missing}\"");
            return missing;
        }
        return v;
    }
}
