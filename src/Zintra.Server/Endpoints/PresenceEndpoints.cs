using Zintra.Server.Rooms;

namespace Zintra.Server.Endpoints;

/// <summary>
/// /TentativoDuello.php, /Mossa.php, /Duello.php, /Abbandona.php, /Vittoria.php, /Rivincita.php: the duel's moves and who
/// is in it, in the players' names.
/// </summary>
internal static class PresenceEndpoints
{
    public static void MapPresenceEndpoints(this IEndpointRouteBuilder app)
    {
        var own = app.MapFormGroup().RequireSessionOfNamedPlayer();

        own.MapPost(Paths.TentativoDuello, async (DuelGuess guess, DuelService duels) =>
            Replies.Text(await duels.GuessAsync(guess.Room, guess.Player, guess.Move, guess.Guess)));

        own.MapPost(Paths.Mossa, async (MoveReport move, DuelService duels) =>
        {
            await duels.ReportMovesAsync(move.Room, move.Player);
            return Replies.Ok();
        });

        own.MapPost(Paths.Duello, async (DuelPoll poll, DuelService duels, CancellationToken ct) =>
            Replies.Text(await duels.PollAsync(poll.Room, poll.Player, poll.Seen, ct)));

        own.MapPost(Paths.Abbandona, async (Seat seat, DuelService duels) =>
        {
            await duels.LeaveAsync(seat.Room, seat.Player);
            return Replies.Ok();
        });

        own.MapPost(Paths.Vittoria, async (Seat seat, DuelService duels) =>
            Replies.Text(await duels.ClaimAsync(seat.Room, seat.Player) ? Words.Won : Words.Lost));

        own.MapPost(Paths.Rivincita, async (RematchRequest request, DuelService duels, CancellationToken ct) =>
            Replies.Text(await duels.RematchAsync(request.Room, request.Player, request.Wants, ct)));
    }
}

/// <summary>room, utente, mossa (1 for the first move) and tentativo (4 different digits 1 to 9).</summary>
internal sealed record DuelGuess(string Room, string Player, int Move, string Guess) : IFormFields<DuelGuess>, IActsForPlayer
{
    public static DuelGuess Read(RequestForm form)
    {
        var seat = Seat.Read(form);
        var move = form.MoveNumber(Fields.Mossa);
        var guess = form.Text(Fields.Tentativo);
        if (!CodeMarks.IsCode(guess, LevelTable.DuelDigits))
            throw RequestRefusedException.BadRequest($"field {Fields.Tentativo} is not {LevelTable.DuelDigits} different digits from 1 to 9");
        return new(seat.Room, seat.Player, move, guess);
    }
}

/// <summary>room, utente and mosse: an older game's count of its moves, at least 1.</summary>
internal sealed record MoveReport(string Room, string Player, int Moves) : IFormFields<MoveReport>, IActsForPlayer
{
    public static MoveReport Read(RequestForm form)
    {
        var seat = Seat.Read(form);
        var moves = form.Integer(Fields.Mosse);
        if (moves < 1)
            throw RequestRefusedException.BadRequest("a move count is at least 1");
        return new(seat.Room, seat.Player, moves);
    }
}

/// <summary>room, utente and, optional, visto: the answer the client already has, held while it stays the same.</summary>
internal sealed record DuelPoll(string Room, string Player, string? Seen) : IFormFields<DuelPoll>, IActsForPlayer
{
    public const int SeenMaxLength = 64;

    public static DuelPoll Read(RequestForm form)
    {
        var seat = Seat.Read(form);
        return new(seat.Room, seat.Player, form.OptionalText(Fields.Visto, SeenMaxLength));
    }
}

/// <summary>room, utente and rivincita: 1 asks for (or accepts) a rematch, 0 declines it.</summary>
internal sealed record RematchRequest(string Room, string Player, bool Wants) : IFormFields<RematchRequest>, IActsForPlayer
{
    public static RematchRequest Read(RequestForm form)
    {
        var seat = Seat.Read(form);
        return form.Integer(Fields.Rivincita) switch
        {
            1 => new(seat.Room, seat.Player, true),
            0 => new(seat.Room, seat.Player, false),
            _ => throw RequestRefusedException.BadRequest("field rivincita is 1 or 0"),
        };
    }
}
