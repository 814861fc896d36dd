using System.Globalization;
using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// The game's score and coins: every scored checkmark is a point, rolled in one per frame; coins
/// earned in play count double. Both go into the saved progress as they change.
/// </summary>
public sealed class ScoreCounter : Behaviour
{
    public GameObject? ScoreObj, CoinsObj, TimesTwoMultiplier;
    /// <summary>In a versus game, the player whose slots this counter counts; -1 for the one counter of every other game.</summary>
    public int Player = -1;
    public int AddScore;
    public int TotalScore;
    public int CoinCountThisGame;
    public Vector3 OriginalScoreScale = Vector3.One, OriginalCoinsScale = Vector3.One;

    protected override void Awake()
    {
        EventRouter.Subscribe(this, Globals.Events.AddToScore, ProcessScore);
        EventRouter.Subscribe(this, Globals.Events.ZoomToEndGame, ResetScores);
        // The end of a game is a moment that matters: its score and coins go to disk at once.
        EventRouter.Subscribe(this, Globals.Events.ZoomToEndGame, _ => Prefs.Save());
        EventRouter.Subscribe(this, Globals.Events.AddToCoins, AddToCoinCount);
        if (ScoreObj is not null) OriginalScoreScale = ScoreObj.transform.localScale;
        if (CoinsObj is not null) OriginalCoinsScale = CoinsObj.transform.localScale;
    }

    /// <summary>The score once every point on its way has rolled in.</summary>
    public int Settled => Math.Max(0, TotalScore + AddScore);

    protected override void OnEnable()
    {
        AddScore = 0;
        TotalScore = Player >= 0 ? 0 : Globals.scoopedBirds;
        if (Player >= 0) SetText(ScoreObj, 0);
    }

    public void ProcessScore(EventRouter.Event evt)
    {
        if (!gameObject.activeInHierarchy || !Counts(evt)) return;
        if (evt.TryGetData<int>(1, out int points)) AddScore += points;
    }

    /// <summary>In a versus game each player's counter takes only the points of their own slots, and the one-player counter none.</summary>
    private bool Counts(EventRouter.Event evt)
    {
        bool versus = Globals.GameMode == Globals.GameModes.VS;
        if (Player < 0) return !versus;
        return versus && evt.TryGetData<int>(0, out int slot) && OrderManager.OwnerOf(Globals.NumberOfPlayers, slot) == Player;
    }

    public void AddToCoinCount(EventRouter.Event evt)
    {
        if (Player >= 0 || !evt.TryGetData<int>(0, out int n)) return;
        int d = 2 * n;
        CoinCountThisGame += d;
        Globals.totalCash = Globals.Saturated(Globals.totalCash, d);
        SavedProgress.SaveTotalCash();
        Show(CoinsObj, CoinCountThisGame, OriginalCoinsScale);
    }

    public void ResetScores(EventRouter.Event evt)
    {
        AddScore = TotalScore = CoinCountThisGame = 0;
        SetText(ScoreObj, 0);
        SetText(CoinsObj, 0);
    }

    protected override void Update()
    {
        TimesTwoMultiplier?.SetActive(true);
        if (AddScore == 0) return;
        if (AddScore > 0)
        {
            Globals.scoopedBirds++;
            TotalScore++;
            AddScore--;
            Globals.totalBirdsScooped = Globals.Saturated(Globals.totalBirdsScooped, 1);
            SavedProgress.SaveTotalBirdsScooped();
        }
        else
        {
            if (TotalScore > 0)
            {
                Globals.scoopedBirds--;
                TotalScore--;
            }
            AddScore++;
        }
        Show(ScoreObj, TotalScore, OriginalScoreScale);
    }

    private static void Show(GameObject? label, int value, Vector3 scale)
    {
        if (label is null) return;
        SetText(label, value);
        Tweens.Kill(label.transform);
        label.transform.localScale = scale;
        // A pop that stays on its plate.
        label.transform.TweenScale(scale, 0.4f).From(scale * 1.3f).SetEase(Ease.OutBack);
    }

    private static void SetText(GameObject? label, int value)
    {
        if (label?.GetComponent<TextLabel>() is { } t) t.text = NumberText.Of(value);
    }
}
