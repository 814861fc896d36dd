using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>The places of the mall; <see cref="Menu.menu"/> holds the current one.</summary>
public enum Menus
{
    Mall = 0,
    Main = 1,
    Classic = 2,
    VS = 3,
    Options = 4,
    ShopMain = 5,
    ShopPowerup = 6,
    ShopScoops = 7,
    ShopMore = 8,
    Extra = 9,
    Tips = 10,
    TutorialCard = 11,
    EndGame = 12,
    ScoopUnlockPopup = 13,
    CustomerDifficultyPopup = 14,
    ShopScoopZoomin = 15,
    PracticeResults = 16,
}

/// <summary>
/// The mall's scene controller: the current place, the camera flights between anchors, the menu roots,
/// the door, the taps on props, the start and end of every game, pause and continue, music, fog and the TV.
/// Split over several files by duty.
/// </summary>
public partial class Menu : Behaviour
{
    // Names the taps dispatch on.
    public const string DoorColliderName = "doorCollider";
    public const string KnobColliderName = "knobCollider";
    public const string TVShortcutColliderName = "TVShortcutCollider";
    public const string ShopAliceExitTrigger = ShopKeeperFigure.ExitTrigger;

    // Camera and anchors.
    public GameObject Cam = null!;
    public GameObject CamTitleZoom = null!, CamMall = null!, CamMid = null!, CamMainMenu = null!, CamMenuB = null!;
    public GameObject CamGame = null!, CamShop = null!, CamShopPowerups = null!, CamPresent = null!, CamOptions = null!;
    public GameObject CamExtras = null!, CamTips = null!, CamEnd = null!, CamBreak = null!;
    public float CamMoveTime = 1f;

    // Menu roots and panels.
    public GameObject MenuMain = null!, MenuScoop = null!, MenuShop = null!, MenuEnd = null!, MenuTips = null!;
    public GameObject MenuPresent = null!, MenuOptions = null!, ShopCanvas = null!, PracticeResults = null!;
    public GameObject ContinueMenu = null!, PauseMenu = null!, GestureMessage = null!, PracticeIntroRoot = null!;
    public GameObject[] PracticeStartTexts = new GameObject[2];
    public GameObject IPadMultiplayerSelectScreen = null!, DialogCanvas = null!;

    /// <summary>The empty room the break scene is set in, in view of <see cref="CamBreak"/>.</summary>
    public GameObject BreakRoom = null!;

    // Game displays.
    public GameObject ScorePanel = null!, FrenzyMeter = null!, PauseButton = null!, BreakTimeMeter = null!, PracticeCounter = null!;

    // Signs and props.
    public GameObject BackButton = null!, StartButton = null!, ShopSign = null!, ReplaySign = null!, HowToPlaySign = null!;
    /// <summary>The main menu's posts and crossbar, which stand on when its signs are away.</summary>
    public GameObject? MainMenuStand;
    public GameObject BuySign = null!, SoldOutSign = null!, ScoopPresent = null!, ScoopUnlocker = null!, MainShopMoneyCounter = null!;
    public GameObject PowerupDragBacker = null!, TapPrompt = null!, TVTapPrompt = null!, TVShortcutCollider = null!, TVCam = null!;
    public GameObject Knob = null!;
    public GameObject[] TVChannels = new GameObject[5];
    public GameObject[] StoreDoors = new GameObject[2];
    public GameObject[] DeactivateStoreParts = [];
    public GameObject Glass = null!, BrokedGlass = null!, ShopMesh = null!, Trash = null!, Cage = null!;
    public GameObject ShopAlice = null!, DancingAlice = null!;
    /// <summary>The buy sign's own component, and the power-up shelf's items in grid order.</summary>
    public BuySign BuySignSign = null!;
    public ShopItem[] ShelfItems = [];
    public Animator? ShopAliceAnimator;
    public SdfText PlayerNameOnTitle = null!;
    /// <summary>The voices calling the game's name at the title; faded out at the door.</summary>
    public TitleVoices? TitleVoices;
    /// <summary>The plainer results board; only a look opens it.</summary>
    public GameObject? OlderResults;

    // Components reached directly.
    public BirdMaker BirdMaker = null!;
    public OrderManager OM = null!;
    /// <summary>Alice's story scenes.</summary>
    public DialogScenes DialogMan = null!;

    // Layers and colours.
    public int TouchLayer;
    public int DefaultCamLayer = ~0;
    public int PauseCamLayer = ~0;
    public Color ScoopSelectFogColor = Color.FromHex("#CFE3F2");
    public Color IntroFogColor = Color.FromHex("#1E1A2E");

    // State.
    public Menus menu = Menus.Mall;
    public bool InTransition { get; set; }
    public bool OpenedDoor;
    public bool ExtraMenuFromShopMenu;
    public bool TipShownFromShopMenu;
    public bool ShowPracticeIntro;
    public int SelectedTutorial;
    public int Channel;
    public int NewScoopCost;
    public int NumberOfUnlockedScoops;
    public Vector3 OriginalShopAlicePos;
    public float fogStart { get; set; }
    public float fogEnd { get; set; }

    /// <summary>Set by the developer start: the scene opens on the play field with no title.</summary>
    public bool InstantPlay;

    private Camera? _camera;
    public Camera CamCamera => _camera ??= Cam.GetComponent<Camera>()!;

    private static float FovOf(GameObject anchor) => anchor.GetComponent<Camera>()?.fieldOfView ?? 45f;

    /// <summary>The camera stands at an anchor at once, with the anchor's view angle.</summary>
    public void PlaceCamAt(GameObject anchor)
    {
        Cam.transform.SetPositionAndRotation(anchor.transform.position, anchor.transform.rotation);
        CamCamera.fieldOfView = FovOf(anchor);
    }

    // Camera moves for breaks and endings ------------------------------------------------------------------

    private void TweenCamTo(GameObject anchor, float time, Ease ease)
    {
        var t = Cam.transform;
        t.TweenMove(anchor.transform.position, time).SetEase(ease);
        t.TweenRotate(anchor.transform.rotation, time).SetEase(ease);
    }

    public void MoveToEndCam(float tweenTime) => TweenCamTo(CamEnd, tweenTime, Ease.OutSine);

    public void RestoreMenuCamFOV(float tweenTime) => CamCamera.TweenFieldOfView(FovOf(CamMall), tweenTime);

    public void ZoomOutForBreak()
    {
        Glass.SetActive(true);
        ShopMesh.SetActive(true);
        Trash.SetActive(false);
        TweenCamTo(CamBreak, 1f, Ease.InOutSine);
        ChangeMusic(1f, MallSong, true, true);
    }

    public void ZoomBackFromBreak(float tweenTime)
    {
        _zoomBackTime = tweenTime;
        Run(StepRoutine.From(_steps, _zoomBackSteps));
    }

    private float _zoomBackTime;

    private object? ZoomBackFromBreakSteps(ref int at)
    {
        if (at == 0)
        {
            TweenCamTo(CamGame, _zoomBackTime, Ease.InOutSine);
            at = 1;
            return WaitForSeconds.Of(_zoomBackTime);
        }
        Glass.SetActive(false);
        // Cracked glass from the last game's blast must not survive a continue.
        BrokedGlass.SetActive(false);
        ShopMesh.SetActive(false);
        if (Globals.sawIntro == 1) Trash.SetActive(true);
        foreach (var part in DeactivateStoreParts) part.SetActive(false);
        Globals.gameover = false;
        ChangeMusic(3f, GameSong, true, true);
        return StepRoutine.End;
    }

    public void ZoomOutForEnding(int introProgress)
    {
        Globals.playerClearedGame = true;
        EventRouter.Publish(Globals.Events.ZoomToEndGame);
        if (introProgress == 98)
        {
            Audio.Manager.StopMusic();
        }
        else
        {
            Audio.Manager.MusicVolume = Globals.musicVolume;
            if (Channel == 4) EventRouter.Publish(Globals.Events.SendCheevoEvent, (int)Globals.Cheevos.Chirptunes);
            ChangeMusic(0.1f, MallSong, true, true);
        }
        RestoreMenuCamFOV(1f);
        Glass.SetActive(true);
        ScorePanel.SetActive(false);
        FrenzyMeter.SetActive(false);
        PauseButton.SetActive(false);
        BreakTimeMeter.SetActive(false);
        Trash.SetActive(false);
        ShopMesh.SetActive(true);
        // The story takes over: the scene of the clear plays from the end view.
        DialogMan.IntroProgress = introProgress;
        DialogMan.DialogCallback();
    }
}
