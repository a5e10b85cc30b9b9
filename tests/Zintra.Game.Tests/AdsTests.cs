using Zintra.Game.Accounts;
using Zintra.Game.Ads;
using Zintra.Game.Menus;
using Zintra.Game.Online;
using Zintra.Game.Play;
using Zintra.Game.State;
using Zintra.Game.Tests.Support;
using Zintra.Platform.Ads;
using Zintra.Platform.Engine;
using Zintra.Platform.Hosting;

namespace Zintra.Game.Tests;

public class AdsTests
{
    private static (HeadlessHost Host, LocalAdsPlatform Ads) Host(double delay = 1.5, double fill = 1.0, ScriptedServer? server = null, ScreenCatalog? screens = null, int start = 0)
    {
        var host = TestGame.Start(server ?? new ScriptedServer(), startScreen: start, screens: screens,
            ads: clock => new LocalAdsPlatform(clock, delay, fill, new Random(7)));
        return (host, (LocalAdsPlatform)host.Ads!);
    }

    private static void ToLevel(HeadlessHost host, string button)
    {
        host.Click("clickOffline");
        host.Wait(0.5);
        host.Click(button);
        host.Wait(0.5);
    }

    [Fact]
    public void A_level_won_before_its_interstitial_loads_shows_no_ad()
    {
        var (host, ads) = Host(delay: 10);
        using var _ = host;
        ToLevel(host, "Load1");
        var interstitial = host.Controller<Livello1>().interstitial!;
        Assert.Equal(GameAds.TestInterstitial, interstitial.UnitId);
        Assert.Equal(true, interstitial.Request!.ChildDirected);
        Assert.Equal("G", interstitial.Request.Extras["max_ad_content_rating"]);
        Assert.Contains(GameAds.TestAppId, ads.Initializations);

        host.Guess(host.Controller<Livello1>().codiceSegreto);
        Assert.False(host.Shown("interstitialAd"));
        Assert.True(host.Shown("endPanel"));
    }

    [Fact]
    public void A_level_lost_on_its_last_move_shows_the_loaded_interstitial_over_the_end_panel()
    {
        var (host, _) = Host(delay: 0.1);
        using var __ = host;
        ToLevel(host, "Load1");
        var level = host.Controller<Livello1>();
        var wrong = Moves.WrongGuesses(level.codiceSegreto, 2).ToList();
        for (var i = 0; i < 8; i++) host.Guess(wrong[i]);
        Assert.True(host.Shown("interstitialAd"));
        Assert.True(host.Shown("endPanel"));
        Assert.False(host.CanClick("LoadMenu")); // the ad is on top
        Assert.False(level.interstitial!.IsLoaded());

        host.Click("closeAd");
        Assert.False(host.Shown("interstitialAd"));
        host.Click("LoadMenu");
        host.Wait(0.5);
        Assert.Equal(2, host.Screen);
    }

    [Fact]
    public void The_menus_home_button_shows_the_ad_and_navigates_under_it_after_half_a_second()
    {
        var (host, _) = Host(delay: 0.1);
        using var __ = host;
        host.Click("clickOffline");
        host.Wait(0.5);
        host.Wait(0.2);
        host.Click("LoadHome");
        Assert.True(host.Shown("interstitialAd"));
        host.Wait(0.5);
        Assert.Equal(0, host.Screen);
        // Not a flash of half a second: the ad stays over the next screen until it is closed.
        host.Wait(2);
        Assert.True(host.Shown("interstitialAd"));
        Assert.False(host.CanClick("clickOffline"));
        host.Press(Key.Escape);
        Assert.False(host.Shown("interstitialAd"));
        Assert.True(host.CanClick("clickOffline"));
        Assert.Equal("nickname", host.Loop.Input.Focused?.Name); // the new screen takes the keys
    }

    [Fact]
    public void A_panel_over_the_home_screen_lies_over_the_banner_and_dims_it()
    {
        var (host, _) = Host(delay: 0.1);
        using var __ = host;
        host.Services.Prefs.SetInt("anna", 3);
        host.Run(() => Login.Nickname = "anna");
        host.Open(ScreenIndex.Home);
        host.StepUntil(() => host.Shown("bannerAd"), what: "the banner");
        List<string> Order() => [.. host.Loop.InDrawingOrder().Select(e => e.Name).Where(n => n is "bannerAd" or "TutoPanel" or "LoadStats")];
        Assert.Equal(["LoadStats", "TutoPanel", "bannerAd"], Order()); // the banner on top of the screen

        host.Click("OnClickTutorial");
        Assert.Equal(["LoadStats", "bannerAd", "TutoPanel"], Order());
        Assert.True(host.CanClick("OnClickCloseTuto"));
        host.Click("OnClickCloseTuto");
        Assert.Equal(["LoadStats", "TutoPanel", "bannerAd"], Order());
    }

    [Fact]
    public void A_failing_banner_is_asked_again_with_growing_pauses_until_the_screen_is_left()
    {
        var (host, ads) = Host(delay: 0.1, fill: 0);
        using var __ = host;
        host.Services.Prefs.SetInt("anna", 3);
        host.Run(() => Login.Nickname = "anna");
        host.Run(() => Screens.Load(ScreenIndex.Home));
        host.Step();
        var start = host.Clock.GetUtcNow();
        var times = new List<double>();
        for (var i = 0; i < 60 * 12; i++)
        {
            var before = ads.Made.Count(a => a.Kind == AdKind.Banner);
            host.Step();
            if (ads.Made.Count(a => a.Kind == AdKind.Banner) > before) times.Add((host.Clock.GetUtcNow() - start).TotalSeconds);
        }
        var gaps = times.Zip(times.Skip(1), (a, b) => b - a).ToArray();
        Assert.True(gaps.Length >= 2, string.Join(",", times));
        Assert.All(gaps.Zip(gaps.Skip(1)), g => Assert.True(g.Second > g.First, $"{g.First} then {g.Second}"));
        Assert.True(ads.Made.OfType<BannerView>().All(b => b.Request!.ChildDirected == true));

        host.Click("LoadMultiplayer");
        var made = ads.Made.Count;
        host.Wait(60);
        Assert.Equal(made, ads.Made.Count);
    }

    [Fact]
    public void The_home_banner_shows_at_the_bottom_and_leaves_the_screen_usable()
    {
        var (host, ads) = Host(delay: 0.1);
        using var __ = host;
        host.Services.Prefs.SetInt("anna", 3);
        host.Run(() => Login.Nickname = "anna");
        host.Run(() => Screens.Load(ScreenIndex.Home));
        host.Wait(0.3);
        Assert.True(host.Shown("bannerAd"));
        Assert.True(host.CanClick("LoadLeaderboard"));
        var interstitials = ads.Made.OfType<InterstitialAd>().ToList();
        Assert.Single(interstitials);
        Assert.True(interstitials[0].IsLoaded()); // loaded, never shown here
        Assert.False(host.Shown("interstitialAd"));
    }

    private const string Token = "0123456789abcdef0123456789abcdef";
    /// The server's ad: its token, and how long it runs by the server's setting.
    private const string Ad = Token + " 7.5";

    /// The server hands out the ad and credits it (its rule is the server's); the duel shows what it answers.
    [Theory]
    [InlineData(200, "15", Livello3.RewardEarned, 15)]
    [InlineData(409, "Error", Livello3.RewardRefused, 10)]
    public void The_duel_reward_is_the_servers_to_credit_once_per_watched_ad(int status, string body, string caption, int total)
    {
        var server = new ScriptedServer().Hold("/Duello.php").PlaysDuel("1234").Reply("/Annuncio.php", Ad);
        if (status == 200) server.Reply("/Premio.php", body);
        else server.Fail("/Premio.php", status);
        var (host, ads) = Host(delay: 0.1, server: server);
        using var __ = host;
        host.Run(() => { Friendly.join = "r"; Friendly.codice = "1234"; Login.Nickname = "anna"; Home.p = 10; MenuLivelli.online = 1; });
        host.Loop.LoadScreenNow(ScreenIndex.Duel);
        var duel = host.Controller<Livello3>();
        Assert.Null(duel.rewardedAd!.Request!.ChildDirected); // a plain request
        Assert.Equal([$"nickname=anna"], server.To("/Annuncio.php").Single().Select(f => $"{f.Key}={f.Value}"));
        Assert.False(duel.rewardButton!.Interactable); // no ad loaded yet: the button does not look live
        host.Run(duel.clickReward);
        Assert.False(host.Shown("rewardedAdView"));
        host.Wait(0.2);
        Assert.Contains("HandleRewardedAdLoaded event received", host.Log.Lines);
        Assert.True(duel.rewardButton.Interactable);

        host.Guess("1234");
        host.Click("closeAd"); // the interstitial of the win
        host.Click("clickNext");
        host.Click("clickReward");
        Assert.True(host.Shown("rewardedAdView"));
        Assert.Contains("HandleRewardedAdOpening event received", host.Log.Lines);
        // Shown for as long as the server said the ad runs, and no sooner claimed.
        Assert.Equal("Reward in 8 s", host.Text("adCountdown"));
        host.Wait(7.4);
        Assert.Equal("Reward in 1 s", host.Text("adCountdown"));
        Assert.Empty(server.To("/Premio.php"));
        host.Wait(0.2);
        Assert.Equal("Reward earned", host.Text("adCountdown"));
        host.Click("closeAd");
        Assert.Contains("HandleRewardedAdClosed event received", host.Log.Lines);
        Assert.Equal([$"nickname=anna&annuncio={Token}"], server.To("/Premio.php").Select(f => string.Join("&", f.Select(x => $"{x.Key}={x.Value}"))));
        Assert.Equal(total, host.Read(() => Home.p));
        if (status == 200) Assert.Equal(total, host.Services.Prefs.GetInt("anna"));
        Assert.Empty(server.To("/AggiornaPunti.php"));

        Assert.False(host.CanClick("clickReward")); // watched: the button reads as spent, and says how it went
        Assert.Equal(caption, host.Text("clickReward"));
        host.Run(duel.clickReward); // and the operation does nothing more
        Assert.False(host.Shown("rewardedAdView"));
    }

    /// Refused (the day's ads are paid), or a reply that is not an ad with its length.
    [Theory]
    [InlineData(409, "", Livello3.RewardsUsedUp)]
    [InlineData(200, Token, Livello3.NoAd)]
    [InlineData(200, Token + " -5", Livello3.NoAd)]
    [InlineData(200, Token + " 5 s", Livello3.NoAd)]
    public void Without_an_ad_from_the_server_the_reward_button_stays_off(int status, string body, string caption)
    {
        var server = new ScriptedServer().Hold("/Check.php").Hold("/Duello.php");
        if (status == 200) server.Reply("/Annuncio.php", body); else server.Fail("/Annuncio.php", status);
        var (host, _) = Host(delay: 0.1, server: server);
        using var __ = host;
        host.Run(() => { Friendly.join = "r"; Friendly.codice = "1234"; Login.Nickname = "anna"; MenuLivelli.online = 1; });
        host.Loop.LoadScreenNow(ScreenIndex.Duel);
        host.Wait(0.2);
        var duel = host.Controller<Livello3>();
        Assert.True(duel.rewardedAd!.IsLoaded());
        Assert.False(duel.rewardButton!.Interactable);
        Assert.Equal(caption, host.Text("clickReward"));
        host.Run(duel.clickReward);
        Assert.False(host.Shown("rewardedAdView"));
    }

    [Fact]
    public void The_reward_button_says_so_when_no_ad_could_be_loaded()
    {
        var (host, _) = Host(delay: 0.1, fill: 0, server: new ScriptedServer().Hold("/Duello.php"));
        using var __ = host;
        host.Run(() => { Friendly.join = "r"; Friendly.codice = "1234"; Login.Nickname = "anna"; });
        host.Loop.LoadScreenNow(ScreenIndex.Duel);
        host.Wait(0.2);
        Assert.False(host.Find<Zintra.Platform.Ui.Button>("clickReward").Interactable);
        Assert.Equal(Livello3.NoAd, host.Text("clickReward"));
    }

    [Fact]
    public void A_rewarded_ad_skipped_before_the_end_pays_nothing()
    {
        var server = new ScriptedServer().Hold("/Check.php").Reply("/Annuncio.php", Ad);
        var (host, _) = Host(delay: 0.1, server: server);
        using var __ = host;
        host.Run(() => { Friendly.join = "r"; Friendly.codice = "1234"; Login.Nickname = "anna"; });
        host.Loop.LoadScreenNow(ScreenIndex.Duel);
        host.Wait(0.2);
        host.Run(() => host.Controller<Livello3>().clickReward());
        host.Step();
        host.Wait(2);
        host.Click("closeAd");
        Assert.Empty(server.To("/Premio.php"));
    }
}
