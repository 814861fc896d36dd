/*
 * Plays the title screen frame by frame and checks its calling voices and drifting shadows. Calls
 * come from two audio sources in turn, the first after about 1.5 seconds and then one every 3
 * seconds, with the twelve clips dealt in bags that use each clip once. Listen turns the CallsMade
 * counter into a list of who called what, and other tests read the counter directly.
 */
using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game.Tests;

/// <summary>The voices calling the game's name at the title, and the shoppers' shadows on the walkway.</summary>
public class TitleVoicesTests
{
    /// <summary>Which voice source started which call, as the title plays on.</summary>
    private static List<(int voice, string clip)> Listen(MallRun r, TitleVoices v, float seconds)
    {
        var heard = new List<(int, string)>();
        int made = v.CallsMade;
        for (int f = 0; f < (int)(seconds * 60); f++)
        {
            r.Step(1);
            if (v.CallsMade == made) continue;
            made = v.CallsMade;
            // VoiceIndex has already moved on to the next source when the count rises, so the one
            // just heard is the other of the two: index 1 means voice 0 called.
            int voice = (v.VoiceIndex + 1) % 2;
            heard.Add((voice, v.Voices[voice].GetComponent<AudioSource>()!.clip!.name));
        }
        return heard;
    }

    [Fact]
    public void TwelveCallsPlayEachVoiceOnceFromTheTwoSourcesInTurn()
    {
        using var r = new MallRun();
        var v = r.Menu.TitleVoices!;
        // The 24th call is due at 1.5 + 3 * 23 = 70.5 seconds; the last half second is slack.
        var heard = Listen(r, v, 1.5f + 3f * 23 + 0.5f);
        Assert.Equal(24, heard.Count);
        for (int bag = 0; bag < 2; bag++)
        {
            // The order within a bag is left open, so both sides are sorted before comparing.
            // Ordinal order puts 10 before 2, which does no harm as long as both use it.
            var calls = heard.Skip(bag * 12).Take(12).Select(h => h.clip).OrderBy(c => c, StringComparer.Ordinal);
            Assert.Equal(Enumerable.Range(0, 12).Select(i => SoundNames.TitleVoicePath + i).OrderBy(c => c, StringComparer.Ordinal), calls);
        }
        Assert.Equal(Enumerable.Range(0, 24).Select(i => i % 2), heard.Select(h => h.voice));
        Assert.All(heard, h => Assert.NotNull(Audio.Manager.GetClip(h.clip)));
    }

    [Fact]
    public void TheDoorFadesTheVoicesAndADisabledChorusEndsAfterTheCallAlreadyWaiting()
    {
        using var r = new MallRun();
        var v = r.Menu.TitleVoices!;
        r.Seconds(2f);
        Assert.Equal(1, v.CallsMade);
        var sources = v.Voices.Select(o => o.GetComponent<AudioSource>()!).ToArray();
        Assert.All(sources, s => Assert.Equal(Globals.sfxVolume, s.volume));

        r.Tap(r.Menu.DoorCollider!.transform.position);
        r.Seconds(2.1f);
        Assert.All(sources, s => Assert.True(s.volume < 0.01f, $"volume {s.volume}"));

        v.enabled = false;
        // Seven seconds span at least two call intervals, so a chorus still running would go past
        // the expected count.
        r.Seconds(7f);
        // The call that was waiting when it was switched off still came; none after it.
        Assert.Equal(2, v.CallsMade);
    }

    [Fact]
    public void AShadowThatDriftsPastTheEndComesBackAtTheOtherEnd()
    {
        using var r = new MallRun();
        var v = r.Menu.TitleVoices!;
        int walker = Array.IndexOf(v.ShadowSpeakings, false);
        int stander = Array.IndexOf(v.ShadowSpeakings, true);
        var w = v.Shadows[walker].transform;
        var still = v.Shadows[stander].transform.localPosition;
        v.ShadowSpeeds[walker] = 6f;
        w.localPosition = new Vector3(TitleVoices.WrapAt - 0.05f, w.localPosition.Y, w.localPosition.Z);
        r.Step(1);
        // One frame moves the shadow 6 * 1.5 / 60 = 0.15, from 0.05 before the edge to 0.10 past
        // it. Wrapping subtracts the full width, so the overshoot is kept and it reappears 0.10
        // inside the other end.
        Assert.Equal(TitleVoices.WrapAt - 0.05f + 6f * 1.5f / 60f - 2f * TitleVoices.WrapAt, w.localPosition.X, 3);
        Assert.Equal(still, v.Shadows[stander].transform.localPosition);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    public void TheCallsLeaveTheGamesDiceAloneSoTheSameSeedPlaysTheSameGameWithOrWithoutThem(int seed)
    {
        uint NextDraw(bool voices)
        {
            using var r = new MallRun(seed);
            r.Menu.TitleVoices!.enabled = voices;
            // Long enough for a second bag; when switched off, only the call already waiting comes.
            r.Seconds(1.5f + 3f * 13);
            // Proves the two runs really differ, since equal draws would mean little if no voices
            // had played. The 14th call lies past the first twelve, so dealing a new bag is
            // covered too.
            Assert.Equal(voices ? 14 : 1, r.Menu.TitleVoices.CallsMade);
            return Rng.Source.NextUInt();
        }
        Assert.Equal(NextDraw(false), NextDraw(true));
    }
}
