using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// Watches the shortest fuse on the field: under 3.75 s the game's sounds and music fade towards a
/// tenth and a warning plays.
/// </summary>
public sealed class PreExplosionEffect : Behaviour
{
    public const float WarnBelow = 3.75f;

    public BigBomb? BigBombRef;
    public BirdMaker? BirdMakerRef;
    public bool PlayingWarning;
    public string WarningSound = "bombwarning";

    private SoundHandle? _warning;

    /// <summary>The volume factor for a fuse of <paramref name="c"/> seconds, or 1 when no warning is due.</summary>
    public static float VolumeFactor(float c) => c < WarnBelow ? c / WarnBelow + 0.1f : 1f;

    protected override void Update() => CheckAllBombCounters();

    public void CheckAllBombCounters()
    {
        if (Globals.gameover) return;
        if (PlayingWarning && _warning is { } w) w.Volume = Globals.sfxVolume;
        float c = 99f;
        if (Globals.numberOfBigBombs > 0 && BigBombRef is not null && BigBombRef.ExplodeCounter < 99f) c = BigBombRef.ExplodeCounter;
        // Every live fuse, not only the bird maker's own list: birds turned into bombs are not in it.
        if (Globals.numberOfBombirds > 0)
            foreach (var b in Bombird.Live)
                if (b.IsLiveBomb && b.ExplodeCounter < c) c = b.ExplodeCounter;
        if (c < WarnBelow)
        {
            float f = VolumeFactor(c);
            Audio.Manager.EffectsVolume = f * Globals.sfxVolume;
            Audio.Manager.MusicVolume = f * Globals.musicVolume;
            if (!PlayingWarning)
            {
                PlayingWarning = true;
                _warning?.Stop();
                // The warning rises over the fading game: it keeps the effect volume, outside the fades.
                _warning = Audio.Manager.Play(WarningSound, new SoundOptions
                {
                    Follow = transform, Volume = Globals.sfxVolume, Pitch = Time.timeScale, IgnoreFades = true,
                });
            }
        }
        else if (c > WarnBelow && PlayingWarning) ResetVals();
    }

    public void ResetVals()
    {
        PlayingWarning = false;
        _warning?.Stop();
        _warning = null;
        Audio.Manager.EffectsVolume = Globals.sfxVolume;
        Audio.Manager.MusicVolume = Globals.musicVolume;
    }
}

/// <summary>The blast that ends a game lost to a bomb: sound, shake, a flash, cracked glass, and a count in the saved progress.</summary>
public sealed class LoseExplosion : Behaviour
{
    public ParticleSystem? Explosion;
    public GameObject? Glass, BrokedGlass;

    protected override void Awake()
    {
        EventRouter.Subscribe(this, Globals.Events.BigExplosion, _ => ShowExplosion());
        EventRouter.Subscribe(this, Globals.TutorialEvents.BombExplode, _ => TutorialExplosion());
    }

    public void ShowExplosion()
    {
        Globals.gameover = true;
        Blast(1f);
        Globals.bombsExploded = Globals.Saturated(Globals.bombsExploded, 1);
        SavedProgress.SaveBombsExploded();
        Glass?.SetActive(false);
        BrokedGlass?.SetActive(true);
    }

    public void TutorialExplosion() => Blast(0.5f);

    private void Blast(float shake)
    {
        Vibration.Vibrate();
        Explosion?.Play();
        var cam = Camera.main;
        Audio.PlayAt("explosion3", cam?.transform.position ?? Vector3.Zero);
        cam?.gameObject.GetComponent<CameraShake>()?.Shake(1f, shake);
        ScreenFlash.Flash();
    }
}
