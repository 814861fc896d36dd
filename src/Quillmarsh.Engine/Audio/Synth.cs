using System.Globalization;

namespace Quillmarsh.Engine;

public enum Waveform { Sine, Square, Triangle, Saw, Noise }

/// <summary>Attack, decay and release in seconds; sustain as a level 0-1.</summary>
public struct Envelope
{
    public float Attack, Decay, Sustain, Release;

    public Envelope(float attack, float decay, float sustain, float release)
    {
        Attack = attack; Decay = decay; Sustain = sustain; Release = release;
    }

    /// <summary>A short pluck: instant attack, falls to nothing.</summary>
    public static Envelope Pluck(float decay) => new(0.002f, decay, 0f, 0.01f);

    public readonly float Level(float t, float noteLength)
    {
        if (t < 0f) return 0f;
        float held;
        float tt = MathF.Min(t, noteLength);
        if (tt < Attack) held = Attack > 0f ? tt / Attack : 1f;
        else if (tt < Attack + Decay) held = 1f - (1f - Sustain) * ((tt - Attack) / Decay);
        else held = Sustain;
        if (t <= noteLength) return held;
        float r = t - noteLength;
        return Release > 0f && r < Release ? held * (1f - r / Release) : 0f;
    }
}

/// <summary>One synthesised note: a waveform with a pitch slide, an envelope and simple filters.</summary>
public struct Tone
{
    public Waveform Wave;
    /// <summary>Start pitch in Hz; for noise, how often a new random value is taken.</summary>
    public float Frequency;
    /// <summary>Pitch at the end of the note (slides exponentially); 0 keeps the start pitch.</summary>
    public float EndFrequency;
    /// <summary>Seconds from the start to the release.</summary>
    public float Duration;
    public Envelope Envelope;
    public float Volume;
    /// <summary>Square-wave duty, 0.5 for a plain square.</summary>
    public float Duty;
    /// <summary>One-pole low-pass cut-off in Hz (0: off).</summary>
    public float LowPass;
    /// <summary>One-pole high-pass cut-off in Hz (0: off).</summary>
    public float HighPass;
    public float VibratoHz;
    /// <summary>Vibrato depth in semitones.</summary>
    public float VibratoDepth;
    /// <summary>Low-pass cut-off at the end of the note (slides exponentially from <see cref="LowPass"/>); 0 holds it.</summary>
    public float LowPassEnd;
    /// <summary>Amplitude wobble: how fast, and how deep (0-1).</summary>
    public float TremoloHz;
    public float TremoloDepth;

    public Tone(Waveform wave, float frequency, float duration, float volume = 0.5f)
    {
        Wave = wave; Frequency = frequency; EndFrequency = 0; Duration = duration; Volume = volume;
        Envelope = new Envelope(0.005f, 0.05f, 0.7f, 0.05f);
        Duty = 0.5f; LowPass = 0; HighPass = 0; VibratoHz = 0; VibratoDepth = 0;
        LowPassEnd = 0; TremoloHz = 0; TremoloDepth = 0;
    }

    public readonly float TotalSeconds => Duration + Envelope.Release;
}

/// <summary>
/// Our own little synthesiser: every effect and song of the game is made from these at start.
/// Output is mono float at <see cref="SampleRate"/> Hz.
/// </summary>
public static class Synth
{
    public const int SampleRate = 44100;

    private static readonly string[] NoteNames = { "C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B" };

    /// <summary>Frequency of a note name such as "A4" (440 Hz), "C#5" or "Bb3".</summary>
    public static float Note(string name)
    {
        if (!TryNote(name, out float hz)) throw new FormatException($"not a note: \"{name}\"");
        return hz;
    }

    public static bool TryNote(string name, out float hz)
    {
        hz = 0;
        if (string.IsNullOrEmpty(name) || name.Length < 2) return false;
        int semis = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => -1,
        };
        if (semis < 0) return false;
        int i = 1;
        if (name[i] == '#') { semis++; i++; }
        else if (name[i] == 'b') { semis--; i++; }
        if (!int.TryParse(name.AsSpan(i), NumberStyles.Integer, CultureInfo.InvariantCulture, out int octave)) return false;
        int midi = (octave + 1) * 12 + semis;
        hz = 440f * MathF.Pow(2f, (midi - 69) / 12f);
        return true;
    }

    public static string NoteName(int midi) => NoteNames[((midi % 12) + 12) % 12] + (midi / 12 - 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>A frequency moved by whole semitones.</summary>
    public static float Transpose(float hz, float semitones) => hz * MathF.Pow(2f, semitones / 12f);

    public static int SamplesFor(float seconds, int sampleRate = SampleRate) => Math.Max(0, (int)MathF.Ceiling(seconds * sampleRate));

    /// <summary>Renders one tone into a new buffer long enough for its release.</summary>
    public static float[] Render(in Tone tone, int sampleRate = SampleRate)
    {
        var buf = new float[SamplesFor(tone.TotalSeconds, sampleRate)];
        uint seed = 0x9E3779B9u;
        Mix(tone, buf, 0, sampleRate, ref seed);
        return buf;
    }

    /// <summary>
    /// Adds a tone into <paramref name="into"/> starting at sample <paramref name="offset"/>; with
    /// <paramref name="wrap"/> a tail that runs past the end continues at the start (seamless loops).
    /// </summary>
    public static void Mix(in Tone tone, Span<float> into, int offset, int sampleRate, ref uint noiseSeed, bool wrap = false)
    {
        int n = SamplesFor(tone.TotalSeconds, sampleRate);
        if (n == 0 || into.Length == 0) return;
        float dt = 1f / sampleRate;
        float f0 = MathF.Max(1f, tone.Frequency);
        float f1 = tone.EndFrequency > 0f ? tone.EndFrequency : f0;
        float slideRatio = f1 / f0;
        float duty = tone.Duty is > 0f and < 1f ? tone.Duty : 0.5f;
        float lpA = tone.LowPass > 0f ? 1f - MathF.Exp(-2f * MathF.PI * tone.LowPass * dt) : 1f;
        bool lpSweep = tone.LowPass > 0f && tone.LowPassEnd > 0f && tone.LowPassEnd != tone.LowPass;
        float lpRatio = lpSweep ? tone.LowPassEnd / tone.LowPass : 1f;
        float hpA = tone.HighPass > 0f ? 1f - MathF.Exp(-2f * MathF.PI * tone.HighPass * dt) : 0f;
        float phase = 0f, lp = 0f, hpLow = 0f, noiseValue = 0f, noiseClock = 1f;
        float dur = MathF.Max(tone.Duration, 1e-4f);
        var env = tone.Envelope;
        for (int i = 0; i < n; i++)
        {
            int at = offset + i;
            if (at >= into.Length)
            {
                if (!wrap) break;
                at %= into.Length;
            }
            float t = i * dt;
            float a = env.Level(t, tone.Duration);
            if (a <= 0f && t > tone.Duration) break;
            float slide = t >= dur ? 1f : t / dur;
            float f = slideRatio == 1f ? f0 : f0 * MathF.Pow(slideRatio, slide);
            if (lpSweep) lpA = 1f - MathF.Exp(-2f * MathF.PI * tone.LowPass * MathF.Pow(lpRatio, slide) * dt);
            if (tone.TremoloDepth > 0f) a *= 1f - tone.TremoloDepth * 0.5f * (1f + MathF.Sin(2f * MathF.PI * tone.TremoloHz * t));
            if (tone.VibratoDepth > 0f) f *= MathF.Pow(2f, tone.VibratoDepth / 12f * MathF.Sin(2f * MathF.PI * tone.VibratoHz * t));
            float x;
            switch (tone.Wave)
            {
                case Waveform.Sine: x = MathF.Sin(2f * MathF.PI * phase); break;
                case Waveform.Square: x = phase < duty ? 1f : -1f; break;
                case Waveform.Triangle: x = phase < 0.5f ? 4f * phase - 1f : 3f - 4f * phase; break;
                case Waveform.Saw: x = 2f * phase - 1f; break;
                default:
                    noiseClock += f * dt;
                    if (noiseClock >= 1f)
                    {
                        noiseClock -= MathF.Floor(noiseClock);
                        noiseSeed ^= noiseSeed << 13; noiseSeed ^= noiseSeed >> 17; noiseSeed ^= noiseSeed << 5;
                        noiseValue = (noiseSeed & 0xFFFFFF) / 8388608f - 1f;
                    }
                    x = noiseValue;
                    break;
            }
            phase += f * dt;
            phase -= MathF.Floor(phase);
            lp += lpA * (x - lp);
            x = lp;
            if (hpA > 0f) { hpLow += hpA * (x - hpLow); x -= hpLow; }
            into[at] += x * a * tone.Volume;
        }
    }

    /// <summary>Tones one after another in one clip.</summary>
    public static AudioClip Sequence(string name, params Tone[] tones)
    {
        float total = 0f;
        foreach (var t in tones) total += t.Duration;
        float tail = tones.Length > 0 ? tones[^1].Envelope.Release : 0f;
        var buf = new float[SamplesFor(total + tail)];
        uint seed = 0x2545F491u;
        float at = 0f;
        foreach (var t in tones)
        {
            Mix(t, buf, (int)(at * SampleRate), SampleRate, ref seed);
            at += t.Duration;
        }
        Limit(buf, 0.9f);
        return AudioClip.FromFloats(name, buf, SampleRate);
    }

    /// <summary>Tones sounding together in one clip.</summary>
    public static AudioClip Layer(string name, params Tone[] tones)
    {
        float total = 0f;
        foreach (var t in tones) total = MathF.Max(total, t.TotalSeconds);
        var buf = new float[SamplesFor(total)];
        uint seed = 0x2545F491u;
        foreach (var t in tones) Mix(t, buf, 0, SampleRate, ref seed);
        Limit(buf, 0.9f);
        return AudioClip.FromFloats(name, buf, SampleRate);
    }

    /// <summary>
    /// Tones placed at given start times in one clip, brought to a loudness: the loudest 50 ms of the
    /// clip reaches <paramref name="loudness"/> RMS, unless that would push a peak past 0.9. Matching
    /// loudness this way keeps short clicks and long rumbles at levels that sit together.
    /// </summary>
    public static AudioClip Arrange(string name, float loudness, params (float At, Tone Tone)[] parts)
    {
        float total = 0f;
        foreach (var (at, t) in parts) total = MathF.Max(total, at + t.TotalSeconds);
        var buf = new float[SamplesFor(total)];
        uint seed = 0x2545F491u;
        foreach (var (at, t) in parts) Mix(t, buf, (int)(at * SampleRate), SampleRate, ref seed);
        Loudness(buf, loudness, 0.9f);
        return AudioClip.FromFloats(name, buf, SampleRate);
    }

    /// <summary>RMS of the loudest 50 ms window.</summary>
    public static float PeakLoudness(ReadOnlySpan<float> buf, int sampleRate = SampleRate)
    {
        int w = Math.Max(1, sampleRate / 20);
        double sum = 0, best = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            sum += buf[i] * buf[i];
            if (i >= w) sum -= buf[i - w] * buf[i - w];
            if (sum > best) best = sum;
        }
        return (float)Math.Sqrt(Math.Max(0, best) / Math.Min(w, Math.Max(1, buf.Length)));
    }

    /// <summary>Scales the buffer so its loudest 50 ms reach <paramref name="loudness"/> RMS, its peak at most <paramref name="peak"/>.</summary>
    public static void Loudness(Span<float> buf, float loudness, float peak)
    {
        float now = PeakLoudness(buf);
        float max = 0f;
        foreach (var x in buf) max = MathF.Max(max, MathF.Abs(x));
        if (now <= 0f || max <= 0f) return;
        float k = MathF.Min(loudness / now, peak / max);
        for (int i = 0; i < buf.Length; i++) buf[i] *= k;
    }

    /// <summary>Scales the buffer down (never up) so its peak is at most <paramref name="peak"/>.</summary>
    public static void Limit(Span<float> buf, float peak)
    {
        float max = 0f;
        foreach (var x in buf) max = MathF.Max(max, MathF.Abs(x));
        if (max <= peak || max <= 0f) return;
        float k = peak / max;
        for (int i = 0; i < buf.Length; i++) buf[i] *= k;
    }
}

/// <summary>
/// A small step sequencer for chiptune songs. Each track plays a pattern of steps with one instrument:
/// a note name ("C4", "F#3") starts a note, "-" holds the one before, "." is a rest, and "x" plays
/// the instrument at its own pitch (drums). Shorter patterns repeat to the song's length, and tails
/// that run past the end wrap to the start, so the song loops without a seam.
/// </summary>
public sealed class Song
{
    public sealed class Track
    {
        public Tone Instrument;
        public string[] Steps = Array.Empty<string>();
        /// <summary>Fraction of its last step a note sounds before its release.</summary>
        public float Gate = 0.8f;
        public float Transpose;

        public Track(Tone instrument, string pattern, float gate = 0.8f)
        {
            Instrument = instrument;
            Steps = pattern.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            Gate = gate;
        }
    }

    public string Name { get; }
    public float Bpm { get; }
    public int StepsPerBeat { get; }
    public List<Track> Tracks { get; } = new();

    public Song(string name, float bpm, int stepsPerBeat = 4)
    {
        if (bpm <= 0f) throw new ArgumentOutOfRangeException(nameof(bpm));
        Name = name;
        Bpm = bpm;
        StepsPerBeat = Math.Max(1, stepsPerBeat);
    }

    public Song Add(Tone instrument, string pattern, float gate = 0.8f)
    {
        Tracks.Add(new Track(instrument, pattern, gate));
        return this;
    }

    public float StepSeconds => 60f / Bpm / StepsPerBeat;

    public int StepCount
    {
        get
        {
            int n = 0;
            foreach (var t in Tracks) n = Math.Max(n, t.Steps.Length);
            return n;
        }
    }

    public float[] Render(int sampleRate = Synth.SampleRate)
    {
        int steps = StepCount;
        float step = StepSeconds;
        var buf = new float[Math.Max(1, (int)MathF.Round(steps * step * sampleRate))];
        uint seed = 0x6C8E9CF5u;
        foreach (var track in Tracks)
        {
            var pat = track.Steps;
            if (pat.Length == 0) continue;
            for (int s = 0; s < steps; s++)
            {
                string tok = pat[s % pat.Length];
                if (tok is "." or "-") continue;
                int hold = 1;
                while (s + hold < steps && pat[(s + hold) % pat.Length] == "-") hold++;
                var tone = track.Instrument;
                if (tok != "x")
                {
                    if (!Synth.TryNote(tok, out float hz)) throw new FormatException($"song \"{Name}\": \"{tok}\" is not a step");
                    float ratio = tone.EndFrequency > 0f ? tone.EndFrequency / MathF.Max(1f, tone.Frequency) : 0f;
                    tone.Frequency = Synth.Transpose(hz, track.Transpose);
                    if (ratio > 0f) tone.EndFrequency = tone.Frequency * ratio;
                }
                tone.Duration = (hold - 1 + track.Gate) * step;
                Synth.Mix(tone, buf, (int)MathF.Round(s * step * sampleRate), sampleRate, ref seed, wrap: true);
            }
        }
        Synth.Limit(buf, 0.9f);
        return buf;
    }

    public AudioClip ToClip(int sampleRate = Synth.SampleRate) => AudioClip.FromFloats(Name, Render(sampleRate), sampleRate);
}
