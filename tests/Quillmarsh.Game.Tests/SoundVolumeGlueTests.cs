/*
 * Checks the components that tie sounds to the running game: the loader that fills the scoop voice
 * group, and two that set an AudioSource's volume from Globals.sfxVolume. Each test boots a
 * GameRun to the main scene on a data folder of its own, then steps time and reads the result.
 */
using Quillmarsh.Engine;

namespace Quillmarsh.Game.Tests;

public class SoundVolumeGlueTests
{
    [Fact]
    public void TheScoopVoicesJoinTheirGroupASecondInAndOnlyOnceAcrossReloads()
    {
        using var dir = new DataFolder();
        using var run = new GameRun(dir.Path);
        var audio = run.World.GetSystem<AudioManager>();
        SoundSet.Register(audio);
        run.BootToMain();
        run.Step(0.5f);
        Assert.Empty(audio.GetGroup(SFXLoader.Group));
        // The steps add up to 1.2 seconds, so the group is seen empty at 0.5 and full once the
        // first second has passed.
        run.Step(0.7f);
        Assert.Equal(Enumerable.Range(0, 8).Select(i => "ScoopVoice/quillmarsh" + i), audio.GetGroup(SFXLoader.Group).Select(c => c.name));
        for (int reload = 0; reload < 2; reload++)
        {
            run.World.Scenes.Reload();
            run.Step(1.5f);
        }
        // A loader that added its clips again after each reload would leave 24 here.
        Assert.Equal(8, audio.GetGroup(SFXLoader.Group).Count);
    }

    [Theory]
    [InlineData(FloatingAudioSetVolume.ActivateTypes.UPDATE, 0.3f)]
    [InlineData(FloatingAudioSetVolume.ActivateTypes.ENABLE, 0.8f)]
    public void AFloatingSourceFollowsTheEffectVolumeEveryFrameOrKeepsItsVolumeFromWhenEnabled(FloatingAudioSetVolume.ActivateTypes type, float expected)
    {
        using var dir = new DataFolder();
        using var run = new GameRun(dir.Path).BootToMain();
        // Set before the component is added, so ENABLE picks up 0.8 and keeps it, while UPDATE
        // follows the later change to 0.3.
        Globals.sfxVolume = 0.8f;
        var go = new GameObject("Floating");
        var source = go.AddComponent<AudioSource>();
        go.AddComponent(new FloatingAudioSetVolume { ActivateType = type });
        run.Step(0.1f);
        Globals.sfxVolume = 0.3f;
        run.Step(0.1f);
        Assert.Equal(expected, source.volume);
    }

    [Fact]
    public void AFadeProofSourceStaysAtTheEffectVolume()
    {
        using var dir = new DataFolder();
        using var run = new GameRun(dir.Path).BootToMain();
        Globals.sfxVolume = 0.6f;
        var go = new GameObject("Beep");
        var source = go.AddComponent<AudioSource>();
        go.AddComponent<IgnoreSFXVolumeFade>();
        // A wrong volume on purpose, as a fade would leave it; the next frames must put 0.6 back.
        source.volume = 0.1f;
        run.Step(0.05f);
        Assert.Equal(0.6f, source.volume);
    }
}
