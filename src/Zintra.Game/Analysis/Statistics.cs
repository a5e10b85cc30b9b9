using System.Globalization;
using System.Text;

namespace Zintra.Game.Analysis;

/// The figures of one level (or of the duels, or of a code of the day), over its games in the order they finished.
public sealed class LevelStats
{
    internal LevelStats(int level, IReadOnlyList<GameRecord> games)
    {
        Level = level;
        Played = games.Count;
        var run = 0;
        var wins = new List<int>();
        foreach (var g in games)
        {
            switch (g.Outcome)
            {
                // A win claimed before any move is a win, but says nothing of moves.
                case GameOutcome.Won: Won++; if (g.Moves > 0) wins.Add(g.Moves); break;
                case GameOutcome.Lost: Lost++; break;
                default: Left++; break;
            }
            run = g.Won ? run + 1 : 0;
            BestStreak = Math.Max(BestStreak, run);
        }
        CurrentStreak = run;
        AverageMoves = wins.Count == 0 ? null : wins.Average();
        var byMoves = new int[wins.Count == 0 ? 0 : wins.Max()];
        foreach (var m in wins) byMoves[m - 1]++;
        WinsByMoves = byMoves;
        LastWinMoves = games.Count > 0 && games[^1].Won && games[^1].Moves > 0 ? games[^1].Moves : null;
    }

    /// 0 practice, 1 to 4 the levels, LevelTable.Duel the duels, then the codes of the day of 4 and 5 digits.
    public int Level { get; }
    public string Title => Level switch
    {
        LevelTable.Practice => "Practice (1 digit)",
        LevelTable.Duel => "Duels (4 digits)",
        LevelTable.DailyFour or LevelTable.DailyFive => $"Code of the day ({LevelTable.DailyDigits(Level)} digits)",
        _ => $"Level {Level} ({Level + 1} digits)",
    };
    public int Played { get; }
    public int Won { get; }
    public int Lost { get; }
    public int Left { get; }
    /// Wins as a whole percentage of the games, rounded to the nearest (2 of 3: 67), halves up;
    /// yet 100 only when every game was won and 0 only when none was.
    public int WinPercent => Played == 0 ? 0 : Math.Clamp((Won * 200 + Played) / (2 * Played), Won > 0 ? 1 : 0, Won < Played ? 99 : 100);
    public int CurrentStreak { get; }
    public int BestStreak { get; }
    /// Null before the first win.
    public double? AverageMoves { get; }
    /// Entry i counts the wins in i + 1 moves, up to the longest win.
    public IReadOnlyList<int> WinsByMoves { get; }
    /// The moves of the level's last game when it was a win: the entry of WinsByMoves to highlight.
    public int? LastWinMoves { get; }

    /// The level's block of the statistics text.
    public string Text
    {
        get
        {
            var s = new StringBuilder();
            s.Append(Title).Append('\n');
            s.Append(CultureInfo.InvariantCulture, $"Played: {Played}  Won: {Won} ({WinPercent}%)");
            if (Level == LevelTable.Duel) s.Append(CultureInfo.InvariantCulture, $"  Lost: {Lost}  Left: {Left}");
            s.Append(CultureInfo.InvariantCulture, $"\nCurrent streak: {CurrentStreak}  Best streak: {BestStreak}\n");
            s.Append("Average moves to win: ").Append(AverageMoves is { } a ? a.ToString("0.0", CultureInfo.InvariantCulture) : "-").Append('\n');
            s.Append("Wins by moves:");
            var any = false;
            for (var i = 0; i < WinsByMoves.Count; i++)
            {
                if (WinsByMoves[i] == 0) continue;
                any = true;
                s.Append(CultureInfo.InvariantCulture, $" {i + 1}:{WinsByMoves[i]}");
                if (LastWinMoves == i + 1) s.Append('*');
            }
            if (!any) s.Append(" none");
            return s.ToString();
        }
    }
}

/// The statistics of every level, the duels and the codes of the day, from game records, each game counted once.
public sealed class Statistics
{
    private Statistics(IReadOnlyList<LevelStats> levels, int? lastPlayed)
    {
        Levels = levels;
        LastPlayedLevel = lastPlayed;
    }

    /// Practice, levels 1 to 4, the duels and the codes of the day of 4 and 5 digits, in that order.
    public IReadOnlyList<LevelStats> Levels { get; }

    public LevelStats this[int level] => Levels[level];

    /// The level of the game that finished last, or null before the first game.
    public int? LastPlayedLevel { get; }

    /// A record whose id came before is left out; games are taken in the order they finished,
    /// and in the given order where they finished at the same moment. Throws ArgumentException
    /// on an unsound record.
    public static Statistics From(IEnumerable<GameRecord> records)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var games = new List<GameRecord>();
        foreach (var r in records)
        {
            if (r.Problem() is { } problem) throw new ArgumentException($"game {r.Id}: {problem}", nameof(records));
            if (seen.Add(r.Id)) games.Add(r);
        }
        var ordered = games.OrderBy(g => g.FinishedAt).ToList();
        return new Statistics([.. Enumerable.Range(LevelTable.Practice, LevelTable.DailyFive + 1)
            .Select(level => new LevelStats(level, [.. ordered.Where(g => g.Level == level)]))],
            ordered.Count == 0 ? null : ordered[^1].Level);
    }

    /// One block per level, blank lines between, for `statsText`.
    public string Text => string.Join("\n\n", Levels.Select(l => l.Text));
}
