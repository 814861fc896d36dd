using System.Collections;
using System.Globalization;
using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>The versus game's plain rules: the option limits and who wins.</summary>
public static class VersusRules
{
    public const int MinPlaytime = 15, MaxPlaytime = 100, MaxPenalty = 10;

    /// <summary>The goal after a press of its arrows: never under 15, never over 100.</summary>
    public static int ChangePlaytime(int current, int amount)
    {
        int v = current + amount;
        if (v <= MinPlaytime - 1) v = MinPlaytime;
        if (v > MaxPlaytime) v = MaxPlaytime;
        return v;
    }

    public static int ChangePenalty(int current, int amount) => Math.Clamp(current + amount, 0, MaxPenalty);

    /// <summary>The first player, in order, at or over the quota; -1 while nobody is.</summary>
    public static int QuotaWinner(ReadOnlySpan<int> scores, int quota)
    {
        for (int i = 0; i < scores.Length; i++)
            if (scores[i] >= quota) return i;
        return -1;
    }

    /// <summary>The best score when time is up: the first of equals, player 1 when nobody has more than 0.</summary>
    public static int TimedWinner(ReadOnlySpan<int> scores)
    {
        int best = 0, at = 0;
        for (int i = 0; i < scores.Length; i++)
        {
            if (scores[i] <= best) continue;
            best = scores[i];
            at = i;
        }
        return at;
    }
}

/// <summary>
/// The versus scoreboard: each player's own counter, the win by a quota of birds or by the best score
/// when the time runs out (with "3", "2", "1" in the last seconds), and the winner's banner.
/// </summary>
public sealed class MultiplayerScoreCounter : Behaviour
{
    /// <summary>How long the winner's banner shows before the game ends.</summary>
    public const float WinnerSeconds = 3f;

    public GameObject[] PlayerScores = [];
    public GameObject EndGameMessage = null!;
    public GameObject FinalCountdown = null!;
    public int Quota;
    public int FinalCountdownTimer;
    public float TimeLeft;
    /// <summary>The goal plate: the quota, or the seconds left.</summary>
    public TextLabel? GoalTxt;
    /// <summary>The spot tags on the table, shown while a versus game is on.</summary>
    public GameObject? SpotTags;
    /// <summary>The tags' labels, by order slot: each names and colours the player who serves it.</summary>
    public SdfText[] SpotLabels = [];
    public ManualLocalizationManager? Texts;

    public int Winner { get; private set; } = -1;
    private readonly int[] _scores = new int[4];
    private Vector3 _countdownScale = Vector3.One;
    private bool _captured;

    private ScoreCounter Counter(int i) => PlayerScores[i].GetComponentInChildren<ScoreCounter>(true)!;
    private int Players => Math.Clamp(Globals.NumberOfPlayers, 1, PlayerScores.Length);

    protected override void Awake() => EventRouter.Subscribe(this, Globals.Events.AddToScore, ScoreEvent);

    protected override void OnEnable()
    {
        if (!_captured)
        {
            _countdownScale = FinalCountdown.transform.localScale;
            _captured = true;
        }
        Quota = Globals.VSPlayTime;
        TimeLeft = Globals.VSPlayTime;
        FinalCountdownTimer = 3;
        Winner = -1;
        EndGameMessage.SetActive(false);
        FinalCountdown.SetActive(false);
        for (int i = 0; i < PlayerScores.Length; i++) PlayerScores[i].SetActive(i < Players);
        SpotTags?.SetActive(true);
        for (int slot = 0; slot < SpotLabels.Length; slot++)
        {
            int owner = OrderManager.OwnerOf(Players, slot);
            SpotLabels[slot].text = "P" + (owner + 1).ToString(CultureInfo.InvariantCulture);
            SpotLabels[slot].color = VersusArt.PlayerColours[owner % VersusArt.PlayerColours.Length];
        }
        WriteGoal();
    }

    protected override void OnDisable() => SpotTags?.SetActive(false);

    private void ScoreEvent(EventRouter.Event evt)
    {
        if (!isActiveAndEnabled || Globals.VSMode != Globals.VSModes.Quota) return;
        StartCoroutine(CheckWinner());
    }

    /// <summary>A frame after points arrive, the first player at the quota wins.</summary>
    public IEnumerator CheckWinner()
    {
        yield return null;
        CheckQuota();
    }

    private void CheckQuota()
    {
        if (Globals.gameover || Winner >= 0) return;
        int n = Players;
        for (int i = 0; i < n; i++) _scores[i] = Counter(i).TotalScore;
        int w = VersusRules.QuotaWinner(_scores.AsSpan(0, n), Quota);
        if (w >= 0) ShowWinner(w);
    }

    protected override void Update()
    {
        if (Globals.gameover || Winner >= 0) return;
        if (Globals.VSMode == Globals.VSModes.Quota)
        {
            // Points roll in one a frame: the quota is checked on the score as it stands, so a
            // quota reached by the last of several points still wins.
            CheckQuota();
            return;
        }
        if (TimeLeft <= 0f) return;
        TimeLeft -= Time.deltaTime;
        WriteGoal();
        if (TimeLeft <= 0f)
        {
            FinalCountdown.SetActive(false);
            int n = Players;
            // Points still rolling in count: they were earned before the bell.
            for (int i = 0; i < n; i++) _scores[i] = Counter(i).Settled;
            ShowWinner(VersusRules.TimedWinner(_scores.AsSpan(0, n)));
            return;
        }
        if (FinalCountdownTimer > 0 && TimeLeft < FinalCountdownTimer)
        {
            FinalCountdown.SetActive(true);
            var label = FinalCountdown.transform.GetChild(0).gameObject.GetComponent<TextLabel>();
            if (label is not null) label.text = FinalCountdownTimer.ToString(CultureInfo.InvariantCulture);
            var t = FinalCountdown.transform;
            t.KillTweens();
            t.localScale = _countdownScale;
            t.TweenScale(_countdownScale, 0.98f).From(_countdownScale * 5f).SetEase(Ease.OutSine);
            FinalCountdownTimer--;
            Audio.Play(SoundNamesMall.SignTap);
        }
    }

    public void ShowWinner(int winnerIndex)
    {
        Winner = winnerIndex;
        Globals.gameover = true;
        EndGameMessage.SetActive(true);
        var label = EndGameMessage.GetComponent<TextLabel>() ?? EndGameMessage.GetComponentInChildren<TextLabel>(true);
        if (label is not null)
            label.text = Text(VersusTexts.PlayerWord) + (winnerIndex + 1).ToString(CultureInfo.InvariantCulture) + Text(VersusTexts.Wins);
        var t = EndGameMessage.transform;
        t.KillTweens();
        t.localScale = Vector3.One;
        t.TweenScale(Vector3.One, 0.5f).From(Vector3.Zero).SetEase(Ease.OutBack);
        Audio.Play("good");
        Log.Info($"versus: player {winnerIndex + 1} wins");
        StartCoroutine(EndAfterBanner());
    }

    private IEnumerator EndAfterBanner()
    {
        yield return new WaitForSeconds(WinnerSeconds);
        EventRouter.Publish(Globals.Events.ZoomToEndGame);
    }

    private string Text(int index) => Texts?.GetString(index) ?? VersusTexts.Table[0][index];

    private void WriteGoal()
    {
        if (GoalTxt is null) return;
        GoalTxt.text = Globals.VSMode == Globals.VSModes.Quota
            ? Text(VersusTexts.Goal) + " " + Quota.ToString(CultureInfo.InvariantCulture)
            : MathF.Ceiling(MathF.Max(0f, TimeLeft)).ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// Three strikes for a player's misses: each one crosses a box, the third ends the game. Only the
/// classic day and the lessons count them.
/// </summary>
public sealed class MissCounter : Behaviour
{
    public GameObject[] Xs = new GameObject[3];
    public GameObject LoserObj = null!;
    public int Xcount;
    public bool AddMiss;

    protected override void Awake() => EventRouter.Subscribe(this, Globals.Events.PlayerMiss, _ => AddMiss = true);

    protected override void Update()
    {
        if (!AddMiss) return;
        AddMiss = false;
        if (Globals.GameMode is Globals.GameModes.Practice or Globals.GameModes.VS) return;
        Xcount = Math.Min(3, Xcount + 1);
        if (Xcount == 3) GameOver(this);
        var x = Xs[Xcount - 1];
        if (x.activeSelf) return;
        x.SetActive(true);
        x.transform.KillTweens();
        x.transform.localScale = Vector3.One;
        x.transform.TweenScale(Vector3.One, 0.75f).From(Vector3.Zero).SetEase(Ease.OutBack);
    }

    public static void GameOver(MissCounter misscounter)
    {
        if (Globals.gameover) return;
        Globals.gameover = true;
        misscounter.LoserObj.SetActive(true);
    }
}

/// <summary>One bomb, once, a while into the first game of a player who has not finished the intro.</summary>
public sealed class ForceMakeTutorialBomb : Behaviour
{
    public float TimeToBomb = 25f;
    public float TimeElapsed;
    public bool MadeBomb;

    protected override void Update()
    {
        if (Globals.gameover || Globals.sawIntro != 0) return;
        TimeElapsed += Time.deltaTime;
        if (TimeElapsed < TimeToBomb || MadeBomb) return;
        MadeBomb = true;
        EventRouter.Publish(Globals.Events.MakeBombird, Rng.Range(2, 4));
    }
}

/// <summary>The versus texts, one list per language.</summary>
public static class VersusTexts
{
    public const int Title = 0, WinBy = 1, Quota = 2, Timed = 3, Birds = 4, Seconds = 5, MissPenalty = 6, PlayerWord = 7, Wins = 8, Goal = 9;

    public static readonly string[][] Table =
    [
        ["Versus", "Win by", "First to the goal", "Best after time", " Birds", " Seconds", "Miss penalty", "PLAYER ", " WINS!", "Goal"],
        ["Duel", "Victoire", "Premier au but", "Meilleur au temps", " oiseaux", " secondes", "Pénalité d'échec", "JOUEUR ", " GAGNE !", "But"],
        ["Sfida", "Vittoria", "Primo al traguardo", "Migliore a tempo", " uccelli", " secondi", "Penalità errore", "GIOCATORE ", " VINCE!", "Meta"],
        ["Duell", "Sieg durch", "Zuerst am Ziel", "Bester nach Zeit", " Vögel", " Sekunden", "Strafe pro Fehler", "SPIELER ", " GEWINNT!", "Ziel"],
        ["Duelo", "Victoria", "Primero a la meta", "Mejor a tiempo", " pájaros", " segundos", "Penalización por fallo", "¡JUGADOR ", " GANA!", "Meta"],
        ["たいせん", "しょうぶ", "さきに目標", "時間内の最高", " 羽", " 秒", "ミスのペナルティ", "プレイヤー", " のかち！", "目標"],
        ["Duelo", "Vitória", "Primeiro à meta", "Melhor no tempo", " pássaros", " segundos", "Penalidade por erro", "JOGADOR ", " VENCE!", "Meta"],
    ];

    public static ManualLocalizationManager Manager() => new()
    {
        en = Table[0], fr = Table[1], it = Table[2], de = Table[3], es = Table[4], ja = Table[5], pt = Table[6],
    };
}
