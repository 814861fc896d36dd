using System.Numerics;

namespace Quillmarsh.Engine;

/// <summary>How to play one effect. Defaults: volume 1, pitch 1, heard at the listener, no ducking.</summary>
public struct SoundOptions
{
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Loop;
    /// <summary>While it plays the music drops to this fraction of its volume (1: no ducking).</summary>
    public float DuckMusicTo = 1f;
    /// <summary>Volume is taken as it stands, not scaled by the effects volume, mute aside.</summary>
    public bool IgnoreFades;
    /// <summary>Heard from this point (pan and distance from the main camera).</summary>
    public Vector3? Position;
    /// <summary>Heard from this moving object; it also owns the sound for <see cref="AudioManager.StopSoundsOn"/>.</summary>
    public Transform? Follow;

    public SoundOptions() { }
}

/// <summary>A handle to one playing effect; stale (and harmless) once the sound has ended.</summary>
public readonly struct SoundHandle
{
    private readonly AudioManager.Voice? _voice;
    private readonly int _version;

    internal SoundHandle(AudioManager.Voice voice)
    {
        _voice = voice;
        _version = voice.Version;
    }

    private AudioManager.Voice? Live => _voice is not null && _voice.Version == _version && _voice.Active ? _voice : null;

    public bool IsPlaying => Live is not null;
    public AudioClip? Clip => Live?.Clip;

    public float Volume
    {
        get => Live?.Volume ?? 0f;
        set { if (Live is { } v) v.Volume = MathF.Max(0f, value); }
    }

    public float Pitch
    {
        get => Live?.Pitch ?? 0f;
        set { if (Live is { } v) v.Pitch = MathF.Max(0f, value); }
    }

    public bool Loop
    {
        get => Live?.Loop ?? false;
        set { if (Live is { } v) v.Loop = value; }
    }

    /// <summary>With true the volume is used as it stands, outside the manager's effect fades and ducking.</summary>
    public bool IgnoreFades
    {
        get => Live?.IgnoreFades ?? false;
        set { if (Live is { } v) v.IgnoreFades = value; }
    }

    public void Stop()
    {
        if (Live is { } v) v.Manager.StopVoice(v);
    }
}

/// <summary>
/// The world's sound: clips registered by name and in named groups, effects by name or from a group,
/// with pitch, volume, position and ducking; one music track by song name with cross-fades, pitch,
/// volume, seek and a high-pass filter; and the voices of <see cref="AudioSource"/> components.
/// A missing clip is logged once by name and the game goes on.
/// </summary>
public sealed class AudioManager : EngineSystem
{
    internal sealed class Voice
    {
        public AudioManager Manager = null!;
        public int Version;
        public bool Active;
        public int BackendId;
        public AudioClip Clip = null!;
        public float Volume, Pitch;
        public bool Loop;
        public float DuckMusicTo = 1f;
        public bool IgnoreFades;
        public bool Positional;
        public Vector3 Position;
        public Transform? Follow;
        public AudioSource? Source;
        public VoiceSettings Sent;
    }

    private struct Deck
    {
        public AudioClip? Clip;
        public bool Loop;
        public bool Playing;
        public float Fade;        // 0-1, the cross-fade's share
        public float FadeTarget;
        public float FadeSpeed;   // per real second
        public float SentGain, SentPitch;
    }

    private const float DuckSpeed = 8f; // the music dips and recovers in about an eighth of a second

    private IAudioBackend _backend = new SimulatedAudioBackend();
    private readonly Dictionary<string, AudioClip> _clipTable = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<AudioClip>> _groupTable = new(StringComparer.Ordinal);
    private Func<IEnumerable<(AudioClip clip, string? group)>>? _pending;
    private readonly HashSet<string> _missingLogged = new(StringComparer.Ordinal);
    private readonly List<Voice> _voices = new();
    private readonly Stack<Voice> _pool = new();
    private readonly Deck[] _decks = new Deck[2];
    private int _current;
    private float _duck = 1f;
    private float _sentHighPass = -1f;

    // Every use of the clips goes through these, so clips still being made are registered first.
    private Dictionary<string, AudioClip> Clips { get { Settle(); return _clipTable; } }
    private Dictionary<string, List<AudioClip>> Groups { get { Settle(); return _groupTable; } }

    public IAudioBackend Backend => _backend;

    /// <summary>The effects ("SFX") volume every manager sound is scaled by, 0-1.</summary>
    public float EffectsVolume { get; set; } = 1f;
    public float MusicVolume { get; set; } = 1f;
    public float MusicPitch { get; set; } = 1f;
    /// <summary>Silences everything (effects, music and audio sources) without stopping anything.</summary>
    public bool Muted { get; set; }
    /// <summary>How long a song change takes, in seconds; 0 switches at once.</summary>
    public float CrossfadeDuration { get; set; } = 0.5f;
    /// <summary>Cut-off of the high-pass filter on the music, in Hz.</summary>
    public float MusicHighPassCutoff { get; set; } = 10f;
    /// <summary>Within this distance of the camera a sound plays at full volume; beyond, it falls off as distance grows.</summary>
    public float MinDistance { get; set; } = 20f;

    /// <summary>Puts a new sound output in place; clips are uploaded to it and the old one is closed.</summary>
    public void SetBackend(IAudioBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        if (ReferenceEquals(backend, _backend)) return;
        StopAllSounds();
        for (int d = 0; d < 2; d++) { if (_decks[d].Playing) _backend.StopMusic(d); _decks[d] = default; }
        _backend.Dispose();
        _backend = backend;
        _sentHighPass = -1f;
        foreach (var clip in Clips.Values) _backend.LoadClip(clip);
    }

    // Clips and groups ---------------------------------------------------------------------------

    /// <summary>
    /// Clips made elsewhere while the game starts (the headless run makes its sounds on other threads):
    /// they are registered, in order, the first time anything asks about clips or plays one, so the
    /// game hears exactly what it would had they been registered up front.
    /// </summary>
    public void RegisterWhenAsked(Func<IEnumerable<(AudioClip clip, string? group)>> clips)
    {
        Settle();
        _pending = clips;
    }

    private void Settle()
    {
        if (_pending is not { } pending) return;
        _pending = null;
        foreach (var (clip, group) in pending()) RegisterClip(clip, group);
    }

    /// <summary>Registers a clip by its name (and in a group if given); a second clip of the same name replaces the first.</summary>
    public void RegisterClip(AudioClip clip, string? group = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (Clips.TryGetValue(clip.name, out var old) && !ReferenceEquals(old, clip))
        {
            foreach (var list in Groups.Values)
            {
                int i = list.IndexOf(old);
                if (i >= 0) list[i] = clip;
            }
            _backend.UnloadClip(old);
            Clips[clip.name] = clip;
            _backend.LoadClip(clip);
        }
        else if (old is null)
        {
            Clips[clip.name] = clip;
            _backend.LoadClip(clip);
        }
        _missingLogged.Remove(clip.name);
        if (group is not null) AddToGroup(clip, group);
    }

    /// <summary>Adds a registered clip to a named group once; registering the same name again keeps one entry.</summary>
    public void AddToGroup(AudioClip clip, string group)
    {
        if (!Clips.ContainsKey(clip.name)) RegisterClip(clip);
        clip = Clips[clip.name];
        if (!Groups.TryGetValue(group, out var list)) Groups[group] = list = new List<AudioClip>();
        for (int i = 0; i < list.Count; i++)
            if (list[i].name == clip.name) { list[i] = clip; return; }
        list.Add(clip);
        _missingLogged.Remove(group);
    }

    public bool HasClip(string name) => Clips.ContainsKey(name);
    public bool HasGroup(string group) => Groups.TryGetValue(group, out var l) && l.Count > 0;
    public IEnumerable<string> ClipNames => Clips.Keys;
    public IEnumerable<string> GroupNames => Groups.Keys;

    /// <summary>The clip of this name (a resource path such as "ScoopVoice/quillmarsh3" is a name too); null and logged once when missing.</summary>
    public AudioClip? GetClip(string name)
    {
        if (Clips.TryGetValue(name, out var clip)) return clip;
        Missing(name);
        return null;
    }

    private static readonly List<AudioClip> NoClips = new();

    /// <summary>All clips of a group in the order they were added; empty and logged once when there is no such group.</summary>
    public IReadOnlyList<AudioClip> GetGroup(string group)
    {
        if (Groups.TryGetValue(group, out var list) && list.Count > 0) return list;
        Missing(group);
        return NoClips;
    }

    /// <summary>One clip of a group: by index, or at random with a negative index.</summary>
    public AudioClip? GetGroupClip(string group, int index = -1)
    {
        var list = GetGroup(group);
        if (list.Count == 0) return null;
        if (index < 0) return list[World.Random.Range(0, list.Count)];
        if (index < list.Count) return list[index];
        Log.Warning($"sound group \"{group}\" has no clip {index}");
        return null;
    }

    private void Missing(string name)
    {
        if (_missingLogged.Add(name)) Log.Warning($"no sound named \"{name}\"");
    }

    public float ClipLength(string name) => Clips.TryGetValue(name, out var c) ? c.length : 0f;

    // Effects ------------------------------------------------------------------------------------

    /// <summary>Plays an effect by clip name, or a random clip of the group of that name, at the listener.</summary>
    public SoundHandle Play(string name, float volume = 1f, float pitch = 1f) =>
        Play(name, new SoundOptions { Volume = volume, Pitch = pitch });

    public SoundHandle PlayAt(string name, Vector3 position, float volume = 1f, float pitch = 1f) =>
        Play(name, new SoundOptions { Volume = volume, Pitch = pitch, Position = position });

    /// <summary>Plays on a moving object: heard from where it is, stopped by <see cref="StopSoundsOn"/>.</summary>
    public SoundHandle PlayOn(string name, Transform follow, float volume = 1f, float pitch = 1f, bool loop = false) =>
        Play(name, new SoundOptions { Volume = volume, Pitch = pitch, Follow = follow, Loop = loop });

    public SoundHandle Play(string name, in SoundOptions options)
    {
        if (!Clips.TryGetValue(name, out var clip))
        {
            if (Groups.TryGetValue(name, out var list) && list.Count > 0) clip = list[World.Random.Range(0, list.Count)];
            else { Missing(name); return default; }
        }
        return PlayClip(clip, options);
    }

    /// <summary>Plays a clip of a group: by index, or at random with a negative index.</summary>
    public SoundHandle PlayFromGroup(string group, int index = -1, float volume = 1f, float pitch = 1f)
    {
        var clip = GetGroupClip(group, index);
        return clip is null ? default : PlayClip(clip, new SoundOptions { Volume = volume, Pitch = pitch });
    }

    public SoundHandle PlayClip(AudioClip clip, in SoundOptions options)
    {
        var v = Rent(clip);
        v.Volume = MathF.Max(0f, options.Volume);
        v.Pitch = MathF.Max(0f, options.Pitch);
        v.Loop = options.Loop;
        v.DuckMusicTo = Math.Clamp(options.DuckMusicTo, 0f, 1f);
        v.IgnoreFades = options.IgnoreFades;
        v.Follow = options.Follow;
        v.Positional = options.Position.HasValue || options.Follow is not null;
        v.Position = options.Follow?.position ?? options.Position ?? default;
        return Start(v);
    }

    internal SoundHandle PlaySource(AudioSource source)
    {
        var v = Rent(source.clip!);
        v.Source = source;
        v.IgnoreFades = true;
        ReadSource(v);
        return Start(v);
    }

    /// <summary>Makes voices ahead until <paramref name="voices"/> can sound at once, so the busiest moment makes none.</summary>
    public void Reserve(int voices)
    {
        for (int n = _voices.Count + _pool.Count; n < voices; n++) _pool.Push(new Voice { Manager = this });
        _voices.EnsureCapacity(voices);
        (_backend as SimulatedAudioBackend)?.Reserve(voices);
    }

    private Voice Rent(AudioClip clip)
    {
        var v = _pool.Count > 0 ? _pool.Pop() : new Voice { Manager = this };
        v.Clip = clip;
        v.Active = true;
        v.Volume = 1f; v.Pitch = 1f; v.Loop = false;
        v.DuckMusicTo = 1f; v.IgnoreFades = false;
        v.Positional = false; v.Position = default; v.Follow = null; v.Source = null;
        return v;
    }

    private SoundHandle Start(Voice v)
    {
        if (!Clips.ContainsKey(v.Clip.name) || !ReferenceEquals(Clips[v.Clip.name], v.Clip))
        {
            // A clip made on the spot (not registered) still has to reach the backend.
            _backend.LoadClip(v.Clip);
        }
        v.Sent = Settings(v, v.Positional ? Camera.main : null);
        v.BackendId = _backend.StartVoice(v.Clip, v.Sent);
        if (v.BackendId == 0)
        {
            Retire(v);
            return default;
        }
        _voices.Add(v);
        return new SoundHandle(v);
    }

    internal void StopVoice(Voice v)
    {
        if (!v.Active) return;
        _backend.StopVoice(v.BackendId);
        Retire(v);
    }

    private void Retire(Voice v)
    {
        v.Active = false;
        v.Version++;
        v.Follow = null;
        v.Source = null;
        // Returned to the pool once it is out of the list (next update).
        if (!_voices.Contains(v)) _pool.Push(v);
    }

    /// <summary>Stops every effect that plays on this object or one of its children.</summary>
    public void StopSoundsOn(GameObject go)
    {
        foreach (var v in _voices)
        {
            if (!v.Active) continue;
            var t = v.Follow ?? v.Source?.transform;
            if (t is not null && t.IsChildOf(go.transform)) StopVoice(v);
        }
    }

    public void StopAllSounds()
    {
        foreach (var v in _voices)
            if (v.Active) StopVoice(v);
    }

    public int PlayingSoundCount
    {
        get
        {
            int n = 0;
            foreach (var v in _voices) if (v.Active) n++;
            return n;
        }
    }

    private void ReadSource(Voice v)
    {
        var s = v.Source!;
        v.Volume = MathF.Max(0f, s.volume);
        v.Pitch = MathF.Max(0f, s.pitch);
        v.Loop = s.loop;
        v.Positional = s.spatial;
        if (s.spatial && !s.IsDestroyed) v.Position = s.transform.position;
        if (s.mute) v.Volume = 0f;
    }

    private VoiceSettings Settings(Voice v, Camera? listener)
    {
        float volume = v.Volume * (v.IgnoreFades ? 1f : EffectsVolume);
        float pan = 0f;
        if (v.Positional && listener is not null)
        {
            var lt = listener.transform;
            var local = lt.InverseTransformDirection(v.Position - lt.position);
            float d = local.Length();
            if (d > MinDistance) volume *= MinDistance / d;
            // A gentle pan: sounds at the side of the view lean that way without leaving the other ear.
            if (d > 1e-3f) pan = Math.Clamp(local.X / d, -1f, 1f) * 0.6f;
        }
        if (Muted) volume = 0f;
        return new VoiceSettings(Math.Clamp(volume, 0f, 1f), v.Pitch, pan, v.Loop);
    }

    // Music --------------------------------------------------------------------------------------

    /// <summary>Plays a song by name as the music track, cross-fading from the current one over <see cref="CrossfadeDuration"/>.</summary>
    public void PlayMusic(string songName, bool loop = true)
    {
        var clip = GetClip(songName);
        if (clip is null) return;
        PlayMusic(clip, loop);
    }

    public void PlayMusic(AudioClip clip, bool loop = true)
    {
        if (!Clips.ContainsKey(clip.name)) RegisterClip(clip);
        int next = 1 - _current;
        ref var old = ref _decks[_current];
        ref var incoming = ref _decks[next];
        // A deck still fading out from an earlier change gives way at once.
        if (incoming.Playing) { _backend.StopMusic(next); incoming = default; }
        float fade = CrossfadeDuration;
        bool instant = fade <= 0f || !old.Playing;
        if (old.Playing)
        {
            if (instant) { _backend.StopMusic(_current); old = default; }
            else { old.FadeTarget = 0f; old.FadeSpeed = 1f / fade; }
        }
        incoming = new Deck
        {
            Clip = clip, Loop = loop, Playing = true,
            Fade = instant ? 1f : 0f, FadeTarget = 1f, FadeSpeed = instant ? 0f : 1f / fade,
            SentGain = -1f, SentPitch = -1f,
        };
        _backend.StartMusic(next, clip, loop, 0f);
        _current = next;
        SendMusicMix();
    }

    /// <summary>Fades the music out over <see cref="CrossfadeDuration"/> (at once when it is 0).</summary>
    public void StopMusic()
    {
        ref var d = ref _decks[_current];
        if (!d.Playing) return;
        if (CrossfadeDuration <= 0f) { _backend.StopMusic(_current); d = default; return; }
        d.FadeTarget = 0f;
        d.FadeSpeed = 1f / CrossfadeDuration;
    }

    /// <summary>The song now playing (or fading in), null when the music is stopped or fading out.</summary>
    public string? CurrentSong
    {
        get
        {
            ref var d = ref _decks[_current];
            return d.Playing && d.FadeTarget > 0f ? d.Clip?.name : null;
        }
    }

    public bool IsMusicPlaying => CurrentSong is not null;

    public float MusicLength => CurrentSong is null ? 0f : _decks[_current].Clip!.length;

    /// <summary>Playback time of the current song in seconds; a time past the end wraps round to the start.</summary>
    public float MusicTime
    {
        get => CurrentSong is null ? 0f : _backend.GetMusicTime(_current);
        set
        {
            if (CurrentSong is null) return;
            float len = _decks[_current].Clip!.length;
            float t = len > 0f ? value % len : 0f;
            if (t < 0f) t += len;
            _backend.SeekMusic(_current, t);
        }
    }

    private void SendMusicMix()
    {
        float duck = _duck;
        for (int d = 0; d < 2; d++)
        {
            ref var deck = ref _decks[d];
            if (!deck.Playing) continue;
            float gain = Muted ? 0f : Math.Clamp(deck.Fade * MusicVolume * duck, 0f, 1f);
            float pitch = MathF.Max(0f, MusicPitch);
            if (MathF.Abs(gain - deck.SentGain) < 1e-4f && MathF.Abs(pitch - deck.SentPitch) < 1e-4f) continue;
            deck.SentGain = gain;
            deck.SentPitch = pitch;
            _backend.SetMusicMix(d, gain, pitch);
        }
        if (MathF.Abs(MusicHighPassCutoff - _sentHighPass) > 1e-3f)
        {
            _sentHighPass = MusicHighPassCutoff;
            _backend.SetMusicHighPass(MusicHighPassCutoff);
        }
    }

    // The frame ----------------------------------------------------------------------------------

    public override void AfterLateUpdate()
    {
        float dt = World.Time.UnscaledDeltaTime;
        _backend.Update(dt);
        Camera? listener = null;
        bool lookedForListener = false;
        float duckTarget = 1f;

        int w = 0;
        for (int r = 0; r < _voices.Count; r++)
        {
            var v = _voices[r];
            if (v.Active && !_backend.IsVoicePlaying(v.BackendId)) Retire(v);
            if (!v.Active) { _pool.Push(v); continue; }
            _voices[w++] = v;
            if (v.Source is { } src)
            {
                if (src.IsDestroyed) { StopVoice(v); continue; }
                ReadSource(v);
            }
            else if (v.Follow is { } f)
            {
                if (f.IsDestroyed) v.Follow = null; // keeps playing where the object was
                else v.Position = f.position;
            }
            if (v.Positional && !lookedForListener) { listener = Camera.main; lookedForListener = true; }
            var s = Settings(v, listener);
            if (!s.SameAs(v.Sent))
            {
                v.Sent = s;
                _backend.UpdateVoice(v.BackendId, s);
            }
            if (v.DuckMusicTo < duckTarget) duckTarget = v.DuckMusicTo;
        }
        if (w < _voices.Count)
        {
            // Voices retired after compaction (stopped above) go back to the pool next frame.
            _voices.RemoveRange(w, _voices.Count - w);
        }

        _duck = Mathq.MoveTowards(_duck, duckTarget, DuckSpeed * dt);

        for (int d = 0; d < 2; d++)
        {
            ref var deck = ref _decks[d];
            if (!deck.Playing) continue;
            if (!_backend.IsMusicPlaying(d)) { deck = default; continue; } // a song played once has ended
            if (deck.Fade != deck.FadeTarget)
                deck.Fade = Mathq.MoveTowards(deck.Fade, deck.FadeTarget, deck.FadeSpeed * dt);
            if (deck.Fade <= 0f && deck.FadeTarget <= 0f)
            {
                _backend.StopMusic(d);
                deck = default;
            }
        }
        SendMusicMix();
    }

    public override void Shutdown()
    {
        StopAllSounds();
        _backend.Dispose();
    }
}

/// <summary>The current world's audio manager.</summary>
public static class Audio
{
    public static AudioManager Manager => World.Current.GetSystem<AudioManager>();

    public static SoundHandle Play(string name, float volume = 1f, float pitch = 1f) => Manager.Play(name, volume, pitch);
    public static SoundHandle PlayAt(string name, Vector3 position, float volume = 1f, float pitch = 1f) => Manager.PlayAt(name, position, volume, pitch);
    public static SoundHandle PlayOn(string name, Transform follow, float volume = 1f, float pitch = 1f, bool loop = false) =>
        Manager.PlayOn(name, follow, volume, pitch, loop);
    public static void PlayMusic(string songName, bool loop = true) => Manager.PlayMusic(songName, loop);
    public static void StopMusic() => Manager.StopMusic();
}
