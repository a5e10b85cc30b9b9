using System.Security.Cryptography;
using System.Text;
using Zintra.Server.Storage;

namespace Zintra.Server.Rooms;

/// <summary>
/// Where a duel's result is decided: the first cracking guess the server scored, or a win claimed from a player who
/// left. It runs inside the room's transaction that makes the decision, so whatever follows from a result (the
/// players' records, their ratings) joins that one commit or none.
/// </summary>
internal static class DuelResults
{
    /// <summary>
    /// <paramref name="winner"/> wins the match in <paramref name="winnerMoves"/> moves (<see cref="DuelService.ClaimedMoves"/>
    /// for a claimed win), and each player's record of it is kept: the winner's won, the other's lost (or left, for one
    /// who left or went quiet and so lost the claim; one who left by saying so was recorded then). The caller writes the match.
    /// </summary>
    public static async Task DecideAsync(IRoomWriter tx, MatchRecord match, string winner, int winnerMoves, long now)
    {
        match.Winner = winner;
        match.WinnerMoves = winnerMoves;
        match.FinishedAt = now;
        var loser = match.OtherThan(winner)!;
        await RecordAsync(tx, match, winner, Outcomes.Won, now);
        if (!match.HasLeft(loser))
            await RecordAsync(tx, match, loser, winnerMoves == DuelService.ClaimedMoves ? Outcomes.Left : Outcomes.Lost, now);
        // Every decided duel is one win and one loss for the ratings (cracked, claimed or won by a near-tie), but one
        // that never started, with no guess on either side, says nothing of either player.
        if (Rated(match) && await tx.RateDuelAsync(match.Id, winner, loser, now) is { } rated)
            match.Keep(rated);
    }

    /// <summary>Whether a decided duel counts for the ratings: some guess was scored in it.</summary>
    public static bool Rated(MatchRecord match) => match.CreatorMoves > 0 || match.OpponentMoves > 0;

    /// <summary>A player left the duel before it was decided: the record of it, left, with the moves scored.</summary>
    public static Task LeftAsync(IRoomWriter tx, MatchRecord match, string player, long now) =>
        RecordAsync(tx, match, player, Outcomes.Left, now);

    private static Task RecordAsync(IRoomWriter tx, MatchRecord match, string player, string outcome, long now) =>
        tx.RecordGameAsync(player, new PlayedGame(GameId(match), LevelTable.Duel, match.MovesOf(player), outcome,
            (int)Math.Clamp((now - (match.JoinedAt ?? match.CreatedAt)) / 1000, 0, int.MaxValue), now), now);

    /// <summary>One id for both players' records of a duel, the same every time it is asked (a row's id alone may come again).</summary>
    private static string GameId(MatchRecord match) =>
        new Guid(SHA256.HashData(Encoding.UTF8.GetBytes($"duel {match.Id} {match.CreatedAt} {match.Room}"))[..16]).ToString("D");
}
