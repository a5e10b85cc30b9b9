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

    /// As the settings Ads:LoadDelaySeconds and Ads:FillRate ask, each falling back to its default
    /// or clamped into its range (no negative delay, a share from 0 to 1).
    public static LocalAdsPlatform FromSettings(TimeProvider clock, ISettings settings, IDebugLog log) =>
        new(clock, settings.Number("Ads:LoadDelaySeconds", 1.5, log, min: 0), settings.Number("Ads:FillRate", 1.0, log, min: 0, max: 1));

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
        showing.RemoveAll(f => !f.Kept);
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
        var strip = overlay.Add(new Panel("bannerAd", Creative.Backdrop) { CornerRadius = 0 });
        strip.Rect = new Rect(0, y, Canvas.Width, BannerHeight);
        // A thin rule on the side that meets the game sets the ad apart from the screen's own controls.
        var rule = strip.Add(new Panel("", Theme.Primary) { CornerRadius = 0 });
        rule.Rect = new Rect(0, banner.Position == AdPosition.Bottom ? 0 : BannerHeight - 2, Canvas.Width, 2);
        Creative.Badge(strip, new Rect(14, 27, 40, 28));
        var star = strip.Add(new Picture("", "star") { Tint = Theme.Primary });
        star.Rect = new Rect(66, 20, 44, 44);
        // Our own placeholder creative: it promises nothing and offers nothing to press.
        var title = strip.Add(new Label("", "Sample ad") { FontSize = 22, Bold = true, HAlign = Align.Start });
        title.Rect = new Rect(122, 12, Canvas.Width - 140, 32);
        var line = strip.Add(new Label("", "A real ad would be shown here") { FontSize = 16, Color = Theme.TextMuted, HAlign = Align.Start });
        line.Rect = new Rect(122, 42, Canvas.Width - 140, 28);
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

    /// A full-screen creative: modal, with a close button; a rewarded one pays once watched to the
    /// end. An interstitial stays up when its screen is left under it (the level menu's HOME
    /// shows one and goes on half a second later), until it is closed over the next screen; its
    /// screen, gone, hears nothing of the close.
    private sealed class FullScreen
    {
        private const float BarWidth = Canvas.Width - 96;
        private readonly LocalAdsPlatform owner;
        private readonly GameLoop loop;
        private readonly Ad ad;
        private readonly Canvas overlay;
        private readonly Label? countdown;
        private readonly Panel? progress;
        private readonly Button close;
        private readonly long shownAt;
        private readonly long? rewardAt;
        private readonly Action closed;
        private readonly Action? earned;
        private bool paid;

        public FullScreen(LocalAdsPlatform owner, GameLoop loop, Ad ad, string name, double? rewardAfter, Action closed, Action? earned)
        {
            this.owner = owner;
            this.loop = loop;
            this.ad = ad;
            overlay = new Canvas { Background = Theme.Transparent, KeptAcrossScreens = rewardAfter == null };
            this.closed = closed;
            this.earned = earned;
            shownAt = owner.clock.GetTimestamp();
            if (rewardAfter is double s) rewardAt = shownAt + (long)(s * owner.clock.TimestampFrequency);

            var panel = overlay.Add(new Panel(name, Creative.Backdrop) { Modal = true, CornerRadius = 0 });
            panel.Rect = new Rect(0, 0, Canvas.Width, Canvas.Height);
            Creative.Badge(panel, new Rect(24, 34, 48, 30));
            close = panel.Add(new Button("closeAd", rewardAt == null ? "CLOSE" : "SKIP") { Style = ButtonStyle.Secondary, Role = ButtonRole.Back, Picture = "close" });
            close.Rect = new Rect(Canvas.Width - 184, 20, 164, 58);
            close.Caption.Color = Theme.Text;
            close.Caption.FontSize = 22;
            close.OnClick(Close);

            var card = panel.Add(new Panel("", Theme.Surface) { CornerRadius = 28, Border = Theme.SurfaceRaised });
            card.Rect = new Rect(48, 230, Canvas.Width - 96, 420);
            var star = card.Add(new Picture("", "star") { Tint = Theme.Primary });
            star.Rect = new Rect(card.Rect.W / 2 - 64, 44, 128, 128);
            var title = card.Add(new Label("", rewardAt == null ? "SAMPLE AD" : "REWARDED AD") { FontSize = 46, Bold = true, Color = Theme.Primary });
            title.Rect = new Rect(0, 196, card.Rect.W, 70);
            var body = card.Add(new Label("", rewardAt == null ? "A real ad would be shown here.\nClose it to go on." : "Watch to the end\nto earn your reward.") { FontSize = 24 });
            body.Rect = new Rect(24, 280, card.Rect.W - 48, 96);

            if (rewardAt != null)
            {
                countdown = panel.Add(new Label("adCountdown", "") { FontSize = 22, Color = Theme.TextMuted });
                countdown.Rect = new Rect(0, 740, Canvas.Width, 40);
                var track = panel.Add(new Panel("", Theme.SurfaceRaised) { CornerRadius = 6 });
                track.Rect = new Rect(48, 796, BarWidth, 12);
                progress = track.Add(new Panel("", Theme.Accent) { CornerRadius = 6 });
                progress.Rect = new Rect(0, 0, 0, 12);
            }
            Tick(shownAt);
            loop.AddOverlay(overlay);
        }

        public bool Kept => overlay.KeptAcrossScreens;

        public void Tick(long now)
        {
            if (rewardAt is not long at || paid) return;
            // An ad of no length (the server may set 0) is watched as soon as it shows.
            var done = at == shownAt ? 1 : Math.Clamp((now - shownAt) / (double)(at - shownAt), 0, 1);
            progress!.Rect = new Rect(0, 0, MathF.Round((float)(BarWidth * done)), 12);
            if (now >= at)
            {
                paid = true;
                countdown!.Text = "Reward earned";
                countdown.Color = Theme.Accent;
                close.Caption.Text = "CLOSE";
                earned?.Invoke();
                return;
            }
            var left = Math.Ceiling((at - now) / (double)owner.clock.TimestampFrequency);
            countdown!.Text = "Reward in " + left.ToString(CultureInfo.InvariantCulture) + " s";
        }

        private void Close()
        {
            owner.showing.Remove(this);
            loop.RemoveOverlay(overlay);
            if (!ad.Ended) closed();
        }
    }

    /// The pieces every creative shares, in the game's palette.
    private static class Creative
    {
        public static readonly Rgba Backdrop = Rgba.Hex(0x0B1226);

        public static void Badge(Element parent, Rect at)
        {
            var pill = parent.Add(new Panel("", Theme.SurfaceRaised) { CornerRadius = at.H / 2 });
            pill.Rect = at;
            var text = pill.Add(new Label("", "AD") { FontSize = 15, Bold = true, Color = Theme.TextMuted });
            text.Rect = new Rect(0, 0, at.W, at.H);
        }
    }
}
