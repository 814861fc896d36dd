using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>Writes a text into whichever label an object carries: plain, else 3D distance-field, else UI distance-field.</summary>
internal static class LocalizedLabels
{
    /// <summary>False when the object has none of the three labels.</summary>
    public static bool Show(GameObject go, string text)
    {
        TextLabel? label = go.GetComponent<Text>() ?? (TextLabel?)go.GetComponent<SdfText>() ?? go.GetComponent<SdfTextUI>();
        if (label is null) return false;
        label.text = text;
        return true;
    }
}

/// <summary>Fills its object's label from a row of the <see cref="Labels"/> table in the current language.</summary>
public sealed class GetLocalizedString : Behaviour
{
    public Labels.rowIds RowID;
    /// <summary>The text last looked up; the combo label reads its suffix from here.</summary>
    public string String = "";
    public Labels? StringsDB;

    // Made with the label: many labels first wake in play, when a break or an ending shows them.
    private readonly EventRouter.Handler _onLanguage;

    public GetLocalizedString() => _onLanguage = _ => Refresh();

    protected override void Awake()
    {
        EventRouter.Subscribe(this, Globals.Events.ChangeLanguage, _onLanguage);
        StringsDB = GameObject.Find(TextDatabaseBuilder.ObjectName)?.GetComponent<Labels>();
        if (StringsDB is null) Log.Error($"GetLocalizedString on '{name}': no {TextDatabaseBuilder.ObjectName} with Labels in the scene");
    }

    protected override void OnEnable() => Refresh();

    /// <summary>
    /// Fits every shrinking label under <paramref name="root"/> to its row in each language now, for a
    /// card first shown late in a game (see <see cref="FitLabel.FitAhead(ITextRow)"/>).
    /// </summary>
    public static void FitAhead(GameObject root)
    {
        var db = GameObject.Find(TextDatabaseBuilder.ObjectName)?.GetComponent<Labels>();
        if (db is null) return;
        foreach (var l in root.GetComponentsInChildren<GetLocalizedString>(true))
            l.GetComponent<FitLabel>()?.FitAhead(db.GetRow(l.RowID));
    }

    public void Refresh()
    {
        String = StringsDB is null ? "" : StringsDB.GetStringData(RowID);
        LocalizedLabels.Show(gameObject, String);
    }
}

/// <summary>
/// A second source of texts: seven lists set in the scene, one per language, picked by
/// <see cref="Globals.language"/>; any code outside the seven reads the English list.
/// </summary>
public sealed class ManualLocalizationManager : Behaviour
{
    public string[] en = [];
    public string[] fr = [];
    public string[] it = [];
    public string[] de = [];
    public string[] es = [];
    public string[] ja = [];
    public string[] pt = [];

    // Callers ask again every half second; one line per missing text is enough.
    private readonly HashSet<(string, int)> _reported = new();

    public string GetString(int index)
    {
        var (list, code) = Globals.language switch
        {
            "_fr" => (fr, "fr"),
            "_it" => (it, "it"),
            "_de" => (de, "de"),
            "_es" => (es, "es"),
            "_ja" => (ja, "ja"),
            "_pt" => (pt, "pt"),
            _ => (en, "en"),
        };
        if (list is not null && index >= 0 && index < list.Length) return list[index] ?? "";
        if (_reported.Add((code, index)))
            Log.Error($"ManualLocalizationManager on '{name}': the {code} list has no text {index}");
        return "";
    }
}

/// <summary>Shows text <see cref="Index"/> of a <see cref="ManualLocalizationManager"/> in its object's label.</summary>
public sealed class AndroidLocalizedText : Behaviour
{
    public int Index;
    public ManualLocalizationManager? ManualLocalizeMan;

    private readonly EventRouter.Handler _onLanguage;

    public AndroidLocalizedText() => _onLanguage = _ => Refresh();

    protected override void Awake() => EventRouter.Subscribe(this, Globals.Events.ChangeLanguage, _onLanguage);

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        ManualLocalizeMan ??= FindObjectOfType<ManualLocalizationManager>(true);
        if (ManualLocalizeMan is null)
        {
            Log.Error($"AndroidLocalizedText on '{name}': no ManualLocalizationManager in the scene");
            return;
        }
        LocalizedLabels.Show(gameObject, ManualLocalizeMan.GetString(Index));
    }
}

/// <summary>The Japanese fonts labels switch to; on the main camera.</summary>
public sealed class JFontHolder : Behaviour
{
    public string TMPFont = Fonts.Japanese;
    public string TMPFontSDF = Fonts.Japanese;
    public string TMPFontBehind = Fonts.Japanese;
    public string TMPFontSDFBehind = Fonts.Japanese;
    public string Font = Fonts.Japanese;
}

/// <summary>
/// Puts its label in a Japanese font while the language is "_ja" and gives it its own font back
/// otherwise, when enabled and when the language changes.
/// </summary>
public sealed class JFontChanger : Behaviour
{
    public enum FontTypes
    {
        Text = 0,
        TMP = 1,
        TMPUGUI = 2,
    }

    // Made with the label, which may first wake in play.
    private readonly EventRouter.Handler _onLanguage;

    public JFontChanger() => _onLanguage = _ => Apply();

    public string? OriginalFont;
    public string? OriginalTMPFont;
    public bool ChangedFont;
    public bool SDF;
    public bool BackgroundFont;
    public FontTypes FontType;

    private TextLabel? _label;

    protected override void Awake()
    {
        if (GetComponent<Text>() is { } plain)
        {
            FontType = FontTypes.Text;
            OriginalFont = plain.font;
            _label = plain;
        }
        else
        {
            TextLabel? sdf = GetComponent<SdfText>();
            FontType = FontTypes.TMP;
            if (sdf is null)
            {
                sdf = GetComponent<SdfTextUI>();
                FontType = FontTypes.TMPUGUI;
            }
            if (sdf is null)
            {
                Log.Error($"JFontChanger on '{name}' has no label to change");
                return;
            }
            _label = sdf;
            OriginalTMPFont = sdf.font;
            SDF = sdf.font.Contains("SDF", StringComparison.Ordinal);
            // Our labels have no font material, so none draws with a one-sided shader.
            BackgroundFont = false;
        }
        // A label already showing must follow a change of language too, not only labels shown later.
        EventRouter.Subscribe(this, Globals.Events.ChangeLanguage, _onLanguage);
    }

    protected override void OnEnable() => Apply();

    public void Apply()
    {
        if (_label is null || _label.IsDestroyed) return;
        bool japanese = Globals.language == "_ja";
        if (!ChangedFont && japanese)
        {
            var holder = Camera.main?.GetComponent<JFontHolder>();
            if (holder is null)
            {
                Log.Error($"JFontChanger on '{name}': no JFontHolder on the main camera");
                return;
            }
            ChangedFont = true;
            _label.font = FontType == FontTypes.Text ? holder.Font
                : SDF && BackgroundFont ? holder.TMPFontSDFBehind
                : SDF ? holder.TMPFontSDF
                : BackgroundFont ? holder.TMPFontBehind
                : holder.TMPFont;
        }
        else if (ChangedFont && !japanese)
        {
            ChangedFont = false;
            _label.font = (FontType == FontTypes.Text ? OriginalFont : OriginalTMPFont) ?? Fonts.Latin;
        }
    }
}
