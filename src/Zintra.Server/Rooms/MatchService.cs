using Zintra.Server.Endpoints;
using Zintra.Server.Storage;

namespace Zintra.Server.Rooms;

/// <summary>
/// The rules of rooms and duels. Every change runs inside one room transaction, so two players acting on
/// the same room at once are served one after the other, and a refusal leaves the room as it was.
/// </summary>
internal sealed class MatchService(IGameStore store, LongPoll longPoll, ServerSettings settings, TimeProvider time,
    ILogger<MatchService> log)
{
    /// <summary>Enough for matchmaking, which joins the first; bounds the reply when very many wait.</summary>
    public const int ListingLimit = 200;

    public const string NoOpponent = "0";
    public const string NotFinished = "0";

    private long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    private long ListingTimeoutMs => (long)settings.ListingTimeout.TotalMilliseconds;

    private long HoldMs => (long)settings.Hold.TotalMilliseconds;

    /// <summary>The open rooms of a level, each followed by one blank.</summary>
    public async Task<string> ListAsync(int level, CancellationToken ct)
    {
        var rooms = await store.ListOpenRoomsAsync(level, Now - ListingTimeoutMs, ListingLimit, ct);
        return string.Concat(rooms.Select(r => r + " "));
    }

    /// <summary>Creates the room, or seats the player as the second one.</summary>
    public Task RegisterAsync(string room, string player, int level, string? code) =>
        store.UpdateRoomAsync(room, async tx =>
        {
            var now = Now;
            var live = await tx.FindLiveAsync();
            if (live is not null && live.Opponent is null && live.Creator != player && now - live.SeenUntil > ListingTimeoutMs)
            {
                // Its creator left without cancelling; the code is free again.
                await tx.DeleteAsync(live.Id);
                live = null;
            }
            if (live is null)
            {
                await tx.InsertAsync(new MatchRecord
                {
                    Room = room, Level = level, Code = code ?? SecretCode.Draw(), Creator = player,
                    CreatedAt = now, SeenUntil = now,
                });
                log.LogInformation("Room {Room} of level {Level} created by {Player}", room, level, player);
                return true;
            }
            if (live.Has(player))
            {
                // A registration sent again changes nothing.
                return true;
            }
            if (live.Opponent is not null)
                throw RequestRefusedException.Conflict("room is full");
            if (live.Level != level)
                throw RequestRefusedException.Conflict("room is of another level");
            if (code is not null && code != live.Code)
                throw RequestRefusedException.Conflict("room has another secret code");
            live.Opponent = player;
            live.JoinedAt = now;
            await tx.UpdateAsync(live);
            log.LogInformation("{Player} joined room {Room} of {Creator}", player, room, live.Creator);
            return true;
        }, CancellationToken.None);

    /// <summary>"0" while the player waits alone (held), then the other player's nickname.</summary>
    public Task<string> PollOpponentAsync(string room, string player, CancellationToken aborted)
    {
        var waited = false;
        return longPoll.HoldAsync(room, async first =>
        {
            var live = await store.FindLiveAsync(room, aborted);
            if (live is not null && live.Has(player))
            {
                if (live.OtherThan(player) is { } opponent)
                    return PollAnswer.Final(opponent);
                if (first)
                {
                    // Waiting counts from the end of this hold, so a held creator stays listed.
                    await store.TouchWaitingRoomAsync(room, player, Now + HoldMs, CancellationToken.None);
                }
                waited = true;
                return PollAnswer.Pending(NoOpponent);
            }
            if (live?.Opponent is not null)
                throw RequestRefusedException.Conflict("room is full");
            // No room of the player's (its registration may still be on the way): wait for one, unless the
            // player's own room was just withdrawn, which ends the wait.
            return waited ? PollAnswer.Final(NoOpponent) : PollAnswer.Pending(NoOpponent);
        }, aborted);
    }

    /// <summary>Ends a player's wait: a room still waiting for its second player is withdrawn; a duel goes on.</summary>
    public Task ReleaseAsync(string room, string actor, string player) =>
        store.UpdateRoomAsync(room, async tx =>
        {
            var live = await tx.FindLiveAsync() ?? throw RequestRefusedException.NotFound("no such room");
            if (!live.Has(actor))
                throw RequestRefusedException.Forbidden("not a member of the room");
            if (!live.Has(player))
                throw RequestRefusedException.NotFound("player not in the room");
            if (live.Opponent is null)
                await tx.DeleteAsync(live.Id);
            return true;
        }, CancellationToken.None);

    /// <summary>The player cancels the wait; once matched, the duel goes on as the game does.</summary>
    public Task CancelAsync(string room, string player) =>
        store.UpdateRoomAsync(room, async tx =>
        {
            var live = await tx.FindLiveAsync();
            if (live is null || !live.Has(player))
                throw RequestRefusedException.NotFound("no room of the player");
            if (live.Opponent is null)
            {
                await tx.DeleteAsync(live.Id);
                log.LogInformation("Room {Room} withdrawn by {Player}", room, player);
            }
            return true;
        }, CancellationToken.None);

    /// <summary>The room's secret code, for a player in it or one who may still join it.</summary>
    public async Task<string> GetCodeAsync(string room, string player, CancellationToken ct)
    {
        var live = await store.FindLiveAsync(room, ct);
        if (live is not null)
        {
            if (live.Opponent is not null && !live.Has(player))
                throw RequestRefusedException.Forbidden("room is full");
            return live.Code;
        }
        var match = await store.FindLatestForPlayerAsync(room, player, ct);
        return match?.Code ?? throw RequestRefusedException.NotFound("no such room");
    }

    /// <summary>"0" until the other player has finished first (held), then the winner's number of moves.</summary>
    public Task<string> PollResultAsync(string room, string player, CancellationToken aborted) =>
        longPoll.HoldAsync(room, async first =>
        {
            var match = await store.FindLatestForPlayerAsync(room, player, aborted);
            if (match is null)
                return first ? throw RequestRefusedException.NotFound("no match of the player") : PollAnswer.Final(NotFinished);
            if (match.Winner is null)
                return PollAnswer.Pending(NotFinished);
            if (match.Winner == player)
                return PollAnswer.Final(NotFinished);
            await MarkReadAsync(room, player, match.Id);
            return PollAnswer.Final(StarEndpoints.Decimal(match.WinnerMoves!.Value));
        }, aborted);

    /// <summary>Records a finished result; the first to arrive wins. Answers whether this one won.</summary>
    public Task<bool> FinishAsync(string room, string player, int moves) =>
        store.UpdateRoomAsync(room, async tx =>
        {
            var match = await tx.FindLatestForPlayerAsync(player) ?? throw RequestRefusedException.NotFound("no match of the player");
            if (match.Opponent is null)
                throw RequestRefusedException.Conflict("no opponent in the room");
            if (match.Winner is not null)
                return match.Winner == player;
            match.Winner = player;
            match.WinnerMoves = moves;
            match.FinishedAt = Now;
            await tx.UpdateAsync(match);
            log.LogInformation("{Player} won the duel in room {Room} in {Moves} moves", player, room, moves);
            return true;
        }, CancellationToken.None);

    /// <summary>Frees the room code; the result stays until the loser has read it or it expires.</summary>
    public Task DeleteAsync(string room, string actor) =>
        store.UpdateRoomAsync(room, async tx =>
        {
            var live = await tx.FindLiveAsync();
            if (live is null)
            {
                // Already freed (a deletion sent twice, or after the loser read the result): nothing to do.
                _ = await tx.FindLatestForPlayerAsync(actor) ?? throw RequestRefusedException.NotFound("no such room");
                return true;
            }
            if (!live.Has(actor))
                throw RequestRefusedException.Forbidden("not a member of the room");
            if (live.Opponent is null || live.LoserRead)
            {
                await tx.DeleteAsync(live.Id);
            }
            else
            {
                live.Freed = true;
                await tx.UpdateAsync(live);
            }
            return true;
        }, CancellationToken.None);

    private Task MarkReadAsync(string room, string loser, long id) =>
        store.UpdateRoomAsync(room, async tx =>
        {
            var match = await tx.FindLatestForPlayerAsync(loser);
            if (match is null || match.Id != id || match.LoserRead)
                return true;
            if (match.Freed)
            {
                await tx.DeleteAsync(id);
            }
            else
            {
                match.LoserRead = true;
                await tx.UpdateAsync(match);
            }
            return true;
        }, CancellationToken.None);
}
