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

    protected override void OnEnable()
    {
        AddScore = 0;
        TotalScore = Globals.scoopedBirds;
    }

    public void ProcessScore(EventRouter.Event evt)
    {
        if (!gameObject.activeInHierarchy) return;
        if (evt.TryGetData<int>(1, out int points)) AddScore += points;
    }

    public void AddToCoinCount(EventRouter.Event evt)
    {
        if (!evt.TryGetData<int>(0, out int n)) return;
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
        label.transform.TweenScale(scale, 0.5f).From(scale * 3f).SetEase(Ease.OutBack);
    }

    private static void SetText(GameObject? label, int value)
    {
        if (label?.GetComponent<TextLabel>() is { } t) t.text = value.ToString(CultureInfo.InvariantCulture);
    }
}
