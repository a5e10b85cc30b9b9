using System.Net;
using Zintra.Game.Accounts;
using Zintra.Game.Analysis;
using Zintra.Game.Menus;
using Zintra.Game.State;
using Zintra.Game.Tests.Support;
using static Zintra.Game.Tests.Support.Requests;
using Zintra.Platform;
using Zintra.Platform.Engine;
using Zintra.Platform.Hosting;

namespace Zintra.Game.Tests;

/// Finished games recorded as a play screen records them: offline into the statistics file; signed
/// in, a practice game to the real game server, pending on the device until the server has them (the
/// games that count the server records itself as it scores them).
public class GameLogTests
{
    private const string Password = "pw-123456";

    /// Stands in for a play screen, so these tests hold whatever the screens' layouts become.
    private sealed class Board : Behaviour
    {
        public DateTimeOffset StartedAt;
        public Action<Board>? Leaving;
        public override void Start() => StartedAt = Platform.Clock.GetUtcNow();
        public override void OnDestroy() => Leaving?.Invoke(this);
    }

    private static ScreenCatalog Boards() => new ScreenCatalog().Add(0, s => s.Add<Board>()).Add(1, s => s.Add<Board>());

    private static HeadlessHost Start(IGameServer server, string? dataFolder = null) =>
        TestGame.Start(server, dataFolder, startScreen: 0, screens: Boards());

    private static GameRecord? Finish(HeadlessHost host, int level, int moves, GameOutcome outcome) =>
        host.Read(() => { var b = host.Controller<Board>(); return GameLog.Finished(b, level, moves, outcome, b.StartedAt); });

    /// A screen change as the game makes one: asked during a frame, done at its end.
    private static void Leave(HeadlessHost host, int screen)
    {
        host.Run(() => Screens.Load(screen));
        host.Step();
    }

    private static string StatsFile(HeadlessHost host) => Path.Combine(host.DataFolder, StatsStore.FileName);

    private static IReadOnlyList<GameRecord> Pending(HeadlessHost host, string nick) => new StatsStore(StatsFile(host)).PendingOf(nick);


    private static void PlaySignedIn(HeadlessHost host, string nick) =>
        host.Run(() => { Login.Nickname = nick; MenuLivelli.online = 1; });

    /// Signs the player up (once) and logs in on this host's connection, as the login screen does.
    private static async Task LogInAsync(HeadlessHost host, string nick, bool signUp = false)
    {
        if (signUp) Assert.Equal("Success", (await Done(host.Server.SignIn(nick, Password))).Body);
        Assert.Equal("Success", (await Done(host.Server.Login(nick, Password))).Body);
        PlaySignedIn(host, nick);
    }

    private static async Task<IReadOnlyList<GameRecord>> ServerGamesAsync(IGameServer server, string nick) =>
        StatsApi.Games(await Done(server.Statistiche(nick))) ?? throw new InvalidOperationException("unreadable games list");

    [Fact]
    public void Offline_games_go_to_the_statistics_file_once_per_screen_and_nothing_is_sent()
    {
        var server = new ScriptedServer();
        using var host = Start(server);
        host.Wait(30);
        var end = host.Clock.GetUtcNow();
        var won = Finish(host, 2, 6, GameOutcome.Won)!;
        // The same screen reporting its end again (another press of enter) is the same game.
        Assert.Null(Finish(host, 2, 7, GameOutcome.Won));
        Leave(host, 1);
        Assert.Null(Finish(host, 9, 3, GameOutcome.Lost));
        Assert.Contains(host.Log.Lines, l => l.Contains("game not recorded: there is no level 9", StringComparison.Ordinal));
        // A level left before its first move was never played.
        Assert.Null(Finish(host, 2, 0, GameOutcome.Left));
        var lost = Finish(host, 2, 12, GameOutcome.Lost)!;

        Assert.Equal((30, end), (won.DurationSeconds, won.FinishedAt));
        var file = new StatsStore(StatsFile(host));
        Assert.Equal([won, lost], file.Games);
        Assert.Empty(file.PendingOf(""));
        var level2 = host.Read(() => GameLog.DeviceStatistics(host.Services))[2];
        Assert.Equal((2, 1, 0), (level2.Played, level2.Won, level2.CurrentStreak));
        Assert.Empty(server.Sent);
    }

    [Fact]
    public async Task Signed_in_games_reach_the_server_once_and_follow_the_player_to_another_device()
    {
        await using var server = await RealServer.StartAsync();
        using var client = server.NewClient();
        using var host = Start(client);
        await LogInAsync(host, "ada", signUp: true);

        // A game that counts is the server's to record, as it scores it: nothing of it is kept or sent from here.
        foreach (var level in new[] { 1, 2, 3, 4, LevelTable.Duel })
        {
            Assert.Null(Finish(host, level, 5, GameOutcome.Won));
            Leave(host, 1);
        }
        var won = Finish(host, LevelTable.Practice, 7, GameOutcome.Won)!;
        host.StepUntil(() => Pending(host, "ada").Count == 0, what: "the win to be delivered");
        Leave(host, 1);
        Finish(host, LevelTable.Practice, 3, GameOutcome.Lost);
        // Left: recorded as the screen goes, where no task of it can run any more. A screen that has
        // recorded its game records no other as it goes.
        host.Run(() => host.Controller<Board>().Leaving = b => GameLog.Finished(b, LevelTable.Practice, 2, GameOutcome.Left, b.StartedAt));
        Leave(host, 0);
        host.Run(() => host.Controller<Board>().Leaving = b => GameLog.Finished(b, LevelTable.Practice, 2, GameOutcome.Left, b.StartedAt));
        Leave(host, 1);
        Assert.Contains(GameOutcome.Left, Pending(host, "ada").Select(g => g.Outcome));
        for (var i = 0; i < 200 && !(await ServerGamesAsync(client, "ada")).Any(g => g.Outcome == GameOutcome.Left); i++) await Task.Delay(10);
        Assert.Contains(GameOutcome.Left, (await ServerGamesAsync(client, "ada")).Select(g => g.Outcome));
        // The home screen's opening settles what went out unwatched.
        host.Run(() => GameLog.SendPending(host.Controller<Board>()));
        host.StepUntil(() => Pending(host, "ada").Count == 0, what: "every game to be delivered");

        using var otherClient = server.NewClient();
        using var otherDevice = Start(otherClient);
        await LogInAsync(otherDevice, "ada");
        var games = await ServerGamesAsync(otherClient, "ada");
        Assert.Equal([won.Id], games.Where(g => g.Outcome == GameOutcome.Won).Select(g => g.Id));
        Assert.Equal([LevelTable.Practice], games.Select(g => g.Level).Distinct());
        var practice = otherDevice.Read(() => GameLog.SignedInStatistics(otherDevice.Services, "ada", games))[LevelTable.Practice];
        Assert.Equal((3, 1, 1, 1), (practice.Played, practice.Won, practice.Lost, practice.Left));
        // Signed-in games are the server's to count, not the device's offline figures.
        Assert.Empty(new StatsStore(StatsFile(host)).Games);
    }

    /// Passes every request on, but loses the reply to the first game upload after the server has
    /// taken it: the connection drops, as it may on a phone's network.
    private sealed class LoseFirstUploadReply() : DelegatingHandler(new SocketsHttpHandler { CookieContainer = new CookieContainer() })
    {
        public int Uploads;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            var response = await base.SendAsync(request, ct);
            if (request.RequestUri!.AbsolutePath == "/RegistraPartita.php" && Interlocked.Increment(ref Uploads) == 1)
            {
                response.Dispose();
                throw new HttpRequestException("connection reset");
            }
            return response;
        }
    }

    [Fact]
    public async Task An_upload_retried_after_its_reply_was_lost_counts_once()
    {
        await using var server = await RealServer.StartAsync();
        var lossy = new LoseFirstUploadReply();
        using var client = new HttpGameServer(server.BaseAddress, handler: lossy);
        using var host = Start(client);
        await LogInAsync(host, "bruno", signUp: true);

        var game = Finish(host, LevelTable.Practice, 9, GameOutcome.Won)!;
        host.StepUntil(() => Pending(host, "bruno").Count == 0, what: "the retry to be confirmed");

        Assert.Equal(2, lossy.Uploads);
        var games = await ServerGamesAsync(client, "bruno");
        Assert.Equal([game.Id], games.Select(g => g.Id));
        Assert.Equal((LevelTable.Practice, 9, GameOutcome.Won), (games[0].Level, games[0].Moves, games[0].Outcome));
    }

    [Fact]
    public async Task A_failing_upload_waits_longer_each_time_and_is_sent_in_a_later_run()
    {
        var folder = Directory.CreateTempSubdirectory("zintra-gamelog-").FullName;
        try
        {
            var down = new ScriptedServer().Fail("/RegistraPartita.php");
            GameRecord game;
            using (var host = Start(down, folder))
            {
                PlaySignedIn(host, "carla");
                game = Finish(host, LevelTable.Practice, 14, GameOutcome.Won)!;
                int Attempts() => down.To("/RegistraPartita.php").Count();
                var seen = new List<int>();
                foreach (var at in new[] { 0.8, 0.5, 1.5, 0.5, 3.5, 0.5 })
                {
                    host.Wait(at);
                    seen.Add(Attempts());
                }
                // Attempts at once, then after 1, 2 and 4 s.
                Assert.Equal([1, 2, 2, 3, 3, 4], seen);
                Assert.Equal(game.Id, down.To("/RegistraPartita.php").Last().Single(f => f.Key == "game").Value);

                // Retries end with the screen; the game stays on the device.
                Leave(host, 1);
                host.Wait(120);
                Assert.Equal(4, Attempts());
                Assert.Equal([game], Pending(host, "carla"));
            }

            await using var server = await RealServer.StartAsync();
            using var client = server.NewClient();
            using var later = Start(client, folder);
            await LogInAsync(later, "carla", signUp: true);
            later.Run(() => GameLog.SendPending(later.Controller<Board>()));
            later.StepUntil(() => Pending(later, "carla").Count == 0, what: "the kept game to be delivered");
            Assert.Equal([game.Id], (await ServerGamesAsync(client, "carla")).Select(g => g.Id));
        }
        finally { Directory.Delete(folder, true); }
    }

    [Theory]
    [InlineData(400, "Error", false)] // the game itself refused: never sent again
    [InlineData(404, "Error", false)]
    [InlineData(403, "Error", true)]  // no session yet: the next login may bring one
    [InlineData(429, "Error", true)]
    [InlineData(500, "Error", true)]
    [InlineData(200, "<html>", true)] // not the server's answer, whatever its status
    public void An_upload_the_server_did_not_take_is_kept_unless_it_was_refused(int status, string body, bool kept)
    {
        var server = status == 200 ? new ScriptedServer().Reply("/RegistraPartita.php", body) : new ScriptedServer().Fail("/RegistraPartita.php", status);
        using var host = Start(server);
        PlaySignedIn(host, "dario");

        var game = Finish(host, LevelTable.Practice, 5, GameOutcome.Won)!;
        host.Step(2);

        Assert.Equal(kept ? [game] : [], Pending(host, "dario"));
        Assert.Empty(new StatsStore(StatsFile(host)).Games);
    }

    [Fact]
    public void Pending_games_are_kept_per_player_across_windows_and_a_confirmed_one_stays_confirmed()
    {
        var folder = Directory.CreateTempSubdirectory("zintra-pending-").FullName;
        try
        {
            var path = Path.Combine(folder, StatsStore.FileName);
            // A file from before pending games were kept.
            File.WriteAllText(path, """{"games": [{"id": "old", "level": 1, "moves": 3, "outcome": "won", "durationSeconds": 5, "finishedAt": "2026-12-23T12:00:00+00:00"}]}""");
            var at = new DateTimeOffset(2026, 12, 23, 13, 0, 0, TimeSpan.Zero);
            GameRecord G(string id) => new(id, 2, 4, GameOutcome.Won, 20, at);
            var window = new StatsStore(path);
            var other = new StatsStore(path);
            Assert.True(window.AddPending("ada", G("a")));
            Assert.True(other.AddPending("bob", G("b")));
            Assert.False(window.AddPending("ada", G("a")));

            Assert.Equal([G("a")], other.PendingOf("ada"));
            window.Confirm("a");
            // The other window still holds "a" from its last read and may write it back to the file
            // (sent once more, the server still counts it once), but it is confirmed here for good.
            Assert.True(other.AddPending("ada", G("c")));
            Assert.False(window.AddPending("ada", G("a")));
            Assert.Equal([G("c")], window.PendingOf("ada"));
            Assert.Equal([G("b")], window.PendingOf("bob"));
            Assert.Equal(["old"], new StatsStore(path).Games.Select(g => g.Id));
        }
        finally { Directory.Delete(folder, true); }
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("0f8fad5b-d9cb-469f-a165-70867728950e 5 7 won 64 1798027200000\nb 0 0 left 2 1798027201000\ndaily-2026-12-23-5 7 3 lost 40 1798070400000\n", 3)]
    [InlineData("a 5 7 won 64 1798027200000", -1)]         // not ended by a line feed
    [InlineData("a 5 7 won 64\n", -1)]                      // a field short
    [InlineData("a 5 7 won 64 1798027200000 x\n", -1)]
    [InlineData("a 8 7 won 64 1798027200000\n", -1)]        // no such level
    [InlineData("a 2 0 won 64 1798027200000\n", -1)]        // a win needs a move
    [InlineData("a 2 3 Won 64 1798027200000\n", -1)]
    [InlineData("a 2 -3 lost 64 1798027200000\n", -1)]
    [InlineData("a 2 3 lost 64 99999999999999999999\n", -1)]
    [InlineData("a  2 3 lost 64 1798027200000\n", -1)]
    public void The_servers_games_list_is_read_whole_or_not_at_all(string body, int count)
    {
        var games = StatsApi.Games(ServerRequest.Finished(200, body, failed: false));
        Assert.Equal(count, games?.Count ?? -1);
        if (count == 3)
        {
            Assert.Equal(new GameRecord("0f8fad5b-d9cb-469f-a165-70867728950e", 5, 7, GameOutcome.Won, 64,
                new DateTimeOffset(2026, 12, 23, 12, 0, 0, TimeSpan.Zero)), games![0]);
            // A code of the day the server recorded missed.
            Assert.Equal(new GameRecord("daily-2026-12-23-5", LevelTable.DailyFive, 3, GameOutcome.Lost, 40,
                new DateTimeOffset(2026, 12, 24, 0, 0, 0, TimeSpan.Zero)), games[2]);
        }
        // The empty body of a failed request is no list, though the same body answered is an empty one.
        if (count == 0)
            Assert.Null(StatsApi.Games(ServerRequest.Finished(0, body, failed: true)));
    }
}
