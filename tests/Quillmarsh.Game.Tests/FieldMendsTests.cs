/*
 * Checks the physical and audible edges of play: a struck money bag, birds and bombs at the walls,
 * fuse sounds, frenzy banners and the displays at start and end. Most tests quiet the field, set
 * up one situation through FieldRun, then step frames while reading positions, counters or heard
 * volumes. HeardBackend stands between the audio manager and the simulated output to record what
 * is played.
 */
using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game.Tests;

/// <summary>The field's rules a player hears and sees at the edges: walls, knocks, fuses, banners.</summary>
public class FieldMendsTests
{
    /// <summary>Remembers every effect voice as the output hears it, by clip.</summary>
    private sealed class HeardBackend : SimulatedAudioBackend
    {
        /// <summary>
        /// Keyed by voice number; the settings are the latest heard, not those the voice started
        /// with.
        /// </summary>
        public readonly Dictionary<int, (string clip, VoiceSettings settings)> Voices = new();

        public override int StartVoice(AudioClip clip, in VoiceSettings settings)
        {
            int id = base.StartVoice(clip, settings);
            Voices[id] = (clip.name, settings);
            return id;
        }

        public override void UpdateVoice(int voice, in VoiceSettings settings)
        {
            base.UpdateVoice(voice, settings);
            // Updates only voices already listed. After the test clears the dictionary, older
            // voices that still play do not come back into it.
            if (Voices.TryGetValue(voice, out var v)) Voices[voice] = (v.clip, settings);
        }
    }

    /// <summary>
    /// Swings a hand-made scoop body into a bag and expects one shake to be used up and coins to
    /// come out.
    /// </summary>
    [Fact]
    public void AMoneyBagStruckHardByAScoopSpitsCoins()
    {
        using var f = new FieldRun().Quiet();
        var bag = f.PlacePowerup(PowerupTypes.Money, new Vector3(-2f, 0, 0));
        f.Seconds(0.5f);
        int shakes = bag.BanknRef!.ShakesLeft;
        int birdsBefore = Globals.birdCount;

        // A scoop's rim swung into the bag fast: a collision with a scoop body, no tray trigger.
        var rim = new GameObject("Rim") { tag = FieldNames.ScoopTag, layer = Bird.LayerTable };
        rim.AddComponent(new BoxCollider { size = new Vector3(1f, 1f, 3f) });
        var body = rim.AddComponent(new Rigidbody { isKinematic = true, useGravity = false });
        rim.transform.position = bag.transform.position + new Vector3(-2.5f, 0.4f, 0);
        // Stops at the first shake, so that a second blow cannot take another.
        for (int i = 0; i < 20 && bag.BanknRef.ShakesLeft == shakes; i++)
        {
            // Closing on the running bag at 15 units a second.
            body.velocity = new Vector3(15f, 0, 0);
            // Moves 0.25 units a step, which is 15 units a second at 60 frames. The offset is
            // taken from where the bag is now, so the rim closes at that speed even as the bag
            // runs: from -2.25 at the first step towards 2.5 at the twentieth.
            body.MovePosition(bag.transform.position + new Vector3(-2.5f + 0.25f * (i + 1), 0.4f, 0));
            f.Step(1);
        }
        Assert.Equal(shakes - 1, bag.BanknRef.ShakesLeft);
        f.Seconds(1f);
        Assert.True(Globals.birdCount > birdsBefore, "coins came out of the bag");
        Assert.Contains(f.LiveBirds(), b => b.IsCoin && !b.Gone);
    }

    /// <summary>
    /// Points a bomb at the wall and records its strongest SpinBuffer and its furthest turn over 60
    /// frames.
    /// </summary>
    [Fact]
    public void ARunningBombTurnsBackAtAWall()
    {
        using var f = new FieldRun().Quiet();
        Globals.makeBombBirds = true;
        Globals.bombFuseScalar = 20f;
        var bomb = f.Place(BirdTypes.Bombird, new Vector3(3.5f, 0, 0));
        var fuse = bomb.GetComponent<Bombird>()!;
        fuse.ExplodeCounter = 20f;
        bomb.transform.rotation = Mathq.Euler(0f, 90f, 0f); // facing +x, the wall
        float highest = 0f, turnedBack = 1f;
        for (int i = 0; i < 60; i++)
        {
            // Set again before each step so the bomb does not choose a new direction by itself;
            // the turn measured must come from the wall.
            fuse.TimeTilChangDirection = 5f;
            fuse.AngularVelocity = 0f;
            f.Step(1);
            highest = MathF.Max(highest, fuse.SpinBuffer);
            turnedBack = MathF.Min(turnedBack, bomb.transform.forward.X);
        }
        Assert.True(highest > 0.3f, $"the bomb never bounced: SpinBuffer at most {highest}");
        Assert.InRange(bomb.transform.position.X, -PlayField.EdgeHalf, PlayField.EdgeHalf);
        // forward.X starts at 1, facing the wall, and is -1 when facing straight away. Below -0.9
        // means within about 26 degrees of straight away.
        Assert.True(turnedBack < -0.9f, "it turned back from the wall");
    }

    [Fact]
    public void BirdsKnockedHardStayOnTheTable()
    {
        using var f = new FieldRun().Quiet();
        var birds = new List<Bird>();
        // Places four red birds at x = -4, -1.5, 1 and 3.5 along one edge; the bomb goes in the
        // opposite corner as the fifth.
        for (int i = 0; i < 4; i++) birds.Add(f.Place(BirdTypes.Red, new Vector3(-4f + 2.5f * i, 0, 4f)));
        var bomb = f.Place(BirdTypes.Bombird, new Vector3(4f, 0, -4f));
        birds.Add(bomb);
        // Knocked as an arriving bird knocks them, outwards and up, towards every side.
        Vector3[] away = [new(-1, 1, 0), new(0, 1, 1), new(1, 1, 0), new(0, 1, -1), new(1, 1, -1)];
        for (int i = 0; i < birds.Count; i++)
        {
            birds[i].Ragdoll();
            // Directions are paired with birds by index, so both lists need five entries.
            // Normalizing gives them all 20 units a second: (-1, 1, 0) becomes about (-14.1, 14.1,
            // 0).
            birds[i].Body.velocity = 20f * Vector3.Normalize(away[i]);
        }
        f.Seconds(2f);
        foreach (var b in birds)
        {
            Assert.False(b.Gone, $"a {b.ThisBirdType} fell off the table");
            var p = b.transform.position;
            Assert.True(MathF.Abs(p.X) < PlayField.EdgeHalf && MathF.Abs(p.Z) < PlayField.EdgeHalf && p.Y > -1f, $"a {b.ThisBirdType} left the table at {p}");
        }
    }

    [Fact]
    public void BeepsKeepTheirVolumeWhileTheFuseWatchFadesTheRest()
    {
        using var f = new FieldRun().Quiet();
        var heard = new HeardBackend();
        var audio = f.World.GetSystem<AudioManager>();
        // The backend is changed before the sounds are registered and the bomb is placed, so that
        // the voices played later go through the recorder.
        audio.SetBackend(heard);
        SoundSet.Register(audio);
        Globals.sfxVolume = 0.8f;
        Globals.bombFuseScalar = 10f;
        var bomb = f.Place(BirdTypes.Bombird, new Vector3(0, 0, 2f));
        // The extra 0.2 seconds run off in the step below, leaving 1.875 on the fuse when the
        // volume is read.
        bomb.GetComponent<Bombird>()!.ExplodeCounter = 1.875f + 0.2f;
        f.Seconds(0.2f);
        // The fuse watch has the game at 0.6 of its volume (1.875 s of 3.75, plus a tenth) ...
        Assert.InRange(audio.EffectsVolume, 0.8f * 0.55f, 0.8f * 0.65f);
        heard.Voices.Clear();
        Audio.Play("pop");
        f.Seconds(0.5f);
        var beeps = heard.Voices.Values.Where(v => v.clip == "beep").ToList();
        Assert.NotEmpty(beeps);
        var warning = heard.Voices.Values.Where(v => v.clip == "bombwarning").ToList();
        var pop = heard.Voices.Values.Single(v => v.clip == "pop");
        // ... but the beeps and the warning are heard at the effect volume, the pop at the faded one.
        Assert.All(beeps, b => Assert.True(b.settings.Volume > 0.5f, $"beep at {b.settings.Volume}"));
        Assert.True(pop.settings.Volume < 0.55f, $"pop at {pop.settings.Volume}");
        Assert.True(f.Field.FuseWatch.PlayingWarning);
    }

    public static TheoryData<string, string, string> FrenzyWords => new()
    {
        { "_en", "Frenzy!", "Bomb frenzy!" },
        { "_fr", "Frénésie\u00A0!", "Folie des bombes\u00A0!" },
        { "_de", "Rausch!", "Bombenalarm!" },
        { "_ja", "フィーバー！", "バクダン大さわぎ！" },
    };

    /// <summary>
    /// Compares whole strings, so the no-break space before the French exclamation mark counts too.
    /// </summary>
    [Theory]
    [MemberData(nameof(FrenzyWords))]
    public void TheFrenzyBannersSpeakThePlayersLanguage(string code, string frenzy, string bombFrenzy)
    {
        using var f = new FieldRun().Quiet().WithFrenzyUpgrade(1);
        // The event carries no language with it, so the global must be set before it is published.
        Globals.language = code;
        EventRouter.Publish(Globals.Events.ChangeLanguage);
        f.Step(1);
        var frenzyBanner = f.Field.Frenzy.FrenzyGetTxt!;
        var caption = f.Field.Frenzy.FrenzyMeterFrontTxt!;
        var bombBanner = ((BombFrenzyEffectManager)f.Field.Maker.BombFrenzyMan!).BombFrenzyTxt!;
        // No frenzy is running, so the banners are switched on by hand and given a step before
        // their text is read.
        frenzyBanner.SetActive(true);
        bombBanner.SetActive(true);
        f.Step(1);
        Assert.Equal(frenzy, frenzyBanner.GetComponent<SdfTextUI>()!.text);
        Assert.Equal(frenzy, caption.GetComponent<SdfTextUI>()!.text);
        Assert.Equal(bombFrenzy, bombBanner.GetComponent<SdfTextUI>()!.text);
        // Globals is static, so English is put back for the tests that follow.
        Globals.language = "_en";
    }
}

public class PlayStartTests
{
    /// <summary>
    /// Uses the started game without Quiet, since the displays, the song and the sound names of a
    /// normal start are what it checks.
    /// </summary>
    [Fact]
    public void ThePlayStartIsTheGamesStartAndTheEndPutsTheDisplaysAway()
    {
        using var f = new FieldRun(sounds: true);
        // A fresh save has no frenzy upgrade: its meter would never fill, so it is not shown.
        Assert.True(f.Field.Displays[0].activeInHierarchy, "the score shows");
        Assert.False(f.Field.Displays[1].activeSelf, "the frenzy meter waits for its upgrade");
        Assert.False(f.Field.Displays[1].GetComponent<MeterBar>()!.Plate!.activeInHierarchy, "no empty bar is drawn");
        f.Seconds(3.5f);
        Assert.Equal("game", Audio.Manager.CurrentSong);
        // A sound asked for but not registered leaves this message in the log.
        Assert.DoesNotContain(f.World.LogLines, l => l.message.Contains("no sound named"));
        EventRouter.Publish(Globals.Events.ZoomToEndGame);
        f.Step(2);
        Assert.All(f.Field.Displays, d => Assert.False(d.activeSelf));
    }
}
