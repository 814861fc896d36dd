/*
 * Gives the special kinds of bird their own behaviour and handles the ways a bird leaves play
 * outside a normal delivery. EggTick and PowerupTick advance eggs and idle power-ups, while
 * ConvertToBombird turns any bird into a bomb and ApplyBombLook gives it the matching look and
 * fuse. Bus events subscribed in SubscribeEvents start the clean-ups, the bomb frenzy and the
 * final explosion. The global counts of birds, pigeons, turds and bombirds are shared by these
 * paths, so a change of kind or an exit has to adjust them exactly once.
 */
using System.Collections;
using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>Eggs, power-ups on the table, money bags, bombirds, the bus events a bird hears and the suck into a black hole.</summary>
public sealed partial class Bird
{
    /// <summary>Knocks an egg must exceed to crack (stage 0) and then to hatch (stage 1).</summary>
    public static readonly float[] EggThresholds = [4.9f, 9.9f];

    public BanknRun? BanknRef;
    public Template? TransformBombirdParticle, StrikeSparkPrefab;

    /// <summary>Set when a flight has handed the bird to a bin; it is as good as gone.</summary>
    public bool Delivered;

    /// <summary>
    /// Both tests are needed, because a power-up egg already carries its PowerupType before it
    /// hatches into a power-up.
    /// </summary>
    public bool IsVacuum => ThisBirdType == BirdTypes.Powerup && PowerupType == PowerupTypes.Vacuum;

    private void SubscribeEvents()
    {
        EventRouter.Subscribe(this, Globals.Events.ZoomToEndGame, ZoomOutEndCleanup);
        EventRouter.Subscribe(this, Globals.Events.BigExplosion, Explode);
        EventRouter.Subscribe(this, Globals.Events.ForceDestroyBirds, _ => QuickRemove());
        EventRouter.Subscribe(this, Globals.Events.ZoomToBreaktime, BreaktimeCleanup);
        EventRouter.Subscribe(this, Globals.Events.BombFrenzy, _ => BombFrenzy());
        EventRouter.Subscribe(this, Globals.TutorialEvents.BombExplode, _ => QuickRemove());
    }

    public void ZoomOutEndCleanup(EventRouter.Event evt)
    {
        // Other kinds stay on the field when the end-game zoom starts.
        if (ThisBirdType == BirdTypes.Powerup) RemoveBird();
    }

    public void BreaktimeCleanup(EventRouter.Event evt)
    {
        if (ThisBirdType == BirdTypes.Bombird) RemoveBird();
    }

    /// <summary>The big bomb has come: everything on the field but frenzy juice turns into a bomb.</summary>
    public void BombFrenzy()
    {
        if (Gone || (ThisBirdType == BirdTypes.Powerup && PowerupType == PowerupTypes.FrenzyJuice)) return;
        ConvertToBombird();
    }

    private void Spark()
    {
        StrikeSparkPrefab?.Instantiate(transform.position, transform.rotation);
    }

    // Eggs ------------------------------------------------------------------------------------------------

    public void EggTick()
    {
        // Only states 0 and 1 have a threshold, and the timer must exceed it, not just reach it.
        if (EggState < 0 || EggState >= EggThresholds.Length || EggTimer <= EggThresholds[EggState]) return;
        bool happened = false;
        if (EggState == 0)
        {
            EggState = 1;
            if (EggMat is not null) EggMat.mainTextureOffset = IsPowerupEgg ? new Vector2(0f, 0f) : new Vector2(0f, 0.5f);
            PlayAtCamera("eggcrack");
            // FastPop also sets ScoopBuffer to 0.75, so the test below resets the timer in this
            // same tick and the egg cannot crack and hatch at once.
            FastPop();
            happened = true;
        }
        // While the buffer runs, the timer is held at 5: past the crack at 4.9 but short of 9.9. A
        // cracked egg therefore needs nearly 5 more after the buffer ends, and knocks during its
        // hop do not add up.
        if (ScoopBuffer > 0f) EggTimer = 5f;
        else if (EggState >= 1)
        {
            PopOffScoop();
            // Contacts collected as an egg must not act on the bird that comes out of it.
            _contacts.Clear();
            var shellPool = IsPowerupEgg ? BirdMakerRef?.EasterEggshellPool : BirdMakerRef?.EggshellPool;
            if (shellPool?.GetComponent<Pool>()?.GetPoolObject() is { } shell)
            {
                shell.transform.position = transform.position + new Vector3(0, 0.5f, 0);
                shell.SetActive(true);
                shell.GetComponent<ParticleSystem>()?.Play();
            }
            if (IsPowerupEgg)
            {
                IsPowerupEgg = false;
                // Raised on hatching because the vacuum becomes a real power-up only now.
                if (PowerupType == PowerupTypes.Vacuum) Globals.blackHolePowerupActive = true;
                ThisBirdType = BirdTypes.Powerup;
            }
            else
            {
                // Without a maker to choose a kind, the egg hatches a red bird.
                int kind = BirdMakerRef is { } maker ? BirdMaker.SetBirdType(maker, false) : (int)BirdTypes.Red;
                ThisBirdType = (BirdTypes)kind;
                // A pigeon out of an egg is a pigeon like any other, and leaves the count like one.
                if (ThisBirdType == BirdTypes.Pigeon) Globals.numberOfPigeons++;
            }
            SetValues = true;
            EggGrafx?.SetActive(false);
            PlayAtCamera("eggbreak");
            happened = true;
        }
        if (happened) Spark();
    }

    private static void PlayAtCamera(string sound)
    {
        // Played at the camera so that loudness does not depend on where the bird is; with no
        // camera it falls back to the world origin.
        var cam = Camera.main;
        Audio.PlayAt(sound, cam is null ? Vector3.Zero : cam.transform.position);
    }

    // Power-ups on the table ---------------------------------------------------------------------------

    private void PowerupTick(float step)
    {
        // Only an idle power-up lying on the table spins or ages, so a money bag's time stands
        // still in any other state.
        if (ThisBirdType != BirdTypes.Powerup || State != BirdStates.Neutral || Scooped) return;
        switch (PowerupType)
        {
            case PowerupTypes.Coin:
                transform.Rotate(new Vector3(0, 1.5f, 0), true);
                break;
            case PowerupTypes.Vacuum:
                transform.Rotate(new Vector3(0, 2f, 0), true);
                // Added to the constraints already set, so the vacuum cannot tip over while it
                // spins and keeps its other limits.
                _body.constraints |= RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
                break;
            case PowerupTypes.Money:
                MoneyDisappearCount += step;
                // The flag makes the blinking start once, at 5.5 s, although this runs on each
                // tick; the bag vanishes 2 s later.
                if (MoneyDisappearCount >= 5.5f && !TimeoutBlink)
                {
                    TimeoutBlink = true;
                    Run(Blink(20));
                }
                if (MoneyDisappearCount >= 7.5f) Poof();
                break;
        }
    }

    partial void OnShaknBankn()
    {
        // The value of a is the least number of coins a knock can give. Each coin gets a routine
        // of its own on this bird.
        int a = Globals.moneybagUpgrade == 1 ? 1 : 2;
        int coins = Rng.Range(a, a + 2);
        if (BirdMakerRef is { } maker)
            for (int i = 0; i < coins; i++) Run(maker.SpitCoin(this));
        if (BanknRef is not null) BanknRef.ShakesLeft--;
        Audio.PlayAt("piggyhit", transform.position);
        Spark();
    }

    public void Poof()
    {
        // Keeps birdCount from being lowered twice for the same bird.
        if (Gone) return;
        if (IsMoneyBag) PlayAtCamera("puffaway");
        // Ends routines still running on the bird, such as the warning blink, before it goes.
        StopAllCoroutines();
        MoneyDisappearCount = 0f;
        if (BanknRef is not null) BanknRef.ShakesLeft = 99;
        if (BirdMakerRef?.PoofPool?.GetComponent<Pool>()?.GetPoolObject() is { } puff)
        {
            puff.transform.position = transform.position;
            puff.SetActive(true);
            puff.GetComponent<ParticleSystem>()?.Play();
        }
        Globals.birdCount--;
        DestroyThisBird();
    }

    // Bombirds ----------------------------------------------------------------------------------------------

    public void ConvertToBombird()
    {
        // A spare bird that was a bomb in an earlier life keeps its fuse, switched off.
        if (Gone || GetComponent<Bombird>() is { enabled: true }) return;
        // Read before ThisBirdType changes, because IsVacuum depends on it; the flag is refreshed
        // further down, once the bird is no longer a vacuum.
        bool wasVacuum = IsVacuum;
        // The old kind's count has to drop here. Once the type is Bombird, a later exit can no
        // longer tell that this was a pigeon or a turd.
        if (ThisBirdType == BirdTypes.Pigeon) Globals.numberOfPigeons--;
        else if (ThisBirdType == BirdTypes.Turd) Globals.numberOfTurds--;
        ConvertToBombirdFlag = false;
        // Stops a toss in progress, so the new bomb is not delivered or destroyed by the steps of
        // the old flight.
        InterruptExit = true;
        TransformBombirdParticle?.Instantiate(transform.position, Quaternion.Identity);
        // Must be read before State is reset on the next line, or a bird in flight would look idle
        // and keep its path tween.
        bool wasMoving = Scooped || State == BirdStates.Tossed;
        State = BirdStates.Neutral;
        IsFat = false;
        transform.localRotation = Quaternion.Identity;
        ThisBirdType = BirdTypes.Bombird;
        Trail?.SetActive(false);
        // A money bag that turns into a bomb stops running; the bomb runs by its own rules.
        if (BanknRef is not null) BanknRef.enabled = false;
        // A carried or flying bird is thrown back onto the table, while one lying there turns into
        // a bomb on the spot.
        if (wasMoving)
        {
            Tweens.Kill(transform);
            Scooped = false;
            Toss = false;
            PopOffScoop();
        }
        SetValues = true;
        RemoveBirdRefFromMaker();
        if (wasVacuum) BirdMakerRef?.RefreshBlackHoleFlag(this);
        var second = transform.childCount > 1 ? transform.GetChild(1) : transform;
        Audio.PlayAt("appearslam", second.position);
        Globals.numberOfBombirds++;
    }

    private void ApplyBombLook()
    {
        // The old look is hidden before ActiveGrafx is replaced, since afterwards nothing here
        // refers to it.
        ActiveGrafx?.SetActive(false);
        var look = Globals.makeBombBirds ? BombirdGrafx : BombGrafx;
        look?.SetActive(true);
        ActiveGrafx = look;
        // The bombird's bomb is the second material of its look; the plain bomb has only one.
        BombMat = Globals.makeBombBirds ? BombirdFlashMat : BombFlashMat;
        // Used when no flash material was assigned: it takes one from the renderer, the second
        // only if there is one.
        if (BombMat is null && look?.GetComponent<Renderer>() is { } renderer)
            BombMat = Globals.makeBombBirds && renderer.materialCount > 1 ? renderer.materials[1] : renderer.material;
        if (bombanimator is not null)
        {
            bombanimator.Play("Calm");
            bombanimator.SetInteger(BirdParts.CrazyPose, 0);
        }
        // Bird objects are reused, so an existing fuse is switched on again instead of adding
        // another. Its counter is reset, or the bomb would continue with the time left from
        // before.
        var fuse = GetComponent<Bombird>() ?? gameObject.AddComponent<Bombird>();
        fuse.enabled = true;
        fuse.ExplodeCounter = Globals.bombFuseScalar;
        if (Trail is not null)
        {
            Trail.SetActive(true);
            if (Trail.GetComponent<TrailRenderer>() is { } tr)
            {
                tr.material.color = new Color(1, 0, 0);
                tr.startColor = new Color(1, 0, 0);
            }
        }
        _body.mass = 5f;
    }

    // The black hole ---------------------------------------------------------------------------------------

    public IEnumerator VacuumSuck(GameObject trash, int trashID)
    {
        // Takes the bird over wherever it is, even on a scoop. LeaveAllScoops must run before
        // ScoopRef is cleared because it starts from that reference. The Tossed state then keeps
        // scoop triggers from picking the bird up on its way.
        transform.SetParent(null, true);
        LeaveAllScoops();
        Scooped = false;
        ScoopRef = null;
        Toss = false;
        CanHop = false;
        State = BirdStates.Tossed;
        SetLayers(LayerCarried);
        Tweens.Kill(transform);
        // The path moves the bird, not the physics.
        _body.isKinematic = true;

        var p = transform.position;
        float yb = trash.transform.position.Y;
        float m = (p.Y + yb) / 2f;
        // The two inner control points bend the path into a swirl at half height. From (4, 2, 6)
        // to a hole at height 0 they are (4, 1, -3) and (6, 1, 0).
        transform.TweenPath([p, new Vector3(p.X, m, -p.Z / 2f), new Vector3(p.Z, m, 0f), trash.transform.position], 0.5f, PathType.Bezier);
        Trail?.SetActive(true);
        // Matches the length of the path, so the catch is announced on arrival; the bird goes half
        // a second later.
        yield return WaitForSeconds.Of(0.5f);
        EventRouter.Publish(Globals.Events.CatchBombird, trashID);
        yield return WaitForSeconds.Of(0.5f);
        Globals.birdCount--;
        // Through the common exit, so the bomb and junk counts drop with it.
        DestroyThisBird();
    }

    // The final explosion ------------------------------------------------------------------------------

    public void Explode(EventRouter.Event evt)
    {
        if (Gone) return;
        // Special kinds and birds in mid-toss are simply removed; only ordinary birds that are not
        // flying get blown about.
        if (ThisBirdType is BirdTypes.Bombird or BirdTypes.Egg or BirdTypes.Powerup or BirdTypes.Turd || State == BirdStates.Tossed)
        {
            RemoveBird();
            return;
        }
        // The parent is tested as well as Scooped, since a bird still attached to something would
        // not fly freely.
        if (Scooped || transform.parent is not null) DisconnectFromScoop();
        // Frozen axes and a kinematic body would both hold the bird back, so they are released
        // before the force is applied.
        _body.constraints = RigidbodyConstraints.None;
        _body.isKinematic = false;
        Tweens.Kill(transform);
        // Old routines are stopped before the fly-by and the delayed removal are scheduled.
        StopAllCoroutines();
        animator?.SetTrigger("Falling");
        _body.AddExplosionForce(6000f, new Vector3(0, 0, 8), 50f, 8f);
        SetLayers(LayerBlown);
        Exploded = true;
        ShadowRef?.SetActive(false);
        var list = BirdMakerRef?.BirdList;
        // Only the bird at the head of the maker's list does the fly-by, so the camera gets one
        // visitor per blast.
        if (list is { Count: > 0 } && list[0] == gameObject) FlyByCam();
        Invoke(nameof(RemoveBird), 10f);
    }

    // The blast's first bird flies at the camera, then chirps and drops away.
    private void FlyByCam()
    {
        _body.isKinematic = false;
        _body.angularVelocity = new Vector3(Rng.Range(-50f, 50f), Rng.Range(-50f, 50f), Rng.Range(-50f, 50f));
        // The target lies up to 1 to either side of the camera and above or below it, and 2.5
        // along Z. The sign is drawn separately from the size.
        var offset = new Vector3(Rng.Range(0f, 1f), Rng.Range(0f, 1f), 2.5f);
        if (Rng.Range(0, 2) == 1) offset.X = -offset.X;
        if (Rng.Range(0, 2) == 1) offset.Y = -offset.Y;
        var cam = Camera.main;
        if (cam is not null) transform.TweenMove(cam.transform.position + offset, 1.5f);
        // Timed to the end of the 1.5 s tween. Without a camera the bird only spins and still
        // chirps.
        After(1.5f, _flyByChirp);
    }

    private void FlyByChirp()
    {
        // A fat bird chirps at about half the usual pitch, with a little spread so that repeats
        // differ.
        float pitch = IsFat ? Rng.Range(0.45f, 0.55f) : Rng.Range(0.9f, 1.1f);
        if (ThisBirdType == BirdTypes.Pigeon) Audio.PlayAt("meh", (PurpleGrafx ?? gameObject).transform.position, Globals.sfxVolume, pitch);
        else Audio.PlayAt("chirp", transform.position, Globals.sfxVolume, pitch);
        // Sends the bird up and forward with a random sideways drift; as the body is no longer
        // kinematic, physics carries it on from there.
        _body.velocity = 8f * Vector3.UnitY + 3f * Vector3.UnitZ + Rng.Range(-2.5f, 2.5f) * Vector3.UnitX;
    }

    // Leaving scoops ------------------------------------------------------------------------------------

    /// <summary>Takes this bird out of every list of every scoop, so no scoop keeps or brings back a bird that has gone.</summary>
    public void LeaveAllScoops()
    {
        // The bird's own scoop is handled first, so it is covered even when there is no pool. If
        // it is also in the pool, ForgetRider is called on it twice, so that method must accept a
        // bird it no longer holds.
        if (ScoopRef?.GetComponent<Scoop>() is { } own) own.ForgetRider(gameObject);
        if (ScoopPool is null) return;
        foreach (var child in ScoopPool.transform.Children)
            child.GetComponent<Scoop>()?.ForgetRider(gameObject);
    }
}
