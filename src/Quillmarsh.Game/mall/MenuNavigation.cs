using System.Collections;
using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>Places, the camera flights between them, the door and the taps on props.</summary>
public partial class Menu
{
    /// <summary>How long after the scene loads a press on a prop counts.</summary>
    public const float TapGuard = 0.1f;
    public const float TapPromptDelay = 4f;
    public const float PropPush = 300f;
    public const float TapRange = 100f;

    /// <summary>Where the door's tap lands; the bot and tests aim here.</summary>
    public Collider? DoorCollider;

    // A run's watch reads the place every half second: its name is made once, not boxed and formatted each time.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Menus, string> PlaceNames = new();

    private static string PlaceName(Menus m) => PlaceNames.GetOrAdd(m, static x => x.ToString());

    protected override void Awake()
    {
        EventRouter.Subscribe(this, Globals.Events.ZoomToEndGame, _ => StartEndGame());
        EventRouter.Subscribe(this, Globals.Events.InterviewRestartEvent, _ => CatchFinishedInterview());
        EventRouter.Subscribe(this, Globals.DialogEvents.AllClear, _ => AllClears++);
        EventRouter.Subscribe(this, "", ScreenShapeWatcher.ShapeChanged, _ => FollowMovedAnchor());
        EventRouter.Subscribe(this, Globals.Events.BuyShopItem, _ => ClickBuyButton());
        AddSummary("place", () => PlaceName(menu));
        AddSummary("shift", () => Globals.difficultySetting.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The shift clock counts its breaks; the meter that carries it is read when the line is written.
        AddSummary("breaks", () => (BreakTimeMeter.GetComponent<BreakTime>()?.BreaksTaken ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture));
        AddSummary("allclear", () => AllClears > 0 ? "1" : "0");

        Time.targetFrameRate = 60;
        Trash.SetActive(false);
        OriginalShopAlicePos = ShopAlice.transform.localPosition;
        DefaultCamLayer = CamCamera.cullingMask;

        Audio.Manager.MusicVolume = Globals.musicVolume;
        Audio.Manager.EffectsVolume = Globals.sfxVolume;
        Globals.VSMode = Globals.VSModes.Quota;

        if (InstantPlay)
        {
            // The developer start resets the game itself, drawing from the random source as it always has.
            // The developer start plays at once: no title, the mall already out of the way.
            menu = Menus.Classic;
            TapPrompt.SetActive(false);
            OpenedDoor = true;
            Cam.transform.SetPositionAndRotation(CamGame.transform.position, CamGame.transform.rotation);
            CamCamera.fieldOfView = FovOf(CamGame);
            Glass.SetActive(false);
            ShopMesh.SetActive(false);
            foreach (var part in DeactivateStoreParts) part.SetActive(false);
            return;
        }
        ResetStuff();

        Globals.ActiveScoop = ScoopTypes.Spoon;
        // The walkway's air: a soft haze far off, clear near the shop.
        RenderSettings.fogColor = ScoopSelectFogColor;
        RenderSettings.fogStartDistance = 70f;
        RenderSettings.fogEndDistance = 200f;
        CamCamera.backgroundColor = ScoopSelectFogColor;
        Cam.transform.SetPositionAndRotation(CamTitleZoom.transform.position, CamTitleZoom.transform.rotation);
        CamCamera.fieldOfView = FovOf(CamMall);
        Cam.transform.TweenMove(CamMall.transform.position, 1.5f).SetEase(Ease.InOutSine);
        Invoke(nameof(PlayMallSound), 0.1f);
        int turns = Rng.Range(0, 3);
        for (int i = 0; i < turns; i++) ChangeChannel();
        ShowPlayerNameOnTitle();
    }

    /// <summary>The player's name over the shop's name, with its "'s"; no sign line without a name.</summary>
    public void ShowPlayerNameOnTitle()
    {
        string name = Globals.playerName?.Trim() ?? "";
        PlayerNameOnTitle.text = name.Length == 0 ? "" : name + "'s";
        PlayerNameOnTitle.gameObject.SetActive(name.Length > 0);
    }

    protected override void Start()
    {
        RefreshPurchaseFlags();
        CheckScoopsSoldOut();
        if (Look is not null && !InstantPlay) StartCoroutine(LookRoutine(Look));
    }

    /// <summary>All clears reached since the scene was built, for the summary line.</summary>
    public int AllClears { get; private set; }

    private static void AddSummary(string key, Func<string> value)
    {
        var fields = World.Current.SummaryFields;
        fields.RemoveAll(f => f.key == key);
        fields.Add((key, value));
    }

    /// <summary>The shop's price and purchase flags; the shop fills this in.</summary>
    partial void RefreshPurchaseFlags();

    protected override void Update()
    {
        TapProps();
        if (Time.timeSinceLevelLoad > TapPromptDelay && !OpenedDoor && !TapPrompt.activeSelf && !InstantPlay) TapPrompt.SetActive(true);
        if (Globals.NumberOfPlayers == 2) PauseButton.SetActive(false);
    }

    private void TapProps()
    {
        if (Time.timeSinceLevelLoad <= TapGuard) return;
        var input = World.Current.Input;
        bool down = input.PressBegan(out var at);
        // A press on a screen button is the button's, not the prop's behind it.
        if (!down || input.PointerConsumed) return;
        var ray = CamCamera.ScreenPointToRay(at);
        if (!Physics.Raycast(ray, out var hit, TapRange, TouchLayer)) return;

        if (hit.rigidbody is { isKinematic: false } body) body.AddForceAtPosition(Cam.transform.forward * PropPush, hit.point);
        string name = hit.collider.name;
        if (name == DoorColliderName && !OpenedDoor)
        {
            OpenedDoor = true;
            TapPrompt.SetActive(false);
            TitleVoices?.Fadeout(2f);
            StartCoroutine(OpenDoor());
        }
        if (menu == Menus.Extra && name == KnobColliderName)
        {
            DoTVChannelChangeEffect();
            ChangeChannel();
        }
        if (menu == Menus.ShopMain && name == TVShortcutColliderName)
        {
            if (InTransition) return;
            TVShortcutCollider.SetActive(false);
            ExtraMenuFromShopMenu = true;
            menu = Menus.Extra;
            MoveToNewSpot(CamExtras, null, MenuShop);
        }
        // Signs carry what they do.
        if (hit.collider.gameObject.GetComponent<TapSign>() is { } sign) sign.Tap();
    }

    public IEnumerator OpenDoor()
    {
        Audio.PlayAt(SoundNamesMall.ShopDoor, StoreDoors[0].transform.position);
        StoreDoors[0].transform.TweenLocalRotate(new Vector3(0, -80, 0), 2f).SetEase(Ease.OutBack);
        StoreDoors[1].transform.TweenLocalRotate(new Vector3(0, 80, 0), 2f).SetEase(Ease.OutBack);
        yield return WaitForSeconds.Of(1f);
        if (Globals.sawIntro == 0)
        {
            StartCoroutine(FirstDialog());
            yield break;
        }
        ChangeMusic(3f, MallSong, true, false);
        Cam.transform.TweenMove(CamMid.transform.position, CamMoveTime).SetEase(Ease.InSine);
        yield return new WaitForSeconds(CamMoveTime);
        Cam.transform.TweenMove(CamMainMenu.transform.position, CamMoveTime).SetEase(Ease.OutSine);
        Cam.transform.TweenRotate(CamMainMenu.transform.rotation, CamMoveTime).SetEase(Ease.InOutSine);
        CamCamera.TweenFieldOfView(FovOf(CamMainMenu), CamMoveTime).SetEase(Ease.InOutSine);
        yield return new WaitForSeconds(CamMoveTime);
        MenuMain.SetActive(true);
        HowToPlaySign.SetActive(true);
        menu = Menus.Main;
    }

    public IEnumerator FirstDialog()
    {
        Audio.Manager.CrossfadeDuration = 1.5f;
        Audio.Manager.StopMusic();
        TweenCamTo(CamMid, 1.5f, Ease.InSine);
        yield return WaitForSeconds.Of(1f);
        Cam.GetComponent<AmbientColorChanger>()?.ChangeAmbientColor(0.5f, new Color(0.3f, 0.3f, 0.3f));
        SetFog(0f, 40f, 0.5f, IntroFogColor);
        yield return WaitForSeconds.Of(0.5f);
        // Alice's first scene: the rest of the intro follows from the story.
        DialogCanvas.SetActive(true);
        DialogMan.StartScene(DialogScenes.Scene1Code);
    }

    /// <summary>The story hands over to a lesson: its tip card on the tips board, with no way back until the intro is seen.</summary>
    public void ShowIntroTutorialCard(int index)
    {
        SelectedTutorial = index;
        menu = Menus.TutorialCard;
        MoveToNewSpot(CamTips, null, null);
        ShowTipCard(index);
        BackButton.SetActive(false);
    }

    // The one camera move of all navigation ---------------------------------------------------------------

    public Coroutine MoveToNewSpot(GameObject newCam, GameObject? newMenu, GameObject? oldMenu) =>
        StartCoroutine(MoveToNewSpotRoutine(newCam, newMenu, oldMenu));

    private IEnumerator MoveToNewSpotRoutine(GameObject newCam, GameObject? newMenu, GameObject? oldMenu)
    {
        InTransition = true;
        RefreshPurchaseFlags();
        BackButton.SetActive(false);
        StartButton.SetActive(false);
        TweenCamTo(newCam, CamMoveTime, Ease.InOutSine);
        // A narrow window sees the menu places wider than the results or the title walk.
        CamCamera.TweenFieldOfView(FovOf(newCam), CamMoveTime).SetEase(Ease.InOutSine);
        if (BrokedGlass.activeSelf)
        {
            BrokedGlass.SetActive(false);
            Glass.SetActive(true);
        }
        if (oldMenu is not null) StartCoroutine(DelayedSetEnable(oldMenu, false, CamMoveTime * 0.5f));
        if (menu == Menus.ShopPowerup)
        {
            StartCoroutine(AlicePopup(CamMoveTime * 0.75f));
            StartCoroutine(DancingAliceAppear(CamMoveTime * 0.75f, false));
        }
        if (menu == Menus.ShopMain)
        {
            StartCoroutine(DancingAliceAppear(CamMoveTime * 0.75f, true));
            MainShopMoneyCounter.SetActive(true);
            TVShortcutCollider.SetActive(true);
        }
        if (menu == Menus.Classic) SetFog(60f, 100f, 0.5f, ScoopSelectFogColor);
        else SetFog(200f, 300f, 0.5f, ScoopSelectFogColor);

        yield return new WaitForSeconds(CamMoveTime);

        newMenu?.SetActive(true);
        InTransition = false;
        if (menu is Menus.Classic or Menus.VS or Menus.Options or Menus.ShopMain or Menus.ShopPowerup or Menus.ShopScoops
            or Menus.ShopMore or Menus.Extra or Menus.Tips)
            BackButton.SetActive(true);
        if (menu == Menus.Classic) StartButton.SetActive(ChosenScoopUnlocked);
        if (menu == Menus.ShopPowerup)
        {
            PowerupDragBacker.SetActive(true);
            BuySign.SetActive(true);
        }
        if (menu == Menus.ShopScoopZoomin)
        {
            // The sign says at once whether the coins cover the present; sold out, nothing is for sale.
            BuySignSign.ChangeSignState(Globals.CanBuyNewScoop ? ShopRules.SignBuy : ShopRules.SignBuyGrey);
            BuySign.SetActive(true);
            BackButton.SetActive(true);
            if (SoldOutSign.activeSelf) MenuPresent.SetActive(false);
        }
        if (menu == Menus.Main)
        {
            MenuScoop.SetActive(false);
            HowToPlaySign.SetActive(true);
        }
        if (menu == Menus.Extra)
        {
            DancingAlice.SetActive(false);
            TVTapPrompt.SetActive(true);
            // The knob's outline flashes until the player leaves the corner.
            KnobHighlight?.FlashingOn(Highlighter.Yellow, Color.Clear, 1.5f);
        }
    }

    /// <summary>A camera resting at the options board follows its anchor when a resize moves it.</summary>
    private void FollowMovedAnchor()
    {
        if (InTransition || menu != Menus.Options) return;
        // The anchor may hear of the change after us: lay it out first.
        CamOptions.GetComponent<PhoneRepositioner>()?.Apply();
        PlaceCamAt(CamOptions);
    }

    /// <summary>
    /// The main menu's stand, hidden behind the results, comes back once they are gone: at once, or
    /// during a camera move away from them as soon as the camera no longer sees it (at the end of the
    /// move at the latest), so it never pops in on the way.
    /// </summary>
    public void BringBackMainMenuStand()
    {
        if (MainMenuStand is null || MainMenuStand.activeSelf) return;
        if (!InTransition || !InCameraView(CamCamera, MainMenuStand)) MainMenuStand.SetActive(true);
        else StartCoroutine(StandBackOutOfView());
    }

    private IEnumerator StandBackOutOfView()
    {
        while (InTransition && InCameraView(CamCamera, MainMenuStand!)) yield return null;
        if (!MenuEnd.activeSelf) MainMenuStand!.SetActive(true);
    }

    /// <summary>Whether any mesh of a thing, shown or not, falls in the camera's view as it stands now.</summary>
    public static bool InCameraView(Camera cam, GameObject thing)
    {
        var screen = World.Current.Screen;
        foreach (var r in thing.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.mesh is null) continue;
            var (lo, hi) = (r.mesh.BoundsMin, r.mesh.BoundsMax);
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            bool behind = false, ahead = false;
            for (int k = 0; k < 8; k++)
            {
                var corner = new Vector3(k % 2 == 0 ? lo.X : hi.X, (k / 2) % 2 == 0 ? lo.Y : hi.Y, k < 4 ? lo.Z : hi.Z);
                var p = cam.WorldToScreenPoint(r.transform.TransformPoint(corner));
                if (p.Z <= cam.nearClipPlane) { behind = true; continue; }
                ahead = true;
                x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
            }
            // A box reaching behind the camera may cross the view: counted as seen.
            if (ahead && behind) return true;
            if (ahead && x1 > 0 && x0 < screen.Width && y1 > 0 && y0 < screen.Height) return true;
        }
        return false;
    }

    public IEnumerator DelayedSetEnable(GameObject obj, bool enabled, float time)
    {
        yield return new WaitForSeconds(time);
        obj.SetActive(enabled);
    }

    public IEnumerator AlicePopup(float delay)
    {
        yield return new WaitForSeconds(delay);
        ShopAlice.SetActive(true);
        var t = ShopAlice.transform;
        var home = OriginalShopAlicePos;
        t.localPosition = new Vector3(t.localPosition.X, -9f, t.localPosition.Z);
        t.TweenLocalMove(home, 0.25f);
    }

    public IEnumerator DancingAliceAppear(float delay, bool active)
    {
        yield return new WaitForSeconds(delay);
        DancingAlice.SetActive(active);
    }

    public void DeactivateShopAlice()
    {
        ShopAlice.SetActive(false);
        ShopAlice.transform.localPosition = OriginalShopAlicePos;
    }

    // Navigation handlers ---------------------------------------------------------------------------------

    public void ClickScoop() => EnterScoopChoice(Globals.GameModes.Classic, false);

    public void ClickPractice() => EnterScoopChoice(Globals.GameModes.Practice, true);

    private void EnterScoopChoice(Globals.GameModes mode, bool vanilla)
    {
        if (InTransition) return;
        Globals.GameMode = mode;
        Globals.vanilla = vanilla;
        HowToPlaySign.SetActive(false);
        menu = Menus.Classic;
        // The move hides the start button as it sets off; the scoop choice's root is shown now and the
        // start button comes back on arrival, so the choice is whole when the camera gets there.
        MoveToNewSpot(CamMenuB, null, MenuMain);
        MenuScoop.SetActive(true);
    }

    public void ClickExtras()
    {
        if (InTransition) return;
        ExtraMenuFromShopMenu = false;
        HowToPlaySign.SetActive(false);
        menu = Menus.Extra;
        MoveToNewSpot(CamExtras, null, MenuMain);
    }

    public void ClickShop()
    {
        if (InTransition) return;
        if (menu == Menus.EndGame)
        {
            LeaveResults();
            ReplaySign.SetActive(false);
            ShopSign.SetActive(false);
            menu = Menus.ShopMain;
            MoveToNewSpot(CamShop, MenuShop, MenuEnd);
        }
        else if (menu == Menus.Main)
        {
            HowToPlaySign.SetActive(false);
            menu = Menus.ShopMain;
            MoveToNewSpot(CamShop, MenuShop, MenuMain);
        }
        TVShortcutCollider.SetActive(true);
        MenuScoop.SetActive(false);
    }

    public void ClickTips()
    {
        if (InTransition) return;
        HowToPlaySign.SetActive(false);
        menu = Menus.Tips;
        MoveToNewSpot(CamTips, MenuTips, MenuMain);
    }

    public void ClickOptions()
    {
        if (InTransition) return;
        HowToPlaySign.SetActive(false);
        menu = Menus.Options;
        MoveToNewSpot(CamOptions, MenuOptions, MenuMain);
        MenuOptions.SetActive(true);
    }

    public void ClickTipButton(int tipNumber)
    {
        if (InTransition) return;
        MenuTips.SetActive(false);
        SelectedTutorial = tipNumber;
        menu = Menus.TutorialCard;
        ShowTipCard(tipNumber);
    }

    public void ClickShopPowerups()
    {
        if (InTransition || menu == Menus.ScoopUnlockPopup) return;
        MainShopMoneyCounter.SetActive(false);
        // Framed before the camera sets off for it, so the glide ends where the view stands.
        ShelfFraming?.FrameForUse();
        menu = Menus.ShopPowerup;
        MoveToNewSpot(CamShopPowerups, ShopCanvas, MenuShop);
    }

    public void ClickShopScoopUnlock()
    {
        if (InTransition) return;
        menu = Menus.ShopScoopZoomin;
        MoveToNewSpot(CamPresent, MenuPresent, MenuShop);
    }

    public void ClickBack()
    {
        if (InTransition) return;
        switch (menu)
        {
            case Menus.VS:
                VersusSetup?.BackFromVSOptions();
                return;
            case Menus.Options:
                menu = Menus.Main;
                MoveToNewSpot(CamMainMenu, MenuMain, MenuOptions);
                break;
            case Menus.ShopMain:
                MainShopMoneyCounter.SetActive(false);
                TVShortcutCollider.SetActive(false);
                menu = Menus.Main;
                MoveToNewSpot(CamMainMenu, MenuMain, MenuShop);
                break;
            case Menus.ShopPowerup:
                ShopCanvas.SetActive(false);
                PowerupDragBacker.SetActive(false);
                BuySign.SetActive(false);
                menu = Menus.ShopMain;
                MoveToNewSpot(CamShop, MenuShop, null);
                break;
            case Menus.Extra:
                StopKnobFlash();
                TVTapPrompt.SetActive(false);
                if (ExtraMenuFromShopMenu)
                {
                    MainShopMoneyCounter.SetActive(true);
                    menu = Menus.ShopMain;
                    MoveToNewSpot(CamShop, MenuShop, null);
                }
                else
                {
                    menu = Menus.Main;
                    MoveToNewSpot(CamMainMenu, MenuMain, null);
                }
                break;
            case Menus.Classic:
                menu = Menus.Main;
                MoveToNewSpot(CamMainMenu, MenuMain, null);
                break;
            case Menus.Tips:
                menu = Menus.Main;
                MoveToNewSpot(CamMainMenu, MenuMain, MenuTips);
                break;
            case Menus.TutorialCard when !TipShownFromShopMenu:
                HideTipCards();
                MenuTips.SetActive(true);
                menu = Menus.Tips;
                BackButton.SetActive(true);
                break;
            case Menus.TutorialCard:
                TipShownFromShopMenu = false;
                HideTipCards();
                menu = Menus.ShopMain;
                MoveToNewSpot(CamShop, MenuShop, null);
                BackButton.SetActive(true);
                return;
            case Menus.EndGame:
                LeaveResults();
                ReplaySign.SetActive(false);
                ShopSign.SetActive(false);
                menu = Menus.Classic;
                MoveToNewSpot(CamMenuB, MenuScoop, MenuEnd);
                break;
            case Menus.ShopScoopZoomin:
                BuySign.SetActive(false);
                MenuPresent.SetActive(false);
                menu = Menus.ShopMain;
                MoveToNewSpot(CamShop, MenuShop, null);
                break;
            case Menus.PracticeResults:
                PracticeResults.SetActive(false);
                Glass.SetActive(true);
                ReplaySign.SetActive(false);
                ShopSign.SetActive(false);
                menu = Menus.Main;
                MoveToNewSpot(CamMainMenu, MenuMain, null);
                break;
        }
        if (ShopAlice.activeSelf)
        {
            ShopAliceAnimator?.SetTrigger(ShopAliceExitTrigger);
            var p = ShopAlice.transform.localPosition;
            ShopAlice.transform.TweenLocalMove(new Vector3(-5f, -9f, p.Z), 0.5f);
            Invoke(nameof(DeactivateShopAlice), 1f);
        }
    }

    /// <summary>The knob's outline flashes to invite a turn; leaving the TV corner stops it.</summary>
    public Highlighter? KnobHighlight;

    private void StopKnobFlash()
    {
        KnobHighlight?.Off();
    }
}

public partial class Menu
{
    /// <summary>The tip cards of the tips board, one per tip, and the start sign of the intro's two lessons; the tutorial shows them.</summary>
    public GameObject[] TipCards = [];
    public GameObject? TipStartButton;

    /// <summary>The tutorial: its cards and its lessons.</summary>
    public TutorialManager? TutMan;

    public void ShowTipCard(int tipNumber)
    {
        HideTipCards();
        TutMan?.ShowCard(tipNumber);
        BackButton.SetActive(true);
    }

    public void HideTipCards() => TutMan?.DeactivateAllCards();
}
