/*
 * Carries a game from the start sign to its results and back. ClickStartButton picks a routine by
 * Globals.GameMode; StartGame resets the shared state, flies the camera in, then reaches
 * MomentOfStart directly or leaves the player-count screen up first, with a practice game passing
 * through PracticeIntro. EndGame splits by mode: practice shows its board, versus runs its own
 * routine, and classic opens the continue offer, which leads back to the field or on to the
 * results. Globals.gameover ties these together: the reset sets it, MomentOfStart and a continue
 * clear it, and EndGame sets it again.
 */
using System.Collections;
using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>Starting and ending games, the continue offer, pause and resume.</summary>
public partial class Menu
{
    /// <summary>
    /// This and the next three may be missing from a scene, so the code here reaches them through
    /// null checks.
    /// </summary>
    public DifficultyManager? DifficultyMan;
    public CageBackgroundChanger? CageChanger;
    public VignetteModifier? Vignette;
    public AmbientColorChanger? AmbientChanger;

    /// <summary>Classic games ended with the continue offer, continues taken and results shown since the scene was built.</summary>
    public int GamesEnded { get; private set; }
    public int Continues { get; private set; }
    public int ResultsShown { get; private set; }

    /// <summary>Sets the shift clock back to the start of its shift; the shift clock fills this in.</summary>
    partial void ResetShiftClock();

    /// <summary>
    /// Refusals come first, during a transition or with a locked scoop chosen, so a refused tap
    /// leaves the signs standing. From a tutorial card the mode is switched to Tutorial before the
    /// switch below reads it.
    /// </summary>
    public void ClickStartButton()
    {
        if (InTransition) return;
        if (menu == Menus.Classic)
        {
            if (!ChosenScoopUnlocked) return;
            // The scoop is settled now: an arrow during the flight would change it after the start read it.
            ScoopChoice?.LockArrows();
        }
        StartButton.SetActive(false);
        BackButton.SetActive(false);
        if (menu == Menus.TutorialCard)
        {
            Globals.GameMode = Globals.GameModes.Tutorial;
            HideTipCards();
        }
        switch (Globals.GameMode)
        {
            case Globals.GameModes.Classic:
            case Globals.GameModes.Practice:
                StartCoroutine(StartGame());
                break;
            case Globals.GameModes.Tutorial:
                StartCoroutine(StartTutorial(SelectedTutorial));
                break;
        }
    }

    public void ResetStuff()
    {
        ScorePanel.SetActive(false);
        FrenzyMeter.SetActive(false);
        PauseButton.SetActive(false);
        BreakTimeMeter.SetActive(false);
        VersusPanel?.SetActive(false);
        ResetGameState(BirdMaker, OM);
        ResetShiftClock();
    }

    /// <summary>
    /// The per-game values every game starts from: one colour left out at random, fresh order slots,
    /// the counters and the first shift's settings. The developer start runs the same reset.
    /// </summary>
    public static void ResetGameState(BirdMaker maker, OrderManager orders)
    {
        // The draw leaves out exactly one colour: c = 2 turns green off and keeps red, blue and
        // orange, which agrees with the 3 put in NumberOfActiveBirdTypes further down.
        int c = Rng.Range(0, 4);
        maker.RedBirdsActive = c != 0;
        maker.BlueBirdsActive = c != 1;
        maker.GreenBirdsActive = c != 2;
        maker.OrangeBirdsActive = c != 3;
        Array.Fill(orders.DetermineNextOrder, true);
        orders.ZeroCounts();
        Globals.workingTimeScale = 1f;
        // Stays true through the camera flight and any intro until MomentOfStart clears it;
        // meanwhile OnApplicationPause will not open the pause menu.
        Globals.gameover = true;
        Globals.playerClearedGame = false;
        Globals.readyForBreak = false;
        Globals.scoopedBirds = 0;
        Globals.completedOrders = 0;
        // Read before BirdList is cleared below, so it holds the number of birds still listed from
        // the last game. Clearing the list first would make it 0 every time.
        Globals.birdCount = maker.BirdList.Count;
        Globals.numberOfBombirds = Globals.numberOfBigBombs = Globals.numberOfPowerups = 0;
        Globals.numberOfTurds = Globals.numberOfPigeons = 0;
        Globals.maxBirds = Globals.NumberOfPlayers > 1 ? 6 : 3;
        Globals.difficultySetting = 1;
        Globals.bombFrenzied = false;
        Globals.blackHolePowerupActive = false;
        Globals.bombsAddedOnTimeout = 1;
        // A time-out left set by the last game would hold this one's fuses and orders.
        Globals.timeout = false;
        maker.NumberOfActiveBirdTypes = 3;
        maker.BirdCounter = 0f;
        maker.MakeBombirds = 0;
        maker.PigeonCount = 0;
        maker.MakeFrenzyJuice = false;
        maker.BirdList.Clear();
        maker.ForceMakeBirdType.Clear();
        maker.ForceMakeBird = 0;
        maker.MakeCoins = 0;
    }

    public IEnumerator StartGame()
    {
        ResetStuff();
        // Has to follow ResetStuff, which puts the setting back to 1 and would wipe out a
        // developer's starting shift.
        Globals.difficultySetting = MainScene.Debug?.StartingShift ?? 1;
        EventRouter.Publish(Globals.Events.ForceDestroyBirds);
        SetFog(200f, 300f, 0.5f, ScoopSelectFogColor);
        DifficultyMan?.ResetAllDifficultyFlags();
        Globals.orderCounterScalar = DifficultyManager.OrderScalars[0];

        // PickValidRandomScoop overwrites ActiveScoop with a real scoop, so only LastUsedScoop
        // remembers that the choice was Rando. On a replay this line restores Rando and a new
        // scoop is drawn. LastUsedScoop is saved before the draw for the same reason: the save
        // keeps the choice, not its outcome.
        if (Globals.LastUsedScoop == (int)ScoopTypes.Rando) Globals.ActiveScoop = ScoopTypes.Rando;
        Globals.LastUsedScoop = (int)Globals.ActiveScoop;
        SavedProgress.SaveLastUsedScoop();
        if (Globals.ActiveScoop == ScoopTypes.Rando) PickValidRandomScoop();
        int scoop = (int)Globals.ActiveScoop;
        // By now a random choice has been drawn, so the usage count goes to the scoop really
        // played. The range check keeps a value outside the array from being used as an index.
        if (scoop >= 0 && scoop < Globals.scoopUsage.Length)
        {
            Globals.scoopUsage[scoop]++;
            SavedProgress.SaveScoopUsage(scoop);
        }

        TweenCamTo(CamGame, 1.5f, Ease.InOutSine);
        CamCamera.TweenFieldOfView(FovOf(CamGame), 1.5f);
        // A pane cracked in the last game is swapped for the whole one, so the camera flies
        // towards intact glass; that pane is hidden in turn on arrival.
        if (BrokedGlass.activeSelf)
        {
            BrokedGlass.SetActive(false);
            Glass.SetActive(true);
        }
        CageChanger?.ChangeBackground(scoop);

        // As long as the camera move and zoom above. Keep the three times equal: with a shorter
        // wait the shop's walls would vanish while the camera is still among them.
        yield return WaitForSeconds.Of(1.5f);

        MenuScoop.SetActive(false);
        MenuEnd.SetActive(false);
        Glass.SetActive(false);
        ShopMesh.SetActive(false);
        DancingAlice.SetActive(false);
        foreach (var part in DeactivateStoreParts) part.SetActive(false);
        if (Globals.GameMode == Globals.GameModes.Practice) ShowPracticeIntro = true;
        // A versus game has its player count from its options.
        if (Globals.playingOnPhone || Globals.sawIntro == 0 || Globals.GameMode == Globals.GameModes.VS) MomentOfStart();
        else IPadMultiplayerSelectScreen.SetActive(true);
    }

    /// <summary>
    /// The instant play begins. Displays go up first, then gameover is cleared and the StartGame
    /// event goes out, so listeners to the event find the game already running.
    /// </summary>
    public void MomentOfStart()
    {
        IPadMultiplayerSelectScreen.SetActive(false);
        // A practice game comes through here twice. The first pass only starts PracticeIntro,
        // which clears this flag and calls back; the second pass falls through and starts play. If
        // the flag stayed set, the intro would repeat without end.
        if (ShowPracticeIntro)
        {
            StartCoroutine(PracticeIntro());
            return;
        }
        if (Globals.GameMode == Globals.GameModes.Classic && Globals.frenzyUpgrade > 0 && !Globals.vanilla) FrenzyMeter.SetActive(true);
        ShowScorePanel();
        if (Globals.GameMode == Globals.GameModes.VS) VersusPanel?.SetActive(true);
        if (Globals.sawIntro == 1)
        {
            Trash.SetActive(true);
            PauseButton.SetActive(true);
            if (Globals.GameMode == Globals.GameModes.Classic) BreakTimeMeter.SetActive(true);
            if (Globals.GameMode == Globals.GameModes.Practice) PracticeCounter.SetActive(true);
        }
        Globals.gameover = false;
        EventRouter.Publish(Globals.Events.StartGame);
        ChangeMusic(3f, GameSong, true, true);
    }

    /// <summary>
    /// Play starts about four seconds after this begins: two of introduction, then one for each
    /// text. The loop's 2 must match the length of PracticeStartTexts.
    /// </summary>
    public IEnumerator PracticeIntro()
    {
        ShowPracticeIntro = false;
        PracticeIntroRoot.SetActive(true);
        yield return WaitForSeconds.Of(2f);
        for (int i = 0; i < 2; i++)
        {
            var text = PracticeStartTexts[i];
            if (i > 0) PracticeStartTexts[i - 1].SetActive(false);
            text.SetActive(true);
            // The last showing left the text at full size, so it is shrunk to nothing again for
            // the tween to have something to grow from.
            text.transform.localScale = Vector3.Zero;
            text.transform.TweenScale(Vector3.One, 0.5f).SetEase(Ease.OutElastic);
            yield return WaitForSeconds.Of(1f);
        }
        PracticeStartTexts[1].SetActive(false);
        PracticeIntroRoot.SetActive(false);
        MomentOfStart();
    }

    /// <summary>
    /// Draws among slots 0 to 9 until it hits one holding 1. With only slots 0 and 4 unlocked, a 7
    /// is thrown away and drawn again until 0 or 4 comes up. UnlockedScoops must have at least ten
    /// entries, or AsSpan throws.
    /// </summary>
    public void PickValidRandomScoop()
    {
        // The saved data always has the first scoop; anything else would never end.
        if (!Globals.UnlockedScoops.AsSpan(0, 10).Contains(1)) Globals.UnlockedScoops[0] = 1;
        int i;
        do i = Rng.Range(0, 10);
        while (Globals.UnlockedScoops[i] != 1);
        Globals.ActiveScoop = (ScoopTypes)i;
    }

    /// <summary>
    /// Makes the same flight as StartGame but ends by handing the lesson to TutMan, not
    /// MomentOfStart. It therefore publishes no StartGame event and leaves gameover true, as
    /// ResetStuff set it.
    /// </summary>
    public IEnumerator StartTutorial(int index)
    {
        BackButton.SetActive(false);
        StartButton.SetActive(false);
        EventRouter.Publish(Globals.Events.ForceDestroyBirds);
        ResetStuff();
        // The lesson is played on the field as a game is: clear air, the shop's walls out of the way.
        SetFog(200f, 300f, 0.5f, ScoopSelectFogColor);
        TweenCamTo(CamGame, 1.5f, Ease.InOutSine);
        CamCamera.TweenFieldOfView(FovOf(CamGame), 1.5f);
        yield return WaitForSeconds.Of(1.5f);
        MenuScoop.SetActive(false);
        MenuEnd.SetActive(false);
        ShopMesh.SetActive(false);
        DancingAlice.SetActive(false);
        foreach (var part in DeactivateStoreParts) part.SetActive(false);
        if (TutMan is not null) TutMan.StartTutorial(index);
        else Log.Error($"StartTutorial {index}: no tutorial in the scene");
    }

    /// <summary>The shop comes back round the field when a lesson ends.</summary>
    public void ShowShopAgain()
    {
        ShopMesh.SetActive(true);
        foreach (var part in DeactivateStoreParts) part.SetActive(true);
    }

    /// <summary>
    /// Serves practice as well as classic, since GameMode is left alone and StartGame reads it
    /// again. LeaveResults fades the classic results only; the practice board is switched off here.
    /// </summary>
    public void ReplayClassic()
    {
        LeaveResults();
        BackButton.SetActive(false);
        ShopSign.SetActive(false);
        ReplaySign.SetActive(false);
        if (Globals.GameMode == Globals.GameModes.Practice) PracticeResults.SetActive(false);
        StartCoroutine(StartGame());
    }

    public void ChangeNumberOfPlayers(int players)
    {
        if (InTransition) return;
        SetPlayerCount(players);
    }

    // The end ---------------------------------------------------------------------------------------------

    private Coroutine? _endGame;

    /// <summary>
    /// A second call during the end sequence stops the first and begins again, so the continue
    /// offer is not opened, nor GamesEnded counted, twice for one ending.
    /// </summary>
    private void StartEndGame()
    {
        if (InstantPlay) return;
        if (_endGame is not null) StopCoroutine(_endGame);
        _endGame = StartCoroutine(EndGame());
    }

    /// <summary>
    /// The sweep of tweens has to come first: the camera and view-angle tweens started further down
    /// would be killed by a later one. The tidying before the first branch is shared by all modes.
    /// </summary>
    public IEnumerator EndGame()
    {
        // Signs that bob and props that turn start their loops again by themselves (LoopingTween).
        Tweens.KillAll();
        ScorePanel.SetActive(false);
        FrenzyMeter.SetActive(false);
        PauseButton.SetActive(false);
        BreakTimeMeter.SetActive(false);
        Trash.SetActive(false);
        ShopMesh.SetActive(true);
        Vignette?.RestoreVignetteColor();
        Globals.gameover = true;
        foreach (var part in DeactivateStoreParts) part.SetActive(true);
        // ZoomOutForEnding sets this flag before it publishes its event. A cleared game stops
        // here, with no continue offer, because the story scene takes the camera from there.
        if (Globals.playerClearedGame) yield break;

        RestoreMenuCamFOV(1f);
        if (Globals.GameMode == Globals.GameModes.Practice)
        {
            EndGamePractice();
            yield break;
        }
        if (Globals.GameMode == Globals.GameModes.VS)
        {
            // The handle is dropped before the wait, so a later StartEndGame does not stop the
            // versus ending halfway.
            _endGame = null;
            yield return EndGameVersus();
            yield break;
        }

        CountObstacleTypes();
        menu = Menus.EndGame;
        var audio = Audio.Manager;
        // Sound is silent for the one-second swing to the end view. Effects return just before
        // BigExplosion is published, so the blast can be heard.
        audio.EffectsVolume = 0f;
        audio.MusicVolume = 0f;
        // Both scales go back to 1: a game that ended while slowed would stretch the waits below,
        // and ClickPauseResume copies workingTimeScale into timeScale.
        Globals.workingTimeScale = 1f;
        Time.timeScale = 1f;
        Glass.SetActive(true);
        Cam.transform.TweenMove(CamEnd.transform.position, 1f).SetEase(Ease.OutQuart);
        Cam.transform.TweenRotate(CamEnd.transform.rotation, 1f).SetEase(Ease.OutQuart);
        yield return WaitForSeconds.Of(1f);

        audio.MusicHighPassCutoff = 10f;
        audio.EffectsVolume = Globals.sfxVolume;
        if (Globals.showExplosionAtEndgame) EventRouter.Publish(Globals.Events.BigExplosion);
        audio.MusicVolume = Globals.musicVolume;
        ChangeMusic(0.1f, MallSong, true, true);
        yield return WaitForSeconds.Of(1f);
        yield return WaitForSeconds.Of(1f);
        ContinueMenu.SetActive(true);
        GamesEnded++;
        _endGame = null;
    }

    public void EndGamePractice()
    {
        PracticeCounter.SetActive(false);
        PracticeResults.SetActive(true);
        menu = Menus.PracticeResults;
        ChangeMusic(0.1f, MallSong, true, true);
    }

    /// <summary>
    /// Publishes once for each bird, not once for each kind: three pigeons and an egg send
    /// TooManyPigeons three times and TooManyEggs once. Empty entries and objects without a Bird
    /// are passed over.
    /// </summary>
    public void CountObstacleTypes()
    {
        foreach (var bird in BirdMaker.BirdList)
        {
            var b = bird?.GetComponent<Bird>();
            if (b is null) continue;
            if (b.ThisBirdType == BirdTypes.Pigeon) EventRouter.Publish(Globals.DialogEvents.TooManyPigeons);
            else if (b.ThisBirdType == BirdTypes.Egg) EventRouter.Publish(Globals.DialogEvents.TooManyEggs);
        }
    }

    /// <summary>
    /// The flight back, the zoom and the delayed reset all take 1.5 seconds, so the shop is cleared
    /// away and the game displays return as the camera arrives. Change the three together.
    /// </summary>
    public void ContinueMenuSelectContinue()
    {
        Continues++;
        ContinueMenu.SetActive(false);
        ZoomBackFromBreak(1.5f);
        CamCamera.TweenFieldOfView(FovOf(CamGame), 1.5f);
        Invoke(nameof(ResetStuffOnContinue), 1.5f);
        menu = Menus.Classic;
    }

    /// <summary>
    /// Lighter than ResetGameState: the missing colour, difficultySetting, scoopedBirds and
    /// completedOrders, among others, are left alone, so the player goes on from the shift reached.
    /// Birds, orders and the shift clock do start afresh.
    /// </summary>
    public void ResetStuffOnContinue()
    {
        ScorePanel.SetActive(true);
        if (Globals.frenzyUpgrade > 0 && !Globals.vanilla) FrenzyMeter.SetActive(true);
        // The intro's first game has no bins, pause button or shift clock yet, and a continue keeps it so.
        if (Globals.sawIntro == 1)
        {
            PauseButton.SetActive(true);
            BreakTimeMeter.SetActive(true);
            Trash.SetActive(true);
        }
        Globals.gameover = false;
        Globals.readyForBreak = false;
        Globals.playerClearedGame = false;
        Globals.bombsAddedOnTimeout = 1;
        Globals.timeout = false;
        ResetShiftClock();
        Array.Fill(OM.DetermineNextOrder, true);
        OM.ZeroCounts();
        BirdMaker.BirdCounter = 0f;
        BirdMaker.MakeBombirds = 0;
        BirdMaker.PigeonCount = 0;
        BirdMaker.ForceMakeBird = 0;
        BirdMaker.MakeCoins = 0;
        BirdMaker.MakeFrenzyJuice = false;
        BirdMaker.BirdList.Clear();
        BirdMaker.ForceMakeBirdType.Clear();
    }

    public void ContinueMenuSelectQuit()
    {
        ContinueMenu.SetActive(false);
        ShowResults();
    }

    /// <summary>
    /// Unlike ContinueMenuSelectQuit, which goes straight to the results, this way out goes through
    /// EndMenuRoutine, where a player still in the intro is sent to the story.
    /// </summary>
    public void QuitFromContinueMenu()
    {
        ContinueMenu.SetActive(false);
        StartCoroutine(EndMenuRoutine());
    }

    public IEnumerator EndMenuRoutine()
    {
        if (Globals.sawIntro == 1)
        {
            ShowResults();
            yield break;
        }
        // The intro's first game ends in the story: Alice leads on to the bomb lesson.
        yield return WaitForSeconds.Of(2f);
        ShowShopForStory();
        MoveToEndCam(1.5f);
        DialogCanvas.SetActive(true);
        DialogMan.IntroProgress++;
        DialogMan.StartScene(DialogScenes.Scene4Code);
        yield return WaitForSeconds.Of(3f);
        if (BrokedGlass.activeSelf)
        {
            BrokedGlass.SetActive(false);
            Glass.SetActive(true);
        }
    }

    /// <summary>The shop stands round the end view again for a story scene: its walls and glass, no game displays.</summary>
    public void ShowShopForStory()
    {
        ScorePanel.SetActive(false);
        FrenzyMeter.SetActive(false);
        PauseButton.SetActive(false);
        BreakTimeMeter.SetActive(false);
        Glass.SetActive(true);
        ShopMesh.SetActive(true);
    }

    /// <summary>The results after a story scene of a clear.</summary>
    public void ShowResultsFromStory() => ShowResults();

    /// <summary>The results: their sequence ends on the three ways on (back, the shop, play again).</summary>
    private void ShowResults()
    {
        ResultsShown++;
        // Off and then on, so the root is enabled afresh and its sequence can run again even if it
        // was still showing.
        MenuEnd.SetActive(false);
        MenuEnd.SetActive(true);
    }

    /// <summary>The results' sequence, on the results root.</summary>
    public EndGameB? Results => MenuEnd.GetComponent<EndGameB>();

    /// <summary>The player leaves the results by one of its ways on.</summary>
    private void LeaveResults()
    {
        if (menu == Menus.EndGame && MenuEnd.activeSelf) Results?.FadeBack();
    }

    // Pause -----------------------------------------------------------------------------------------------

    public void ClickPause()
    {
        // Whatever is changed from here on, ClickPauseResume must put back: time, the camera's
        // layers, the ambient light, the displays and the music, which drops to a quarter (a
        // setting of 0.8 plays at 0.2).
        EventRouter.Publish(Globals.Events.Pause);
        Time.timeScale = 0f;
        CamCamera.cullingMask = PauseCamLayer;
        RenderSettings.ambientLight = new Color(0.25f, 0.25f, 0.25f, 0.25f);
        PauseButton.SetActive(false);
        ScorePanel.SetActive(false);
        FrenzyMeter.SetActive(false);
        PauseMenu.SetActive(true);
        Audio.Manager.MusicVolume = Globals.musicVolume * 0.25f;
    }

    public void ClickPauseResume()
    {
        EventRouter.Publish(Globals.Events.Unpause);
        // Returns to the game's own speed, not to 1: a game running at 0.5 when paused resumes at
        // 0.5.
        Time.timeScale = Globals.workingTimeScale;
        CamCamera.cullingMask = DefaultCamLayer;
        if (AmbientChanger is not null) RenderSettings.ambientLight = AmbientChanger.OriginalColor;
        PauseButton.SetActive(true);
        ShowScorePanel();
        if (Globals.frenzyUpgrade > 0 && !Globals.vanilla) FrenzyMeter.SetActive(true);
        PauseMenu.SetActive(false);
        GestureMessage.SetActive(false);
        Audio.Manager.MusicVolume = Globals.musicVolume;
    }

    /// <summary>
    /// Resuming first gives back time, the full view and the light, which the ending needs. The
    /// explosion flag must be set before the event, because EndGame reads it to decide on the
    /// blast.
    /// </summary>
    public void QuitGameFromMenu()
    {
        ClickPauseResume();
        Globals.showExplosionAtEndgame = true;
        EventRouter.Publish(Globals.Events.ZoomToEndGame);
        // A practice game quit early clears its field like one that ran out of time.
        if (Globals.GameMode == Globals.GameModes.Practice) EventRouter.Publish(Globals.Events.ForceDestroyBirds);
    }

    /// <summary>
    /// The argument is not read, so leaving and returning run the same test. An active pause button
    /// stands for a game that can be paused; ClickPause hides it and opens the menu, so a second
    /// call does nothing.
    /// </summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (!Globals.isQuittingApplication && PauseButton.activeSelf && !Globals.gameover && !PauseMenu.activeSelf) ClickPause();
    }
}
