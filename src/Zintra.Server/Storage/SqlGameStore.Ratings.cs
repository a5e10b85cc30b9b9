using System.Data.Common;
using Zintra.Server.Ratings;

namespace Zintra.Server.Storage;

/// <summary>A player's rating and how many rated duels made it.</summary>
internal sealed record PlayerRating(Rating Rating, int Duels);

/// <summary>A row of the rating board.</summary>
internal sealed record RatedPlayer(string Nickname, Rating Rating);

/// <summary>What a duel did to its two players' ratings.</summary>
internal sealed record DuelRating(string Winner, Rating WinnerBefore, Rating WinnerAfter, string Loser, Rating LoserBefore, Rating LoserAfter)
{
    public Rating After(string player) => player == Winner ? WinnerAfter : LoserAfter;

    /// <summary>The change as players see it: the shown rating after, less the shown rating before.</summary>
    public int ShownChange(string player) =>
        player == Winner ? WinnerAfter.Shown - WinnerBefore.Shown : LoserAfter.Shown - LoserBefore.Shown;
}

/// <summary>The players' ratings. They change only inside the transaction that decides a duel (<see cref="IRoomWriter.RateDuelAsync"/>).</summary>
internal interface IRatings
{
    Task<PlayerRating?> GetRatingAsync(string nickname, CancellationToken ct);

    /// <summary>Players with a rated duel: settled ratings first, then provisional ones, each best first.</summary>
    Task<IReadOnlyList<RatedPlayer>> GetRatingTopAsync(int count, CancellationToken ct);

    /// <summary>
    /// The player's rated duels: how many, the best rating after one, the record against opponents rated higher and
    /// lower before the duel, and the newest <paramref name="recent"/> duels, oldest first. Null for an unknown player.
    /// </summary>
    Task<RatingHistory?> GetRatingHistoryAsync(string nickname, int recent, CancellationToken ct);
}

internal abstract partial class SqlGameStore : IRatings
{
    private const string RatingColumns = "rating, rating_deviation, rating_volatility";

    /// <summary>Settled first (110 is <see cref="Rating.ProvisionalAbove"/>): the same expression as the board's index.</summary>
    private const string RatingOrder = "(rating_deviation > 110), rating DESC, nickname";

    private static readonly Query PlayerRatingQuery = new(
        $"SELECT {RatingColumns}, rated_duels FROM players WHERE nickname = @nickname", "@nickname");
    private static readonly Query RatingTop = new(
        $"SELECT nickname, {RatingColumns} FROM players WHERE rated_duels > 0 AND banned_at IS NULL ORDER BY {RatingOrder} LIMIT @count", "@count");
    private static readonly Query RatingSummary = new(
        "SELECT COUNT(*), MAX(shown), " +
        "SUM(CASE WHEN opponent_shown > before_shown AND won = 1 THEN 1 ELSE 0 END), " +
        "SUM(CASE WHEN opponent_shown > before_shown AND won = 0 THEN 1 ELSE 0 END), " +
        "SUM(CASE WHEN opponent_shown < before_shown AND won = 1 THEN 1 ELSE 0 END), " +
        "SUM(CASE WHEN opponent_shown < before_shown AND won = 0 THEN 1 ELSE 0 END) " +
        "FROM rating_history WHERE player = @nickname", "@nickname");
    private static readonly Query RatingRecent = new(
        "SELECT shown, won, opponent_shown FROM (SELECT id, shown, won, opponent_shown FROM rating_history " +
        "WHERE player = @nickname ORDER BY id DESC LIMIT @count) h ORDER BY id", "@nickname", "@count");

    public Task<PlayerRating?> GetRatingAsync(string nickname, CancellationToken ct) =>
        ReadAsync(PlayerRatingQuery, r => r.Read() ? new PlayerRating(ReadRating(r, 0), (int)r.GetInt64(3)) : null, ct, nickname);

    public Task<IReadOnlyList<RatedPlayer>> GetRatingTopAsync(int count, CancellationToken ct) =>
        ReadAsync<IReadOnlyList<RatedPlayer>>(RatingTop, r =>
        {
            var rows = new List<RatedPlayer>(count);
            while (r.Read())
                rows.Add(new RatedPlayer(r.GetString(0), ReadRating(r, 1)));
            return rows;
        }, ct, (long)count);

    public async Task<RatingHistory?> GetRatingHistoryAsync(string nickname, int recent, CancellationToken ct)
    {
        if (await GetRatingAsync(nickname, ct) is not { } now)
            return null;
        var summary = await ReadAsync(RatingSummary, r =>
        {
            r.Read();
            var duels = (int)r.GetInt64(0);
            return duels == 0
                ? new RatingHistory(0, now.Rating.AsShown, Rating.New.Shown, 0, 0, 0, 0, [])
                : new RatingHistory(duels, now.Rating.AsShown, Int(r, 1), Int(r, 2), Int(r, 3), Int(r, 4), Int(r, 5), []);
        }, ct, nickname);
        if (summary.Duels == 0)
            return summary;
        var duels = await ReadAsync<IReadOnlyList<RatedDuelLine>>(RatingRecent, r =>
        {
            var rows = new List<RatedDuelLine>();
            while (r.Read())
                rows.Add(new RatedDuelLine(Int(r, 0), Int(r, 1) == 1, Int(r, 2)));
            return rows;
        }, ct, nickname, (long)recent);
        return summary with { Recent = duels };

        static int Int(DbDataReader r, int i) => (int)Convert.ToInt64(r.GetValue(i));
    }

    private static Rating ReadRating(DbDataReader r, int first) =>
        new(r.GetDouble(first), r.GetDouble(first + 1), r.GetDouble(first + 2));

    /// <summary>
    /// Inside a room's transaction: both players' ratings after the duel, and the statements that write them with a
    /// row of history each, for the room writer to send with the match's own write (one round trip fewer).
    /// </summary>
    private async Task<(DuelRating Rated, string Sql, object Args)?> RateDuelInAsync(WriteScope scope, long matchId, string winner, string loser,
        long now)
    {
        // Both rows locked in one order, so two duels of the same players cannot wait for each other.
        var rows = (await scope.QueryAsync<(string Nickname, double Rating, double Deviation, double Volatility)>(
            $"SELECT nickname, {RatingColumns} FROM players WHERE nickname IN (@winner, @loser) ORDER BY nickname{LockRows}",
            new { winner, loser })).ToDictionary(p => p.Nickname, p => new Rating(p.Rating, p.Deviation, p.Volatility));
        if (!rows.TryGetValue(winner, out var winnerBefore) || !rows.TryGetValue(loser, out var loserBefore))
            return null;
        var rated = new DuelRating(
            winner, winnerBefore, Glicko2.Rate(winnerBefore, [new RatedGame(loserBefore, 1)]),
            loser, loserBefore, Glicko2.Rate(loserBefore, [new RatedGame(winnerBefore, 0)]));
        // Names of their own: they travel beside the match's parameters.
        const string Sql =
            "UPDATE players SET rating = @rWRating, rating_deviation = @rWDeviation, rating_volatility = @rWVolatility, " +
            "rated_duels = rated_duels + 1 WHERE nickname = @rWinner; " +
            "UPDATE players SET rating = @rLRating, rating_deviation = @rLDeviation, rating_volatility = @rLVolatility, " +
            "rated_duels = rated_duels + 1 WHERE nickname = @rLoser; " +
            "INSERT INTO rating_history (player, match_id, played_at, won, rating, rating_deviation, shown, before_shown, opponent, opponent_shown) " +
            "VALUES (@rWinner, @rMatch, @rNow, 1, @rWRating, @rWDeviation, @rWShown, @rWBefore, @rLoser, @rLBefore), " +
            "(@rLoser, @rMatch, @rNow, 0, @rLRating, @rLDeviation, @rLShown, @rLBefore, @rWinner, @rWBefore)";
        return (rated, Sql, new
        {
            rWinner = winner, rLoser = loser, rMatch = matchId, rNow = now,
            rWRating = rated.WinnerAfter.Value, rWDeviation = rated.WinnerAfter.Deviation, rWVolatility = rated.WinnerAfter.Volatility,
            rWShown = rated.WinnerAfter.Shown, rWBefore = winnerBefore.Shown,
            rLRating = rated.LoserAfter.Value, rLDeviation = rated.LoserAfter.Deviation, rLVolatility = rated.LoserAfter.Volatility,
            rLShown = rated.LoserAfter.Shown, rLBefore = loserBefore.Shown,
        });
    }
}
