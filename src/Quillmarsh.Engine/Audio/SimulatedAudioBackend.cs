namespace Quillmarsh.Engine;

/// <summary>
/// The headless backend: no sound, but clocks that run as real playback would, so sounds end when
/// their clip is over and the music's time moves on. Worlds start with one.
/// </summary>
public class SimulatedAudioBackend : IAudioBackend
{
    private sealed class SimVoice
    {
        public AudioClip Clip = null!;
        public VoiceSettings Settings;
        public float Position;
    }

    private struct SimDeck
    {
        public AudioClip? Clip;
        public bool Loop;
        public bool Playing;
        public float Time;
        public float Gain;
        public float Pitch;
    }

    private readonly Dictionary<int, SimVoice> _voices = new();
    // Voices that ended wait here for the next sound, so playing one makes no garbage.
    private readonly Stack<SimVoice> _spare = new();
    private readonly List<int> _ended = new();
    private readonly SimDeck[] _decks = new SimDeck[2];
    private int _nextVoice = 1;

    public virtual bool Available => true;

    /// <summary>Real seconds this backend has been updated for.</summary>
    public float Now { get; private set; }

    public float HighPassCutoff { get; private set; } = 10f;

    public int PlayingVoiceCount => _voices.Count;

    public virtual void Update(float realDeltaTime)
    {
        Now += realDeltaTime;
        foreach (var (id, v) in _voices)
        {
            v.Position += realDeltaTime * MathF.Max(0f, v.Settings.Pitch);
            float len = v.Clip.length;
            if (v.Position < len) continue;
            if (v.Settings.Loop && len > 0f) v.Position %= len;
            else _ended.Add(id);
        }
        foreach (var id in _ended) Drop(id);
        _ended.Clear();
        for (int d = 0; d < _decks.Length; d++)
        {
            ref var deck = ref _decks[d];
            if (!deck.Playing || deck.Clip is null) continue;
            deck.Time += realDeltaTime * MathF.Max(0f, deck.Pitch);
            float len = deck.Clip.length;
            if (deck.Time < len) continue;
            if (deck.Loop && len > 0f) deck.Time %= len;
            else { deck.Playing = false; deck.Time = len; }
        }
    }

    public virtual void LoadClip(AudioClip clip) { }
    public virtual void UnloadClip(AudioClip clip) { }

    public virtual int StartVoice(AudioClip clip, in VoiceSettings settings)
    {
        int id = _nextVoice++;
        if (_nextVoice == int.MaxValue) _nextVoice = 1;
        var v = _spare.Count > 0 ? _spare.Pop() : new SimVoice();
        (v.Clip, v.Settings, v.Position) = (clip, settings, 0f);
        _voices[id] = v;
        return id;
    }

    /// <summary>Room for <paramref name="voices"/> at once, made ahead.</summary>
    public void Reserve(int voices)
    {
        while (_spare.Count + _voices.Count < voices) _spare.Push(new SimVoice());
        _voices.EnsureCapacity(voices);
        _ended.EnsureCapacity(voices);
    }

    private void Drop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        v.Clip = null!;
        _spare.Push(v);
    }

    public virtual void UpdateVoice(int voice, in VoiceSettings settings)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Settings = settings;
    }

    public virtual void StopVoice(int voice) => Drop(voice);

    public virtual bool IsVoicePlaying(int voice) => _voices.ContainsKey(voice);

    public virtual void StartMusic(int deck, AudioClip clip, bool loop, float startSeconds)
    {
        _decks[deck] = new SimDeck { Clip = clip, Loop = loop, Playing = true, Time = Math.Clamp(startSeconds, 0f, clip.length), Gain = 0f, Pitch = 1f };
    }

    public virtual void StopMusic(int deck) => _decks[deck] = default;

    public virtual void SetMusicMix(int deck, float gain, float pitch)
    {
        _decks[deck].Gain = gain;
        _decks[deck].Pitch = pitch;
    }

    public virtual bool IsMusicPlaying(int deck) => _decks[deck].Playing;

    public virtual float GetMusicTime(int deck) => _decks[deck].Time;

    public virtual void SeekMusic(int deck, float seconds)
    {
        if (_decks[deck].Clip is { } clip) _decks[deck].Time = Math.Clamp(seconds, 0f, clip.length);
    }

    public virtual void SetMusicHighPass(float cutoffHz) => HighPassCutoff = cutoffHz;

    /// <summary>The gain the manager last gave a deck (0 when it is stopped).</summary>
    public float MusicGain(int deck) => _decks[deck].Playing ? _decks[deck].Gain : 0f;

    public string? MusicClip(int deck) => _decks[deck].Playing ? _decks[deck].Clip?.name : null;

    public virtual void Dispose() { }
}

public enum AudioRequestKind { Load, Unload, Play, Update, Stop, MusicStart, MusicStop, MusicMix, MusicSeek, HighPass }

/// <summary>One call the manager made, stamped with the backend's real time.</summary>
public readonly record struct AudioRequest(
    float Time, AudioRequestKind Kind, string? Clip, int Channel, float Volume, float Pitch, float Pan, bool Loop, float Value);

/// <summary>The simulated backend, writing down every request, for tests.</summary>
public sealed class RecordingAudioBackend : SimulatedAudioBackend
{
    private readonly Dictionary<int, string> _voiceClips = new();
    private readonly string?[] _deckClips = new string?[2];

    public List<AudioRequest> Requests { get; } = new();

    private void Add(AudioRequestKind kind, string? clip, int channel, float volume = 0, float pitch = 0, float pan = 0, bool loop = false, float value = 0) =>
        Requests.Add(new AudioRequest(Now, kind, clip, channel, volume, pitch, pan, loop, value));

    public override void LoadClip(AudioClip clip) { Add(AudioRequestKind.Load, clip.name, 0); base.LoadClip(clip); }
    public override void UnloadClip(AudioClip clip) { Add(AudioRequestKind.Unload, clip.name, 0); base.UnloadClip(clip); }

    public override int StartVoice(AudioClip clip, in VoiceSettings s)
    {
        int id = base.StartVoice(clip, s);
        _voiceClips[id] = clip.name;
        Add(AudioRequestKind.Play, clip.name, id, s.Volume, s.Pitch, s.Pan, s.Loop);
        return id;
    }

    public override void UpdateVoice(int voice, in VoiceSettings s)
    {
        Add(AudioRequestKind.Update, _voiceClips.GetValueOrDefault(voice), voice, s.Volume, s.Pitch, s.Pan, s.Loop);
        base.UpdateVoice(voice, s);
    }

    public override void StopVoice(int voice)
    {
        Add(AudioRequestKind.Stop, _voiceClips.GetValueOrDefault(voice), voice);
        base.StopVoice(voice);
    }

    public override void StartMusic(int deck, AudioClip clip, bool loop, float startSeconds)
    {
        _deckClips[deck] = clip.name;
        Add(AudioRequestKind.MusicStart, clip.name, deck, loop: loop, value: startSeconds);
        base.StartMusic(deck, clip, loop, startSeconds);
    }

    public override void StopMusic(int deck)
    {
        Add(AudioRequestKind.MusicStop, _deckClips[deck], deck);
        base.StopMusic(deck);
    }

    public override void SetMusicMix(int deck, float gain, float pitch)
    {
        Add(AudioRequestKind.MusicMix, _deckClips[deck], deck, volume: gain, pitch: pitch);
        base.SetMusicMix(deck, gain, pitch);
    }

    public override void SeekMusic(int deck, float seconds)
    {
        Add(AudioRequestKind.MusicSeek, _deckClips[deck], deck, value: seconds);
        base.SeekMusic(deck, seconds);
    }

    public override void SetMusicHighPass(float cutoffHz)
    {
        Add(AudioRequestKind.HighPass, null, 0, value: cutoffHz);
        base.SetMusicHighPass(cutoffHz);
    }
}
