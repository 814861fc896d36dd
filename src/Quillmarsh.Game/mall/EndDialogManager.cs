using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// Which closing remark the shop keeper makes: a hint that fits the game just ended, by a fixed order
/// with some chance draws, or else a generic line from a bag that gives each once before any repeats.
/// Each hint is given at most once until the bag refills. Pure state; the draws come from outside.
/// </summary>
public sealed class ClosingRemarkRules
{
    public const int GenericLines = 21;
    public const int Pigeon = 30, Egg = 31, BigBomb = 32, Bombird = 33, Eighteen = 34, Money = 36;
    public const int Frenzy = 38, WrongBirds = 39, AllClearOther = 40, Buzzsaw = 41, BadScore = 42, ClearFirst = 43;

    /// <summary>A whole number drawn uniformly from 0 to n - 1.</summary>
    private readonly Func<int, int> _draw;

    public int TooManyPigeons, TooManyEggs, WrongBird, BigBombs, Bombirds, BuzzsawHits;
    public bool GotHiScore, GotEighteen, AllClear, GotBadScore;
    public bool PigeonHint, EggHint, BigBombHint, BombirdHint, EighteenHint, BadScoreHint, FrenzyHint, WrongBirdsHint, NewScoopHint, BuzzsawHint;
    public readonly List<int> RandoSpeechList = new();

    public ClosingRemarkRules(Func<int, int> draw)
    {
        _draw = draw;
        PopulateRandoList();
    }

    private bool Chance(int n) => _draw(n) == 1;

    public void PopulateRandoList()
    {
        for (int i = 0; i < GenericLines; i++) RandoSpeechList.Add(i);
        // The bomb bird's hint is given once per session: it is not re-armed with the others.
        PigeonHint = EggHint = BigBombHint = BuzzsawHint = NewScoopHint = EighteenHint = BadScoreHint = FrenzyHint = WrongBirdsHint = false;
    }

    /// <summary>A new game: everything counted for the last one goes.</summary>
    public void ResetStuff()
    {
        TooManyPigeons = TooManyEggs = WrongBird = BuzzsawHits = BigBombs = Bombirds = 0;
        GotHiScore = GotEighteen = AllClear = GotBadScore = false;
    }

    public void ClearContexualFlags()
    {
        BuzzsawHits = TooManyPigeons = TooManyEggs = WrongBird = BigBombs = Bombirds = 0;
        GotHiScore = GotEighteen = AllClear = false;
    }

    /// <summary>The row of a hint that fits, or -1.</summary>
    public int ContextDialog(int activeScoop, int frenzyUpgrade, int totalCash, int newScoopCost)
    {
        if (AllClear)
        {
            AllClear = false;
            return activeScoop is >= 0 and <= 9 ? ClearFirst + activeScoop : AllClearOther;
        }
        if (GotEighteen && !EighteenHint && Chance(2)) { GotEighteen = false; EighteenHint = true; return Eighteen; }
        if (GotBadScore && !BadScoreHint) { GotBadScore = false; BadScoreHint = true; return BadScore; }
        if (BigBombs >= 1 && !BigBombHint) { BigBombHint = true; return BigBomb; }
        if (Bombirds >= 1 && !BombirdHint && Chance(4)) { BombirdHint = true; return Bombird; }
        if (TooManyPigeons >= 3 && !PigeonHint && Chance(2)) { PigeonHint = true; return Pigeon; }
        if (TooManyEggs >= 3 && !EggHint && Chance(2)) { EggHint = true; return Egg; }
        if (TooManyPigeons >= 3 && !PigeonHint && Chance(2)) { PigeonHint = true; return Pigeon; }
        if (BuzzsawHits >= 3 && !BuzzsawHint && Chance(2)) { BuzzsawHint = true; return Buzzsaw; }
        if (WrongBird >= 11 && !WrongBirdsHint && Chance(3)) { WrongBirdsHint = true; return WrongBirds; }
        if (frenzyUpgrade >= 1 && !FrenzyHint && Chance(5)) { FrenzyHint = true; return Frenzy; }
        // No price means no scoop left to buy.
        if (newScoopCost > 0 && totalCash >= newScoopCost && !NewScoopHint) { NewScoopHint = true; return Money; }
        return -1;
    }

    public int RandoDialog()
    {
        if (RandoSpeechList.Count == 0) PopulateRandoList();
        int at = _draw(RandoSpeechList.Count);
        int row = RandoSpeechList[at];
        RandoSpeechList.RemoveAt(at);
        return row;
    }

    /// <summary>The row of the closing remark; the facts of the game are used up.</summary>
    public int Choose(int activeScoop, int frenzyUpgrade, int totalCash, int newScoopCost)
    {
        int row = ContextDialog(activeScoop, frenzyUpgrade, totalCash, newScoopCost);
        if (row < 0) row = RandoDialog();
        ClearContexualFlags();
        return row;
    }
}

/// <summary>Counts what happened in a classic game and picks the shop keeper's closing remark from it.</summary>
public sealed class EndDialogManager : Behaviour
{
    public Menu? MenuRef;
    public ResultsDialog? StringsDB;
    public ClosingRemarkRules Rules { get; private set; } = null!;

    protected override void Awake()
    {
        Rules = new ClosingRemarkRules(n => Rng.Range(0, n));
        void On(Globals.DialogEvents e, Action a) => EventRouter.Subscribe(this, e, _ => a());
        On(Globals.DialogEvents.BigBombExplosion, () => Rules.BigBombs++);
        On(Globals.DialogEvents.BombBirdExplosion, () => Rules.Bombirds++);
        On(Globals.DialogEvents.TooManyEggs, () => Rules.TooManyEggs++);
        On(Globals.DialogEvents.TooManyPigeons, () => Rules.TooManyPigeons++);
        On(Globals.DialogEvents.WrongBird, () => Rules.WrongBird++);
        On(Globals.DialogEvents.SmackedBySaw, () => Rules.BuzzsawHits++);
        On(Globals.DialogEvents.GotHiScore, () => Rules.GotHiScore = true);
        On(Globals.DialogEvents.GotEighteen, () => Rules.GotEighteen = true);
        On(Globals.DialogEvents.AllClear, () => Rules.AllClear = true);
        On(Globals.DialogEvents.GotBadScore, () => Rules.GotBadScore = true);
        EventRouter.Subscribe(this, Globals.Events.StartGame, _ => Rules.ResetStuff());
    }

    protected override void Start()
    {
        StringsDB ??= GameObject.Find(TextDatabaseBuilder.ObjectName)?.GetComponent<ResultsDialog>();
    }

    /// <summary>The closing remark in the player's language.</summary>
    public string GetDialog()
    {
        // With every scoop owned there is no new scoop to save up for.
        int scoopCost = ShopRules.ScoopsSoldOut(Globals.UnlockedScoops) ? int.MaxValue : MenuRef?.NewScoopCost ?? int.MaxValue;
        int row = Rules.Choose((int)Globals.ActiveScoop, Globals.frenzyUpgrade, Globals.totalCash, scoopCost);
        StringsDB ??= GameObject.Find(TextDatabaseBuilder.ObjectName)?.GetComponent<ResultsDialog>();
        string text = StringsDB?.GetStringData((ResultsDialog.rowIds)row) ?? "";
        return PlayerNameText.Fill(text, Globals.playerName);
    }
}
