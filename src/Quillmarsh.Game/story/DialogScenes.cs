using System.Collections;
using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// Alice's story scenes: lines from <see cref="ScooperSpeech"/> in the speech window, each waiting for a
/// tap once it is fully shown, with the camera, lights, music and menu changing between them. A scene is
/// started by its code; <see cref="IntroProgress"/> remembers where the story stands, so the scene after a
/// lesson or a clear follows from it.
/// </summary>
public sealed class DialogScenes : Behaviour
{
    public const int Scene1Code = 0, Scene5Code = 1, Scene3Code = 2, Scene4Code = 3, Scene5AgainCode = 4;
    public const int EndingCode = 99, FirstClearCode = 101, StraightToScoreboardCode = 102;
    public const int FirstClearBonus = 250;
    public const float FixedLineWait = 0.8f;
    public const string CrowdCheer = "crowdcheer", CrashCymbal = "crashcymbal", Coin = "coin";

    public Menu Menu = null!;
    public GameObject DialogCanvas = null!;
    public GameObject Alice = null!;
    public GameObject ShopkeeperAlice = null!;
    public GameObject CashBonus = null!;
    public TweenMoneyCounter PlayerCash = null!;
    public GameObject PlayerNamePrompt = null!;
    /// <summary>The end credits' root; activating it starts them. Without credits the ending opens the results.</summary>
    public GameObject? CreditsRoot;
    public SdfText PlayerNameOnTitle = null!;
    public SpeechText SpeechText = null!;
    public ScooperSpeech StringsDB = null!;
    public Material AliceMat = null!;
    public TextLabel PlayerNameTxt = null!;
    public TextLabel BonusCashTxt = null!;

    /// <summary>Where Alice stands for the first scene (seen from the door) and for the others (seen from the end view).</summary>
    public Transform AliceDoorSpot = null!, AliceEndSpot = null!;
    /// <summary>The camera's view of the title sign while the player types the name that goes on it.</summary>
    public Transform NameSignView = null!;

    public int IntroProgress;
    public float AliceCrossfade { get; set; }

    /// <summary>For a developer's look: each finished line goes on by itself after a moment, as if tapped.</summary>
    public bool AutoAdvance;
    private float _armedAt;

    private bool GoOn;
    private bool PlayerCanPress;
    private bool CrossfadeAlice;
    private bool AliceAtEnd;

    /// <summary>Half her width with her arms thrown wide, at a scale of one.</summary>
    public const float AliceHalfWidth = 2.2f;

    /// <summary>The scene running now (its code), or -1 between scenes.</summary>
    public int Playing { get; private set; } = -1;

    /// <summary>The row of the line in the window, for tests and looks.</summary>
    public ScooperSpeech.rowIds? CurrentRow { get; private set; }

    /// <summary>A tap has been taken for the line in the window.</summary>
    public bool TapTaken => GoOn;

    /// <summary>The line in the window is done and a tap is awaited.</summary>
    public bool AwaitingTap => PlayerCanPress;

    protected override void Awake()
    {
        StringsDB ??= GameObject.Find(TextDatabaseBuilder.ObjectName)?.GetComponent<ScooperSpeech>()!;
        if (StringsDB is null) Log.Error($"DialogScenes: no {TextDatabaseBuilder.ObjectName} with ScooperSpeech in the scene");
        EventRouter.Subscribe(this, Globals.Events.DialogFinished, OnDialogFinished);
        FitAhead(FirstClearOpening);
        FitAhead(FirstClearBonusLine);
        FitAhead(FirstClearClosing);
    }

    // The first clear comes late in a game: its lines are laid out now, in every language, so the window has room for them then.
    private void FitAhead((ScooperSpeech.rowIds row, int talk)[] lines)
    {
        if (StringsDB is null || SpeechText?.Text?.GetComponent<FitLabel>() is not { } fit) return;
        foreach (var (row, _) in lines) fit.FitAhead(StringsDB.GetRow(row));
    }

    private void OnDialogFinished(EventRouter.Event _)
    {
        // Every window's line ends up here; only the story's own line, while a scene plays, awaits a tap.
        PlayerCanPress = Playing >= 0 && SpeechText.IsComplete && SpeechText.isActiveAndEnabled;
        _armedAt = Time.time;
    }

    protected override void Update()
    {
        if (PlayerCanPress && (Input.GetMouseButtonDown(0) || (AutoAdvance && Time.time - _armedAt > 1.2f)))
        {
            GoOn = true;
            PlayerCanPress = false;
        }
        if (CrossfadeAlice) WriteCrossfade();
        // A window resized mid-scene keeps her in the picture.
        if (AliceAtEnd && Alice.activeSelf) Alice.transform.position = EndSpotInView();
    }

    /// <summary>Her end spot, slid toward the middle of the end view just enough that she stands wholly in this window's picture.</summary>
    private Vector3 EndSpotInView()
    {
        var view = Menu.CamEnd.transform;
        float fov = Menu.CamEnd.GetComponent<Camera>()?.fieldOfView ?? 50f;
        float aspect = Screen.width / (float)Math.Max(1, Screen.height);
        return InView(AliceEndSpot.position, view.position, view.rotation, fov, aspect, AliceHalfWidth * AliceEndSpot.localScale.X);
    }

    /// <summary>
    /// <paramref name="spot"/> moved along the view's level sideways axis (same depth, same floor) to the nearest
    /// place where a figure <paramref name="halfWidth"/> either side of it fits inside the picture, with a small margin.
    /// </summary>
    public static Vector3 InView(Vector3 spot, Vector3 camPos, Quaternion camRot, float fieldOfView, float aspect, float halfWidth)
    {
        var local = Mathq.Rotate(Quaternion.Inverse(camRot), spot - camPos);
        float room = MathF.Max(0f, local.Z * MathF.Tan(fieldOfView * 0.5f * Mathq.Deg2Rad) * aspect * 0.95f - halfWidth);
        float x = Math.Clamp(local.X, -room, room);
        return spot + Mathq.Rotate(camRot, Mathq.Right) * (x - local.X);
    }

    private void WriteCrossfade() => AliceMat.SetFloat(SilhouetteCrossFade.Property, AliceCrossfade);

    // Starting scenes ------------------------------------------------------------------------------------

    /// <summary>Plays the scene of <paramref name="code"/>; a code with no scene starts nothing.</summary>
    public void StartScene(int code)
    {
        IEnumerator? scene = code switch
        {
            Scene1Code => Scene1(),
            Scene5Code or Scene5AgainCode => Scene5(),
            Scene3Code => Scene3(),
            Scene4Code => Scene4(),
            EndingCode => EndingScene(),
            FirstClearCode => StepRoutine.From(_steps, _firstClearSteps),
            StraightToScoreboardCode => StepRoutine.From(_steps, _toScoreboardSteps),
            _ => null,
        };
        if (scene is null)
        {
            Log.Info($"StartScene {code}: no scene of that code");
            return;
        }
        Playing = code;
        Run(scene);
    }

    // What every game's end goes through (the way into the story, the first clear, the scoreboard) runs
    // as step routines made with the scenes, so the end of a game makes none of them anew.
    private readonly RoutinePool<StepRoutine> _steps = new(2);
    private readonly StepRoutine.Steps _callbackSteps, _firstClearSteps, _toScoreboardSteps;

    public DialogScenes()
    {
        _callbackSteps = CallbackSteps;
        _firstClearSteps = FirstClearSteps;
        _toScoreboardSteps = ToScoreboardSteps;
    }

    /// <summary>Goes on with the story after a lesson or a clear: the next scene, seen from the end view.</summary>
    public RoutineHandle DialogCallback() => Run(StepRoutine.From(_steps, _callbackSteps));

    private object? CallbackSteps(ref int at)
    {
        if (at == 0)
        {
            IntroProgress++;
            // After a lesson the field's view may have put the shop's walls away.
            Menu.ShowShopForStory();
            Menu.MoveToEndCam(1.5f);
            at = 1;
            return WaitForSeconds.Of(1f);
        }
        DialogCanvas.SetActive(true);
        StartScene(IntroProgress);
        return StepRoutine.End;
    }

    // The next of the lines a step routine says, each after the tap on the one before.
    private int _line;

    /// <summary>
    /// Says <paramref name="lines"/> one at a time from a step routine, each once the last was tapped:
    /// true while it waits (the routine waits a frame), false once the last line was tapped.
    /// </summary>
    private bool Saying((ScooperSpeech.rowIds row, int talk)[] lines)
    {
        if (_line > 0 && !GoOn) return true;
        if (_line < lines.Length)
        {
            var (row, talk) = lines[_line++];
            ChangeString(row, talk);
            return true;
        }
        _line = 0;
        return false;
    }

    /// <summary>Shows a row's text in the player's language in the window; only the ending's thanks takes the player's name.</summary>
    public void ChangeString(ScooperSpeech.rowIds rowID, int animID)
    {
        GoOn = false;
        // A line finished elsewhere, or one cut off, must not let a tap through on this one.
        PlayerCanPress = false;
        CurrentRow = rowID;
        string text = StringsDB?.GetRow(rowID)?.GetStringData(Globals.language) ?? "";
        if (rowID == ScooperSpeech.rowIds.ENDING7) text = PlayerNameText.Fill(text, Globals.playerName);
        SpeechText.UpdateDialogWindow(text, animID);
    }

    private IEnumerator Say(ScooperSpeech.rowIds row, int talk)
    {
        ChangeString(row, talk);
        yield return new WaitUntil(() => GoOn);
    }

    private IEnumerator SayAll(params (ScooperSpeech.rowIds row, int talk)[] lines)
    {
        foreach (var (row, talk) in lines) yield return Say(row, talk);
    }

    private void ShowAlice(Transform spot, float crossfade)
    {
        AliceAtEnd = spot == AliceEndSpot;
        Alice.transform.SetPositionAndRotation(AliceAtEnd ? EndSpotInView() : spot.position, spot.rotation);
        Alice.transform.localScale = spot.localScale;
        Alice.SetActive(true);
        AliceCrossfade = crossfade;
        WriteCrossfade();
    }

    /// <summary>Control goes back to the menu or the tutorial: the window, Alice and the scene go.</summary>
    private void HandBack()
    {
        DialogCanvas.SetActive(false);
        Alice.SetActive(false);
        CurrentRow = null;
        Playing = -1;
        GoOn = PlayerCanPress = false;
    }

    // The intro -----------------------------------------------------------------------------------------

    private IEnumerator Scene1()
    {
        ShowAlice(AliceDoorSpot, 1f);
        yield return SayAll(
            (ScooperSpeech.rowIds.INTRO1_1, 2), (ScooperSpeech.rowIds.INTRO1_2, 1),
            (ScooperSpeech.rowIds.INTRO1_3, 1), (ScooperSpeech.rowIds.INTRO1_4, 2));
        // The lights come on: the shop's own colours, its fog, its music, and Alice out of the dark.
        Menu.StartPlayingStoreMusic();
        if (Camera.main?.GetComponent<AmbientColorChanger>() is { } ambient) ambient.ChangeAmbientColor(1f, ambient.OriginalColor);
        Menu.SetFog(200f, 300f, 1f, Menu.IntroFogColor);
        CrossfadeAlice = true;
        Tweens.To(() => AliceCrossfade, v => AliceCrossfade = v, 0f, 1f, this).SetEase(Ease.Linear);
        yield return WaitForSeconds.Of(1f);
        CrossfadeAlice = false;
        AliceCrossfade = 0f;
        WriteCrossfade();
        yield return SayAll(
            (ScooperSpeech.rowIds.INTRO1_5, 1), (ScooperSpeech.rowIds.INTRO1_6, 1), (ScooperSpeech.rowIds.INTRO1_7, 2),
            (ScooperSpeech.rowIds.INTRO1_8, 1), (ScooperSpeech.rowIds.INTRO1_9, 3));
        HandBack();
        Menu.SelectedTutorial = 0;
        Menu.ShowIntroTutorialCard(0);
    }

    private IEnumerator Scene3()
    {
        ShowAlice(AliceEndSpot, 0f);
        yield return SayAll((ScooperSpeech.rowIds.INTRO3_1, 2), (ScooperSpeech.rowIds.INTRO3_2, 1), (ScooperSpeech.rowIds.INTRO3_3, 1));
        Globals.GameMode = Globals.GameModes.Classic;
        HandBack();
        Menu.menu = Menus.Classic;
        Menu.StartCoroutine(Menu.StartGame());
    }

    private IEnumerator Scene4()
    {
        ShowAlice(AliceEndSpot, 0f);
        yield return SayAll(
            (ScooperSpeech.rowIds.INTRO4_1, 1), (ScooperSpeech.rowIds.INTRO4_2, 1), (ScooperSpeech.rowIds.INTRO4_3, 2),
            (ScooperSpeech.rowIds.INTRO4_4, 2), (ScooperSpeech.rowIds.INTRO4_5, 1), (ScooperSpeech.rowIds.INTRO4_6, 3));
        Menu.SelectedTutorial = 2;
        HandBack();
        Menu.ShowIntroTutorialCard(2);
    }

    private IEnumerator Scene5()
    {
        EventRouter.Publish(Globals.Events.ForceDestroyBirds);
        ShowAlice(AliceEndSpot, 0f);
        yield return SayAll(
            (ScooperSpeech.rowIds.INTRO5_1, 2), (ScooperSpeech.rowIds.INTRO5_2, 2),
            (ScooperSpeech.rowIds.INTRO5_3, 1), (ScooperSpeech.rowIds.INTRO5_4, 2));
        // Seen before the game starts, so that game ends like any other.
        Globals.sawIntro = 1;
        SavedProgress.SaveSawIntro();
        Prefs.Store.Save();
        Globals.GameMode = Globals.GameModes.Classic;
        HandBack();
        Menu.menu = Menus.Classic;
        Menu.StartCoroutine(Menu.StartGame());
    }

    // The first clear and the ending -----------------------------------------------------------------------

    // The scene's lines and its bonus text, made with the scenes rather than when the scene first plays.
    private readonly (ScooperSpeech.rowIds, int)[] FirstClearOpening =
        [(ScooperSpeech.rowIds.FIRSTCLEAR1, 2), (ScooperSpeech.rowIds.FIRSTCLEAR2, 2), (ScooperSpeech.rowIds.FIRSTCLEAR3, 1), (ScooperSpeech.rowIds.FIRSTCLEAR4, 3)];
    private readonly (ScooperSpeech.rowIds, int)[] FirstClearBonusLine = [(ScooperSpeech.rowIds.FIRSTCLEAR5, 2)];
    private readonly (ScooperSpeech.rowIds, int)[] FirstClearClosing = [(ScooperSpeech.rowIds.FIRSTCLEAR6, 1), (ScooperSpeech.rowIds.FIRSTCLEAR7, 2)];
    private readonly string FirstClearBonusText = "+" + FirstClearBonus.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private GameObject Purse => PlayerCash.transform.parent!.gameObject;

    private object? FirstClearSteps(ref int at)
    {
        switch (at)
        {
            case 0:
                ShopkeeperAlice.SetActive(false);
                ShowAlice(AliceEndSpot, 0f);
                _line = 0;
                at = 1;
                goto case 1;
            case 1:
                if (Saying(FirstClearOpening)) return null;
                SpeechText.gameObject.SetActive(false);
                Purse.SetActive(true);
                PlayerCash.Show(Globals.totalCash);
                CashBonus.SetActive(true);
                BonusCashTxt.text = FirstClearBonusText;
                // The bonus and the mark that it was paid go to disk in one write: a run cut off here cannot pay twice.
                Globals.totalCash += FirstClearBonus;
                Globals.sawFirstClear = 1;
                SavedProgress.SaveTotalCash();
                SavedProgress.SaveSawFirstClear();
                Prefs.Store.Save();
                PlayerCash.CountTo(Globals.totalCash);
                Audio.Play(Coin);
                at = 2;
                return WaitForSeconds.Of(3f);
            case 2:
                SpeechText.gameObject.SetActive(true);
                CashBonus.SetActive(false);
                at = 3;
                goto case 3;
            case 3:
                if (Saying(FirstClearBonusLine)) return null;
                Purse.SetActive(false);
                at = 4;
                goto case 4;
            case 4:
                if (Saying(FirstClearClosing)) return null;
                Globals.sawFirstClear = 1;
                SavedProgress.SaveSawFirstClear();
                FindObjectOfType<ReviewPrompt>(true)?.InitReviewPrompts(1);
                HandBack();
                OpenResults();
                return StepRoutine.End;
            default:
                return StepRoutine.End;
        }
    }

    private IEnumerator SayAndWait(ScooperSpeech.rowIds row, int talk, bool thenTap)
    {
        ChangeString(row, talk);
        yield return new WaitForSeconds(FixedLineWait);
        if (thenTap) yield return new WaitUntil(() => GoOn);
    }

    private IEnumerator EndingScene()
    {
        ShopkeeperAlice.SetActive(false);
        ShowAlice(AliceEndSpot, 0f);
        yield return SayAndWait(ScooperSpeech.rowIds.ENDING1, 2, true);

        var cam = Menu.Cam.transform;
        var alice = Alice.transform;
        // The shots are taken about the end view: a step to each side, turned in toward her, then the middle.
        Vector3 aliceAngles = alice.localEulerAngles;
        Vector3 camPos = cam.position;
        Quaternion camRot = cam.rotation;
        var end = Menu.CamEnd.transform;
        // The side shots look at her, a little above her middle, so she stays in the picture.
        Vector3 herMiddle = alice.position + Mathq.Up * (2.8f * alice.localScale.Y);
        void Shot(float side, bool onHer)
        {
            cam.KillTweens();
            cam.position = end.position + Mathq.Rotate(end.rotation, Mathq.Right) * side;
            var toHer = Mathq.LookRotation(herMiddle - cam.position);
            // Half-way between the end view's aim and her: the shop still fills the rest of the picture.
            cam.rotation = onHer ? Quaternion.Slerp(end.rotation, toHer, 0.6f) : end.rotation;
        }
        Shot(-8f, true);
        alice.localEulerAngles = aliceAngles with { Y = aliceAngles.Y - 40f };
        yield return SayAndWait(ScooperSpeech.rowIds.ENDING2, 3, false);

        Shot(8f, true);
        alice.localEulerAngles = aliceAngles with { Y = aliceAngles.Y + 40f };
        yield return SayAndWait(ScooperSpeech.rowIds.ENDING3, -1, false);

        Shot(0f, false);
        // She throws her head back and cheers.
        alice.localEulerAngles = aliceAngles with { X = 25f };
        var confetti = cam.GetComponent<ConfettiMaker>();
        if (confetti is not null) confetti.enabled = true;
        cam.GetComponent<Fader>()?.Flash(Color.White, Color.Clear, 0.25f);
        Audio.PlayAt(CrowdCheer, cam.position, Globals.sfxVolume);
        Audio.PlayAt(CrashCymbal, cam.position, Globals.sfxVolume);
        yield return SayAndWait(ScooperSpeech.rowIds.ENDING4, -1, true);

        cam.SetPositionAndRotation(camPos, camRot);
        alice.localEulerAngles = aliceAngles;
        if (confetti is not null) confetti.enabled = false;
        yield return SayAndWait(ScooperSpeech.rowIds.ENDING5, 1, true);

        SpeechText.gameObject.SetActive(false);
        // Out to the title sign, where the name shows as it is typed.
        cam.TweenMove(NameSignView.position, 1.2f).SetEase(Ease.InOutSine);
        cam.TweenRotate(NameSignView.rotation, 1.2f).SetEase(Ease.InOutSine);
        Alice.SetActive(false);
        PlayerNamePrompt.SetActive(true);
        yield return new WaitUntil(() => !PlayerNamePrompt.activeSelf);
        yield return WaitForSeconds.Of(1f);
        cam.TweenMove(camPos, 1.2f).SetEase(Ease.InOutSine);
        cam.TweenRotate(camRot, 1.2f).SetEase(Ease.InOutSine);
        yield return WaitForSeconds.Of(1.2f);
        Alice.SetActive(true);

        SpeechText.gameObject.SetActive(true);
        yield return SayAndWait(ScooperSpeech.rowIds.ENDING6, 1, true);
        yield return SayAndWait(ScooperSpeech.rowIds.ENDING7, 2, true);

        Globals.sawEnding = 1;
        SavedProgress.SaveSawEnding();
        Prefs.Store.Save();
        Globals.showResultsAfterEndCredits = true;
        HandBack();
        if (CreditsRoot is not null) CreditsRoot.SetActive(true);
        else OpenResults();
    }

    private object? ToScoreboardSteps(ref int at)
    {
        ShopkeeperAlice.SetActive(false);
        HandBack();
        OpenResults();
        return StepRoutine.End;
    }

    private void OpenResults()
    {
        Globals.playerClearedGame = false;
        Menu.menu = Menus.EndGame;
        Menu.ShowResultsFromStory();
    }

    /// <summary>Takes the typed name: saved, and on the title sign with its "'s".</summary>
    public void FinishTypingInName()
    {
        string name = PlayerNameTxt.text.Trim();
        Globals.playerName = name;
        SavedProgress.SavePlayerName();
        Prefs.Store.Save();
        PlayerNamePrompt.SetActive(false);
        Menu.ShowPlayerNameOnTitle();
    }
}
