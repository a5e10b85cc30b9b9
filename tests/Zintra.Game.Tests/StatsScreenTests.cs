using Zintra.Game.Accounts;
using Zintra.Game.Analysis;
using Zintra.Game.Menus;
using Zintra.Game.Play;
using Zintra.Game.State;
using Zintra.Game.Tests.Support;
using static Zintra.Game.Tests.Support.Requests;
using Zintra.Platform;
using Zintra.Platform.Engine;
using Zintra.Platform.Hosting;
using Zintra.Platform.Ui;

namespace Zintra.Game.Tests;

/// Games played on the screens, recorded and counted on the statistics screen: offline from the
/// device's file, signed in from the server, on another machine too.
public class StatsScreenTests
{
    /// Seed 2 draws 7 for the practice level, 74 for level 1, 742 for level 2.
    private static Func<Random> Seeded => () => new Random(2);

    private static IReadOnlyList<GameRecord> DeviceGames(HeadlessHost host) => new StatsStore(Path.Combine(host.DataFolder, StatsStore.FileName)).Games;

    private static void Play(HeadlessHost host, int screen, params string[] guesses)
    {
        host.Open(screen);
        foreach (var g in guesses) host.Guess(g);
    }

    private static readonly string[] LostLevel1 = ["12", "13", "14", "15", "16", "17", "18", "19"];
    private const string Close = "close";

    /// How a game on a play screen ends, and what the device's file holds once the screen is gone.
    public static TheoryData<string, int, string[], int, int, GameOutcome?> Endings => new()
    {
        // The practice level plays on behind its closed end panel; cracked again, still one game.
        { "practice cracked, then played on", ScreenIndex.Practice, ["3", "7", Close, "7"], 0, 2, GameOutcome.Won },
        { "practice left", ScreenIndex.Practice, ["3", "4"], 0, 2, GameOutcome.Left },
        { "level cracked", ScreenIndex.Level2, ["123", "742"], 2, 2, GameOutcome.Won },
        { "level lost at the limit", ScreenIndex.Level1, LostLevel1, 1, 8, GameOutcome.Lost },
        { "level left", ScreenIndex.Level2, ["123"], 2, 1, GameOutcome.Left },
        { "level left before a move", ScreenIndex.Level2, [], 2, 0, null },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Every_play_screen_records_its_game_once(string how, int screen, string[] guesses, int level, int moves, GameOutcome? outcome)
    {
        using var host = ScreenTour.Arrive(screen, offline: true, random: Seeded);
        host.Wait(12);
        foreach (var g in guesses)
        {
            if (g == Close) host.Click("closeEndPanel");
            else host.Guess(g);
        }
        if (host.CanClick("clickAnalysis")) host.Click("clickAnalysis");
        host.Open(ScreenIndex.LevelMenu);

        var games = DeviceGames(host);
        if (outcome == null) { Assert.Empty(games); return; }
        var game = Assert.Single(games);
        Assert.Equal((level, moves, outcome.Value), (game.Level, game.Moves, game.Outcome));
        Assert.True(game.DurationSeconds >= 12, how);
    }

    /// A duel is the server's to record, as it decides it: the device keeps nothing of it.
    [Theory]
    [InlineData("won")]
    [InlineData("lost")]
    [InlineData("left")]
    public void A_duel_is_never_recorded_on_the_device(string how)
    {
        var server = ScreenTour.Server(s => { if (how == "lost") s.Reply("/Duello.php", "lost marta 7"); });
        using var host = ScreenTour.Arrive(ScreenIndex.Duel, server);
        if (how == "won") host.Guess(ScreenTour.Code);
        host.Step(2);
        host.Open(ScreenIndex.Home);
        Assert.Empty(DeviceGames(host));
        Assert.Empty(new StatsStore(Path.Combine(host.DataFolder, StatsStore.FileName)).PendingOf(ScreenTour.Player));
        Assert.Empty(server.To(Paths.RegistraPartita));
    }

    [Fact]
    public void Offline_wins_and_losses_give_the_streaks_and_the_chart_level_by_level()
    {
        using var host = ScreenTour.Arrive(ScreenIndex.LevelMenu, offline: true, random: Seeded);
        Play(host, ScreenIndex.Practice, "3");                // left after a move
        Play(host, ScreenIndex.Level1, "12", "47", "74");     // won in 3
        Play(host, ScreenIndex.Level1, LostLevel1);           // lost
        Play(host, ScreenIndex.Level1, "74");                 // won in 1
        Play(host, ScreenIndex.Level1, "12", "74");           // won in 2, the last game
        host.Open(ScreenIndex.LevelMenu);
        host.Click("LoadStats");
        Assert.Equal(ScreenIndex.Stats, host.Screen);
        Assert.Equal(Stats.OnThisDevice, host.Text("statsStatus"));

        var text = host.Text("statsText");
        Assert.StartsWith("Practice (1 digit)\nPlayed: 1  Won: 0 (0%)\n", text);
        Assert.Contains("\n\nLevel 1 (2 digits)\nPlayed: 4  Won: 3 (75%)\nCurrent streak: 2  Best streak: 2\nAverage moves to win: 2.0\nWins by moves: 1:1 2:1* 3:1\n\n", text);
        Assert.EndsWith("Duels (4 digits)\nPlayed: 0  Won: 0 (0%)  Lost: 0  Left: 0\nCurrent streak: 0  Best streak: 0\nAverage moves to win: -\nWins by moves: none", text);

        // The screen opens on the level played last: its block at the top, its chart.
        var chart = host.Find<BarChart>("statsChart");
        Assert.Equal("2 / 6", host.Text("statsPage"));
        Assert.Equal("WINS BY MOVES · LEVEL 1", host.Text("statsChartTitle"));
        Assert.Equal([1, 1, 1, 0, 0, 0, 0, 0], chart.Bars.Select(b => b.Value));
        Assert.Equal(["1", "2", "3", "4", "5", "6", "7", "8"], chart.Bars.Select(b => b.Label));
        Assert.Equal(1, chart.Highlight);
        var scroll = host.Find<Label>("statsText").Scroll;
        Assert.Equal(6, scroll.First);
        Assert.Equal(6, scroll.Visible);

        host.Click("clickNext");
        Assert.Equal("3 / 6", host.Text("statsPage"));
        Assert.Equal(12, scroll.First);
        Assert.Equal(12, chart.Bars.Count);
        Assert.Equal(-1, chart.Highlight);
        host.Click("clickPrev");
        host.Click("clickPrev");
        Assert.Equal(("1 / 6", 0, 9), (host.Text("statsPage"), scroll.First, chart.Bars.Count));
        host.Click("clickPrev"); // round to the duels
        Assert.Equal("6 / 6", host.Text("statsPage"));
        Assert.Equal("WINS BY MOVES · DUELS", host.Text("statsChartTitle"));
        Assert.Equal(scroll.Total - scroll.Visible, scroll.First);
        host.Press(Key.Enter); // NEXT is the default: round to the practice level
        Assert.Equal("1 / 6", host.Text("statsPage"));

        host.Press(Key.Escape);
        Assert.Equal(ScreenIndex.LevelMenu, host.Screen);
    }

    [Fact]
    public void A_chart_has_a_row_for_each_number_of_moves_up_to_twenty_the_last_taking_in_longer_wins()
    {
        var at = new DateTimeOffset(2026, 12, 1, 0, 0, 0, TimeSpan.Zero);
        var games = new[] { 3, 25, 20, 31 }.Select((m, i) => new GameRecord($"g{i}", LevelTable.Practice, m, GameOutcome.Won, 9, at.AddMinutes(i)));
        var (bars, highlight) = Stats.Chart(Statistics.From(games)[LevelTable.Practice]);
        Assert.Equal(Stats.MaxRows, bars.Length);
        Assert.Equal(new Bar("3", 1), bars[2]);
        Assert.Equal(new Bar("20+", 3), bars[^1]);
        Assert.Equal(19, highlight); // the last win, in 31 moves, sits in the last row
    }

    [Theory]
    [InlineData(500, Stats.NotLoaded)]
    [InlineData(403, Stats.SessionEnded)]
    public void Signed_in_the_screen_says_it_is_loading_and_says_so_when_the_server_fails(int status, string message)
    {
        var server = ScreenTour.Server(s => s.Hold("/Statistiche.php"));
        using var host = ScreenTour.Arrive(ScreenIndex.Home, server);
        host.Click("LoadStats");
        Assert.Equal(ScreenIndex.Stats, host.Screen);
        Assert.Equal(Stats.Loading, host.Text("statsStatus"));
        Assert.Equal([$"nickname={ScreenTour.Player}", "giornaliere=1"], server.To("/Statistiche.php").Single().Select(f => $"{f.Key}={f.Value}"));

        server.Sent.Single(s => s.Path == "/Statistiche.php").Request.Complete(status, "Error", true);
        host.Step(2);
        Assert.Equal(message, host.Text("statsStatus"));
        Assert.Equal(Theme.Error, host.Find<Label>("statsStatus").Color);
        // No figures rather than figures that are not the player's.
        Assert.Equal("", host.Text("statsText"));
        Assert.Empty(host.Find<BarChart>("statsChart").Bars);
        host.Click("LoadBack");
        Assert.Equal(ScreenIndex.Home, host.Screen);
    }


    /// A device of the player: its own data folder and connection, logged in, in signed-in play.
    private static async Task<HeadlessHost> DeviceAsync(HttpGameServer client, bool signUp)
    {
        var host = TestGame.Start(client, random: Seeded);
        if (signUp) Assert.Equal("Success", (await Done(client.SignIn("ada", "pw-123456"))).Body);
        Assert.Equal("Success", (await Done(client.Login("ada", "pw-123456"))).Body);
        host.Run(() => { Login.Nickname = "ada"; Login.indietro = 1; MenuLivelli.online = 1; });
        return host;
    }

    [Fact]
    public async Task Signed_in_the_servers_figures_follow_the_player_to_another_machine()
    {
        await using var server = await RealServer.StartAsync();
        using var laptopClient = server.NewClient();
        using var laptop = await DeviceAsync(laptopClient, signUp: true);
        // The server plays the levels and records them as it scores them.
        laptop.PlayLevel(server, "ada", ScreenIndex.Level1, wrong: 1, crack: true);
        laptop.PlayLevel(server, "ada", ScreenIndex.Level1, wrong: 8, crack: false);
        laptop.PlayLevel(server, "ada", ScreenIndex.Level2, wrong: 0, crack: true);
        laptop.Open(ScreenIndex.Home);
        var file = new StatsStore(Path.Combine(laptop.DataFolder, StatsStore.FileName));
        Assert.Empty(file.PendingOf("ada")); // nothing of them to send: signed-in games are the server's
        Assert.Empty(file.Games);

        using var desktopClient = server.NewClient();
        using var desktop = await DeviceAsync(desktopClient, signUp: false);
        desktop.Open(ScreenIndex.Home);
        desktop.Click("LoadStats");
        desktop.StepUntil(() => desktop.Text("statsStatus") != Stats.Loading, what: "the server's figures");
        Assert.Equal("ada's games, from the server", desktop.Text("statsStatus"));
        var text = desktop.Text("statsText");
        Assert.Contains("Level 1 (2 digits)\nPlayed: 2  Won: 1 (50%)\nCurrent streak: 0  Best streak: 1\nAverage moves to win: 2.0\nWins by moves: 2:1\n", text);
        Assert.Contains("Level 2 (3 digits)\nPlayed: 1  Won: 1 (100%)\nCurrent streak: 1  Best streak: 1\nAverage moves to win: 1.0\nWins by moves: 1:1*\n", text);
        // After the duels, the rating page: no rated duel yet.
        Assert.EndsWith("\n\nRating (duels)\nNow: 1500?\nNo rated duel yet.", text);
        Assert.Equal("3 / 9", desktop.Text("statsPage"));
        Assert.Equal(0, desktop.Find<BarChart>("statsChart").Highlight);
    }

    [Fact]
    public async Task Signed_in_the_codes_of_the_day_are_the_two_pages_after_the_duels_a_game_left_open_missed_once_its_day_is_over()
    {
        var clock = new SetClock(new DateTimeOffset(2031, 5, 6, 9, 0, 0, TimeSpan.Zero));
        await using var server = await RealServer.StartAsync(clock: clock);
        using var client = server.NewClient();
        using var host = await DeviceAsync(client, signUp: true);
        var day = DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime);
        var today = day.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        var (four, five) = (server.DailyCode(day, 4), server.DailyCode(day, 5));
        // The 4-digit code cracked in two moves; one move of the 5-digit one, the game left open.
        Assert.Equal(200, (await Done(client.TentativoGiornaliero("ada", today, 4, 1, four[1..] + four[0]))).Status);
        Assert.Equal($"2 OOOO {four}", (await Done(client.TentativoGiornaliero("ada", today, 4, 2, four))).Body);
        Assert.Equal(200, (await Done(client.TentativoGiornaliero("ada", today, 5, 1, five[1..] + five[0]))).Status);

        void OpenStats()
        {
            host.Open(ScreenIndex.Home);
            host.Click("LoadStats");
            host.StepUntil(() => host.Text("statsStatus") != Stats.Loading, what: "the server's figures");
        }
        OpenStats();
        // The last game played is the code of the day's: the screen opens on its page.
        var chart = host.Find<BarChart>("statsChart");
        Assert.Equal(("7 / 9", "WINS BY MOVES · DAILY 4"), (host.Text("statsPage"), host.Text("statsChartTitle")));
        Assert.Equal((16, 1), (chart.Bars.Count, chart.Highlight));
        var text = host.Text("statsText");
        Assert.Contains("\n\nCode of the day (4 digits)\nPlayed: 1  Won: 1 (100%)\nCurrent streak: 1  Best streak: 1\n"
            + "Average moves to win: 2.0\nWins by moves: 2:1*\n\n", text);
        // Today's open game is not over: no figure of it yet.
        Assert.Contains("\n\nCode of the day (5 digits)\nPlayed: 0  Won: 0 (0%)\n", text);
        Assert.EndsWith("\n\nRating (duels)\nNow: 1500?\nNo rated duel yet.", text);
        host.Click("clickNext");
        Assert.Equal(("8 / 9", "WINS BY MOVES · DAILY 5", 20), (host.Text("statsPage"), host.Text("statsChartTitle"), chart.Bars.Count));

        // The next day, the open game is missed, the last game to end.
        clock.Advance(TimeSpan.FromDays(1));
        OpenStats();
        Assert.Equal(("8 / 9", -1), (host.Text("statsPage"), chart.Highlight));
        Assert.Contains("\n\nCode of the day (5 digits)\nPlayed: 1  Won: 0 (0%)\nCurrent streak: 0  Best streak: 0\n"
            + "Average moves to win: -\nWins by moves: none\n\n", host.Text("statsText"));
    }
}
