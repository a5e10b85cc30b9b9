using System.Globalization;
using Zintra.Platform.Engine;
using Zintra.Platform.Ui;

namespace Zintra.Platform.Ads;

/// Our own ads layer: loads finish after a delay on the host clock and fill at a given rate;
/// the creatives are drawn by the host like any other element.
public sealed class LocalAdsPlatform : IAdsPlatform, IFrameService
{
    public const float BannerHeight = 84;

    private readonly TimeProvider clock;
    private readonly Random random;
    private readonly List<(Ad Ad, long Due)> pending = [];
    private readonly List<Ad> live = [];
    private readonly List<FullScreen> showing = [];
    private readonly Dictionary<BannerView, Canvas> banners = [];

    public LocalAdsPlatform(TimeProvider clock, double loadDelaySeconds = 1.5, double fillRate = 1.0, Random? random = null)
    {
        this.clock = clock;
        LoadDelay = TimeSpan.FromSeconds(Math.Max(0, loadDelaySeconds));
        FillRate = Math.Clamp(fillRate, 0, 1);
        this.random = random ?? new Random();
    }

    public TimeSpan LoadDelay { get; }
    public double FillRate { get; }
    public IReadOnlyList<string> Initializations => initializations;
    private readonly List<string> initializations = [];

    /// Every ad made in this run, in order, for those who need to see what was asked.
    public IReadOnlyList<Ad> Made => made;
    private readonly List<Ad> made = [];

    public void Initialize(string appId) => initializations.Add(appId);

    public InterstitialAd NewInterstitial(string unitId) => Track(new InterstitialAd(this, unitId));
    public BannerView NewBanner(string unitId, AdSize size, AdPosition position) => Track(new BannerView(this, unitId, size, position));
    public RewardedAd NewRewarded(string unitId) => Track(new RewardedAd(this, unitId));

    private T Track<T>(T ad) where T : Ad
    {
        made.Add(ad);
        live.Add(ad);
        return ad;
    }

    internal void BeginLoad(Ad ad)
    {
        pending.RemoveAll(p => p.Ad == ad);
        pending.Add((ad, clock.GetTimestamp() + (long)(LoadDelay.TotalSeconds * clock.TimestampFrequency)));
    }

    public void OnScreenChanging(GameLoop loop)
    {
        // Ad objects end with the screen that made them.
        foreach (var ad in live) ad.Ended = true;
        live.Clear();
        pending.Clear();
        showing.Clear();
        banners.Clear();
    }

    public void OnFrame(GameLoop loop)
    {
        var now = clock.GetTimestamp();
        foreach (var p in pending.Where(p => now >= p.Due).ToArray())
        {
            pending.Remove(p);
            var ad = p.Ad;
            if (ad.Ended) continue;
            ad.Loading = false;
            if (random.NextDouble() < FillRate)
            {
                ad.Loaded = true;
                ad.OnLoaded();
            }
            else ad.OnFailed("no fill");
        }
        foreach (var f in showing.ToArray()) f.Tick(now);
    }

    internal void ShowBanner(BannerView banner)
    {
        var loop = GameLoop.Current;
        if (banners.Remove(banner, out var old)) loop.RemoveOverlay(old);
        var overlay = new Canvas { Background = Theme.Transparent, BlocksInput = false };
        var y = banner.Position == AdPosition.Bottom ? Canvas.Height - BannerHeight : 0;
        var strip = overlay.Add(new Panel("bannerAd", Rgba.Hex(0xF2F4F8)) { CornerRadius = 0 });
        strip.Rect = new Rect(0, y, Canvas.Width, BannerHeight);
        var tag = strip.Add(new Label("", "Ad") { FontSize = 14, Bold = true, Color = Rgba.Hex(0x14213D), HAlign = Align.Start });
        tag.Rect = new Rect(12, 6, 40, 20);
        var text = strip.Add(new Label("", "Zintra Pro · no ads, all levels") { FontSize = 22, Bold = true, Color = Rgba.Hex(0x14213D) });
        text.Rect = new Rect(0, 0, Canvas.Width, BannerHeight);
        banners[banner] = overlay;
        loop.AddOverlay(overlay);
    }

    internal void RemoveBanner(BannerView banner)
    {
        if (banners.Remove(banner, out var overlay) && RunState.HasCurrent) GameLoop.Current.RemoveOverlay(overlay);
    }

    internal void ShowFullScreen(Ad ad, string name, double? rewardAfter, Action closed, Action? earned)
    {
        var f = new FullScreen(this, GameLoop.Current, ad, name, rewardAfter, closed, earned);
        showing.Add(f);
    }

    /// A full-screen creative: modal, with a close button; a rewarded one pays once watched to the end.
    private sealed class FullScreen
    {
        private readonly LocalAdsPlatform owner;
        private readonly GameLoop loop;
        private readonly Canvas overlay = new() { Background = Theme.Transparent };
        private readonly Label countdown;
        private readonly Button close;
        private readonly long? rewardAt;
        private readonly Action closed;
        private readonly Action? earned;
        private bool paid;

        public FullScreen(LocalAdsPlatform owner, GameLoop loop, Ad ad, string name, double? rewardAfter, Action closed, Action? earned)
        {
            this.owner = owner;
            this.loop = loop;
            this.closed = closed;
            this.earned = earned;
            var now = owner.clock.GetTimestamp();
            if (rewardAfter is double s) rewardAt = now + (long)(s * owner.clock.TimestampFrequency);

            var panel = overlay.Add(new Panel(name, Rgba.Hex(0x0B1226)) { Modal = true, CornerRadius = 0 });
            panel.Rect = new Rect(0, 0, Canvas.Width, Canvas.Height);
            var badge = panel.Add(new Label("", "AD") { FontSize = 18, Bold = true, Color = Theme.TextMuted, HAlign = Align.Start });
            badge.Rect = new Rect(24, 28, 80, 30);
            var title = panel.Add(new Label("", "ZINTRA PRO") { FontSize = 56, Bold = true, Color = Theme.Primary });
            title.Rect = new Rect(0, 330, Canvas.Width, 80);
            var body = panel.Add(new Label("", "Every level, no ads,\nduels with friends.") { FontSize = 26, Color = Theme.Text });
            body.Rect = new Rect(0, 420, Canvas.Width, 90);
            countdown = panel.Add(new Label("", "") { FontSize = 20, Color = Theme.TextMuted });
            countdown.Rect = new Rect(0, 560, Canvas.Width, 40);
            close = panel.Add(new Button("closeAd", rewardAt == null ? "CLOSE" : "SKIP") { Style = ButtonStyle.Secondary, Role = ButtonRole.Back });
            close.Rect = new Rect(Canvas.Width - 164, 20, 144, 56);
            close.Caption.Color = Theme.Text;
            close.OnClick(Close);
            Tick(now);
            loop.AddOverlay(overlay);
        }

        public void Tick(long now)
        {
            if (rewardAt is not long at || paid) return;
            if (now >= at)
            {
                paid = true;
                countdown.Text = "Reward earned";
                close.Caption.Text = "CLOSE";
                earned?.Invoke();
                return;
            }
            var left = Math.Ceiling((at - now) / (double)owner.clock.TimestampFrequency);
            countdown.Text = "Reward in " + left.ToString(CultureInfo.InvariantCulture) + " s";
        }

        private void Close()
        {
            owner.showing.Remove(this);
            loop.RemoveOverlay(overlay);
            closed();
        }
    }
}
