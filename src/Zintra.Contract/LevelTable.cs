namespace Zintra.Contract;

/// One single-player level's terms: its code length, what it costs to enter in signed-in play, what cracking it pays
/// (the bonus for a crack within the bonus limit, the winning move counted) and its move limit.
public sealed record LevelRow(int Level, int Digits, int Cost, int BaseReward, int BonusReward, int BonusLimit, int MoveLimit)
{
    /// The stars taken on entry from a total: the cost, or all of a smaller total (and a total below 0 becomes 0).
    public int Stake(int total) => total - Cost < 0 ? total : Cost;

    /// The stars a crack in <paramref name="moves"/> moves pays, on top of the stake given back.
    public int Reward(int moves) => moves <= BonusLimit ? BonusReward : BaseReward;
}

/// The levels as the game records and the server number them: 0 the practice level, 1 to 4 the levels of 2 to 5
/// digits, 5 a duel, 6 and 7 the codes of the day of 4 and 5 digits.
public static class LevelTable
{
    public const int Practice = 0;
    public const int Duel = 5;
    public const int DailyFour = 6;
    public const int DailyFive = 7;

    /// The record level of the code of the day of <paramref name="digits"/> digits (4 or 5).
    public static int Daily(int digits) => digits == 4 ? DailyFour : DailyFive;

    /// The code length of a code of the day's record level, or null for any other level.
    public static int? DailyDigits(int level) => level switch { DailyFour => 4, DailyFive => 5, _ => null };

    public static readonly LevelRow One = new(1, 2, 1, 1, 2, 4, 8);
    public static readonly LevelRow Two = new(2, 3, 5, 5, 10, 6, 12);
    public static readonly LevelRow Three = new(3, 4, 10, 10, 20, 8, 16);
    public static readonly LevelRow Four = new(4, 5, 20, 20, 40, 10, 20);

    public static readonly IReadOnlyList<LevelRow> Rows = [One, Two, Three, Four];

    /// The row of level 1 to 4, or null for any other number.
    public static LevelRow? Of(int level) => level is >= 1 and <= 4 ? Rows[level - 1] : null;

    /// A duel's code length.
    public const int DuelDigits = 4;
}
