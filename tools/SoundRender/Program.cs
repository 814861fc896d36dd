using System.Globalization;
using Quillmarsh.Engine;
using Quillmarsh.Game;

// Writes every sound the game makes as a 16-bit mono WAV file, and a line per sound with its length,
// peak and loudness, so a change to one can be heard and its level checked against the rest.
string dir = args.Length > 0 ? args[0] : "sounds";
Directory.CreateDirectory(dir);
var inv = CultureInfo.InvariantCulture;
Console.WriteLine($"{"sound",-28} {"seconds",8} {"peak",6} {"loud",6}");
foreach (var clip in SoundSet.Build())
{
    string file = Path.Combine(dir, clip.name.Replace('/', '_') + ".wav");
    using (var f = File.Create(file)) WriteWav(f, clip);
    float peak = 0f;
    foreach (var x in clip.Samples) peak = MathF.Max(peak, MathF.Abs(x));
    Console.WriteLine(string.Format(inv, "{0,-28} {1,8:0.000} {2,6:0.00} {3,6:0.000}", clip.name, clip.length, peak, Synth.PeakLoudness(clip.Samples, clip.frequency)));
}
return 0;

static void WriteWav(Stream s, AudioClip clip)
{
    using var w = new BinaryWriter(s);
    int bytes = clip.Samples.Length * 2;
    w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
    w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
    w.Write(clip.frequency); w.Write(clip.frequency * 2); w.Write((short)2); w.Write((short)16);
    w.Write("data"u8); w.Write(bytes);
    foreach (var x in clip.Samples) w.Write((short)Math.Clamp(MathF.Round(x * 32767f), -32768f, 32767f));
}
