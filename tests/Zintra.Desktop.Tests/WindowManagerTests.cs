using System.Diagnostics;
using Zintra.Desktop.Tests.Support;

namespace Zintra.Desktop.Tests;

/// Windows minimised and closed by a real window manager, as a player does it from the task bar
/// and the title bar: the game keeps running minimised, and asks before a close loses stars.
[Collection(ManagedDisplayGroup.Name)]
public sealed class WindowManagerTests
{
    private static string Listing(Uri server)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        using var form = new FormUrlEncodedContent([new("level", "4")]);
        return http.PostAsync(new Uri(server, "activeRooms.php"), form).Result.Content.ReadAsStringAsync().Result;
    }

    [ManagedDisplayFact]
    public void A_duel_minimised_for_40_s_is_not_lost_and_the_opponent_is_never_told_left()
    {
        var run = Guid.NewGuid().ToString("N")[..6];
        var display = ManagedDisplay.Display;
        using var host = GameProcess.Start(display);
        host.WaitForScreen(0);
        var server = host.EmbeddedAddress();
        using var guest = GameProcess.Start(display, server.Port);
        guest.WaitForScreen(0);
        PlayerFlows.SideBySide(host, guest);
        PlayerFlows.SignUpAndLogIn(host, "a" + run);
        PlayerFlows.SignUpAndLogIn(guest, "b" + run);
        PlayerFlows.MeetInPrivateRoom(host, guest, "r" + run);
        host.WaitFor(x => x.Find("opponentText")?.Text == $"VS b{run} 1500? · 0 MOVES", "the opponent named");

        ManagedDisplay.Minimise(guest);
        var minimised = Stopwatch.StartNew();
        // Twice the 10 s after which a silent player counts as gone, and a long-poll hold more.
        while (minimised.Elapsed < TimeSpan.FromSeconds(40))
        {
            var h = host.WaitFor(_ => true, "the host's screen");
            Assert.True(h.Find("opponentLeftPanel") == null, $"the host was told its opponent left after {minimised.Elapsed} minimised");
            Assert.Equal(5, h.Screen);
            Thread.Sleep(500);
        }
        Assert.True(ManagedDisplay.IsMinimised(guest.WindowId()), "the window did not stay minimised");
        ManagedDisplay.Restore(guest);

        var g = guest.WaitFor(x => x.Screen == 5 && x.Find("wheel1") is { Interactable: true }, "the guest's duel, still on");
        Assert.Null(g.Find("endPanel"));
        Assert.Null(g.Find("opponentLeftPanel"));
        Assert.Null(host.WaitFor(_ => true, "the host's screen").Find("opponentLeftPanel"));
    }

    [ManagedDisplayFact]
    public void A_minimised_search_stays_listed_and_a_SIGTERM_ends_it_at_once()
    {
        var run = Guid.NewGuid().ToString("N")[..6];
        // A short hold: a search whose polls stopped would be off the listing within 5 s.
        using var seeker = GameProcess.Start(ManagedDisplay.Display, 0, new Dictionary<string, string> { ["LongPoll__HoldSeconds"] = "2" });
        seeker.WaitForScreen(0);
        var server = seeker.EmbeddedAddress();
        var home = PlayerFlows.SignUpAndLogIn(seeker, "s" + run);
        seeker.Click(home, "LoadMultiplayer");
        var s = seeker.WaitFor(x => x.Screen == 11 && x.Find("Load4") is { Interactable: true }, "the pools");
        seeker.Click(s, "Load4");
        seeker.WaitFor(x => x.Find("attesaAvversarioPanel") != null, "the search");
        var listed = Stopwatch.StartNew();
        while (Listing(server).Length == 0 && listed.Elapsed < GameProcess.Patience) Thread.Sleep(50);

        ManagedDisplay.Minimise(seeker);
        // A room drops off the listing 3 s after its creator's last poll: four times that.
        var minimised = Stopwatch.StartNew();
        while (minimised.Elapsed < TimeSpan.FromSeconds(12))
        {
            Assert.True(Listing(server).Length > 0, $"the search was delisted after {minimised.Elapsed} minimised");
            Thread.Sleep(250);
        }

        var asked = Stopwatch.StartNew();
        Assert.True(seeker.Terminate(TimeSpan.FromSeconds(5)), "the minimised game did not end when asked");
        Assert.Equal(0, seeker.ExitCode);
        Assert.True(asked.Elapsed < TimeSpan.FromSeconds(3), $"ended {asked.Elapsed} after SIGTERM");
        Assert.Contains("window closed", File.ReadAllText(Path.Combine(seeker.DataFolder, "zintra.log")));
    }

    [ManagedDisplayFact]
    public void Closing_a_level_with_stars_staked_asks_first_and_closing_elsewhere_closes_at_once()
    {
        var run = Guid.NewGuid().ToString("N")[..6];
        using var game = GameProcess.Start(ManagedDisplay.Display);
        game.WaitForScreen(0);
        var home = PlayerFlows.SignUpAndLogIn(game, "c" + run);
        game.Click(home, "LoadMenu");
        var menu = game.WaitFor(x => x.Screen == 2 && x.Find("Load1") is { Interactable: true }, "the level menu");
        game.Click(menu, "Load1");
        game.WaitFor(x => x.Screen == 3 && x.Find("wheel1") is { Interactable: true }, "level 1");

        ManagedDisplay.Close(game);
        var s = game.WaitFor(x => x.Find("exitPanel") != null, "the give-up panel");
        Assert.Equal("closeExitPanel", s.Focused);
        game.Click(s, "closeExitPanel");
        s = game.WaitFor(x => x.Find("exitPanel") == null, "the level again");
        Assert.False(game.HasExited);
        Assert.Equal(3, s.Screen);

        // Asked again, LEAVE closes the window, as the close asked.
        ManagedDisplay.Close(game);
        s = game.WaitFor(x => x.Find("confirmLoadMenu") is { Interactable: true }, "the give-up panel again");
        game.Click(s, "confirmLoadMenu");
        Assert.True(WaitForExit(game, TimeSpan.FromSeconds(5)), "LEAVE did not close the window");
        Assert.Equal(0, game.ExitCode);

        // With nothing at stake the close is at once.
        using var other = GameProcess.Start(ManagedDisplay.Display);
        other.WaitFor(x => x.Screen == 0 && x.Find("SigninFormActive") is { Interactable: true }, "the login screen");
        ManagedDisplay.Close(other);
        Assert.True(WaitForExit(other, TimeSpan.FromSeconds(5)), "the login screen did not close at once");
    }

    private static bool WaitForExit(GameProcess game, TimeSpan patience)
    {
        var watch = Stopwatch.StartNew();
        while (!game.HasExited && watch.Elapsed < patience) Thread.Sleep(50);
        return game.HasExited;
    }
}
