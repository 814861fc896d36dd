using System.Collections;
using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// The shift clock on the shift meter. It fills in real seconds while a shift is played, speeds the
/// whole game up for rush hour at two thirds, stops new orders when full, and once the last orders are
/// served and nothing dangerous is left on the field it runs the break, or after the eighth shift the
/// all clear. While the meter is hidden none of it runs.
/// </summary>
public sealed partial class BreakTime : Behaviour
{
    public const int LastShift = 8;
    public const float RushFraction = 0.66f;
    public const float MoreBirdsFraction = 0.33f;
    /// <summary>The meter bar's x-scale when the shift is over.</summary>
    public const float MeterFullScale = 1.5f;
    public static readonly Color RushVignette = new(1f, 0f, 0f, 0.8f);

    public GameObject? BreakMeter;
    public GameObject? RushHourText, RushHourTextLarge, RushWind;
    public GameObject?[] ShiftBlinkies = new GameObject?[LastShift];
    public float BreakTimer;
    public float BreakMax = 35f;
    public float RushSpeed = 1.3f;
    /// <summary>The time scale rush hour tweens up to <see cref="RushSpeed"/>.</summary>
    public float Timescale { get; set; } = 1f;
    public float BlinkTimer;
    public float BlinkThreshold = 0.5f;
    public bool SpedUp;
    public bool BreaktimeAnimRunning;
    public bool CanProgress = true;
    public OrderManager? OrderMan;
    public Menu? MenuRef;
    public DifficultyManager? DifficultyMan;
    public BirdMaker? BirdMaker;
    public Frenzy? FrenzyMan;

    /// <summary>How far off its rest point the rush-hour banner starts and ends its scroll, in canvas units.</summary>
    public float RushScrollDistance = 700f;

    /// <summary>The developer start lets Space skip the clock ahead 10 s.</summary>
    public static bool DevShortcuts;

    /// <summary>Length of a shift in seconds: shift 5 starts the second half shorter than shift 4.</summary>
    public static float ShiftLength(int shift) => shift <= 4 ? 5f * shift + 30f : 5f * shift + 15f;

    private RoutineHandle _scroll;
    private Func<float>? _getTimescale;
    private Action<float>? _setTimescale;
    // The shift's cut-scenes run one at a time, as step routines over this component's fields.
    private readonly RoutinePool<StepRoutine> _steps = new(4);
    // Made with the component, so the first break of each kind, late in a game, makes none.
    private readonly StepRoutine.Steps _blinkSteps, _scrollSteps, _breakSteps, _coffeeSteps, _sammichSteps, _phoneSteps, _allClearSteps;

    public BreakTime()
    {
        _blinkSteps = BlinkySteps;
        _scrollSteps = ScrollRushSteps;
        _breakSteps = BreakSteps;
        _coffeeSteps = CoffeeSteps;
        _sammichSteps = SammichSteps;
        _phoneSteps = PhoneSteps;
        _allClearSteps = AllClearSteps;
    }
    private bool _subscribed;

    protected override void Awake()
    {
        BreakTimePool = new List<int>();
        RecordPropPoses();
    }

    protected override void Start()
    {
        // Subscribed at the first showing, so a game before the first one leaves nothing behind.
        if (_subscribed) return;
        _subscribed = true;
        EventRouter.Subscribe(this, Globals.Events.ZoomToEndGame, _ => InterruptAnim());
        EventRouter.Subscribe(this, Globals.Events.Pause, _ => CatchPause());
        EventRouter.Subscribe(this, Globals.Events.Unpause, _ => CatchUnpause());
        EventRouter.Subscribe(this, Globals.Events.MakeBombird, _ => CatchMakeBomb());
        EventRouter.Subscribe(this, Globals.Events.CompleteOrder, _ => CatchCompletedOrder());
        StringsDB = GameObject.Find(TextDatabaseBuilder.ObjectName)?.GetComponent<FlavorDescriptions>();
        if (StringsDB is null) Log.Error($"BreakTime: no {TextDatabaseBuilder.ObjectName} with the challenge texts in the scene");
    }

    public void CatchMakeBomb() => CanProgress = false;

    public void CatchCompletedOrder() => CanProgress = true;

    protected override void OnEnable()
    {
        StopAllCoroutines();
        Run(ProcessBlinkies());
        RushWind?.SetActive(false);
        RushHourText?.SetActive(false);
        RushHourTextLarge?.SetActive(false);
        CanProgress = true;
    }

    protected override void OnDisable()
    {
        if (Globals.isQuittingApplication) return;
        RushWind?.SetActive(false);
        RushHourText?.SetActive(false);
        RushHourTextLarge?.SetActive(false);
        Vignette()?.RestoreVignetteColor();
    }

    protected override void Update()
    {
        if (DevShortcuts) DevKeys();
        if (Globals.gameover || Time.timeScale == 0f) return;
        BreakMax = ShiftLength(Globals.difficultySetting);
        if (!Globals.frenzied && !Globals.timeout) IncreaseBreakTimeCounter();
        if (SpedUp)
        {
            Time.timeScale = Timescale;
            Globals.workingTimeScale = Timescale;
        }
        if (BreakConditionHolds())
        {
            if (Globals.difficultySetting < LastShift) Run(TakeABreak());
            else Run(ShowAllClearMessage());
        }
        BlinkTimer += Time.deltaTime;
        if (BlinkTimer > BlinkThreshold) BlinkTimer -= 2f * BlinkThreshold;
    }

    private void DevKeys()
    {
        var input = World.Current.Input;
        if (input.GetKeyDown(KeyCode.Space))
        {
            BreakTimer += 10f;
            IncreaseBreakTimeCounter();
        }
    }

    /// <summary>The shift is over, every order has left, and no bomb, frenzy or timer is running.</summary>
    public bool BreakConditionHolds()
    {
        if (!Globals.readyForBreak || Globals.gameover) return false;
        if (OrderMan is not null)
            foreach (int n in OrderMan.ActiveOrderCount)
                if (n != 0) return false;
        return Globals.numberOfBombirds == 0 && Globals.numberOfBigBombs == 0 && !Globals.timeout && !Globals.frenzied;
    }

    /// <summary>The meter step: counts real seconds, brings rush hour and ends the shift.</summary>
    public void IncreaseBreakTimeCounter()
    {
        if (Globals.readyForBreak || !CanProgress) return;
        if (Time.timeScale > 0f) BreakTimer += Time.deltaTime / Time.timeScale;
        if (BreakMeter is not null)
        {
            var s = BreakMeter.transform.localScale;
            BreakMeter.transform.localScale = s with { X = MeterFullScale * Math.Min(BreakTimer / BreakMax, 1f) };
        }
        if (BreakTimer < RushFraction * BreakMax) SpedUp = false;
        else if (!SpedUp) InitRushHour();
        if (BreakTimer >= BreakMax) FinishRushHour();
        if (BreakTimer > MoreBirdsFraction * BreakMax && Globals.maxBirds <= 3) DifficultyMan?.IncreaseMaxBirds(4);
    }

    public void InitRushHour()
    {
        SpedUp = true;
        Tweens.Kill(this);
        Timescale = 1f;
        Tweens.To(_getTimescale ??= () => Timescale, _setTimescale ??= v => Timescale = v, RushSpeed, 1.5f, this).SetEase(Ease.OutSine);
        if (Globals.maxBirds <= 5) DifficultyMan?.IncreaseMaxBirds(6);
        Audio.PlayAt("rushhour", SoundPoint());
        RushWind?.SetActive(true);
        Vignette()?.ChangeVignetteColor(RushVignette);
        StopRoutine(_scroll);
        _scroll = Run(ScrollRushText());
    }

    public void FinishRushHour()
    {
        Tweens.Kill(this);
        SpedUp = false;
        Globals.readyForBreak = true;
        RushHourText?.SetActive(false);
        RushWind?.SetActive(false);
        Vignette()?.RestoreVignetteColor();
        Timescale = 1f;
        Time.timeScale = 1f;
        Globals.workingTimeScale = 1f;
    }

    /// <summary>The big banner slides in, holds, slides out; then the small label stays for the rest of the rush.</summary>
    public IEnumerator ScrollRushText() => StepRoutine.From(_steps, _scrollSteps);

    private float _bannerAway;

    private object? ScrollRushSteps(ref int at)
    {
        var banner = RushHourTextLarge;
        if (banner is null) return StepRoutine.End;
        var t = banner.transform;
        switch (at)
        {
            case 0:
                _bannerAway = ScrollDistance(banner);
                Tweens.Kill(t);
                t.localPosition = t.localPosition with { X = -_bannerAway };
                banner.SetActive(true);
                t.TweenLocalMoveX(0f, 1.5f).SetEase(Ease.OutSine);
                at = 1;
                return WaitForSeconds.Of(1.5f);
            case 1:
                t.TweenLocalMoveX(_bannerAway, 1.5f).SetEase(Ease.InSine);
                at = 2;
                return WaitForSeconds.Of(1.5f);
            default:
                RushWind?.SetActive(false);
                banner.SetActive(false);
                // A shift that ended during the scroll has no rush hour left to label.
                if (SpedUp) RushHourText?.SetActive(true);
                _scroll = default;
                return StepRoutine.End;
        }
    }

    /// <summary>Far enough that the banner starts and ends wholly outside the window, however wide it is.</summary>
    private float ScrollDistance(GameObject banner)
    {
        var rt = banner.GetComponent<RectTransform>();
        var canvas = rt?.canvas;
        if (rt is null || canvas is null) return RushScrollDistance;
        return MathF.Max(RushScrollDistance, 0.5f * (canvas.size.X + rt.sizeDelta.X));
    }

    public void CatchPause()
    {
        if (SpedUp) Vignette()?.RestoreVignetteColor();
    }

    public void CatchUnpause()
    {
        if (SpedUp) Vignette()?.ChangeVignetteColor(RushVignette);
    }

    /// <summary>Every half second: the shifts before this one lit, this one blinking, the rest dark.</summary>
    public IEnumerator ProcessBlinkies() => StepRoutine.From(_steps, _blinkSteps);

    private object? BlinkySteps(ref int at)
    {
        BlinkShiftBlinkies();
        return WaitForSeconds.Of(BlinkThreshold);
    }

    public void BlinkShiftBlinkies()
    {
        int shift = Globals.difficultySetting;
        for (int k = 0; k < ShiftBlinkies.Length; k++)
        {
            var light = ShiftBlinkies[k];
            if (light is null) continue;
            bool on = k + 1 < shift || (k + 1 == shift && BlinkTimer >= 0f);
            if (light.activeSelf != on) light.SetActive(on);
        }
    }

    private static VignetteModifier? Vignette() => Camera.main?.gameObject.GetComponent<VignetteModifier>();

    private static Vector3 SoundPoint() => Camera.main?.transform.position ?? Vector3.Zero;
}
