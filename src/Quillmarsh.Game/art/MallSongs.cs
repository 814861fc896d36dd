using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>The mall's own music: the walkway's murmur at the title and the mall song as the TV's last channel plays it.</summary>
public static class MallSongs
{
    public static IEnumerable<AudioClip> Build()
    {
        yield return ChirpMenuSong().ToClip();
        yield return MallAmbience();
    }

    /// <summary>The mall song on a whistling bird lead over thin pulse chords: same tune, same length, so a switch keeps its place.</summary>
    public static Song ChirpMenuSong()
    {
        var source = SoundSet.MenuSong();
        var song = new Song(Menu.ChipMenuSongName, source.Bpm, source.StepsPerBeat);
        var whistle = new Tone(Waveform.Sine, 440f, 0.1f, 0.28f)
        {
            EndFrequency = 440f * 1.05f, Envelope = new Envelope(0.004f, 0.06f, 0.5f, 0.04f), VibratoHz = 20f, VibratoDepth = 0.35f,
        };
        for (int i = 0; i < source.Tracks.Count; i++)
        {
            var t = source.Tracks[i];
            var instrument = t.Instrument;
            if (i == 0) instrument = whistle;
            // Chip voices: the arpeggio and bass turn to narrow pulses.
            else if (instrument.Wave is Waveform.Square or Waveform.Triangle)
            {
                instrument.Wave = Waveform.Square;
                instrument.Duty = 0.125f;
                instrument.LowPass = 3000f;
                instrument.Volume *= 0.8f;
            }
            song.Tracks.Add(new Song.Track(instrument, "", t.Gate) { Steps = t.Steps, Transpose = t.Transpose });
        }
        return song;
    }

    /// <summary>
    /// The walkway at the title: a soft murmur of shoppers that swells and settles, a fountain's hiss,
    /// footsteps going by and the two-note chime of the mall's speakers. Eight seconds that loop.
    /// </summary>
    public static AudioClip MallAmbience()
    {
        const float length = 8f;
        var parts = new List<(float, Tone)>();
        var rng = new RandomSource(41);
        // Murmur: overlapping low-passed noise swells, so no single voice stands out.
        for (float t = 0f; t < length - 1.6f; t += 0.8f)
        {
            parts.Add((t, new Tone(Waveform.Noise, 900f, 1.2f, 0.16f + rng.Range(0f, 0.06f))
            {
                LowPass = 700f + rng.Range(0f, 400f), HighPass = 150f, Envelope = new Envelope(0.4f, 0.3f, 0.7f, 0.4f),
            }));
        }
        // Babble: short vowel-like hums at speaking pitch.
        for (int i = 0; i < 22; i++)
        {
            float at = rng.Range(0.1f, length - 0.6f);
            float hz = rng.Range(140f, 260f);
            parts.Add((at, new Tone(Waveform.Saw, hz, rng.Range(0.12f, 0.3f), 0.035f)
            {
                EndFrequency = hz * rng.Range(0.85f, 1.15f), LowPass = 900f, Envelope = new Envelope(0.03f, 0.08f, 0.6f, 0.08f), VibratoHz = 5f, VibratoDepth = 0.3f,
            }));
        }
        // The fountain: a steady hiss the whole way through.
        parts.Add((0f, new Tone(Waveform.Noise, 12000f, length - 0.3f, 0.05f) { HighPass = 3000f, Envelope = new Envelope(0.3f, 0.1f, 1f, 0.3f) }));
        // Footsteps passing.
        for (int i = 0; i < 8; i++)
            parts.Add((1.2f + i * 0.42f, new Tone(Waveform.Noise, 2000f, 0.03f, 0.12f - i * 0.008f) { LowPass = 1800f, Envelope = Envelope.Pluck(0.04f) }));
        // The speaker chime.
        parts.Add((5.2f, new Tone(Waveform.Sine, Synth.Note("E5"), 0.9f, 0.16f) { Envelope = new Envelope(0.005f, 0.8f, 0f, 0.1f) }));
        parts.Add((5.2f, new Tone(Waveform.Sine, Synth.Note("E6"), 0.5f, 0.04f) { Envelope = new Envelope(0.005f, 0.45f, 0f, 0.05f) }));
        parts.Add((5.75f, new Tone(Waveform.Sine, Synth.Note("C5"), 1.3f, 0.16f) { Envelope = new Envelope(0.005f, 1.2f, 0f, 0.1f) }));
        parts.Add((5.75f, new Tone(Waveform.Sine, Synth.Note("C6"), 0.6f, 0.04f) { Envelope = new Envelope(0.005f, 0.55f, 0f, 0.05f) }));
        return Synth.Arrange(Menu.MallAmbienceName, FieldSounds.Soft, parts.ToArray());
    }
}
