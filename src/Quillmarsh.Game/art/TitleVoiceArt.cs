using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// The twelve voices that call the game's name at the title: a small formant speaker of our own
/// says "Quillmarsh" (k-w-i-l-m-a-r-sh) in twelve ways: children, grown-ups, a deep voice, a sung
/// call, a question, a whisper. Each is a glottal buzz (or breath, for the whisper) shaped by three
/// resonances that glide from sound to sound, with noise for the k and the sh.
/// </summary>
public static class TitleVoiceArt
{
    public const int CallCount = 12;

    /// <summary>One speaker: base pitch in Hz, vocal tract size (formant scale), speed, pitch shape and manner.</summary>
    public readonly record struct Voice(float Pitch, float Tract, float Speed, Contour Shape, bool Whisper = false, float Vibrato = 0f);

    public enum Contour { Call, Falling, Question, Sung, Excited }

    public static readonly Voice[] Voices =
    [
        new(230f, 1.12f, 1.0f, Contour.Call),                 // a woman calling across the walkway
        new(125f, 1.0f, 1.05f, Contour.Falling),              // a man, matter-of-fact
        new(310f, 1.25f, 0.9f, Contour.Excited),              // a child, thrilled
        new(90f, 0.92f, 0.8f, Contour.Falling, Vibrato: 0.02f),// a deep, slow announcer
        new(260f, 1.15f, 0.75f, Contour.Sung, Vibrato: 0.035f),// sung
        new(180f, 1.08f, 1.1f, Contour.Question),             // asking
        new(200f, 1.1f, 0.95f, Contour.Call, Whisper: true),  // a whisper
        new(150f, 1.02f, 1.25f, Contour.Excited),             // quick and cheerful
        new(340f, 1.3f, 1.05f, Contour.Call),                 // a small child
        new(110f, 0.96f, 0.9f, Contour.Sung, Vibrato: 0.03f), // a low crooner
        new(240f, 1.14f, 1.2f, Contour.Question),             // a teenager, unsure
        new(165f, 1.04f, 0.85f, Contour.Call, Vibrato: 0.015f),// a shopkeeper's welcome
    ];

    /// <summary>A sound's target: three formants (Hz), how much voice and how much hiss.</summary>
    private readonly record struct Target(float F1, float F2, float F3, float Voicing, float Hiss, float HissHz);

    // The word, sound by sound: (length in s at speed 1, target). Voicing 0 with hiss 0 is the closure of the k.
    private static readonly (float Length, Target Sound)[] Word =
    [
        (0.05f, new(300f, 1800f, 2500f, 0f, 0f, 0f)),        // k: closed
        (0.025f, new(300f, 1800f, 2500f, 0f, 1f, 2000f)),    // k: burst
        (0.035f, new(320f, 800f, 2300f, 0.15f, 0.45f, 0f)),  // breath into the w
        (0.07f, new(300f, 700f, 2200f, 0.8f, 0f, 0f)),       // w
        (0.11f, new(400f, 1950f, 2600f, 1f, 0f, 0f)),        // i
        (0.08f, new(360f, 1150f, 2700f, 0.75f, 0f, 0f)),     // l
        (0.08f, new(260f, 1150f, 2250f, 0.42f, 0f, 0f)),     // m
        (0.18f, new(760f, 1250f, 2500f, 1f, 0f, 0f)),        // a
        (0.09f, new(480f, 1250f, 1650f, 0.85f, 0f, 0f)),     // r
        (0.2f, new(480f, 1800f, 2600f, 0f, 0.9f, 3200f)),    // sh
    ];

    public static AudioClip Call(int index)
    {
        var v = Voices[index];
        int rate = Synth.SampleRate;
        float stretch = 1f / v.Speed;
        // The vowel of "marsh" carries the tune in a sung call: it is held longer.
        float[] lengths = Word.Select((w, k) => w.Length * stretch * (v.Shape == Contour.Sung && k == 7 ? 2.4f : 1f)).ToArray();
        float total = lengths.Sum() + 0.08f;
        int n = Synth.SamplesFor(total, rate);
        var samples = new float[n];
        var starts = new float[Word.Length + 1];
        for (int k = 0; k < Word.Length; k++) starts[k + 1] = starts[k] + lengths[k];

        var rng = new RandomSource(9000 + index);
        var f1 = new Resonator();
        var f2 = new Resonator();
        var f3 = new Resonator();
        var hissBand = new Resonator();
        var hissBand2 = new Resonator();
        float phase = 0f, lastGlottal = 0f, lastVocal = 0f;
        float dt = 1f / rate;
        for (int s = 0; s < n; s++)
        {
            float t = s * dt;
            var target = Blend(t, starts, out float progress);
            float f0 = v.Pitch * PitchShape(v.Shape, progress, t, total);
            if (v.Vibrato > 0f) f0 *= 1f + v.Vibrato * MathF.Sin(2f * MathF.PI * 5.5f * t);
            // A little wander keeps the buzz from sounding like a machine.
            f0 *= 1f + 0.006f * MathF.Sin(2f * MathF.PI * 3.1f * t + index);

            // The glottal pulse: a smooth opening and a sharper closing, then the lips' lift of the highs.
            phase += f0 * dt;
            if (phase >= 1f) phase -= 1f;
            float glottal = phase < 0.45f ? 0.5f * (1f - MathF.Cos(MathF.PI * phase / 0.45f))
                : phase < 0.62f ? MathF.Cos(MathF.PI * 0.5f * (phase - 0.45f) / 0.17f) : 0f;
            float source = (glottal - lastGlottal) * 12f;
            lastGlottal = glottal;
            float noise = rng.Range(-1f, 1f);
            float voiced = v.Whisper ? noise * 0.35f : source;

            float tract = v.Tract;
            f1.Set(target.F1 * tract, 90f, rate);
            f2.Set(target.F2 * tract, 110f, rate);
            f3.Set(target.F3 * tract, 170f, rate);
            float aspiration = target.Voicing > 0f && target.Voicing < 0.3f ? noise * 0.4f : 0f;
            float excitation = voiced * target.Voicing + aspiration;
            float vocal = f3.Step(f2.Step(f1.Step(excitation)));
            // Lift the upper formants a little, where the i and the l are told apart.
            float bright = vocal + 4f * (vocal - lastVocal);
            lastVocal = vocal;

            float hiss = 0f;
            if (target.Hiss > 0f && target.HissHz > 0f)
            {
                float hz = target.HissHz * (0.9f + 0.1f * tract);
                hissBand.Set(hz, hz * 0.45f, rate);
                hissBand2.Set(hz * 1.3f, hz * 0.5f, rate);
                hiss = hissBand2.Step(hissBand.Step(noise)) * target.Hiss * 0.35f;
            }
            samples[s] = bright + hiss;
        }

        // Soft edges, then every call at the same strength.
        int edge = Math.Min(n / 4, rate / 100);
        for (int s = 0; s < edge; s++)
        {
            float g = (float)s / edge;
            samples[s] *= g;
            samples[n - 1 - s] *= g;
        }
        float peak = 0f;
        foreach (var x in samples) peak = MathF.Max(peak, MathF.Abs(x));
        if (peak > 0f)
            for (int s = 0; s < n; s++) samples[s] *= 0.8f / peak;
        return AudioClip.FromFloats(SoundNames.TitleVoicePath + index, samples, rate);
    }

    /// <summary>The sound being made at time t, glided into from the one before over its first third.</summary>
    private static Target Blend(float t, float[] starts, out float progress)
    {
        int k = 0;
        while (k < Word.Length - 1 && t >= starts[k + 1]) k++;
        float len = starts[k + 1] - starts[k];
        float into = len > 0f ? Math.Clamp((t - starts[k]) / len, 0f, 1f) : 1f;
        progress = Math.Clamp(t / starts[^1], 0f, 1f);
        var now = Word[k].Sound;
        if (k == 0 || t > starts[^1]) return t > starts[^1] ? now with { Voicing = 0f, Hiss = now.Hiss * MathF.Max(0f, 1f - (t - starts[^1]) * 20f) } : now;
        var before = Word[k - 1].Sound;
        float g = Math.Clamp(into * 3f, 0f, 1f);
        g = g * g * (3f - 2f * g);
        return new Target(
            Lerp(before.F1, now.F1, g), Lerp(before.F2, now.F2, g), Lerp(before.F3, now.F3, g),
            Lerp(before.Voicing, now.Voicing, g), Lerp(before.Hiss, now.Hiss, g), now.HissHz > 0f ? now.HissHz : before.HissHz);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>The pitch over the word, as a multiple of the voice's base pitch; progress runs 0 to 1.</summary>
    private static float PitchShape(Contour shape, float p, float t, float total) => shape switch
    {
        // Up on "Quill", down on "marsh", the way a name is called out.
        Contour.Call => p < 0.45f ? Lerp(1.05f, 1.3f, p / 0.45f) : Lerp(1.25f, 0.85f, (p - 0.45f) / 0.55f),
        Contour.Falling => Lerp(1.15f, 0.82f, p),
        // Rises to the end, as in "Quillmarsh?"
        Contour.Question => p < 0.5f ? Lerp(0.95f, 0.9f, p * 2f) : Lerp(0.9f, 1.45f, (p - 0.5f) * 2f),
        // Two notes: a fifth up, held, then home.
        Contour.Sung => p < 0.4f ? 1f : p < 0.85f ? 1.5f : Lerp(1.5f, 1.33f, (p - 0.85f) / 0.15f),
        Contour.Excited => p < 0.4f ? Lerp(1.2f, 1.55f, p / 0.4f) : Lerp(1.5f, 1.1f, (p - 0.4f) / 0.6f),
        _ => 1f,
    };

    /// <summary>A two-pole resonance with unit gain at zero frequency (so a chain of them keeps its level), retuned each sample.</summary>
    private sealed class Resonator
    {
        private float _a, _b, _c, _y1, _y2;

        public void Set(float hz, float bandwidth, int rate)
        {
            hz = MathF.Min(hz, rate * 0.45f);
            float r = MathF.Exp(-MathF.PI * bandwidth / rate);
            _c = -r * r;
            _b = 2f * r * MathF.Cos(2f * MathF.PI * hz / rate);
            _a = 1f - _b - _c;
        }

        public float Step(float x)
        {
            float y = _a * x + _b * _y1 + _c * _y2;
            _y2 = _y1;
            _y1 = y;
            return y;
        }
    }
}
