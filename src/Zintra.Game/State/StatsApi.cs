using System.Globalization;
using Zintra.Game.Analysis;
using Zintra.Platform;
using static Zintra.Game.State.GameServerApi;

namespace Zintra.Game.State;

/// The requests for a signed-in player's finished games, and how the server's list of them is read.
public static class StatsApi
{
    /// Game uploads leave one after the other, in the order they were made.
    public const string GamesLane = "games";

    public static ServerRequest RegistraPartita(this IGameServer s, string nick, GameRecord game) =>
        s.Post(Paths.RegistraPartita, [F(Fields.Nickname, nick), F(Fields.Game, game.Id), F(Fields.Level, game.Level), F(Fields.Moves, game.Moves),
            F(Fields.Outcome, Word(game.Outcome)), F(Fields.Seconds, game.DurationSeconds),
            F(Fields.Finished, game.FinishedAt.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture))], GamesLane);

    /// The player's games, the codes of the day's too.
    public static ServerRequest Statistiche(this IGameServer s, string nick) =>
        s.Post(Paths.Statistiche, [F(Fields.Nickname, nick), F(Fields.Giornaliere, 1)]);

    /// The server's answer to a game upload: the game is kept there (a game sent again answers so too).
    public static bool Accepted(ServerRequest upload) => !upload.Failed && Reply.Is(upload.Body, Words.OK);

    /// The games of a /Statistiche.php reply. Null when the request failed or any line cannot be read as a
    /// sound game: part of a list would show figures that are not the player's.
    public static IReadOnlyList<GameRecord>? Games(ServerRequest reply)
    {
        if (reply.Failed || GameLine.ReadAll(reply.Body) is not { } lines) return null;
        var games = new List<GameRecord>(lines.Count);
        foreach (var line in lines)
        {
            if (line.Finished > DateTimeOffset.MaxValue.ToUnixTimeMilliseconds()) return null;
            var game = new GameRecord(line.Game, line.Level, line.Moves, Outcome(line.Outcome), line.Seconds,
                DateTimeOffset.FromUnixTimeMilliseconds(line.Finished));
            if (game.Problem() != null) return null;
            games.Add(game);
        }
        return games;
    }

    public static string Word(GameOutcome outcome) => outcome switch
    {
        GameOutcome.Won => Outcomes.Won,
        GameOutcome.Lost => Outcomes.Lost,
        _ => Outcomes.Left,
    };

    private static GameOutcome Outcome(string word) => word switch
    {
        Outcomes.Won => GameOutcome.Won,
        Outcomes.Lost => GameOutcome.Lost,
        _ => GameOutcome.Left,
    };
}
