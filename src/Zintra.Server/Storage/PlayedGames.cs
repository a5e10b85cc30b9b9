using System.Data.Common;

namespace Zintra.Server.Storage;

/// <summary>One finished game of a signed-in player, as the game reported it.</summary>
/// <param name="GameId">Made by the game when the game ended; a player's game counts once under it.</param>
/// <param name="FinishedAt">Unix milliseconds, by the game's clock within the bounds the server set.</param>
internal sealed record PlayedGame(string GameId, int Level, int Moves, string Outcome, int Seconds, long FinishedAt);

internal enum GameRecorded
{
    Recorded,
    /// <summary>The player already has a game of that id; nothing changed.</summary>
    Repeated,
    NoPlayer,
}

/// <summary>The players' finished games, kept like star totals: one write transaction each, durable once answered.</summary>
internal interface IPlayedGames
{
    /// <summary>
    /// Keeps the game unless the player already has one of that id. Its end time is bounded to no earlier than
    /// the player's account and no later than <paramref name="latest"/>, so a wrong clock cannot put a game
    /// before the account existed or ahead of every game still to come.
    /// </summary>
    Task<GameRecorded> RecordGameAsync(string nickname, PlayedGame game, long receivedAt, long latest, CancellationToken ct);

    /// <summary>The player's last <paramref name="perLevel"/> games of each level, in the order they finished.</summary>
    Task<IReadOnlyList<PlayedGame>> RecentGamesAsync(string nickname, int perLevel, CancellationToken ct);

    /// <summary>
    /// The player's last <paramref name="perLength"/> games of each code of the day that are over, in the order they
    /// finished: cracked, or missed (a day before <paramref name="today"/>, yyyy-MM-dd, not cracked).
    /// </summary>
    Task<IReadOnlyList<PlayedDailyGame>> RecentDailyGamesAsync(string nickname, int perLength, string today, CancellationToken ct);
}

/// <summary>One code of the day's game of a player, as its row has it once the game is over.</summary>
/// <param name="Day">yyyy-MM-dd.</param>
/// <param name="StartedAt">The first move, Unix milliseconds.</param>
/// <param name="LastAt">The last move, Unix milliseconds: the cracking one when <paramref name="Cracked"/>.</param>
internal sealed record PlayedDailyGame(string Day, int Length, int Moves, bool Cracked, long StartedAt, long LastAt);

internal abstract partial class SqlGameStore : IPlayedGames
{
    // Games that finished at the same instant keep the order they arrived in.
    private static readonly Query RecentGames = new(
        "SELECT game_id, level, moves, outcome, seconds, finished_at FROM (" +
        "SELECT id, game_id, level, moves, outcome, seconds, finished_at, " +
        "ROW_NUMBER() OVER (PARTITION BY level ORDER BY finished_at DESC, id DESC) AS recent " +
        "FROM games WHERE nickname = @nickname) g WHERE recent <= @perLevel ORDER BY finished_at, id",
        "@nickname", "@perLevel");

    private static readonly Query RecentDailyGames = new(
        "SELECT game_day, code_length, moves, cracked, started_at, last_at FROM (" +
        "SELECT g.game_day, g.code_length, g.moves, CASE WHEN g.cracked_at IS NULL THEN 0 ELSE 1 END AS cracked, g.started_at, " +
        "(SELECT m.played_at FROM daily_moves m WHERE m.player = g.player AND m.game_day = g.game_day " +
        "AND m.code_length = g.code_length AND m.move_number = g.moves) AS last_at, " +
        "ROW_NUMBER() OVER (PARTITION BY g.code_length ORDER BY g.game_day DESC) AS recent " +
        "FROM daily_games g WHERE g.player = @nickname AND (g.cracked_at IS NOT NULL OR g.game_day < @today)) d " +
        "WHERE recent <= @perLength ORDER BY game_day, code_length",
        "@nickname", "@perLength", "@today");

    public Task<GameRecorded> RecordGameAsync(string nickname, PlayedGame game, long receivedAt, long latest, CancellationToken ct) =>
        WriteAsync(null, async scope =>
        {
            var created = await scope.QuerySingleOrDefaultAsync<long?>(
                "SELECT created_at FROM players WHERE nickname = @nickname", new { nickname });
            if (created is null)
                return GameRecorded.NoPlayer;
            var finishedAt = Math.Max(Math.Min(game.FinishedAt, latest), created.Value);
            var rows = await scope.ExecuteAsync(
                "INSERT INTO games (nickname, game_id, level, moves, outcome, seconds, finished_at, received_at) " +
                "VALUES (@nickname, @GameId, @Level, @Moves, @Outcome, @Seconds, @finishedAt, @receivedAt) " +
                "ON CONFLICT (nickname, game_id) DO NOTHING",
                new { nickname, game.GameId, game.Level, game.Moves, game.Outcome, game.Seconds, finishedAt, receivedAt });
            return rows == 1 ? GameRecorded.Recorded : GameRecorded.Repeated;
        }, ct);

    public Task<IReadOnlyList<PlayedGame>> RecentGamesAsync(string nickname, int perLevel, CancellationToken ct) =>
        ReadAsync<IReadOnlyList<PlayedGame>>(RecentGames, ReadGames, ct, nickname, (long)perLevel);

    public Task<IReadOnlyList<PlayedDailyGame>> RecentDailyGamesAsync(string nickname, int perLength, string today, CancellationToken ct) =>
        ReadAsync<IReadOnlyList<PlayedDailyGame>>(RecentDailyGames, r =>
        {
            var games = new List<PlayedDailyGame>();
            while (r.Read())
                games.Add(new PlayedDailyGame(r.GetString(0), (int)r.GetInt64(1), (int)r.GetInt64(2), r.GetInt64(3) == 1,
                    r.GetInt64(4), r.GetInt64(5)));
            return games;
        }, ct, nickname, (long)perLength, today);

    private static List<PlayedGame> ReadGames(DbDataReader r)
    {
        var games = new List<PlayedGame>();
        while (r.Read())
            games.Add(new PlayedGame(r.GetString(0), (int)r.GetInt64(1), (int)r.GetInt64(2), r.GetString(3),
                (int)r.GetInt64(4), r.GetInt64(5)));
        return games;
    }
}
