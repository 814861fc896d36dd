using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game.Tests;

/// <summary>The break between shifts and the all clear, played through the taps a player makes.</summary>
public sealed class BreakTests
{
    private static BreakTime Clock => MainScene.Breaks!.Clock;

    private static void Until(FieldRun f, Func<bool> condition, float limit, string what)
    {
        for (int i = 0; i < limit * 60 && !condition(); i++) f.Step(1);
        Assert.True(condition(), $"{what} did not happen within {limit} s");
    }

    /// <summary>Presses and lets go on a button of the screen, as a finger would.</summary>
    private static void Tap(FieldRun f, GameObject ui)
    {
        var r = ui.GetComponent<RectTransform>()!.screenRect;
        var at = new Vector2(r.x + r.width / 2f, r.y + r.height / 2f);
        f.World.Input.SetMouse(at, true);
        f.Step(1);
        f.World.Input.SetMouse(at, false);
        f.Step(1);
    }

    /// <summary>Ends the shift on a quiet field, which brings the break (or the all clear) at once.</summary>
    private static void EndShift(FieldRun f)
    {
        Clock.BreakTimer = BreakTime.ShiftLength(Globals.difficultySetting);
        f.Step(1);
    }

    private static int Coins(FieldRun f) => f.LiveBirds().Count(b => b.IsCoin);

    [Fact]
    public void ABotPlayedFirstShiftEndsInOneBreakOnceTheLastOrdersAreServedAndTapsOnIntoShiftTwo()
    {
        using var f = new FieldRun(seed: 3, botSeed: 3);
        int openAtBreak = -1, lastOrderLeft = -1, breakFrame = -1;
        EventRouter.Subscribe(Globals.Events.ZoomToBreaktime, _ =>
        {
            breakFrame = f.Frame;
            openAtBreak = f.Field.OrderSlots.Count(o => o.gameObject.activeSelf) + f.Field.Orders.ActiveOrderCount.Sum();
        });
        bool wasOpen = false;
        for (int i = 0; i < 60 * 70 && breakFrame < 0; i++)
        {
            f.Step(1);
            bool open = f.Field.OrderSlots.Any(o => o.gameObject.activeSelf);
            if (wasOpen && !open && Globals.readyForBreak) lastOrderLeft = f.Frame;
            wasOpen = open;
        }
        Assert.True(breakFrame > 0, "no break within 70 s");
        Assert.Equal(0, openAtBreak);
        Assert.True(lastOrderLeft > 0 && lastOrderLeft <= breakFrame, "the last order of the shift was served before the break");
        Assert.True(f.Count(Globals.Events.CompleteOrder) > 3, "the bot served the shift's customers");

        Until(f, () => !Globals.gameover, 20f, "the bot tapping on into the next shift");
        Assert.Equal(2, Globals.difficultySetting);
        f.Seconds(20f);
        Assert.Single(f.Raised(Globals.Events.ZoomToBreaktime));
        Assert.True(Clock.BreakTimer > 15f, "shift 2's clock runs");
    }

    [Fact]
    public void TheBreakShowsTheNewShiftAndItsChallengeAndTheSignOnlyOnceTheCutSceneIsOver()
    {
        using var f = new FieldRun().Quiet();
        Globals.ActiveScoop = ScoopTypes.Spoon;
        // A warning that stopped at its last check leaves its flag on the empty slot; the shift's end clears it.
        f.Field.OrderSlots[2].TimingOut = true;
        EndShift(f);
        Assert.Single(f.Raised(Globals.Events.ZoomToBreaktime));
        Assert.False(f.Field.OrderSlots[2].TimingOut);
        Assert.True(Globals.gameover);
        Assert.True(Clock.BreaktimeText!.activeSelf);
        f.Seconds(2.1f);
        Assert.Equal(2, Globals.difficultySetting);

        // The coffee break plays from 4 s to 8.5 s; the shift and its challenge come up at 7.5 s.
        f.Seconds(5.6f);
        Assert.False(Clock.BreaktimeText.activeSelf, "the break label has dropped away");
        Assert.True(Clock.Coffee!.activeSelf, "the coffee cut-scene is playing");
        var shift = Clock.ShiftText!.GetComponent<TextLabel>()!;
        Assert.True(shift.gameObject.activeInHierarchy);
        Assert.Equal("Shift 2", shift.text);
        var text = Clock.ChallengeTexts[0]!;
        Assert.True(text.activeInHierarchy);
        Assert.StartsWith("Pigeons!", text.GetComponent<TextLabel>()!.text);
        Assert.NotNull(Clock.ChallengeImages[0]!.GetComponent<Image>()!.sprite);
        Assert.False(Clock.ChallengeImages[1]!.activeInHierarchy);
        Assert.True(Globals.makePigeons);
        Assert.False(Clock.ContinueSign!.activeSelf, "no continue while the cup is still out");

        Until(f, () => Clock.ContinueSign.activeSelf, 2f, "the continue sign");
        Assert.False(Clock.Coffee.activeSelf);
        f.Seconds(3f);
        Assert.True(Globals.gameover, "the break waits for the tap");

        Tap(f, Clock.ContinueSign);
        Assert.False(Clock.ContinueSign.activeSelf);
        Until(f, () => !Globals.gameover, 2f, "play resuming");
        Assert.Equal(0f, Clock.BreakTimer, 1);
        f.Seconds(1f);
        Assert.False(Clock.ShiftText.transform.parent!.gameObject.activeSelf);
        Assert.False(text.activeInHierarchy);
        Assert.True(MainScene.Mall!.PauseButton.activeSelf);
        Assert.Single(f.Raised(Globals.Events.ZoomToBreaktime));
        Assert.Equal(2, Globals.difficultySetting);
    }

    [Fact]
    public void ThreeCoinsComeAfterTheBreakAndCoinsOwedBeforeItAreKept()
    {
        using var f = new FieldRun().Quiet();
        var maker = f.Field.Maker;
        maker.MakeCoins = 2;
        EndShift(f);
        Until(f, () => Clock.ContinueSign!.activeSelf, 12f, "the continue sign");
        maker.enabled = true;
        Tap(f, Clock.ContinueSign!);
        f.Seconds(0.5f);
        Assert.Equal(3, Coins(f));
        Assert.Equal(2, maker.MakeCoins);
    }

    [Fact]
    public void BombsQueuedInABombFrenzyDoNotComeOutAfterTheBreak()
    {
        using var f = new FieldRun().Quiet();
        var maker = f.Field.Maker;
        // The big bomb has just gone in the bin and the break begins in that frame, while two failed
        // orders' bombs still wait behind the bomb frenzy.
        Globals.bombFrenzied = true;
        maker.MakeBombirds = 2;
        EndShift(f);
        Assert.Single(f.Raised(Globals.Events.ZoomToBreaktime));
        maker.enabled = true;
        Until(f, () => Clock.ContinueSign!.activeSelf, 12f, "the continue sign");
        Tap(f, Clock.ContinueSign!);
        Until(f, () => !Globals.gameover, 2f, "play resuming");
        f.Seconds(3f);
        Assert.Equal(0, Globals.numberOfBombirds);
        Assert.Empty(Bombird.Live);
        Assert.Empty(f.Raised(Globals.Events.ZoomToEndGame));
    }

    [Fact]
    public void TheCutScenesTakeTurnsCoffeeSandwichPhone()
    {
        using var f = new FieldRun().Quiet();
        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            EndShift(f);
            f.Seconds(5f);
            seen.Add(Clock.Coffee!.activeSelf ? "coffee" : Clock.Sammich!.activeSelf ? "sandwich" : Clock.IThing!.activeSelf ? "phone" : "none");
            Until(f, () => Clock.ContinueSign!.activeSelf, 8f, "the continue sign");
            Tap(f, Clock.ContinueSign!);
            Until(f, () => !Globals.gameover, 2f, "play resuming");
            f.Seconds(1f);
        }
        Assert.Equal(["coffee", "sandwich", "phone", "coffee"], seen);
        Assert.Equal(5, Globals.difficultySetting);
    }

    [Theory]
    [InlineData(1, null)]
    [InlineData(4, "HalfwayText")]
    [InlineData(7, "LastShiftText")]
    public void TheBreakBeforeShiftsFiveAndEightSaysSo(int endingShift, string? label)
    {
        using var f = new FieldRun().Quiet();
        Globals.difficultySetting = endingShift;
        EndShift(f);
        f.Seconds(5.5f);
        Assert.Equal(label == "HalfwayText", Clock.HalfwayText!.activeSelf);
        Assert.Equal(label == "LastShiftText", Clock.LastShiftText!.activeSelf);
        f.Seconds(2.5f);
        Assert.False(Clock.HalfwayText.activeSelf || Clock.LastShiftText.activeSelf);
        // Shift 5 brings the fourth colour on the first card; shift 8 two challenges on the other two.
        int shown = Enumerable.Range(0, 3).Count(i => Clock.ChallengeTexts[i]!.activeInHierarchy);
        Assert.Equal(endingShift == 7 ? 2 : 1, shown);
        Assert.Equal(endingShift != 7, Clock.ChallengeTexts[0]!.activeInHierarchy);
    }

    [Fact]
    public void APanelShownAgainWhileDroppingStaysUp()
    {
        using var f = new FieldRun().Quiet();
        var panel = Clock.BreaktimeText!;
        var popup = panel.GetComponent<Popup>()!;
        panel.SetActive(true);
        f.Seconds(1f);
        popup.PopDown();
        f.Seconds(popup.PopSpeed * 0.5f);
        panel.SetActive(false);
        panel.SetActive(true);
        f.Seconds(popup.PopSpeed + 0.2f);
        Assert.True(panel.activeSelf);
        Assert.Equal(popup.OriginalPos.Y + popup.PopAmount, panel.transform.localPosition.Y, 2);

        popup.PopDown();
        f.Seconds(popup.PopSpeed + 0.05f);
        Assert.False(panel.activeSelf);
    }

    [Theory]
    [InlineData(false, false, false, BreakTime.FirstClearStory)]
    [InlineData(true, false, false, null)]
    [InlineData(true, true, false, BreakTime.AllScoopsClearedStory)]
    [InlineData(true, true, true, BreakTime.LaterClearStory)]
    [InlineData(false, true, true, BreakTime.FirstClearStory)]
    public void AnAllClearEndsIntoTheRightStory(bool sawFirstClear, bool allCleared, bool sawEnding, int? story) =>
        Assert.Equal(story, BreakTime.EndingStory(sawFirstClear, allCleared, sawEnding));

    [Fact]
    public void AfterTheEighthShiftTheAllClearShowersCoinsAndEndsTheDay()
    {
        using var f = new FieldRun().Quiet();
        var heard = HeardSounds.Listen(f.World);
        int remarks = 0;
        EventRouter.Subscribe(Globals.DialogEvents.AllClear, _ => remarks++);
        f.Field.Maker.enabled = true;
        Globals.ActiveScoop = ScoopTypes.Spatula;
        Globals.sawFirstClear = 1;
        Globals.difficultySetting = BreakTime.LastShift;
        EndShift(f);
        Assert.Empty(f.Raised(Globals.Events.ZoomToBreaktime));
        Assert.True(Clock.AllClearText!.activeSelf);
        Assert.Equal(1, Globals.ScoopCleared[(int)ScoopTypes.Spatula]);
        Assert.Equal(1, f.Run.Prefs.GetInt("ScoopCleared2"));
        Assert.True(Camera.main!.gameObject.GetComponent<ConfettiMaker>()!.enabled);
        Assert.Contains("crowdcheer", heard.Names);
        Assert.True(Globals.allowBonusScoop, "coins may be scooped while the crowd cheers");
        f.Seconds(2f);
        Assert.Equal(BreakTime.ShowerCoins, Coins(f));

        f.Seconds(4.2f);
        Assert.False(Clock.AllClearText.activeSelf);
        Assert.False(Globals.allowBonusScoop);
        Assert.False(Globals.showExplosionAtEndgame);
        // Seen the first clear, fewer than ten scoops cleared: it ends as a lost classic game does.
        Assert.Single(f.Raised(Globals.Events.ZoomToEndGame));
        Assert.False(Globals.playerClearedGame);
        Assert.Equal(1, remarks);
    }

    [Fact]
    public void AFirstAllClearGoesOnToItsStorySceneInTheEndView()
    {
        using var f = new FieldRun().Quiet();
        Globals.sawFirstClear = 0;
        Globals.difficultySetting = BreakTime.LastShift;
        EndShift(f);
        f.Seconds(BreakTime.CelebrationSeconds + 0.1f);
        Assert.True(Globals.playerClearedGame || MainScene.Mall!.MenuEnd.activeSelf);
        Assert.Single(f.Raised(Globals.Events.ZoomToEndGame));
        Assert.Single(f.Raised(Globals.Events.SendCheevoEvent), e => e.data[0] is Globals.Cheevos.NoExplosion);
        f.Seconds(2f);
        var story = MainScene.Mall!.DialogMan;
        Assert.Equal(DialogScenes.FirstClearCode, story.Playing);
        Assert.True(MainScene.Mall.DialogCanvas.activeSelf, "Alice's first clear scene plays");
    }

    private static void AssertCameraAt(Menu m, GameObject anchor) =>
        Assert.True(Vector3.Distance(m.Cam.transform.position, anchor.transform.position) < 0.05f, $"the camera is not at {anchor.name}");

    [Fact]
    public void AGameStartedFromTheMallBreaksAfterItsFirstShiftAndTheBotTapsOn()
    {
        using var r = new MallRun(seed: 5).ToPlay();
        var m = r.Menu;
        Assert.True(m.BreakTimeMeter.activeInHierarchy, "the shift meter is up");
        Assert.Same(Clock.gameObject, m.BreakTimeMeter);
        new GameObject("Bot").AddComponent(new BotPlayer { Field = r.Field, Seed = 5 });
        Clock.BreakTimer = BreakTime.ShiftLength(1) - 3f;
        int breaks = 0;
        EventRouter.Subscribe(Globals.Events.ZoomToBreaktime, _ => breaks++);
        for (int i = 0; i < 60 * 40 && breaks == 0; i++) r.Step(1);
        Assert.Equal(1, breaks);
        Assert.False(m.PauseButton.activeSelf, "no pausing in a break");
        r.Seconds(4.5f);
        AssertCameraAt(m, m.CamBreak);
        Assert.True(Clock.Coffee!.activeInHierarchy || Clock.Sammich!.activeInHierarchy || Clock.IThing!.activeInHierarchy, "a cut-scene plays in the break room");
        for (int i = 0; i < 60 * 15 && Globals.gameover; i++) r.Step(1);
        Assert.False(Globals.gameover, "the bot tapped the continue sign");
        AssertCameraAt(m, m.CamGame);
        Assert.Equal(2, Globals.difficultySetting);
        r.Seconds(2f);
        Assert.True(m.PauseButton.activeSelf);
        Assert.Equal(1, breaks);
    }

    [Fact]
    public void AnAllClearFromTheMallByAPlayerWhoSawTheFirstOneOffersTheContinue()
    {
        using var r = new MallRun(seed: 6).ToPlay();
        var m = r.Menu;
        Globals.sawFirstClear = 1;
        Globals.difficultySetting = BreakTime.LastShift;
        new GameObject("Bot").AddComponent(new BotPlayer { Field = r.Field, Seed = 6 });
        Clock.BreakTimer = BreakTime.ShiftLength(BreakTime.LastShift) - 1f;
        for (int i = 0; i < 60 * 40 && !Clock.AllClearText!.activeSelf; i++) r.Step(1);
        Assert.True(Clock.AllClearText!.activeSelf, "the all clear came");
        r.Seconds(BreakTime.CelebrationSeconds + 3.5f);
        Assert.Equal(Menus.EndGame, m.menu);
        Assert.True(m.ContinueMenu.activeSelf, "the continue offer comes as after a lost game");
        Assert.Equal(0, Globals.bombsExploded);
    }

    [Fact]
    public void PausingInRushHourStopsTheClockAndResumingBringsTheRushBack()
    {
        using var r = new MallRun(seed: 4).ToPlay();
        var m = r.Menu;
        var vignette = Camera.main!.gameObject.GetComponent<VignetteModifier>()!.Vignette!;
        Clock.BreakTimer = BreakTime.RushFraction * BreakTime.ShiftLength(1) - 0.2f;
        r.Seconds(2.5f);
        Assert.True(Clock.SpedUp);
        Assert.Equal(1.3f, Time.timeScale, 3);
        Assert.Equal(BreakTime.RushVignette, vignette.color);

        r.TapUi(m.PauseButton);
        Assert.Equal(0f, Time.timeScale);
        Assert.NotEqual(BreakTime.RushVignette, vignette.color);
        float at = Clock.BreakTimer;
        r.Seconds(3f);
        Assert.Equal(at, Clock.BreakTimer);

        r.TapUi(m.PauseMenu.transform.Find("Panel/ResumeButton")!.gameObject);
        Assert.Equal(1.3f, Time.timeScale, 3);
        Assert.Equal(BreakTime.RushVignette, vignette.color);
        r.Seconds(1f);
        Assert.True(Clock.BreakTimer > at + 0.9f);
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    [InlineData(720, 1280)]
    public void TheShiftMeterAndTheContinueSignStayInsideTheWindow(int width, int height)
    {
        using var r = new MallRun(width: width, height: height);
        foreach (var ui in new[] { Clock.gameObject, Clock.ContinueSign!, Clock.RushHourText! })
        {
            var box = ui.GetComponent<RectTransform>()!.screenRect;
            Assert.True(box.x >= 0 && box.y >= 0 && box.x + box.width <= width && box.y + box.height <= height,
                $"{ui.name} at {box.x},{box.y} {box.width}x{box.height} in {width}x{height}");
        }
    }
}
