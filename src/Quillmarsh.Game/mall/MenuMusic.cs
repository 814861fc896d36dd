using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>Music, fog and the TV corner.</summary>
public partial class Menu
{
    public const string MenuSongName = "menu";
    public const string GameSongName = "game";
    public const string ChipMenuSongName = "chirptune_menu";
    public const string ChipGameSongName = "chirptune_game";
    public const string MallAmbienceName = "shopping-mall";
    public const string ChannelChangeSound = "tvchangechannel";

    /// <summary>The mall song; its chiptune version while the TV shows the last channel.</summary>
    public string MallSong => Channel == 4 ? ChipMenuSongName : MenuSongName;
    public string GameSong => Channel == 4 ? ChipGameSongName : GameSongName;

    private RoutineHandle _crossFadeRoutine;
    private Coroutine? _fogRoutine;
    // The menu's short routines run as step routines over its fields. A break's end can overlap two
    // cross-fades with the zoom back, so there are bodies for more than one of each.
    private readonly RoutinePool<StepRoutine> _steps = new(4);
    // Made with the menu, so a break's music and way back make none.
    private readonly StepRoutine.Steps _crossFadeSteps, _zoomBackSteps;

    public Menu()
    {
        _crossFadeSteps = CrossFadeSteps;
        _zoomBackSteps = ZoomBackFromBreakSteps;
    }
    private float _crossFadeDelay, _crossFadeAfter;

    public void ChangeMusic(float crossFadeAmount, string musicName, bool loop, bool matchTime)
    {
        var audio = Audio.Manager;
        var clip = audio.GetClip(musicName);
        if (clip is null)
        {
            Log.Warning($"ChangeMusic: no song named {musicName}");
            return;
        }
        float t = matchTime && audio.IsMusicPlaying ? audio.MusicTime : 0f;
        audio.CrossfadeDuration = crossFadeAmount;
        audio.PlayMusic(clip, loop);
        // The new song goes on from the same point; a shorter song wraps round rather than seeking past its end.
        if (t > 0f && clip.length > 0f) audio.MusicTime = t % clip.length;
        StopRoutine(_crossFadeRoutine);
        _crossFadeRoutine = Run(ChangeCrossFade(crossFadeAmount + 0.5f, 0.5f));
    }

    public System.Collections.IEnumerator ChangeCrossFade(float delay, float newFade)
    {
        (_crossFadeDelay, _crossFadeAfter) = (delay, newFade);
        return StepRoutine.From(_steps, _crossFadeSteps);
    }

    private object? CrossFadeSteps(ref int at)
    {
        if (at == 0)
        {
            at = 1;
            // Real seconds: the fade itself runs in real time, also while the game is paused.
            return WaitForSecondsRealtime.Of(_crossFadeDelay);
        }
        Audio.Manager.CrossfadeDuration = _crossFadeAfter;
        _crossFadeRoutine = default;
        return StepRoutine.End;
    }

    public void StartPlayingStoreMusic() => ChangeMusic(0f, MallSong, true, false);

    public void PlayMallSound()
    {
        var audio = Audio.Manager;
        audio.CrossfadeDuration = 0f;
        audio.PlayMusic(MallAmbienceName, true);
        audio.CrossfadeDuration = 0.5f;
    }

    public Coroutine SetFog(float fogStartTarget, float fogEndTarget, float tweenTime, Color fogColor)
    {
        if (_fogRoutine is not null) StopCoroutine(_fogRoutine);
        _fogRoutine = StartCoroutine(SetFogRoutine(fogStartTarget, fogEndTarget, tweenTime, fogColor));
        return _fogRoutine;
    }

    private System.Collections.IEnumerator SetFogRoutine(float startTarget, float endTarget, float tweenTime, Color color)
    {
        yield return null;
        RenderSettings.fogColor = color;
        CamCamera.backgroundColor = color;
        fogStart = RenderSettings.fogStartDistance;
        fogEnd = RenderSettings.fogEndDistance;
        float from0 = fogStart, from1 = fogEnd;
        // Real time: a fog change asked for at the moment of a pause still finishes.
        float elapsed = 0f;
        while (elapsed < tweenTime)
        {
            elapsed += Time.unscaledDeltaTime;
            float k = Math.Clamp(elapsed / tweenTime, 0f, 1f);
            fogStart = from0 + (startTarget - from0) * k;
            fogEnd = from1 + (endTarget - from1) * k;
            RenderSettings.fogStartDistance = fogStart;
            RenderSettings.fogEndDistance = fogEnd;
            yield return null;
        }
        fogStart = startTarget;
        fogEnd = endTarget;
        RenderSettings.fogStartDistance = fogStart;
        RenderSettings.fogEndDistance = fogEnd;
        _fogRoutine = null;
    }

    public void ChangeChannel()
    {
        TVTapPrompt.SetActive(false);
        Channel = Channel + 1 >= 5 ? 0 : Channel + 1;
        var p = TVCam.transform.localPosition;
        TVCam.transform.localPosition = p with { Y = Channel * 5f };
        var e = Knob.transform.localEulerAngles;
        Knob.transform.localEulerAngles = e with { Z = Channel * 35f };
        if (Channel == 4) ChangeMusic(1f, ChipMenuSongName, true, true);
        if (Channel == 0) ChangeMusic(1f, MenuSongName, true, true);
        for (int i = 0; i < TVChannels.Length; i++) TVChannels[i].SetActive(i == Channel);
    }

    public void DoTVChannelChangeEffect()
    {
        Audio.PlayAt(ChannelChangeSound, Cam.transform.position);
        // The picture's change is a flash of static on the screen.
        TVStatic?.GetComponent<OldTV>()?.ChangeChannelTween();
    }

    /// <summary>The veil of static over the TV picture; it flashes up while the channel changes.</summary>
    public GameObject? TVStatic;

    public void CatchFinishedInterview()
    {
        if (menu == Menus.Extra) EventRouter.Publish(Globals.Events.SendCheevoEvent, (int)Globals.Cheevos.NightsWithAlex);
    }

    /// <summary>Moves the radio to the next station of a group of toggles.</summary>
    public void ChangeRadio(ToggleGroup toggleGroup)
    {
        Log.Info("ChangeRadio");
        var toggles = toggleGroup.toggles;
        for (int i = 0; i < toggles.Count; i++)
        {
            if (!toggles[i].isOn) continue;
            if (i + 1 < toggles.Count) toggles[i + 1].isOn = true;
            return;
        }
    }
}
