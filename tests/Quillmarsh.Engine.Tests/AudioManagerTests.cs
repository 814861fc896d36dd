using System.Numerics;

namespace Quillmarsh.Engine.Tests;

public class AudioManagerTests
{
    private const float Dt = 0.0625f;

    private static (World world, AudioManager audio, RecordingAudioBackend rec) Make()
    {
        var world = new World(7);
        var audio = world.GetSystem<AudioManager>();
        var rec = new RecordingAudioBackend();
        audio.SetBackend(rec);
        return (world, audio, rec);
    }

    private static AudioClip Silent(string name, float seconds) => AudioClip.FromFloats(name, new float[(int)(seconds * 8000)], 8000);

    private static void Run(World world, float seconds)
    {
        int frames = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < frames; i++) world.Frame(Dt);
    }

    [Fact]
    public void ClipsRegisteredWhenAskedArriveBeforeTheFirstUseInTheirOrder()
    {
        var (world, audio, rec) = Make();
        using var _ = world;
        int made = 0;
        audio.RegisterWhenAsked(() =>
        {
            made++;
            return [(Silent("step", 0.5f), "steps"), (Silent("step2", 0.25f), "steps"), (Silent("song", 4f), null)];
        });
        Run(world, 0.5f);
        Assert.Equal(0, made);

        // A clip registered by hand after them still comes after them, as it would have.
        audio.RegisterClip(Silent("step3", 0.25f), "steps");
        Assert.Equal(1, made);
        Assert.Equal(["step", "step2", "step3"], audio.GetGroup("steps").Select(c => c.name));
        Assert.Equal(4f, audio.ClipLength("song"), 3);
        audio.PlayMusic("song");
        Assert.Single(rec.Requests, r => r.Kind == AudioRequestKind.MusicStart && r.Clip == "song");
        Assert.Equal(1, made);
    }

    [Fact]
    public void WaitingClipsAreThereForTheFirstSoundPlayed()
    {
        var (world, audio, rec) = Make();
        using var _ = world;
        audio.RegisterWhenAsked(() => [(Silent("chirp", 0.5f), null)]);
        audio.Play("chirp");
        Assert.Single(rec.Requests, r => r.Kind == AudioRequestKind.Play && r.Clip == "chirp");
    }

    [Fact]
    public void ASongChangeCrossFadesFromTheOldSongToTheNewOverTheAskedTime()
    {
        var (world, audio, rec) = Make();
        using var _ = world;
        audio.RegisterClip(Silent("menu", 10f));
        audio.RegisterClip(Silent("game", 10f));
        audio.PlayMusic("menu");
        Run(world, 2f);
        Assert.Equal("menu", audio.CurrentSong);

        audio.CrossfadeDuration = 1f;
        audio.PlayMusic("game");
        var start = Assert.Single(rec.Requests, r => r.Kind == AudioRequestKind.MusicStart && r.Clip == "game");
        Assert.Equal(2f, start.Time, 4);
        int menuDeck = 1 - start.Channel;

        Run(world, 0.5f);
        Assert.Equal(0.5f, rec.MusicGain(menuDeck), 2);
        Assert.Equal(0.5f, rec.MusicGain(start.Channel), 2);
        Assert.Equal("game", audio.CurrentSong);

        Run(world, 0.5f);
        var stop = Assert.Single(rec.Requests, r => r.Kind == AudioRequestKind.MusicStop && r.Clip == "menu");
        Assert.InRange(stop.Time, 2.99f, 3.01f);
        Assert.Equal(1f, rec.MusicGain(start.Channel), 4);
        Assert.Null(rec.MusicClip(menuDeck));
        // The new song started from its beginning when the fade began.
        Assert.Equal(1f, audio.MusicTime, 3);
    }

    [Theory]
    [InlineData(3.5f, 3.5f)]
    [InlineData(23.5f, 3.5f)]
    [InlineData(10f, 0f)]
    [InlineData(-1f, 9f)]
    public void SeekingPastTheEndWrapsRound(float asked, float expected)
    {
        var (world, audio, rec) = Make();
        using var _ = world;
        audio.RegisterClip(Silent("game", 10f));
        audio.PlayMusic("game");
        audio.MusicTime = asked;
        Assert.Equal(expected, audio.MusicTime, 3);
        Assert.Equal(expected, rec.Requests.Last(r => r.Kind == AudioRequestKind.MusicSeek).Value, 3);
    }

    [Fact]
    public void AStoppedOrOnceOnlySongEndsAndReportsNoTime()
    {
        var (world, audio, rec) = Make();
        using var _ = world;
        audio.RegisterClip(Silent("endcredits", 1f));
        audio.PlayMusic("endcredits", loop: false);
        Run(world, 0.5f);
        Assert.True(audio.IsMusicPlaying);
        Run(world, 0.75f);
        Assert.False(audio.IsMusicPlaying);
        Assert.Equal(0f, audio.MusicTime);

        audio.RegisterClip(Silent("menu", 4f));
        audio.PlayMusic("menu");
        audio.CrossfadeDuration = 0.25f;
        audio.StopMusic();
        Assert.Null(audio.CurrentSong);
        Run(world, 0.5f);
        Assert.Contains(rec.Requests, r => r.Kind == AudioRequestKind.MusicStop && r.Clip == "menu");
    }

    [Fact]
    public void GroupsHandOutClipsByIndexAndAtRandomAndKeepOneEntryPerName()
    {
        var (world, audio, rec) = Make();
        using var _ = world;
        for (int pass = 0; pass < 2; pass++) // a scene reload registers the voices again
            for (int i = 0; i < 8; i++)
                audio.RegisterClip(Silent($"ScoopVoice/quillmarsh{i}", 0.1f), "ScoopVoice");

        var group = audio.GetGroup("ScoopVoice");
        Assert.Equal(8, group.Count);
        Assert.Equal("ScoopVoice/quillmarsh3", audio.GetGroupClip("ScoopVoice", 3)!.name);
        Assert.Same(audio.GetClip("ScoopVoice/quillmarsh3"), group[3]);

        var seen = new HashSet<string>();
        for (int i = 0; i < 200; i++) seen.Add(audio.GetGroupClip("ScoopVoice")!.name);
        Assert.Equal(8, seen.Count);

        audio.PlayFromGroup("ScoopVoice", 5, 1f, 1f);
        Assert.Equal("ScoopVoice/quillmarsh5", rec.Requests.Last(r => r.Kind == AudioRequestKind.Play).Clip);
        Assert.Null(audio.GetGroupClip("ScoopVoice", 8));
    }

    [Fact]
    public void AMissingClipIsLoggedOnceByNameAndTheGameGoesOn()
    {
        var (world, audio, rec) = Make();
        using var _ = world;
        for (int i = 0; i < 3; i++) Assert.False(audio.Play("chirp").IsPlaying);
        Assert.Null(audio.GetClip("chirp"));
        audio.PlayMusic("chirp");
        Assert.Empty(audio.GetGroup("chirp"));
        Run(world, 0.25f);

        Assert.Equal(1, world.CountLogged("no sound named \"chirp\""));
        Assert.DoesNotContain(rec.Requests, r => r.Kind == AudioRequestKind.Play);

        audio.RegisterClip(Silent("chirp", 0.2f));
        Assert.True(audio.Play("chirp", 0.5f, 1.1f).IsPlaying);
    }

    [Fact]
    public void EffectsFollowTheEffectsVolumeAndEndWithTheirClip()
    {
        var (world, audio, rec) = Make();
        using var _ = world;
        audio.RegisterClip(Silent("beep", 0.5f));
        audio.EffectsVolume = 0.8f;
        var plain = audio.Play("beep", 0.5f, 2f);
        var fuse = audio.Play("beep", 1f, 1f);
        fuse.IgnoreFades = true;
        Assert.Equal(0.4f, rec.Requests.First(r => r.Kind == AudioRequestKind.Play).Volume, 4);
        Assert.Equal(2f, rec.Requests.First(r => r.Kind == AudioRequestKind.Play).Pitch);

        audio.EffectsVolume = 0.1f; // the fuse watch fades effects down
        world.Frame(Dt);
        Assert.Equal(0.05f, rec.Requests.Last(r => r.Kind == AudioRequestKind.Update && r.Channel == 1).Volume, 4);
        Assert.Equal(1f, rec.Requests.Last(r => r.Kind == AudioRequestKind.Update && r.Channel == 2).Volume, 4);

        Run(world, 0.25f); // at pitch 2 the half-second clip is over
        Assert.False(plain.IsPlaying);
        Assert.True(fuse.IsPlaying);
        Run(world, 0.25f);
        Assert.False(fuse.IsPlaying);
        Assert.Equal(0, audio.PlayingSoundCount);
    }

    [Fact]
    public void AnEffectThatDucksTheMusicLowersItWhilePlayingOnly()
    {
        var (world, audio, rec) = Make();
        using var _ = world;
        audio.RegisterClip(Silent("menu", 30f));
        audio.RegisterClip(Silent("powerupgrade", 1f));
        audio.PlayMusic("menu");
        audio.MusicVolume = 0.8f;
        world.Frame(Dt);
        int deck = rec.Requests.Last(r => r.Kind == AudioRequestKind.MusicStart).Channel;
        Assert.Equal(0.8f, rec.MusicGain(deck), 4);

        audio.Play("powerupgrade", new SoundOptions { DuckMusicTo = 0.25f });
        Run(world, 0.5f);
        Assert.Equal(0.2f, rec.MusicGain(deck), 4);
        Run(world, 1f);
        Assert.Equal(0.8f, rec.MusicGain(deck), 4);

        // The ducking voice's pooled state must not carry over to the next sound.
        var src = new GameObject("ticker").AddComponent<AudioSource>();
        src.clip = audio.GetClip("powerupgrade");
        src.Play();
        Run(world, 0.5f);
        Assert.True(src.isPlaying);
        Assert.Equal(0.8f, rec.MusicGain(deck), 4);

        audio.Muted = true;
        world.Frame(Dt);
        Assert.Equal(0f, rec.MusicGain(deck));
    }

    [Fact]
    public void SoundsInTheWorldPanFromTheMainCameraAndStopWithTheirObject()
    {
        var (world, audio, rec) = Make();
        using var _ = world;
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.transform.LookAt(new Vector3(0, 0, 10));
        audio.RegisterClip(Silent("ticktock", 1f));
        var timer = new GameObject("timer");
        timer.transform.position = new Vector3(5, 0, 5);
        var other = new GameObject("other");

        var tick = audio.PlayOn("ticktock", timer.transform, loop: true);
        var far = audio.PlayAt("ticktock", new Vector3(-40, 0, 0));
        var mine = audio.PlayOn("ticktock", other.transform);
        var plays = rec.Requests.Where(r => r.Kind == AudioRequestKind.Play).ToList();
        Assert.True(plays[0].Pan > 0.3f, "a sound to the right leans right");
        Assert.True(plays[1].Pan < -0.5f, "a sound to the left leans left");
        Assert.Equal(0.5f, plays[1].Volume, 3); // 40 units away at a full-volume distance of 20

        Run(world, 2f);
        Assert.True(tick.IsPlaying, "a looping sound goes on past its clip");
        audio.StopSoundsOn(timer);
        Assert.False(tick.IsPlaying);
        Assert.False(mine.IsPlaying || far.IsPlaying); // one-shots ended by themselves
    }

    [Fact]
    public void AnAudioSourcePlaysLoopsAndStopsWhenSwitchedOff()
    {
        var (world, audio, rec) = Make();
        using var _ = world;
        audio.EffectsVolume = 0.2f;
        var go = new GameObject("increment");
        var src = go.AddComponent<AudioSource>();
        src.clip = Silent("tick", 0.25f);
        src.loop = true;
        src.volume = 0.8f;
        src.Play();
        Assert.Equal(0.8f, rec.Requests.Last(r => r.Kind == AudioRequestKind.Play).Volume, 4); // not scaled by the effects volume
        Run(world, 1f);
        Assert.True(src.isPlaying);

        src.pitch = 1.5f;
        src.loop = false; // the clip plays to its end
        Run(world, 0.25f);
        Assert.Equal(1.5f, rec.Requests.Last(r => r.Kind == AudioRequestKind.Update).Pitch);
        Assert.False(src.isPlaying);

        src.Play();
        go.SetActive(false);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void TheHighPassFilterReachesTheMusic()
    {
        var (world, audio, rec) = Make();
        using var _ = world;
        var filter = new GameObject("HighPassFilter").AddComponent<AudioHighPassFilter>();
        filter.cutoffFrequency = 1200f;
        world.Frame(Dt);
        Assert.Equal(1200f, rec.HighPassCutoff);
        filter.cutoffFrequency = 10f;
        world.Frame(Dt);
        Assert.Equal(10f, rec.HighPassCutoff);
    }
}
