using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// A developer start screen that stands before the main scene in place of the loader: whether the
/// intro plays, a full purse for this run, and on to the game.
/// </summary>
public sealed class DebugStartScreen : Behaviour
{
    public TextLabel TutorialButtonText = null!;
    public TextLabel CashButtonText = null!;
    public TextLabel DeviceTypeText = null!;
    public bool MaxCash;

    protected override void Start()
    {
        // The loader's work, since this screen stands in its place.
        Init.Prepare();
        Globals.sawIntro = 1;
        if (!Globals.playingOnPhone) DeviceTypeText.text = "Tablet";
    }

    /// <summary>The label tells whether the intro will play.</summary>
    public void ToggleTut()
    {
        if (Globals.sawIntro == 1)
        {
            Globals.sawIntro = 0;
            TutorialButtonText.text = "On";
        }
        else
        {
            Globals.sawIntro = 1;
            TutorialButtonText.text = "Off";
        }
    }

    public void ToggleCash()
    {
        MaxCash = !MaxCash;
        CashButtonText.text = MaxCash ? "On" : "Off";
    }

    public void Starto()
    {
        if (MaxCash)
        {
            // For this run only: never saved.
            Globals.totalCash = 5000;
            Globals.totalGoldenFeathers = 50;
        }
        World.Current.Scenes.Load(World.Current.Scenes.ActiveIndex + 1);
    }

    /// <summary>Erases everything, in memory too so nothing old is written back on the way out, and quits.</summary>
    public void ResetAll()
    {
        Prefs.Store.DeleteAll();
        Init.LoadSavedValues();
        Prefs.Save();
        Log.Info("saved progress erased");
        Application.Quit();
    }
}

/// <summary>Plays a sound on its own audio source, and one through the audio manager.</summary>
public sealed class SoundTest : Behaviour
{
    public void PlaySoundNormal() => GetComponent<AudioSource>()?.Play();

    public void PlaySoundThroughManager() => Audio.Manager.Play("scoop5");
}

/// <summary>Babbles a run of syllables, each a small step in pitch from the last.</summary>
public sealed class SpeechTest : Behaviour
{
    public int Syllables;
    public int Pitch;
    public float SyllableTime;
    public AudioClip? activeClip;

    protected override void Awake()
    {
        Pitch = Rng.Range(2, 6);
        Invoke(nameof(Begin), 0.5f);
    }

    public void Begin()
    {
        PlaySyllable();
        Syllables = Rng.Range(8, 15);
    }

    protected override void Update()
    {
        if (Syllables <= 0 || activeClip is null) return;
        SyllableTime += Time.deltaTime;
        if (SyllableTime < 0.9f * activeClip.length) return;
        Syllables--;
        PlaySyllable();
    }

    private void PlaySyllable()
    {
        var clips = Audio.Manager.GetGroup(SoundNames.SpeechBurdur);
        if (clips.Count < 7)
        {
            Log.Error($"speech test: the group {SoundNames.SpeechBurdur} has {clips.Count} clips, it needs 7");
            Syllables = 0;
            return;
        }
        activeClip = clips[Pitch];
        int old = Pitch;
        do Pitch = Math.Clamp(old + Rng.Range(-2, 3), 0, 6);
        while (Pitch == old);
        Audio.Manager.PlayClip(activeClip, new SoundOptions { Volume = 1f, Pitch = 1f });
        SyllableTime = 0f;
    }
}

/// <summary>Moves an object to the point under the first finger, ten units in front of the camera.</summary>
public sealed class InputTest : Behaviour
{
    public GameObject obj = null!;

    protected override void Start()
    {
        Time.targetFrameRate = 60;
        // A desktop window keeps the size it was given: only phones draw at half the display.
        if (Application.isMobilePlatform)
        {
            var display = Screen.currentResolution;
            Screen.SetResolution(display.width / 2, display.height / 2, true);
        }
    }

    protected override void Update()
    {
        if (Input.touchCount == 0 || Camera.main is not { } cam) return;
        var at = Input.GetTouch(0).position;
        obj.transform.position = cam.ScreenToWorldPoint(new Vector3(at, 10f));
    }
}
