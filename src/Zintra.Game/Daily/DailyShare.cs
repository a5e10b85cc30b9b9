using System.Text;

namespace Zintra.Game.Daily;

/// The text SHARE puts on the clipboard: a daily game without its digits, ready to paste into a chat.
///
///     Zintra daily 2031-01-01
///     4 digits: cracked in 3 moves
///     ○○··
///     ●○○·
///     ●●●●
///
/// One line a move, one symbol a digit of the code: `●` a digit in place (an "O"), `○` a digit misplaced (an
/// "X"), `·` the rest, so every line is as long as the code and an empty marking still shows.
public static class DailyShare
{
    public const char InPlace = '●';
    public const char Misplaced = '○';
    public const char Neither = '·';

    public static string Text(string day, DailyGame game) => Text(day, game.Length, game.Moves.Select(m => m.Marks).ToList());

    /// `marks` holds each move's marks in order; the game counts as cracked when the last one is all "O".
    public static string Text(string day, int length, IReadOnlyList<string> marks)
    {
        var cracked = marks.Count > 0 && marks[^1] == new string('O', length);
        var moves = marks.Count == 1 ? "1 move" : $"{marks.Count} moves";
        var text = new StringBuilder()
            .Append("Zintra daily ").Append(day).Append('\n')
            .Append(length).Append(" digits: ").Append(cracked ? "cracked in " : "not cracked after ").Append(moves).Append('\n');
        foreach (var m in marks)
        {
            var inPlace = m.Count(c => c == 'O');
            var misplaced = m.Count(c => c == 'X');
            text.Append(InPlace, inPlace).Append(Misplaced, misplaced).Append(Neither, Math.Max(0, length - inPlace - misplaced)).Append('\n');
        }
        return text.ToString();
    }
}
