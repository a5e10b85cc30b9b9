using System.Globalization;

namespace Zintra.Contract;

/// The duel poll's answer, "STATE OPPONENT MOVES": the duel as the asking player sees it (<see cref="DuelStates"/>).
/// Once a rated duel has its result, two more words: what it did to this player's rating and the rating after it
/// ("won anna 7 +162 1662?"); and once the duel has a result, a last word "rematch" while the opponent's request for a
/// rematch waits for this player's answer.
public sealed record DuelPollReply(string State, string Opponent, int Moves, bool RematchAsked = false, int? RatingChange = null,
    ShownRating? Rating = null)
{
    public const string RematchWord = "rematch";

    public string Write() => string.Create(CultureInfo.InvariantCulture, $"{State} {Opponent} {Moves}")
        + (RatingChange is { } change && Rating is { } rating ? $" {ShownRating.Change(change)} {rating.Write()}" : "")
        + (RematchAsked ? " " + RematchWord : "");

    public static DuelPollReply? Parse(string? body)
    {
        var words = Reply.Split(body, Reply.Blank);
        if (words.Length is < 3 or > 6 || words[1].Length == 0 || !Reply.TryInt(words[2], out var moves) || !DuelStates.IsState(words[0]))
            return null;
        var asked = words[^1] == RematchWord;
        var rest = words[3..^(asked ? 1 : 0)];
        if (rest.Length == 0) return new DuelPollReply(words[0], words[1], moves, asked);
        if (rest is not [var change, var rating] || change.Length < 2 || change[0] is not ('+' or '-')
            || !Reply.TryInt(change, out var by) || ShownRating.Parse(rating) is not { } after)
            return null;
        return new DuelPollReply(words[0], words[1], moves, asked, by, after);
    }
}

/// The answer to a rematch asked for: still <see cref="Waiting"/>, a new duel ("room ROOM"), or why there is none.
/// The new duel's code is the server's: nobody learns it before cracking it.
public sealed record RematchReply(string Kind, string Room = "")
{
    /// Ask again: the other player has not answered yet.
    public const string Waiting = "waiting";
    /// Both asked: a new duel in Room.
    public const string NewRoom = "room";
    public const string Declined = "declined";
    public const string TimedOut = "timeout";
    /// The other player left.
    public const string Left = "left";

    public string Write() => Kind == NewRoom ? $"{NewRoom} {Room}" : Kind;

    /// Null for anything else, a new room without a room included.
    public static RematchReply? Parse(string? body) => Reply.Split(body, Reply.Blank) switch
    {
        [NewRoom, var room] when room.Length > 0 => new(NewRoom, room),
        [Waiting or Declined or TimedOut or Left] => new(body!),
        _ => null,
    };
}

/// The /TentativoDuello.php reply: "MOVE MARKS"; the cracking move adds the code and who won the duel, "won" when
/// this was the first cracking guess the server scored, "lost" when the opponent's came first.
public sealed record DuelGuessReply(int Move, string Marks, string? Code = null, string? Result = null)
{
    public const string Won = "won";
    public const string Lost = "lost";

    public string Write() =>
        Code == null
            ? string.Create(CultureInfo.InvariantCulture, $"{Move} {Marks}")
            : string.Create(CultureInfo.InvariantCulture, $"{Move} {Marks} {Code} {Result}");

    public static DuelGuessReply? Parse(string? body)
    {
        var parts = Reply.Split(body, Reply.Blank);
        if (parts.Length is not (2 or 4) || !Reply.TryInt(parts[0], out var move) || move < 1
            || parts[1].Length > LevelTable.DuelDigits || parts[1].Any(c => c is not (CodeMarks.InPlace or CodeMarks.Elsewhere)))
            return null;
        if (parts.Length == 2)
            return parts[1] == CodeMarks.Cracked(LevelTable.DuelDigits) ? null : new DuelGuessReply(move, parts[1]);
        return parts[1] == CodeMarks.Cracked(LevelTable.DuelDigits) && CodeMarks.IsCode(parts[2], LevelTable.DuelDigits) && parts[3] is Won or Lost
            ? new DuelGuessReply(move, parts[1], parts[2], parts[3])
            : null;
    }
}

/// A private room's registration (/Partita.php's `privata`), and what /Stanza.php says of one room code.
public static class PrivateRoom
{
    /// Opens a private room under the code typed; refused when any room is live under it.
    public const string Create = "crea";
    /// Takes the seat in the private room under the code typed, and nowhere else.
    public const string Join = "entra";

    /// /Stanza.php: a private room waits for its second player.
    public const string Free = "free";
    /// /Stanza.php: the asking player's own room, still waiting.
    public const string Own = "own";
    /// /Stanza.php: the code is in use: a duel is played in it, or it is a matchmaking room.
    public const string Taken = "taken";
    /// /Stanza.php: no room under that code.
    public const string None = "none";

    public static bool IsAnswer(string? body) => body is Free or Own or Taken or None;
}

/// /activeRooms.php: the rooms, each followed by one blank.
public static class RoomList
{
    public static string Write(IEnumerable<string> rooms) => string.Concat(rooms.Select(r => r + Reply.Blank));

    /// The pieces as split, the last one empty after the last room's blank.
    public static string[] Read(string? body) => Reply.Split(body, Reply.Blank);
}
