using System.Collections;
using System.Globalization;
using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// The field's set-up for the device (birds, scoops and touch targets sized for a phone or a tablet)
/// and the versus options: players, the rule, the goal and the miss penalty.
/// </summary>
public sealed class GameSetup : Behaviour
{
    /// <summary>Sizes for a phone and for a tablet: bird, scoop pool, re-grab colliders, tap markers.</summary>
    public static readonly Vector4 PhoneSizes = new(1.5f, 1.2f, 1.4f, 1.3f), TabletSizes = new(1.3f, 1f, 1f, 1f);

    public BirdMaker BirdMaker = null!;
    public Template? BirdPrefab;
    public GameObject ScoopPool = null!, RetouchColliderRoot = null!, TapSplashPool = null!;
    public GameObject MenuPanel = null!, VSOptionsPanel = null!;
    public TextLabel PlaytimeCounter = null!, MissPenaltyCounter = null!;
    public Menu MenuMan = null!;
    public ManualLocalizationManager? Texts;
    /// <summary>The option buttons that light up for the current choice: players 2 to 4, then the two rules.</summary>
    public Image[] PlayerButtons = [], RuleButtons = [];
    public Color ButtonOn = Color.FromHex("#FFD54A"), ButtonOff = Color.FromHex("#E3E6EC");

    /// <summary>The size factors last applied, over the sizes the field is built at.</summary>
    public Vector4 AppliedSizes { get; private set; } = Vector4.One;

    protected override void Awake()
    {
        SizeForDevice();
        Time.timeScale = 1f;
    }

    /// <summary>
    /// The field is built at the phone's sizes; a tablet's birds, scoops and touch targets are that much smaller.
    /// </summary>
    public void SizeForDevice()
    {
        var target = Globals.playingOnPhone ? PhoneSizes : TabletSizes;
        var k = target / PhoneSizes;
        var change = k / AppliedSizes;
        AppliedSizes = k;
        if (BirdPrefab is { } inner && change.X != 1f)
        {
            float bird = k.X;
            BirdMaker.BirdPrefab = new Template(inner.Name, parent =>
            {
                var go = inner.Instantiate(parent);
                go.transform.localScale *= bird;
                return go;
            });
        }
        ScoopPool.transform.localScale *= change.Y;
        RetouchColliderRoot.transform.localScale *= change.Z;
        TapSplashPool.transform.localScale *= change.W;
    }

    // The versus options ------------------------------------------------------------------------------

    public void ShowVSOptions()
    {
        if (MenuMan.InTransition) return;
        MenuPanel.SetActive(false);
        MenuMan.HowToPlaySign.SetActive(false);
        VSOptionsPanel.SetActive(true);
        Globals.GameMode = Globals.GameModes.VS;
        Globals.vanilla = true;
        Menu.SetPlayerCount(2);
        MenuMan.menu = Menus.VS;
        MenuMan.BackButton.transform.SetAsLastSibling();
        MenuMan.BackButton.SetActive(true);
        ChangePlaytimeString();
        Refresh();
    }

    public void BackFromVSOptions()
    {
        VSOptionsPanel.SetActive(false);
        MenuPanel.SetActive(true);
        MenuMan.HowToPlaySign.SetActive(true);
        MenuMan.BackButton.SetActive(false);
        Globals.GameMode = Globals.GameModes.Classic;
        Globals.vanilla = false;
        Menu.SetPlayerCount(1);
        MenuMan.menu = Menus.Main;
    }

    public void ChangeNumberOfPlayers(int players)
    {
        Menu.SetPlayerCount(players);
        Refresh();
    }

    public void ChangeVSGameType(int vsMode)
    {
        Globals.VSMode = (Globals.VSModes)vsMode;
        ChangePlaytimeString();
        Refresh();
    }

    public void ChangePlaytime(int amount)
    {
        Globals.VSPlayTime = VersusRules.ChangePlaytime(Globals.VSPlayTime, amount);
        ChangePlaytimeString();
    }

    public void ChangePenalty(int amount)
    {
        Globals.MissPenalty = VersusRules.ChangePenalty(Globals.MissPenalty, amount);
        MissPenaltyCounter.text = Globals.MissPenalty.ToString(CultureInfo.InvariantCulture);
    }

    public void SetScoopType(int newScoop) => Globals.ActiveScoop = (ScoopTypes)newScoop;

    public void ChangePlaytimeString()
    {
        int unit = Globals.VSMode == Globals.VSModes.Timed ? VersusTexts.Seconds : VersusTexts.Birds;
        PlaytimeCounter.text = Globals.VSPlayTime.ToString(CultureInfo.InvariantCulture) + Text(unit);
        MissPenaltyCounter.text = Globals.MissPenalty.ToString(CultureInfo.InvariantCulture);
    }

    public Coroutine ChangeCrossFade(float delay, float newFade) => StartCoroutine(CrossFadeAfter(delay, newFade));

    private static IEnumerator CrossFadeAfter(float delay, float newFade)
    {
        yield return new WaitForSeconds(delay);
        Audio.Manager.CrossfadeDuration = newFade;
    }

    /// <summary>The options' start: the versus game begins on the field.</summary>
    public void StartVersus()
    {
        if (MenuMan.InTransition) return;
        VSOptionsPanel.SetActive(false);
        MenuMan.BackButton.SetActive(false);
        MenuMan.StartVersusGame();
    }

    private string Text(int index) => Texts?.GetString(index) ?? VersusTexts.Table[0][index];

    private void Refresh()
    {
        for (int i = 0; i < PlayerButtons.Length; i++) PlayerButtons[i].color = Globals.NumberOfPlayers == i + 2 ? ButtonOn : ButtonOff;
        for (int i = 0; i < RuleButtons.Length; i++) RuleButtons[i].color = (int)Globals.VSMode == i ? ButtonOn : ButtonOff;
    }
}

public partial class Menu
{
    /// <summary>The versus scoreboard over the field, and the versus options.</summary>
    public GameObject? VersusPanel;
    public GameSetup? VersusSetup;

    /// <summary>A versus game from its options: the field, then play at once (the count is already chosen).</summary>
    public void StartVersusGame()
    {
        MenuMain.SetActive(false);
        HowToPlaySign.SetActive(false);
        menu = Menus.VS;
        StartCoroutine(StartGame());
    }

    /// <summary>The versus end: the winner's banner has been up a while; the field clears and the options come back.</summary>
    private IEnumerator EndGameVersus()
    {
        EventRouter.Publish(Globals.Events.ForceDestroyBirds);
        ChangeMusic(0.1f, MallSong, true, true);
        yield return WaitForSeconds.Of(1.5f);
        VersusPanel?.SetActive(false);
        Glass.SetActive(true);
        menu = Menus.Main;
        TweenCamTo(CamMainMenu, CamMoveTime, Ease.InOutSine);
        CamCamera.TweenFieldOfView(FovOf(CamMainMenu), CamMoveTime).SetEase(Ease.InOutSine);
        yield return new WaitForSeconds(CamMoveTime);
        MenuMain.SetActive(true);
        HowToPlaySign.SetActive(true);
        if (VersusSetup is not null) VersusSetup.ShowVSOptions();
        else SetPlayerCount(1);
    }

    /// <summary>The one-player score shows in the classic day only: a practice game keeps it out of view, a versus game has its own.</summary>
    private void ShowScorePanel() =>
        ScorePanel.SetActive(Globals.GameMode is not (Globals.GameModes.Practice or Globals.GameModes.VS));
}
