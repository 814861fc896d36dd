using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// The tutorial: the tip cards of the tips corner, the start and end of a lesson, which touches may make
/// scoops while one runs, what it hears from the field, the hint bubble, the spotlight and Alice's
/// guiding hand, and the three lessons themselves (in TutorialLessons.cs).
/// </summary>
public sealed partial class TutorialManager : Behaviour
{
    /// <summary>Depth in front of the camera the hint's follow point is taken at.</summary>
    public const float HintDepth = 1.84f;
    /// <summary>Canvas units from the top of the screen to the middle of a centred hint.</summary>
    public const float CentreBelowTop = 300f;
    public static readonly Vector3 BirdHintOffset = new(-2.5f, 0, 2.5f);

    public GameObject SignStart = null!;
    public GameObject DialogCanvas = null!;
    public GameObject DialogTextWindow = null!;
    public GameObject Spotlight = null!;
    public GameObject TutorialHint = null!;
    public GameObject Trash = null!;
    public AliceHand AliceHand = null!;
    /// <summary>Where the hand is flying; none and it stands still.</summary>
    public GameObject? HandTarget;
    public GameObject CustomerTargetPoint = null!;
    public GameObject OffscreenTargetPoint = null!;
    public GameObject ReturnToStartArrow = null!;
    public GameObject[] TutorialCards = [];
    public ScoopTutorialStrings2 StringsDB = null!;
    public ScooperSpeech StringsDBspeech = null!;
    public SpeechText SpeechText = null!;
    public float HandMovementSpeed = 6f;
    public TextLabel TMPHeader = null!;
    public TextLabel TMPTutorialHint = null!;
    public TextLabel TMPAliceDialog = null!;
    public Order[] Orders = new Order[4];
    public BirdMaker Birdmaker = null!;
    public ScoopManager Scoopmanager = null!;
    public OrderManager OM = null!;
    public Menu Menu = null!;
    public DialogScenes DialogScenes = null!;
    public DifficultyManager DifficultyMan = null!;

    private Scoop? TargetScoop;
    private int FinishOrder;
    private bool PlayerCanPress, GoOn;
    private bool FailOrder, Exploded, DiffuseBomb, Unscoop;
    private Coroutine? _lesson;

    /// <summary>The lesson now running (0 to 2), or -1.</summary>
    public int Lesson { get; private set; } = -1;

    /// <summary>Lessons played to their end since the scene was built, by lesson.</summary>
    public int[] LessonsFinished { get; } = new int[3];

    /// <summary>The scoop the lesson follows, while it is in use.</summary>
    public Scoop? FollowedScoop => ScoopInUse ? TargetScoop : null;

    /// <summary>The bird the lesson follows now (the hint or the hand points at it), while it exists.</summary>
    public Bird? FollowedBird => TargetExists ? _targetBird : null;

    /// <summary>The row the hint bubble shows, while it shows.</summary>
    public ScoopTutorialStrings2.rowIds? HintRow => TutorialHint.activeSelf ? _hintRow : null;

    /// <summary>Whether a tap now would go on to the next line or page.</summary>
    public bool WaitsForTap => PlayerCanPress;

    private Bird? _target;
    private int _targetLife;

    private Bird? _targetBird
    {
        get => _target;
        set
        {
            _target = value;
            _targetLife = value?.Life ?? 0;
        }
    }
    private ScoopTutorialStrings2.rowIds _hintRow;

    // Where the hint sits: beside a spot, in the middle, or at a point in front of the camera.
    private enum HintPlace { Beside, Centre, Follow }
    private HintPlace _hintPlace = HintPlace.Centre;
    private int _hintSpot;
    private Vector3 _hintPoint;

    protected override void Awake()
    {
        EventRouter.Subscribe(this, Globals.TutorialEvents.CreateScoop, CatchScoop);
        EventRouter.Subscribe(this, Globals.TutorialEvents.FinishOrder, _ => FinishOrder++);
        EventRouter.Subscribe(this, Globals.TutorialEvents.FailOrder, _ => FailOrder = true);
        EventRouter.Subscribe(this, Globals.TutorialEvents.BombExplode, _ => Exploded = true);
        EventRouter.Subscribe(this, Globals.TutorialEvents.DiffuseBomb, _ => DiffuseBomb = true);
        EventRouter.Subscribe(this, Globals.TutorialEvents.Unscoop, _ => Unscoop = true);
        EventRouter.Subscribe(this, Globals.Events.DialogFinished, _ => ArmTap());
    }

    protected override void Start()
    {
        var db = GameObject.Find(TextDatabaseBuilder.ObjectName);
        StringsDB = db?.GetComponent<ScoopTutorialStrings2>()!;
        StringsDBspeech = db?.GetComponent<ScooperSpeech>()!;
        if (StringsDB is null || StringsDBspeech is null) Log.Error($"TutorialManager: no {TextDatabaseBuilder.ObjectName} with the tutorial texts in the scene");
    }

    private void CatchScoop(EventRouter.Event e)
    {
        if (ScoopInUse) return;
        if (e.TryGetData<Scoop>(0, out var s)) TargetScoop = s;
    }

    /// <summary>
    /// A finished line arms the tap only when it is the tutorial's own: a line of the shop or the story
    /// finishing elsewhere must not let the next tap skip a line of a lesson.
    /// </summary>
    private void ArmTap()
    {
        if (SpeechText is not null && SpeechText.isActiveAndEnabled && SpeechText.IsComplete) PlayerCanPress = true;
    }

    private bool ScoopInUse => TargetScoop is not null && TargetScoop.gameObject.activeSelf;

    /// <summary>
    /// The bird the lesson follows is still in play as the bird it was: birds that leave come back from
    /// the maker's spares as new birds, so its life is kept with it.
    /// </summary>
    private bool TargetExists => _target is not null && _target.InLife(_targetLife);

    protected override void Update()
    {
        if (PlayerCanPress && Input.GetMouseButtonDown(0))
        {
            GoOn = true;
            PlayerCanPress = false;
        }
        if (HandTarget is not null) MoveHandToTarget();
    }

    protected override void LateUpdate() => PlaceHint();

    // Cards ---------------------------------------------------------------------------------------------

    public void ShowCard(int cardIndex)
    {
        if (cardIndex < 0 || cardIndex >= TutorialCards.Length) return;
        TutorialCards[cardIndex].SetActive(true);
        if (cardIndex is 0 or 2) SignStart.SetActive(true);
    }

    public void DeactivateAllCards()
    {
        foreach (var card in TutorialCards) card.SetActive(false);
        SignStart.SetActive(false);
    }

    // Lessons -------------------------------------------------------------------------------------------

    public void StartTutorial(int index)
    {
        DialogCanvas.SetActive(true);
        DialogTextWindow.SetActive(true);
        TMPHeader.gameObject.SetActive(true);
        Menu.ResetStuff();
        Globals.TutorialState = Globals.TutorialStates.Passive;
        Globals.ActiveScoop = ScoopTypes.Spoon;
        // A power-up the player bought waits for the next game: a lesson leaves it be.
        Menu.Glass.SetActive(false);
        DifficultyMan.ResetAllDifficultyFlags();
        if (_lesson is not null) StopCoroutine(_lesson);
        _lesson = null;
        Lesson = index is >= 0 and <= 2 ? index : -1;
        Log.Info($"StartTutorial {index}");
        switch (index)
        {
            case 0: _lesson = StartCoroutine(Tutorial0()); break;
            case 1: _lesson = StartCoroutine(Tutorial1()); break;
            case 2: _lesson = StartCoroutine(Tutorial2()); break;
        }
    }

    public void EndTutorial()
    {
        if (Lesson >= 0) LessonsFinished[Lesson]++;
        Log.Info($"EndTutorial {Lesson}");
        Lesson = -1;
        Menu.ResetStuff();
        Menu.RestoreMenuCamFOV(1f);
        Globals.TutorialState = Globals.TutorialStates.Passive;
        Globals.SimulateInput = false;
        Scoopmanager.ForceDisableAllScoops = true;
        Menu.Glass.SetActive(true);
        Menu.ShowShopAgain();
        // Nothing of the lesson stays over the mall, and no bird hops on behind it.
        HideLessonLayer();
        EventRouter.Publish(Globals.Events.ForceDestroyBirds);
        if (Globals.sawIntro == 1) Menu.ClickTips();
        // The intro goes on with the story's next scene.
        else DialogScenes.DialogCallback();
    }

    private void HideLessonLayer()
    {
        TutorialHint.SetActive(false);
        Spotlight.SetActive(false);
        AliceHand.transform.parent!.gameObject.SetActive(false);
        HandTarget = null;
        TMPHeader.gameObject.SetActive(false);
        DialogTextWindow.SetActive(false);
        DialogCanvas.SetActive(false);
    }

    public void ChangeString(ScoopTutorialStrings2.rowIds rowID, int animID)
    {
        GoOn = false;
        SpeechText.UpdateDialogWindow(StringsDB.GetStringData(rowID), animID);
    }

    public void ChangeString(ScooperSpeech.rowIds rowID, int animID)
    {
        GoOn = false;
        SpeechText.UpdateDialogWindow(StringsDBspeech.GetStringData(rowID), animID);
    }

    public void DisableTutorialText() => TutorialHint.SetActive(false);

    /// <summary>The point at depth <paramref name="zPos"/> in front of the camera on its line of sight to <paramref name="lookAtPos"/>.</summary>
    public Vector3 FindRelativePosition(Vector3 lookAtPos, float zPos)
    {
        var cam = Menu.CamCamera;
        var v = cam.WorldToViewportPoint(lookAtPos);
        return cam.ViewportToWorldPoint(new Vector3(v.X, v.Y, zPos));
    }

    // The hand ------------------------------------------------------------------------------------------

    private void MoveHandToTarget()
    {
        var target = HandTarget!.transform.position;
        // The finger holds a scoop behind its tray, so to bring the tray over a bird it aims short of it.
        if (ScoopInUse && HandTarget.GetComponent<Bird>() is not null)
            target -= TargetScoop!.transform.forward * (Globals.playingOnPhone ? 5f : 3f);
        var p = FindRelativePosition(target, 1f);
        var hand = AliceHand.transform;
        hand.position += (p - hand.position) * Math.Min(1f, Time.deltaTime * HandMovementSpeed);
    }

    /// <summary>Puts the hand at once where it would fly to (a lesson starting with the hand off screen).</summary>
    public void PutHandAt(GameObject target) => AliceHand.transform.position = FindRelativePosition(target.transform.position, 1f);

    // The hint ------------------------------------------------------------------------------------------

    private void ShowHint(ScoopTutorialStrings2.rowIds row)
    {
        _hintRow = row;
        TMPTutorialHint.text = StringsDB.GetStringData(row);
        TutorialHint.SetActive(true);
    }

    private void HintBeside(int spot)
    {
        _hintPlace = HintPlace.Beside;
        _hintSpot = spot;
    }

    private void HintCentre() => _hintPlace = HintPlace.Centre;

    private void FollowBird(Bird bird) => Follow(bird.transform.position + BirdHintOffset);

    private void FollowScoop(Vector3 offset, Vector3 highOffset, float highAbove)
    {
        if (TargetScoop is null) return;
        var at = TargetScoop.transform.position;
        bool high = Menu.CamCamera.WorldToViewportPoint(at).Y > highAbove;
        Follow(at + (high ? highOffset : offset));
    }

    private void Follow(Vector3 world)
    {
        _hintPlace = HintPlace.Follow;
        _hintPoint = FindRelativePosition(world, HintDepth);
    }

    /// <summary>The spotlight's size on a customer, against its size on a bin.</summary>
    public const float CustomerLightScale = 0.7f;

    private void SpotlightOn(int spot)
    {
        // On a customer the light falls where the figure stands, and smaller: off the table, near the
        // screen's edge, the whole pool stays in view. The beam would stand in front of the figure and
        // wash it out, so there only the pool shows. On a bin, on the bin.
        bool customer = spot < 4;
        Spotlight.transform.position = customer ? OrderBuilder.StandPoint(spot, Menu.CamCamera.transform.position) : PlayField.SpotPosition(spot);
        Spotlight.transform.localScale = Vector3.One * (customer ? CustomerLightScale : 1f);
        Spotlight.transform.Find("Beam")?.gameObject.SetActive(!customer);
        Spotlight.SetActive(true);
    }

    /// <summary>Places the bubble over the point it stands for, kept whole on the screen.</summary>
    private void PlaceHint()
    {
        if (!TutorialHint.activeInHierarchy || TutorialHint.GetComponent<RectTransform>() is not { } rt) return;
        var cam = Menu.CamCamera;
        float w = World.Current.Screen.Width, h = World.Current.Screen.Height;
        Vector2 screen = _hintPlace switch
        {
            HintPlace.Follow => Flat(cam.WorldToScreenPoint(_hintPoint)),
            HintPlace.Beside => BesideSpot(cam, _hintSpot),
            _ => new Vector2(w / 2f, h / 2f),
        };
        // The bubble is pinned at the middle of a parent that fills the canvas.
        var parent = rt.transform.parent!.GetComponent<RectTransform>()!;
        if (!parent.ScreenPointToLocal(screen, out var local)) return;
        var half = rt.sizeDelta / 2f;
        var bounds = parent.rect;
        local.X = Math.Clamp(local.X, bounds.xMin + half.X + 12f, Math.Max(bounds.xMin + half.X + 12f, bounds.xMax - half.X - 12f));
        local.Y = Math.Clamp(local.Y, bounds.yMin + half.Y + 12f, Math.Max(bounds.yMin + half.Y + 12f, bounds.yMax - half.Y - 12f));
        // In the middle across, just under the window at the top: the table's centre stays in view.
        if (_hintPlace == HintPlace.Centre) local = new Vector2(0f, bounds.yMax - CentreBelowTop);
        rt.anchoredPosition = local;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>Beside a customer or a bin, towards the middle of the screen, so the spot itself stays in view.</summary>
    private static Vector2 BesideSpot(Camera cam, int spot)
    {
        var at = Flat(cam.WorldToScreenPoint(PlayField.SpotPosition(spot)));
        var middle = new Vector2(World.Current.Screen.Width / 2f, World.Current.Screen.Height / 2f);
        var towards = middle - at;
        float len = towards.Length();
        if (len < 1f) return at;
        return at + towards / len * Math.Min(len, World.Current.Screen.Height * 0.4f);
    }
}
