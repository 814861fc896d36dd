/*
 * Feeds the play field with birds, coins, power-ups and bombs. Update runs each frame: it builds
 * spares ahead, then serves forced spawns, queued bombirds, a once-a-second check for birds the
 * orders lack, and last a timed spawn held under a cap. Each spawn is a pooled routine that moves
 * through numbered phases with waits between them, taking its bird from a stack of spares. Because
 * birds are reused, a routine notes the bird's Life at launch and tests it after a wait before
 * touching the bird again. BirdList, the counters in Globals and the scratch lists are shared by
 * these paths, so a new way to spawn must keep them in step.
 */
using System.Collections;
using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// The one spawner on the play field. It decides when a bird is due and what it is, so that open and
/// upcoming orders can be served, mixes in pigeons, eggs, junk, fat birds and power-ups, pays out
/// coins for completed orders and sends bombirds for failed ones. Birds fly in from the table's edge
/// with a marker filling up where they will land.
/// </summary>
public sealed class BirdMaker : Behaviour
{
    // Spawn request codes beside the kinds themselves.
    public const int CoinCode = 9;
    /// <summary>
    /// Codes from here up are a PowerupTypes value plus 100, and ApplyCode subtracts it again;
    /// lower codes other than CoinCode are cast straight to BirdTypes.
    /// </summary>
    public const int PowerupBase = 100;

    public Template? BirdPrefab;
    public GameObject? ShadowPool;
    public Template? SpotPrefab;
    public GameObject? ScoopPool;
    public GameObject? BigBomb;
    public GameObject? FeatherPool, EggshellPool, EasterEggshellPool, PoofPool;
    public GameObject? CoinTossPos;
    public GameObject[] OrderRefs = new GameObject[4];
    /// <summary>
    /// Seconds gathered towards the next timed bird, and the wait it is measured against, which
    /// Update works out afresh whenever the field is under its cap.
    /// </summary>
    public float BirdCounter, BirdCounterThreshold;
    public float EmergencyBirdCounter;
    public float BirdCreationHeight = 6f, BirdCreationX = 9f, BirdCreationZ = 9f;
    public float BirdTargetXRange = 4.5f, BirdTargetZRange = 4.5f, BirdTargetY;
    public int NumberOfActiveBirdTypes = 3;
    /// <summary>
    /// Bombirds still owed, launched one a frame. BombirdIndex is a single value, so those still
    /// waiting use the slot of the latest event that carried one.
    /// </summary>
    public int MakeBombirds;
    public int BombirdIndex;
    /// <summary>
    /// Credits towards coin birds: Launch spends CoinThreshold of them, three by default, on each
    /// coin.
    /// </summary>
    public int MakeCoins;
    public int CoinThreshold = 3;
    public int PigeonCount;
    /// <summary>
    /// Extra birds owed at once, one a frame. Update serves them ahead of its game-over,
    /// bomb-frenzy and cap checks, so none of those hold them back.
    /// </summary>
    public int ForceMakeBird;
    public int PowerupCount;
    /// <summary>
    /// These limit only the random pick at the end of SetBirdType; a colour wanted by an open or
    /// upcoming order is made even when its switch is off.
    /// </summary>
    public bool RedBirdsActive = true, BlueBirdsActive = true, GreenBirdsActive = true, OrangeBirdsActive;
    public bool MakeFrenzyJuice;
    public List<GameObject> BirdList = new();
    /// <summary>
    /// A bag drawn from without putting back, and refilled only once empty, so the mix of power-ups
    /// evens out over one bagful.
    /// </summary>
    public List<int> PowerupList = new();
    /// <summary>
    /// Spawn codes served first in, first out. The next bird to launch takes the front one whether
    /// it was forced or timed, unless it turns into a coin payout.
    /// </summary>
    public List<int> ForceMakeBirdType = new();
    public OrderManager? OM;
    public Behaviour? BombFrenzyMan;

    // Scratch lists for the need checks, kept so a frame's check makes no garbage.
    private readonly List<int> _needed = new(12);
    /// <summary>
    /// After CancelAgainst this holds the birds no open need used up, and SetBirdType relies on
    /// those leftovers when it looks at upcoming orders.
    /// </summary>
    private readonly List<int> _inPlay = new(32);
    private readonly List<int> _upcoming = new(12);
    /// <summary>
    /// Indexed by the kind itself, Red to Pigeon, so test a kind with IsColourKind before using it
    /// here.
    /// </summary>
    private readonly int[] _kindCounts = new int[5];
    private readonly List<int> _candidates = new(5);

    /// <summary>
    /// Birds built ahead, one a frame from the scene's start, and put straight among the spares: more
    /// than a busy field has at once, so a game in play builds none.
    /// </summary>
    public const int SpareBirdsMade = 24;

    private int _sparesToMake = SpareBirdsMade;
    /// <summary>Landing markers made ahead, one a frame after the spare birds: as many as birds can be landing at once.</summary>
    public const int SpareMarkersMade = 24;
    private const int BirdsListed = 64;
    private int _markersToMake = SpareMarkersMade;

    /// <summary>Whether the spare birds and landing markers made ahead are all made.</summary>
    public bool SparesMade => _sparesToMake == 0 && (_markersToMake == 0 || SpotPrefab is null);

    private void MakeSpare()
    {
        // With no prefab nothing is built, yet Update has already lowered the count, so SparesMade
        // still turns true.
        if (BirdPrefab is null) return;
        var bird = BirdPrefab.Instantiate(transform).GetComponent<Bird>()!;
        bird.BirdMakerRef = this;
        bird.ScoopPool = ScoopPool;
        bird.RetireUnused();
        _spare.Push(bird);
    }

    protected override void Awake()
    {
        // Room for a frenzy's field of birds, so the list never grows in play.
        BirdList = new List<GameObject>(BirdsListed);
        // Both lists are replaced here, so anything put in them before Awake is lost.
        ForceMakeBirdType = new List<int>(8);
        EventRouter.Subscribe(this, Globals.Events.MakeBombird, BombirdEvent);
        EventRouter.Subscribe(this, Globals.Events.MakeCoin, MakeCoin);
    }

    public void BombirdEvent(EventRouter.Event evt)
    {
        MakeBombirds++;
        // An event without a slot leaves the previous slot standing.
        if (evt.TryGetData<int>(0, out int slot)) BombirdIndex = slot;
    }

    public void MakeCoin(EventRouter.Event evt)
    {
        // Credits build up only in Classic, the one mode in which Launch spends them.
        if (Globals.GameMode == Globals.GameModes.Classic) MakeCoins++;
    }

    protected override void Update()
    {
        // One object a frame spreads the building cost: 24 frames of birds, then 24 of markers
        // when there is a marker prefab.
        if (_sparesToMake > 0)
        {
            _sparesToMake--;
            MakeSpare();
        }
        else if (_markersToMake > 0 && SpotPrefab is not null)
        {
            // Then the landing markers, so a frenzy's rain of birds finds them made.
            _markersToMake--;
            var marker = SpotPrefab.Instantiate(Vector3.Zero, Quaternion.Identity);
            // Captured before Init fills the marker, so that Restore brings back the unfilled
            // state.
            _markersAsBuilt[marker] = TreeState.Capture(marker);
            // Filled once while nobody looks, so its materials and calls are made before play needs them.
            marker.GetComponent<AppearingBirdPie>()?.Init(Color.White, 1.5f);
            // Must follow the capture, since putting a marker away restores it from that record.
            PutAwayMarker(marker);
        }
        if (ForceMakeBird > 0)
        {
            ForceMakeBird--;
            Run(MakeBird(this));
        }
        // In the tutorial a game over still lets queued bombirds out. During a bomb frenzy they
        // stay queued, because this returns before the count is lowered.
        if ((Globals.gameover && Globals.GameMode != Globals.GameModes.Tutorial) || Globals.bombFrenzied) return;
        if (MakeBombirds > 0)
        {
            MakeBombirds--;
            Run(MakeBombird(this));
        }
        if (Globals.gameover) return;

        // This check comes before the cap, so a bird an order is waiting for can be sent even to a
        // full field.
        EmergencyBirdCounter += Time.deltaTime;
        if (EmergencyBirdCounter > 1f)
        {
            EmergencyBirdCounter = 0f;
            CheckImportantBirds(this);
        }
        // With maxBirds at 10 the field holds 10 birds, or 15 in a frenzy. Returning at the cap
        // also freezes BirdCounter, so time spent on a full field does not count towards the next
        // bird.
        float cap = Globals.frenzied ? 1.5f * Globals.maxBirds : Globals.maxBirds;
        if (Globals.birdCount >= cap) return;

        // Player counts from 1 to 4 are matched first, whatever the mode. Only other counts reach
        // the Classic arm, where the pace steps up with birds scooped: 20 gives 1 s, 21 gives 0.33
        // s and 41 gives 0.25 s.
        float interval = Globals.NumberOfPlayers switch
        {
            1 => 0.4f,
            2 => 0.5f,
            3 => 0.225f,
            4 => 0.15f,
            _ when Globals.GameMode == Globals.GameModes.Classic => Globals.scoopedBirds switch { <= 20 => 1f, <= 40 => 0.33f, _ => 0.25f },
            _ => 1f,
        };
        // An emptier field refills faster. For one player the wait is 0.4 × 0.25 = 0.1 s with two
        // birds out, 0.2 s with four and 0.3 s from five up.
        float factor = Globals.birdCount < 3 ? 0.25f : Globals.birdCount < 5 ? 0.5f : 0.75f;
        BirdCounterThreshold = interval * factor;
        BirdCounter += Time.deltaTime;
        // Pushes the counter past its threshold, so a frenzy adds a bird every frame until the
        // raised cap stops it.
        if (Globals.frenzied) BirdCounter = BirdCounterThreshold + 1f;
        if (BirdCounter >= BirdCounterThreshold)
        {
            BirdCounter = 0f;
            Run(MakeBird(this));
        }
    }

    // What to make ------------------------------------------------------------------------------------

    private static bool IsColourKind(int kind) => kind is >= 0 and <= (int)BirdTypes.Pigeon;

    /// <summary>Unmet requests of every active order, as kinds Red to Pigeon.</summary>
    private void CollectOpenNeeds(List<int> into)
    {
        // One entry goes in per unmet request, duplicates included: an order still lacking two
        // reds adds red twice, so one red in play cancels only one of them. Without an order
        // manager the list stays empty.
        into.Clear();
        if (OM is null) return;
        foreach (var obj in OM.Orders)
        {
            if (obj is null || !obj.activeInHierarchy || obj.GetComponent<Order>() is not { } order) continue;
            for (int i = 0; i < order.BirdCount && i < 3; i++)
            {
                int kind = order.BirdTypesInOrder[i];
                if (!order.MetRequests[i] && IsColourKind(kind)) into.Add(kind);
            }
        }
    }

    private void CollectKindsInPlay(List<int> into)
    {
        // Eggs, power-ups and the like are listed too, but they cancel nothing, since the need
        // lists hold only kinds from Red to Pigeon.
        into.Clear();
        foreach (var go in BirdList)
            if (go.GetComponent<Bird>() is { Gone: false } b) into.Add((int)b.ThisBirdType);
    }

    /// <summary>Takes out of <paramref name="needs"/>, one for one, every kind that <paramref name="have"/> holds (from the end of both lists); matched kinds leave <paramref name="have"/> too.</summary>
    private static void CancelAgainst(List<int> needs, List<int> have)
    {
        // Walking backwards keeps RemoveAt from shifting entries not yet visited. Needs [0, 0, 1]
        // against have [0, 2] end as needs [0, 1] and have [2].
        for (int i = needs.Count - 1; i >= 0; i--)
        {
            int j = have.LastIndexOf(needs[i]);
            if (j < 0) continue;
            have.RemoveAt(j);
            needs.RemoveAt(i);
        }
    }

    public static void CheckImportantBirds(BirdMaker maker)
    {
        // Sends at most one bird per check, however many are missing. The kind is not settled
        // here: the launch goes through the usual choice, where a coin, a queued code or a
        // power-up may still come first.
        maker.CollectOpenNeeds(maker._needed);
        maker.CollectKindsInPlay(maker._inPlay);
        CancelAgainst(maker._needed, maker._inPlay);
        if (maker._needed.Count == 0) return;
        // Restarts the timed wait, so outside a frenzy an ordinary bird does not follow straight
        // behind this one.
        maker.BirdCounter = 0f;
        maker.Run(MakeBird(maker));
    }

    public static int PrioritizeBirdType(BirdMaker maker, List<int> neededBirds)
    {
        // Kinds with no bird at all in play go first. If red and blue are both needed and one red
        // is already out, only blue is a candidate.
        Array.Clear(maker._kindCounts);
        foreach (var go in maker.BirdList)
            if (go.GetComponent<Bird>() is { Gone: false } b && IsColourKind((int)b.ThisBirdType)) maker._kindCounts[(int)b.ThisBirdType]++;
        maker._candidates.Clear();
        foreach (int kind in neededBirds)
            if (IsColourKind(kind) && maker._kindCounts[kind] == 0 && !maker._candidates.Contains(kind)) maker._candidates.Add(kind);
        // Duplicates were left out, so each missing kind has the same chance.
        if (maker._candidates.Count > 0) return maker._candidates[Rng.Range(0, maker._candidates.Count)];
        // Every needed kind already has a bird out, so the pick is from the full list, where a
        // kind needed twice is twice as likely. The list must not be empty.
        return neededBirds[Rng.Range(0, neededBirds.Count)];
    }

    public static int SetBirdType(BirdMaker maker, bool canEgg)
    {
        // The tests below run in order of priority and the first to succeed returns the spawn
        // code: frenzy juice, power-up, pigeon, egg, turd, open needs, upcoming orders, then a
        // random kind. With canEgg false the juice, power-up, egg and turd steps are passed over.
        if (maker.MakeFrenzyJuice && canEgg)
        {
            // Cleared as it is used, so one request gives one juice.
            maker.MakeFrenzyJuice = false;
            return PowerupBase + (int)PowerupTypes.FrenzyJuice;
        }
        if (canEgg && !Globals.frenzied && Globals.GameMode != Globals.GameModes.Tutorial && !Globals.vanilla)
        {
            if (Globals.instantPowerup > 0)
            {
                maker.PowerupCount = 0;
                maker.PowerupList.Clear();
                // Returned as it stands, so whoever sets it must store a full spawn code with
                // PowerupBase already added. It also restarts the count and empties the bag.
                int code = Globals.instantPowerup;
                Globals.instantPowerup = 0;
                return code;
            }
            maker.PowerupCount++;
            // Refilled before any draw, so the random index below always has an entry to land on.
            if (maker.PowerupList.Count == 0) RefillPowerupBag(maker.PowerupList);
            // The count goes up by one per pick, so ten picks pass and the eleventh draws a
            // power-up and starts again from zero.
            if (maker.PowerupCount > 10)
            {
                maker.PowerupCount = 0;
                // A one in a hundred chance, open only after more than 20 birds are scooped. It
                // uses up the turn but takes nothing out of the bag.
                if (Globals.scoopedBirds > 20 && Rng.Range(0, 100) == 1) return PowerupBase + (int)PowerupTypes.ActuallyABomb;
                int i = Rng.Range(0, maker.PowerupList.Count);
                int drawn = maker.PowerupList[i];
                maker.PowerupList.RemoveAt(i);
                return drawn;
            }
        }
        // The upper bound is exclusive, so a rarity of 10 means one chance in ten, and a rarity of
        // 1 can only roll 0 and never passes. With maxBirds at 20, no pigeon is rolled here once
        // six are out.
        if (Globals.makePigeons && Rng.Range(0, Globals.pigeonRarity) == 1 && Globals.numberOfPigeons < 0.3f * Globals.maxBirds)
            return (int)BirdTypes.Pigeon;
        if (canEgg && Globals.makeEggs && Rng.Range(0, Globals.eggRarity) == 1 && !Globals.frenzied) return (int)BirdTypes.Egg;
        if (canEgg && Globals.makeTurds && Rng.Range(0, Globals.turdRarity) == 1 && !Globals.frenzied) return (int)BirdTypes.Turd;

        // Gathered afresh because birds and orders change between spawns. Open needs have to be
        // cancelled first, so that a bird already spoken for is not also counted towards an
        // upcoming order.
        maker.CollectOpenNeeds(maker._needed);
        maker.CollectKindsInPlay(maker._inPlay);
        CancelAgainst(maker._needed, maker._inPlay);
        if (maker._needed.Count > 0) return PrioritizeBirdType(maker, maker._needed);

        // What the next orders will ask for, against the birds the open needs did not use.
        maker._upcoming.Clear();
        if (maker.OM is { } om)
        {
            // With one player only spot 2 is read; otherwise spots 0 to 2 are.
            int first = Globals.NumberOfPlayers == 1 ? 2 : 0;
            for (int s = first; s <= 2; s++)
            {
                if (om.NextSpots[s]?.GetComponent<NextHint>() is not { } hint) continue;
                // Takes the smaller count, so a hint whose type list is shorter than its BirdCount
                // is not read past its end.
                int n = Math.Min(hint.BirdCount, hint.Types.Count);
                for (int i = 0; i < n; i++)
                    if (IsColourKind(hint.Types[i])) maker._upcoming.Add(hint.Types[i]);
            }
        }
        // Say red is open, red and blue are in play, and red and blue come next: the open need has
        // used the red, the blue cancels here, and a red is made.
        CancelAgainst(maker._upcoming, maker._inPlay);
        if (maker._upcoming.Count > 0) return maker._upcoming[Rng.Range(0, maker._upcoming.Count)];

        // Without this guard the loop below would never end when every kind is off.
        if (!maker.RedBirdsActive && !maker.BlueBirdsActive && !maker.GreenBirdsActive && !maker.OrangeBirdsActive && !Globals.makePigeons)
        {
            Log.Warning("no bird colour is switched on; making a red bird");
            return (int)BirdTypes.Red;
        }
        while (true)
        {
            // Rolls again until an allowed kind comes up, which gives the allowed kinds equal
            // chances.
            int kind = Rng.Range(0, 5);
            bool allowed = kind switch
            {
                0 => maker.RedBirdsActive,
                1 => maker.BlueBirdsActive,
                2 => maker.GreenBirdsActive,
                3 => maker.OrangeBirdsActive,
                _ => Globals.makePigeons,
            };
            if (allowed) return kind;
        }
    }

    /// <summary>Fills an empty power-up bag from the upgrade levels bought.</summary>
    public static void RefillPowerupBag(List<int> bag)
    {
        // With no upgrades the bag holds four entries, three single coins and one ThreeCoins, so
        // it can never come back empty from a refill.
        for (int i = 0; i < 3; i++) bag.Add(PowerupBase + (int)PowerupTypes.Coin);
        bag.Add(PowerupBase + (int)PowerupTypes.ThreeCoins);
        // Goldbird levels 1 and 2 add three entries; level 3 and up add six in all.
        if (Globals.goldbirdUpgrade >= 1) for (int i = 0; i < 3; i++) bag.Add(PowerupBase + (int)PowerupTypes.GoldenBird);
        if (Globals.goldbirdUpgrade >= 3) for (int i = 0; i < 3; i++) bag.Add(PowerupBase + (int)PowerupTypes.GoldenBird);
        AddPerLevel(bag, Globals.timerUpgrade, PowerupTypes.Timer);
        AddPerLevel(bag, Globals.magnetUpgrade, PowerupTypes.Magnet);
        AddPerLevel(bag, Globals.moneybagUpgrade, PowerupTypes.Money);
        AddPerLevel(bag, Globals.vacuumUpgrade, PowerupTypes.Vacuum);
    }

    private static void AddPerLevel(List<int> bag, int level, PowerupTypes p)
    {
        // Level 0 adds nothing, levels 1 and 2 add one entry, and level 3 and up add two.
        if (level >= 1) bag.Add(PowerupBase + (int)p);
        if (level >= 3) bag.Add(PowerupBase + (int)p);
    }

    // Making --------------------------------------------------------------------------------------------

    // Birds that have left play, switched off, for the next ones: building a bird makes dozens of objects.
    private readonly Stack<Bird> _spare = new();

    /// <summary>How many birds wait to be used again.</summary>
    public int SpareBirds => _spare.Count;

    private Bird NewBird()
    {
        if (_spare.TryPop(out var reused))
        {
            // Callers read Life only after NewBird returns, so the number they keep belongs to
            // this use of the bird and not the last one.
            reused.BeginNewLife();
            return reused;
        }
        // Reached only when no spare is left. BirdPrefab must be set by then, as there is no null
        // check on this path.
        var go = BirdPrefab!.Instantiate(transform);
        var bird = go.GetComponent<Bird>()!;
        bird.BirdMakerRef = this;
        bird.ScoopPool = ScoopPool;
        return bird;
    }

    /// <summary>A bird that has left play, to be used again.</summary>
    public void TakeBack(Bird bird)
    {
        // A bird handed back twice must be stacked once, or two spawns would end up driving the
        // same object.
        if (!_spare.Contains(bird)) _spare.Push(bird);
    }

    /// <summary>Gives a fresh bird the kind a spawn code names, and counts it where a kind is counted.</summary>
    public static void ApplyCode(Bird bird, int code)
    {
        // CoinCode gives a bare coin, while PowerupBase plus Coin gives an egg with a coin inside.
        if (code == CoinCode)
        {
            bird.ThisBirdType = BirdTypes.Powerup;
            bird.PowerupType = PowerupTypes.Coin;
        }
        else if (code >= PowerupBase)
        {
            bird.PowerupType = (PowerupTypes)(code - PowerupBase);
            // Frenzy juice is the one kind above PowerupBase that comes without an egg.
            // IsPowerupEgg is only ever set here, never cleared, so the bird must arrive with it
            // off.
            if (bird.PowerupType == PowerupTypes.FrenzyJuice) bird.ThisBirdType = BirdTypes.Powerup;
            else
            {
                bird.ThisBirdType = BirdTypes.Egg;
                bird.IsPowerupEgg = true;
            }
        }
        else bird.ThisBirdType = (BirdTypes)code;

        // BombFlight sets its kind directly and does its own counting, so a bombird is not counted
        // twice.
        if (bird.ThisBirdType == BirdTypes.Pigeon) Globals.numberOfPigeons++;
        else if (bird.ThisBirdType == BirdTypes.Turd) Globals.numberOfTurds++;
        // A queued bomb is counted like one the ladder sends, or its removal would take the count below zero.
        else if (bird.ThisBirdType == BirdTypes.Bombird) Globals.numberOfBombirds++;
        if (bird.ThisBirdType == BirdTypes.Powerup && bird.PowerupType == PowerupTypes.FrenzyJuice) Globals.numberOfFrenzyJuices++;
    }

    /// <summary>
    /// One coordinate is fixed at an edge and the other is random along it. With the default
    /// fields, side 0 gives z = 9, height 6 and x between -9 and 9.
    /// </summary>
    public static Vector3 SpawnPoint(BirdMaker m, int side) => side switch
    {
        0 => new Vector3(Rng.Range(-m.BirdCreationX, m.BirdCreationX), m.BirdCreationHeight, m.BirdCreationZ),
        1 => new Vector3(m.BirdCreationX, m.BirdCreationHeight, Rng.Range(-m.BirdCreationZ, m.BirdCreationZ)),
        2 => new Vector3(Rng.Range(-m.BirdCreationX, m.BirdCreationX), m.BirdCreationHeight, -m.BirdCreationZ),
        _ => new Vector3(-m.BirdCreationX, m.BirdCreationHeight, Rng.Range(-m.BirdCreationZ, m.BirdCreationZ)),
    };

    /// <summary>
    /// A kind without a colour of its own, such as a bombird from the forced queue, gets a white
    /// marker.
    /// </summary>
    public static Color MarkerColour(BirdTypes kind) => kind switch
    {
        BirdTypes.Red => new Color(1, 0, 0),
        BirdTypes.Blue => new Color(0.2f, 0.6f, 1),
        BirdTypes.Green => new Color(0, 1, 0),
        BirdTypes.Orange => new Color(1, 0.5f, 0),
        BirdTypes.Pigeon => new Color(0.5f, 0, 0.5f),
        _ => Color.White,
    };

    /// <summary>Sends one bird down onto the table: it flies in on a curve, lands and hops off.</summary>
    public static IEnumerator MakeBird(BirdMaker maker)
    {
        // Nothing is spawned yet; the bird is made when the routine takes its first step. Maker
        // has to be set before then, as Launch reads it.
        var r = maker._birdFlights.Take();
        r.Maker = maker;
        return r;
    }

    // As many flights as birds can be landing at once, made with the maker: a frenzy in play makes none.
    private readonly RoutinePool<BirdFlight> _birdFlights = new(SpareMarkersMade);

    /// <summary>
    /// At holds the phase: 0 launches, 1 turns the bird and waits out the flight, 2 lands it and
    /// starts the hop, 3 frees it to act by itself. Each phase after launch checks that the bird is
    /// still in the same life.
    /// </summary>
    private sealed class BirdFlight : ReusableRoutine
    {
        public BirdMaker Maker = null!;
        private Bird _bird = null!;
        /// <summary>
        /// The bird's Life at launch. The reference alone proves nothing after a wait, since the
        /// same object may by then be flying as another bird.
        /// </summary>
        private int _life;
        private GameObject? _marker;
        private Vector3 _high;

        protected override void Clear()
        {
            Maker = null!;
            _bird = null!;
            _marker = null;
        }

        protected override object? Step()
        {
            var maker = Maker;
            switch (At)
            {
                case 0:
                    Launch();
                    At = 1;
                    return null;
                case 1:
                    if (!_bird.InLife(_life))
                    {
                        // The bird left play before it landed, so its marker must go now or it
                        // would stay on the table.
                        maker.PutAwayMarker(_marker);
                        return Done;
                    }
                    _bird.transform.LookAt(_high);
                    _bird.animator?.SetTrigger("Falling");
                    At = 2;
                    // Matches the 1.5 s of the path tween and of the marker's fill; change the
                    // three together.
                    return WaitForSeconds.Of(1.5f);
                case 2:
                    // Done before the life check, so the marker goes whether or not the bird got
                    // here.
                    maker.PutAwayMarker(_marker);
                    if (!_bird.InLife(_life)) return Done;
                    // A scooped bird is left kinematic.
                    if (!_bird.Scooped) _bird.Body.isKinematic = false;
                    // Appearing may have been cleared during the flight, and then the landing hop
                    // is skipped.
                    if (!_bird.Appearing) return Done;
                    _bird.animator?.SetTrigger("Hop");
                    _bird.State = BirdStates.Neutral;
                    At = 3;
                    return WaitForSeconds.Of(0.25f);
                default:
                    if (!_bird.InLife(_life)) return Done;
                    _bird.CanHop = true;
                    _bird.HopCounter = 99f;
                    _bird.Appearing = false;
                    return Done;
            }
        }

        private void Launch()
        {
            var maker = Maker;
            var bird = _bird = maker.NewBird();
            var go = bird.gameObject;
            _life = bird.Life;
            if (Globals.vanilla) maker.MakeCoins = 0;
            // A coin payout comes before the forced queue, whose front code then waits for the
            // next bird.
            if (Globals.GameMode == Globals.GameModes.Classic && maker.MakeCoins >= maker.CoinThreshold)
            {
                // Subtracts instead of zeroing, so four credits pay for one coin and leave one
                // over.
                maker.MakeCoins -= maker.CoinThreshold;
                ApplyCode(bird, CoinCode);
            }
            else
            {
                int code;
                if (maker.ForceMakeBirdType.Count > 0)
                {
                    code = maker.ForceMakeBirdType[0];
                    maker.ForceMakeBirdType.RemoveAt(0);
                }
                else code = SetBirdType(maker, true);
                ApplyCode(bird, code);
            }
            if (Globals.fatBirds && IsColourKind((int)bird.ThisBirdType) && Rng.Range(0, Globals.fatBirdRarity) == 1 && !Globals.frenzied)
                bird.IsFat = true;

            // The list and birdCount are raised together: the list feeds the need checks and the
            // count feeds the cap.
            maker.BirdList.Add(go);
            // Keeps physics from pulling at the bird while the tween carries it; landing switches
            // this off.
            bird.Body.isKinematic = true;
            Globals.birdCount++;

            var start = SpawnPoint(maker, Rng.Range(0, 4));
            go.transform.position = start;
            // Raised only after the kind is chosen, the order every spawn path here keeps.
            bird.SetValues = true;
            bird.CanHop = false;
            bird.Appearing = true;
            bird.State = BirdStates.Flapping;

            var landing = new Vector3(Rng.Range(-maker.BirdTargetXRange, maker.BirdTargetXRange), maker.BirdTargetY,
                Rng.Range(-maker.BirdTargetZRange, maker.BirdTargetZRange));
            // Straight above the landing spot at spawn height, so the curve sets off level and
            // bends down to the table.
            var high = _high = new Vector3(landing.X, maker.BirdCreationHeight, landing.Z);
            go.transform.TweenPath([start, high, landing], 1.5f, PathType.Bezier).SetEase(Ease.InSine);
            SetShadow(maker, go);

            _marker = null;
            var kind = bird.ThisBirdType;
            // Eggs, power-ups and turds come down unannounced, and stealthy birds drop the marker
            // for the rest.
            if (kind is not (BirdTypes.Egg or BirdTypes.Powerup or BirdTypes.Turd) && !Globals.stealthyBirds && maker.SpotPrefab is not null)
            {
                var marker = _marker = maker.TakeMarker(new Vector3(landing.X, 0.1f, landing.Z));
                marker.transform.localScale = go.transform.localScale * (bird.IsFat ? 2f : 1f);
                marker.GetComponent<AppearingBirdPie>()?.Init(MarkerColour(kind), 1.5f);
            }
        }
    }

    // Landing markers, used again like the birds: each is put back as it was built when its bird has landed.
    private readonly Stack<GameObject> _spareMarkers = new();
    /// <summary>
    /// Each marker's state from when it was built, written once per object and read each time it is
    /// put away.
    /// </summary>
    private readonly Dictionary<GameObject, TreeState> _markersAsBuilt = new();

    private GameObject TakeMarker(Vector3 at)
    {
        while (_spareMarkers.TryPop(out var spare))
        {
            // A destroyed marker may still be on the stack; it is dropped and the next one tried.
            if (spare.IsDestroyed) continue;
            spare.transform.SetPositionAndRotation(at, Quaternion.Identity);
            World.Current.RestartBehaviours(spare);
            spare.SetActive(true);
            return spare;
        }
        var marker = SpotPrefab!.Instantiate(at, Quaternion.Identity);
        // Captured before the caller sets its scale and starts the fill, so neither becomes part
        // of the stored state.
        _markersAsBuilt[marker] = TreeState.Capture(marker);
        return marker;
    }

    private void PutAwayMarker(GameObject? marker)
    {
        // Null is normal here, as some birds have no marker. The activeSelf test stops a marker
        // already put away from being stacked twice.
        if (marker is null || marker.IsDestroyed || !marker.activeSelf) return;
        marker.GetComponent<AppearingBirdPie>()?.Stop();
        marker.SetActive(false);
        if (_markersAsBuilt.TryGetValue(marker, out var built)) built.Restore();
        _spareMarkers.Push(marker);
    }

    /// <summary>A bomb bird flies in from the failed order's side, or the big bomb drops when its countdown is over.</summary>
    public static IEnumerator MakeBombird(BirdMaker maker)
    {
        var r = maker._bombFlights.Take();
        r.Maker = maker;
        return r;
    }

    // Failed orders send their bombs together: a bad moment has sent five at once.
    private readonly RoutinePool<BombFlight> _bombFlights = new(8);

    /// <summary>
    /// Phase 0 launches and lets the bird rise for 1 s, phase 1 drops it in 0.5 s, and the last
    /// hands it to physics. The waits equal the tween lengths and must change with them.
    /// </summary>
    private sealed class BombFlight : ReusableRoutine
    {
        public BirdMaker Maker = null!;
        private Bird _bird = null!;
        private int _life;
        private Vector3 _landing;

        protected override void Clear()
        {
            Maker = null!;
            _bird = null!;
        }

        protected override object? Step()
        {
            switch (At)
            {
                case 0:
                    if (!Launch()) return Done;
                    At = 1;
                    return WaitForSeconds.Of(1f);
                case 1:
                    // A bird tossed while still rising is left to its throw, with no drop tween
                    // started on it.
                    if (!_bird.InLife(_life) || _bird.State == BirdStates.Tossed) return Done;
                    _bird.transform.TweenMove(_landing, 0.5f).SetEase(Ease.InSine);
                    At = 2;
                    return WaitForSeconds.Of(0.5f);
                default:
                    if (!_bird.InLife(_life) || _bird.Scooped) return Done;
                    _bird.Body.isKinematic = false;
                    _bird.Appearing = false;
                    return Done;
            }
        }

        /// <summary>False when the big bomb went instead.</summary>
        private bool Launch()
        {
            var maker = Maker;
            if (Camera.main is { } cam) Audio.PlayAt("timpani", cam.transform.position);
            // After a big bomb the countdown is 3: the next three requests send bombirds and bring
            // it to 0, and the fourth drops the big bomb, provided none is still counted.
            if (Globals.makeBigBombs)
            {
                if (Globals.countdownToBigBomb <= 0 && Globals.numberOfBigBombs <= 0)
                {
                    if (maker.BigBomb is not null)
                    {
                        Globals.countdownToBigBomb = 3;
                        Globals.numberOfBigBombs = 1;
                        EventRouter.Publish(Globals.Events.BombFrenzy);
                        // While this is set Update returns early, so further bombirds stay queued
                        // and timed birds stop.
                        Globals.bombFrenzied = true;
                        maker.BigBomb.SetActive(true);
                        if (maker.BigBomb.GetComponent<BigBomb>() is { } big) big.ExplodeCounter = Globals.bombFuseScalar;
                        if (maker.BombFrenzyMan is not null) maker.BombFrenzyMan.enabled = true;
                        // Leaves before any bird is taken or counted, so there is nothing to undo.
                        return false;
                    }
                    Log.Warning("no big bomb on the field; sending a bombird instead");
                }
                else Globals.countdownToBigBomb--;
            }

            Globals.numberOfBombirds++;
            Globals.birdCount++;
            var bird = _bird = maker.NewBird();
            var go = bird.gameObject;
            _life = bird.Life;
            maker.BirdList.Add(go);
            Vibration.Vibrate();
            bird.ThisBirdType = BirdTypes.Bombird;
            bird.Appearing = true;
            bird.Body.isKinematic = true;
            bird.Body.mass = 5f;

            // An index out of range goes to the nearest slot, so 7 becomes 3 with four slots. The
            // array needs at least one element, or Clamp throws.
            var slot = maker.OrderRefs[Math.Clamp(maker.BombirdIndex, 0, maker.OrderRefs.Length - 1)];
            // Starts ten units out against the slot's right axis, or at the table's centre point
            // if the slot is empty; the height is then forced to 1.
            var start = slot is null ? Vector3.Zero : slot.transform.position - 10f * slot.transform.right;
            start.Y = 1f;
            go.transform.position = start;
            bird.SetValues = true;
            SetShadow(maker, go);

            // Half the usual range, so with the default 4.5 a bombird lands within 2.25 of the
            // middle on each axis.
            var landing = _landing = new Vector3(Rng.Range(-maker.BirdTargetXRange / 2, maker.BirdTargetXRange / 2), maker.BirdTargetY,
                Rng.Range(-maker.BirdTargetZRange / 2, maker.BirdTargetZRange / 2));
            var high = new Vector3(landing.X, maker.BirdCreationHeight, landing.Z);
            go.transform.TweenMove(high, 1f).SetEase(Ease.OutSine);
            return true;
        }
    }

    /// <summary>Makes one coin above <paramref name="originalBird"/> that pops aside; run on the bird that spits it.</summary>
    public IEnumerator SpitCoin(Bird originalBird)
    {
        var r = _coinSpits.Take();
        r.Maker = this;
        r.From = originalBird;
        return r;
    }

    private readonly RoutinePool<CoinSpit> _coinSpits = new(4);

    /// <summary>
    /// Sets up the coin in one step, lets a further step pass, and pops it in the third, provided
    /// it is still in the same life.
    /// </summary>
    private sealed class CoinSpit : ReusableRoutine
    {
        public BirdMaker Maker = null!;
        public Bird From = null!;
        private Bird _coin = null!;
        private int _life;

        protected override void Clear()
        {
            Maker = null!;
            From = null!;
            _coin = null!;
        }

        protected override object? Step()
        {
            switch (At)
            {
                case 0:
                    var bird = _coin = Maker.NewBird();
                    _life = bird.Life;
                    // A spat coin takes up room under the cap in Update like any other bird.
                    Globals.birdCount++;
                    bird.ThisBirdType = BirdTypes.Powerup;
                    bird.PowerupType = PowerupTypes.Coin;
                    bird.transform.position = From.transform.position + new Vector3(0, 2, 0);
                    bird.SetValues = true;
                    bird.CanHop = false;
                    bird.Appearing = false;
                    bird.ScoopBuffer = 1f;
                    bird.RedGrafx?.SetActive(false);
                    At = 1;
                    return null;
                case 1:
                    At = 2;
                    return null;
                default:
                    if (!_coin.InLife(_life)) return Done;
                    _coin.FastPop();
                    SetShadow(Maker, _coin.gameObject);
                    return Done;
            }
        }
    }

    public static void SetShadow(BirdMaker maker, GameObject bird)
    {
        // A missing pool, or one with nothing to give, just means no shadow; the spawn carries on.
        var shadowObj = maker.ShadowPool?.GetComponent<Pool>()?.GetPoolObject();
        if (shadowObj is null) return;
        shadowObj.SetActive(true);
        if (shadowObj.GetComponent<Shadow>() is { } s) s.TargetObj = bird;
        shadowObj.transform.localScale = bird.transform.localScale;
        // The link runs both ways: the shadow follows TargetObj, and the bird holds its shadow in
        // ShadowRef.
        if (bird.GetComponent<Bird>() is { } b) b.ShadowRef = shadowObj;
    }

    /// <summary>
    /// The bins look for a black hole while a vacuum power-up is in play; one leaving play (or
    /// delivered) keeps the flag only while another is still about.
    /// </summary>
    public void RefreshBlackHoleFlag(Bird? leaving)
    {
        bool any = false;
        foreach (var go in BirdList)
        {
            // The leaving bird may still be in BirdList, so it is skipped by reference; passing
            // null weighs every listed bird.
            if (go.GetComponent<Bird>() is not { Gone: false } b || b == leaving) continue;
            if (b.IsVacuum && !b.Delivered) { any = true; break; }
        }
        Globals.blackHolePowerupActive = any;
    }

    /// <summary>Makes a bird of a kind standing at a point, counted in play (tools and tests).</summary>
    public Bird MakeBirdAt(BirdTypes kind, Vector3 position)
    {
        // Skips the cap, flight, marker and shadow, but ApplyCode still does the per-kind
        // counting.
        var bird = NewBird();
        bird.transform.position = position;
        ApplyCode(bird, (int)kind);
        bird.SetValues = true;
        BirdList.Add(bird.gameObject);
        Globals.birdCount++;
        return bird;
    }

    /// <summary>Makes a power-up (or, with <paramref name="inEgg"/>, an egg holding it) at a point (tools and tests).</summary>
    public Bird MakePowerupAt(PowerupTypes powerup, Vector3 position, bool inEgg)
    {
        var bird = NewBird();
        bird.transform.position = position;
        // Set by hand because ApplyCode would put most power-ups in an egg, and here the caller
        // decides.
        bird.PowerupType = powerup;
        bird.ThisBirdType = inEgg ? BirdTypes.Egg : BirdTypes.Powerup;
        bird.IsPowerupEgg = inEgg;
        // A bare power-up takes effect on the counts at once; one inside an egg changes neither
        // the juice count nor the black hole flag here.
        if (!inEgg && powerup == PowerupTypes.FrenzyJuice) Globals.numberOfFrenzyJuices++;
        if (!inEgg && powerup == PowerupTypes.Vacuum) Globals.blackHolePowerupActive = true;
        bird.SetValues = true;
        BirdList.Add(bird.gameObject);
        Globals.birdCount++;
        return bird;
    }
}
