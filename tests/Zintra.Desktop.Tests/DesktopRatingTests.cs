using Microsoft.Data.Sqlite;
using Zintra.Desktop.Tests.Support;

namespace Zintra.Desktop.Tests;

/// Rated duels as two players see them in their own windows: each kind of result moves the
/// winner's rating up and the loser's down, on the result panel, the home screen and the server.
public sealed class DesktopRatingTests
{
    private static readonly TimeSpan LossPatience = TimeSpan.FromSeconds(90);

    [DisplayFact]
    public void A_cracked_code_a_claimed_win_and_a_near_tie_each_move_the_winner_up_and_the_loser_down()
    {
        var run = Guid.NewGuid().ToString("N")[..6];
        string hostNick = "a" + run, guestNick = "b" + run;
        using var host = GameProcess.Start(TestDisplay.Display);
        host.WaitForScreen(0);
        var server = host.EmbeddedAddress();
        using var guest = GameProcess.Start(TestDisplay.Display, server.Port);
        guest.WaitForScreen(0);
        PlayerFlows.SideBySide(host, guest);
        PlayerFlows.SignUpAndLogIn(host, hostNick);
        PlayerFlows.SignUpAndLogIn(guest, guestNick);
        // New players: provisional, beside the stars.
        host.WaitFor(x => x.Find("rating")?.Text == "1500?", "the host's first rating");
        guest.WaitFor(x => x.Find("rating")?.Text == "1500?", "the guest's first rating");
        int Rating(string nick) => int.Parse(ServerHealth.Post(server, "/Rating.php", ("nickname", nick)).TrimEnd('?'));

        // 1. The guest cracks the code: 1500? each before, 1662? and 1338? after.
        var (h, g) = PlayerFlows.MeetInPrivateRoom(host, guest, "r1" + run);
        host.WaitFor(x => x.Find("opponentText")?.Text == $"VS {guestNick} 1500? · 0 MOVES", "the opponent's rating in the header");
        DesktopDuelTests.Crack(guest);
        ToResult(guest, "CONGRATS!\n YOU WIN!", "+162", "→ 1662?");
        host.WaitFor(s => s.Find("endText")?.Text == "YOU LOSE", "the host's loss", LossPatience);
        ToResult(host, "SORRY...\n YOU LOSE!", "-162", "→ 1338?");
        foreach (var (game, shown) in new[] { (host, "1338?"), (guest, "1662?") })
        {
            var panel = game.WaitFor(s => s.Find("backToHome") is { Interactable: true }, "the result panel's HOME");
            game.Click(panel, "backToHome");
            game.WaitFor(s => s.Screen == 1 && s.Find("rating")?.Text == shown, $"{shown} beside the stars");
        }

        // 2. The host plays a move, the guest leaves, the host claims the win: the host up, the guest down.
        var (hostBefore, guestBefore) = (Rating(hostNick), Rating(guestNick));
        (h, g) = PlayerFlows.MeetInPrivateRoom(host, guest, "r2" + run);
        host.WaitFor(x => x.Find("opponentText")?.Text == $"VS {guestNick} 1662? · 0 MOVES", "the opponent's rating in the header");
        Guess(host, "1234");
        host.WaitFor(s => DesktopDuelTests.History(s).Count == 1, "the host's move scored");
        g = guest.WaitFor(s => s.Find("leaveDuel") is { Interactable: true }, "the guest's LEAVE");
        guest.Click(g, "leaveDuel");
        g = guest.WaitFor(s => s.Find("confirmLeave") is { Interactable: true }, "the leave panel");
        guest.Click(g, "confirmLeave");
        h = host.WaitFor(s => s.Find("clickClaimWin") is { Interactable: true }, "the opponent-left panel", LossPatience);
        host.Click(h, "clickClaimWin");
        h = host.WaitFor(s => s.Find("risultatoText")?.Text == "CONGRATS!\n YOU WIN!" && s.Find("ratingChange")?.Text is { Length: > 0 }, "the claimed win");
        var claimed = int.Parse(h.Find("ratingChange")!.Text);
        Assert.True(claimed > 0, $"a claimed win changed the rating by {claimed}");
        Assert.Equal(hostBefore + claimed, Rating(hostNick));
        Assert.Equal($"→ {Rating(hostNick)}?", h.Find("newRating")!.Text);
        Assert.True(Rating(guestNick) < guestBefore, "the one who left lost nothing");

        // 3. A near-tie: both cracking guesses are sent before either player is told. The guest's window is held
        // still while its ENTER waits in its input and the host cracks the code first; let go, it sends its own
        // cracking guess before it reads anything else, and the server scores it second: a loss.
        (hostBefore, guestBefore) = (Rating(hostNick), Rating(guestNick));
        host.Click(h, "backToMultiplayer");
        foreach (var game in new[] { host, guest })
        {
            var pools = game.WaitFor(s => s.Screen == 11 && s.Find("LoadHome") is { Interactable: true }, "the online screen");
            game.Click(pools, "LoadHome");
            game.WaitForScreen(1);
        }
        PlayerFlows.MeetInPrivateRoom(host, guest, "r3" + run);
        var code = CodeOf(host, "r3" + run);
        SetWheels(host, code);
        SetWheels(guest, code);
        guest.WhileStalled(() =>
        {
            guest.KeysToThis("Return");
            host.KeysToThis("Return");
            host.WaitFor(s => s.Find("endText")?.Text == "1 MOVES\nAND YOU WIN", "the host's win", LossPatience);
        });
        guest.WaitFor(s => s.Find("endText")?.Text == "YOU LOSE" && DesktopDuelTests.History(s).LastOrDefault().Marks == "OOOO",
            "the guest's cracking guess scored second", LossPatience);
        var up = int.Parse(ToResult(host, "CONGRATS!\n YOU WIN!", null, null).Find("ratingChange")!.Text);
        var down = int.Parse(ToResult(guest, "SORRY...\n YOU LOSE!", null, null).Find("ratingChange")!.Text);
        Assert.True(up > 0 && down < 0, $"a near-tie moved the ratings by {up} and {down}");
        Assert.Equal((hostBefore + up, guestBefore + down), (Rating(hostNick), Rating(guestNick)));

        // The rating board and the statistics' rating page, as the snapshot gives them.
        var result = host.WaitFor(s => s.Find("backToHome") is { Interactable: true }, "the result panel's HOME");
        host.Click(result, "backToHome");
        var home = host.WaitFor(s => s.Screen == 1 && s.Find("LoadMultiplayer") is { Interactable: true }, "the home screen");
        host.Click(home, "LoadMultiplayer");
        var online = host.WaitFor(s => s.Screen == 11 && s.Find("clickRatingBoard") is { Interactable: true }, "the online screen");
        host.Click(online, "clickRatingBoard");
        var hostRating = $"{Rating(hostNick)}?";
        online = host.WaitFor(s => s.Find("leaderboardText")?.Text.Contains(hostRating + "\n") == true, "the rating board");
        var board = Element(host, "leaderboardText");
        var rows = board.GetProperty("text").GetString()!.Split('\n');
        Assert.Equal($"{hostNick} {hostRating}", string.Join(' ', rows[board.GetProperty("marked").GetInt32()].Split(' ', StringSplitOptions.RemoveEmptyEntries)[1..]));
        host.Click(online, "LoadHome");
        home = host.WaitFor(s => s.Screen == 1 && s.Find("LoadStats") is { Interactable: true }, "the home screen");
        host.Click(home, "LoadStats");
        // Signed in: the duels' page, the two codes of the day, then the rating page.
        var stats = host.WaitFor(s => s.Screen == 12 && s.Find("statsPage")?.Text == "6 / 9", "the statistics on the duels");
        for (var page = 7; page <= 9; page++)
        {
            host.Click(stats, "clickNext");
            var wanted = $"{page} / 9";
            stats = host.WaitFor(s => s.Find("statsPage")?.Text == wanted, $"the statistics' page {wanted}");
        }
        host.WaitFor(s => s.Find("ratingChart") != null, "the rating page");
        var line = Element(host, "ratingChart");
        Assert.Equal("line", line.GetProperty("kind").GetString());
        Assert.Equal([1338, 1338 + claimed, Rating(hostNick)], line.GetProperty("points").EnumerateArray().Select(p => p.GetInt32()));
    }

    private static System.Text.Json.JsonElement Element(GameProcess game, string name)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(game.SnapshotPath));
        return doc.RootElement.GetProperty("elements").EnumerateArray().Single(e => e.GetProperty("name").GetString() == name).Clone();
    }

    /// From the end panel to the result panel (past an interstitial, if one loaded): the result line, and what
    /// the duel did to the rating when the expected figures are given.
    private static Snapshot ToResult(GameProcess game, string result, string? change, string? after)
    {
        var s = game.WaitFor(x => x.Find("clickNext") is { Interactable: true } || x.Find("closeAd") is { Interactable: true }, "the end panel", LossPatience);
        if (s.Find("closeAd") is { Interactable: true })
        {
            game.Click(s, "closeAd");
            s = game.WaitFor(x => x.Find("closeAd") == null && x.Find("clickNext") is { Interactable: true }, "the interstitial closed");
        }
        game.Click(s, "clickNext");
        return game.WaitFor(x => x.Find("risultatoText")?.Text == result && x.Find("ratingCaption")?.Text == "RATING"
            && (change == null ? x.Find("ratingChange")?.Text is { Length: > 0 } : x.Find("ratingChange")?.Text == change && x.Find("newRating")?.Text == after),
            $"the rating on the result panel ({result.Replace('\n', ' ')})");
    }

    private static void SetWheels(GameProcess game, string code)
    {
        var s = game.WaitFor(x => x.Find("wheel1") is { Interactable: true }, "the wheels");
        game.Click(s, "wheel1");
        game.WaitFor(x => x.Focused == "wheel1", "the first wheel focused");
        game.KeysToThis([.. code.Select(d => d.ToString())]);
        game.WaitFor(x => Enumerable.Range(1, 4).All(i => x.Find($"cod{i}")?.Text == code[i - 1].ToString()), $"the wheels at {code}");
    }

    private static void Guess(GameProcess game, string guess)
    {
        SetWheels(game, guess);
        game.KeysToThis("Return");
    }

    /// The duel's code as the server keeps it, read from the hosting window's database as an operator could.
    private static string CodeOf(GameProcess host, string room)
    {
        using var db = new SqliteConnection($"Data Source={Path.Combine(host.DataFolder, "game-server.db")};Mode=ReadOnly;Pooling=false");
        db.Open();
        using var command = db.CreateCommand();
        command.CommandText = "SELECT code FROM matches WHERE room = $room AND freed = 0";
        command.Parameters.AddWithValue("$room", room);
        return (string)command.ExecuteScalar()!;
    }
}
