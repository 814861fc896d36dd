using System.Numerics;

namespace Quillmarsh.Game;

/// <summary>
/// The game's one shared state record, alive for the whole process: saved progress mirrored in memory,
/// settings, the current game's mode and counters, challenge switches and the tutorial's simulated
/// finger. Everything runs on the main thread, so there is no locking. Scene reloads keep every value.
/// </summary>
public static class Globals
{
    public enum Events
    {
        BirdExit = 0,
        AddToScore = 1,
        AddToCoins = 2,
        PlayerMiss = 3,
        ZoomToEndGame = 4,
        ZoomToBreaktime = 5,
        BigExplosion = 6,
        MakeCoin = 7,
        MakeBombird = 8,
        CatchBombird = 9,
        CatchVacuum = 10,
        BuyShopItem = 11,
        DialogFinished = 12,
        ForceDestroyBirds = 13,
        StartGame = 14,
        Frenzy = 15,
        ClosePopup = 16,
        BombFrenzy = 17,
        Pause = 18,
        Unpause = 19,
        ChangeLanguage = 20,
        SendDebugString = 21,
        SendCheevoEvent = 22,
        InterviewRestartEvent = 23,
        CompleteOrder = 24,
    }

    public enum AdEvents
    {
        PreloadInterstitial = 0,
        ShowInterstitial = 1,
        PreloadRewardVideo = 2,
        ShowRewardVideo = 3,
        CompletedRewardVideo = 4,
        CancelledRewardVideo = 5,
    }

    /// <summary>The achievements; the value indexes the achievement identifiers of the games service.</summary>
    public enum Cheevos
    {
        DoubleScoop = 0,
        QuintupleScoop = 1,
        PowerUp = 2,
        MorePoweredUp = 3,
        FullyPoweredUp = 4,
        BrandNewScoop = 5,
        AllScoopedUp = 6,
        ScoopTrooper = 7,
        ScoopMaster = 8,
        TrueScoopMaster = 9,
        NoExplosion = 10,
        ScoopDeGrace = 11,
        NightsWithAlex = 12,
        Chirptunes = 13,
    }

    public enum GameModes
    {
        Classic = 0,
        Practice = 1,
        VS = 2,
        Tutorial = 3,
    }

    public enum VSModes
    {
        Quota = 0,
        Timed = 1,
    }

    /// <summary>Which scoop gestures the touch layer accepts while the tutorial runs.</summary>
    public enum TutorialStates
    {
        Passive = 0,
        MakeScoopBottomRight = 1,
        MakeScoopBottomLeft = 2,
        MakeEitherScoop = 3,
        MakeBombScoop = 4,
        MakeEitherBombScoop = 5,
        CanOnlyTap = 6,
    }

    public enum TutorialEvents
    {
        CreateScoop = 0,
        FinishOrder = 1,
        FailOrder = 2,
        BombExplode = 3,
        DiffuseBomb = 4,
        Unscoop = 5,
    }

    /// <summary>Things worth a closing remark on the results screen.</summary>
    public enum DialogEvents
    {
        TooManyPigeons = 0,
        TooManyEggs = 1,
        BigBombExplosion = 2,
        BombBirdExplosion = 3,
        WrongBird = 4,
        GotHiScore = 5,
        GotEighteen = 6,
        GotGoldenFeather = 7,
        AllClear = 8,
        SmackedBySaw = 9,
        GotBadScore = 10,
    }

    // Mode and setup of the current game

    public static GameModes GameMode;
    public static VSModes VSMode;
    public static int NumberOfPlayers;
    public static int VSPlayTime;
    public static int MissPenalty;
    public static TutorialStates TutorialState;
    public static ScoopTypes ActiveScoop;
    public static int LastUsedScoop;

    // Device and settings

    public static float aspectRatio;
    public static bool playingOnPhone;
    public static float sfxVolume;
    public static float musicVolume;
    public static string language = "_en";
    public static string? playerName;

    // Constant tables

    public const int MaxBirdsPerScoop = 3;
    /// <summary>Mastery points needed to leave level i (i = the scoop's current level, 0 to 4).</summary>
    public static readonly int[] MasteryThresholds = { 100, 200, 300, 500, 500 };
    /// <summary>Coin price of power-up levels 1, 2 and 3.</summary>
    public static readonly int[] PowerUpCosts = { 100, 400, 1000 };
    /// <summary>
    /// Reward of the n-th mastery level-up of the whole game: a power-up word grants a level of it,
    /// a number that many coins. Each power-up word stands three times.
    /// </summary>
    public static readonly string[] LevelUpRewardsLinear =
    {
        "frenzy", "goldbird", "magnet", "50", "timer", "bankn", "vacuum", "50", "frenzy", "50",
        "goldbird", "50", "magnet", "50", "timer", "50", "bankn", "50", "vacuum", "50",
        "50", "frenzy", "50", "50", "goldbird", "50", "50", "magnet", "50", "50",
        "timer", "50", "50", "bankn", "50", "50", "50", "vacuum", "50", "200",
    };

    // Challenge switches and tuning

    public static int difficultySetting;
    public static bool makePigeons;
    public static int pigeonRarity;
    public static bool makeEggs;
    public static int eggRarity;
    public static bool makeBigBombs;
    public static bool makeBombBirds;
    public static bool makeTurds;
    public static int turdRarity;
    public static bool stealthyBirds;
    public static bool ungratefulCustomers;
    public static bool customersMakeCoins;
    public static bool pokerFace;
    public static bool vanilla;
    public static bool fatBirds;
    public static int fatBirdRarity;
    public static bool buzzSaws;
    public static int bombsAddedOnTimeout;
    public static float scoreMultiplier;
    public static float orderCounterScalar;
    public static float bombFuseScalar;
    public static int maxBirds;

    // Per-game counters and flags

    public static int scoopedBirds;
    public static int completedOrders;
    public static int birdCount;
    public static int numberOfPowerups;
    public static int numberOfBombirds;
    public static int numberOfBigBombs;
    public static int countdownToBigBomb;
    public static int numberOfTurds;
    public static int numberOfPigeons;
    public static int numberOfFrenzyJuices;
    public static bool frenzied;
    public static bool timeout;
    public static bool readyForBreak;
    public static bool bombFrenzied;
    public static bool blackHolePowerupActive;
    /// <summary>Magnet charges per customer spot 0 to 3.</summary>
    public static readonly int[] numberOfMagnets = new int[4];
    public static bool gameover;
    public static bool playerClearedGame;
    public static bool allowBonusScoop;
    public static bool showExplosionAtEndgame;
    public static bool showResultsAfterEndCredits;
    public static float workingTimeScale;
    /// <summary>Spawn request code (100 plus a power-up type) of a power-up just bought; 0 = none.</summary>
    public static int instantPowerup;
    public static bool CanBuyNewScoop;
    public static bool CanBuyNewPowerup;
    public static bool isQuittingApplication;

    // Tutorial simulated finger

    public static bool SimulateInput;
    public static bool SimulatedPress;
    public static bool SimulatedTap;
    public static bool SimulatedRelease;
    public static Vector3 SimulatedPressPosition;

    // Saved progress mirrored in memory (keys in SavedProgress)

    public static int sawIntro;
    public static int sawFirstClear;
    public static int sawEnding;
    public static int sawTripleScoopHint;
    public static int totalCash;
    public static int totalGoldenFeathers;
    public static int frenzyUpgrade;
    public static int goldbirdUpgrade;
    public static int timerUpgrade;
    public static int magnetUpgrade;
    public static int moneybagUpgrade;
    public static int vacuumUpgrade;
    public static int hiScore;
    public static int hiScoreScoop;
    public static int totalBirdsScooped;
    public static int bombsExploded;

    /// <summary>
    /// A lifetime counter plus an amount, held at int.MaxValue (and at 0) instead of wrapping: a wrapped
    /// total would save as a negative number, which the next start resets to 0.
    /// </summary>
    public static int Saturated(int counter, int amount) => (int)Math.Clamp((long)counter + amount, 0L, int.MaxValue);
    /// <summary>Games started per scoop, Spoon to Toothbrush; the random pick is never counted.</summary>
    public static readonly int[] scoopUsage = new int[10];
    /// <summary>Highest level of each power-up the shop may sell: frenzy, golden bird, timer, magnet, money bag, vacuum.</summary>
    public static readonly int[] UnlockedPowerUps = new int[6];
    public static readonly int[] UnlockedScoops = new int[11];
    public static readonly int[] ScoopMasteryLevel = new int[11];
    public static readonly int[] ScoopMasteryProgress = new int[11];
    public static readonly int[] ScoopCleared = new int[11];

    static Globals() => SetInitialValues();

    /// <summary>
    /// The values the record starts with. The game never resets the record as a whole; tests use
    /// this to start each case from a fresh process's state.
    /// </summary>
    internal static void SetInitialValues()
    {
        GameMode = GameModes.Classic;
        VSMode = VSModes.Quota;
        NumberOfPlayers = 1;
        VSPlayTime = 30;
        MissPenalty = 1;
        TutorialState = TutorialStates.Passive;
        ActiveScoop = ScoopTypes.Spoon;
        LastUsedScoop = 0;

        aspectRatio = 0f;
        playingOnPhone = false;
        sfxVolume = 0.8f;
        musicVolume = 0f;
        language = "_en";
        playerName = null;

        difficultySetting = 1;
        makePigeons = false;
        pigeonRarity = 4;
        makeEggs = false;
        eggRarity = 3;
        makeBigBombs = false;
        makeBombBirds = false;
        makeTurds = false;
        turdRarity = 4;
        stealthyBirds = false;
        ungratefulCustomers = false;
        customersMakeCoins = true;
        pokerFace = false;
        vanilla = false;
        fatBirds = false;
        fatBirdRarity = 4;
        buzzSaws = false;
        bombsAddedOnTimeout = 1;
        scoreMultiplier = 1f;
        orderCounterScalar = 4f;
        bombFuseScalar = 8f;
        maxBirds = 0;

        scoopedBirds = 0;
        completedOrders = 0;
        birdCount = 0;
        numberOfPowerups = 0;
        numberOfBombirds = 0;
        numberOfBigBombs = 0;
        countdownToBigBomb = 0;
        numberOfTurds = 0;
        numberOfPigeons = 0;
        numberOfFrenzyJuices = 0;
        frenzied = false;
        timeout = false;
        readyForBreak = false;
        bombFrenzied = false;
        blackHolePowerupActive = false;
        Array.Clear(numberOfMagnets);
        gameover = false;
        playerClearedGame = false;
        allowBonusScoop = false;
        showExplosionAtEndgame = false;
        showResultsAfterEndCredits = false;
        workingTimeScale = 1f;
        instantPowerup = 0;
        CanBuyNewScoop = false;
        CanBuyNewPowerup = false;
        isQuittingApplication = false;

        SimulateInput = false;
        SimulatedPress = false;
        SimulatedTap = false;
        SimulatedRelease = false;
        SimulatedPressPosition = Vector3.Zero;

        sawIntro = 1;
        sawFirstClear = 0;
        sawEnding = 1;
        sawTripleScoopHint = 0;
        totalCash = 5000;
        totalGoldenFeathers = 0;
        frenzyUpgrade = 0;
        goldbirdUpgrade = 0;
        timerUpgrade = 0;
        magnetUpgrade = 0;
        moneybagUpgrade = 0;
        vacuumUpgrade = 0;
        hiScore = 0;
        hiScoreScoop = 0;
        totalBirdsScooped = 0;
        bombsExploded = 0;
        Array.Clear(scoopUsage);
        Array.Clear(UnlockedPowerUps);
        Array.Clear(UnlockedScoops);
        UnlockedScoops[(int)ScoopTypes.Spoon] = 1;
        UnlockedScoops[(int)ScoopTypes.Normal] = 1;
        UnlockedScoops[(int)ScoopTypes.Rando] = 1;
        Array.Clear(ScoopMasteryLevel);
        Array.Clear(ScoopMasteryProgress);
        Array.Clear(ScoopCleared);
    }
}
