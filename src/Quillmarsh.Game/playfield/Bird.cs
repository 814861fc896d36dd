/*
 * Runs a bird from its first switch-on until it goes back to the pool, driven largely by flags
 * that are raised at one moment and read in FixedUpdate. SetValues makes the next physics step
 * call ApplyKind, which turns ThisBirdType and PowerupType into a look, size, mass and greeting.
 * FixedUpdate then works through timers, collisions, tosses and idle hops in order, stopping early
 * once the bird has exploded or left play. RemoveBird and DestroyThisBird both end in LeavePlay,
 * which hands the bird to its maker or destroys it. BeginNewLife resets the last life's changes
 * before switching the bird on, so a new field that changes in play needs its reset there.
 */
using System.Collections;
using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

public enum BirdTypes { Red = 0, Blue = 1, Green = 2, Orange = 3, Pigeon = 4, Wild = 5, Bombird = 6, BigBombird = 7, Egg = 8, Powerup = 9, Turd = 10 }

/// <summary>
/// The numbers double as indexes into PowerupGrafx, which has nine slots (0 to 8), so a new or
/// renumbered value needs the array changed with it.
/// </summary>
public enum PowerupTypes { GoldenBird = 0, Timer = 1, Magnet = 2, Money = 3, Vacuum = 4, Coin = 5, FrenzyJuice = 6, ThreeCoins = 7, ActuallyABomb = 8 }

/// <summary>
/// Tossed is the state that bars a second toss, a knock-down, removal for falling below the table
/// and disconnection from a missing scoop.
/// </summary>
public enum BirdStates { Neutral = 0, Tossed = 1, Egged = 2, Flapping = 3 }

/// <summary>
/// One creature on the play field: a coloured bird, a pigeon, an egg, a turd, a power-up or a bombird.
/// It hops about, is knocked down and recovers, climbs onto scoops that need it, and flies to exits.
/// </summary>
public sealed partial class Bird : Behaviour
{
    public const int LayerTable = Layers.BirdOnTable;
    public const int LayerCarried = Layers.BirdCarried;
    public const int LayerBlown = Layers.BirdBlown;

    public GameObject? Trail;
    public GameObject Grafx = null!;
    public GameObject? ScoopRef;
    public GameObject CollideBox = null!;
    public GameObject? RedGrafx, BlueGrafx, GreenGrafx, OrangeGrafx, PurpleGrafx;
    public GameObject? BombirdGrafx, BombGrafx;
    public GameObject? BombirdRadial;
    public GameObject? ScoopPool;
    public GameObject? EggGrafx, TurdGrafx;
    public GameObject? ActiveGrafx;
    public GameObject? ShadowRef;
    public GameObject? WarningX;
    public GameObject? FatHead, FatSplineRoot;
    public GameObject?[] PowerupGrafx = new GameObject?[9];
    public GameObject[] BurstLines = [];
    public Vector3 GrafxOriginalScale, OriginalScale;
    /// <summary>
    /// Hops left in the present run. IdleActions draws it, Hop takes one off as it starts, and
    /// LandHop starts another while it is above zero.
    /// </summary>
    public int ConcurrentHops;
    public int ScoopPosIndex;
    public int EggState;
    public float HopCounter, HopThreshold;
    public float HopRangeMin = 1.5f, HopRangeMax = 4f;
    public float HopDistanceMax = 5f;
    /// <summary>
    /// Seconds until a knocked-down bird rights itself. It runs only while the bird is off a scoop,
    /// and never for eggs, power-ups or turds.
    /// </summary>
    public float RagdollCounter;
    public float ScoopBuffer;
    public float ResetVelocityCounter;
    public float EggTimer;
    public float MoneyDisappearCount;
    /// <summary>
    /// Raise this after setting the kind. ApplyKind clears it on the next physics step, so a change
    /// of type without it leaves the old look, size and mass in place.
    /// </summary>
    public bool SetValues;
    public bool Scooped;
    public bool CanHop = true;
    public bool Toss;
    public bool BlinkBird;
    public bool InterruptExit;
    public bool Appearing;
    public bool Pop, ShiftDown;
    public bool ConvertToBombirdFlag;
    public bool PausedAnim, TimeoutBlink, Exploded;
    public bool IsPowerupEgg, IsFat, ConnectedUsingBigCollider;
    public BirdStates State;
    public BirdTypes ThisBirdType;
    public PowerupTypes PowerupType;
    public Animator? animator, bombanimator;
    public Highlighter? h;
    public Material? BombMat, EggMat;
    /// <summary>The flashing material of each bomb look, the bird's own, made with it.</summary>
    public Material? BombFlashMat, BombirdFlashMat;
    public BirdMaker? BirdMakerRef;
    public GameObject? MagnetAttracting;

    private Rigidbody _body = null!;
    private Collisionator _contacts = null!;

    public Rigidbody Body => _body;

    // How the bird was built, for the next life of a pooled bird.
    private TreeState? _asBuilt;
    /// <summary>
    /// ApplyKind points the public fields at whichever look is showing, so the built references are
    /// kept here to be put back for the next life.
    /// </summary>
    private GameObject? _builtActiveGrafx, _builtFatRoot, _builtFatHead;
    private float _builtHopMin, _builtHopMax, _builtHopDistance;
    private Color _builtTrailStart;
    /// <summary>
    /// Scratch list for a pigeon's choice of scoop, kept on the bird so that a hop needs no new
    /// list. Its contents mean nothing between hops.
    /// </summary>
    private readonly List<Transform> _liveScoops = new(4);
    /// <summary>Whether it has chirped its arrival (once a life, when its kind is first applied).</summary>
    private bool _greeted;

    /// <summary>Out of play, waiting among its maker's spare birds.</summary>
    public bool Retired { get; private set; }

    /// <summary>Which life this is: a pooled bird comes back as a new one, so whoever keeps a bird across frames keeps its life too.</summary>
    public int Life { get; private set; }

    /// <summary>No longer in play: destroyed, or back in the pool.</summary>
    public bool Gone => IsDestroyed || Retired;

    /// <summary>Still in play and still the bird it was in life <paramref name="life"/>.</summary>
    public bool InLife(int life) => !Gone && Life == life;

    // Delayed steps made once per bird, so hopping and tumbling make no garbage.
    private Action _clearIdleType = null!, _canHopAgain = null!, _landHop = null!;

    protected override void Awake()
    {
        _clearIdleType = ClearIdleType;
        _canHopAgain = CanHopAgain;
        _landHop = LandHop;
        _tossFlight = TossFlight;
        _tossLanded = TossLanded;
        _tossGone = TossGone;
        _flyByChirp = FlyByChirp;
        // Made with the bird, so its first greeting in play adds nothing, nor the game's last explosion.
        h ??= Grafx.AddComponent<Highlighter>();
        PrepareInvoke(nameof(RemoveBird));
        _body = GetComponent<Rigidbody>()!;
        _contacts = GetComponent<Collisionator>()!;
        GrafxOriginalScale = Grafx.transform.localScale;
        OriginalScale = transform.localScale;
        // The snapshot is what BeginNewLife restores, so it is taken before play alters the tree
        // and after the highlighter is added. Anything changed on the tree before this line
        // becomes part of the built state.
        _asBuilt = TreeState.Capture(gameObject);
        _builtActiveGrafx = ActiveGrafx;
        _builtFatRoot = FatSplineRoot;
        _builtFatHead = FatHead;
        _builtHopMin = HopRangeMin;
        _builtHopMax = HopRangeMax;
        _builtHopDistance = HopDistanceMax;
        if (Trail?.GetComponent<TrailRenderer>() is { } tr) _builtTrailStart = tr.startColor;
        SubscribeEvents();
    }

    /// <summary>
    /// Takes the bird out of play: it stops everything it was doing and waits, switched off, among its
    /// maker's spare birds (a bird no maker made is destroyed).
    /// </summary>
    /// <summary>A bird built ahead of play goes straight among its maker's spares, as one that has left play.</summary>
    public void RetireUnused()
    {
        Retired = true;
        gameObject.SetActive(false);
    }

    /// <summary>
    /// Ends the present life. The bird is destroyed when it has no maker, when the maker is itself
    /// destroyed, or when Awake never took the snapshot a new life needs. Callers settle the
    /// counts, scoop lists and tweens first, because none of that is done here.
    /// </summary>
    private void LeavePlay()
    {
        if (BirdMakerRef is not { } maker || maker.IsDestroyed || _asBuilt is null)
        {
            Destroy(gameObject);
            return;
        }
        // Set before the teardown, so that Gone is already true for whatever looks at the bird
        // while it is being stopped.
        Retired = true;
        StopAllCoroutines();
        CancelInvoke();
        // The shadow is let go only if it still follows this bird, since a pooled shadow may have
        // been given to another one.
        if (ShadowRef?.GetComponent<Shadow>() is { } shadow && shadow.TargetObj == gameObject) shadow.TargetObj = null;
        gameObject.SetActive(false);
        if (transform.parent != maker.transform) transform.SetParent(maker.transform, false);
        // Comes last, when the bird is already stopped, switched off and back under its maker,
        // because from here on it counts as a spare.
        maker.TakeBack(this);
    }

    /// <summary>
    /// Starts a spare bird's next life exactly as a newly built one: its tree, fields, body, contacts,
    /// animators, outline, fuse and trail as built, its behaviours to start again; then switches it on.
    /// </summary>
    public void BeginNewLife()
    {
        // Needs Awake to have run, for the snapshot. SetValues ends up false, so the bird has no
        // new kind until the caller sets the type and raises it again.
        Retired = false;
        // Makes references from the last life fail InLife. A holder that noted life 3 gets false
        // while the bird is retired, and still false when it returns as life 4.
        Life++;
        _tossTime = 0f;
        _tossScoop = null;
        _asBuilt!.Restore();
        ScoopRef = null;
        ActiveGrafx = _builtActiveGrafx;
        FatSplineRoot = _builtFatRoot;
        FatHead = _builtFatHead;
        ShadowRef = null;
        ConcurrentHops = ScoopPosIndex = EggState = 0;
        HopCounter = HopThreshold = 0f;
        HopRangeMin = _builtHopMin;
        HopRangeMax = _builtHopMax;
        HopDistanceMax = _builtHopDistance;
        RagdollCounter = ScoopBuffer = ResetVelocityCounter = EggTimer = MoneyDisappearCount = 0f;
        SetValues = Scooped = Toss = BlinkBird = InterruptExit = Appearing = Pop = ShiftDown = false;
        CanHop = true;
        ConvertToBombirdFlag = PausedAnim = TimeoutBlink = Exploded = false;
        IsPowerupEgg = IsFat = ConnectedUsingBigCollider = false;
        State = BirdStates.Neutral;
        ThisBirdType = BirdTypes.Red;
        PowerupType = PowerupTypes.GoldenBird;
        // The glow is cleared before the reference is dropped, because the material belongs to the
        // bird and would carry a half-lit flash into the next life.
        BombMat?.SetFloat(Bombird.FlashProperty, 0f);
        BombMat = null;
        MagnetAttracting = null;
        Delivered = false;
        _greeted = false;
        _needA.Clear();
        _needB.Clear();
        _liveScoops.Clear();

        _body.isKinematic = false;
        _body.Halt();
        _body.constraints = RigidbodyConstraints.FreezeRotation;
        _body.mass = 1f;
        _contacts.Clear();
        animator?.Rewind();
        bombanimator?.Rewind();
        if (h is not null)
        {
            h.seeThrough = false;
            h.Off();
        }
        if (GetComponent<Bombird>() is { } fuse) fuse.Disarm();
        BanknRef?.Rest();
        if (Trail?.GetComponent<TrailRenderer>() is { } tr)
        {
            // Drops the old trail points, which would otherwise draw a streak from where the last
            // life ended to where this one begins.
            tr.Clear();
            // Only a bomb's trail is recoloured.
            if (!tr.startColor.Equals(_builtTrailStart))
            {
                tr.startColor = _builtTrailStart;
                tr.material.color = Color.White;
            }
        }
        World.Current.RestartBehaviours(gameObject);
        // Switching on comes after every reset, because OnEnable reads fields such as IsPowerupEgg
        // and would otherwise see the last life's values.
        gameObject.SetActive(true);
    }

    protected override void OnEnable()
    {
        // The burst lines share one parent. A tween cut short by switching off could leave it
        // displaced, so it is stopped and centred again.
        if (BurstLines.Length > 0 && BurstLines[0].transform.parent is { } burstParent)
        {
            Tweens.Kill(burstParent);
            burstParent.localPosition = Vector3.Zero;
        }
        EggMat = EggGrafx?.GetComponent<Renderer>()?.material;
        // Power-up eggs and plain eggs use different parts of one texture. ApplyKind sets the
        // power-up offset again, because a pooled bird is switched on with IsPowerupEgg false and
        // may become a power-up egg only afterwards.
        if (EggMat is not null) EggMat.mainTextureOffset = IsPowerupEgg ? new Vector2(0.5f, 0f) : new Vector2(0.5f, 0.5f);
    }

    protected override void Update()
    {
        // The or joins the two types inside the pattern, so both need the frenzy. Going through
        // RemoveBird keeps the counts of turds and bombirds right.
        if (Globals.frenzied && ThisBirdType is BirdTypes.Turd or BirdTypes.Bombird) RemoveBird();
    }

    protected override void FixedUpdate()
    {
        float step = Time.fixedDeltaTime;
        // Caps the speed at 30 and then the upward part at 2, so a hard knock sends the bird
        // sideways and not into the air. A velocity of (0, 40, 0) becomes (0, 30, 0) and then (0,
        // 2, 0). Falling speed is held only by the first cap.
        if (!_body.isKinematic && _body.velocity.Length() > 30f && !Exploded)
        {
            var v = Vector3.Normalize(_body.velocity) * 30f;
            if (v.Y > 2f) v.Y = 2f;
            _body.velocity = v;
        }
        if (Exploded) return;
        if (SetValues) ApplyKind();
        if (ThisBirdType == BirdTypes.Powerup && PowerupType == PowerupTypes.Coin && Scooped
            && ScoopRef?.GetComponent<Scoop>() is { SmackedBySaw: true }) Pop = true;
        if (Pop) PopOffScoop();
        else if (ShiftDown) ShiftDownScoopPosition();
        if (ConvertToBombirdFlag) ConvertToBombird();

        // When this timer runs out the bird stops dead and goes back to the table layer, where
        // scoops and other birds meet it normally again. A money bag with no shakes left ends here
        // instead, and the return skips the rest of the step.
        if (ResetVelocityCounter > 0f && !Scooped)
        {
            ResetVelocityCounter -= step;
            if (ResetVelocityCounter <= 0f)
            {
                _body.isKinematic = false;
                _body.velocity = Vector3.Zero;
                SetLayers(LayerTable);
                if (IsMoneyBag && BanknRef is { ShakesLeft: < 1 })
                {
                    Poof();
                    return;
                }
            }
        }
        // While this runs the bird spins at 720 degrees a second, two full turns. At the end it is
        // set upright and its collide box is switched back on.
        if (ScoopBuffer > 0f)
        {
            ScoopBuffer -= step;
            transform.Rotate(new Vector3(0, 0, 720f * step));
            if (ScoopBuffer <= 0f)
            {
                Unragdoll();
                CollideBox.SetActive(true);
                SetLayers(LayerTable);
            }
        }

        ProcessCollisions();

        // A flung scoop raises Toss on its rider, and the block below acts on it within this same
        // step.
        if (Scooped && ScoopRef?.GetComponent<Scoop>() is { Fling: true })
        {
            Toss = true;
            h?.ConstantOffImmediate();
            foreach (var line in BurstLines) line.SetActive(false);
        }
        if (State != BirdStates.Tossed && !Scooped) WarningX?.SetActive(false);
        if (Toss)
        {
            // The flag is cleared even when the bird is already in flight, so a repeated request
            // is swallowed and does not start a second toss later.
            Toss = false;
            if (State != BirdStates.Tossed)
            {
                // Running routines are stopped before TossBird, so the call cannot cut off
                // anything the toss itself starts.
                StopAllCoroutines();
                TossBird();
            }
        }
        if (CanHop && !Scooped) IdleActions(step);
        if (!Scooped && RagdollCounter > 0f && ThisBirdType is not (BirdTypes.Egg or BirdTypes.Powerup or BirdTypes.Turd))
        {
            RagdollCounter -= step;
            if (RagdollCounter <= 0f) Unragdoll();
        }
        // The bird has dropped off the table. DestroyThisBird leaves birdCount alone, so it is
        // lowered here first.
        if (transform.position.Y < -5f && !Exploded && State != BirdStates.Tossed)
        {
            Globals.birdCount--;
            DestroyThisBird();
            return;
        }
        // Catches a rider whose scoop was lost or switched off without releasing it, so that it
        // does not stay marked as scooped with nothing beneath it.
        if (Scooped && State != BirdStates.Tossed && (ScoopRef is null || !ScoopRef.activeInHierarchy)) DisconnectFromScoop();
        if (BlinkBird)
        {
            BlinkBird = false;
            InterruptExit = true;
            Run(BringAttentionToBird());
        }
        if (ThisBirdType == BirdTypes.Egg)
        {
            EggTick();
            // The bird can leave play during its own egg tick, and the steps below must not act on
            // a retired bird. The check after PowerupTick does the same.
            if (Gone) return;
        }
        // PausedAnim makes the speeds change only when the timeout begins and ends, so they are
        // not written on each step between.
        if (Globals.timeout && !PausedAnim)
        {
            if (animator is not null) animator.speed = 0f;
            if (bombanimator is not null) bombanimator.speed = 0f;
            PausedAnim = true;
        }
        else if (!Globals.timeout && PausedAnim)
        {
            if (animator is not null) animator.speed = 1f;
            if (bombanimator is not null) bombanimator.speed = 1f;
            PausedAnim = false;
        }
        PowerupTick(step);
        if (Gone) return;
        CheckMagnetAttraction();
        // Gives a loose, neutral bird back to physics in case something left its body kinematic.
        // The spin after a scoop is exempt until its timer runs out.
        if (!Scooped && State == BirdStates.Neutral && _body.isKinematic && ScoopBuffer <= 0f) _body.isKinematic = false;
    }

    /// <summary>
    /// The bird and its collide box are separate objects and have to change layer together, or one
    /// of them would go on colliding by the old rules.
    /// </summary>
    public void SetLayers(int layer)
    {
        gameObject.layer = layer;
        CollideBox.layer = layer;
    }

    private void ApplyKind()
    {
        SetValues = false;
        HopThreshold = Rng.Range(HopRangeMin, HopRangeMax);
        RedGrafx?.SetActive(false);
        GameObject? show = ThisBirdType switch
        {
            BirdTypes.Red => RedGrafx,
            BirdTypes.Blue => BlueGrafx,
            BirdTypes.Green => GreenGrafx,
            BirdTypes.Orange => OrangeGrafx,
            BirdTypes.Pigeon => PurpleGrafx,
            BirdTypes.Turd => TurdGrafx,
            _ => null,
        };
        // With the default minimum of 1.5 both ends of the range meet, so a pigeon's later waits
        // are 1.5 seconds each. BeginNewLife puts the built maximum back.
        if (ThisBirdType == BirdTypes.Pigeon) HopRangeMax = 1.5f;
        if (show is not null)
        {
            // A bird that changes kind (a hatched egg) shows only its new look.
            if (ActiveGrafx != show) ActiveGrafx?.SetActive(false);
            show.SetActive(true);
            ActiveGrafx = show;
        }
        if (ThisBirdType == BirdTypes.Bombird) ApplyBombLook();
        if (ThisBirdType == BirdTypes.Egg)
        {
            ActiveGrafx?.SetActive(false);
            EggGrafx?.SetActive(true);
            ActiveGrafx = EggGrafx;
            if (IsPowerupEgg && EggMat is not null) EggMat.mainTextureOffset = new Vector2(0.5f, 0f);
        }
        if (ThisBirdType == BirdTypes.Powerup)
        {
            // Three coins are this bird turned into a single coin plus two more spat out by the
            // maker. The type changes before the picture is looked up, so slot 5 is shown and not
            // slot 7.
            if (PowerupType == PowerupTypes.ThreeCoins)
            {
                PowerupType = PowerupTypes.Coin;
                if (BirdMakerRef is { } maker)
                    for (int i = 0; i < 2; i++) Run(maker.SpitCoin(this));
            }
            else if (PowerupType == PowerupTypes.ActuallyABomb)
            {
                // The conversion takes over from here, and the return skips the power-up picture,
                // the greeting and the sizing below.
                ConvertToBombird();
                return;
            }
            else if (PowerupType == PowerupTypes.Money && BanknRef is not null) BanknRef.enabled = true;
            if (PowerupGrafx[(int)PowerupType] is { } pg)
            {
                ActiveGrafx?.SetActive(false);
                pg.SetActive(true);
                ActiveGrafx = pg;
            }
        }
        // Applying a kind again within one life, as when an egg hatches, makes no second arrival
        // sound.
        if (!_greeted)
        {
            _greeted = true;
            float pitch = IsFat ? Rng.Range(0.45f, 0.55f) : Rng.Range(0.9f, 1.1f);
            if (ThisBirdType is not (BirdTypes.Pigeon or BirdTypes.Bombird or BirdTypes.Powerup))
                Audio.PlayAt("chirp", transform.position, Globals.sfxVolume, pitch);
            else if (ThisBirdType == BirdTypes.Pigeon)
                Audio.PlayAt("meh", transform.position, Globals.sfxVolume, pitch);
            if (PowerupType == PowerupTypes.Coin && (ThisBirdType == BirdTypes.Powerup || IsPowerupEgg))
                Audio.PlayAt("coin", (PowerupGrafx[0]?.transform.parent ?? transform).position);
        }
        // The fat rig is the showing look's (a look is one welded mesh, so its root is what swells);
        // a pooled bird's old look gets its own size back first.
        if (FatSplineRoot is not null) FatSplineRoot.transform.localScale = Vector3.One;
        if (FatHead is not null) FatHead.transform.localScale = Vector3.One;
        if (show is not null && ThisBirdType is BirdTypes.Red or BirdTypes.Blue or BirdTypes.Green or BirdTypes.Orange or BirdTypes.Pigeon)
            FatSplineRoot = show;
        if (IsFat)
        {
            // Fat is tested before bombird, so a fat bird of any kind has mass 2. The head is
            // shrunk to half while the body's root swells to one and a half.
            transform.localScale = OriginalScale * 1.5f;
            _body.mass = 2f;
            if (FatHead is not null) FatHead.transform.localScale = new Vector3(0.5f);
            if (FatSplineRoot is not null) FatSplineRoot.transform.localScale = new Vector3(1.5f);
        }
        else if (ThisBirdType == BirdTypes.Bombird) _body.mass = 5f;
        else
        {
            transform.localScale = OriginalScale;
            _body.mass = 1f;
        }
    }

    // Idle actions, hops, knock-downs ----------------------------------------------------------------

    private void IdleActions(float step)
    {
        if (ThisBirdType is not (BirdTypes.Red or BirdTypes.Blue or BirdTypes.Green or BirdTypes.Orange or BirdTypes.Pigeon)) return;
        if (Exploded || Globals.timeout) return;
        // FixedUpdate calls this only while CanHop is true, so the wait stands still during a run
        // of hops or a knock-down.
        HopCounter += step;
        if (HopCounter < HopThreshold) return;
        // The upper end of a whole-number range is left out, as its use as a list index in Hop
        // requires. Coloured birds therefore get an idle animation or a run of one to three hops
        // with equal chance, while pigeons always hop.
        int c = ThisBirdType == BirdTypes.Pigeon ? 0 : Rng.Range(0, 2);
        if (c == 1)
        {
            animator?.SetInteger("IdleType", 1);
            AfterFrames(1, _clearIdleType);
        }
        else
        {
            ConcurrentHops = Rng.Range(1, 4);
            Hop();
        }
        HopCounter = 0f;
        HopThreshold = Rng.Range(HopRangeMin, HopRangeMax);
        if (ThisBirdType != BirdTypes.Pigeon)
            Audio.PlayAt("birdhop", transform.position, Globals.sfxVolume, IsFat ? Rng.Range(0.45f, 0.55f) : Rng.Range(0.9f, 1.1f));
    }

    /// <summary>
    /// Picks a heading, checks it against the table edge, then turns and moves by tween. LandHop is
    /// called 0.75 seconds later, as the move ends, and either hops again or sets CanHop.
    /// </summary>
    private void Hop()
    {
        CanHop = false;
        ConcurrentHops--;
        float distance = 2f;
        float heading = transform.eulerAngles.Y;
        var remembered = transform.rotation;
        bool randomHeading = false;
        // On the last hop of a run, one time in four, the bird only turns to a random heading and
        // stays where it is.
        if (Rng.Range(0, 4) == 1 && ConcurrentHops <= 0)
        {
            randomHeading = true;
            distance = 0f;
        }
        if (ThisBirdType == BirdTypes.Pigeon)
        {
            Audio.PlayAt("meh", transform.position, Globals.sfxVolume, IsFat ? Rng.Range(0.45f, 0.55f) : Rng.Range(0.9f, 1.1f));
            var live = _liveScoops;
            live.Clear();
            if (ScoopPool is not null)
                foreach (var s in ScoopPool.transform.Children) if (s.gameObject.activeSelf) live.Add(s);
            if (live.Count > 0)
            {
                var dir = live[Rng.Range(0, live.Count)].position - transform.position;
                // Measures the angle from the Z axis towards X, to match how a heading turns into
                // a forward direction. A scoop straight along +X gives 90 degrees.
                heading = MathF.Atan2(dir.X, dir.Z) * Mathq.Rad2Deg;
            }
            else randomHeading = true;
        }
        var target = transform.position;
        bool found = false;
        for (int attempt = 1; attempt <= 11; attempt++)
        {
            // Ten headings have failed, so the bird keeps its old rotation and waits for its next
            // idle action.
            if (attempt == 11)
            {
                CanHop = true;
                transform.rotation = remembered;
                return;
            }
            if (randomHeading || attempt > 1) heading = Rng.Range(0, 360);
            transform.rotation = Mathq.Euler(0, heading, 0);
            var probe = transform.position + transform.forward * 2f;
            if (MathF.Abs(probe.X) > HopDistanceMax || MathF.Abs(probe.Z) > HopDistanceMax)
            {
                // Once a heading leads off the table, the bird only turns on the spot this time.
                // At X 4 with a limit of 5, heading 90 probes X 6 and fails; if 270 is then drawn
                // it probes X 2 and passes, and the bird turns to face it without moving.
                distance = 0f;
                continue;
            }
            target = transform.position + transform.forward * distance;
            found = true;
            break;
        }
        if (!found) return;
        // The rotation was changed only to read the forward direction, so it is put back for the
        // tween to turn the bird smoothly.
        transform.rotation = remembered;
        transform.TweenRotate(Mathq.Euler(0, heading, 0), 0.25f);
        transform.TweenMove(target, 0.75f);
        animator?.SetTrigger("Hop");
        After(0.75f, _landHop);
    }

    private void LandHop()
    {
        if (!CanHop && !_body.isKinematic) _body.velocity = Vector3.Zero;
        if (ConcurrentHops > 0 && RagdollCounter <= 0f) Hop();
        else CanHop = true;
    }

    private void ClearIdleType() => animator?.SetInteger("IdleType", 0);

    /// <summary>
    /// Frees the body to tumble for two seconds, after which FixedUpdate calls Unragdoll. The hop
    /// tweens are stopped first, since they would drag the bird along while physics moves it.
    /// Scooped or tossed birds, bombirds and money bags are left alone.
    /// </summary>
    public void Ragdoll()
    {
        if (Scooped || ThisBirdType == BirdTypes.Bombird || IsMoneyBag || State == BirdStates.Tossed) return;
        Tweens.Kill(transform);
        animator?.SetInteger("IdleType", -1);
        AfterFrames(1, _clearIdleType);
        _body.constraints = RigidbodyConstraints.None;
        RagdollCounter = 2f;
        CanHop = false;
        HopCounter = 0f;
        Appearing = false;
        State = BirdStates.Neutral;
    }

    private void Unragdoll()
    {
        // Only the heading is kept, so a bird lying on its side stands up facing the way it had
        // turned. Rotation is frozen again, and hopping waits 0.75 seconds.
        var target = Mathq.Euler(0, transform.eulerAngles.Y, 0);
        Tweens.Kill(transform);
        transform.TweenRotate(target, 0.25f);
        _body.constraints = RigidbodyConstraints.FreezeRotation;
        animator?.SetTrigger("Hop");
        After(0.75f, _canHopAgain);
    }

    private void CanHopAgain() => CanHop = true;

    public bool IsMoneyBag => ThisBirdType == BirdTypes.Powerup && PowerupType == PowerupTypes.Money;
    public bool IsCoin => ThisBirdType == BirdTypes.Powerup && PowerupType == PowerupTypes.Coin;

    private IEnumerator Blink(int iterations)
    {
        var r = _blinks.Take();
        // Clear drops the bird, so both fields must be set each time a routine is taken from the
        // pool.
        r.Bird = this;
        r.Iterations = iterations;
        return r;
    }

    private readonly RoutinePool<Blinking> _blinks = new(1);

    /// <summary>Flicks the bird's picture off and on every tenth of a second, as many times as asked.</summary>
    private sealed class Blinking : ReusableRoutine
    {
        public Bird Bird = null!;
        public int Iterations;
        private int _i;

        protected override void Clear() => Bird = null!;

        /// <summary>
        /// The picture is off on even turns and on at odd ones. Four iterations run off, on, off,
        /// on and end visible, while an odd count would end with it hidden.
        /// </summary>
        protected override object? Step()
        {
            if (At == 0) { _i = 0; At = 1; }
            else if (At == 2) return Done;
            else _i++;
            if (_i < Iterations)
            {
                Bird.ActiveGrafx?.SetActive(_i % 2 == 1);
                return WaitForSeconds.Of(0.1f);
            }
            At = 2;
            return null;
        }
    }

    // Removal ---------------------------------------------------------------------------------------------

    public void RemoveBird()
    {
        if (Gone) return;
        BirdMakerRef?.BirdList.Remove(gameObject);
        if (ThisBirdType == BirdTypes.Pigeon) Globals.numberOfPigeons--;
        else if (ThisBirdType == BirdTypes.Turd) Globals.numberOfTurds--;
        else if (ThisBirdType == BirdTypes.Bombird) Globals.numberOfBombirds--;
        else if (PowerupType == PowerupTypes.FrenzyJuice) Globals.numberOfFrenzyJuices = 0;
        Globals.birdCount--;
        LeaveAllScoops();
        if (Globals.birdCount < 0) Globals.birdCount = 0;
        if (IsVacuum) BirdMakerRef?.RefreshBlackHoleFlag(this);
        // A hop's tween would otherwise go on moving the bird after it has joined the spares.
        Tweens.Kill(transform);
        if (BombGrafx is not null) Tweens.Kill(BombGrafx.transform);
        LeavePlay();
    }

    public void QuickRemove() => RemoveBird();

    /// <summary>
    /// Lowers the count of the bird's kind but not birdCount, which is the caller's to lower, as
    /// the fall check and the attention routine do. An exploded or already retired bird is ignored.
    /// </summary>
    public void DestroyThisBird()
    {
        if (Exploded || Gone) return;
        if (ThisBirdType == BirdTypes.Bombird) Globals.numberOfBombirds--;
        else if (ThisBirdType == BirdTypes.Turd) Globals.numberOfTurds--;
        else if (ThisBirdType == BirdTypes.Pigeon) Globals.numberOfPigeons--;
        if (PowerupType == PowerupTypes.FrenzyJuice) Globals.numberOfFrenzyJuices = 0;
        RemoveBirdRefFromMaker();
        // Leaving play also leaves every scoop list, so no scoop keeps a dead rider.
        LeaveAllScoops();
        if (IsVacuum) BirdMakerRef?.RefreshBlackHoleFlag(this);
        Tweens.Kill(transform);
        LeavePlay();
    }

    public void RemoveBirdRefFromMaker() => BirdMakerRef?.BirdList.Remove(gameObject);

    private IEnumerator BringAttentionToBird()
    {
        var r = _attentions.Take();
        r.Bird = this;
        return r;
    }

    private readonly RoutinePool<Attention> _attentions = new(1);

    /// <summary>A bird left too long flashes nine times and goes.</summary>
    private sealed class Attention : ReusableRoutine
    {
        public Bird Bird = null!;

        protected override void Clear() => Bird = null!;

        /// <summary>
        /// Steps 0 to 8 are followed by waits of 0.2 seconds and step 9 by one of 0.4, so the bird
        /// goes about 2.2 seconds after the first flash. The picture is hidden on even steps and
        /// shown on odd ones, so it is visible during the last wait.
        /// </summary>
        protected override object? Step()
        {
            // At counts the flashes shown so far; 10 is the last wait.
            if (At == 0) Bird.Grafx.SetActive(false);
            else if (At <= 9) Bird.Grafx.SetActive(At % 2 == 1);
            else
            {
                Globals.birdCount--;
                Bird.DestroyThisBird();
                return Done;
            }
            At++;
            return WaitForSeconds.Of(At <= 9 ? 0.2f : 0.4f);
        }
    }
}
