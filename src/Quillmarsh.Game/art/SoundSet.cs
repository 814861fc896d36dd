using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// The game's sounds, made by code at start and registered with the audio manager by name.
/// The scoop voices are registered under their resource paths; the voice loader puts them in
/// their group a second after the scene starts.
/// </summary>
public static class SoundSet
{
    /// <summary>Makes every sound we have and registers it; returns how many clips were made.</summary>
    public static int Register(AudioManager audio)
    {
        int n = 0;
        foreach (var clip in Build())
        {
            audio.RegisterClip(clip, GroupOf(clip));
            n++;
        }
        return n;
    }

    /// <summary>The group a clip is registered in from the start, or null.</summary>
    public static string? GroupOf(AudioClip clip) =>
        clip.name.StartsWith(SoundNames.SpeechBurdurPath, StringComparison.Ordinal) ? SoundNames.SpeechBurdur : null;

    /// <summary>
    /// Every sound, made on several threads at once (the synthesis is pure), in the order
    /// <see cref="Build"/> gives: made one after another, the songs and voices hold up the title.
    /// </summary>
    public static List<AudioClip> BuildAll()
    {
        var parts = Parts();
        var made = new List<AudioClip>[parts.Count];
        Parallel.For(0, parts.Count, i => made[i] = parts[i]().ToList());
        return made.SelectMany(m => m).ToList();
    }

    public static IEnumerable<AudioClip> Build() => Parts().SelectMany(part => part());

    private static List<Func<IEnumerable<AudioClip>>> Parts()
    {
        var parts = new List<Func<IEnumerable<AudioClip>>>
        {
            Voices,
            FieldSounds.Build,
            () => [MenuSong().ToClip()],
            () => [MallSongs.ChirpMenuSong().ToClip()],
            () => [MallSongs.MallAmbience()],
            () => [MallSongs.EndCreditsSong().ToClip()],
        };
        for (int i = 0; i < TitleVoiceArt.CallCount; i++)
        {
            int call = i;
            parts.Add(() => [TitleVoiceArt.Call(call)]);
        }
        return parts;
    }

    private static IEnumerable<AudioClip> Voices()
    {
        for (int i = 0; i < ScoopVoiceLadder.Length; i++) yield return ScoopVoice(i);
        yield return Coin();
        yield return Beep();
    }

    /// <summary>Names the game asks for that have no sound yet (groups count once they hold a clip).</summary>
    public static List<SoundName> Missing(AudioManager audio)
    {
        var missing = new List<SoundName>();
        foreach (var s in SoundNames.All)
        {
            bool have = s.Kind == SoundKind.Group ? audio.HasGroup(s.Name) : audio.HasClip(s.Name);
            if (!have) missing.Add(s);
        }
        return missing;
    }

    // Voices -------------------------------------------------------------------------------------

    /// <summary>A major-scale ladder from E4 up an octave: the speech window walks up and down it.</summary>
    internal static readonly string[] ScoopVoiceLadder = { "E4", "F#4", "G#4", "A4", "B4", "C#5", "D#5", "E5" };

    /// <summary>One syllable: a soft square blip that falls a little in pitch, like a chirped "ba".</summary>
    public static AudioClip ScoopVoice(int index)
    {
        float hz = Synth.Note(ScoopVoiceLadder[index]);
        var body = new Tone(Waveform.Square, hz, 0.075f, 0.45f)
        {
            EndFrequency = hz * 0.86f,
            Duty = 0.35f,
            LowPass = 2200f,
            Envelope = new Envelope(0.006f, 0.04f, 0.6f, 0.035f),
            VibratoHz = 18f,
            VibratoDepth = 0.25f,
        };
        // A quiet octave on top gives the blip a brighter, vowel-like edge.
        var edge = new Tone(Waveform.Triangle, hz * 2f, 0.06f, 0.18f)
        {
            EndFrequency = hz * 1.7f,
            Envelope = new Envelope(0.004f, 0.03f, 0.4f, 0.03f),
        };
        return Synth.Layer(SoundNames.ScoopVoicePath + index, body, edge);
    }

    // Effects ------------------------------------------------------------------------------------

    /// <summary>Two bright notes, the second ringing out.</summary>
    public static AudioClip Coin() => Synth.Sequence("coin",
        new Tone(Waveform.Square, Synth.Note("B5"), 0.07f, 0.3f) { Envelope = new Envelope(0.002f, 0.01f, 0.9f, 0.005f) },
        new Tone(Waveform.Square, Synth.Note("E6"), 0.32f, 0.3f) { Envelope = new Envelope(0.002f, 0.3f, 0.0f, 0.02f), LowPass = 6000f });

    /// <summary>The fuse beep: short, high and plain, so it cuts through the music.</summary>
    public static AudioClip Beep() => Synth.Layer("beep",
        new Tone(Waveform.Square, 1320f, 0.09f, 0.28f) { Envelope = new Envelope(0.002f, 0.02f, 0.8f, 0.03f), LowPass = 5000f });

    // Songs --------------------------------------------------------------------------------------

    private static string Bars(params string[] bars) => string.Join(' ', bars);

    private static string OctaveBass(string root) => $"{root}2 . {root}3 . {root}2 . {root}3 . {root}2 . {root}3 . {root}2 . {root}3 .";

    private static string Arp(string a, string b, string c, string d)
    {
        var one = $"{a} {b} {c} {d} ";
        return string.Concat(Enumerable.Repeat(one, 4));
    }

    /// <summary>The mall song: a bright shopping tune in C, eight bars that loop.</summary>
    public static Song MenuSong()
    {
        var lead = new Tone(Waveform.Square, 440f, 0.1f, 0.22f)
        {
            Duty = 0.25f, LowPass = 5000f, Envelope = new Envelope(0.004f, 0.08f, 0.6f, 0.05f), VibratoHz = 5.5f, VibratoDepth = 0.08f,
        };
        var arp = new Tone(Waveform.Square, 440f, 0.05f, 0.07f) { Duty = 0.125f, LowPass = 4000f, Envelope = Envelope.Pluck(0.09f) };
        var bass = new Tone(Waveform.Triangle, 110f, 0.1f, 0.42f) { Envelope = new Envelope(0.003f, 0.06f, 0.7f, 0.03f) };
        var kick = new Tone(Waveform.Sine, 150f, 0.09f, 0.6f) { EndFrequency = 45f, Envelope = Envelope.Pluck(0.09f) };
        var snare = new Tone(Waveform.Noise, 7000f, 0.1f, 0.22f) { HighPass = 900f, Envelope = Envelope.Pluck(0.11f) };
        var hat = new Tone(Waveform.Noise, 16000f, 0.03f, 0.08f) { HighPass = 6000f, Envelope = Envelope.Pluck(0.03f) };

        return new Song("menu", 112f)
            .Add(lead, Bars(
                "E5 - - . G5 - . E5 D5 - C5 - D5 - E5 -",
                "C5 - - . E5 - . C5 B4 - A4 - B4 - C5 -",
                "A4 - C5 - F5 - - . E5 - D5 - C5 - A4 -",
                "B4 - D5 - G5 - - - F5 - E5 - D5 - - .",
                "E5 - - . G5 - . E5 D5 - C5 - D5 - E5 -",
                "C5 - - . E5 - . A5 G5 - E5 - C5 - E5 -",
                "F5 - E5 - D5 - C5 - B4 - C5 - D5 - G4 -",
                "C5 - - - - - - - . . G4 - C5 - . ."), gate: 0.85f)
            .Add(arp, Bars(
                Arp("C4", "E4", "G4", "C5"), Arp("A3", "C4", "E4", "A4"), Arp("F3", "A3", "C4", "F4"), Arp("G3", "B3", "D4", "G4"),
                Arp("C4", "E4", "G4", "C5"), Arp("A3", "C4", "E4", "A4"), Arp("F3", "A3", "C4", "G4"), Arp("C4", "E4", "G4", "C5")), gate: 0.5f)
            .Add(bass, Bars(
                OctaveBass("C"), OctaveBass("A"), OctaveBass("F"), OctaveBass("G"),
                OctaveBass("C"), OctaveBass("A"), OctaveBass("F"), OctaveBass("C")), gate: 0.7f)
            .Add(kick, "x . . . . . . . x . x . . . . .")
            .Add(snare, ". . . . x . . . . . . . x . . x")
            .Add(hat, "x . x . x . x . x . x . x . x x");
    }
}
