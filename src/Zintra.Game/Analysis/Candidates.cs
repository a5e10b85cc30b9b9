namespace Zintra.Game.Analysis;

/// A scored move as the history shows it: the guess and its marks ("OOX", or "" for none).
public readonly record struct Move(string Guess, string Marks);

/// The codes still possible after some scored moves, in ascending order.
internal sealed class Candidates
{
    private readonly int[] codes;
    private int count;

    public Candidates(CodeSpace space)
    {
        Space = space;
        codes = [.. Enumerable.Range(0, space.Count)];
        count = codes.Length;
    }

    public CodeSpace Space { get; }
    public int Count => count;
    public ReadOnlySpan<int> Codes => codes.AsSpan(0, count);

    public bool Contains(int code) => Codes.BinarySearch(code) >= 0;

    /// Keeps the codes that would have given this guess these marks.
    public void Keep(int guess, int outcome)
    {
        var kept = 0;
        for (var i = 0; i < count; i++)
            if (Space.Score(guess, codes[i]) == outcome) codes[kept++] = codes[i];
        count = kept;
    }

    /// The guess and outcome of a move, checked against the code length.
    public static (int Guess, int Outcome) Read(CodeSpace space, Move move, int number)
    {
        var guess = space.IndexOf(move.Guess ?? "");
        if (guess < 0)
            throw new ArgumentException($"move {number}: \"{move.Guess}\" is not a code of {space.Length} different digits 1 to 9");
        if (!MarkCount.TryParse(move.Marks ?? "", space.Length, out var marks))
            throw new ArgumentException($"move {number}: \"{move.Marks}\" are not marks of a {space.Length}-digit code");
        return (guess, marks.Index);
    }

    /// The codes that fit every move, after checking each one.
    public static Candidates After(int length, IEnumerable<Move> moves)
    {
        var left = new Candidates(CodeSpace.Of(length));
        var number = 0;
        foreach (var move in moves)
        {
            var (guess, outcome) = Read(left.Space, move, ++number);
            left.Keep(guess, outcome);
        }
        return left;
    }
}
