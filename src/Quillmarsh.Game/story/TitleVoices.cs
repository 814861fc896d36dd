using System.Collections;
using System.Globalization;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// Fills the title with voices calling the game's name: every 3 s one of twelve calls, from two voice
/// sources in turn that swing back and forth between each other's places, while shadow figures of
/// shoppers drift along the walkway and wrap round. The menu fades the voices out at the door.
/// </summary>
public sealed class TitleVoices : Behaviour
{
    public const int CallCount = TitleVoiceArt.CallCount;
    public const float WrapAt = 80f;

    /// <summary>The voice sources; elements 0 and 1 are used.</summary>
    public GameObject[] Voices = new GameObject[2];
    public GameObject[] Shadows = [];
    public int VoiceIndex;
    /// <summary>True: that shadow stands still (it is the one talking).</summary>
    public bool[] ShadowSpeakings = [];
    public float[] ShadowSpeeds = [];
    public readonly List<int> IntList = new();

    /// <summary>The calls played so far, oldest first (what a listener would have heard).</summary>
    public int CallsMade { get; private set; }

    protected override void Start()
    {
        IntList.Clear();
        for (int i = 0; i < 2; i++)
            if (Voices[i].GetComponent<AudioSource>() is { } source) source.volume = Globals.sfxVolume;
        var a = Voices[0].transform;
        var b = Voices[1].transform;
        var aHome = a.localPosition;
        var bHome = b.localPosition;
        a.TweenLocalMove(bHome, 2f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        b.TweenLocalMove(aHome, 2f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        StartCoroutine(SayTitle(1.5f));
    }

    /// <summary>Fades both voices to silence over <paramref name="fadeTime"/> seconds.</summary>
    public void Fadeout(float fadeTime)
    {
        for (int i = 0; i < 2; i++)
        {
            if (Voices[i].GetComponent<AudioSource>() is not { } source) continue;
            Tweens.To(() => source.volume, v => source.volume = v, 0f, fadeTime, source).SetEase(Ease.OutExpo);
        }
    }

    public IEnumerator SayTitle(float delay)
    {
        // Checked only as each call begins: a call already waiting still plays.
        if (!enabled) yield break;
        yield return new WaitForSeconds(delay);
        if (IntList.Count == 0) PopulateIntList();
        int n = IntList[0];
        IntList.RemoveAt(0);
        var clip = Audio.Manager.GetClip(SoundNames.TitleVoicePath + n.ToString(CultureInfo.InvariantCulture));
        if (Voices[VoiceIndex].GetComponent<AudioSource>() is { } source)
        {
            source.clip = clip;
            source.Play();
        }
        CallsMade++;
        VoiceIndex = (VoiceIndex + 1) % Voices.Length;
        StartCoroutine(SayTitle(3f));
    }

    /// <summary>Refills the bag with the twelve calls in a random order, each once.</summary>
    public void PopulateIntList()
    {
        IntList.Clear();
        // Each number goes in at any place, the end included, so every order can come up. Decor dice:
        // the title must not move the game's own stream, or a seeded run would hang on the voices.
        for (int i = 0; i < CallCount; i++) IntList.Insert(DecorRandom.Range(0, IntList.Count + 1), i);
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        for (int k = 0; k < Shadows.Length; k++)
        {
            if (k < ShadowSpeakings.Length && ShadowSpeakings[k]) continue;
            var t = Shadows[k].transform;
            float speed = k < ShadowSpeeds.Length ? ShadowSpeeds[k] : 0f;
            t.localPosition += Mathq.Rotate(t.localRotation, System.Numerics.Vector3.UnitX) * (speed * dt * 1.5f);
            float x = t.localPosition.X;
            if (x < -WrapAt) t.localPosition += Mathq.Rotate(t.localRotation, System.Numerics.Vector3.UnitX) * (2f * WrapAt);
            else if (x > WrapAt) t.localPosition -= Mathq.Rotate(t.localRotation, System.Numerics.Vector3.UnitX) * (2f * WrapAt);
        }
    }
}
