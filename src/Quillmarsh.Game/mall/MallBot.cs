using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// The automatic player from the title on: it taps the door, picks a classic game, starts it and lets the
/// field's bot play; after a lost game it takes the continue the first time and quits to the results the
/// second, then plays again from the results. It only moves and clicks the mouse, where a player would.
/// </summary>
public partial class MallBot : Behaviour
{
    public Menu Menu = null!;
    public int Seed;
    /// <summary>Real seconds between two taps, about a player's pace.</summary>
    public float TapPause = 0.6f;

    private float _wait = 1f;
    private RandomSource _random = null!;
    private bool _pressed;
    private int _losses;
    private bool _continueShown;

    public int Taps { get; private set; }

    protected override void Awake()
    {
        World.Current.Input.Scripted = true;
        _random = new RandomSource(Seed);
        var fields = World.Current.SummaryFields;
        fields.RemoveAll(f => f.key == "hiscore");
        fields.Add(("hiscore", () => Globals.hiScore.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        fields.RemoveAll(f => f.key == "intro");
        fields.Add(("intro", () => Globals.sawIntro == 1 ? "1" : "0"));
        fields.RemoveAll(f => f.key is "coins" or "scoops_unlocked");
        fields.Add(("coins", () => Globals.totalCash.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        fields.Add(("scoops_unlocked", () => ShopRules.NumberOfUnlockedScoops(Globals.UnlockedScoops).ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    protected override void Update()
    {
        var input = World.Current.Input;
        if (_pressed)
        {
            // Let go where the press was, one frame later: a tap.
            input.SetMouse(input.MousePosition, false);
            _pressed = false;
            return;
        }
        bool continueNow = Menu.ContinueMenu.activeSelf;
        if (continueNow && !_continueShown) _losses++;
        _continueShown = continueNow;

        _wait -= Time.unscaledDeltaTime;
        if (_wait > 0f) return;
        var target = Target();
        if (target is not { } at) return;
        input.SetMouse(at, true);
        _pressed = true;
        // A player's pace is never quite even.
        _wait = TapPause * _random.Range(0.8f, 1.4f);
        Taps++;
    }

    /// <summary>Where the next tap goes, or null when there is nothing to tap (play, a camera move).</summary>
    private Vector2? Target()
    {
        var m = Menu;
        if (m.ContinueMenu.activeSelf)
            return Ui(m.ContinueMenu.transform.FindDeep(_losses % 2 == 1 ? "ContinueButton" : "QuitButton"));
        if (m.PauseMenu.activeSelf) return Ui(m.PauseMenu.transform.FindDeep("ResumeButton"));
        if (m.IPadMultiplayerSelectScreen.activeSelf) return Ui(m.IPadMultiplayerSelectScreen.transform.FindDeep("StartButton"));
        Vector2? breakTap = null;
        BreakTap(ref breakTap);
        if (breakTap is not null) return breakTap;
        if (m.InTransition) return null;
        if (m.Results?.RewardOKButton is { } ok && ok.activeInHierarchy) return World3(ok.transform.position);
        Vector2? shopTap = null;
        ShopTap(ref shopTap);
        if (shopTap is not null) return shopTap;
        if (m.menu == Menus.Mall && !m.OpenedDoor && m.DoorCollider is { } door) return World3(door.transform.position);
        if (m.menu == Menus.Main && m.MenuMain.activeInHierarchy) return World3(m.MenuMain.transform.Find("PlaySign")!.position);
        if (m.StartButton.activeInHierarchy && Globals.gameover) return World3(m.StartButton.transform.position);
        // The intro's lessons start from their tip card's start sign.
        if (m.TipStartButton is { } tipStart && tipStart.activeInHierarchy && Globals.gameover) return World3(tipStart.transform.position);
        if (StoryLineWaits()) return new Vector2(World.Current.Screen.Width / 2f, World.Current.Screen.Height / 2f);
        if (m.ReplaySign.activeInHierarchy && Globals.gameover) return World3(m.ReplaySign.transform.position);
        return null;
    }

    /// <summary>A line of a story scene has finished typing and waits for a tap.</summary>
    private bool StoryLineWaits()
    {
        if (!Menu.DialogCanvas.activeInHierarchy) return false;
        foreach (var speech in Menu.DialogCanvas.GetComponentsInChildren<SpeechText>())
            if (speech.isActiveAndEnabled && speech.IsComplete && speech.Line.Length > 0) return true;
        return false;
    }

    /// <summary>A tap in the shop, when the coins cover something there; the shop visit fills this in.</summary>
    partial void ShopTap(ref Vector2? target);

    /// <summary>A tap the break asks for (its continue sign); the break scene fills this in.</summary>
    partial void BreakTap(ref Vector2? target);

    private Vector2? World3(Vector3 world)
    {
        var cam = Menu.CamCamera;
        var s = cam.WorldToScreenPoint(world);
        if (s.Z <= 0f) return null;
        return new Vector2(s.X, s.Y);
    }

    private static Vector2? Ui(Transform? t)
    {
        if (t?.gameObject.GetComponent<RectTransform>() is not { } rt || !t.gameObject.activeInHierarchy) return null;
        return rt.screenRect.center;
    }
}
