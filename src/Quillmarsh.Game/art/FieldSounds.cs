using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// The effects of the play field, the shift and the mall's little moments, and the game song.
/// Every clip is brought to one of a few loudness steps so a click never drowns a coin and the blast
/// stands over both; feedback sounds stay short so they can overlap in a busy field.
/// </summary>
public static class FieldSounds
{
    /// <summary>Loudness steps (RMS of the loudest 50 ms): quiet ticks, ordinary feedback, big moments.</summary>
    public const float Soft = 0.12f, Normal = 0.19f, Loud = 0.26f;

    public static IEnumerable<AudioClip> Build()
    {
        yield return BirdHop();
        yield return Chirp();
        yield return Meh();
        yield return Pop();
        yield return Drop();
        yield return ShovelScoop();
        yield return Scoop3();
        yield return Scoop5();
        yield return Swoosh();
        yield return Slap();
        yield return MouthTap();
        yield return Timpani();
        yield return AppearSlam();
        yield return EggCrack();
        yield return EggBreak();
        yield return Piggy();
        yield return PiggyHit();
        yield return PuffAway();
        yield return CoinCollect();
        yield return Good();
        yield return Wrong();
        yield return Warning();
        yield return TickTock();
        yield return FrenzySting();
        yield return Holy9();
        yield return BombFrenzy();
        yield return BombWarning();
        yield return Explosion3();
        yield return RushHour();
        yield return AlarmRing();
        yield return Chomp();
        yield return Slurp();
        yield return ShopDoor();
        yield return TvChangeChannel();
        yield return PowerUpgrade();
        yield return Drumroll();
        yield return CrashCymbal();
        yield return CrowdCheer();
        for (int i = 0; i < SpeechBurdurCount; i++) yield return SpeechBurdur(i);
        yield return GameSong(chirp: false).ToClip();
        yield return GameSong(chirp: true).ToClip();
    }

    private static Tone Sine(float hz, float dur, Envelope env, float end = 0f) =>
        new(Waveform.Sine, hz, dur, 1f) { EndFrequency = end, Envelope = env };

    private static Tone Noise(float rate, float dur, Envelope env, float lowPass = 0f, float highPass = 0f, float lowPassEnd = 0f) =>
        new(Waveform.Noise, rate, dur, 1f) { Envelope = env, LowPass = lowPass, HighPass = highPass, LowPassEnd = lowPassEnd };

    private static Envelope Hit(float decay) => Envelope.Pluck(decay);

    // Birds --------------------------------------------------------------------------------------

    /// <summary>A hop: a soft woody blip that rises.</summary>
    public static AudioClip BirdHop() => Synth.Arrange("birdhop", Soft,
        (0f, Sine(380f, 0.07f, Hit(0.07f), end: 720f)),
        (0f, new Tone(Waveform.Triangle, 760f, 0.04f, 0.3f) { Envelope = Hit(0.04f) }));

    /// <summary>A bird's chirp: two quick upward whistles.</summary>
    public static AudioClip Chirp()
    {
        var whistle = new Tone(Waveform.Sine, 2300f, 0.06f, 1f) { EndFrequency = 3600f, Envelope = new Envelope(0.004f, 0.05f, 0.3f, 0.015f), VibratoHz = 40f, VibratoDepth = 0.6f };
        var second = whistle;
        second.Frequency = 2600f; second.EndFrequency = 4100f;
        return Synth.Arrange("chirp", Normal, (0f, whistle), (0.085f, second));
    }

    /// <summary>The pigeon's flat, nasal complaint: a low buzz that sags.</summary>
    public static AudioClip Meh() => Synth.Arrange("meh", Normal,
        (0f, new Tone(Waveform.Square, 240f, 0.22f, 1f) { EndFrequency = 190f, Duty = 0.2f, LowPass = 1400f, Envelope = new Envelope(0.02f, 0.05f, 0.8f, 0.06f), VibratoHz = 7f, VibratoDepth = 0.4f }),
        (0f, new Tone(Waveform.Saw, 480f, 0.22f, 0.25f) { EndFrequency = 380f, LowPass = 1800f, Envelope = new Envelope(0.02f, 0.05f, 0.6f, 0.06f) }));

    /// <summary>A bubbly pop: a sine that shoots up, over a tiny click.</summary>
    public static AudioClip Pop() => Synth.Arrange("pop", Normal,
        (0f, Sine(500f, 0.06f, Hit(0.06f), end: 1500f)),
        (0f, Noise(9000f, 0.01f, Hit(0.012f), highPass: 2000f)));

    /// <summary>A bird slides off: a short falling whistle.</summary>
    public static AudioClip Drop() => Synth.Arrange("drop", Soft,
        (0f, new Tone(Waveform.Triangle, 1100f, 0.16f, 1f) { EndFrequency = 420f, Envelope = new Envelope(0.005f, 0.12f, 0.4f, 0.04f) }));

    /// <summary>A bird boards a scoop: a soft scrape and a little thunk.</summary>
    public static AudioClip ShovelScoop() => Synth.Arrange("shovelscoop", Soft,
        (0f, Noise(6000f, 0.08f, Hit(0.08f), lowPass: 3500f, highPass: 600f, lowPassEnd: 1200f)),
        (0.02f, Sine(220f, 0.06f, Hit(0.06f), end: 140f)));

    /// <summary>The fling: an airy whoosh that rises and a bright flick at its end.</summary>
    public static AudioClip Scoop3() => Synth.Arrange("scoop3", Normal,
        (0f, Noise(12000f, 0.16f, new Envelope(0.04f, 0.12f, 0f, 0.03f), lowPass: 900f, highPass: 300f, lowPassEnd: 5000f)),
        (0.1f, Sine(600f, 0.05f, Hit(0.05f), end: 1200f)));

    /// <summary>A second scoop sound, lower and rounder, for the sound test.</summary>
    public static AudioClip Scoop5() => Synth.Arrange("scoop5", Normal,
        (0f, Noise(9000f, 0.2f, new Envelope(0.05f, 0.15f, 0f, 0.03f), lowPass: 600f, highPass: 200f, lowPassEnd: 2500f)),
        (0.12f, Sine(300f, 0.08f, Hit(0.08f), end: 520f)));

    /// <summary>A scoop appears: a quick falling whoosh.</summary>
    public static AudioClip Swoosh() => Synth.Arrange("swoosh", Soft,
        (0f, Noise(14000f, 0.22f, new Envelope(0.03f, 0.19f, 0f, 0.02f), lowPass: 6000f, highPass: 500f, lowPassEnd: 900f)));

    /// <summary>The saw knocks a scoop: a sharp, hard clack.</summary>
    public static AudioClip Slap() => Synth.Arrange("slap", Normal,
        (0f, Noise(16000f, 0.05f, Hit(0.05f), highPass: 1200f)),
        (0f, Sine(900f, 0.04f, Hit(0.04f), end: 300f)));

    /// <summary>A tap on the field: a dry tongue-click.</summary>
    public static AudioClip MouthTap() => Synth.Arrange("mouthtap", Soft,
        (0f, Sine(1800f, 0.02f, Hit(0.02f), end: 700f)),
        (0f, Noise(8000f, 0.008f, Hit(0.008f), highPass: 3000f)));

    /// <summary>Birds fly in: a tuned kettle drum, two strokes.</summary>
    public static AudioClip Timpani()
    {
        Tone Stroke(float hz) => Sine(hz, 0.45f, new Envelope(0.003f, 0.45f, 0f, 0.05f), end: hz * 0.94f);
        return Synth.Arrange("timpani", Normal,
            (0f, Noise(3000f, 0.03f, Hit(0.03f), lowPass: 1500f)),
            (0f, Stroke(98f)), (0f, Stroke(196f) with { Volume = 0.3f }),
            (0.14f, Stroke(131f)), (0.14f, Stroke(262f) with { Volume = 0.25f }));
    }

    /// <summary>A bombird lands: a heavy thud with a clang on top.</summary>
    public static AudioClip AppearSlam() => Synth.Arrange("appearslam", Loud,
        (0f, Sine(130f, 0.3f, Hit(0.3f), end: 45f)),
        (0f, Noise(4000f, 0.12f, Hit(0.12f), lowPass: 2500f)),
        (0f, new Tone(Waveform.Square, 620f, 0.18f, 0.12f) { Envelope = Hit(0.18f), LowPass = 3000f, VibratoHz = 30f, VibratoDepth = 0.3f }));

    /// <summary>An egg cracks: two brittle ticks.</summary>
    public static AudioClip EggCrack() => Synth.Arrange("eggcrack", Normal,
        (0f, Noise(18000f, 0.02f, Hit(0.025f), highPass: 2500f)),
        (0.045f, Noise(15000f, 0.03f, Hit(0.035f), highPass: 1800f)),
        (0.045f, Sine(2400f, 0.02f, Hit(0.02f), end: 1600f)));

    /// <summary>An egg bursts open: a crunch and a bright pop.</summary>
    public static AudioClip EggBreak() => Synth.Arrange("eggbreak", Normal,
        (0f, Noise(12000f, 0.12f, Hit(0.12f), lowPass: 7000f, highPass: 900f, lowPassEnd: 2500f)),
        (0.06f, Sine(600f, 0.08f, Hit(0.08f), end: 1800f)),
        (0.06f, new Tone(Waveform.Triangle, 1500f, 0.12f, 0.3f) { Envelope = Hit(0.12f), EndFrequency = 2200f }));

    // The money bag ------------------------------------------------------------------------------

    /// <summary>The money bag trots off: a short snort.</summary>
    public static AudioClip Piggy() => Synth.Arrange("piggy", Normal,
        (0f, new Tone(Waveform.Saw, 150f, 0.1f, 1f) { EndFrequency = 120f, LowPass = 900f, Envelope = new Envelope(0.01f, 0.08f, 0.5f, 0.03f), TremoloHz = 45f, TremoloDepth = 0.7f }),
        (0.14f, new Tone(Waveform.Saw, 170f, 0.08f, 0.8f) { EndFrequency = 130f, LowPass = 900f, Envelope = new Envelope(0.01f, 0.06f, 0.5f, 0.03f), TremoloHz = 45f, TremoloDepth = 0.7f }));

    /// <summary>The money bag is struck: a thump, a squeal and jingling coins.</summary>
    public static AudioClip PiggyHit() => Synth.Arrange("piggyhit", Normal,
        (0f, Sine(160f, 0.1f, Hit(0.1f), end: 70f)),
        (0.02f, new Tone(Waveform.Square, 900f, 0.16f, 0.35f) { EndFrequency = 1300f, Duty = 0.3f, LowPass = 3500f, Envelope = new Envelope(0.01f, 0.1f, 0.5f, 0.05f), VibratoHz = 12f, VibratoDepth = 0.8f }),
        (0.05f, new Tone(Waveform.Square, Synth.Note("E6"), 0.05f, 0.15f) { Envelope = Hit(0.05f) }),
        (0.1f, new Tone(Waveform.Square, Synth.Note("B6"), 0.06f, 0.12f) { Envelope = Hit(0.06f) }));

    /// <summary>The money bag vanishes: a puff of air that thins out.</summary>
    public static AudioClip PuffAway() => Synth.Arrange("puffaway", Normal,
        (0f, Noise(10000f, 0.3f, new Envelope(0.01f, 0.28f, 0f, 0.04f), lowPass: 2500f, highPass: 200f, lowPassEnd: 400f)),
        (0f, Sine(700f, 0.2f, Hit(0.2f), end: 1400f) with { Volume = 0.3f }));

    // Orders and scoring -------------------------------------------------------------------------

    /// <summary>A coin delivered: a quick bright arpeggio up.</summary>
    public static AudioClip CoinCollect()
    {
        Tone N(string note, float d) => new(Waveform.Square, Synth.Note(note), d, 1f) { Duty = 0.25f, LowPass = 7000f, Envelope = new Envelope(0.002f, d, 0.2f, 0.03f) };
        return Synth.Arrange("coincollect", Normal, (0f, N("E6", 0.05f)), (0.05f, N("G#6", 0.05f)), (0.1f, N("B6", 0.16f)));
    }

    /// <summary>Something right: two rising notes, a major third apart.</summary>
    public static AudioClip Good()
    {
        Tone N(string note, float d) => new(Waveform.Triangle, Synth.Note(note), d, 1f) { Envelope = new Envelope(0.004f, 0.05f, 0.6f, 0.08f) };
        return Synth.Arrange("good", Normal, (0f, N("C5", 0.08f)), (0.09f, N("E5", 0.14f)), (0.09f, N("G5", 0.14f) with { Volume = 0.4f }));
    }

    /// <summary>The wrong bird: a low, falling buzzer in two steps.</summary>
    public static AudioClip Wrong()
    {
        Tone B(float hz, float d) => new(Waveform.Square, hz, d, 1f) { EndFrequency = hz * 0.92f, LowPass = 1600f, Envelope = new Envelope(0.005f, 0.05f, 0.8f, 0.04f) };
        return Synth.Arrange("wrong", Normal, (0f, B(220f, 0.12f)), (0f, B(233f, 0.12f) with { Volume = 0.5f }), (0.15f, B(165f, 0.2f)), (0.15f, B(175f, 0.2f) with { Volume = 0.5f }));
    }

    /// <summary>An order about to fail: a two-tone alert, urgent but not harsh.</summary>
    public static AudioClip Warning()
    {
        Tone A(string note) => new(Waveform.Square, Synth.Note(note), 0.09f, 1f) { Duty = 0.35f, LowPass = 3000f, Envelope = new Envelope(0.003f, 0.03f, 0.7f, 0.03f) };
        return Synth.Arrange("warning", Normal, (0f, A("A5")), (0.12f, A("E5")), (0.24f, A("A5")), (0.36f, A("E5")));
    }

    /// <summary>The timer power-up's clock: tick and tock, one second, looped while it runs.</summary>
    public static AudioClip TickTock()
    {
        var buf = new float[Synth.SampleRate];
        uint seed = 7;
        var tick = new Tone(Waveform.Sine, 2200f, 0.015f, 0.6f) { Envelope = Hit(0.02f), EndFrequency = 1800f };
        var tock = tick with { Frequency = 1500f, EndFrequency = 1200f };
        var click = new Tone(Waveform.Noise, 12000f, 0.006f, 0.3f) { Envelope = Hit(0.006f), HighPass = 3000f };
        Synth.Mix(tick, buf, 0, Synth.SampleRate, ref seed);
        Synth.Mix(click, buf, 0, Synth.SampleRate, ref seed);
        Synth.Mix(tock, buf, Synth.SampleRate / 2, Synth.SampleRate, ref seed);
        Synth.Mix(click, buf, Synth.SampleRate / 2, Synth.SampleRate, ref seed);
        Synth.Loudness(buf, Soft, 0.9f);
        return AudioClip.FromFloats("ticktock", buf, Synth.SampleRate);
    }

    // Frenzy and bombs ---------------------------------------------------------------------------

    /// <summary>Frenzy starts: a fast fanfare run up to a held chord.</summary>
    public static AudioClip FrenzySting()
    {
        Tone N(string note, float d, float v = 1f) => new(Waveform.Square, Synth.Note(note), d, v) { Duty = 0.25f, LowPass = 6000f, Envelope = new Envelope(0.003f, 0.06f, 0.7f, 0.08f), VibratoHz = 6f, VibratoDepth = 0.1f };
        return Synth.Arrange("frenzy", Loud,
            (0f, N("C5", 0.06f)), (0.06f, N("E5", 0.06f)), (0.12f, N("G5", 0.06f)), (0.18f, N("C6", 0.06f)),
            (0.26f, N("C6", 0.45f)), (0.26f, N("E5", 0.45f, 0.5f)), (0.26f, N("G5", 0.45f, 0.5f)),
            (0.26f, new Tone(Waveform.Triangle, Synth.Note("C3"), 0.45f, 0.8f) { Envelope = new Envelope(0.003f, 0.1f, 0.6f, 0.1f) }));
    }

    /// <summary>A heavenly "aah": a soft chord of detuned saws, swelling and fading.</summary>
    public static AudioClip Holy9()
    {
        Tone V(string note, float detune) => new(Waveform.Saw, Synth.Transpose(Synth.Note(note), detune), 0.7f, 0.5f)
        { LowPass = 1800f, Envelope = new Envelope(0.15f, 0.2f, 0.8f, 0.35f), VibratoHz = 5f, VibratoDepth = 0.12f };
        return Synth.Arrange("Holy9", Normal,
            (0f, V("D4", 0f)), (0f, V("D4", 0.12f)), (0f, V("F#4", -0.08f)), (0f, V("A4", 0.1f)), (0f, V("D5", -0.1f)),
            (0f, new Tone(Waveform.Sine, Synth.Note("A5"), 0.7f, 0.3f) { Envelope = new Envelope(0.2f, 0.2f, 0.7f, 0.35f) }));
    }

    /// <summary>The big bomb arrives: a falling siren over a rumble.</summary>
    public static AudioClip BombFrenzy() => Synth.Arrange("bombfrenzy", Loud,
        (0f, new Tone(Waveform.Square, 880f, 0.35f, 0.5f) { EndFrequency = 1180f, Duty = 0.4f, LowPass = 3000f, Envelope = new Envelope(0.01f, 0.1f, 0.8f, 0.02f) }),
        (0.35f, new Tone(Waveform.Square, 1180f, 0.5f, 0.5f) { EndFrequency = 440f, Duty = 0.4f, LowPass = 3000f, Envelope = new Envelope(0.005f, 0.2f, 0.7f, 0.1f) }),
        (0f, Noise(600f, 0.9f, new Envelope(0.1f, 0.6f, 0.3f, 0.2f), lowPass: 400f) with { Volume = 0.8f }),
        (0f, Sine(65f, 0.9f, new Envelope(0.05f, 0.6f, 0.4f, 0.2f)) with { Volume = 0.6f }));

    /// <summary>
    /// The fuse is nearly out: a tense tremolo that climbs for the last seconds. It plays outside the
    /// fades, so it is the one sound left standing as the rest of the game sinks.
    /// </summary>
    public static AudioClip BombWarning() => Synth.Arrange("bombwarning", Normal,
        (0f, new Tone(Waveform.Square, 330f, 3.7f, 0.6f) { EndFrequency = 990f, Duty = 0.3f, LowPass = 2200f, Envelope = new Envelope(0.2f, 0.1f, 1f, 0.1f), TremoloHz = 9f, TremoloDepth = 0.8f }),
        (0f, new Tone(Waveform.Triangle, 165f, 3.7f, 0.5f) { EndFrequency = 495f, Envelope = new Envelope(0.2f, 0.1f, 1f, 0.1f), TremoloHz = 9f, TremoloDepth = 0.8f }));

    /// <summary>The blast: a deep boom under a long, darkening roar of noise.</summary>
    public static AudioClip Explosion3() => Synth.Arrange("explosion3", Loud,
        (0f, Sine(110f, 1.1f, new Envelope(0.002f, 1.1f, 0f, 0.2f), end: 28f)),
        (0f, Noise(1400f, 1.4f, new Envelope(0.002f, 1.3f, 0f, 0.3f), lowPass: 2000f, lowPassEnd: 150f)),
        (0f, Noise(9000f, 0.08f, Hit(0.08f), highPass: 1500f) with { Volume = 0.5f }),
        (0.12f, Noise(900f, 1.0f, new Envelope(0.05f, 0.9f, 0f, 0.3f), lowPass: 500f, lowPassEnd: 120f) with { Volume = 0.7f }));

    // Shift moments ------------------------------------------------------------------------------

    /// <summary>Rush hour: a car horn, two honks.</summary>
    public static AudioClip RushHour()
    {
        Tone H(float d) => new(Waveform.Saw, 392f, d, 0.5f) { LowPass = 2000f, Envelope = new Envelope(0.01f, 0.02f, 0.9f, 0.04f) };
        Tone H2(float d) => new(Waveform.Saw, 494f, d, 0.4f) { LowPass = 2000f, Envelope = new Envelope(0.01f, 0.02f, 0.9f, 0.04f) };
        return Synth.Arrange("rushhour", Loud, (0f, H(0.16f)), (0f, H2(0.16f)), (0.24f, H(0.42f)), (0.24f, H2(0.42f)));
    }

    /// <summary>The break bell: a hammered bell ringing for a second.</summary>
    public static AudioClip AlarmRing() => Synth.Arrange("alarmring", Normal,
        (0f, new Tone(Waveform.Square, 1760f, 1.1f, 0.5f) { Duty = 0.5f, LowPass = 5000f, Envelope = new Envelope(0.005f, 0.1f, 0.8f, 0.25f), TremoloHz = 24f, TremoloDepth = 0.9f }),
        (0f, new Tone(Waveform.Sine, 2640f, 1.1f, 0.4f) { Envelope = new Envelope(0.005f, 0.1f, 0.8f, 0.25f), TremoloHz = 24f, TremoloDepth = 0.9f }));

    /// <summary>A big bite: two crunchy chomps.</summary>
    public static AudioClip Chomp() => Synth.Arrange("chomp", Normal,
        (0f, Noise(5000f, 0.1f, Hit(0.1f), lowPass: 2500f, highPass: 300f)), (0f, Sine(180f, 0.06f, Hit(0.06f), end: 90f)),
        (0.18f, Noise(4500f, 0.12f, Hit(0.12f), lowPass: 2200f, highPass: 300f)), (0.18f, Sine(170f, 0.06f, Hit(0.06f), end: 85f)));

    /// <summary>A long slurp through a straw: a gurgling tone that rises.</summary>
    public static AudioClip Slurp() => Synth.Arrange("SLURP", Normal,
        (0f, Noise(3000f, 0.55f, new Envelope(0.05f, 0.1f, 0.8f, 0.1f), lowPass: 500f, lowPassEnd: 2400f) with { TremoloHz = 17f, TremoloDepth = 0.8f }),
        (0f, new Tone(Waveform.Sine, 300f, 0.55f, 0.6f) { EndFrequency = 700f, Envelope = new Envelope(0.05f, 0.1f, 0.8f, 0.1f), VibratoHz = 17f, VibratoDepth = 1.5f }));

    /// <summary>The shop door: a two-note door chime.</summary>
    public static AudioClip ShopDoor()
    {
        Tone B(string note) => new(Waveform.Sine, Synth.Note(note), 0.5f, 1f) { Envelope = new Envelope(0.002f, 0.5f, 0f, 0.2f) };
        Tone O(string note) => new(Waveform.Sine, Synth.Note(note) * 2.76f, 0.2f, 0.2f) { Envelope = Hit(0.2f) };
        return Synth.Arrange("shopdoor", Normal, (0f, B("E6")), (0f, O("E6")), (0.22f, B("C6")), (0.22f, O("C6")));
    }

    /// <summary>The TV knob: a click, a burst of static, a hum.</summary>
    public static AudioClip TvChangeChannel() => Synth.Arrange("tvchangechannel", Normal,
        (0f, Noise(9000f, 0.01f, Hit(0.01f), highPass: 2000f)),
        (0.02f, Noise(20000f, 0.22f, new Envelope(0.005f, 0.2f, 0.3f, 0.04f), highPass: 800f)),
        (0.02f, new Tone(Waveform.Square, 15700f / 100f, 0.22f, 0.2f) { LowPass = 800f, Envelope = new Envelope(0.005f, 0.2f, 0.5f, 0.04f) }));

    /// <summary>A purchase: a sparkling run up two octaves.</summary>
    public static AudioClip PowerUpgrade()
    {
        string[] run = ["C5", "E5", "G5", "C6", "E6", "G6", "C7"];
        var parts = new List<(float, Tone)>();
        for (int i = 0; i < run.Length; i++)
            parts.Add((i * 0.055f, new Tone(Waveform.Square, Synth.Note(run[i]), i == run.Length - 1 ? 0.3f : 0.05f, 1f) { Duty = 0.125f, LowPass = 8000f, Envelope = new Envelope(0.002f, 0.05f, 0.5f, 0.08f) }));
        parts.Add((0f, new Tone(Waveform.Triangle, Synth.Note("C4"), 0.6f, 0.6f) { Envelope = new Envelope(0.005f, 0.3f, 0.4f, 0.1f) }));
        return Synth.Arrange("powerupgrade", Normal, parts.ToArray());
    }

    /// <summary>A snare roll that swells for a second and a half, ending on a hit.</summary>
    public static AudioClip Drumroll()
    {
        var parts = new List<(float, Tone)>();
        for (int i = 0; i < 30; i++)
            parts.Add((i * 0.05f, Noise(7000f, 0.04f, Hit(0.05f), highPass: 700f) with { Volume = 0.3f + 0.7f * i / 29f }));
        parts.Add((1.5f, Noise(7000f, 0.2f, Hit(0.25f), highPass: 500f)));
        parts.Add((1.5f, Sine(120f, 0.2f, Hit(0.2f), end: 50f)));
        return Synth.Arrange("drumroll", Normal, parts.ToArray());
    }

    /// <summary>A crash cymbal: bright noise with a long shimmering tail.</summary>
    public static AudioClip CrashCymbal() => Synth.Arrange("crashcymbal", Normal,
        (0f, Noise(22000f, 1.4f, new Envelope(0.002f, 1.4f, 0f, 0.2f), highPass: 3000f)),
        (0f, Noise(11000f, 0.4f, Hit(0.4f), highPass: 1200f) with { Volume = 0.5f }));

    /// <summary>A small crowd cheering: many wobbling voices of filtered noise with a few whoops.</summary>
    public static AudioClip CrowdCheer()
    {
        var parts = new List<(float, Tone)>
        {
            (0f, Noise(5000f, 1.5f, new Envelope(0.2f, 0.4f, 0.7f, 0.5f), lowPass: 2500f, highPass: 400f) with { TremoloHz = 6f, TremoloDepth = 0.3f }),
            (0f, Noise(2500f, 1.5f, new Envelope(0.3f, 0.4f, 0.6f, 0.5f), lowPass: 1200f, highPass: 250f) with { TremoloHz = 4.5f, TremoloDepth = 0.4f }),
        };
        float[] whoops = [500f, 620f, 560f, 700f, 480f];
        for (int i = 0; i < whoops.Length; i++)
            parts.Add((0.1f + i * 0.22f, new Tone(Waveform.Saw, whoops[i], 0.3f, 0.18f) { EndFrequency = whoops[i] * 1.5f, LowPass = 1800f, Envelope = new Envelope(0.03f, 0.2f, 0.4f, 0.1f), VibratoHz = 7f, VibratoDepth = 0.6f }));
        return Synth.Arrange("crowdcheer", Normal, parts.ToArray());
    }

    // The developer's speech test ----------------------------------------------------------------------

    /// <summary>The speech test babbles over seven syllables, lowest first.</summary>
    public const int SpeechBurdurCount = 7;

    /// <summary>A low mumbled "bur-dur": two quick nasal blips, each a step of a minor scale up from A2.</summary>
    public static AudioClip SpeechBurdur(int index)
    {
        string[] ladder = ["A2", "C3", "D3", "E3", "G3", "A3", "C4"];
        float hz = Synth.Note(ladder[index]);
        Tone Syllable(float f) => new(Waveform.Square, f, 0.07f, 1f)
        { EndFrequency = f * 0.85f, Duty = 0.4f, LowPass = 900f, Envelope = new Envelope(0.008f, 0.04f, 0.6f, 0.03f), VibratoHz = 25f, VibratoDepth = 0.3f };
        return Synth.Arrange(SoundNames.SpeechBurdurPath + index, Soft, (0f, Syllable(hz)), (0.09f, Syllable(hz * 1.12f)));
    }

    // The game song ------------------------------------------------------------------------------

    private static string Bars(params string[] bars) => string.Join(' ', bars);

    /// <summary>
    /// The game song: a busy, bouncy tune in A minor at 136 beats a minute, eight bars that loop. The
    /// chirping one, for the TV's fourth channel, plays the same tune on a whistling bird lead.
    /// </summary>
    public static Song GameSong(bool chirp)
    {
        var lead = chirp
            ? new Tone(Waveform.Sine, 440f, 0.1f, 0.3f) { EndFrequency = 440f * 1.06f, Envelope = new Envelope(0.004f, 0.06f, 0.5f, 0.04f), VibratoHz = 22f, VibratoDepth = 0.4f }
            : new Tone(Waveform.Square, 440f, 0.1f, 0.2f) { Duty = 0.5f, LowPass = 4200f, Envelope = new Envelope(0.003f, 0.07f, 0.55f, 0.04f), VibratoHz = 6f, VibratoDepth = 0.1f };
        var stab = new Tone(Waveform.Square, 440f, 0.05f, 0.06f) { Duty = 0.25f, LowPass = 3500f, Envelope = Envelope.Pluck(0.07f) };
        var bass = new Tone(Waveform.Square, 110f, 0.1f, 0.3f) { Duty = 0.5f, LowPass = 900f, Envelope = new Envelope(0.003f, 0.05f, 0.6f, 0.03f) };
        var kick = new Tone(Waveform.Sine, 160f, 0.08f, 0.6f) { EndFrequency = 45f, Envelope = Envelope.Pluck(0.08f) };
        var snare = new Tone(Waveform.Noise, 8000f, 0.09f, 0.2f) { HighPass = 1000f, Envelope = Envelope.Pluck(0.1f) };
        var hat = new Tone(Waveform.Noise, 18000f, 0.02f, 0.07f) { HighPass = 7000f, Envelope = Envelope.Pluck(0.025f) };
        if (chirp) hat.Volume = 0.04f;

        static string Bass(string a, string b) => $"{a}2 . {a}2 {a}3 . {a}2 {a}3 . {b}2 . {b}2 {b}3 . {b}2 {b}3 .";
        static string Stab(string a, string b, string c) => $". . {a} . . . {b} . . . {c} . . . {b} .";

        return new Song(chirp ? "chirptune_game" : "game", 136f)
            .Add(lead, Bars(
                "A4 . C5 . E5 - D5 C5 D5 . E5 . A4 - - .",
                "G4 . B4 . D5 - C5 B4 C5 . D5 . G4 - - .",
                "F4 . A4 . C5 - B4 A4 B4 . C5 . E5 - D5 .",
                "E5 - - . D5 . C5 . B4 - G#4 - B4 - - .",
                "A4 . C5 . E5 - D5 C5 D5 . E5 . A5 - G5 .",
                "F5 . E5 . D5 - C5 D5 E5 . C5 . A4 - - .",
                "D5 . F5 . A5 - G5 F5 E5 . D5 . C5 . B4 .",
                "A4 - - . E4 . A4 . C5 . B4 . A4 - . ."), gate: 0.8f)
            .Add(stab, Bars(
                Stab("A4", "C5", "E5"), Stab("G4", "B4", "D5"), Stab("F4", "A4", "C5"), Stab("E4", "G#4", "B4"),
                Stab("A4", "C5", "E5"), Stab("F4", "A4", "C5"), Stab("D4", "F4", "A4"), Stab("E4", "G#4", "B4")), gate: 0.5f)
            .Add(bass, Bars(
                Bass("A", "A"), Bass("G", "G"), Bass("F", "F"), Bass("E", "E"),
                Bass("A", "A"), Bass("F", "F"), Bass("D", "D"), Bass("E", "E")), gate: 0.6f)
            .Add(kick, "x . . . x . . . x . . . x . x .")
            .Add(snare, ". . . . x . . . . . . . x . . .")
            .Add(hat, ". . x . . . x . . . x . . . x x");
    }
}
