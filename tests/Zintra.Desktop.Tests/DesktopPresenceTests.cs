using System.Diagnostics;
using Zintra.Desktop.Tests.Support;

namespace Zintra.Desktop.Tests;

/// Real windows that go away mid-search or mid-duel, killed or asked to stop, against the server
/// the first window hosts: nobody is left waiting for them.
public sealed class DesktopPresenceTests
{
    private static readonly TimeSpan Gone = TimeSpan.FromSeconds(5);

    private static string Listing(Uri server, int level = 4)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        using var form = new FormUrlEncodedContent([new("level", level.ToString(System.Globalization.CultureInfo.InvariantCulture))]);
        return http.PostAsync(new Uri(server, "activeRooms.php"), form).Result.Content.ReadAsStringAsync().Result;
    }

    private static TimeSpan UntilUnlisted(Uri server)
    {
        var watch = Stopwatch.StartNew();
        while (Listing(server).Length > 0 && watch.Elapsed < Gone + TimeSpan.FromSeconds(5)) Thread.Sleep(50);
        return watch.Elapsed;
    }

    /// A signed-up player of a new window beside the host's, searching the level 4 pool.
    private static GameProcess Searching(GameProcess host, Uri server, string nick)
    {
        var seeker = GameProcess.Start(TestDisplay.Display, server.Port);
        seeker.WaitForScreen(0);
        PlayerFlows.SideBySide(host, seeker);
        var home = PlayerFlows.SignUpAndLogIn(seeker, nick);
        seeker.Click(home, "LoadMultiplayer");
        var s = seeker.WaitFor(x => x.Screen == 11 && x.Find("Load4") is { Interactable: true }, "the pools");
        seeker.Click(s, "Load4");
        seeker.WaitFor(x => x.Find("attesaAvversarioPanel") != null && x.Find("clickStop") is { Interactable: true }, "the search");
        var watch = Stopwatch.StartNew();
        while (Listing(server).Length == 0 && watch.Elapsed < GameProcess.Patience) Thread.Sleep(50);
        Assert.NotEqual("", Listing(server));
        return seeker;
    }

    [DisplayFact]
    public void A_pool_search_of_a_window_killed_or_closed_is_off_the_listing_within_5_s_and_meets_nobody()
    {
        var run = Guid.NewGuid().ToString("N")[..6];
        // A hold far longer than the 5 s: only the hang-up or the goodbye can take the room off.
        using var host = GameProcess.Start(TestDisplay.Display, 0, new Dictionary<string, string> { ["LongPoll__HoldSeconds"] = "30" });
        host.WaitForScreen(0);
        var server = host.EmbeddedAddress();
        Assert.Equal(200, ServerHealth.Of(server));

        using (var killed = Searching(host, server, "k" + run))
        {
            killed.KillNow();
            var gone = UntilUnlisted(server);
            Assert.True(gone < Gone, $"a killed window's room stayed listed for {gone}");
        }
        using (var closed = Searching(host, server, "c" + run))
        {
            Assert.True(closed.Terminate(TimeSpan.FromSeconds(10)), "the game did not stop when asked");
            Assert.Equal(0, closed.ExitCode);
            var gone = UntilUnlisted(server);
            Assert.True(gone < Gone, $"a closed window's room stayed listed for {gone}");
            Assert.Contains("window closed", File.ReadAllText(Path.Combine(closed.DataFolder, "zintra.log")));
        }

        // The next searcher meets no ghost: it opens a room of its own and waits there.
        var home = PlayerFlows.SignUpAndLogIn(host, "h" + run);
        host.Click(home, "LoadMultiplayer");
        var s = host.WaitFor(x => x.Screen == 11 && x.Find("Load4") is { Interactable: true }, "the pools");
        host.Click(s, "Load4");
        var watch = Stopwatch.StartNew();
        while (Listing(server).Length == 0 && watch.Elapsed < GameProcess.Patience) Thread.Sleep(50);
        Thread.Sleep(3000);
        s = host.WaitFor(x => x.Screen == 11, "the online screen");
        Assert.NotNull(s.Find("attesaAvversarioPanel"));
        Assert.Null(s.Find("trovatoAvversarioPanel"));
        Assert.Single(Listing(server).Split(' ', StringSplitOptions.RemoveEmptyEntries));
    }

    [DisplayFact]
    public void A_killed_opponent_is_told_within_the_hold_and_10_s_and_the_win_is_claimed()
    {
        var run = Guid.NewGuid().ToString("N")[..6];
        using var host = GameProcess.Start(TestDisplay.Display, 0, new Dictionary<string, string> { ["LongPoll__HoldSeconds"] = "2" });
        host.WaitForScreen(0);
        var server = host.EmbeddedAddress();
        Assert.Equal(200, ServerHealth.Of(server));
        using var guest = GameProcess.Start(TestDisplay.Display, server.Port);
        guest.WaitForScreen(0);
        PlayerFlows.SideBySide(host, guest);
        PlayerFlows.SignUpAndLogIn(host, "a" + run);
        PlayerFlows.SignUpAndLogIn(guest, "b" + run);
        var (h, _) = PlayerFlows.MeetInPrivateRoom(host, guest, "r" + run);
        h = host.WaitFor(x => x.Find("opponentText")?.Text == $"VS b{run} 1500? · 0 MOVES", "the opponent named");

        guest.KillNow();
        var killed = Stopwatch.StartNew();
        h = host.WaitFor(x => x.Find("opponentLeftPanel") != null && x.Find("clickClaimWin") is { Interactable: true }, "the opponent-left panel");
        Assert.True(killed.Elapsed < TimeSpan.FromSeconds(2 + 10 + 3), $"told after {killed.Elapsed}");
        Assert.Equal("YOUR OPPONENT LEFT", h.Elements.Single(e => e.Text == "YOUR OPPONENT LEFT").Text);
        Assert.Equal("clickClaimWin", h.Focused);
        host.Click(h, "clickClaimWin");
        host.WaitFor(x => x.Find("risultatoText")?.Text == "CONGRATS!\n YOU WIN!", "the claimed win");
    }
}
