using System.Security.Cryptography;
using Zintra.Server.Endpoints;
using Zintra.Server.Storage;

namespace Zintra.Server.Rooms;

/// <summary>
/// A duel scored on the server, that knows who is there: every guess scored against the code the server drew, the
/// winner the player whose cracking guess it scored first, the opponent's move count from the scored guesses, the
/// opponent leaving, a win claimed from a player who left, and a rematch. Moves, results, leaving, claims and
/// rematches are durable changes of the match; who is here is soft state (<see cref="Presence"/>).
/// </summary>
internal sealed class DuelService(IGameStore store, LongPoll longPoll, Presence presence, RatingBoardCache ratingBoard, TimeProvider time,
    ILogger<DuelService> log)
{
    /// <summary>Both players must ask within this time of the first request.</summary>
    public static readonly TimeSpan RematchWindow = TimeSpan.FromSeconds(30);

    /// <summary>The moves recorded for a win claimed from a player who left: the winner did not crack the code.</summary>
    public const int ClaimedMoves = -1;

    private long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// An older game's own count of its moves: checked and answered, but the count the opponent sees is the server's,
    /// from the guesses it scored.
    /// </summary>
    public Task ReportMovesAsync(string room, string player) => DuelOfAsync(room, player, CancellationToken.None);

    /// <summary>
    /// Scores move <paramref name="number"/> of the player, recorded before it is answered; the first cracking guess
    /// the server scores decides the duel (<see cref="DuelResults.DecideAsync"/>) in the same transaction. The last
    /// move sent again with the same guess (its reply was lost) is answered again as it was, never counted twice.
    /// </summary>
    public async Task<string> GuessAsync(string room, string player, int number, string guess)
    {
        var decided = false;
        var answer = await store.UpdateRoomAsync(room, async tx =>
        {
            var match = await tx.FindLatestForPlayerAsync(player) ?? throw RequestRefusedException.NotFound("no match of the player");
            if (match.Opponent is null)
                throw RequestRefusedException.Conflict("no opponent in the room");
            var moves = match.MovesOf(player);
            if (number == moves && match.LastGuessOf(player) == guess)
                return Answer(match, player, number, guess);
            if (match.HasCracked(player))
                throw RequestRefusedException.Conflict("the player has cracked the code");
            if (match.HasLeft(player))
                throw RequestRefusedException.Conflict("the player left the duel");
            if (number != moves + 1)
                throw RequestRefusedException.Conflict($"move {number} does not follow move {moves}");
            match.SetMove(player, number, guess);
            if (match.HasCracked(player) && match.Winner is null)
            {
                await DuelResults.DecideAsync(tx, match, player, number, Now);
                decided = true;
                log.LogInformation("{Player} won the duel in room {Room} in {Moves} moves", player, room, number);
            }
            await tx.UpdateAsync(match);
            return Answer(match, player, number, guess);
        }, CancellationToken.None);
        // The ratings it changed show on this instance's board at once.
        if (decided)
            ratingBoard.Invalidate();
        return answer;
    }

    private static string Answer(MatchRecord match, string player, int number, string guess)
    {
        var marks = CodeMarks.Of(guess, match.Code);
        return match.HasCracked(player)
            ? new DuelGuessReply(number, marks, match.Code, match.Winner == player ? DuelGuessReply.Won : DuelGuessReply.Lost).Write()
            : new DuelGuessReply(number, marks).Write();
    }

    /// <summary>
    /// "STATE OPPONENT MOVES", held while it equals <paramref name="seen"/> (what the client has already); the
    /// opponent's moves, a result, the opponent leaving or going quiet wake it.
    /// </summary>
    public async Task<string> PollAsync(string room, string player, string? seen, CancellationToken aborted)
    {
        using var here = presence.Enter(room, player, aborted);
        return await longPoll.HoldAsync(room, async _ =>
        {
            var text = await DescribeAsync(await DuelOfAsync(room, player, aborted), player, aborted);
            return text == seen ? PollAnswer.Pending(text) : PollAnswer.Final(text);
        }, aborted);
    }

    /// <summary>The player leaves: a waiting room is withdrawn; in a duel the opponent is told, and may claim the win.</summary>
    public Task LeaveAsync(string room, string player) =>
        store.UpdateRoomAsync(room, async tx =>
        {
            var match = await tx.FindLatestForPlayerAsync(player) ?? throw RequestRefusedException.NotFound("no match of the player");
            if (match.Opponent is null)
            {
                if (!match.Freed)
                    await tx.DeleteAsync(match.Id);
                return true;
            }
            if (match.HasLeft(player))
                return true;
            match.SetLeft(player);
            if (match.Winner is not null)
                match.RematchOutcome ??= RematchReply.Left;
            else
                await DuelResults.LeftAsync(tx, match, player, Now);
            await tx.UpdateAsync(match);
            log.LogInformation("{Player} left the duel in room {Room}", player, room);
            return true;
        }, CancellationToken.None);

    /// <summary>Records the win for a player whose opponent left; answers whether the player holds the win.</summary>
    public async Task<bool> ClaimAsync(string room, string player)
    {
        var seen = await DuelOfAsync(room, player, CancellationToken.None);
        var opponent = seen.OtherThan(player)!;
        var peer = await presence.PeerAsync(room, opponent, Since(seen), CancellationToken.None);
        var won = await store.UpdateRoomAsync(room, async tx =>
        {
            var match = await tx.FindLatestForPlayerAsync(player) ?? throw RequestRefusedException.NotFound("no match of the player");
            if (match.Opponent is null)
                throw RequestRefusedException.Conflict("no opponent in the room");
            if (match.Winner is not null)
                return match.Winner == player;
            if (!match.HasLeft(opponent) && (peer.Here || match.Id != seen.Id))
                throw RequestRefusedException.Conflict("the opponent is still here");
            await DuelResults.DecideAsync(tx, match, player, ClaimedMoves, Now);
            await tx.UpdateAsync(match);
            log.LogInformation("{Player} claimed the duel in room {Room}: {Opponent} left", player, room, opponent);
            return true;
        }, CancellationToken.None);
        ratingBoard.Invalidate();
        return won;
    }

    /// <summary>
    /// Asks for a rematch (held up to the hold: "waiting" means ask again), or declines one (<paramref name="wants"/>
    /// false, answered "OK"). Answers "room ROOM CODE" once both asked within the window, else "declined", "timeout" or "left".
    /// </summary>
    public async Task<string> RematchAsync(string room, string player, bool wants, CancellationToken aborted)
    {
        using var here = presence.Enter(room, player, aborted);
        var answer = await DecideAsync(room, player, wants, aborted);
        if (!wants)
            return Words.OK;
        if (answer != RematchReply.Waiting)
            return answer;
        return await longPoll.HoldAsync(room, async _ =>
        {
            var match = await DuelOfAsync(room, player, aborted);
            if (match.RematchOutcome is { } outcome)
                return PollAnswer.Final(outcome);
            var decided = await DecideAsync(room, player, wants: true, aborted);
            if (decided != RematchReply.Waiting)
                return PollAnswer.Final(decided);
            presence.WakeAt(room, match.RematchAt!.Value + (long)RematchWindow.TotalMilliseconds);
            return PollAnswer.Pending(RematchReply.Waiting);
        }, aborted);
    }

    private async Task<string> DecideAsync(string room, string player, bool wants, CancellationToken ct)
    {
        var seen = await DuelOfAsync(room, player, ct);
        if (seen.Winner is null)
            throw RequestRefusedException.Conflict("the duel is not over");
        if (seen.RematchOutcome is { } known)
            return known;
        var opponent = seen.OtherThan(player)!;
        var peer = await presence.PeerAsync(room, opponent, Since(seen), ct);
        var now = Now;
        var windowEnd = seen.RematchAt + (long)RematchWindow.TotalMilliseconds;
        // Nothing to write: the player asks again and the other has not answered yet.
        if (wants && peer.Here && !seen.HasLeft(opponent) && seen.RematchBy == player && now < windowEnd)
        {
            if (peer.GoneAt is { } goneAt)
                presence.WakeAt(room, goneAt);
            return RematchReply.Waiting;
        }
        return await store.UpdateRoomAsync(room, async tx =>
        {
            var match = await tx.FindLatestForPlayerAsync(player) ?? throw RequestRefusedException.NotFound("no match of the player");
            if (match.Id != seen.Id || match.RematchOutcome is not null)
                return match.RematchOutcome ?? RematchReply.TimedOut;
            var end = match.RematchAt + (long)RematchWindow.TotalMilliseconds;
            if (!wants)
                match.RematchOutcome = RematchReply.Declined;
            else if (match.HasLeft(opponent) || !peer.Here)
                match.RematchOutcome = RematchReply.Left;
            else if (end is { } over && now >= over)
                match.RematchOutcome = RematchReply.TimedOut;
            else if (match.RematchBy is null)
            {
                match.RematchBy = player;
                match.RematchAt = now;
            }
            else if (match.RematchBy == player)
                return RematchReply.Waiting;
            else
                match.RematchOutcome = await OpenRematchAsync(tx, match, player, now);
            await tx.UpdateAsync(match);
            return match.RematchOutcome ?? RematchReply.Waiting;
        }, CancellationToken.None);
    }

    private async Task<string> OpenRematchAsync(IRoomWriter tx, MatchRecord old, string player, long now)
    {
        var room = DrawRoom();
        // A new code, drawn here and told to nobody: each player learns it by cracking it.
        await tx.InsertAsync(new MatchRecord
        {
            Room = room, Level = old.Level, Code = SecretCode.Draw(), Creator = old.RematchBy!, Opponent = player, Private = true,
            CreatedAt = now, SeenUntil = now, JoinedAt = now,
        });
        log.LogInformation("Rematch of room {Room} in room {NewRoom}: {Creator} against {Player}", old.Room, room, old.RematchBy, player);
        return new RematchReply(RematchReply.NewRoom, room).Write();
    }

    /// <summary>A room number as matchmaking draws them: 20 digits 1 to 9, so that no typed room code is likely to meet it.</summary>
    private static string DrawRoom() =>
        string.Create(20, 0, (digits, _) =>
        {
            for (var i = 0; i < digits.Length; i++)
                digits[i] = (char)('1' + RandomNumberGenerator.GetInt32(9));
        });

    private async Task<MatchRecord> DuelOfAsync(string room, string player, CancellationToken ct)
    {
        var match = await store.FindLatestForPlayerAsync(room, player, ct) ?? throw RequestRefusedException.NotFound("no match of the player");
        return match.Opponent is null ? throw RequestRefusedException.Conflict("no opponent in the room") : match;
    }

    private async Task<string> DescribeAsync(MatchRecord match, string player, CancellationToken ct)
    {
        var opponent = match.OtherThan(player)!;
        var peer = await presence.PeerAsync(match.Room, opponent, Since(match), ct);
        var moves = match.MovesOf(opponent);
        string state;
        if (match.Winner == player)
        {
            state = DuelStates.Won;
        }
        else if (match.Winner == opponent)
        {
            state = DuelStates.Lost;
            if (match.WinnerMoves > 0)
                moves = match.WinnerMoves.Value;
        }
        else if (match.HasLeft(opponent) || !peer.Here)
        {
            state = DuelStates.Left;
        }
        else
        {
            state = DuelStates.Playing;
            // Going quiet marks no change of the room: the poll is woken when the opponent would count as gone.
            if (peer.GoneAt is { } goneAt)
                presence.WakeAt(match.Room, goneAt);
        }
        // The opponent asked for a rematch that waits for this player: told, until its window ends.
        var asked = false;
        if (match.Winner is not null && match.RematchOutcome is null && match.RematchBy == opponent && match.RematchAt is { } at)
        {
            var windowEnd = at + (long)RematchWindow.TotalMilliseconds;
            asked = Now < windowEnd;
            if (asked)
                presence.WakeAt(match.Room, windowEnd);
        }
        // What a rated result did to this player's rating, kept on the match by the transaction that decided it.
        var rated = match.Winner is null ? null : match.RatedOf(player);
        return new DuelPollReply(state, opponent, moves, asked, rated?.Change, rated?.After.AsShown).Write();
    }

    // Both players count as seen when the duel began.
    private static long Since(MatchRecord match) => match.JoinedAt ?? match.CreatedAt;
}
