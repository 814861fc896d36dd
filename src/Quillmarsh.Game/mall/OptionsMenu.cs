using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// The options board: effects and music on or off (saved, applied at once), the language list,
/// replaying the intro and the ending. Every public method is bound to a sign on the board.
/// </summary>
public sealed class OptionsMenu : Behaviour
{
    public const float SfxOnVolume = 0.8f;
    public const float MusicOnVolume = 1f;
    public const string SfxOnSound = "good";

    /// <summary>[0] the effects icon, [1] the music icon; each one's first child wobbles while that sound is on.</summary>
    public GameObject[] SoundIcons = new GameObject[2];
    /// <summary>The crosses over the icons, shown while that sound is off.</summary>
    public GameObject[] SoundXs = new GameObject[2];
    public GameObject WatchEndingButton = null!, CreditsRoot = null!, LanguageSubmenu = null!, RootMenu = null!;
    public Menu MenuMan = null!;
    /// <summary>The games-service button and icon, shown with the board's main list.</summary>
    public GameObject? GamesServiceGroup;
    public Vector3[] OriginalSoundIconsScale = new Vector3[2];
    public bool ButtonsWork = true;

    protected override void Awake()
    {
        for (int i = 0; i < 2; i++) OriginalSoundIconsScale[i] = SoundIcons[i].transform.localScale;
        WatchEndingButton.SetActive(Globals.sawEnding != 0);
        if (Globals.sfxVolume <= 0f) SFXOff();
        if (Globals.musicVolume <= 0f) MusicOff();
    }

    protected override void OnEnable()
    {
        // The ending may have been seen since the board was built.
        WatchEndingButton.SetActive(Globals.sawEnding != 0);
        GamesServiceGroup?.SetActive(RootMenu.activeSelf);
    }

    protected override void OnDisable() => GamesServiceGroup?.SetActive(false);

    private TweenAnimateCustomer? Wobble(int icon) =>
        SoundIcons[icon].transform.childCount > 0 ? SoundIcons[icon].transform.GetChild(0).GetComponent<TweenAnimateCustomer>() : null;

    private void SetWobble(int icon, bool on)
    {
        if (Wobble(icon) is not { } w) return;
        if (on) w.enabled = true;
        // A switched-off icon settles and stands still rather than wobbling on.
        else if (w.enabled) w.EndTween();
    }

    public void ClickSFXButton()
    {
        if (!ButtonsWork) return;
        if (Globals.sfxVolume > 0f) SFXOff();
        else SFXOn();
        Audio.Manager.EffectsVolume = Globals.sfxVolume;
        SavedProgress.SaveSfxVolume();
        Bounce(0);
    }

    public void ClickMusicButton()
    {
        if (!ButtonsWork) return;
        if (Globals.musicVolume > 0f) MusicOff();
        else MusicOn();
        Audio.Manager.MusicVolume = Globals.musicVolume;
        SavedProgress.SaveMusicVolume();
        Bounce(1);
    }

    private void Bounce(int icon)
    {
        var t = SoundIcons[icon].transform;
        t.KillTweens();
        t.localScale = OriginalSoundIconsScale[icon];
        t.TweenScale(OriginalSoundIconsScale[icon], 0.25f).From(OriginalSoundIconsScale[icon] * 2f).SetEase(Ease.Linear);
    }

    public void SFXOff()
    {
        Globals.sfxVolume = 0f;
        SetWobble(0, false);
        SoundXs[0].SetActive(true);
    }

    public void SFXOn()
    {
        Globals.sfxVolume = SfxOnVolume;
        SetWobble(0, true);
        SoundXs[0].SetActive(false);
        // Heard at the new level: the manager's volume follows straight after.
        Audio.Manager.EffectsVolume = Globals.sfxVolume;
        var cam = Camera.main;
        Audio.PlayAt(SfxOnSound, cam is null ? Vector3.Zero : cam.transform.position);
    }

    public void MusicOff()
    {
        Globals.musicVolume = 0f;
        SetWobble(1, false);
        SoundXs[1].SetActive(true);
    }

    public void MusicOn()
    {
        Globals.musicVolume = MusicOnVolume;
        SetWobble(1, true);
        SoundXs[1].SetActive(false);
    }

    public void ClickWatchIntro()
    {
        if (!ButtonsWork) return;
        ButtonsWork = false;
        Camera.main?.GetComponent<Fader>()?.Flash(Color.Clear, Color.Black, 1.1f);
        Invoke(nameof(DelayedIntroLoad), 1f);
    }

    public void DelayedIntroLoad()
    {
        gameObject.SetActive(false);
        // In memory only: the reloaded mall greets a new player, while the save keeps what it had.
        Globals.sawIntro = 0;
        Globals.ActiveScoop = ScoopTypes.Spoon;
        World.Current.Scenes.Reload();
    }

    public void ClickWatchEnding()
    {
        if (!ButtonsWork) return;
        Globals.showResultsAfterEndCredits = false;
        CreditsRoot.SetActive(true);
        MenuMan.BackButton.SetActive(false);
        gameObject.SetActive(false);
    }

    public void ClickWebsite() { }

    public void ClickLanguageRoot()
    {
        if (!ButtonsWork) return;
        LanguageSubmenu.SetActive(true);
        RootMenu.SetActive(false);
        GamesServiceGroup?.SetActive(false);
        ButtonsWork = false;
        MenuMan.BackButton.SetActive(false);
    }

    public void ClickChangeLanguage(string newLanguage)
    {
        if (Array.IndexOf(SavedProgress.LanguageCodes, newLanguage) < 0)
        {
            Log.Warning($"ClickChangeLanguage: \"{newLanguage}\" is not one of ours");
            return;
        }
        Globals.language = newLanguage;
        SavedProgress.SaveLanguage();
        LanguageSubmenu.SetActive(false);
        RootMenu.SetActive(true);
        GamesServiceGroup?.SetActive(true);
        MenuMan.BackButton.SetActive(true);
        ButtonsWork = true;
        // Labels already on screen change now, not only those shown later.
        EventRouter.Publish(Globals.Events.ChangeLanguage);
    }
}
