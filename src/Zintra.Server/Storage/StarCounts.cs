using System.Text;

namespace Zintra.Server.Storage;

/// <summary>
/// How many players hold each star total, kept so that a rank costs the same with a thousand players or a million,
/// and whatever totals they hold. A total, made unsigned and ordered (int.MinValue is 0), is written as 8 hexadecimal
/// digits; the table <c>star_counts(level, prefix, players)</c> counts the players under every prefix: level 0 is the
/// total itself, level k its first 8 - k digits, and level 8 (prefix 0) everyone. The players above a total are, at
/// each level, those under the prefixes that share its parent and are greater than its own: at most 15 rows a level,
/// 120 in all. Every change of a total or of the players moves one count per level, in the same transaction.
/// </summary>
internal static class StarCounts
{
    public const int Levels = 8;

    private const int DigitBits = 4;
    private const long Offset = 1L << 31;

    /// <summary>1 + the players above the named player's total, and every player; no row for an unknown nickname.</summary>
    public static readonly string RankSql = BuildRankSql();

    /// <summary>
    /// One row per level, from <c>players</c> as it stands: for a schema made before the counts. Each level above the
    /// totals is summed from the level below it, so the players are read once, not once a level; rows go in in key order,
    /// which keeps the index build sequential.
    /// </summary>
    public static IEnumerable<string> FillSql(string where = "") =>
        Enumerable.Range(0, Levels + 1).Select(level => level == 0
            ? $"INSERT INTO star_counts (level, prefix, players) SELECT 0, stars + {Offset}, COUNT(*) FROM players {where} GROUP BY stars ORDER BY 2"
            : $"INSERT INTO star_counts (level, prefix, players) SELECT {level}, prefix >> {DigitBits}, SUM(players) " +
              $"FROM star_counts WHERE level = {level - 1} GROUP BY prefix >> {DigitBits} ORDER BY 2");

    /// <summary>
    /// The rows <see cref="FillSql"/> makes, worked out here from the totals instead: level by level, each in key order,
    /// for a database whose bulk load is faster than its own grouping and inserting.
    /// </summary>
    public static IEnumerable<(int Level, long Prefix, int Players)> FillRows(long[] totals)
    {
        var prefixes = new long[totals.Length];
        for (var i = 0; i < totals.Length; i++)
            prefixes[i] = totals[i] + Offset;
        Array.Sort(prefixes);
        // Level 0 from the sorted totals; every level above from the one below, as FillSql sums them.
        var level = new List<(long Prefix, int Players)>();
        for (var i = 0; i < prefixes.Length;)
        {
            var j = i;
            while (j < prefixes.Length && prefixes[j] == prefixes[i])
                j++;
            level.Add((prefixes[i], j - i));
            i = j;
        }
        for (var l = 0; ; l++)
        {
            foreach (var (prefix, players) in level)
                yield return (l, prefix, players);
            if (l == Levels)
                yield break;
            var above = new List<(long Prefix, int Players)>();
            foreach (var (prefix, players) in level)
            {
                var parent = prefix >> DigitBits;
                if (above.Count > 0 && above[^1].Prefix == parent)
                    above[^1] = (parent, above[^1].Players + players);
                else
                    above.Add((parent, players));
            }
            level = above;
        }
    }

    /// <summary>The changes of the counts when a player's total goes from <paramref name="from"/> (null: a new player) to <paramref name="to"/>.</summary>
    public static List<(int Level, long Prefix, int Delta)> Moves(long? from, long to)
    {
        var moves = new List<(int, long, int)>(2 * (Levels + 1));
        for (var level = 0; level <= Levels; level++)
        {
            var toPrefix = Prefix(to, level);
            if (from is { } old)
            {
                var fromPrefix = Prefix(old, level);
                if (fromPrefix == toPrefix)
                    continue;
                moves.Add((level, fromPrefix, -1));
            }
            moves.Add((level, toPrefix, 1));
        }
        return moves;
    }

    public static long Prefix(long stars, int level) => (stars + Offset) >> (DigitBits * level);

    /// <summary><see cref="Prefix"/> in SQL, of the named column.</summary>
    public static string PrefixSql(string column, int level) => $"(({column}) + {Offset}) >> {DigitBits * level}";

    private static string BuildRankSql()
    {
        var sql = new StringBuilder("SELECT 1");
        for (var level = 0; level < Levels; level++)
        {
            var shift = DigitBits * level;
            sql.Append($" + (SELECT CAST(COALESCE(SUM(c.players), 0) AS BIGINT) FROM star_counts c WHERE c.level = {level}")
                .Append($" AND c.prefix > (p.u >> {shift}) AND c.prefix < (((p.u >> {shift + DigitBits}) + 1) << {DigitBits}))");
        }
        sql.Append($", (SELECT CAST(players AS BIGINT) FROM star_counts WHERE level = {Levels} AND prefix = 0)");
        sql.Append($" FROM (SELECT stars + {Offset} AS u FROM players WHERE nickname = @nickname) p");
        return sql.ToString();
    }
}
