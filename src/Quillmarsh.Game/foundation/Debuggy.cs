using System.Globalization;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// The developer switches of the main scene, as the host reads them from its command line
/// (<c>--dev KEY=VALUE</c>). They hold for the whole run: every build of the main scene gets them.
/// </summary>
public sealed class DebugSwitches
{
    public bool Mute;
    public bool InstantPlay;
    public bool NoTimeout;
    public bool UnlockAllScoops;
    /// <summary>Erase the saved progress at start; only ever on when asked for by name.</summary>
    public bool WipeProgress;
    /// <summary>The developer start screen offers its erase-everything button.</summary>
    public bool ResetAll;
    public int Difficulty;
    public int PowerupLevel;
    public ScoopTypes ScoopType = ScoopTypes.Spoon;
    public ScoopTypes[] SetClearedWithTheseScoops = [];

    /// <summary>The switches of this run, set by the host before the first scene.</summary>
    public static DebugSwitches Current = new();

    public static readonly string[] Keys =
        ["Mute", "InstantPlay", "NoTimeout", "UnlockAllScoops", "WipeProgress", "ResetAll", "Difficulty", "PowerupLevel", "ScoopType", "SetClearedWithTheseScoops"];

    public const int HighestShift = 8;

    /// <summary>The scoops a player can play with: the bins' and the magnet's have no saved values of their own.</summary>
    private static readonly string PlayableScoops = string.Join(' ', Enum.GetNames<ScoopTypes>().Where(n => n is not ("Bomb" or "Magnet")));

    /// <summary>Reads one KEY=VALUE; on a bad one changes nothing and says why in one line.</summary>
    public bool Set(string keyValue, out string? error)
    {
        error = null;
        int eq = keyValue.IndexOf('=');
        if (eq <= 0)
        {
            error = $"--dev needs KEY=VALUE with KEY one of {string.Join(' ', Keys)}, not \"{keyValue}\"";
            return false;
        }
        string key = keyValue[..eq], value = keyValue[(eq + 1)..];
        switch (key)
        {
            case "Mute": return Flag(key, value, ref Mute, out error);
            case "InstantPlay": return Flag(key, value, ref InstantPlay, out error);
            case "NoTimeout": return Flag(key, value, ref NoTimeout, out error);
            case "UnlockAllScoops": return Flag(key, value, ref UnlockAllScoops, out error);
            case "WipeProgress": return Flag(key, value, ref WipeProgress, out error);
            case "ResetAll": return Flag(key, value, ref ResetAll, out error);
            case "Difficulty": return Number(key, value, HighestShift, ref Difficulty, out error);
            case "PowerupLevel": return Number(key, value, SavedProgress.HighestUpgradeLevel, ref PowerupLevel, out error);
            case "ScoopType":
                if (!Scoop(key, value, out var s, out error)) return false;
                ScoopType = s;
                return true;
            case "SetClearedWithTheseScoops":
                var list = new List<ScoopTypes>();
                foreach (var name in value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                {
                    if (!Scoop(key, name, out var c, out error)) return false;
                    list.Add(c);
                }
                SetClearedWithTheseScoops = [.. list];
                return true;
            default:
                error = $"--dev: unknown switch {key} (known: {string.Join(' ', Keys)})";
                return false;
        }
    }

    private static bool Flag(string key, string value, ref bool field, out string? error)
    {
        error = null;
        switch (value.ToLowerInvariant())
        {
            case "true" or "1" or "on": field = true; return true;
            case "false" or "0" or "off": field = false; return true;
        }
        error = $"--dev {key} needs true or false, not \"{value}\"";
        return false;
    }

    private static bool Number(string key, string value, int max, ref int field, out string? error)
    {
        error = null;
        if (int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && n >= 0 && n <= max)
        {
            field = n;
            return true;
        }
        error = $"--dev {key} needs a whole number from 0 to {max}, not \"{value}\"";
        return false;
    }

    private static bool Scoop(string key, string value, out ScoopTypes scoop, out string? error)
    {
        error = null;
        scoop = default;
        // Names only: a number would let any integer through as a scoop.
        if (!value.All(char.IsAsciiLetter) || !Enum.TryParse(value, false, out scoop) || scoop is ScoopTypes.Bomb or ScoopTypes.Magnet)
        {
            error = $"--dev {key} needs one of {PlayableScoops}, not \"{value}\"";
            return false;
        }
        return true;
    }
}

/// <summary>
/// Applies the developer switches at the main scene's start, after every component's creation, so
/// its values win over those set then (the menu picks the spoon, for one). It also shows the last
/// debug value sent over the bus, and tells the game when the application is quitting.
/// </summary>
public sealed class Debuggy : Behaviour
{
    public bool Mute;
    public bool InstantPlay;
    public bool NoTimeout;
    public bool UnlockAllScoops;
    public bool WipeProgress;
    public int Difficulty;
    public int PowerupLevel;
    public ScoopTypes ScoopType = ScoopTypes.Spoon;
    public ScoopTypes[] SetClearedWithTheseScoops = [];
    /// <summary>Shows the last debug value; hidden until there is one.</summary>
    public TextLabel? DebugTxt;

    // A wipe happens once a run: a rebuilt scene must not erase what this run saved since.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<PreferenceStore, object> Wiped = new();

    public static Debuggy From(DebugSwitches s) => new()
    {
        Mute = s.Mute, InstantPlay = s.InstantPlay, NoTimeout = s.NoTimeout, UnlockAllScoops = s.UnlockAllScoops,
        WipeProgress = s.WipeProgress, Difficulty = s.Difficulty, PowerupLevel = s.PowerupLevel, ScoopType = s.ScoopType,
        SetClearedWithTheseScoops = [.. s.SetClearedWithTheseScoops],
    };

    protected override void Start()
    {
        EventRouter.Subscribe(this, Globals.Events.SendDebugString, e =>
        {
            // A player never sees it: the value sits in the corner over the score, so it shows only in
            // a run started with developer switches, and only then is its text made.
            if (DebugTxt is null || !e.HasData || !DeveloperRun) return;
            // A number is read as it is, not boxed: an egg knocked in play sends its force.
            if (e.TryGetData(0, out float number)) DebugTxt.text = number.ToString(CultureInfo.InvariantCulture);
            else DebugTxt.text = Convert.ToString(e.Data![0], CultureInfo.InvariantCulture) ?? "";
            DebugTxt.gameObject.SetActive(true);
        });
        // The wipe comes first, so the switches below still hold in memory for this run.
        if (WipeProgress && Wiped.TryAdd(Prefs.Store, this)) Wipe();
        if (Mute)
        {
            Audio.Manager.Muted = true;
            Globals.musicVolume = 0f;
            Globals.sfxVolume = 0f;
        }
        if (NoTimeout) Globals.GameMode = Globals.GameModes.Practice;
        if (Difficulty > 0) Globals.difficultySetting = Difficulty;
        Globals.ActiveScoop = ScoopType;
        if (PowerupLevel > 0)
            for (int p = 0; p < SavedProgress.UpgradeKeys.Length; p++) SavedProgress.SetUpgradeField(p, PowerupLevel);
        if (UnlockAllScoops) Array.Fill(Globals.UnlockedScoops, 1);
        foreach (var s in SetClearedWithTheseScoops)
        {
            Globals.sawFirstClear = 1;
            Globals.ScoopCleared[(int)s] = 1;
            Globals.sawIntro = 1;
        }
        if (DeveloperRun) Log.Info($"developer switches: {Describe()}");
    }

    /// <summary>A switch that changes the game is on: a developer's run, not a player's.</summary>
    public bool DeveloperRun =>
        WipeProgress || Mute || NoTimeout || Difficulty > 0 || PowerupLevel > 0 || UnlockAllScoops || SetClearedWithTheseScoops.Length > 0;

    /// <summary>The shift a game starts in: the switch's when it is set, else the first.</summary>
    public int StartingShift => Difficulty > 0 ? Difficulty : 1;

    /// <summary>
    /// Erases the store and loads the emptied store into memory too, so this run neither plays on
    /// the old progress nor writes it back with its next save. Only the intro stays seen.
    /// </summary>
    public static void Wipe()
    {
        Prefs.Store.DeleteAll();
        Init.LoadSavedValues();
        Globals.sawIntro = 1;
        SavedProgress.SaveSawIntro();
        Prefs.Save();
        Audio.Manager.MusicVolume = Globals.musicVolume;
        Audio.Manager.EffectsVolume = Globals.sfxVolume;
        Log.Info("saved progress wiped");
    }

    protected override void OnApplicationQuit() => Globals.isQuittingApplication = true;

    private string Describe()
    {
        var on = new List<string>();
        if (WipeProgress) on.Add("WipeProgress");
        if (Mute) on.Add("Mute");
        if (NoTimeout) on.Add("NoTimeout");
        if (UnlockAllScoops) on.Add("UnlockAllScoops");
        if (Difficulty > 0) on.Add($"Difficulty={Difficulty}");
        if (PowerupLevel > 0) on.Add($"PowerupLevel={PowerupLevel}");
        if (SetClearedWithTheseScoops.Length > 0) on.Add("SetClearedWithTheseScoops=" + string.Join(',', SetClearedWithTheseScoops));
        on.Add($"ScoopType={ScoopType}");
        return string.Join(' ', on);
    }
}
