using System.Text;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// The local games service's own achievements screen: every achievement in a list, the unlocked ones
/// with a lit star. It registers with the service when created and stays hidden until opened.
/// </summary>
public sealed class AchievementsPanel : Behaviour, IAchievementsScreen
{
    public static readonly Color UnlockedMark = Color.FromHex("#FFC629");
    public static readonly Color LockedMark = new(0.55f, 0.55f, 0.6f, 0.45f);
    public static readonly Color UnlockedTitle = Color.FromHex("#2B2B33");
    public static readonly Color LockedTitle = new(0.45f, 0.45f, 0.5f, 1f);

    /// <summary>The panel shown when open.</summary>
    public GameObject? Panel;
    /// <summary>One star and one title per <see cref="Globals.Cheevos"/> member, at the member's value.</summary>
    public Image[] Marks = [];
    public Text[] Titles = [];

    protected override void Awake()
    {
        if (World.Current.GetSystem<GamesServiceSystem>().Initialise() is LocalGamesService local) local.Screen = this;
    }

    protected override void OnDestroy()
    {
        if (World.CurrentOrNull?.FindSystem<GamesServiceSystem>()?.Active is LocalGamesService local && ReferenceEquals(local.Screen, this))
            local.Screen = null;
    }

    public bool IsOpen => Panel is not null && Panel.activeSelf;

    public void Open(LocalGamesService service)
    {
        var ids = FindObjectOfType<CheevoManager>(true)?.CheevoIDs ?? [];
        var all = Enum.GetValues<Globals.Cheevos>();
        for (int i = 0; i < all.Length && i < Marks.Length && i < Titles.Length; i++)
        {
            string? id = i < ids.Length ? ids[i] : null;
            bool unlocked = !string.IsNullOrEmpty(id) && service.IsUnlocked(id);
            Marks[i].color = unlocked ? UnlockedMark : LockedMark;
            Titles[i].text = Title(all[i]);
            Titles[i].color = unlocked ? UnlockedTitle : LockedTitle;
        }
        Panel?.SetActive(true);
    }

    /// <summary>Bound to the panel's close button.</summary>
    public void Close() => Panel?.SetActive(false);

    /// <summary>An achievement's name as the list shows it, in the player's language.</summary>
    public string Title(Globals.Cheevos cheevo)
    {
        // The list speaks the player's language; the member's own words stand in only if the table is missing.
        _titles ??= LoadTitles();
        string t = _titles.GetStringData(cheevo);
        return t.Length > 0 ? t : Words(cheevo);
    }

    private AchievementTitles? _titles;

    private static AchievementTitles LoadTitles()
    {
        var table = new AchievementTitles();
        TextTableLoader.Load(table);
        return table;
    }

    /// <summary>An achievement's member name with its words apart ("Double Scoop").</summary>
    public static string Words(Globals.Cheevos cheevo)
    {
        string name = cheevo.ToString();
        var sb = new StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i]) && !char.IsUpper(name[i - 1])) sb.Append(' ');
            sb.Append(name[i]);
        }
        return sb.ToString();
    }
}
