using System.Collections;
using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// One live scoop: a pooled object switched on at a spot. It sets itself up there, follows its finger,
/// carries the birds that climb on, and on release flings them and vanishes. The scoop object is also
/// the body that physics moves; <see cref="PivotPoint"/> is its child.
/// </summary>
public sealed class Scoop : Behaviour
{
    // Scene references.
    public GameObject PivotPoint = null!;
    public GameObject DottedLines = null!;
    public GameObject ScoopManager = null!;
    public GameObject RetouchCollider = null!;
    public GameObject? SweatParticles, SwooshTrail;
    public GameObject? ConeBirdCollider, ToothbrushBirdCollider;
    public GameObject[] TicketSpots = new GameObject[6];
    public GameObject[] ScoopTypeObjs = new GameObject[13];
    public GameObject[] ScoopTypeColliders = new GameObject[13];
    public List<GameObject> ScoopedBirdPos = new();
    public GameObject[] OrderRefs = new GameObject[4];
    public GameObject[] ClawArms = new GameObject[2];
    public Vector3 InputLimits = new(7f, 0, 7f);
    public float ScoopTargetY = 0.6f;
    public float UnScoopTargetY = 0.2f;
    public MagnetPowerupManager? MagnetManager;
    public TouchInput TouchInputMan = null!;
    public Highlighter? H;

    // State.
    public Vector3 TargetPos;
    public Vector3 AnchorPos;
    public Vector3 BirdTossPos;
    private Func<Vector3>? _getSnap;
    private Action<Vector3>? _setSnap;
    public Vector3 BigBombSnapPos { get; set; }
    public int InputRef;
    public int TargetTicketSpotID;
    public int MaxBirds = 3;
    public ScoopTypes ScoopType;
    public float DisappearCount;
    public float FollowStrength;
    public float ShakeBuffer;
    public float FlingTimer;
    public float GrabBigBombBuffer;
    public bool ScoopInit;
    public bool Scooping;
    public bool Fling;
    public bool CheckBirdCount;
    public bool IsBombScoop;
    public bool SlideUnder;
    public bool AttachToBigBomb, AttachedToBigBomb;
    public BigBomb? BigBombRef;
    public bool ForceDisappear;
    public bool Encumbered;
    public bool HasBadBird;
    public Vector3 BuzzSawAngle;
    public bool SmackedBySaw, SmackEvent;
    // Room for a full scoop from the start, so the first birds on it make no garbage.
    public List<GameObject> ScoopedBirds = new(RoomOnScoop);
    public List<GameObject> ScoopedCoins = new(RoomOnScoop);
    public List<GameObject> PreviouslyScoopedBirds = new(RoomOnScoop);
    public List<Vector3> PositionList = new(PositionsKept + 1);
    private const int RoomOnScoop = 16, PositionsKept = 10;
    public Order? ConnectedOrderRef;

    /// <summary>The scoop's own pitch, kept signed so relaxing it never flips the scoop over.</summary>
    private float _pitch;
    private Rigidbody _body = null!;
    private ScoopManager _manager = null!;
    private DottedLine? _line;
    // The delayed steps of a fling and a smack, made once so that running them makes no garbage.
    private Action _closeRegrabWindow = null!, _endFling = null!, _hide = null!;
    private bool[] _birdUsed = new bool[4];

    private static readonly float[] ScaleByType = [0.8f, 0.75f, 0.75f, 1.15f, 0.8f, 1.25f, -1f, 1f, 1f, 1.15f, 1.15f, 0.75f, 0.75f];
    /// <summary>How far ahead of the scoop's own point its tray's middle lies, before the scoop's scale.</summary>
    public const float TrayReach = 1.6f;

    private static readonly int[] MaxBirdsByType = [1, 3, 3, 3, 3, 99, 2, 3, 3, 3, 3, 1, 3];

    public Rigidbody Body => _body;

    protected override void Awake()
    {
        _closeRegrabWindow = CloseRegrabWindow;
        _endFling = EndFling;
        _hide = Hide;
        _body = GetComponent<Rigidbody>()!;
        _manager = ScoopManager.GetComponent<ScoopManager>()!;
        // Birds sit on a seat as its children, on whichever kind of scoop is picked up in play.
        foreach (var colliders in ScoopTypeColliders)
            if (colliders is not null && colliders.transform.childCount > 0)
                foreach (var seat in colliders.transform.GetChild(0).Children) seat.ReserveChildren(RoomOnScoop);
        EventRouter.Subscribe(this, Globals.Events.ZoomToEndGame, _ => Disappear());
        EventRouter.Subscribe(this, Globals.Events.ZoomToBreaktime, _ => Disappear());
        EventRouter.Subscribe(this, Globals.TutorialEvents.BombExplode, _ => Disappear());
    }

    protected override void OnEnable() => ForceDisappear = false;

    protected override void OnDisable()
    {
        // The regrab collider lives outside the body, so it goes off with the scoop.
        if (RetouchCollider is not null) RetouchCollider.SetActive(false);
    }

    protected override void Update()
    {
        if (ForceDisappear)
        {
            ForceDisappear = false;
            Disappear();
        }
    }

    // Late frame step -------------------------------------------------------------------------------

    protected override void LateUpdate()
    {
        if (DisappearCount > 0f)
        {
            DisappearCount -= Time.deltaTime;
            if (DisappearCount <= 0f) { ScoopPoof(); return; }
        }
        CardHighlightProcessor();
        if (Globals.gameover && Globals.GameMode != Globals.GameModes.Tutorial && !Globals.allowBonusScoop) return;

        if (Scooping) Follow();
        else TargetPos = PivotPoint.transform.position with { Y = UnScoopTargetY };
        if (ScoopInit) SetUp();
        ShapeSeatColliders();

        if (CheckBirdCount)
        {
            CheckBirdCount = false;
            CheckForPop(this);
        }
        if (AttachToBigBomb) HoldBigBomb();
        GrabBigBombBuffer -= Time.deltaTime;

        // Release test.
        if (Scooping && TouchInputMan.Events[InputRef].State == TouchEvent.States.Up && gameObject.activeSelf && !AttachedToBigBomb)
        {
            CheckForPop(this);
            RetouchCollider.SetActive(true);
            ReleaseScoop(this);
        }
        if (FlingTimer > 0f && gameObject.activeSelf)
        {
            FlingTimer -= Time.deltaTime;
            if (FlingTimer <= 0f) DoFling();
        }
        if (SmackedBySaw) SmackedBySawUpdate();
    }

    private void SetUp()
    {
        Tweens.Kill(transform);
        var t = TicketSpots[TargetTicketSpotID].transform.position;
        int spot = TargetTicketSpotID;
        if (IsBombScoop)
        {
            _manager.TrashRef?.HighlightBin(true, spot - 4);
            ConnectedOrderRef = null;
        }
        else
        {
            ConnectedOrderRef = OrderRefs[spot].GetComponent<Order>();
            if (ConnectedOrderRef is not null) ConnectedOrderRef.HighlightButtonFlag = 1;
        }
        DisappearCount = 0f;
        ScoopedBirds.Clear();
        ScoopedCoins.Clear();
        PreviouslyScoopedBirds.Clear();
        Fling = false;

        float v = Globals.playingOnPhone ? 18f : 12f;
        float w = Globals.playingOnPhone ? 16f : 8f;
        var (s, anchor, toss, yaw) = SpotLayout(spot, t, v, w);
        AnchorPos = anchor;
        BirdTossPos = toss;
        transform.localRotation = Mathq.Euler(0, yaw, 0);

        var start = new Vector3(s.X, ScoopTargetY, s.Z);
        transform.position = start;
        PivotPoint.transform.position = start;
        ScoopInit = false;
        Scooping = true;
        SmackedBySaw = SmackEvent = Encumbered = false;
        PivotPoint.transform.localPosition = Vector3.Zero;
        FollowStrength = 0f;
        _pitch = 0f;

        var lineObj = DottedLines.GetComponent<Pool>()?.GetPoolObject();
        _line = lineObj?.GetComponent<DottedLine>();
        if (lineObj is not null && _line is not null)
        {
            lineObj.transform.position = AnchorPos;
            lineObj.SetActive(true);
            _line.TargetObj = gameObject;
        }

        SwooshTrail?.SetActive(false);
        SetCollidersActive(this, true);
        Audio.PlayAt("swoosh", transform.position);
        SetScoopType(this);

        TargetPos = start;
        H?.ConstantOffImmediate();
        AttachToBigBomb = AttachedToBigBomb = false;
        SweatParticles?.SetActive(false);
        RetouchCollider.SetActive(false);
        _body.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        transform.LookAt(Vector3.Zero);
    }

    /// <summary>Start point, dotted-line anchor, toss target and yaw of a scoop at a spot.</summary>
    public static (Vector3 start, Vector3 anchor, Vector3 toss, float yaw) SpotLayout(int spot, Vector3 t, float v, float w)
    {
        var right = Vector3.UnitX;
        var left = -Vector3.UnitX;
        var forward = Vector3.UnitZ;
        var back = -Vector3.UnitZ;
        return spot switch
        {
            0 => (t + v * left, t + w * left, t + 3 * left, 90f),
            1 => (t + v * forward, t + w * forward, t + 3 * forward, 180f),
            2 => (t + v * right, t + w * right, t + 3 * right, 270f),
            3 => (t + v * back, t + w * back, t + 3 * back, 0f),
            4 => (t + w * back + w * left, t + w * back + w * left, t, 45f),
            _ => (t + w * forward + w * right, t + w * forward + w * right, t, -135f),
        };
    }

    public static void SetScoopType(Scoop scoop)
    {
        scoop.ScoopType = (ScoopTypes)Globals.ActiveScoop;
        scoop.SlideUnder = false;
        int spot = scoop.TargetTicketSpotID;
        if (spot is >= 0 and < 4 && Globals.numberOfMagnets[spot] > 0)
        {
            scoop.MagnetManager?.UseMagnet(spot);
            scoop.ScoopType = ScoopTypes.Magnet;
        }
        if (scoop.IsBombScoop) scoop.ScoopType = ScoopTypes.Bomb;
        int type = (int)scoop.ScoopType;
        for (int i = 0; i < scoop.ScoopTypeObjs.Length; i++)
        {
            scoop.ScoopTypeObjs[i]?.SetActive(i == type);
            scoop.ScoopTypeColliders[i]?.SetActive(i == type);
        }
        scoop.MaxBirds = Globals.MaxBirdsPerScoop;
        scoop.MaxBirds = MaxBirdsByType[type];
        float scale = ScaleByType[type];
        // The flipper has no size of its own; give it the plain scoop's rather than whatever it last was.
        if (scale < 0f) scale = 0.9f;
        scoop.transform.localScale = new Vector3(scale);
        scoop.SlideUnder = scoop.ScoopType == ScoopTypes.Floppy;
        scoop.ScoopedBirdPos.Clear();
        var colliders = scoop.ScoopTypeColliders[type];
        if (colliders is not null && colliders.transform.childCount > 0)
            foreach (var seat in colliders.transform.GetChild(0).Children) scoop.ScoopedBirdPos.Add(seat.gameObject);
        if (scoop.ScoopTypeObjs[type] is { } vis) vis.transform.localRotation = Quaternion.Identity;
    }

    public static void SetCollidersActive(Scoop scoop, bool active)
    {
        var set = scoop.ScoopTypeColliders[(int)scoop.ScoopType];
        if (set is null) return;
        for (int i = 1; i < set.transform.childCount; i++) set.transform.GetChild(i).gameObject.SetActive(active);
    }

    // Following, tilt and the spring -------------------------------------------------------------------

    private void Follow()
    {
        var slot = TouchInputMan.Events[InputRef];
        var p = slot.Position;
        RetouchCollider.transform.position = p;
        // A finger would hide the scoop, so it rides ahead of a touch; under a mouse the tray sits on the pointer.
        float k = slot.Mouse ? -TrayReach * transform.localScale.Z : Globals.playingOnPhone ? 3f : 1f;
        var a = p + k * transform.forward;
        var target = new Vector3(a.X, transform.position.Y, a.Z);
        var f = PivotPoint.transform.forward * 3f;
        var q = target + f;
        if (!IsBombScoop)
        {
            int spot = TargetTicketSpotID;
            if (q.X > InputLimits.X && spot != 2) target.X = InputLimits.X - f.X;
            else if (q.X < -InputLimits.X && spot != 0) target.X = -InputLimits.X - f.X;
            if (q.Z > InputLimits.Z && spot != 1) target.Z = InputLimits.Z - f.Z;
            else if (q.Z < -InputLimits.Z && spot != 3) target.Z = -InputLimits.Z - f.Z;
        }
        if (AttachedToBigBomb)
        {
            target = BigBombSnapPos;
            RetouchCollider.SetActive(true);
            RetouchCollider.transform.position = transform.position;
        }
        TargetPos = target;
        TiltScoopByPosition(this);

        PositionList.Add(transform.position);
        ShakeTest();
        if (PositionList.Count > PositionsKept) PositionList.RemoveAt(0);
        if (ScoopType == ScoopTypes.Bomb && ScoopedBirds.Count > 0) SetClawArms(this, 22.5f);
    }

    public static void TiltScoopByPosition(Scoop scoop)
    {
        if (scoop.SlideUnder) return;
        float yaw = (scoop._line?.transform.eulerAngles.Y ?? scoop.transform.eulerAngles.Y - 90f) + 90f;
        float roll = Mathq.WrapSigned(scoop.transform.eulerAngles.Z);
        var p = scoop.transform.position;
        var q = p + 4.5f * scoop.PivotPoint.transform.forward;
        float l = scoop.InputLimits.X - 8f;
        if (scoop.ScoopedBirds.Count > 0 || scoop.ScoopedCoins.Count > 0)
        {
            float? d = null;
            var tp = scoop.TargetPos;
            switch (scoop.TargetTicketSpotID)
            {
                case 2 when p.X > 4: d = q.X - l; tp.X += -0.3f * d.Value; break;
                case 3 when p.Z < -4: d = -q.Z - l; tp.Z += 0.3f * d.Value; break;
                case 0 when p.X < -4: d = -q.X - l; tp.X += 0.3f * d.Value; break;
                case 1 when p.Z > 4: d = q.Z - l; tp.Z += -0.3f * d.Value; break;
            }
            if (d is float dd)
            {
                scoop._pitch = MathF.Min(dd * dd - dd - 4f, 85f);
                tp.Y = MathF.Min(0.1f * (dd * dd - dd), 5f);
                scoop.TargetPos = tp;
            }
        }
        else
        {
            scoop._pitch -= 8f * Time.deltaTime * scoop._pitch;
            if (scoop.TargetPos.Y > scoop.ScoopTargetY)
                scoop.TargetPos = scoop.TargetPos with { Y = scoop.TargetPos.Y - 8f * Time.deltaTime };
        }
        scoop.transform.rotation = Mathq.Euler(scoop._pitch, yaw, roll);
    }

    protected override void FixedUpdate()
    {
        var delta = TargetPos - PivotPoint.transform.position;
        float step = Time.fixedDeltaTime;
        FollowStrength = MathF.Min(FollowStrength + 6000f * step, Encumbered ? 250f : 1000f);
        float s = FollowStrength;
        _body.velocity = new Vector3(2f * delta.X * step * s, delta.Y * step * s, 2f * delta.Z * step * s);
        if (Scooping) transform.position = transform.position with { Y = TargetPos.Y };
    }

    private void ShapeSeatColliders()
    {
        int n = ScoopedBirds.Count;
        if (ScoopType == ScoopTypes.Cone && ConeBirdCollider is not null && n <= 2)
        {
            var lp = ConeBirdCollider.transform.localPosition;
            ConeBirdCollider.transform.localPosition = lp with { Z = n switch { 0 => 0.8f, 1 => 1.3f, _ => 1.8f } };
        }
        else if (ScoopType == ScoopTypes.Toothbrush && ToothbrushBirdCollider is not null && n <= 2)
        {
            var lp = ToothbrushBirdCollider.transform.localPosition;
            ToothbrushBirdCollider.transform.localPosition = lp with { X = n switch { 0 => 0.6f, 1 => 1.5f, _ => 2.0f } };
        }
    }

    public static void SetClawArms(Scoop scoop, float angle)
    {
        if (scoop.ScoopType != ScoopTypes.Bomb) return;
        if (scoop.ClawArms[0] is { } a) a.transform.localRotation = Mathq.Euler(0, -angle, 0);
        if (scoop.ClawArms[1] is { } b) b.transform.localRotation = Mathq.Euler(0, angle, 0);
    }

    // Load and shake-off -------------------------------------------------------------------------------

    public static void PopBird(Scoop scoop, int birdIndex)
    {
        if (scoop.ScoopedBirds.Count == 0 || birdIndex < 0 || birdIndex >= scoop.ScoopedBirds.Count) return;
        var bird = scoop.ScoopedBirds[birdIndex].GetComponent<Bird>();
        if (bird is not null) bird.Pop = true;
        scoop.ScoopedBirds.RemoveAt(birdIndex);
        SetClawArms(scoop, 45f);
        scoop.HasBadBird = false;
    }

    public static void PopCoins(Scoop scoop)
    {
        for (int i = scoop.ScoopedCoins.Count - 1; i >= 0; i--)
        {
            var coin = scoop.ScoopedCoins[i].GetComponent<Bird>();
            if (coin is not null) coin.Pop = true;
            scoop.ScoopedCoins.RemoveAt(i);
        }
        SetClawArms(scoop, 45f);
    }

    public static void CheckForPop(Scoop scoop)
    {
        while (scoop.ScoopedBirds.Count > scoop.MaxBirds)
        {
            PopBird(scoop, 0);
            for (int i = 0; i < scoop.ScoopedBirds.Count - 1; i++)
                if (scoop.ScoopedBirds[i].GetComponent<Bird>() is { } b) b.ShiftDown = true;
        }
    }

    public void DisableHighlightsOnAllScoopedBirds()
    {
        foreach (var go in ScoopedBirds)
            go.GetComponent<Bird>()?.h?.ConstantOffImmediate();
    }

    public static void UnhighlightAll(Order order)
    {
        for (int i = 0; i < order.BirdCount && i < order.OrderSpots.Length; i++)
            order.SetCardHighlight(i, false);
    }

    private void ShakeTest()
    {
        if (SlideUnder || ScoopedBirds.Count == 0) return;
        if (PositionList.Count >= 11)
        {
            float path = 0f;
            for (int i = 1; i < PositionList.Count; i++) path += Vector3.Distance(PositionList[i - 1], PositionList[i]);
            float straight = Vector3.Distance(PositionList[0], PositionList[^1]);
            float threshold = HasBadBird ? 1.5f : 4f;
            if (ScoopType == ScoopTypes.Bomb) threshold = HasBadBird ? 4f : 1.5f;
            if (path > threshold && path > 4f * straight && ShakeBuffer <= 0f)
            {
                while (ScoopedBirds.Count > 0)
                {
                    PopBird(this, ScoopedBirds.Count - 1);
                    transform.localRotation = Mathq.Euler(0, transform.localEulerAngles.Y, 0);
                    _pitch = 0f;
                    EventRouter.Publish(Globals.TutorialEvents.Unscoop);
                }
                while (ScoopedCoins.Count > 0) PopCoins(this);
                ShakeBuffer = 1f;
                PositionList.Clear();
            }
        }
        if (ShakeBuffer > 0f) ShakeBuffer -= Time.deltaTime;
    }

    /// <summary>Lights the order cards the carried birds would fill, and marks a bird the order can't take.</summary>
    private void CardHighlightProcessor()
    {
        int spot = TargetTicketSpotID;
        if (spot is < 0 or > 3 || OrderRefs[spot] is null) return;
        var order = OrderRefs[spot].GetComponent<Order>();
        if (order is null) return;
        if (ScoopInit) order.BadMatchHint?.SetActive(false);
        if (!gameObject.activeSelf) return;
        if (Scooping || Fling)
        {
            if (!order.gameObject.activeSelf) return;
            if (ScoopedBirds.Count == 0)
            {
                UnhighlightAll(order);
                order.BadMatchHint?.SetActive(false);
            }
            else MatchCards(order);
            return;
        }
        UnhighlightAll(order);
        order.BadMatchHint?.SetActive(false);
    }

    private void MatchCards(Order order)
    {
        int birds = ScoopedBirds.Count;
        if (_birdUsed.Length < birds) _birdUsed = new bool[birds * 2];
        Array.Clear(_birdUsed);
        Span<bool> filled = stackalloc bool[3];
        for (int i = 0; i < order.BirdCount && i < 3; i++)
        {
            if (order.MetRequests[i]) filled[i] = true;
            if (!filled[i]) order.SetCardHighlight(i, false);
            for (int b = 0; b < birds; b++)
            {
                var bird = ScoopedBirds[b].GetComponent<Bird>();
                if (bird is null) { _birdUsed[b] = true; continue; }
                if (bird.ThisBirdType is BirdTypes.Powerup or BirdTypes.Bombird) { _birdUsed[b] = true; continue; }
                if (!_birdUsed[b] && (int)bird.ThisBirdType == order.BirdTypesInOrder[i] && !filled[i])
                {
                    order.SetCardHighlight(i, true);
                    filled[i] = true;
                    _birdUsed[b] = true;
                }
            }
        }
        for (int i = 0; i < order.BirdCount && i < 3; i++)
            for (int b = 0; b < birds; b++)
            {
                if (_birdUsed[b] || filled[i]) continue;
                var bird = ScoopedBirds[b].GetComponent<Bird>();
                if (order.BirdTypesInOrder[i] == (int)BirdTypes.Wild && bird is not null && bird.ThisBirdType != BirdTypes.Turd)
                {
                    order.SetCardHighlight(i, true);
                    filled[i] = true;
                    _birdUsed[b] = true;
                }
            }
        if (SlideUnder) return;
        for (int b = 0; b < birds; b++)
        {
            if (_birdUsed[b]) continue;
            var bird = ScoopedBirds[b].GetComponent<Bird>();
            bird?.WarningX?.SetActive(true);
            DisableHighlightsOnAllScoopedBirds();
            HasBadBird = true;
        }
    }

    // Release, fling and regrab -------------------------------------------------------------------------

    public static void ReleaseScoop(Scoop scoop)
    {
        scoop.Scooping = false;
        scoop.PreviouslyScoopedBirds.Clear();
        scoop.PreviouslyScoopedBirds.AddRange(scoop.ScoopedBirds);
        scoop._line?.gameObject.SetActive(false);
        if (scoop.IsBombScoop) scoop._manager.TrashRef?.HighlightBin(false, scoop.TargetTicketSpotID - 4);
        else if (scoop.ConnectedOrderRef is not null) scoop.ConnectedOrderRef.HighlightButtonFlag = -1;
        scoop.FlingTimer = scoop.Encumbered ? 0.4f : 0.1f;
        scoop.DisappearCount = scoop.FlingTimer + 0.3f;
        scoop.After(scoop.FlingTimer + 0.2f, scoop._closeRegrabWindow);
        SetCollidersActive(scoop, false);
        if (scoop.ScoopType != ScoopTypes.Bomb)
            scoop.transform.TweenLocalRotate(scoop.transform.localRotation * Mathq.Euler(12f, 0, 0), scoop.FlingTimer).SetEase(Ease.OutSine);
        RemoveScoopReferenceFromManager(scoop);
        scoop._body.constraints = RigidbodyConstraints.FreezeRotation;
        scoop.SweatParticles?.SetActive(false);
    }

    private void CloseRegrabWindow() => RetouchCollider.SetActive(false);

    private void DoFling()
    {
        Fling = true;
        SweatParticles?.SetActive(false);
        // Three frames later the fling is over.
        AfterFrames(3, _endFling);
        SwooshTrail?.SetActive(true);
        Audio.PlayAt("scoop3", transform.position);
        if (ScoopType == ScoopTypes.Bomb) SetClawArms(this, 45f);
        transform.TweenLocalRotate(transform.localRotation * Mathq.Euler(-65f, 0, 0), Encumbered ? 0.4f : 0.2f).SetEase(Ease.OutSine);
        Encumbered = false;
    }

    private void EndFling() => Fling = false;

    public void CancelFling()
    {
        if (AttachedToBigBomb)
        {
            AttachedToBigBomb = false;
            SweatParticles?.SetActive(false);
            Tweens.Kill(this);
            H?.ConstantOffImmediate();
            // Taken back: the bomb must stop counting this scoop as one of its holders.
            BigBombRef?.AttachedScoops.Remove(gameObject);
            GrabBigBombBuffer = 1f;
        }
        if (FlingTimer <= 0f)
        {
            ScoopedBirds.Clear();
            ScoopedBirds.AddRange(PreviouslyScoopedBirds);
            PreviouslyScoopedBirds.Clear();
            foreach (var go in ScoopedBirds) go.GetComponent<Bird>()?.CancelFling();
        }
        Scooping = true;
        DisappearCount = 0f;
        FlingTimer = 0f;
        Fling = false;
        _line?.gameObject.SetActive(true);
        if (IsBombScoop) _manager.TrashRef?.HighlightBin(true, TargetTicketSpotID - 4);
        else if (ConnectedOrderRef is not null) ConnectedOrderRef.HighlightButtonFlag = 1;
        SwooshTrail?.SetActive(false);
        PopBird(this, ScoopedBirds.Count - 1);
        ShakeBuffer = 1f;
        SetCollidersActive(this, true);
        AttachToBigBomb = AttachedToBigBomb = false;
        RetouchCollider.SetActive(false);
        Tweens.Kill(transform);
        transform.localRotation = Mathq.Euler(0, transform.localEulerAngles.Y, 0);
        _pitch = 0f;
    }

    private void HoldBigBomb()
    {
        AttachToBigBomb = false;
        AttachedToBigBomb = true;
        H?.ConstantOnImmediate(Highlighter.Yellow);
        float y = transform.position.Y;
        float sign = TargetTicketSpotID == 4 ? -1f : 1f;
        BigBombSnapPos = new Vector3(4f * sign, y, 4f * sign);
        Tweens.To(_getSnap ??= () => BigBombSnapPos, _setSnap ??= v => BigBombSnapPos = v, new Vector3(4.2f * sign, y, 4.2f * sign), 0.2f, this)
            .SetLoops(-1, LoopType.Yoyo);
        SweatParticles?.SetActive(true);
        SetClawArms(this, 22.5f);
    }

    private void SmackedBySawUpdate()
    {
        if (FlingTimer > 0f)
        {
            SmackedBySaw = SmackEvent = false;
            return;
        }
        if (!SmackEvent) SmackOffscreen();
        PopBird(this, ScoopedBirds.Count - 1);
        if (ScoopTypeObjs[(int)ScoopType] is { } vis) vis.transform.Rotate(new Vector3(0, 500f * Time.deltaTime, 0));
    }

    private void SmackOffscreen()
    {
        SmackEvent = true;
        var a = BuzzSawAngle with { Y = 0 };
        if (a.LengthSquared() > 1e-6f) a = Vector3.Normalize(a);
        BuzzSawAngle = a;
        Audio.PlayAt("slap", transform.position);
        Camera.main?.transform.TweenShakePosition(new Vector3(1.5f), 0.25f);
        transform.TweenMove(new Vector3(12f * a.X, 5f, 12f * a.Z), 0.5f);
        Scooping = false;
        _line?.gameObject.SetActive(false);
        RetouchCollider.SetActive(false);
        SwooshTrail?.SetActive(false);
        SetCollidersActive(this, false);
        RemoveScoopReferenceFromManager(this);
        if (IsBombScoop) _manager.TrashRef?.HighlightBin(false, TargetTicketSpotID - 4);
        else if (ConnectedOrderRef is not null) ConnectedOrderRef.HighlightButtonFlag = -1;
        After(1f, _hide);
    }

    private void Hide() => gameObject.SetActive(false);

    // Disappearing ------------------------------------------------------------------------------------------

    private void ScoopPoof() => gameObject.SetActive(false);

    public void Disappear()
    {
        if (!gameObject.activeSelf || IsDestroyed) return;
        _line?.gameObject.SetActive(false);
        foreach (var go in ScoopedBirds) DropRider(go);
        foreach (var go in ScoopedCoins) DropRider(go);
        RetouchCollider.SetActive(false);
        ScoopedBirds.Clear();
        ScoopedCoins.Clear();
        RemoveScoopReferenceFromManager(this);
        StopAllCoroutines();
        FlingTimer = 0f;
        gameObject.SetActive(false);
        if (!IsBombScoop && ConnectedOrderRef is not null) ConnectedOrderRef.HighlightButtonFlag = -1;
    }

    private static void DropRider(GameObject go)
    {
        if (go.IsDestroyed) return;
        if (go.GetComponent<Bird>() is { } b) b.Pop = true;
        go.transform.SetParent(null, true);
    }

    /// <summary>Forgets a bird in every list: riding, coins, and the last release a regrab would bring back.</summary>
    public void ForgetRider(GameObject bird)
    {
        ScoopedBirds.Remove(bird);
        ScoopedCoins.Remove(bird);
        PreviouslyScoopedBirds.Remove(bird);
    }

    public static void RemoveScoopReferenceFromManager(Scoop scoop)
    {
        var m = scoop._manager;
        if (m.ActiveScoopPositions.Remove(scoop.TargetTicketSpotID)) m.NumberOfScoops--;
    }
}
