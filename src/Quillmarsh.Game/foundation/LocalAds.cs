using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// Where the ads come from. There is no ad network here: every unit is served by our own house ads
/// (<see cref="LocalAdNetwork"/>), which never reach the network. The identifiers only name the units.
/// </summary>
public static class AdSettings
{
    public static string AppId = "quillmarsh-house-ads";
    public static string InterstitialUnit = "house/interstitial";
    public static string RewardedUnit = "house/rewarded";
    public static string BannerUnit = "house/banner";
    public static string SampleInterstitialUnit = "house/sample-interstitial";
    public static string SampleRewardVideoUnit = "house/sample-reward-video";

    /// <summary>Seconds (real time) a load takes before it completes.</summary>
    public static float LoadSeconds = 1.5f;
    /// <summary>Seconds an ad shows before it ends by itself; a reward video grants its reward then.</summary>
    public static float ShowSeconds = 4f;
    /// <summary>Every load fails, as when there is no ad to serve: for tests and for a look at the failure paths.</summary>
    public static bool FailLoads;
    public static double RewardAmount = 1;
    public static string RewardType = "coins";

    /// <summary>Back to the defaults, for tests.</summary>
    public static void Reset()
    {
        LoadSeconds = 1.5f;
        ShowSeconds = 4f;
        FailLoads = false;
        RewardAmount = 1;
    }
}

/// <summary>What an ad request carries; the house ads read nothing from it.</summary>
public sealed record AdRequest(string[] Keywords, bool ChildDirected)
{
    public static readonly AdRequest Plain = new([], false);
}

/// <summary>One ad of a unit: it loads, shows once, and tells how it went through its events.</summary>
public sealed class LocalAd
{
    public enum Kinds { Interstitial, Rewarded, Banner }

    public Kinds Kind { get; }
    public string Unit { get; }
    public bool IsLoaded { get; internal set; }
    public bool IsDestroyed { get; private set; }
    internal bool Loading;
    internal float ReadyAt;

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opening;
    public event Action<string>? FailedToShow;
    public event Action<double, string>? Rewarded;
    public event Action? Closed;
    public event Action? LeftApplication;

    private readonly LocalAdNetwork _network;

    internal LocalAd(LocalAdNetwork network, Kinds kind, string unit)
    {
        _network = network;
        Kind = kind;
        Unit = unit;
    }

    public void LoadAd(AdRequest request)
    {
        if (IsDestroyed || Loading || IsLoaded) return;
        Loading = true;
        ReadyAt = Time.unscaledTime + AdSettings.LoadSeconds;
        _network.Track(this);
    }

    public void Show()
    {
        if (IsDestroyed) return;
        if (!IsLoaded)
        {
            FailedToShow?.Invoke("the ad has not loaded");
            return;
        }
        if (!_network.Present(this)) FailedToShow?.Invoke("another ad is showing");
    }

    public void Destroy()
    {
        IsDestroyed = true;
        IsLoaded = false;
        Loading = false;
        _network.Forget(this);
    }

    // Raised by the network, on the main thread in its frame step.
    internal void RaiseLoaded() => Loaded?.Invoke();
    internal void RaiseFailedToLoad(string message) => FailedToLoad?.Invoke(message);
    internal void RaiseOpening() => Opening?.Invoke();
    internal void RaiseRewarded(double amount, string type) => Rewarded?.Invoke(amount, type);
    internal void RaiseClosed() => Closed?.Invoke();
    internal void RaiseLeftApplication() => LeftApplication?.Invoke();
}

/// <summary>
/// The house-ad stand-in of a mobile ad network, one per world, alive across scene loads. Loads
/// complete after <see cref="AdSettings.LoadSeconds"/>; showing is a full-screen panel of our own for
/// <see cref="AdSettings.ShowSeconds"/> with a close button, and a reward video that runs to its
/// end grants its reward. The game is paused while an ad shows, as a phone pauses the app.
/// </summary>
public sealed class LocalAdNetwork : Behaviour
{
    public GameObject Panel = null!;
    public SdfTextUI Badge = null!;
    public SdfTextUI Line = null!;
    public SdfTextUI Countdown = null!;
    public SdfTextUI CloseCaption = null!;
    public GameObject BannerStrip = null!;

    private readonly List<LocalAd> _loading = new();
    private LocalAd? _showing;
    private LocalAd? _banner;
    private float _endsAt;
    private float _pausedScale = -1f;

    public bool Initialized { get; private set; }
    public LocalAd? Showing => _showing;

    /// <summary>The network of the current world, made when first asked for.</summary>
    public static LocalAdNetwork Get()
    {
        var found = FindObjectOfType<LocalAdNetwork>(true);
        return found is { IsDestroyed: false } ? found : Build();
    }

    public void Initialize(string appId)
    {
        if (Initialized) return;
        Initialized = true;
        Log.Info($"house ads ready for {appId}");
    }

    public LocalAd NewInterstitial(string unit) => new(this, LocalAd.Kinds.Interstitial, unit);
    public LocalAd NewRewarded(string unit) => new(this, LocalAd.Kinds.Rewarded, unit);

    public LocalAd NewBanner(string unit)
    {
        var ad = new LocalAd(this, LocalAd.Kinds.Banner, unit);
        ad.Loaded += () =>
        {
            if (ad.IsDestroyed) return;
            _banner = ad;
            BannerStrip.SetActive(true);
            SetLabel(BannerStrip.GetComponentInChildren<SdfTextUI>()!, Text(1));
        };
        return ad;
    }

    internal void Track(LocalAd ad)
    {
        if (!_loading.Contains(ad)) _loading.Add(ad);
    }

    internal void Forget(LocalAd ad)
    {
        _loading.Remove(ad);
        if (_banner == ad)
        {
            _banner = null;
            BannerStrip.SetActive(false);
        }
        if (_showing == ad) Finish(false);
    }

    internal bool Present(LocalAd ad)
    {
        if (_showing is not null) return false;
        ad.IsLoaded = false;
        _showing = ad;
        _endsAt = Time.unscaledTime + AdSettings.ShowSeconds;
        SetLabel(Badge, Text(0));
        SetLabel(Line, Text(1));
        SetLabel(Countdown, ad.Kind == LocalAd.Kinds.Rewarded ? Text(2) : "");
        SetLabel(CloseCaption, Text(3));
        Panel.SetActive(true);
        _pausedScale = Time.timeScale;
        Time.timeScale = 0f;
        ad.RaiseOpening();
        return true;
    }

    /// <summary>The panel's close button: the ad ends before its time, so a reward video grants nothing.</summary>
    public void Close()
    {
        if (_showing is not null) Finish(false);
    }

    protected override void Update()
    {
        float now = Time.unscaledTime;
        for (int i = _loading.Count - 1; i >= 0; i--)
        {
            var ad = _loading[i];
            if (now < ad.ReadyAt) continue;
            _loading.RemoveAt(i);
            ad.Loading = false;
            if (AdSettings.FailLoads) ad.RaiseFailedToLoad("no ad to serve (loads are set to fail)");
            else
            {
                ad.IsLoaded = true;
                ad.RaiseLoaded();
            }
        }
        if (_showing is null) return;
        float left = _endsAt - now;
        if (left <= 0f) Finish(true);
        else if (_showing.Kind == LocalAd.Kinds.Rewarded)
            Countdown.text = $"{Text(2)}  {MathF.Ceiling(left):0}";
    }

    private void Finish(bool watched)
    {
        var ad = _showing!;
        _showing = null;
        Panel.SetActive(false);
        // The game's own pause or slow motion stays as it was set meanwhile.
        if (_pausedScale >= 0f && Time.timeScale == 0f) Time.timeScale = _pausedScale;
        _pausedScale = -1f;
        if (watched && ad.Kind == LocalAd.Kinds.Rewarded) ad.RaiseRewarded(AdSettings.RewardAmount, AdSettings.RewardType);
        ad.RaiseClosed();
    }

    // Advertisement badge, interstitial line, reward line, close.
    private static string Text(int index) =>
        ServiceTexts.Loaded.GetStringData((ServiceTexts.rowIds)((int)ServiceTexts.rowIds.AD_BADGE + index));

    // The panel outlives scene loads, whose bus clears take the font changers' subscriptions: the
    // font is set with the text, each time the ad shows.
    private static void SetLabel(SdfTextUI label, string text)
    {
        label.text = text;
        label.font = Globals.language == "_ja" ? Fonts.Japanese : Fonts.Latin;
    }

    private static LocalAdNetwork Build()
    {
        var canvas = UI.CreateCanvas("HouseAds", 90);
        DontDestroyOnLoad(canvas.gameObject);
        var rounded = Sprite.Create(TextureArt.RoundedRect(64, 64, 18, Color.White), 100f, new Vector4(20, 20, 20, 20));

        // Full screen, so no touch reaches the game behind the ad.
        var panel = UI.CreateImage("AdPanel", canvas.transform, new Vector2(0.5f, 0.5f), default, default, null, new Color(0.08f, 0.1f, 0.16f, 0.94f));
        panel.rectTransform.Stretch();
        var card = UI.CreateImage("Card", panel.transform, new Vector2(0.5f, 0.5f), new Vector2(820, 460), new Vector2(0, 10), rounded, Color.FromHex("#FFF4D6"));
        card.type = ImageType.Sliced;
        card.raycastTarget = false;
        var seed = UI.CreateImage("Seed", card.transform, new Vector2(0.5f, 0.5f), new Vector2(130, 130), new Vector2(0, 75),
            Sprite.Create(TextureArt.Star(96, 8, 0.55f, Color.White), 100f), Color.FromHex("#F5A623"));
        seed.raycastTarget = false;
        var badge = Label("Badge", card.transform, new Vector2(0.5f, 1f), new Vector2(600, 50), 30f, Color.FromHex("#8A6D3B"), new Vector2(0, -36));
        var line = Label("Line", card.transform, new Vector2(0.5f, 0f), new Vector2(760, 140), 36f, Color.FromHex("#2B2B33"), new Vector2(0, 100));
        var countdown = Label("Countdown", panel.transform, new Vector2(0.5f, 0f), new Vector2(900, 50), 30f, Color.White, new Vector2(0, 70));

        var close = UI.CreateButton("CloseButton", panel.transform, new Vector2(1f, 1f), new Vector2(200, 70), "", new Vector2(-120, -55), rounded, Color.FromHex("#FFE082"));
        ((Image)close.targetGraphic!).type = ImageType.Sliced;
        var caption = Label("Caption", close.transform, new Vector2(0.5f, 0.5f), new Vector2(190, 64), 30f, Color.FromHex("#2B2B33"), default);
        caption.rectTransform.Stretch();
        panel.gameObject.SetActive(false);

        var strip = UI.CreateImage("BannerStrip", canvas.transform, new Vector2(0.5f, 0f), new Vector2(960, 80), new Vector2(0, 40), rounded, Color.FromHex("#FFF4D6"));
        strip.type = ImageType.Sliced;
        strip.raycastTarget = false;
        Label("BannerLine", strip.transform, new Vector2(0.5f, 0.5f), new Vector2(940, 70), 28f, Color.FromHex("#2B2B33"), default);
        strip.gameObject.SetActive(false);

        var network = canvas.gameObject.AddComponent(new LocalAdNetwork
        {
            Panel = panel.gameObject, Badge = badge, Line = line, Countdown = countdown, CloseCaption = caption, BannerStrip = strip.gameObject,
        });
        close.onClick.AddPersistentCall(network, nameof(Close));
        return network;
    }

    private static SdfTextUI Label(string name, Transform parent, Vector2 anchor, Vector2 size, float points, Color colour, Vector2 at)
    {
        var label = UI.CreateLabel<SdfTextUI>(name, parent, anchor, size, "", points, colour, TextAnchor.MiddleCenter, at);
        label.raycastTarget = false;
        return label;
    }
}
