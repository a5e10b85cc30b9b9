using System.Globalization;
using System.Text;
using Zintra.Server.Storage;

namespace Zintra.Server.Endpoints;

/// <summary>/RegistraPartita.php and /Statistiche.php: a signed-in player's finished games, in the player's own session.</summary>
internal static class PlayedGameEndpoints
{
    /// <summary>Games of each level /Statistiche.php answers at most: the newest ones.</summary>
    public const int GamesPerLevel = 1000;

    /// <summary>How far ahead of the server's clock a game's end time may be before it is taken as the server's time.</summary>
    public static readonly TimeSpan ClockSkew = TimeSpan.FromMinutes(5);

    public static void MapPlayedGameEndpoints(this IEndpointRouteBuilder app)
    {
        var own = app.MapFormGroup().RequireSessionOfNamedPlayer();

        // A game sent again (a retried upload) answers OK as well and changes nothing.
        own.MapPost(Paths.RegistraPartita, async (GameUpload upload, IPlayedGames games, TimeProvider time) =>
        {
            // The games that count are recorded by the server as it scores them; a practice game counts for nothing.
            if (upload.Game.Level != LevelTable.Practice)
                throw RequestRefusedException.Conflict("the server records the games it scores");
            var now = time.GetUtcNow();
            var recorded = await games.RecordGameAsync(upload.Player, upload.Game, now.ToUnixTimeMilliseconds(),
                (now + ClockSkew).ToUnixTimeMilliseconds(), CancellationToken.None);
            if (recorded == GameRecorded.NoPlayer)
                throw RequestRefusedException.NotFound("no such player");
            return Replies.Ok();
        });

        // The codes of the day only when asked for: an older game refuses a whole list with a level it does not know.
        own.MapPost(Paths.Statistiche, async (StatsAsked asked, IPlayedGames games, TimeProvider time, CancellationToken ct) =>
        {
            var played = await games.RecentGamesAsync(asked.Player, GamesPerLevel, ct);
            if (!asked.Daily)
                return Replies.Text(GamesText(played));
            var today = DailyReplies.DayText(DateOnly.FromDateTime(time.GetUtcNow().UtcDateTime));
            var daily = await games.RecentDailyGamesAsync(asked.Player, GamesPerLevel, today, ct);
            // Stable: of two games that ended at the same millisecond, the level's comes first.
            return Replies.Text(GamesText([.. played.Concat(daily.Select(DailyRecord)).OrderBy(g => g.FinishedAt)]));
        });
    }

    /// <summary>The games, oldest first, as <see cref="GameLine"/>s.</summary>
    public static string GamesText(IReadOnlyList<PlayedGame> games) =>
        GameLine.Write(games.Select(g => new GameLine(g.GameId, g.Level, g.Moves, g.Outcome, g.Seconds, g.FinishedAt)));

    /// <summary>
    /// A code of the day's game as a record: won when its cracking move was scored, else missed (lost) as its day
    /// ended. Its time runs from the first move to the last.
    /// </summary>
    public static PlayedGame DailyRecord(PlayedDailyGame game)
    {
        var day = DateOnly.ParseExact(game.Day, DailyReplies.DayFormat, CultureInfo.InvariantCulture);
        var dayEnd = new DateTimeOffset(day.AddDays(1).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero).ToUnixTimeMilliseconds();
        return new PlayedGame($"daily-{game.Day}-{game.Length}", LevelTable.Daily(game.Length), game.Moves,
            game.Cracked ? Outcomes.Won : Outcomes.Lost, (int)Math.Min(int.MaxValue, (game.LastAt - game.StartedAt) / 1000),
            game.Cracked ? game.LastAt : dayEnd);
    }
}

/// <summary>nickname, game (its id), level, moves, outcome, seconds and finished: one finished game.</summary>
internal sealed record GameUpload(string Player, PlayedGame Game) : IFormFields<GameUpload>, IActsForPlayer
{
    public static GameUpload Read(RequestForm form)
    {
        var player = form.Nickname(Fields.Nickname);
        var id = form.GameId(Fields.Game);
        var level = form.Integer(Fields.Level);
        var moves = form.Integer(Fields.Moves);
        var outcome = form.Word(Fields.Outcome, Outcomes.Won, Outcomes.Lost, Outcomes.Left);
        var seconds = form.Integer(Fields.Seconds);
        var finished = form.Instant(Fields.Finished);
        if (level is < LevelTable.Practice or > LevelTable.Duel)
            throw RequestRefusedException.BadRequest($"there is no level {level}");
        // A duel may be won with no move: the win claimed from an opponent who left.
        if (moves < (outcome == Outcomes.Won && level != LevelTable.Duel ? 1 : 0))
            throw RequestRefusedException.BadRequest($"{moves} moves cannot end a game that was {outcome}");
        if (seconds < 0)
            throw RequestRefusedException.BadRequest("a game cannot take less than no time");
        return new(player, new PlayedGame(id, level, moves, outcome, seconds, finished));
    }
}

/// <summary>nickname and, optionally, giornaliere: 1 for the codes of the day's games too, 0 (or absent) for the levels' and duels' alone.</summary>
internal sealed record StatsAsked(string Player, bool Daily) : IFormFields<StatsAsked>, IActsForPlayer
{
    public static StatsAsked Read(RequestForm form)
    {
        var player = form.Nickname(Fields.Nickname);
        if (form.OptionalText(Fields.Giornaliere) is not { } daily)
            return new(player, false);
        return daily switch
        {
            "0" => new(player, false),
            "1" => new(player, true),
            _ => throw RequestRefusedException.BadRequest($"field {Fields.Giornaliere} is not 0 or 1"),
        };
    }
}

/// <summary>nickname alone: a request about the player's own records.</summary>
internal sealed record PlayerName(string Player) : IFormFields<PlayerName>, IActsForPlayer
{
    public static PlayerName Read(RequestForm form) => new(form.Nickname(Fields.Nickname));
}
