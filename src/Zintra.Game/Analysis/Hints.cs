namespace Zintra.Game.Analysis;

/// Offline help during a game, from the moves scored so far.
public static class Hints
{
    /// How many codes every mark so far still allows.
    public static int CodesLeft(int length, IReadOnlyList<Move> moves) => Candidates.After(length, moves).Count;

    /// The lowest code every mark so far still allows, or null when the marks allow none.
    public static string? PossibleCode(int length, IReadOnlyList<Move> moves)
    {
        var left = Candidates.After(length, moves);
        return left.Count == 0 ? null : left.Space[left.Codes[0]];
    }
}
