using System.Runtime.CompilerServices;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>Binds the audio source on its object to the effect volume: every frame, or once when enabled.</summary>
public sealed class FloatingAudioSetVolume : Behaviour
{
    public enum ActivateTypes { UPDATE = 0, ENABLE = 1 }

    public ActivateTypes ActivateType;

    protected override void OnEnable()
    {
        if (ActivateType == ActivateTypes.ENABLE && GetComponent<AudioSource>() is { } s) s.volume = Globals.sfxVolume;
    }

    protected override void Update()
    {
        if (ActivateType == ActivateTypes.UPDATE && GetComponent<AudioSource>() is { } s) s.volume = Globals.sfxVolume;
    }
}

/// <summary>Keeps the audio source on its object at the effect volume, whatever the audio manager ducks or fades.</summary>
public sealed class IgnoreSFXVolumeFade : Behaviour
{
    protected override void LateUpdate()
    {
        if (GetComponent<AudioSource>() is { } s) s.volume = Globals.sfxVolume;
    }
}

/// <summary>
/// Puts the scoop voices in their group a second after the scene starts, not while it loads. They
/// are registered once a run: a rebuilt scene's loader finds the group filled and leaves it.
/// </summary>
public sealed class SFXLoader : Behaviour
{
    public const string Group = "ScoopVoice";
    public const int VoiceCount = 8;

    public bool loadedStuff;

    private static readonly ConditionalWeakTable<AudioManager, object> Loaded = new();

    protected override void Update()
    {
        if (loadedStuff || Time.timeSinceLevelLoad <= 1f) return;
        loadedStuff = true;
        if (Loaded.TryGetValue(Audio.Manager, out _)) return;
        LoadQuilloVoices(VoiceCount);
    }

    public void LoadQuilloVoices(int numberOfClips)
    {
        var audio = Audio.Manager;
        int found = 0;
        for (int i = 0; i < numberOfClips; i++)
        {
            string path = SoundNames.ScoopVoicePath + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!audio.HasClip(path)) continue;
            audio.AddToGroup(audio.GetClip(path)!, Group);
            found++;
        }
        if (found < numberOfClips) Log.Info($"scoop voices: {found} of {numberOfClips} clips to hand");
        Loaded.AddOrUpdate(audio, this);
    }
}
