using System.Globalization;
using System.Text;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// The name entry of the ending: the keyboard types into the box (backspace takes the last character
/// back, Enter or the OK button confirms), at most <see cref="MaxLength"/> characters, and the title sign
/// shows the name with its "'s" as it is typed.
/// </summary>
public sealed class PlayerNameEntry : Behaviour
{
    /// <summary>As many characters as the title sign shows on one line with its "'s".</summary>
    public const int MaxLength = 12;
    public const string Caret = "_";

    public DialogScenes Scenes = null!;
    /// <summary>The typed name alone (what <see cref="DialogScenes.FinishTypingInName"/> takes).</summary>
    public TextLabel PlayerNameTxt = null!;
    /// <summary>The box the player sees: the name and a blinking caret.</summary>
    public TextLabel Shown = null!;
    public SdfText? TitlePreview;

    private readonly StringBuilder _typed = new();
    private int _length;

    public string Typed => _typed.ToString();

    protected override void OnEnable()
    {
        _typed.Clear();
        _length = 0;
        // A name given before is offered again to keep or change.
        if (!string.IsNullOrEmpty(Globals.playerName)) Add(Globals.playerName);
        Refresh();
    }

    protected override void Update()
    {
        string typed = Input.inputString;
        if (typed.Length > 0) Add(typed);
        if (Input.GetKeyDown(KeyCode.Backspace)) Backspace();
        if (Input.GetKeyDown(KeyCode.Return))
        {
            Confirm();
            return;
        }
        Refresh();
    }

    /// <summary>Adds what was typed, as far as the cap allows; control characters and what no font draws stay out.</summary>
    public void Add(string text)
    {
        var e = StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext() && _length < MaxLength)
        {
            string element = e.GetTextElement();
            int cp = char.ConvertToUtf32(element, 0);
            if (char.IsControl(element, 0) || !Fonts.Metrics.Covers(Shown.font, cp)) continue;
            // A name does not start with a space.
            if (_length == 0 && char.IsWhiteSpace(element, 0)) continue;
            _typed.Append(element);
            _length++;
        }
        Refresh();
    }

    public void Backspace()
    {
        if (_length == 0) return;
        string s = _typed.ToString();
        int last = StringInfo.ParseCombiningCharacters(s)[^1];
        _typed.Length = last;
        _length--;
        Refresh();
    }

    /// <summary>The OK button and the Enter key.</summary>
    public void Confirm()
    {
        Refresh();
        Scenes.FinishTypingInName();
    }

    private void Refresh()
    {
        string name = _typed.ToString();
        PlayerNameTxt.text = name;
        bool caret = (int)(Time.unscaledTime * 2f) % 2 == 0 && _length < MaxLength;
        Shown.text = name + (caret ? Caret : " ");
        if (TitlePreview is not null)
        {
            TitlePreview.text = name.Trim().Length == 0 ? "" : name.Trim() + "'s";
            TitlePreview.gameObject.SetActive(TitlePreview.text.Length > 0);
        }
    }
}
