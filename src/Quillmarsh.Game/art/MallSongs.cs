using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>The mall's own music: the walkway's murmur at the title and the mall song as the TV's last channel plays it.</summary>
public static class MallSongs
{
    /// <summary>
    /// The credits song: a slow, warm tune in F that plays once through while the names roll, and
    /// comes to rest on a held chord.
    /// </summary>
    public static Song EndCreditsSong()
    {
        var lead = new Tone(Waveform.Triangle, 440f, 0.2f, 0.34f)
        {
            LowPass = 3500f, Envelope = new Envelope(0.02f, 0.25f, 0.55f, 0.25f), VibratoHz = 5f, VibratoDepth = 0.12f,
        };
        var bell = new Tone(Waveform.Sine, 440f, 0.2f, 0.1f) { Envelope = Envelope.Pluck(0.5f) };
        var arp = new Tone(Waveform.Square, 440f, 0.15f, 0.05f) { Duty = 0.25f, LowPass = 1800f, Envelope = Envelope.Pluck(0.25f) };
        var bass = new Tone(Waveform.Triangle, 110f, 0.3f, 0.4f) { Envelope = new Envelope(0.01f, 0.3f, 0.6f, 0.2f) };
        var brush = new Tone(Waveform.Noise, 9000f, 0.06f, 0.05f) { HighPass = 4000f, Envelope = Envelope.Pluck(0.08f) };

        string[] melody =
        [
            "A4 - C5 - F5 - E5 D5", "C5 - A4 - D5 - - .", "D5 - C5 Bb4 A4 - G4 -", "G4 - A4 Bb4 C5 - - .",
            "A4 - C5 - F5 - G5 A5", "G5 - F5 - D5 - - .", "F5 - D5 - Bb4 - D5 -", "E5 - - - C5 - - .",
            "D5 - F5 - A5 - G5 F5", "F5 - D5 - Bb4 - - .", "C5 - F5 - A5 - G5 F5", "E5 - G5 - C5 - - .",
            "D5 - F5 - Bb5 - A5 G5", "G5 - E5 - C5 - E5 G5", "F5 - - - - - - -", ". . . . . . . .",
        ];
        // The chord under each bar, as its three notes low to high.
        string[][] chords =
        [
            ["F3", "A3", "C4"], ["D3", "F3", "A3"], ["Bb2", "D3", "F3"], ["C3", "E3", "G3"],
            ["F3", "A3", "C4"], ["D3", "F3", "A3"], ["Bb2", "D3", "F3"], ["C3", "E3", "G3"],
            ["D3", "F3", "A3"], ["Bb2", "D3", "F3"], ["F3", "A3", "C4"], ["C3", "E3", "G3"],
            ["Bb2", "D3", "F3"], ["C3", "E3", "G3"], ["F3", "A3", "C4"], ["F3", "A3", "C4"],
        ];
        var arps = new List<string>();
        var roots = new List<string>();
        for (int b = 0; b < chords.Length; b++)
        {
            var (lo, mid, hi) = (chords[b][0], chords[b][1], chords[b][2]);
            bool last = b == chords.Length - 1;
            arps.Add(last ? ". . . . . . . ." : b == chords.Length - 2 ? $"{lo} - - - - - - -" : $"{lo} {mid} {hi} {mid} {lo} {mid} {hi} {mid}");
            string root = lo[..^1] + (lo[^1] - '0' - 1);
            string fifth = hi[..^1] + (hi[^1] - '0' - 1);
            roots.Add(last ? ". . . . . . . ." : b == chords.Length - 2 ? $"{root} - - - - - - -" : $"{root} - - - {fifth} - - -");
        }
        var song = new Song(EndCredits.SongName, 92f, 2)
            .Add(lead, string.Join(' ', melody), gate: 0.9f)
            .Add(bell, string.Join(' ', melody), gate: 0.5f)
            .Add(arp, string.Join(' ', arps), gate: 0.6f)
            .Add(bass, string.Join(' ', roots), gate: 0.9f)
            .Add(brush, string.Concat(Enumerable.Repeat(". . x . . . x . ", 14)) + ". . . . . . . . . . . . . . . .");
        // The bell doubles the tune an octave up.
        song.Tracks[1].Transpose = 12f;
        return song;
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
