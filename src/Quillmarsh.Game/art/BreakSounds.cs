using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// The sounds of the shift clock, the break and the all clear: the rush-hour horn, the break alarm,
/// a slurp of coffee, a bite of sandwich and a crowd cheering. Each is laid out as tones at times.
/// </summary>
public static class BreakSounds
{
    public static IEnumerable<AudioClip> Build()
    {
        yield return RushHour();
        yield return AlarmRing();
        yield return Slurp();
        yield return Chomp();
        yield return CrowdCheer();
    }

    /// <summary>Tones placed at start times (seconds) in one clip.</summary>
    private static AudioClip Score(string name, List<(float at, Tone tone)> parts, float peak = 0.9f)
    {
        float total = 0f;
        foreach (var (at, tone) in parts) total = MathF.Max(total, at + tone.TotalSeconds);
        var buf = new float[Synth.SamplesFor(total)];
        uint seed = 0x51ED270Bu;
        foreach (var (at, tone) in parts) Synth.Mix(tone, buf, (int)(at * Synth.SampleRate), Synth.SampleRate, ref seed);
        Synth.Limit(buf, peak);
        return AudioClip.FromFloats(name, buf, Synth.SampleRate);
    }

    /// <summary>A siren sweep up and a quick brassy fanfare: everything speeds up now.</summary>
    public static AudioClip RushHour()
    {
        var parts = new List<(float, Tone)>
        {
            (0f, new Tone(Waveform.Square, Synth.Note("E4"), 0.45f, 0.22f) { EndFrequency = Synth.Note("E5"), Duty = 0.3f, LowPass = 3500f, Envelope = new Envelope(0.01f, 0.1f, 0.8f, 0.05f) }),
            (0f, new Tone(Waveform.Saw, Synth.Note("B3"), 0.45f, 0.12f) { EndFrequency = Synth.Note("B4"), LowPass = 2500f, Envelope = new Envelope(0.01f, 0.1f, 0.8f, 0.05f) }),
        };
        string[] fanfare = ["G4", "C5", "E5", "G5"];
        float[] lengths = [0.09f, 0.09f, 0.09f, 0.5f];
        float t = 0.5f;
        for (int i = 0; i < fanfare.Length; i++)
        {
            float hz = Synth.Note(fanfare[i]);
            var env = new Envelope(0.008f, 0.06f, 0.75f, i == fanfare.Length - 1 ? 0.25f : 0.03f);
            parts.Add((t, new Tone(Waveform.Saw, hz, lengths[i], 0.2f) { LowPass = 3000f, Envelope = env, VibratoHz = 6f, VibratoDepth = i == 3 ? 0.15f : 0f }));
            parts.Add((t, new Tone(Waveform.Square, hz * 0.5f, lengths[i], 0.12f) { Duty = 0.25f, LowPass = 2000f, Envelope = env }));
            t += lengths[i] + 0.02f;
        }
        parts.Add((0.5f, new Tone(Waveform.Noise, 9000f, 0.05f, 0.2f) { HighPass = 4000f, Envelope = Envelope.Pluck(0.08f) }));
        parts.Add((t - 0.5f, new Tone(Waveform.Noise, 9000f, 0.05f, 0.25f) { HighPass = 3000f, Envelope = Envelope.Pluck(0.4f) }));
        return Score("rushhour", parts);
    }

    /// <summary>An old bell clock going off: a fast hammer between two high tones, fading at the end.</summary>
    public static AudioClip AlarmRing()
    {
        var parts = new List<(float, Tone)>();
        const float strike = 0.035f;
        int strikes = 44;
        for (int i = 0; i < strikes; i++)
        {
            float fade = i < strikes - 8 ? 1f : (strikes - i) / 8f;
            float hz = i % 2 == 0 ? 2350f : 2620f;
            parts.Add((i * strike, new Tone(Waveform.Square, hz, strike * 0.8f, 0.12f * fade) { Duty = 0.4f, LowPass = 6000f, Envelope = new Envelope(0.001f, 0.02f, 0.3f, 0.02f) }));
            // The bell body rings under the hammer.
            parts.Add((i * strike, new Tone(Waveform.Sine, hz * 0.5f, strike, 0.2f * fade) { Envelope = Envelope.Pluck(0.09f) }));
        }
        return Score("alarmring", parts);
    }

    /// <summary>A long sip: airy noise rising in pitch over a gurgle.</summary>
    public static AudioClip Slurp()
    {
        var parts = new List<(float, Tone)>
        {
            (0f, new Tone(Waveform.Noise, 2500f, 0.55f, 0.35f) { EndFrequency = 7000f, LowPass = 2600f, HighPass = 700f, Envelope = new Envelope(0.05f, 0.1f, 0.8f, 0.12f) }),
            (0.05f, new Tone(Waveform.Sine, 190f, 0.5f, 0.3f) { EndFrequency = 330f, VibratoHz = 24f, VibratoDepth = 1.5f, Envelope = new Envelope(0.04f, 0.1f, 0.7f, 0.1f) }),
            (0.62f, new Tone(Waveform.Sine, 420f, 0.06f, 0.25f) { EndFrequency = 700f, Envelope = Envelope.Pluck(0.08f) }),
        };
        return Score("SLURP", parts);
    }

    /// <summary>A crunchy bite: a soft thump and two crackles of crust.</summary>
    public static AudioClip Chomp()
    {
        var parts = new List<(float, Tone)>
        {
            (0f, new Tone(Waveform.Sine, 170f, 0.09f, 0.6f) { EndFrequency = 60f, Envelope = Envelope.Pluck(0.1f) }),
            (0f, new Tone(Waveform.Noise, 6000f, 0.08f, 0.45f) { HighPass = 1500f, LowPass = 7000f, Envelope = Envelope.Pluck(0.09f) }),
            (0.11f, new Tone(Waveform.Noise, 4500f, 0.06f, 0.35f) { HighPass = 1200f, LowPass = 6000f, Envelope = Envelope.Pluck(0.07f) }),
            (0.11f, new Tone(Waveform.Sine, 140f, 0.06f, 0.4f) { EndFrequency = 55f, Envelope = Envelope.Pluck(0.07f) }),
        };
        return Score("chomp", parts);
    }

    /// <summary>A crowd: a swell of breathy voices calling out at many pitches, with scattered claps.</summary>
    public static AudioClip CrowdCheer()
    {
        var parts = new List<(float, Tone)>
        {
            (0f, new Tone(Waveform.Noise, 3000f, 2.4f, 0.25f) { LowPass = 1800f, HighPass = 250f, Envelope = new Envelope(0.25f, 0.4f, 0.8f, 0.8f) }),
        };
        uint s = 0xC0FFEEu;
        float Next()
        {
            s ^= s << 13; s ^= s >> 17; s ^= s << 5;
            return (s & 0xFFFF) / 65535f;
        }
        for (int i = 0; i < 18; i++)
        {
            float at = Next() * 1.1f;
            float hz = 260f + Next() * 420f;
            float len = 0.5f + Next() * 0.9f;
            parts.Add((at, new Tone(Waveform.Saw, hz, len, 0.05f)
            {
                EndFrequency = hz * (1.15f + Next() * 0.3f), LowPass = 1400f + Next() * 900f, VibratoHz = 5f + Next() * 3f, VibratoDepth = 0.4f,
                Envelope = new Envelope(0.08f, 0.2f, 0.7f, 0.3f),
            }));
        }
        for (int i = 0; i < 40; i++)
        {
            float at = 0.1f + Next() * 2.2f;
            parts.Add((at, new Tone(Waveform.Noise, 8000f, 0.02f, 0.18f + Next() * 0.12f) { HighPass = 1200f, LowPass = 6000f, Envelope = Envelope.Pluck(0.04f) }));
        }
        return Score("crowdcheer", parts, 0.8f);
    }
}
