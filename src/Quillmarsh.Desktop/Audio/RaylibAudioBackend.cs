/*
 * Plays effects and music through Raylib, or hands the calls to a SimulatedAudioBackend when no
 * device opens. An effect's clip must pass through LoadClip before StartVoice can find it, while a
 * music deck reads the clip's samples directly. A playing effect is recorded on two sides that
 * have to agree: _voices maps its id to a copy, and the entry's Owners maps that copy back to the
 * id. The music methods only change deck state, which is heard from the next mixed buffer on.
 * Update drives the rest and has to run regularly: it restarts loops, frees finished voices and
 * refills the stream through MixMusic, which moves the decks forward.
 */
using Quillmarsh.Engine;
using Raylib_cs;

namespace Quillmarsh.Desktop;

/// <summary>
/// Sound through Raylib's audio device. Effects are Raylib sounds (several copies of a clip can play
/// at once through aliases); the two music decks are mixed by us into one audio stream, which is
/// where the cross-fade gains, the pitch and the high-pass filter are applied.
/// Without a sound device it says so once and keeps only the clocks, so the game behaves the same.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    private const int OutputRate = 44100;
    private const int StreamFrames = 4096;   // per half of the stream's double buffer: about 93 ms
    /// <summary>
    /// Caps the catch-up after a long frame: 4 buffers of 4096 frames are about 370 ms of music.
    /// </summary>
    private const int MaxBuffersPerUpdate = 4;
    /// <summary>
    /// Counts the first sound as well as its aliases, so a ninth overlapping start takes over a
    /// copy in use.
    /// </summary>
    private const int MaxCopiesPerClip = 8;

    /// <summary>
    /// Set only once a device has opened, so a silent backend does not block a later one.
    /// </summary>
    private static RaylibAudioBackend? _deviceOwner;

    private sealed class ClipEntry
    {
        /// <summary>
        /// Index 0 is the loaded sound that owns the samples; later entries are aliases of it.
        /// Copies and Owners run in parallel and must grow together.
        /// </summary>
        public readonly List<Sound> Copies = new();
        public readonly List<int> Owners = new(); // voice id that holds each copy, 0 when free
    }

    // A value, so starting a sound makes no garbage.
    private struct VoiceRec
    {
        public ClipEntry Entry;
        public int Copy;
        public bool Loop;
    }

    private struct Deck
    {
        public float[]? Samples;
        public int Rate;
        public bool Loop;
        public bool Playing;
        /// <summary>
        /// Fractional, because pitch and rate conversion step between samples.
        /// </summary>
        public double Position; // in the clip's samples
        /// <summary>
        /// Gain is what the last mixed buffer ended on, TargetGain what the next one glides to.
        /// </summary>
        public float Gain, TargetGain;
        public float Pitch;
    }

    private readonly bool _available;
    /// <summary>
    /// Non-null exactly when no device opened; the public methods test it first, before any Raylib
    /// call.
    /// </summary>
    private readonly SimulatedAudioBackend? _silent;
    private readonly Dictionary<AudioClip, ClipEntry> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, VoiceRec> _voices = new(64);
    private readonly List<int> _ended = new();
    private readonly Deck[] _decks = new Deck[2];
    private readonly float[] _mix = new float[StreamFrames];
    private AudioStream _stream;
    private bool _streamReady;
    /// <summary>
    /// Starts at 1 because 0 means "no voice", both as StartVoice's result and in Owners.
    /// </summary>
    private int _nextVoice = 1;
    private float _highPassHz = 10f;
    /// <summary>
    /// The filter's last input and output, carried from one buffer to the next so their join does
    /// not click.
    /// </summary>
    private float _hpLastIn, _hpLastOut;
    private bool _disposed;

    public RaylibAudioBackend()
    {
        if (_deviceOwner is not null)
            throw new InvalidOperationException("Raylib has one audio device; dispose the other backend first");
        Raylib.InitAudioDevice();
        _available = Raylib.IsAudioDeviceReady();
        if (!_available)
        {
            _silent = new SimulatedAudioBackend();
            Log.Warning("no sound device: the game goes on without sound");
            return;
        }
        _deviceOwner = this;
        // The size applies to streams loaded after it is set, so it must come before
        // LoadAudioStream; the 0 afterwards gives later streams Raylib's own choice again.
        Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
        // 32-bit float and one channel, to match the float buffer that MixMusic fills.
        _stream = Raylib.LoadAudioStream(OutputRate, 32, 1);
        Raylib.SetAudioStreamBufferSizeDefault(0);
        _streamReady = Raylib.IsAudioStreamValid(_stream);
        if (_streamReady) Raylib.PlayAudioStream(_stream);
        else Log.Warning("couldn't open the music stream; music stays silent");
    }

    /// <summary>Opens the sound device and hands it to the world's audio manager.</summary>
    public static RaylibAudioBackend Install(World world)
    {
        var backend = new RaylibAudioBackend();
        world.GetSystem<AudioManager>().SetBackend(backend);
        return backend;
    }

    public bool Available => _available;

    // Clips --------------------------------------------------------------------------------------

    public void LoadClip(AudioClip clip)
    {
        if (_silent is not null) { _silent.LoadClip(clip); return; }
        // A second load of the same clip does nothing; an empty clip never gets an entry, so
        // StartVoice returns 0 for it.
        if (_clips.ContainsKey(clip) || clip.samples == 0) return;
        var pcm = new short[clip.samples];
        var src = clip.Samples;
        // Clamping first keeps loud samples from wrapping round in the cast: 1.5 becomes 32767,
        // not a negative number.
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(Math.Clamp(src[i], -1f, 1f) * 32767f);
        Sound sound;
        fixed (short* p = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.frequency, SampleSize = 16, Channels = 1, Data = p };
            sound = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        if (!Raylib.IsSoundValid(sound))
        {
            Log.Warning($"couldn't load sound \"{clip.name}\"");
            return;
        }
        var entry = new ClipEntry();
        entry.Copies.Add(sound);
        entry.Owners.Add(0);
        _clips[clip] = entry;
    }

    public void UnloadClip(AudioClip clip)
    {
        if (_silent is not null) { _silent.UnloadClip(clip); return; }
        if (!_clips.Remove(clip, out var entry)) return;
        for (int i = 0; i < entry.Copies.Count; i++)
        {
            if (entry.Owners[i] != 0) _voices.Remove(entry.Owners[i]);
            Raylib.StopSound(entry.Copies[i]);
            // The aliases share the first sound's samples, so that one is only stopped here and is
            // unloaded after all of them.
            if (i == 0) continue;
            Raylib.UnloadSoundAlias(entry.Copies[i]);
        }
        Raylib.UnloadSound(entry.Copies[0]);
    }

    // Effects ------------------------------------------------------------------------------------

    public int StartVoice(AudioClip clip, in VoiceSettings s)
    {
        if (_silent is not null) return _silent.StartVoice(clip, s);
        if (!_clips.TryGetValue(clip, out var entry)) return 0;
        int copy = FreeCopy(entry);
        int id = _nextVoice++;
        if (_nextVoice == int.MaxValue) _nextVoice = 1;
        // Overwrites whatever id FreeCopy left in the slot, which may belong to a voice it has
        // just dropped.
        entry.Owners[copy] = id;
        _voices[id] = new VoiceRec { Entry = entry, Copy = copy, Loop = s.Loop };
        var sound = entry.Copies[copy];
        // Settings go in before PlaySound, since an alias keeps the volume, pitch and pan of its
        // previous use.
        Apply(sound, s);
        Raylib.PlaySound(sound);
        return id;
    }

    /// <summary>A copy of the clip that is not playing; a new alias, or else the one started longest ago.</summary>
    private int FreeCopy(ClipEntry entry)
    {
        int oldest = 0;
        for (int i = 0; i < entry.Copies.Count; i++)
        {
            int owner = entry.Owners[i];
            // An id that _voices no longer knows counts as free too.
            if (owner == 0 || !_voices.ContainsKey(owner)) return i;
            // Catches a sound that ended since the last Update. A looping voice is not taken here
            // even when silent, because Update will start it again.
            if (!_voices[owner].Loop && !Raylib.IsSoundPlaying(entry.Copies[i])) { _voices.Remove(owner); return i; }
            // Ids are handed out in rising order, so the smallest marks the copy started longest
            // ago.
            if (owner < entry.Owners[oldest]) oldest = i;
        }
        if (entry.Copies.Count < MaxCopiesPerClip)
        {
            var alias = Raylib.LoadSoundAlias(entry.Copies[0]);
            entry.Copies.Add(alias);
            entry.Owners.Add(0);
            return entry.Copies.Count - 1;
        }
        // The old voice's id is forgotten, so later calls with it find nothing and cannot disturb
        // the sound that takes over the copy.
        _voices.Remove(entry.Owners[oldest]);
        Raylib.StopSound(entry.Copies[oldest]);
        return oldest;
    }

    private static void Apply(Sound sound, in VoiceSettings s)
    {
        Raylib.SetSoundVolume(sound, Math.Clamp(s.Volume, 0f, 1f));
        Raylib.SetSoundPitch(sound, Math.Clamp(s.Pitch, 0.01f, 8f));
        Raylib.SetSoundPan(sound, ToRaylibPan(s.Pan));
    }

    /// <summary>Raylib's pan runs from 1 (left) to 0 (right) with 0.5 in the middle.</summary>
    internal static float ToRaylibPan(float pan) => 0.5f - 0.5f * Math.Clamp(pan, -1f, 1f);

    public void UpdateVoice(int voice, in VoiceSettings s)
    {
        if (_silent is not null) { _silent.UpdateVoice(voice, s); return; }
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.Loop = s.Loop;
        // VoiceRec is a struct, so v is a copy and the change has to be written back.
        _voices[voice] = v;
        Apply(v.Entry.Copies[v.Copy], s);
    }

    public void StopVoice(int voice)
    {
        if (_silent is not null) { _silent.StopVoice(voice); return; }
        if (!_voices.Remove(voice, out var v)) return;
        Raylib.StopSound(v.Entry.Copies[v.Copy]);
        v.Entry.Owners[v.Copy] = 0;
    }

    public bool IsVoicePlaying(int voice)
    {
        if (_silent is not null) return _silent.IsVoicePlaying(voice);
        if (!_voices.TryGetValue(voice, out var v)) return false;
        // A looping voice counts as playing even in the gap between its end and the restart in
        // Update.
        return v.Loop || Raylib.IsSoundPlaying(v.Entry.Copies[v.Copy]);
    }

    // Music --------------------------------------------------------------------------------------

    public void StartMusic(int deck, AudioClip clip, bool loop, float startSeconds)
    {
        if (_silent is not null) { _silent.StartMusic(deck, clip, loop, startSeconds); return; }
        // The deck starts at gain 0 and stays silent until SetMusicMix gives it a target.
        _decks[deck] = new Deck
        {
            Samples = clip.Samples, Rate = clip.frequency, Loop = loop, Playing = clip.samples > 0,
            Position = Math.Clamp(startSeconds, 0f, clip.length) * clip.frequency, Gain = 0f, TargetGain = 0f, Pitch = 1f,
        };
    }

    public void StopMusic(int deck)
    {
        if (_silent is not null) { _silent.StopMusic(deck); return; }
        _decks[deck] = default;
    }

    public void SetMusicMix(int deck, float gain, float pitch)
    {
        if (_silent is not null) { _silent.SetMusicMix(deck, gain, pitch); return; }
        _decks[deck].TargetGain = Math.Clamp(gain, 0f, 1f);
        _decks[deck].Pitch = MathF.Max(0f, pitch);
    }

    public bool IsMusicPlaying(int deck) => _silent?.IsMusicPlaying(deck) ?? _decks[deck].Playing;

    public float GetMusicTime(int deck)
    {
        if (_silent is not null) return _silent.GetMusicTime(deck);
        ref var d = ref _decks[deck];
        return d.Samples is null ? 0f : (float)(d.Position / d.Rate);
    }

    public void SeekMusic(int deck, float seconds)
    {
        if (_silent is not null) { _silent.SeekMusic(deck, seconds); return; }
        ref var d = ref _decks[deck];
        if (d.Samples is null) return;
        // Stops at the last sample, so that MixMusic's first read stays inside the array.
        d.Position = Math.Clamp(seconds * (double)d.Rate, 0, d.Samples.Length - 1);
    }

    public void SetMusicHighPass(float cutoffHz)
    {
        if (_silent is not null) { _silent.SetMusicHighPass(cutoffHz); return; }
        // The range is 1 to 19845 Hz; the lower end keeps the division in MixMusic away from zero.
        _highPassHz = Math.Clamp(cutoffHz, 1f, OutputRate * 0.45f);
    }

    // The frame ----------------------------------------------------------------------------------

    public void Update(float realDeltaTime)
    {
        if (_silent is not null) { _silent.Update(realDeltaTime); return; }
        // Looping effects: Raylib sounds play once, so a looping voice that ran out starts again.
        foreach (var (id, v) in _voices)
        {
            var sound = v.Entry.Copies[v.Copy];
            if (Raylib.IsSoundPlaying(sound)) continue;
            if (v.Loop) Raylib.PlaySound(sound);
            else _ended.Add(id);
        }
        // Finished voices are removed after the loop over _voices, and their copies marked free
        // for FreeCopy.
        foreach (var id in _ended)
            if (_voices.Remove(id, out var v)) v.Entry.Owners[v.Copy] = 0;
        _ended.Clear();

        if (!_streamReady) return;
        // A stalled frame may have let both halves drain; refill what is free, a few buffers at most.
        for (int n = 0; n < MaxBuffersPerUpdate && Raylib.IsAudioStreamProcessed(_stream); n++)
        {
            MixMusic(_mix);
            fixed (float* p = _mix) Raylib.UpdateAudioStream(_stream, p, _mix.Length);
        }
    }

    private void MixMusic(float[] output)
    {
        Array.Clear(output);
        for (int d = 0; d < _decks.Length; d++)
        {
            ref var deck = ref _decks[d];
            if (!deck.Playing || deck.Samples is null) continue;
            var s = deck.Samples;
            int len = s.Length;
            // Clip samples per output frame: a 22050 Hz clip at pitch 1 moves 0.5 each frame, at
            // pitch 2 a whole sample.
            double step = deck.Pitch * deck.Rate / (double)OutputRate;
            float g0 = deck.Gain, g1 = deck.TargetGain;
            // Set before the pitch check, so a deck standing still also takes up its new gain.
            deck.Gain = g1;
            if (step < 0.01) continue; // pitch 0: the song stands still and is silent
            double pos = deck.Position;
            for (int i = 0; i < output.Length; i++)
            {
                int i0 = (int)pos;
                // The last sample blends into the first when looping, and otherwise into itself.
                int i1 = i0 + 1 < len ? i0 + 1 : (deck.Loop ? 0 : i0);
                float frac = (float)(pos - i0);
                // Linear blend: at position 10.25 it takes three quarters of sample 10 and one
                // quarter of sample 11.
                float x = s[i0] + (s[i1] - s[i0]) * frac;
                // The gain glides across the buffer so fades have no steps.
                float g = g0 + (g1 - g0) * (i / (float)output.Length);
                output[i] += x * g;
                pos += step;
                if (pos >= len)
                {
                    // Keeps the overshoot so the loop stays in time: with 100 samples, 100.5
                    // becomes 0.5, and 250.5 becomes 50.5 should one step pass several lengths.
                    if (deck.Loop) pos -= len * Math.Floor(pos / len);
                    else { deck.Playing = false; break; }
                }
            }
            // A song that has run out rests at its full length, which GetMusicTime then reports.
            deck.Position = deck.Playing ? pos : len;
        }
        // One-pole high-pass; at 10 Hz it only keeps the output free of offset.
        float rc = 1f / (2f * MathF.PI * _highPassHz);
        // About 0.9986 at 10 Hz; a higher cutoff makes it smaller, so low notes fade more.
        float a = rc / (rc + 1f / OutputRate);
        float lastIn = _hpLastIn, lastOut = _hpLastOut;
        for (int i = 0; i < output.Length; i++)
        {
            float x = output[i];
            // A constant input cancels out, leaving only the last output, which shrinks by the
            // factor a each frame.
            float y = a * (lastOut + x - lastIn);
            lastIn = x;
            lastOut = y;
            // Only the output is clamped; the filter carries on from the unclamped value, so two
            // loud decks do not distort its state.
            output[i] = Math.Clamp(y, -1f, 1f);
        }
        _hpLastIn = lastIn;
        _hpLastOut = lastOut;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_silent is not null) { _silent.Dispose(); return; }
        // The keys are copied because UnloadClip removes from _clips. Sounds and stream are
        // released while the device is still open.
        foreach (var clip in _clips.Keys.ToArray()) UnloadClip(clip);
        _voices.Clear();
        if (_streamReady)
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            _streamReady = false;
        }
        Raylib.CloseAudioDevice();
        if (_deviceOwner == this) _deviceOwner = null;
    }
}
