/*
 * Connects ad requests on the EventRouter to the local ad network and publishes the outcome of
 * reward videos. AdManagerAlt and AdManager both listen for show requests; their ad callbacks only
 * set flags, counters or a queue, and Update later publishes the answers. AdManagerAlt survives
 * scene loads and asks for a new ad after a failed load or a close, while AdManager loads a reward
 * video in Start and otherwise on preload events. PreloadRewardAd is a source of such events.
 */
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// The ad component on the game's own units, alive across scene loads. Requests arrive on the bus;
/// every reward-video request gets exactly one answer: <c>CompletedRewardVideo</c> when the video
/// was watched, else <c>CancelledRewardVideo</c> (not ready, failed to show, closed early), so no
/// requester waits for ever. It subscribes again after every scene load, since a main-scene start
/// empties the bus.
/// </summary>
public sealed class AdManagerAlt : Behaviour
{
    /// <summary>
    /// The instance in charge. OnDestroy clears it only if it still points to the one being
    /// destroyed, so a successor is not wiped out.
    /// </summary>
    public static AdManagerAlt? ins;

    public LocalAd? interstitial;
    public LocalAd? rewardedAd;
    public LocalAd? bannerView;
    /// <summary>
    /// Doubles as a signal: a value above zero tells Update that a reward is to be announced, and
    /// Update sets it back to zero.
    /// </summary>
    public int rewardAmount;
    /// <summary>
    /// Both flags start true, so the first Update requests ads. Later the ad callbacks raise them,
    /// which puts the next load in an Update and not inside the callback of the ad being replaced.
    /// </summary>
    public bool reqInterstitial = true;
    public bool reqRewardedAdVideo = true;

    private LocalAdNetwork _network = null!;
    /// <summary>
    /// Set on a second copy, whose Start and OnDestroy then do nothing: it neither subscribes nor
    /// undoes what the first copy set up.
    /// </summary>
    private bool _duplicate;
    /// <summary>
    /// Remembered to tell whether the static instance belongs to the current world, and to detach
    /// from the same world's scene events at the end.
    /// </summary>
    private World? _world;
    /// <summary>Requests waiting for an answer, and of those, the ones already known to be cancelled.</summary>
    private int _asked, _cancelsOwed;
    /// <summary>
    /// Kept so that Unsubscribe can be given the very handlers that were subscribed.
    /// </summary>
    private EventRouter.Handler? _onShowReward, _onShowInterstitial;

    private static AdRequest Request => new(["game"], true);

    protected override void Awake()
    {
        // Only a live instance of the same world counts as a rival. One that is destroyed, or left
        // in the static field by another world, is simply replaced.
        if (ins is { IsDestroyed: false } other && other._world == World.Current)
        {
            // A reloaded scene brings a second copy, which removes itself.
            _duplicate = true;
            Destroy(gameObject);
            return;
        }
        ins = this;
        _world = World.Current;
        DontDestroyOnLoad(gameObject);
        _world.Scenes.Loaded += OnSceneLoaded;
    }

    /// <summary>
    /// The network has to be fetched and initialised before the first load, which uses it.
    /// </summary>
    protected override void Start()
    {
        if (_duplicate) return;
        Subscribe();
        _network = LocalAdNetwork.Get();
        _network.Initialize(AdSettings.AppId);
        CreateAndLoadRewardedAd();
    }

    private void OnSceneLoaded(int index)
    {
        if (!IsDestroyed) Subscribe();
    }

    /// <summary>
    /// Can be called any number of times: it removes its earlier pair of handlers before adding a
    /// new one, so one request leads to one call.
    /// </summary>
    private void Subscribe()
    {
        // Off first: a load that did not empty the bus must not leave two of each.
        if (_onShowReward is not null) EventRouter.Unsubscribe(Globals.AdEvents.ShowRewardVideo, _onShowReward);
        if (_onShowInterstitial is not null) EventRouter.Unsubscribe(Globals.AdEvents.ShowInterstitial, _onShowInterstitial);
        _onShowReward = _ => ShowRewardedAd();
        _onShowInterstitial = _ => ShowInterstitial();
        EventRouter.Subscribe(Globals.AdEvents.ShowRewardVideo, _onShowReward);
        EventRouter.Subscribe(Globals.AdEvents.ShowInterstitial, _onShowInterstitial);
    }

    protected override void OnDestroy()
    {
        if (_duplicate) return;
        _world?.Scenes.Loaded -= OnSceneLoaded;
        if (_onShowReward is not null) EventRouter.Unsubscribe(Globals.AdEvents.ShowRewardVideo, _onShowReward);
        if (_onShowInterstitial is not null) EventRouter.Unsubscribe(Globals.AdEvents.ShowInterstitial, _onShowInterstitial);
        if (ins == this) ins = null;
    }

    protected override void Update()
    {
        // One completion is published whatever the amount: a reward of 10 gives one event, not
        // ten, and the number is not sent along.
        if (rewardAmount > 0)
        {
            rewardAmount = 0;
            if (_asked > 0) _asked--;
            EventRouter.Publish(Globals.AdEvents.CompletedRewardVideo);
        }
        // One event for each cancel owed, so two requests refused before the same Update get two
        // answers.
        while (_cancelsOwed > 0)
        {
            _cancelsOwed--;
            if (_asked > 0) _asked--;
            EventRouter.Publish(Globals.AdEvents.CancelledRewardVideo);
        }
        if (reqInterstitial)
        {
            reqInterstitial = false;
            RequestInterstitial();
        }
        if (reqRewardedAdVideo)
        {
            reqRewardedAdVideo = false;
            CreateAndLoadRewardedAd();
        }
    }

    /// <summary>
    /// Counts the request, then shows the video or notes a cancel. The refusal is published by
    /// Update, so the requester is not answered from inside its own request.
    /// </summary>
    public void ShowRewardedAd()
    {
        _asked++;
        if (rewardedAd is { IsLoaded: true } ad) ad.Show();
        else
        {
            Log.Info("Rewarded ad is not ready yet");
            _cancelsOwed++;
        }
    }

    /// <summary>
    /// Nobody is told the outcome: with no ad loaded the request is only logged.
    /// </summary>
    public void ShowInterstitial()
    {
        if (interstitial is { IsLoaded: true } ad) ad.Show();
        else Log.Info("Interstitial is not ready yet");
    }

    private void CreateAndLoadRewardedAd()
    {
        var ad = _network.NewRewarded(AdSettings.RewardedUnit);
        rewardedAd = ad;
        // Local to this ad and captured by its handlers, so a new ad starts unrewarded and a late
        // callback from an older one cannot change its state.
        bool rewarded = false;
        ad.Loaded += () => Log.Info("HandleRewardedAdLoaded event received");
        ad.FailedToLoad += m =>
        {
            Log.Info("HandleRewardedAdFailedToLoad event received with message: " + m);
            reqRewardedAdVideo = true;
        };
        ad.Opening += () => Log.Info("HandleRewardedAdOpening event received");
        ad.FailedToShow += m =>
        {
            Log.Info("HandleRewardedAdFailedToShow event received with message: " + m);
            _cancelsOwed++;
        };
        ad.Rewarded += (amount, type) =>
        {
            // The fraction is dropped: a reward below 1 grants nothing, and the close then cancels.
            rewardAmount = (int)amount;
            rewarded = rewardAmount > 0;
            Log.Info($"HandleRewardedAdRewarded event received for {rewardAmount} {type}");
        };
        ad.Closed += () =>
        {
            Log.Info("HandleRewardedAdClosed event received");
            // Relies on the reward arriving before the close. After a reward of 1 or more nothing
            // is owed here, and Update publishes the completion instead.
            if (!rewarded) _cancelsOwed++;
            // A video that has been closed is replaced by a fresh one in the next Update.
            reqRewardedAdVideo = true;
        };
        ad.LoadAd(Request);
    }

    /// <summary>
    /// Drops the previous interstitial first. Both a failed load and a close raise the flag again,
    /// so Update comes back here for the next one.
    /// </summary>
    private void RequestInterstitial()
    {
        interstitial?.Destroy();
        var ad = _network.NewInterstitial(AdSettings.InterstitialUnit);
        interstitial = ad;
        ad.Loaded += () => Log.Info("HandleInterstitialLoaded event received");
        ad.FailedToLoad += m =>
        {
            Log.Info("HandleInterstitialFailedToLoad event received with message: " + m);
            reqInterstitial = true;
        };
        ad.Opening += () => Log.Info("HandleInterstitialOpened event received");
        ad.Closed += () =>
        {
            Log.Info("HandleInterstitialClosed event received");
            reqInterstitial = true;
        };
        ad.LeftApplication += () => Log.Info("HandleInterstitialLeftApplication event received");
        ad.LoadAd(Request);
    }

    /// <summary>A banner at the bottom of the screen, replacing an earlier one.</summary>
    public void RequestBanner()
    {
        bannerView?.Destroy();
        var ad = _network.NewBanner(AdSettings.BannerUnit);
        bannerView = ad;
        ad.Loaded += () => Log.Info("HandleAdLoaded event received");
        // Unlike the other two kinds, a banner that fails to load is only logged; another
        // RequestBanner call is needed to try again.
        ad.FailedToLoad += m => Log.Info("HandleFailedToReceiveAd event received with message: " + m);
        ad.Opening += () => Log.Info("HandleAdOpened event received");
        ad.Closed += () => Log.Info("HandleAdClosed event received");
        ad.LeftApplication += () => Log.Info("HandleAdLeftApplication event received");
        ad.LoadAd(Request);
    }

    /// <summary>
    /// Does nothing when there is no banner, so it can be called twice.
    /// </summary>
    public void DestroyBanner()
    {
        bannerView?.Destroy();
        bannerView = null;
    }
}

/// <summary>
/// The older ad component on the sample units, which also answers preloads. A watched video gets
/// <c>CompletedRewardVideo</c>; one not ready, or closed early, gets <c>CancelledRewardVideo</c>;
/// nothing is answered that nobody asked for (a failed load only logs).
/// </summary>
public sealed class AdManager : Behaviour
{
    public LocalAd? interstitial;
    public LocalAd? rewardBasedVideo;

    private LocalAdNetwork _network = null!;
    /// <summary>
    /// _waiting is true from the moment a video is shown until its first answer is queued.
    /// _rewarded records whether that showing earned its reward, and is reset at the next show.
    /// </summary>
    private bool _waiting, _rewarded;
    /// <summary>
    /// Answers in the order they came about, held until Update publishes them.
    /// </summary>
    private readonly Queue<Globals.AdEvents> _answers = new();

    /// <summary>
    /// Loads a reward video straight away, but an interstitial only once a preload event asks for
    /// it.
    /// </summary>
    protected override void Start()
    {
        _network = LocalAdNetwork.Get();
        _network.Initialize(AdSettings.AppId);
        EventRouter.Subscribe(this, Globals.AdEvents.PreloadInterstitial, _ => RequestInterstitial());
        EventRouter.Subscribe(this, Globals.AdEvents.ShowInterstitial, _ =>
        {
            if (interstitial is { IsLoaded: true } ad) ad.Show();
        });
        EventRouter.Subscribe(this, Globals.AdEvents.PreloadRewardVideo, _ => RequestRewardBasedVideo());
        EventRouter.Subscribe(this, Globals.AdEvents.ShowRewardVideo, _ => ShowRewardVideo());
        RequestRewardBasedVideo();
    }

    protected override void Update()
    {
        while (_answers.TryDequeue(out var answer)) EventRouter.Publish(answer);
    }

    private void ShowRewardVideo()
    {
        // A refusal goes straight to the queue and not through Answer. With nothing showing,
        // Answer would drop it; with a video showing, it would use up the answer that the video
        // still owes.
        if (_waiting || rewardBasedVideo is not { IsLoaded: true } video)
        {
            _answers.Enqueue(Globals.AdEvents.CancelledRewardVideo);
            return;
        }
        // Both fields are set before Show, so a callback raised from within it already finds them
        // right.
        _waiting = true;
        _rewarded = false;
        video.Show();
    }

    private void RequestRewardBasedVideo()
    {
        // A loaded video that has not been destroyed is kept, so repeated preload events do not
        // throw away a ready ad.
        if (rewardBasedVideo is { IsDestroyed: false, IsLoaded: true }) return;
        // A video on screen is left alone too, as its callbacks still have to answer the request.
        if (rewardBasedVideo is not null && _network.Showing == rewardBasedVideo) return;
        rewardBasedVideo?.Destroy();
        var video = _network.NewRewarded(AdSettings.SampleRewardVideoUnit);
        rewardBasedVideo = video;
        video.Loaded += () => Log.Info("HandleRewardBasedVideoLoaded event received");
        video.FailedToLoad += m => Log.Info("HandleRewardBasedVideoFailedToLoad event received with message: " + m);
        video.Opening += () =>
        {
            Log.Info("HandleRewardBasedVideoOpened event received");
            Log.Info("HandleRewardBasedVideoStarted event received");
        };
        video.FailedToShow += _ => Answer(Globals.AdEvents.CancelledRewardVideo);
        video.Rewarded += (amount, type) =>
        {
            Log.Info($"HandleRewardBasedVideoRewarded event received for {amount} {type}");
            _rewarded = true;
            Answer(Globals.AdEvents.CompletedRewardVideo);
        };
        video.Closed += () =>
        {
            Log.Info("HandleRewardBasedVideoClosed event received");
            // Watched to the end, a video queues the completion in Rewarded and adds nothing here.
            // Closed early, it has _rewarded still false and queues the cancel.
            if (!_rewarded) Answer(Globals.AdEvents.CancelledRewardVideo);
        };
        video.LeftApplication += () => Log.Info("HandleRewardBasedVideoLeftApplication event received");
        video.LoadAd(AdRequest.Plain);
    }

    /// <summary>
    /// Lets through only the first answer of a showing: it clears _waiting, so a later callback of
    /// the same video is dropped, and so is one that comes when no request is open.
    /// </summary>
    private void Answer(Globals.AdEvents answer)
    {
        if (!_waiting) return;
        _waiting = false;
        _answers.Enqueue(answer);
    }

    /// <summary>
    /// Each preload event destroys the previous interstitial and starts a new load, even if the old
    /// one was ready.
    /// </summary>
    private void RequestInterstitial()
    {
        interstitial?.Destroy();
        interstitial = _network.NewInterstitial(AdSettings.SampleInterstitialUnit);
        interstitial.LoadAd(AdRequest.Plain);
    }
}

/// <summary>Asks for a reward video to be loaded each time its object is shown.</summary>
public sealed class PreloadRewardAd : Behaviour
{
    /// <summary>
    /// Cheap to repeat: AdManager ignores the event while it has a loaded video or one on screen.
    /// </summary>
    protected override void OnEnable() => EventRouter.Publish(Globals.AdEvents.PreloadRewardVideo);
}
