using Microsoft.Extensions.DependencyInjection;
using Zintra.Server.Endpoints;
using Zintra.Server.Storage;
using Zintra.Server.Tests.Support;

namespace Zintra.Server.Tests;

public abstract class StarTests(StorageFixture storage)
{
    [SkippableFact]
    public async Task TotalsAreReplacedByTheOwnerAndReadByAnyone()
    {
        storage.Require();
        using var player = await storage.NewPlayerAsync();
        using var other = await storage.NewPlayerAsync();
        using var anonymous = storage.Client();

        Assert.Equal(new Reply(200, "0"), await anonymous.PostAsync("/Punti.php", ("nickname", player.Nickname)));
        Assert.Equal(new Reply(200, "OK"), await player.PostAsync("/AggiornaPunti.php", ("nickname", player.Nickname), ("punti", "17")));
        Assert.Equal(new Reply(200, "OK"), await player.PostAsync("/AggiornaPunti.php", ("nickname", player.Nickname), ("punti", "12")));
        Assert.Equal(new Reply(200, "12"), await anonymous.PostAsync("/Punti.php", ("nickname", player.Nickname)));
        Assert.Equal(new Reply(200, "12"), await anonymous.PostAsync("/Stelle.php", ("utente", player.Nickname)));
        Assert.Equal(new Reply(200, "12"), await anonymous.PostAsync("/LoginPunti.php", ("nickname", player.Nickname), ("password", player.Password)));

        // Only the player's own session may change the total.
        Assert.Equal(new Reply(403, "Error"), await anonymous.PostAsync("/AggiornaPunti.php", ("nickname", player.Nickname), ("punti", "999")));
        Assert.Equal(new Reply(403, "Error"), await other.PostAsync("/AggiornaPunti.php", ("nickname", player.Nickname), ("punti", "999")));
        Assert.Equal(new Reply(200, "12"), await anonymous.PostAsync("/Punti.php", ("nickname", player.Nickname)));

        var unknown = Names.Nickname();
        Assert.Equal(new Reply(404, "Error"), await anonymous.PostAsync("/Punti.php", ("nickname", unknown)));
        Assert.Equal(new Reply(404, "Error"), await anonymous.PostAsync("/Stelle.php", ("utente", unknown)));
        Assert.Equal(new Reply(404, "Error"), await anonymous.PostAsync("/Ranking.php", ("nickname", unknown)));
    }

    [SkippableFact]
    public async Task RankingAndLeaderboardShareRanksOnEqualTotals()
    {
        storage.Require();
        // Totals above those of any other test of this class, so these players head the board.
        var totals = new[] { 2_000_005, 2_000_009, 2_000_005, 2_000_001 };
        var players = new List<GameClient>();
        foreach (var total in totals)
        {
            var player = await storage.NewPlayerAsync();
            players.Add(player);
            Assert.Equal("OK", (await player.PostAsync("/AggiornaPunti.php", ("nickname", player.Nickname), ("punti", total.ToString()))).Body);
        }
        using var anonymous = storage.Client();
        var board = await anonymous.SendRawAsync(HttpMethod.Post, "/Leaderboard.php", "", null);
        Assert.Equal(200, board.Status);
        Assert.EndsWith("\n", board.Body);
        var lines = board.Body.Split('\n');
        var (tied1, tied2) = string.CompareOrdinal(players[0].Nickname, players[2].Nickname) < 0
            ? (players[0].Nickname, players[2].Nickname)
            : (players[2].Nickname, players[0].Nickname);
        Assert.Equal(
            [$"1 {players[1].Nickname} 2000009", $"2 {tied1} 2000005", $"2 {tied2} 2000005", $"4 {players[3].Nickname} 2000001"],
            lines[..4]);

        var second = (await anonymous.PostAsync("/Ranking.php", ("nickname", players[0].Nickname))).Body;
        var fourth = (await anonymous.PostAsync("/Ranking.php", ("nickname", players[3].Nickname))).Body;
        Assert.Matches(@"^#2 of [1-9][0-9]*$", second);
        Assert.Equal("#4" + second[2..], fourth);
        foreach (var player in players)
            player.Dispose();
    }

    [SkippableFact]
    public async Task TheLeaderboardStopsAtAHundredRows()
    {
        storage.Require();
        var store = storage.Server.Services.GetRequiredService<IGameStore>();
        for (var i = 0; i < 105; i++)
            await store.TryCreatePlayerAsync(Names.Nickname(), "x", 0, default);
        // Written behind the server's back, so the server is told.
        storage.Server.Services.GetRequiredService<LeaderboardCache>().Invalidate();
        using var anonymous = storage.Client();
        var lines = (await anonymous.PostAsync("/Leaderboard.php")).Body.Split('\n');
        Assert.Equal(101, lines.Length);
        Assert.Equal("", lines[^1]);
    }
}

public sealed class StarTestsOnSqlite(SqliteStorage storage) : StarTests(storage), IClassFixture<SqliteStorage>;

public sealed class StarTestsOnPostgres(PostgresStorage storage) : StarTests(storage), IClassFixture<PostgresStorage>;
