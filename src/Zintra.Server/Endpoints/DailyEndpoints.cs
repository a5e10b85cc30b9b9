using System.Globalization;
using Zintra.Server.Daily;

namespace Zintra.Server.Endpoints;

/// <summary>
/// The codes of the day: a player's games and guesses (own session), the leaderboard of a code and a player's
/// streak (open: they name nobody's secret).
/// </summary>
internal static class DailyEndpoints
{
    public static void MapDailyEndpoints(this IEndpointRouteBuilder app)
    {
        var daily = app.MapFormGroup();

        daily.MapPost(Paths.ClassificaGiornaliera, async (DailyBoardAsked board, DailyService service, CancellationToken ct) =>
            Replies.Text(await service.BoardAsync(board.Player, board.Day, board.Length, ct)));

        daily.MapPost(Paths.SerieGiornaliera, async (RequestForm form, DailyService service, CancellationToken ct) =>
            Replies.Text(Reply.Decimal(await service.StreakAsync(form.Nickname(Fields.Nickname), ct))));

        var own = daily.MapGroup("").RequireSessionOfNamedPlayer();

        own.MapPost(Paths.Giornaliera, async (DailyStateAsked state, DailyService service, CancellationToken ct) =>
            Replies.Text(await service.StateAsync(state.Player, state.Day, ct)));

        own.MapPost(Paths.TentativoGiornaliero, async (DailyGuess guess, DailyService service, CancellationToken ct) =>
            Replies.Text(await service.GuessAsync(guess.Player, guess.Day, guess.Length, guess.Move, guess.Guess, ct)));
    }

    /// <summary>A UTC day written yyyy-MM-dd.</summary>
    public static DateOnly Day(string text, string name) =>
        text.Length == DailyReplies.DayFormat.Length
        && DateOnly.TryParseExact(text, DailyReplies.DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)
            ? day
            : throw RequestRefusedException.BadRequest($"field {name} is not a day (yyyy-MM-dd)");

    /// <summary>The length of one of the day's two codes.</summary>
    public static int Length(RequestForm form, string name)
    {
        var length = form.Integer(name);
        return DailyReplies.Lengths.Contains(length)
            ? length
            : throw RequestRefusedException.BadRequest($"field {name} is not the length of a code of the day");
    }
}

/// <summary>nickname and, optionally, giorno (today when absent).</summary>
internal sealed record DailyStateAsked(string Player, DateOnly? Day) : IFormFields<DailyStateAsked>, IActsForPlayer
{
    public static DailyStateAsked Read(RequestForm form)
    {
        var player = form.Nickname(Fields.Nickname);
        return new(player, form.OptionalText(Fields.Giorno) is { } day ? DailyEndpoints.Day(day, Fields.Giorno) : null);
    }
}

/// <summary>nickname, giorno, cifre, mossa (1 for the first move) and tentativo.</summary>
internal sealed record DailyGuess(string Player, DateOnly Day, int Length, int Move, string Guess) : IFormFields<DailyGuess>, IActsForPlayer
{
    public static DailyGuess Read(RequestForm form)
    {
        var player = form.Nickname(Fields.Nickname);
        var day = DailyEndpoints.Day(form.Text(Fields.Giorno), Fields.Giorno);
        var length = DailyEndpoints.Length(form, Fields.Cifre);
        var move = form.MoveNumber(Fields.Mossa);
        var guess = form.Text(Fields.Tentativo);
        if (!CodeMarks.IsCode(guess, length))
            throw RequestRefusedException.BadRequest($"field {Fields.Tentativo} is not {length} different digits from 1 to 9");
        return new(player, day, length, move, guess);
    }
}

/// <summary>nickname (whose own place is answered), giorno and cifre.</summary>
internal sealed record DailyBoardAsked(string Player, DateOnly Day, int Length) : IFormFields<DailyBoardAsked>
{
    public static DailyBoardAsked Read(RequestForm form) =>
        new(form.Nickname(Fields.Nickname), DailyEndpoints.Day(form.Text(Fields.Giorno), Fields.Giorno), DailyEndpoints.Length(form, Fields.Cifre));
}
