using System.Globalization;
using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// The two bins beside the table (bin 0 is spot 4, bin 1 spot 5): they light up while a scoop is made
/// at them, catch bombs and junk, and turn into a black hole that sucks bombs in once the vacuum
/// power-up is thrown in.
/// </summary>
public sealed class Trash : Behaviour
{
    public GameObject[] Bins = new GameObject[2];
    public GameObject?[] Glowies = new GameObject?[2];
    public AnimateManually?[] Panels = new AnimateManually?[2];
    public Animator?[] BinAnimators = new Animator?[2];
    public GameObject?[] VacuumEffects = new GameObject?[2];
    public GameObject?[] BlackHoleGrafxs = new GameObject?[2];
    public ParticleSystem?[] TransformationPoofs = new ParticleSystem?[2];
    public float[] VacuumCounters = new float[2];
    public float SuckBuffer;
    public BirdMaker? Maker;
    public Vector3 binOriginalScale = Vector3.One;
    public GameObject? MovementRoot;
    public Collider?[] Colliders = new Collider?[2];
    public float ActiveY, InactiveY;
    /// <summary>Whether the bins are in play (the glow is the scene's sign of it).</summary>
    public bool Glowing;

    public Trash() => _hideBins = HideBins;

    protected override void Awake()
    {
        if (Bins[0] is not null) binOriginalScale = Bins[0].transform.localScale;
        EventRouter.Subscribe(this, Globals.Events.CatchBombird, CatchBombird);
        EventRouter.Subscribe(this, Globals.Events.CatchVacuum, VacuumBin);
        EventRouter.Subscribe(this, Globals.Events.ZoomToEndGame, _ => Disable());
        EventRouter.Subscribe(this, Globals.Events.StartGame, _ => ResetStuff());
    }

    protected override void Start() => ResetStuff();

    public static int BinIndex(int spot) => spot == 5 ? 1 : 0;

    public void ResetStuff()
    {
        if (MovementRoot is not null)
        {
            Tweens.Kill(MovementRoot.transform);
            MovementRoot.transform.localPosition = MovementRoot.transform.localPosition with { Z = InactiveY };
        }
        ShowBins(false);
        Glowing = false;
        foreach (var g in Glowies) g?.SetActive(false);
        foreach (var a in BinAnimators) a?.SetBool(BinDressing.BombsExist, false);
        foreach (var c in Colliders) if (c is not null) c.enabled = false;
        gameObject.SetActive(true);
        for (int i = 0; i < 2; i++)
        {
            Bins[i]?.SetActive(true);
            VacuumEffects[i]?.SetActive(false);
            if (Bins[i] is { } bin) bin.transform.localScale = binOriginalScale;
        }
    }

    public void Disable()
    {
        gameObject.SetActive(false);
        for (int i = 0; i < 2; i++)
        {
            VacuumEffects[i]?.SetActive(false);
            VacuumCounters[i] = 0f;
        }
    }

    /// <summary>Swells a bin while a scoop made at it is live.</summary>
    public void HighlightBin(bool on, int bin)
    {
        if (bin is < 0 or > 1 || Bins[bin] is null) return;
        var t = Bins[bin].transform;
        Tweens.Kill(t);
        t.TweenScale(on ? binOriginalScale * 1.25f : binOriginalScale, 0.1f);
    }

    public void CatchBombird(EventRouter.Event evt)
    {
        int spot = evt.TryGetData<int>(0, out int s) ? s : 4;
        BinAnimators[BinIndex(spot)]?.SetTrigger(BinDressing.CatchBomb);
        if (Globals.GameMode == Globals.GameModes.Tutorial) EventRouter.Publish(Globals.TutorialEvents.DiffuseBomb);
    }

    public void VacuumBin(EventRouter.Event evt)
    {
        int spot = evt.TryGetData<int>(0, out int s) ? s : 4;
        int i = BinIndex(spot);
        VacuumEffects[i]?.SetActive(true);
        VacuumCounters[i] = Globals.vacuumUpgrade >= 2 ? 50f : 30f;
        TransformationPoofs[i]?.Play();
        Bins[i]?.SetActive(false);
        if (BlackHoleGrafxs[i] is { } hole)
        {
            Tweens.Kill(hole.transform);
            hole.transform.localScale = new Vector3(45f);
            hole.transform.TweenScale(new Vector3(40f), 1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        }
        // The flag stays up while another vacuum is still about.
        if (Maker is not null) Maker.RefreshBlackHoleFlag(null);
        else Globals.blackHolePowerupActive = false;
    }

    public void TurnOffSuckEffect(int index)
    {
        VacuumCounters[index] = 0f;
        VacuumEffects[index]?.SetActive(false);
        TransformationPoofs[index]?.Play();
        Bins[index]?.SetActive(true);
    }

    protected override void Update()
    {
        bool needed = Globals.numberOfBombirds >= 1 || Globals.numberOfTurds >= 1 || Globals.blackHolePowerupActive || Globals.numberOfBigBombs >= 1;
        if (needed != Glowing) Slide(needed);
        float floor = Globals.vacuumUpgrade >= 2 ? 19f : 9f;
        for (int i = 0; i < 2; i++)
        {
            if (VacuumCounters[i] > floor) VacuumCounters[i] -= Time.deltaTime;
            if (VacuumCounters[i] > 0f) BlackHoleGrafxs[i]?.transform.Rotate(new Vector3(0, 1, 0));
        }
        if (Globals.numberOfBombirds >= 1 && SuckBuffer <= 0f)
        {
            for (int i = 0; i < 2; i++)
            {
                if (VacuumCounters[i] <= 0f) continue;
                SuckBuffer = 1f;
                var bomb = FindBomb();
                if (bomb is null || bomb.State == BirdStates.Tossed || Bins[i] is null) continue;
                bomb.StartCoroutine(bomb.VacuumSuck(Bins[i], i + 4));
                VacuumCounters[i] -= 10f;
                if (VacuumCounters[i] <= 0f) TurnOffSuckEffect(i);
            }
        }
        if (SuckBuffer > 0f) SuckBuffer -= Time.deltaTime;
    }

    private void Slide(bool inPlay)
    {
        Glowing = inPlay;
        foreach (var g in Glowies) g?.SetActive(inPlay);
        foreach (var a in BinAnimators) a?.SetBool(BinDressing.BombsExist, inPlay);
        foreach (var panel in Panels)
        {
            if (panel is null) continue;
            if (!inPlay) panel.ResetAnim();
            panel.enabled = inPlay;
        }
        if (MovementRoot is not null)
        {
            var t = MovementRoot.transform;
            Tweens.Kill(t);
            if (inPlay) ShowBins(true);
            var slide = t.TweenLocalMoveZ(inPlay ? ActiveY : InactiveY, 0.5f).SetEase(inPlay ? Ease.OutExpo : Ease.InQuart);
            if (!inPlay) slide.OnComplete(_hideBins);
        }
        foreach (var c in Colliders) if (c is not null) c.enabled = inPlay;
    }

    /// <summary>
    /// Shows or hides what slides with the bins. Let down, the bins still hang under the table's corners,
    /// where the camera sees them and their signs poke out past the rim: out of play they are not drawn.
    /// </summary>
    private void ShowBins(bool on)
    {
        foreach (var r in BinRenderers()) r.enabled = on;
    }

    // Made with the bins: they first slide away in play.
    private readonly Action _hideBins;
    private void HideBins() => ShowBins(false);

    // What slides with the bins is dressed when the field is built: looked up once.
    private Renderer[]? _binRenderers;
    private Renderer[] BinRenderers()
    {
        if (_binRenderers is null && MovementRoot is not null) _binRenderers = MovementRoot.GetComponentsInChildren<Renderer>(true);
        return _binRenderers ?? [];
    }

    /// <summary>Whether anything that slides with the bins is drawn.</summary>
    public bool BinsShown
    {
        get
        {
            foreach (var r in BinRenderers()) if (r.enabled) return true;
            return false;
        }
    }

    private static Bird? FindBomb()
    {
        foreach (var go in World.Current.Objects)
        {
            if (go.IsDestroyed || !go.activeInHierarchy || go.GetComponent<Bird>() is not { } b) continue;
            if (b.ThisBirdType == BirdTypes.Bombird) return b;
        }
        return null;
    }
}

/// <summary>Magnet charges per customer spot: each scoop made there while charges last is a magnet scoop.</summary>
public sealed class MagnetPowerupManager : Behaviour
{
    public GameObject?[] MagnetIcons = new GameObject?[4];
    public TextLabel?[] MagnetCountTxt = new TextLabel?[4];

    protected override void Awake() => EventRouter.Subscribe(this, Globals.Events.ZoomToEndGame, _ => ResetMagnets());

    public void SetMagnetPowerup(int spotID)
    {
        if (spotID is < 0 or > 3) return;
        Globals.numberOfMagnets[spotID] = Globals.magnetUpgrade >= 2 ? 9 : 5;
        ShowCount(spotID);
        MagnetIcons[spotID]?.SetActive(true);
    }

    public void UseMagnet(int spotID)
    {
        if (spotID is < 0 or > 3) return;
        Globals.numberOfMagnets[spotID]--;
        if (Globals.numberOfMagnets[spotID] <= 0) MagnetIcons[spotID]?.SetActive(false);
        else ShowCount(spotID);
    }

    public void ResetMagnets()
    {
        for (int i = 0; i < 4; i++)
        {
            Globals.numberOfMagnets[i] = 0;
            MagnetIcons[i]?.SetActive(false);
        }
    }

    private void ShowCount(int spotID)
    {
        if (MagnetCountTxt[spotID] is { } label) label.text = Globals.numberOfMagnets[spotID].ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// The buzz saw challenge: a spinning blade that comes down onto the table, circles it and knocks away
/// any scoop it touches. The timer power-up stops it where it is.
/// </summary>
public sealed class BuzzSaw : Behaviour
{
    public GameObject? Grafx;
    public GameObject? OutlineGrafx;
    public float Radius = 4f;
    public float Speed = 0.6f;
    public float GrafxRotateSpeed = 540f;
    public float PosY { get; set; } = 15f;
    public float angle;
    public Color OutlineOriginalColor = Color.White;

    private Material? _outline;

    // The saw first wakes in play, when a shift calls it: what it hands the bus and the tweens is made with it.
    public BuzzSaw()
    {
        _goAway = _ => GoAway();
        _getPosY = () => PosY;
        _setPosY = v => PosY = v;
        _getOutline = () => _outline!.color;
        _setOutline = c => _outline!.color = c;
    }

    private readonly EventRouter.Handler _goAway;

    protected override void Awake()
    {
        _outline = OutlineGrafx?.GetComponent<Renderer>()?.material;
        if (_outline is not null) OutlineOriginalColor = _outline.color;
        EventRouter.Subscribe(this, Globals.Events.BigExplosion, _goAway);
        EventRouter.Subscribe(this, Globals.Events.Frenzy, _goAway);
        EventRouter.Subscribe(this, Globals.Events.ForceDestroyBirds, _goAway);
    }

    protected override void OnEnable()
    {
        Tweens.Kill(this);
        PosY = 15f;
        transform.position = new Vector3(0f, 15f, 0f);
        Tweens.To(_getPosY, _setPosY, 1f, 3f, this).SetEase(Ease.OutSine);
        if (_outline is { } m)
        {
            Tweens.Kill(m);
            m.color = OutlineOriginalColor;
            Tweens.To(_getOutline, _setOutline, new Color(1f, 0.5f, 0f, 1f), 1f, m)
                .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        }
    }

    private readonly Func<float> _getPosY;
    private readonly Action<float> _setPosY;
    private readonly Func<Color> _getOutline;
    private readonly Action<Color> _setOutline;

    protected override void FixedUpdate()
    {
        if (Globals.timeout) return;
        float dt = Time.fixedDeltaTime;
        angle += Speed * dt;
        transform.position = new Vector3(MathF.Cos(angle) * Radius, PosY, MathF.Sin(angle) * Radius);
        Grafx?.transform.Rotate(new Vector3(0f, GrafxRotateSpeed * dt, 0f));
    }

    public void GoAway() => gameObject.SetActive(false);

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.layer != ScoopLayer || other.GetComponent<FindRoot>() is not { Root: { } root }) return;
        SmackScoop(root);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.collider;
        if (other.gameObject.layer != ScoopLayer || other.GetComponent<FindRoot>() is not { Root: { } root }) return;
        SmackScoop(root);
    }

    /// <summary>Knocks a scoop away from the saw; a scoop already let go shrugs it off.</summary>
    public void SmackScoop(GameObject scoopRoot)
    {
        if (scoopRoot.GetComponent<Scoop>() is not { } scoop) return;
        scoop.SmackedBySaw = true;
        scoop.BuzzSawAngle = scoopRoot.transform.position - transform.position;
        EventRouter.Publish(Globals.DialogEvents.SmackedBySaw);
    }

    /// <summary>The layer of every scoop collider.</summary>
    public const int ScoopLayer = Layers.Scoop;
}
