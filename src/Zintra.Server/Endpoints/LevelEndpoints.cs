using Zintra.Server.Stars;

namespace Zintra.Server.Endpoints;

/// <summary>
/// /ApriLivello.php, /TentativoLivello.php, /LasciaLivello.php: the signed-in levels, played on the server; and
/// /Annuncio.php, /Premio.php: the rewarded ad. All in the player's own session.
/// </summary>
internal static class LevelEndpoints
{
    public static void MapLevelEndpoints(this IEndpointRouteBuilder app)
    {
        var own = app.MapFormGroup().RequireSessionOfNamedPlayer();

        own.MapPost(Paths.ApriLivello, async (LevelOpening open, LevelService levels, CancellationToken ct) =>
            Replies.Text(await levels.OpenAsync(open.Player, open.Level, ct)));

        // Once begun, a move is recorded whether or not its client waits for the answer.
        own.MapPost(Paths.TentativoLivello, async (LevelGuess guess, LevelService levels) =>
            Replies.Text(await levels.GuessAsync(guess.Player, guess.Game, guess.Move, guess.Guess, CancellationToken.None)));

        own.MapPost(Paths.LasciaLivello, async (LevelOfPlayer game, LevelService levels) =>
        {
            await levels.LeaveAsync(game.Player, game.Game, CancellationToken.None);
            return Replies.Ok();
        });

        own.MapPost(Paths.Annuncio, async (PlayerName player, AdRewardService ads, CancellationToken ct) =>
            Replies.Text(await ads.HandOutAsync(player.Player, ct)));

        own.MapPost(Paths.Premio, async (AdClaim claim, AdRewardService ads) =>
            Replies.Text(await ads.ClaimAsync(claim.Player, claim.Token, CancellationToken.None)));
    }
}

/// <summary>nickname and level: 1 to 4.</summary>
internal sealed record LevelOpening(string Player, int Level) : IFormFields<LevelOpening>, IActsForPlayer
{
    public static LevelOpening Read(RequestForm form)
    {
        var player = form.Nickname(Fields.Nickname);
        var level = form.Integer(Fields.Level);
        return LevelTable.Of(level) is null ? throw RequestRefusedException.BadRequest($"there is no level {level}") : new(player, level);
    }
}

/// <summary>nickname and game: one of the player's level games.</summary>
internal sealed record LevelOfPlayer(string Player, string Game) : IFormFields<LevelOfPlayer>, IActsForPlayer
{
    public static LevelOfPlayer Read(RequestForm form) => new(form.Nickname(Fields.Nickname), form.GameId(Fields.Game));
}

/// <summary>nickname, game, mossa (1 for the first move) and tentativo: different digits from 1 to 9, as many as the level's code has.</summary>
internal sealed record LevelGuess(string Player, string Game, int Move, string Guess) : IFormFields<LevelGuess>, IActsForPlayer
{
    public static LevelGuess Read(RequestForm form)
    {
        var game = LevelOfPlayer.Read(form);
        var move = form.MoveNumber(Fields.Mossa);
        var guess = form.Text(Fields.Tentativo);
        if (guess.Length is < 2 or > 5 || !CodeMarks.IsCode(guess, guess.Length))
            throw RequestRefusedException.BadRequest($"field {Fields.Tentativo} is not different digits from 1 to 9");
        return new(game.Player, game.Game, move, guess);
    }
}

/// <summary>nickname and annuncio: the token of a rewarded ad the server handed out (32 hexadecimal digits).</summary>
internal sealed record AdClaim(string Player, string Token) : IFormFields<AdClaim>, IActsForPlayer
{
    public static AdClaim Read(RequestForm form)
    {
        var player = form.Nickname(Fields.Nickname);
        var token = form.Text(Fields.Annuncio);
        return AdTokenReply.IsToken(token)
            ? new(player, token)
            : throw RequestRefusedException.BadRequest($"field {Fields.Annuncio} is not a rewarded ad");
    }
}
