using System.Collections;
using System.Globalization;
using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// The results of a classic game: the score sign swings in, the all-clear bonus, the high score, the
/// played scoop's mastery bar filling (a reward at every level-up), the shop keeper's closing remark and
/// the three ways on. Runs afresh each time the results are shown.
/// </summary>
public sealed partial class EndGameB : Behaviour
{
    public const string AliceExitTrigger = ShopKeeperFigure.ExitTrigger;
    public const string AliceDanceInt = ShopKeeperFigure.DanceInt;
    /// <summary>The bar's width at 100 %.</summary>
    public const float FullBarWidth = 900f;

    // Signs, figures and texts.
    public GameObject Fader = null!;
    /// <summary>The reward's present, what it gives and its OK sign, fitted to the window as one.</summary>
    public Transform? RewardFrame;
    public GameObject Anchor = null!, AnchorEndPoint = null!;
    public GameObject ResultsSign = null!, MasterySign = null!;
    public GameObject Alice = null!;
    public Animator AliceAnimator = null!;
    public GameObject ScooperSpeech = null!;
    /// <summary>The speech window's label, which the closing remark types into.</summary>
    public TextLabel ScooperSpeechTxt = null!;
    public SpeechText? ScooperSpeechWindow;
    public GameObject MoneyCanvas = null!;
    public TweenMoneyCounter MoneyCounter = null!;
    public TextLabel MoneyAmountTxt = null!, FeatherAmountTxt = null!;
    public TextLabel BirdsScoopedTxt = null!, HiScoreTxt = null!;
    public GameObject BonusPointsBubble = null!;
    public GameObject IncrementBubble = null!;
    public TextLabel IncrementAmountTxt = null!;
    /// <summary>The bar; its x scale is its share of the frame, so its parent (the frame) is the full width.</summary>
    public Transform MasteryProgressBar = null!;
    public TextLabel MasteryProgressTxt = null!, MasteryNeededTxt = null!, LevelTxt = null!;
    public GameObject[] ScoopIcons = [];
    public GameObject PresentIcon = null!;
    public AudioSource IncrementAudioObj = null!;
    public GameObject BackButton = null!, ShopButton = null!, ReplayButton = null!;
    public Menu MenuMan = null!;

    // State.
    public int NewProgress { get; set; }
    public int ProgressReserves;
    public bool FreezeProgress;
    public bool PendingCash, PendingDoublePrompt;
    /// <summary>The bar's width in bar units, 0 to <see cref="FullBarWidth"/>.</summary>
    public float BarWidth { get; private set; }
    /// <summary>Where the results sequence is, for tests and the bot: the last step run.</summary>
    public int Step { get; private set; } = -1;
    public bool Finished { get; private set; }

    private Vector3 _anchorPos, _resultsPos, _masteryPos, _alicePos, _rewardContentsPos, _presentPos;
    private Quaternion _presentRot;
    private Vector3 ProgressMeterOriginalScale;
    private Vector3 _moneyPos;
    private Coroutine? _sequence;

    private Transform BarFrame => MasteryProgressBar.parent!;
    private int Scoop => Math.Clamp((int)Globals.ActiveScoop, 0, Globals.ScoopMasteryLevel.Length - 1);

    protected override void Awake()
    {
        _anchorPos = Anchor.transform.localPosition;
        _resultsPos = ResultsSign.transform.localPosition;
        _masteryPos = MasterySign.transform.localPosition;
        _alicePos = Alice.transform.localPosition;
        _rewardContentsPos = RewardPowerUpRoot.transform.localPosition;
        _presentPos = PresentRoot.transform.localPosition;
        _presentRot = PresentRoot.transform.localRotation;
        ProgressMeterOriginalScale = BarFrame.localScale;
        _moneyPos = MoneyCanvas.transform.localPosition;
    }

    protected override void OnEnable()
    {
        Anchor.transform.KillTweens();
        ResultsSign.transform.KillTweens();
        // The signs hang where the main menu's tag would show through, and its stand's posts would
        // run down through the signs and the bubble: the stand is back once the results are gone.
        MenuMan.HowToPlaySign.SetActive(false);
        MenuMan.MainMenuStand?.SetActive(false);
        Anchor.transform.localPosition = _anchorPos;
        ResultsSign.transform.localPosition = _resultsPos;
        MasterySign.transform.localPosition = _masteryPos;
        ResultsSign.SetActive(false);
        MasterySign.SetActive(false);
        MoneyCanvas.SetActive(false);
        ScooperSpeech.SetActive(false);
        Alice.SetActive(false);
        IncrementBubble.SetActive(false);
        BonusPointsBubble.SetActive(false);
        HideRewardPanel();
        RewardPresent.SetActive(false);
        BackButton.SetActive(false);
        ShopButton.SetActive(false);
        ReplayButton.SetActive(false);
        Finished = false;
        FreezeProgress = PendingCash = PendingDoublePrompt = false;
        ProgressReserves = 0;
        // The mall dims behind the signs.
        var fade = FaderMaterial;
        fade.color = Color.Clear;
        Fader.SetActive(true);
        fade.TweenColor(new Color(0f, 0f, 0f, 0.5f), 0.5f);
        GetComponent<ResultsLayout>()?.Apply();
        _sequence = StartCoroutine(ShowResults());
    }

    protected override void OnDisable() => MenuMan.BringBackMainMenuStand();

    private Material FaderMaterial => Fader.GetComponent<MeshRenderer>()!.material;

    /// <summary>The player leaves the results: the shop keeper goes, then the signs.</summary>
    public void FadeBack()
    {
        if (_sequence is not null) StopCoroutine(_sequence);
        StartCoroutine(FadeBackRoutine());
    }

    private IEnumerator FadeBackRoutine()
    {
        BackButton.SetActive(false);
        FaderMaterial.TweenColor(Color.Clear, 0.5f);
        AliceAnimator.SetTrigger(AliceExitTrigger);
        var a = Alice.transform;
        a.TweenLocalMove(a.localPosition + new Vector3(3f, -6f, 0f), 0.25f);
        yield return WaitForSeconds.Of(1f);
        ResultsSign.SetActive(false);
        MasterySign.SetActive(false);
        MoneyCanvas.SetActive(false);
        ScooperSpeech.SetActive(false);
        Alice.SetActive(false);
        Fader.SetActive(false);
    }

    // The sequence --------------------------------------------------------------------------------------

    private static string N(int v) => NumberText.Of(v);

    private IEnumerator ShowResults()
    {
        Step = 0;
        yield return WaitForSeconds.Of(1f);

        Step = 1;
        ResultsSign.SetActive(true);
        var results = ResultsSign.GetComponent<SwingingSign>();
        var mastery = MasterySign.GetComponent<SwingingSign>();
        results?.Swing(new Vector3(0f, 180f, 0f));
        mastery?.Swing(new Vector3(0f, -180f, -180f));
        results?.Stop(true);
        mastery?.Stop(true);
        BirdsScoopedTxt.text = N(Globals.scoopedBirds);
        // The best before this game stays on the sign, even when this game beat it.
        HiScoreTxt.text = N(Globals.hiScore);
        if (Globals.showExplosionAtEndgame)
        {
            CheckScore();
            yield return WaitForSeconds.Of(3f);
        }
        else
        {
            yield return WaitForSeconds.Of(2f);
            Step = 2;
            BonusPointsBubble.SetActive(true);
            BonusPointsBubble.transform.localScale = Vector3.Zero;
            BonusPointsBubble.transform.TweenScale(Vector3.One, 0.5f).SetEase(Ease.OutBounce);
            Audio.Play(SoundNamesMall.SignTap);
            Globals.scoopedBirds += ResultsRules.AllClearBonus;
            BirdsScoopedTxt.text = N(Globals.scoopedBirds);
            CheckScore();
            yield return WaitForSeconds.Of(3f);
        }

        Step = 3;
        IncrementAmountTxt.text = "+" + N(Globals.scoopedBirds) + "!";
        BonusPointsBubble.SetActive(false);
        MoneyCanvas.SetActive(true);
        UpdateMoneyDisplay();
        MoneyCanvas.transform.localPosition = _moneyPos + new Vector3(0f, 0.35f, 0f);
        MoneyCanvas.transform.TweenLocalMove(_moneyPos, 0.5f).SetEase(Ease.OutBack);
        MasterySign.SetActive(true);
        SetMasteryStars();
        ShowCorrectScoopIcon();
        NewProgress = Globals.ScoopMasteryProgress[Scoop];
        int needed = ResultsRules.Needed(Globals.ScoopMasteryLevel[Scoop]);
        MasteryNeededTxt.text = "/" + N(needed);
        SetMasteryBarInstant(ResultsRules.BarFraction(NewProgress, needed));
        Anchor.transform.TweenLocalMove(Anchor.transform.localPosition + new Vector3(0f, 3.5f, 0f), 1f).SetEase(Ease.OutQuart);
        yield return WaitForSeconds.Of(2f);

        while (true)
        {
            Step = 4;
            var pass = MasteryPass();
            if (pass.AtTop) break;
            yield return WaitForSeconds.Of(0.5f);

            Step = 5;
            IncrementAudioObj.loop = true;
            IncrementAudioObj.Play();
            yield return WaitForSeconds.Of(1.0f);

            Step = 6;
            IncrementAudioObj.loop = false;
            yield return WaitForSeconds.Of(0.5f);

            Step = 7;
            if (pass.LevelledUp)
            {
                FreezeProgress = true;
                StartCoroutine(GetReward());
                yield return WaitForSeconds.Of(0.25f);
                Step = 8;
                while (FreezeProgress) yield return WaitForSeconds.Of(0.25f);
                yield return WaitForSeconds.Of(2f);
            }

            Step = 9;
            if (ProgressReserves < 1) break;
            Globals.scoopedBirds = ProgressReserves;
            ProgressReserves = 0;
        }

        Step = 10;
        IncrementBubble.SetActive(false);
        // Both signs hang from the anchor: moving it moves them, once.
        var offset = AnchorEndPoint.transform.localPosition - Anchor.transform.localPosition;
        Anchor.transform.TweenLocalMove(Anchor.transform.localPosition + offset, 0.75f).SetEase(Ease.InQuart);
        yield return WaitForSeconds.Of(0.75f);
        results?.Stop(false);
        mastery?.Stop(false);
        yield return WaitForSeconds.Of(0.25f);

        Step = 11;
        Alice.SetActive(true);
        AliceAnimator.SetInteger(AliceDanceInt, Rng.Range(1, 6));
        var a = Alice.transform;
        a.KillTweens();
        a.localPosition = _alicePos + new Vector3(0f, -6f, 0f);
        a.TweenLocalMove(_alicePos, 0.25f);
        ScooperSpeech.SetActive(true);
        string remark = Camera.main?.gameObject.GetComponent<EndDialogManager>()?.GetDialog() ?? "";
        if (ScooperSpeechWindow is not null) ScooperSpeechWindow.UpdateDialogWindow(remark, 0);
        else ScooperSpeechTxt.text = remark;
        yield return WaitForSeconds.Of(1f);

        Step = 12;
        MenuMan.CheckCanBuyNewScoop();
        MenuMan.CheckCanBuyPowerup();
        BackButton.SetActive(true);
        ShopButton.SetActive(true);
        ReplayButton.SetActive(true);
        UpdateMoneyDisplay();
        Finished = true;
        _sequence = null;
    }

    /// <summary>High score, a score of 18, a bad score: saved and told.</summary>
    private void CheckScore()
    {
        var check = ResultsRules.Check(Globals.scoopedBirds, Globals.hiScore);
        if (check.NewHiScore)
        {
            Globals.hiScore = check.HiScore;
            Globals.hiScoreScoop = Scoop;
            SavedProgress.SaveHiScore();
            SavedProgress.SaveHiScoreScoop();
            Prefs.Save();
            EventRouter.Publish(Globals.DialogEvents.GotHiScore);
        }
        if (check.Eighteen) EventRouter.Publish(Globals.DialogEvents.GotEighteen);
        if (check.BadScore) EventRouter.Publish(Globals.DialogEvents.GotBadScore);
    }

    private MasteryPass MasteryPass()
    {
        int i = Scoop;
        SetMasteryStars();
        var pass = ResultsRules.Pass(Globals.ScoopMasteryLevel[i], Globals.ScoopMasteryProgress[i], Globals.scoopedBirds);
        MasteryNeededTxt.text = "/" + N(pass.Needed);
        SetMasteryBarInstant(ResultsRules.BarFraction(NewProgress, pass.Needed));
        if (pass.AtTop) return pass;
        Globals.ScoopMasteryProgress[i] = pass.Stored;
        SavedProgress.SaveScoopMasteryProgress(i);
        ProgressReserves = pass.Reserves;
        StartCoroutine(TweenMasteryBar(pass.Target / (float)pass.Needed, pass.Target, 1.5f));
        PresentIcon.transform.KillTweens();
        PresentIcon.transform.TweenScale(1.2f, 0.5f).SetEase(Ease.InOutSine).SetLoops(4, LoopType.Yoyo);
        IncrementBubble.SetActive(true);
        return pass;
    }

    public void SetMasteryBarInstant(float percent)
    {
        BarWidth = Math.Clamp(percent, 0f, 1f) * FullBarWidth;
        var s = MasteryProgressBar.localScale;
        MasteryProgressBar.localScale = new Vector3(BarWidth / FullBarWidth, s.Y, s.Z);
    }

    public IEnumerator TweenMasteryBar(float percent, int newNumber, float tweenTime)
    {
        BarFrame.KillTweens();
        BarFrame.localScale = ProgressMeterOriginalScale;
        BarFrame.TweenScale(ProgressMeterOriginalScale * 1.15f, tweenTime * 0.25f).SetEase(Ease.InOutSine).SetLoops(4, LoopType.Yoyo);
        float from = BarWidth / FullBarWidth;
        Tweens.To(() => from, f => { from = f; SetMasteryBarInstant(f); }, Math.Clamp(percent, 0f, 1f), tweenTime, this).SetEase(Ease.InQuart);
        Tweens.To(() => NewProgress, v => NewProgress = v, newNumber, tweenTime, this).SetEase(Ease.InQuart);
        yield break;
    }

    public void ShowCorrectScoopIcon()
    {
        for (int i = 0; i < ScoopIcons.Length; i++) ScoopIcons[i].SetActive(i == (int)Globals.ActiveScoop);
    }

    public void SetMasteryStars() => LevelTxt.text = "Lv" + N(Globals.ScoopMasteryLevel[Scoop] + 1);

    /// <summary>Where the shop keeper stands and the coins hang, for the window's shape.</summary>
    public void Place(Vector3 alice, Vector3 money)
    {
        _alicePos = alice;
        _moneyPos = money;
        if (Alice.activeSelf && Step >= 11) { Alice.transform.KillTweens(); Alice.transform.localPosition = alice; }
        if (MoneyCanvas.activeSelf) { MoneyCanvas.transform.KillTweens(); MoneyCanvas.transform.localPosition = money; }
        // After the finish the anchor rests at its end point.
        if (Step >= 10) { Anchor.transform.KillTweens(); Anchor.transform.localPosition = AnchorEndPoint.transform.localPosition; }
    }

    public void UpdateMoneyDisplay()
    {
        MoneyCounter.Show(Globals.totalCash);
        FeatherAmountTxt.text = N(Globals.totalGoldenFeathers);
    }

    protected override void LateUpdate()
    {
        if (!MasterySign.activeSelf) return;
        MasteryProgressTxt.text = N(NewProgress);
        IncrementAudioObj.pitch = ResultsRules.TickPitch(NewProgress, ResultsRules.Needed(Globals.ScoopMasteryLevel[Scoop]));
    }
}

/// <summary>
/// A hanging sign that swings: it is let go turned away from its rest and springs back, its swing
/// damped a little every physics step.
/// </summary>
public sealed class SwingingSign : Behaviour
{
    /// <summary>How fast the swing dies away, per second.</summary>
    public float Damping = 8f;
    public float Stiffness = 60f;

    public Vector3 AngularVelocity;
    public Vector3 Velocity;
    private Vector3 _angle;
    private Quaternion _rest;
    private bool _captured;

    protected override void Awake() => Capture();

    private void Capture()
    {
        if (_captured) return;
        _rest = transform.localRotation;
        _captured = true;
    }

    /// <summary>Sets the sign turned by <paramref name="euler"/> from its rest, to swing back from there.</summary>
    public void Swing(Vector3 euler)
    {
        Capture();
        _angle = euler;
        Apply();
    }

    public void Stop(bool angularToo)
    {
        Velocity = Vector3.Zero;
        if (angularToo) AngularVelocity = Vector3.Zero;
    }

    protected override void FixedUpdate()
    {
        float dt = Time.fixedDeltaTime;
        AngularVelocity += -Stiffness * _angle * dt;
        AngularVelocity -= Damping * dt * AngularVelocity;
        _angle += AngularVelocity * dt;
        if (_angle.LengthSquared() < 1e-4f && AngularVelocity.LengthSquared() < 1e-4f) _angle = AngularVelocity = Vector3.Zero;
        Apply();
    }

    private void Apply() => transform.localRotation = _rest * Mathq.Euler(_angle.X, _angle.Y, _angle.Z);

    protected override void OnDisable()
    {
        _angle = AngularVelocity = Vector3.Zero;
        if (_captured) transform.localRotation = _rest;
    }
}

/// <summary>
/// A coin display that counts, up after a reward and down after a purchase. A new count takes over from
/// a running one instead of racing it, so the display comes to rest on the last number asked for.
/// </summary>
public sealed class TweenMoneyCounter : Behaviour
{
    public const float CountTime = 3f;

    public TextLabel Label = null!;
    /// <summary>The number on show; it runs to the total while a count is under way.</summary>
    public int Shown { get; private set; }
    public bool Tweening { get; private set; }
    private Tween _count;

    /// <summary>Adds coins (or takes them, with a negative amount) to the player's total, saves it, and counts the display to it.</summary>
    public void AddCash(int amount)
    {
        Globals.totalCash = Globals.Saturated(Globals.totalCash, amount);
        SavedProgress.SaveTotalCash();
        CountTo(Globals.totalCash);
    }

    // Made with the counter: the results count after every game.
    private readonly Func<int> _getShown;
    private readonly Action<int> _setShown;
    private readonly Action _finishTween;

    public TweenMoneyCounter()
    {
        _getShown = () => Shown;
        _setShown = v => { Shown = v; Write(); };
        _finishTween = FinishTween;
    }

    public void CountTo(int value)
    {
        _count.Kill();
        Tweening = true;
        _count = Tweens.To(_getShown, _setShown, value, CountTime, this).SetEase(Ease.OutSine).OnComplete(_finishTween);
    }

    private void FinishTween() => Tweening = false;

    /// <summary>Shows <paramref name="value"/> at once, ending any count.</summary>
    public void Show(int value)
    {
        _count.Kill();
        Tweening = false;
        Shown = value;
        Write();
    }

    private void Write() => Label.text = NumberText.Of(Shown);
}
