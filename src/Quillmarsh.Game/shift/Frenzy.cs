/*
 * Runs the frenzy from filling meter to drained meter, along with the bomb frenzy's effects and
 * the screen flash both use. AddToCount raises FrenzyCount until FilledMeter asks the bird maker
 * for juice; the Frenzy event then leads to GoFrenzied, and Update drains the same count until
 * UnFrenzied ends it. Globals.frenzied decides the direction: points are refused while it is set,
 * and the drain stands still while it is not. Both behaviours write the music pitch, and the bomb
 * effect holds back during a frenzy.
 */
using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// The frenzy meter and the frenzy: combos fill the meter; a full meter sends frenzy juice, and the
/// juice delivered to an order starts a frenzy in which every customer takes any three birds.
/// </summary>
public sealed class Frenzy : Behaviour
{
    /// <summary>Where the meter's mask stands when the meter is empty.</summary>
    public const float EmptyMeterY = -3.9f;

    public GameObject? FrenzyGetTxt, MeterMask, FrenzyMeterFrontTxt, FrenzyBacker;
    public int FrenzyBackerAnimPhase;
    public float FrenzyCount;
    public float FrenzyCountMax = 50f;
    public float AboutToTimeoutCount = 10f;
    public float FrenzyBackerAnimCount, FrenzyRunOutBlinkCount;
    public float MinMeterRect = -3.9f, MaxMeterRect;
    public float MinMeterRectWidth = 7.5f, MaxMeterRectWidth;
    public bool MeterFilled;
    public Vector3 OriginalFrenzyGetScale = Vector3.One;
    public BirdMaker? BMaker;

    protected override void Awake()
    {
        EventRouter.Subscribe(this, Globals.Events.Frenzy, _ => GoFrenzied());
        EventRouter.Subscribe(this, Globals.Events.ZoomToEndGame, _ => UnFrenzied());
        if (FrenzyGetTxt is not null) OriginalFrenzyGetScale = FrenzyGetTxt.transform.localScale;
        if (MeterMask is not null)
        {
            // The mask's height and width in the scene become the 100% end of SetMeterPercent, so
            // they are read before any tween moves it.
            MaxMeterRect = MeterMask.transform.localPosition.Y;
            MaxMeterRectWidth = MeterMask.transform.localScale.X;
        }
        MinMeterRect = EmptyMeterY;
        MinMeterRectWidth = 7.5f;
    }

    protected override void OnEnable()
    {
        FrenzyCountMax = 50f;
        SetMeterPercent(FrenzyCount / FrenzyCountMax);
        AboutToTimeoutCount = 10f;
    }

    /// <summary>
    /// Interpolates between the empty and full ends, so 0.5 puts the mask half way in both height
    /// and width. The earlier tweens are killed first, or old and new would write the same
    /// transform. During a frenzy this restarts the ease at each frame, so the mask trails the
    /// count a little.
    /// </summary>
    public void SetMeterPercent(float p)
    {
        if (MeterMask is null) return;
        var t = MeterMask.transform;
        var pos = t.localPosition with { Y = MinMeterRect + (MaxMeterRect - MinMeterRect) * p };
        var scale = t.localScale with { X = MinMeterRectWidth + (MaxMeterRectWidth - MinMeterRectWidth) * p };
        Tweens.Kill(t);
        t.TweenLocalMove(pos, 0.25f).SetEase(Ease.OutQuart);
        t.TweenScale(scale, 0.25f).SetEase(Ease.OutQuart);
    }

    public void AddToCount(float amount)
    {
        // A filled meter takes no more points; it opens again when UnFrenzied clears MeterFilled.
        if (Globals.frenzied || MeterFilled) return;
        // At upgrade 3 or more, 4 points count as 5. From 48 that makes 53, which is cut back to
        // 50 below.
        FrenzyCount += Globals.frenzyUpgrade >= 3 ? amount * 1.25f : amount;
        if (FrenzyCount >= FrenzyCountMax)
        {
            FrenzyCount = FrenzyCountMax;
            FilledMeter();
        }
        SetMeterPercent(FrenzyCount / FrenzyCountMax);
    }

    // The tweens' getters and setters, made once, so a frenzy makes no garbage.
    private TextLabel? _caption;
    private Func<Color>? _getCaption;
    private Action<Color>? _setCaption;

    public void FilledMeter()
    {
        if (MeterFilled) return;
        if (BMaker is not null) BMaker.MakeFrenzyJuice = true;
        MeterFilled = true;
        if (FrenzyMeterFrontTxt?.GetComponent<TextLabel>() is { } caption)
        {
            _caption = caption;
            // The caption is the tween's target, which lets UnFrenzied stop this endless pulse
            // with Tweens.Kill(caption). The kept delegates read the _caption field, not the
            // local, so the field must be set first.
            Tweens.To(_getCaption ??= () => _caption!.color, _setCaption ??= c => _caption!.color = c, new Color(1, 0, 1), 0.5f, caption)
                .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        }
    }

    /// <summary>After a break: a full meter whose juice got lost offers it again.</summary>
    public void CheckCreateJuice()
    {
        if (MeterFilled && Globals.numberOfFrenzyJuices == 0 && BMaker is not null) BMaker.MakeFrenzyJuice = true;
    }

    public void GoFrenzied()
    {
        if (Globals.frenzied) return;
        // The drain starts from a full count whatever the meter held, so each frenzy begins with
        // its whole length.
        FrenzyCount = FrenzyCountMax;
        Globals.frenzied = true;
        FrenzyBacker?.SetActive(true);
        Globals.timeout = false;
        if (FrenzyGetTxt is { } banner)
        {
            Tweens.Kill(banner.transform);
            banner.transform.localScale = OriginalFrenzyGetScale;
            if (banner.GetComponent<TextLabel>() is { } t) t.color = new Color(1, 0, 1);
            banner.SetActive(true);
            banner.transform.TweenScale(Vector3.Zero, 1f).SetEase(Ease.InBack);
            // A hide still pending from an earlier banner would cut this one short.
            CancelInvoke(nameof(DisableFrenzyTxt));
            Invoke(nameof(DisableFrenzyTxt), 2f);
        }
        ScreenFlash.Flash();
        var at = Camera.main?.transform.position ?? Vector3.Zero;
        Audio.PlayAt("frenzy", at);
        Audio.PlayAt("Holy9", at, 0.25f);
    }

    public void DisableFrenzyTxt() => FrenzyGetTxt?.SetActive(false);

    /// <summary>
    /// Undoes what FilledMeter and GoFrenzied switched on and lets AddToCount count again. Update
    /// calls it once the count is drained, and ZoomToEndGame calls it at whatever point the frenzy
    /// has reached.
    /// </summary>
    public void UnFrenzied()
    {
        if (FrenzyMeterFrontTxt?.GetComponent<TextLabel>() is { } caption)
        {
            Tweens.Kill(caption);
            caption.color = Color.White;
        }
        FrenzyBacker?.SetActive(false);
        Globals.frenzied = false;
        Audio.Manager.MusicPitch = 1f;
        MeterFilled = false;
    }

    protected override void Update()
    {
        if (!Globals.frenzied) return;
        Audio.Manager.MusicPitch = 1.33f;
        FrenzyBackerAnimCount -= Time.deltaTime;
        if (FrenzyBackerAnimCount <= 0f && FrenzyBacker is not null)
        {
            FrenzyBackerAnimCount = 0.1f;
            FrenzyBackerAnimPhase++;
            var s = FrenzyBacker.transform.localScale;
            s.X = -s.X;
            // X flips at each step and Y at odd phases only, so the backer runs through four
            // mirror images: from (+,+) to (-,-), (+,-), (-,+) and back, in about 0.4 s.
            if (FrenzyBackerAnimPhase % 2 == 1) s.Y = -s.Y;
            FrenzyBacker.transform.localScale = s;
        }
        // Below 10 the backer blinks every 0.2 s. At the drain of 6 a second that is the last 1.7
        // s, at 4 a second the last 2.5 s.
        if (FrenzyCount < AboutToTimeoutCount)
        {
            FrenzyRunOutBlinkCount -= Time.deltaTime;
            if (FrenzyRunOutBlinkCount <= 0f)
            {
                FrenzyRunOutBlinkCount = 0.2f;
                FrenzyBacker?.SetActive(!FrenzyBacker.activeSelf);
                Audio.Manager.MusicPitch = 1f;
            }
        }
        // A full count of 50 lasts about 8.3 s at 6 a second, and 12.5 s from upgrade 2 on.
        FrenzyCount -= Time.deltaTime * (Globals.frenzyUpgrade >= 2 ? 4f : 6f);
        if (FrenzyCount <= 0f)
        {
            FrenzyCount = 0f;
            SetMeterPercent(0f);
            UnFrenzied();
            return;
        }
        SetMeterPercent(FrenzyCount / FrenzyCountMax);
    }
}

/// <summary>The big bomb's arrival: a banner, a flash and music that wobbles until the bombs are gone.</summary>
public sealed class BombFrenzyEffectManager : Behaviour
{
    // The music tween's getter and setter, made once.
    private Func<float>? _getPitch;
    private Action<float>? _setPitch;

    public GameObject? BombFrenzyTxt;
    public float MusicPitch = 1f;
    private bool _subscribed;

    protected override void OnEnable()
    {
        // OnEnable runs at each bomb frenzy, so the flag keeps the handlers from being subscribed
        // again each time.
        if (!_subscribed)
        {
            _subscribed = true;
            EventRouter.Subscribe(this, Globals.Events.Frenzy, _ => Disable());
            EventRouter.Subscribe(this, Globals.Events.ZoomToEndGame, _ => Disable());
        }
        if (BombFrenzyTxt is { } banner)
        {
            banner.transform.localScale = Vector3.One;
            banner.SetActive(true);
            banner.transform.TweenScale(Vector3.Zero, 2f).SetEase(Ease.InBack);
            Invoke(nameof(DisableTxt), 2f);
        }
        ScreenFlash.Flash();
        var at = Camera.main?.transform.position ?? Vector3.Zero;
        Audio.PlayAt("bombfrenzy", at);
        Audio.PlayAt("Holy9", at, 0.25f, 0.75f);
        // Kills the wobble of an earlier run before the pitch goes back to 0.9, from where it
        // swings to 1.1 and back, one second each way.
        Tweens.Kill(this);
        MusicPitch = 0.9f;
        Tweens.To(_getPitch ??= () => MusicPitch, _setPitch ??= v => MusicPitch = v, 1.1f, 1f, this).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void Update()
    {
        // Leaves the pitch to Frenzy.Update while a frenzy is on; otherwise the two would
        // overwrite each other at each frame.
        if (!Globals.frenzied) Audio.Manager.MusicPitch = MusicPitch;
    }

    public void DisableTxt() => BombFrenzyTxt?.SetActive(false);

    public void Disable()
    {
        // The event handlers stay subscribed while this is off, and without this check they would
        // reset the music pitch of a game that has no bomb frenzy.
        if (!enabled) return;
        Tweens.Kill(this);
        BombFrenzyTxt?.SetActive(false);
        Audio.Manager.MusicPitch = 1f;
        enabled = false;
    }
}

/// <summary>A white flash over the screen, fading out in a quarter second, through the main camera's one fader.</summary>
public static class ScreenFlash
{
    public static void Flash()
    {
        var fader = Camera.main?.gameObject.GetComponent<Fader>();
        if (fader is null)
        {
            Log.Warning("no Fader on the main camera: the flash is not shown");
            return;
        }
        // The end colour is still white with alpha 0, so only the opacity changes and the flash
        // does not darken as it fades.
        fader.Flash(Color.White, new Color(1, 1, 1, 0), 0.25f);
    }
}
