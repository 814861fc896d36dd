/*
 * Runs the ad components inside a booted game and counts the answers that a requester of reward
 * videos hears on the event bus. A test boots a run over its own data folder, attaches an Answers,
 * lets the ads load with run.Step, publishes a request and compares the running pair of completed
 * and cancelled. AdSettings is static, so a test that needs failing loads or another reward amount
 * sets it after the GameRun is built and before the boot starts the first loads.
 */
using Quillmarsh.Engine;

namespace Quillmarsh.Game.Tests;

public class AdServiceTests
{
    /// <summary>The answers a requester of reward videos hears; attach again after a main-scene start empties the bus.</summary>
    private sealed class Answers
    {
        /// <summary>
        /// Nothing resets these, so the tests compare running totals: (1, 2) means one reward and
        /// two cancellations since Attach.
        /// </summary>
        public int Completed, Cancelled;

        public Answers Attach()
        {
            EventRouter.Subscribe(Globals.AdEvents.CompletedRewardVideo, _ => Completed++);
            EventRouter.Subscribe(Globals.AdEvents.CancelledRewardVideo, _ => Cancelled++);
            return this;
        }

        /// <summary>
        /// Both counts are compared at once, so a surplus answer of the other kind fails the check
        /// too.
        /// </summary>
        public (int, int) Heard => (Completed, Cancelled);
    }

    /// <summary>
    /// Looked up anew on each read, so after a scene reload it leads to the network found then, not
    /// to one kept from before.
    /// </summary>
    private static GameObject Panel => EngineObject.FindObjectOfType<LocalAdNetwork>(true)!.Panel;

    [Fact]
    public void EveryRewardVideoRequestIsAnsweredExactlyOnceAlsoAfterASceneReload()
    {
        // The two are disposed in reverse order, so the run ends before its data folder goes.
        using var dir = new DataFolder();
        using var run = new GameRun(dir.Path).BootToMain();
        var heard = new Answers().Attach();
        run.Step(AdSettings.LoadSeconds + 0.2f);

        // Watched to the end: the reward, and no more.
        EventRouter.Publish(Globals.AdEvents.ShowRewardVideo);
        Assert.True(Panel.activeSelf);
        // Game time stands still while the ad shows, yet the later Step of ShowSeconds must still
        // end it, so the ad cannot be timed by scaled time.
        Assert.Equal(0f, Time.timeScale);
        // Asked again while one shows (the next is not loaded yet): cancelled at once.
        EventRouter.Publish(Globals.AdEvents.ShowRewardVideo);
        run.Step(0.1f);
        Assert.Equal((0, 1), heard.Heard);
        run.Step(AdSettings.ShowSeconds + 0.5f);
        Assert.False(Panel.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal((1, 1), heard.Heard);

        // Closed early: cancelled.
        run.Step(AdSettings.LoadSeconds + 0.2f);
        EventRouter.Publish(Globals.AdEvents.ShowRewardVideo);
        run.Step(1f);
        Panel.GetComponentInChildren<Button>()!.onClick.Invoke();
        run.Step(0.1f);
        Assert.Equal((1, 2), heard.Heard);

        // A reload brings a second copy, which goes; the one that stays still answers, once.
        run.World.Scenes.Reload();
        run.Step(AdSettings.LoadSeconds + 0.5f);
        var after = new Answers().Attach();
        // Two managers on the bus would each answer, and the request below would count twice.
        Assert.Single(EngineObject.FindObjectsOfType<AdManagerAlt>());
        EventRouter.Publish(Globals.AdEvents.ShowRewardVideo);
        run.Step(AdSettings.ShowSeconds + 0.5f);
        Assert.Equal((1, 0), after.Heard);
        // The first requester was dropped from the bus by the reload, so its counts stay where
        // they were.
        Assert.Equal((1, 2), heard.Heard);

        // An interstitial shows and ends by itself, with no answer.
        EventRouter.Publish(Globals.AdEvents.ShowInterstitial);
        Assert.True(Panel.activeSelf);
        run.Step(AdSettings.ShowSeconds + 0.5f);
        Assert.False(Panel.activeSelf);
        Assert.Equal((1, 0), after.Heard);
    }

    [Fact]
    public void WhenLoadsFailEveryRequestIsCancelledOnceAndNothingShows()
    {
        using var dir = new DataFolder();
        using var run = new GameRun(dir.Path);
        AdSettings.FailLoads = true;
        run.BootToMain();
        var heard = new Answers().Attach();
        // Several loads have time to fail here with nobody asking; a failed load alone must not be
        // heard as a cancellation.
        run.Step(3 * AdSettings.LoadSeconds);
        Assert.Equal((0, 0), heard.Heard);
        EventRouter.Publish(Globals.AdEvents.ShowRewardVideo);
        EventRouter.Publish(Globals.AdEvents.ShowInterstitial);
        run.Step(AdSettings.ShowSeconds);
        Assert.False(Panel.activeSelf);
        // Only the reward request is answered; the interstitial leaves nothing but its log line.
        Assert.Equal((0, 1), heard.Heard);
        Assert.Contains(run.World.LogLines, l => l.message.StartsWith("HandleRewardedAdFailedToLoad event received with message: ", StringComparison.Ordinal));
        Assert.Contains(run.World.LogLines, l => l.message == "Interstitial is not ready yet");

        // Once loads work again the next request is served.
        AdSettings.FailLoads = false;
        // There is no new boot, so a failed load must not be final: this wait has to end with a
        // video ready.
        run.Step(AdSettings.LoadSeconds + 0.2f);
        EventRouter.Publish(Globals.AdEvents.ShowRewardVideo);
        run.Step(AdSettings.ShowSeconds + 0.5f);
        Assert.Equal((1, 1), heard.Heard);
    }

    /// <summary>
    /// An amount of 1.0 has the whole part 1 and completes; 0.5 has the whole part 0, so a video
    /// watched to its end still counts as cancelled.
    /// </summary>
    [Theory]
    [InlineData(1.0, 1, 0)]
    [InlineData(0.5, 0, 1)]
    public void TheRewardIsTheWholePartOfItsAmount(double amount, int completed, int cancelled)
    {
        using var dir = new DataFolder();
        using var run = new GameRun(dir.Path);
        AdSettings.RewardAmount = amount;
        run.BootToMain();
        var heard = new Answers().Attach();
        run.Step(AdSettings.LoadSeconds + 0.2f);
        EventRouter.Publish(Globals.AdEvents.ShowRewardVideo);
        run.Step(AdSettings.ShowSeconds + 0.5f);
        Assert.Equal((completed, cancelled), heard.Heard);
    }

    [Fact]
    public void TheOlderComponentAnswersOnlyWhatWasAskedOnce()
    {
        using var dir = new DataFolder();
        using var run = new GameRun(dir.Path);
        AdSettings.FailLoads = true;
        // A small scene takes the loader's place, so the older AdManager is tested without the
        // main scene's ad objects.
        run.World.Scenes.Register(GameScenes.Loader, "ads", () =>
        {
            new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
            new GameObject("Ads").AddComponent<AdManager>();
            var preload = new GameObject("Preload");
            preload.AddComponent<PreloadRewardAd>();
            preload.SetActive(false);
        });
        run.Boot();
        var heard = new Answers().Attach();
        // A failed load at start: nobody asked, nobody is answered.
        run.Step(AdSettings.LoadSeconds + 0.5f);
        Assert.Equal((0, 0), heard.Heard);
        // Not ready: cancelled, once.
        EventRouter.Publish(Globals.AdEvents.ShowRewardVideo);
        run.Step(0.1f);
        Assert.Equal((0, 1), heard.Heard);

        AdSettings.FailLoads = false;
        // The search must include inactive objects, since the scene switched this one off; loads
        // already work when it wakes.
        EngineObject.FindObjectOfType<PreloadRewardAd>(true)!.gameObject.SetActive(true);
        run.Step(AdSettings.LoadSeconds + 0.2f);
        EventRouter.Publish(Globals.AdEvents.ShowRewardVideo);
        run.Step(AdSettings.ShowSeconds + 0.5f);
        // Watched: completed, and its close adds nothing.
        Assert.Equal((1, 1), heard.Heard);
        // Shows that the close did happen, so the unchanged count above is not owed to a missing
        // event.
        Assert.Contains(run.World.LogLines, l => l.message == "HandleRewardBasedVideoClosed event received");
    }
}
