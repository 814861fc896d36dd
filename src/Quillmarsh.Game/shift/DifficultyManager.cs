using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// Makes each shift harder: order times shrink and the field's bird room grows, and each break
/// switches on one or two challenges from the chosen scoop's own day.
/// </summary>
public sealed class DifficultyManager : Behaviour
{
    public BirdMaker? BirdMaker;
    public GameObject? BuzzSaw;
    public float IncreaseMaxBirdBuffer;
    public BombFrenzyEffectManager? BombFrenzyMan;
    public DifficultyMixups[] NonRandomMixups = new DifficultyMixups[70];
    public DifficultyMixups[] SecondMixups = new DifficultyMixups[70];

    /// <summary>The order time scalar of shifts 1 to 8.</summary>
    public static readonly float[] OrderScalars = [6f, 5f, 4f, 3f, 4f, 3f, 2.5f, 2f];

    private const DifficultyMixups P = DifficultyMixups.Pigeons, E = DifficultyMixups.Eggs, S = DifficultyMixups.BuzzSaw,
        B = DifficultyMixups.BigBomb, F = DifficultyMixups.FatBird, J = DifficultyMixups.Junk, X = DifficultyMixups.FourBirds;

    protected override void Awake()
    {
        NonRandomMixups =
        [
            P, S, E, X, E, P, E,
            E, J, P, X, E, P, P,
            E, P, S, X, E, S, E,
            F, E, B, X, F, F, E,
            B, F, P, X, B, B, P,
            J, B, F, X, B, F, J,
            S, E, F, X, S, S, E,
            J, B, S, X, J, J, B,
            P, J, B, X, J, P, B,
            F, S, J, X, F, S, F,
        ];
        SecondMixups =
        [
            E, E, E, E, S, S, P,
            E, E, E, E, J, E, J,
            E, E, E, E, P, P, S,
            E, E, E, E, E, B, B,
            E, E, E, E, P, F, F,
            E, E, E, E, F, J, B,
            E, E, E, E, F, E, F,
            E, E, E, E, S, B, S,
            E, E, E, E, B, J, P,
            E, E, E, E, J, J, S,
        ];
    }

    public void ResetAllDifficultyFlags()
    {
        Globals.makePigeons = Globals.makeBombBirds = Globals.makeEggs = Globals.ungratefulCustomers = false;
        Globals.stealthyBirds = Globals.makeTurds = Globals.makeBigBombs = Globals.pokerFace = false;
        Globals.fatBirds = Globals.buzzSaws = false;
        BuzzSaw?.SetActive(false);
    }

    public void ActivateAllBirdTypes()
    {
        if (BirdMaker is null) return;
        BirdMaker.NumberOfActiveBirdTypes = 4;
        BirdMaker.RedBirdsActive = BirdMaker.BlueBirdsActive = BirdMaker.GreenBirdsActive = BirdMaker.OrangeBirdsActive = true;
    }

    public void IncreaseMaxBirds(int newMax) => Globals.maxBirds = Math.Max(Globals.maxBirds, newMax);

    /// <summary>The table index for a scoop and shift; the random and special scoops have no day of their own.</summary>
    public static int MixupIndex(int scoop, int shift)
    {
        // A random pick should have become a real scoop before the game; if not, read the first day
        // rather than run past the tables.
        if (scoop is < 0 or > 9) scoop = 0;
        return scoop * 7 + Math.Clamp(shift, 2, 8) - 2;
    }

    public DifficultyMixups GetMixup(bool useAlt)
    {
        var table = useAlt ? SecondMixups : NonRandomMixups;
        var m = table[MixupIndex((int)Globals.ActiveScoop, Globals.difficultySetting)];
        Apply(m);
        return m;
    }

    public void Apply(DifficultyMixups m)
    {
        switch (m)
        {
            case DifficultyMixups.Pigeons: Globals.makePigeons = true; break;
            case DifficultyMixups.Eggs: Globals.makeEggs = true; break;
            case DifficultyMixups.BuzzSaw: Globals.buzzSaws = true; break;
            case DifficultyMixups.BigBomb: Globals.makeBigBombs = true; Globals.countdownToBigBomb = 0; break;
            case DifficultyMixups.FatBird: Globals.fatBirds = true; break;
            case DifficultyMixups.Junk: Globals.makeTurds = true; break;
            case DifficultyMixups.FourBirds: ActivateAllBirdTypes(); break;
        }
    }

    private readonly List<DifficultyMixups> _shown = new(2);

    /// <summary>The challenges of the shift now starting, as the break shows them (none in shift 1); the list is filled again at the next call.</summary>
    public List<DifficultyMixups> SetNewDifficultyVars()
    {
        ResetAllDifficultyFlags();
        var shown = _shown;
        shown.Clear();
        int shift = Globals.difficultySetting;
        if (shift is >= 6 and <= 8)
        {
            shown.Add(GetMixup(false));
            shown.Add(GetMixup(true));
        }
        else if (shift == 5)
        {
            ActivateAllBirdTypes();
            shown.Add(DifficultyMixups.FourBirds);
        }
        else if (shift is >= 2 and <= 4) shown.Add(GetMixup(false));
        return shown;
    }

    protected override void Update()
    {
        if (Globals.gameover) return;
        if (Globals.bombFrenzied && Globals.numberOfBigBombs == 0 && Globals.numberOfBombirds == 0)
        {
            Globals.bombFrenzied = false;
            BombFrenzyMan?.Disable();
        }
        if (Globals.buzzSaws && BuzzSaw is not null && !BuzzSaw.activeSelf && !Globals.frenzied) BuzzSaw.SetActive(true);
        int cap = Globals.NumberOfPlayers >= 2 ? 8 : 6;
        int thin = Globals.NumberOfPlayers >= 2 ? 4 : 2;
        if (Globals.birdCount <= thin && Globals.maxBirds < cap && IncreaseMaxBirdBuffer <= 0f)
        {
            Globals.maxBirds++;
            IncreaseMaxBirdBuffer = 2f;
        }
        IncreaseMaxBirdBuffer -= Time.deltaTime;
        if (!Globals.frenzied && Globals.maxBirds > cap) Globals.maxBirds = cap;
        if (Globals.difficultySetting is >= 1 and <= 8) Globals.orderCounterScalar = OrderScalars[Globals.difficultySetting - 1];
    }
}

/// <summary>The challenges a shift can bring.</summary>
public enum DifficultyMixups { Pigeons = 0, Eggs = 1, BuzzSaw = 2, BigBomb = 3, FatBird = 4, Junk = 5, FourBirds = 6 }
