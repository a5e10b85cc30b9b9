using Zintra.Game.State;

namespace Zintra.Game.Daily;

/// One scored move: the guess and its marks ("O"s then "X"s, possibly none).
public sealed record DailyMove(string Guess, string Marks);

/// One of the day's games. `State` is "new" (no move yet), "playing", "cracked" or "missed" (its day ended
/// first); `Code` is given once the game is over (cracked or missed), null before.
public sealed record DailyGame(int Length, string State, IReadOnlyList<DailyMove> Moves, string? Code)
{
    public const string New = "new";
    public const string Playing = "playing";
    public const string Cracked = "cracked";
    public const string Missed = "missed";

    public bool IsOver => State is Cracked or Missed;
}

/// The `/Giornaliera.php` reply: the day (yyyy-MM-dd, the one to send with guesses) and its two games, 4 then 5 digits.
public sealed record DailyState(string Day, IReadOnlyList<DailyGame> Games)
{
    public DailyGame Game(int length) => Games.First(g => g.Length == length);
}

/// The `/TentativoGiornaliero.php` reply: the move's number and marks, and the code after the cracking move.
public sealed record DailyGuessReply(int Move, string Marks, string? Code);

/// A place on a daily leaderboard: equal moves and seconds share a rank. `Nickname` is empty for the own place.
public sealed record DailyPlace(int Rank, string Nickname, int Moves, int Seconds);

/// The `/ClassificaGiornaliera.php` reply: how many cracked the code, the asking player's place (null when not
/// cracked) and the top 100.
public sealed record DailyBoard(int Cracked, DailyPlace? Own, IReadOnlyList<DailyPlace> Top);

/// Reads the replies of the codes of the day by the shared rules (split on blanks and line feeds, whole integers).
/// A reply that is not of its form (a refusal's "Error", an empty body from a failed request) reads as false.
public static class DailyReplies
{
    public static bool TryReadState(string? body, out DailyState state)
    {
        state = null!;
        var lines = Reply.Split(body, '\n');
        // Every line ends with a line feed, so the last piece is empty.
        if (lines.Length < 4 || lines[^1] != "" || lines[0].Length != 10)
            return false;
        var games = new List<DailyGame>();
        var at = 1;
        while (at < lines.Length - 1)
        {
            var head = Reply.Split(lines[at++], ' ');
            if (head.Length is < 3 or > 4 || !Reply.TryInt(head[0], out var length) || !Reply.TryInt(head[2], out var count)
                || count < 0 || count > lines.Length - 1 - at)
                return false;
            var over = head[1] is DailyGame.Cracked or DailyGame.Missed;
            if (head[1] is not (DailyGame.New or DailyGame.Playing or DailyGame.Cracked or DailyGame.Missed)
                || head.Length != (over ? 4 : 3))
                return false;
            var moves = new List<DailyMove>(count);
            for (var i = 0; i < count; i++)
            {
                var move = Reply.Split(lines[at++], ' ');
                if (move.Length != 2)
                    return false;
                moves.Add(new DailyMove(move[0], move[1]));
            }
            games.Add(new DailyGame(length, head[1], moves, over ? head[3] : null));
        }
        state = new DailyState(lines[0], games);
        return games.Count > 0;
    }

    public static bool TryReadGuess(string? body, out DailyGuessReply reply)
    {
        reply = null!;
        var parts = Reply.Split(body, ' ');
        if (parts.Length is < 2 or > 3 || !Reply.TryInt(parts[0], out var move) || move < 1
            || parts[1].Any(c => c is not ('O' or 'X')))
            return false;
        reply = new DailyGuessReply(move, parts[1], parts.Length == 3 ? parts[2] : null);
        return true;
    }

    public static bool TryReadBoard(string? body, out DailyBoard board)
    {
        board = null!;
        var lines = Reply.Split(body, '\n');
        if (lines.Length < 3 || lines[^1] != "" || !Reply.TryInt(lines[0], out var cracked))
            return false;
        DailyPlace? own = null;
        if (lines[1] != "-")
        {
            var parts = Reply.Split(lines[1], ' ');
            if (parts.Length != 3 || !TryPlace(parts[0], "", parts[1], parts[2], out var place))
                return false;
            own = place;
        }
        var top = new List<DailyPlace>();
        for (var i = 2; i < lines.Length - 1; i++)
        {
            var parts = Reply.Split(lines[i], ' ');
            if (parts.Length != 4 || !TryPlace(parts[0], parts[1], parts[2], parts[3], out var place))
                return false;
            top.Add(place);
        }
        board = new DailyBoard(cracked, own, top);
        return true;
    }

    private static bool TryPlace(string rank, string nickname, string moves, string seconds, out DailyPlace place)
    {
        place = null!;
        if (!Reply.TryInt(rank, out var r) || !Reply.TryInt(moves, out var m) || !Reply.TryInt(seconds, out var s))
            return false;
        place = new DailyPlace(r, nickname, m, s);
        return true;
    }
}
