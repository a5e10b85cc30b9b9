using Zintra.Platform.Engine;
using Zintra.Platform.Ui;

namespace Zintra.Platform.Ads;

/// The ads platform the game calls: interstitials, banners and rewarded ads.
public interface IAdsPlatform
{
    void Initialize(string appId);
    InterstitialAd NewInterstitial(string unitId);
    BannerView NewBanner(string unitId, AdSize size, AdPosition position);
    RewardedAd NewRewarded(string unitId);
}

/// One ad object. Loads finish later, on the main loop, and report through events.
public abstract class Ad
{
    internal Ad(LocalAdsPlatform platform, AdKind kind, string unitId)
    {
        Platform = platform;
        Kind = kind;
        UnitId = unitId;
    }

    internal LocalAdsPlatform Platform { get; }
    public AdKind Kind { get; }
    public string UnitId { get; }
    public AdRequest? Request { get; private set; }
    public bool Loading { get; internal set; }
    public bool Loaded { get; internal set; }
    public bool Shown { get; internal set; }
    /// The screen that made it has gone: it reports nothing more.
    public bool Ended { get; internal set; }

    public void LoadAd(AdRequest request)
    {
        if (Ended) return;
        Request = request;
        Loading = true;
        Loaded = false;
        Platform.BeginLoad(this);
    }

    /// Loaded and not yet shown.
    public bool IsLoaded() => Loaded && !Shown && !Ended;

    internal abstract void OnLoaded();
    internal abstract void OnFailed(string message);
}

public sealed class InterstitialAd : Ad
{
    internal InterstitialAd(LocalAdsPlatform p, string unit) : base(p, AdKind.Interstitial, unit) { }

    public event EventHandler? OnAdLoaded;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    public event EventHandler? OnAdClosed;

    /// Shows the ad over the game, once.
    public void Show()
    {
        if (!IsLoaded()) return;
        Shown = true;
        Platform.ShowFullScreen(this, "interstitialAd", rewardAfter: null, closed: () => OnAdClosed?.Invoke(this, EventArgs.Empty), earned: null);
    }

    internal override void OnLoaded() => OnAdLoaded?.Invoke(this, EventArgs.Empty);
    internal override void OnFailed(string message) => OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs(message));
}

public sealed class BannerView : Ad
{
    internal BannerView(LocalAdsPlatform p, string unit, AdSize size, AdPosition position) : base(p, AdKind.Banner, unit)
    {
        Size = size;
        Position = position;
    }

    public AdSize Size { get; }
    public AdPosition Position { get; }
    public event EventHandler? OnAdLoaded;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;

    /// Takes the banner off the screen.
    public void Destroy()
    {
        Ended = true;
        Platform.RemoveBanner(this);
    }

    internal override void OnLoaded()
    {
        Platform.ShowBanner(this);
        OnAdLoaded?.Invoke(this, EventArgs.Empty);
    }

    internal override void OnFailed(string message) => OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs(message));
}

public sealed class RewardedAd : Ad
{
    internal RewardedAd(LocalAdsPlatform p, string unit) : base(p, AdKind.Rewarded, unit) { }

    public event EventHandler? OnAdLoaded;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    public event EventHandler? OnAdOpening;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
    public event EventHandler<Reward>? OnUserEarnedReward;
    public event EventHandler? OnAdClosed;

    /// Shows the ad, which pays once watched for <paramref name="length"/>: the length of the ad
    /// whoever pays for it gave.
    public void Show(TimeSpan length)
    {
        if (!IsLoaded())
        {
            if (!Ended) OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs("the ad has not loaded"));
            return;
        }
        Shown = true;
        OnAdOpening?.Invoke(this, EventArgs.Empty);
        Platform.ShowFullScreen(this, "rewardedAdView", Math.Max(0, length.TotalSeconds),
            closed: () => OnAdClosed?.Invoke(this, EventArgs.Empty),
            earned: () => OnUserEarnedReward?.Invoke(this, new Reward("stars", 5)));
    }

    internal override void OnLoaded() => OnAdLoaded?.Invoke(this, EventArgs.Empty);
    internal override void OnFailed(string message) => OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs(message));
}
