using Zintra.Game.Menus;
using Zintra.Game.Online;
using Zintra.Game.State;
using Zintra.Game.Tests.Support;
using Zintra.Platform.Ui;

namespace Zintra.Game.Tests;

/// The duel rating where players see it: beside the stars, on the found panel, on the rating
/// board, on the statistics' rating page. The figures are the server's, shown as received.
public class RatingScreensTests
{
    [Theory]
    [InlineData("1662?", "1662?")]
    [InlineData("1484", "1484")]
    // Anything that is not a rating is no rating: a dash, never a half-read figure.
    [InlineData("", Home.NoRating)]
    [InlineData("1662?\n", Home.NoRating)]
    [InlineData("Error", Home.NoRating)]
    public void The_home_screen_shows_the_rating_beside_the_stars(string reply, string shown)
    {
        var server = ScreenTour.Server(s => s.Reply("/Rating.php", reply));
        using var host = ScreenTour.Arrive(ScreenIndex.Home, server);
        host.Step(2);
        Assert.Equal(shown, host.Text("rating"));
        Assert.Equal([$"nickname={ScreenTour.Player}"], server.To("/Rating.php").Single().Select(f => $"{f.Key}={f.Value}"));
    }

    [Fact]
    public void A_refused_rating_is_no_rating_and_one_that_cannot_be_reached_is_asked_again_while_the_line_says_so()
    {
        var refused = ScreenTour.Server(s => s.Fail("/Rating.php", 404));
        using (var host = ScreenTour.Arrive(ScreenIndex.Home, refused))
        {
            host.Step(2);
            Assert.Equal(Home.NoRating, host.Text("rating"));
        }
        var unreachable = ScreenTour.Server(s => s.Fail("/Rating.php").Reply("/Rating.php", "1338?"));
        using var again = ScreenTour.Arrive(ScreenIndex.Home, unreachable);
        Assert.Equal(ServerTrouble.Unreachable, again.Text("homeStatus"));
        Assert.Equal("", again.Text("rating"));
        again.Wait(0.3);
        again.Step(2);
        Assert.Equal(("1338?", ""), (again.Text("rating"), again.Text("homeStatus")));
    }

    [Fact]
    public void The_found_panel_shows_the_opponents_rating_beside_the_stars()
    {
        var stop = ScreenTour.Panels.Single(p => p.Key == "11:trovatoAvversarioPanel");
        using var host = ScreenTour.Visit(stop);
        Assert.Equal(("42", "1662?"), (host.Text("trovato2"), host.Text("trovatoRating")));
        var server = (ScriptedServer)host.Services.Server;
        Assert.Equal(["nickname=marta"], server.To("/Rating.php").Last().Select(f => $"{f.Key}={f.Value}"));
    }

    [Fact]
    public void The_rating_board_replaces_the_stars_marks_the_players_row_and_stars_bring_them_back()
    {
        using var host = ScreenTour.Arrive(ScreenIndex.Multiplayer);
        var board = host.Find<Label>("leaderboardText");
        Assert.Equal(39, board.MarkedLine);
        Assert.Equal((ButtonStyle.Primary, ButtonStyle.Secondary),
            (host.Find<Button>("clickStarsBoard").Style, host.Find<Button>("clickRatingBoard").Style));

        host.Click("clickRatingBoard");
        host.Step();
        var rows = board.Text.Split('\n');
        // The server's order and ranks, in the stars' columns; the player's row marked and in view.
        Assert.Equal("1)    player1    2083", rows[0]);
        Assert.Equal("12)   ada        1896", rows[11]);
        Assert.Equal("21)   player21   1743?", rows[20]);
        Assert.Equal(31, rows.Length);
        Assert.Equal(11, board.MarkedLine);
        Assert.InRange(11, board.Scroll.First, board.Scroll.First + board.Scroll.Visible - 1);
        Assert.Equal((ButtonStyle.Secondary, ButtonStyle.Primary),
            (host.Find<Button>("clickStarsBoard").Style, host.Find<Button>("clickRatingBoard").Style));

        host.Click("clickStarsBoard");
        Assert.Equal("40)   ada        640", board.Text.Split('\n')[39]);
        Assert.Equal(39, board.MarkedLine);
        Assert.Equal(ButtonStyle.Primary, host.Find<Button>("clickStarsBoard").Style);
    }

    [Fact]
    public void A_rating_board_that_does_not_come_leaves_the_stars_on_show_and_says_so()
    {
        // An older server, which has no rating board: 404.
        var server = ScreenTour.Server(s => s.Fail("/RatingBoard.php", 404).Hold("/RatingBoard.php"));
        using var host = ScreenTour.Arrive(ScreenIndex.Multiplayer, server);
        var stars = host.Text("leaderboardText");
        host.Click("clickRatingBoard");
        host.Step();
        Assert.Equal(Leaderboard.NotLoaded, host.Text("leaderboardStatus"));
        Assert.Equal(stars, host.Text("leaderboardText"));
        Assert.Equal(ButtonStyle.Primary, host.Find<Button>("clickStarsBoard").Style);

        // STARS pressed while a board is on its way: its reply, when it comes, lays nothing out.
        host.Click("clickRatingBoard");
        Assert.Equal(Leaderboard.Loading, host.Text("leaderboardStatus"));
        host.Click("clickStarsBoard");
        server.Sent.Last(s => s.Path == "/RatingBoard.php").Request.Complete(200, ScreenTour.RatingBoard(), false);
        host.Step(2);
        Assert.Equal(stars, host.Text("leaderboardText"));
        Assert.False(host.Controller<Leaderboard>().ShowsRating);
    }

    [Fact]
    public void Signed_in_the_statistics_end_with_the_rating_page_its_figures_and_the_line_of_every_duel()
    {
        var stop = ScreenTour.Panels.Single(p => p.Key == "12:ratingChart");
        using var host = ScreenTour.Visit(stop);
        Assert.Equal("9 / 9", host.Text("statsPage"));
        Assert.Equal(Stats.RatingChartTitle, host.Text("statsChartTitle"));
        Assert.False(host.Shown("statsChart"));
        Assert.Equal([1662, 1570, 1640, 1604], host.Find<LineChart>("ratingChart").Points);
        Assert.EndsWith("\n\nRating (duels)\nNow: 1604?  Best: 1662\nRated duels: 4\nVs higher rated: won 1, lost 1\nVs lower rated: won 0, lost 1",
            host.Text("statsText"));

        // Round to the practice level: the bars again.
        host.Click("clickNext");
        Assert.Equal("1 / 9", host.Text("statsPage"));
        Assert.True(host.Shown("statsChart"));
        Assert.False(host.Shown("ratingChart"));
    }

    [Theory]
    [InlineData(false, "")]
    [InlineData(true, "0 1500? 1500 0 0 0 0\n")]
    [InlineData(true, "4 1604? 1662 1 1 0 1\n1662 drawn 1500\n")]
    public void A_rating_page_without_a_history_says_why(bool answered, string reply)
    {
        var server = ScreenTour.Server(s =>
        {
            s.Reply("/Statistiche.php", ScreenTour.DuelGames);
            if (answered) s.Reply("/RatingHistory.php", reply); else s.Fail("/RatingHistory.php", 500);
        });
        using var host = ScreenTour.Arrive(ScreenIndex.Stats, server);
        host.Step(2);
        ScreenTour.PastTheCodesOfTheDay(host);
        var expected = reply.StartsWith("0 ") ? $"Now: 1500?\n{Stats.NoRatedDuel}" : Stats.RatingNotLoaded;
        Assert.EndsWith($"Rating (duels)\n{expected}", host.Text("statsText"));
        Assert.Empty(host.Find<LineChart>("ratingChart").Points);
        // The games' figures are shown all the same.
        Assert.Equal("ada's games, from the server", host.Text("statsStatus"));
    }

    [Fact]
    public void Offline_there_is_no_rating_page()
    {
        using var host = ScreenTour.Arrive(ScreenIndex.Stats, offline: true);
        Assert.EndsWith(" / 6", host.Text("statsPage"));
        Assert.False(host.Shown("ratingChart"));
    }

    [Theory]
    [InlineData("endPanel2 rated won", "+16", "→ 1516", true)]
    [InlineData("endPanel2 rated lost", "-16", "→ 1484", false)]
    [InlineData("endPanel2 not rated", "", Livello3.NotRated, true)]
    public void The_result_panel_shows_what_the_duel_did_to_the_rating(string panel, string change, string after, bool up)
    {
        using var host = ScreenTour.Visit(ScreenTour.Panels.Single(p => p.Key == "5:" + panel));
        Assert.True(host.Shown("endPanel2"));
        Assert.Equal((Livello3.RatingCaption, change, after), (host.Text("ratingCaption"), host.Text("ratingChange"), host.Text("newRating")));
        if (change.Length > 0) Assert.Equal(up ? Theme.Primary : Theme.Error, host.Find<Label>("ratingChange").Color);
    }

    [Fact]
    public void The_duel_header_names_the_opponent_with_the_rating_the_server_gives()
    {
        var stop = ScreenTour.Panels.Single(p => p.Key == "5:opponentLeftPanel");
        using var host = ScreenTour.Visit(stop);
        Assert.Equal("marta 1662? LEFT · 2 MOVES", host.Text("opponentText"));
        var server = (ScriptedServer)host.Services.Server;
        Assert.Equal(["nickname=marta"], server.To("/Rating.php").Single().Select(f => $"{f.Key}={f.Value}"));

        // Without a rating from the server, the name alone.
        var unrated = ScreenTour.Server(s => s.Reply("/Duello.php", "playing marta 1").Fail("/Rating.php", 404));
        using var other = ScreenTour.Arrive(ScreenIndex.Duel, unrated);
        other.Step(3);
        Assert.Equal("VS marta · 1 MOVE", other.Text("opponentText"));
    }
}
