/*
 * Checks the game's generated sounds by measuring their raw samples: peaks, lengths, zero
 * crossings, loudness and differences between clips. Several tests read one lazily built, shared
 * list of clips, so they must not change its samples. Others create their own World, register the
 * sounds with its AudioManager and look at clips and groups there. One test runs the real game
 * start through MallRun, because the voice group is filled only after the scene has been running
 * for a while.
 */
using System.Text;
using Quillmarsh.Engine;
using Xunit.Abstractions;

namespace Quillmarsh.Game.Tests;

public class SoundSetTests(ITestOutputHelper output)
{
    // Rendering every clip and song takes a moment; the tests share one set.
    private static readonly Lazy<List<AudioClip>> Made = new(() => SoundSet.Build().ToList());

    /// <summary>
    /// Counts sign changes between neighbouring samples, a cheap measure of pitch: at equal length,
    /// a higher sound crosses zero more often. Zero counts as positive, so 0.5, -0.5, 0, 0.5 gives
    /// 2. An empty or one-sample array gives 0.
    /// </summary>
    private static int ZeroCrossings(float[] s)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++)
            if ((s[i - 1] < 0f) != (s[i] < 0f)) n++;
        return n;
    }

    [Fact]
    public void EveryMadeSoundIsAudibleAndUnclipped()
    {
        foreach (var clip in Made.Value)
        {
            Assert.Equal(Synth.SampleRate, clip.frequency);
            float peak = clip.Samples.Max(MathF.Abs);
            // The 1e-6 lets a clip scaled to exactly 0.9 pass when float rounding leaves it a hair
            // above.
            Assert.True(peak is > 0.1f and <= 0.9f + 1e-6f, $"{clip.name} peaks at {peak}");
            Assert.All(clip.Samples, x => Assert.True(float.IsFinite(x)));
        }
    }

    [Fact]
    public void MadeOnManyThreadsTheSoundsAreTheSameAsMadeOneByOne()
    {
        var one = Made.Value;
        var many = SoundSet.BuildAll();
        Assert.Equal(one.Select(c => c.name), many.Select(c => c.name));
        // The names were compared first, so index i means the same clip in both lists. Samples
        // must match in length and in exact value, with no tolerance, so a random source shared
        // between threads would show up here.
        for (int i = 0; i < one.Count; i++) Assert.True(one[i].Samples.AsSpan().SequenceEqual(many[i].Samples), one[i].name);
    }

    [Fact]
    public void TheScoopVoicesClimbALadderAndTheLoaderCanGroupThem()
    {
        using var world = new World(5);
        var audio = world.GetSystem<AudioManager>();
        SoundSet.Register(audio);
        int last = 0;
        for (int i = 0; i < 8; i++)
        {
            var clip = audio.GetClip(SoundNames.ScoopVoicePath + i)!;
            Assert.InRange(clip.length, 0.05f, 0.2f); // a syllable, short enough to babble
            // This is the count for the whole clip, not per second, so a voice's length weighs in
            // along with its pitch. Each voice must beat the one before it; the first only has to
            // cross zero once.
            int crossings = ZeroCrossings(clip.Samples);
            Assert.True(crossings > last, $"voice {i} is higher than voice {i - 1}");
            last = crossings;
        }

        // The voice loader's job, a second after the scene starts.
        for (int i = 0; i < 8; i++) audio.AddToGroup(audio.GetClip(SoundNames.ScoopVoicePath + i)!, "ScoopVoice");
        Assert.Equal(8, audio.GetGroup("ScoopVoice").Count);
        Assert.DoesNotContain(SoundSet.Missing(audio), s => s.Name == "ScoopVoice");
    }

    [Fact]
    public void TheMallSongLoopsWithoutASeam()
    {
        var song = SoundSet.MenuSong();
        var clip = song.ToClip();
        Assert.Equal(song.StepCount * song.StepSeconds, clip.length, 2);
        Assert.InRange(clip.length, 8f, 40f);
        var s = clip.Samples;
        // Across the loop point the wave moves no more than it does between neighbours elsewhere.
        float seam = MathF.Abs(s[0] - s[^1]);
        // Despite the name this ends up as the largest step between neighbouring samples, not an
        // average. The jump from the last sample back to the first may be as big as that but no
        // bigger, or the loop would click.
        float typical = 0f;
        for (int i = 1; i < s.Length; i++) typical = MathF.Max(typical, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(seam <= typical, $"seam jump {seam} against largest step {typical}");
    }

    [Fact]
    public void EverySoundTheGameAsksForHasOneOnceTheVoicesAreGrouped()
    {
        // The real start: every clip registered, then the voice loader a second into the scene.
        using var r = new MallRun();
        // One and a half seconds carries the run past the loader's one-second wait; asking earlier
        // would list ScoopVoice as missing.
        r.Seconds(1.5f);
        var missing = SoundSet.Missing(Audio.Manager);
        foreach (var m in missing) output.WriteLine($"{m.Kind} {m.Name} ({m.UsedBy}) has no sound");
        Assert.Empty(missing);
        // Fails if two entries share a name, since lookups by name could not tell them apart.
        Assert.Equal(SoundNames.All.Length, SoundNames.All.Select(s => s.Name).Distinct().Count());
    }

    [Fact]
    public void TheSpeechTestHasSevenSyllablesLowestFirst()
    {
        using var world = new World(5);
        var audio = world.GetSystem<AudioManager>();
        SoundSet.Register(audio);
        // The comparison below relies on the order in which the group hands out its clips, so
        // registering the syllables in another order fails the test even if the sounds are
        // unchanged.
        var group = audio.GetGroup(SoundNames.SpeechBurdur);
        Assert.Equal(7, group.Count);
        for (int i = 1; i < group.Count; i++)
            Assert.True(ZeroCrossings(group[i].Samples) > ZeroCrossings(group[i - 1].Samples), $"syllable {i} is higher than {i - 1}");
    }

    // Feedback that repeats in a busy field stays short; the big moments may ring out.
    [Theory]
    [InlineData("pop", 0.15f)]
    [InlineData("chirp", 0.25f)]
    [InlineData("birdhop", 0.15f)]
    [InlineData("mouthtap", 0.1f)]
    [InlineData("shovelscoop", 0.2f)]
    [InlineData("slap", 0.15f)]
    [InlineData("eggcrack", 0.15f)]
    [InlineData("coincollect", 0.4f)]
    [InlineData("wrong", 0.5f)]
    [InlineData("scoop3", 0.3f)]
    [InlineData("explosion3", 2.5f)]
    [InlineData("bombwarning", 4f)]
    public void FeedbackIsShort(string name, float longest)
    {
        // Single throws when no clip has the name or when two do, so a renamed sound fails here
        // and not on its length.
        var clip = Made.Value.Single(c => c.name == name);
        Assert.InRange(clip.length, 0.02f, longest);
    }

    [Fact]
    public void EffectsSitAtMatchedLevelsAndEachSoundsDifferent()
    {
        // Keeps the clips whose name is listed in SoundNames.All with the kind Effect; clips
        // listed under another kind, or not listed, stay out of the level check.
        var effects = Made.Value.Where(c => SoundNames.All.Any(n => n.Name == c.name && n.Kind == SoundKind.Effect)).ToList();
        // Guards the loops below: if the filter matched nothing they would pass without checking a
        // thing.
        Assert.True(effects.Count > 30);
        foreach (var c in effects)
        {
            float loud = Synth.PeakLoudness(c.Samples);
            // Nothing whispers under the mix and nothing shouts over the blast.
            Assert.True(loud is > 0.08f and < 0.3f, $"{c.name} loudness {loud}");
        }
        Assert.True(Synth.PeakLoudness(effects.Single(c => c.name == "explosion3").Samples) > Synth.PeakLoudness(effects.Single(c => c.name == "mouthtap").Samples));
        // No two effects share a sound: they differ in length or in their first tenth of a second.
        for (int i = 0; i < effects.Count; i++)
            for (int j = i + 1; j < effects.Count; j++)
            {
                var a = effects[i].Samples; var b = effects[j].Samples;
                // The compared stretch is a tenth of a second, or the shorter clip if that is
                // less, which keeps k inside both arrays and the pairwise loop quick.
                int n = Math.Min(Math.Min(a.Length, b.Length), Synth.SampleRate / 10);
                float diff = 0f;
                for (int k = 0; k < n; k++) diff += MathF.Abs(a[k] - b[k]);
                // The difference is a sum over samples, not a mean: 1000 samples that are 0.002
                // apart add up to 2 and pass. Clips of unequal length pass whatever the sum.
                Assert.True(a.Length != b.Length || diff > 1f, $"{effects[i].name} and {effects[j].name} sound the same");
            }
    }

    [Fact]
    public void TheExplosionIsLowAndNoisyAndTheCoinIsBright()
    {
        var all = Made.Value.ToDictionary(c => c.name);
        // Dividing by the length gives crossings per second, so clips of different lengths compare
        // fairly. A plain 440 Hz tone would give about 880.
        float Crossings(string name) => ZeroCrossings(all[name].Samples) / all[name].length;
        Assert.True(Crossings("coin") > 3 * Crossings("explosion3"), "the coin rings high over the blast's rumble");
        Assert.True(Crossings("beep") > Crossings("bombwarning"));
    }
}
