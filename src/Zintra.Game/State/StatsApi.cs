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
        s.Post("/RegistraPartita.php", [F("nickname", nick), F("game", game.Id), F("level", game.Level), F("moves", game.Moves),
            F("outcome", Word(game.Outcome)), F("seconds", game.DurationSeconds),
            F("finished", game.FinishedAt.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture))], GamesLane);

    public static ServerRequest Statistiche(this IGameServer s, string nick) =>
        s.Post("/Statistiche.php", [F("nickname", nick)]);

    /// The server's answer to a game upload: the game is kept there (a game sent again answers so too).
    public static bool Accepted(ServerRequest upload) => !upload.Failed && Reply.Is(upload.Body, "OK");

    /// The games of a /Statistiche.php reply: lines of "game level moves outcome seconds finished",
    /// each ended by a line feed, finished in Unix milliseconds. Null when the request failed or any
    /// line cannot be read as a sound game: part of a list would show figures that are not the player's.
    public static IReadOnlyList<GameRecord>? Games(ServerRequest reply)
    {
        if (reply.Failed) return null;
        var lines = Reply.Split(reply.Body, '\n');
        if (lines[^1].Length != 0) return null;
        var games = new List<GameRecord>(lines.Length - 1);
        foreach (var line in lines.AsSpan(0, lines.Length - 1))
        {
            var f = line.Split(' ');
            if (f.Length != 6 || !Whole(f[1], out var level) || !Whole(f[2], out var moves) || Outcome(f[3]) is not { } outcome
                || !Whole(f[4], out var seconds) || !long.TryParse(f[5], NumberStyles.None, CultureInfo.InvariantCulture, out var ms)
                || ms > DateTimeOffset.MaxValue.ToUnixTimeMilliseconds())
                return null;
            var game = new GameRecord(f[0], (int)level, (int)moves, outcome, (int)seconds, DateTimeOffset.FromUnixTimeMilliseconds(ms));
            if (game.Problem() != null) return null;
            games.Add(game);
        }
        return games;
    }

    public static string Word(GameOutcome outcome) => outcome switch
    {
        GameOutcome.Won => "won",
        GameOutcome.Lost => "lost",
        _ => "left",
    };

    private static GameOutcome? Outcome(string word) => word switch
    {
        "won" => GameOutcome.Won,
        "lost" => GameOutcome.Lost,
        "left" => GameOutcome.Left,
        _ => null,
    };

    private static bool Whole(string text, out long value) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value <= int.MaxValue;
}
