using System.Collections;
using Zintra.Game.Analysis;
using Zintra.Game.Play;
using Zintra.Game.State;
using Zintra.Platform.Engine;
using Zintra.Platform.Ui;

namespace Zintra.Game.Menus;

/// Where the statistics lead back to: the screen that opened them.
public sealed record StatsFrom(int Screen);

/// The statistics screen: every level's figures in one text, a block a level, and the chart of
/// one level's wins by moves, stepped through with PREV and NEXT. Offline, the games of this
/// device; signed in, the player's games on the server (with those not delivered yet), so they
/// follow the player to another machine, and after the duels the codes of the day, which are
/// played signed in only.
public sealed class Stats : Behaviour
{
    public const string Loading = "Loading...";
    public const string OnThisDevice = "Games played offline on this device";
    public const string NotLoaded = "Your statistics could not be loaded.\nGo back and try again later.";
    public const string SessionEnded = "Your login has ended on the server.\nLog in again to see your statistics.";
    /// A chart shows at most this many rows; the last one takes in every longer win.
    public const int MaxRows = 20;

    public Label statsText = null!;
    public Label statsStatus = null!;
    public Label statsPage = null!;
    public Label statsChartTitle = null!;
    public BarChart statsChart = null!;
    /// Signed in, the page after the codes of the day: the rating after each rated duel, in place of the bars.
    public LineChart? ratingChart;

    public const string RatingTitle = "Rating (duels)";
    public const string RatingNotLoaded = "Your rating history could not be loaded.";
    public const string NoRatedDuel = "No rated duel yet.";
    public const string RatingChartTitle = "RATING AFTER EACH DUEL";

    /// The rating page's block, when there is one (signed in).
    private string? ratingBlock;
    private IReadOnlyList<int> ratingPoints = [];

    private Statistics? figures;
    /// The first line of each level's block in statsText.
    private int[] blockStarts = [];
    /// The level on show: 0 practice, 1 to 4 the levels, LevelTable.Duel the duels; signed in,
    /// the codes of the day of 4 and 5 digits and one more: the rating (RatingPage).
    public int Level { get; private set; }

    /// The last page when signed in, after the codes of the day.
    public const int RatingPage = LevelTable.DailyFive + 1;

    /// Opens the statistics, to come back to the given screen.
    public static void Open(int from) => Screens.Load(ScreenIndex.Stats, new StatsFrom(from));

    public override void Start()
    {
        if (GameLog.SignedInPlayer() is not { } nick)
        {
            Show(GameLog.DeviceStatistics(Platform), OnThisDevice, signedIn: false);
            return;
        }
        statsStatus.Text = Loading;
        StartTask(Fetch(nick));
    }

    public void LoadBack() => Screens.Load(Screens.Argument<StatsFrom>()?.Screen ?? ScreenIndex.LevelMenu);
    public void clickPrev() => Select(Level - 1);
    public void clickNext() => Select(Level + 1);

    private IEnumerable Fetch(string nick)
    {
        // The rating history alongside: the screen waits for both, and shows the games either way.
        var history = Platform.Server.RatingHistory(nick);
        var request = Platform.Server.Statistiche(nick);
        yield return request;
        Statistics? read = null;
        if (StatsApi.Games(request) is { } games)
        {
            try { read = GameLog.SignedInStatistics(Platform, nick, games); }
            catch (ArgumentException e) { Platform.Log.Write("statistics not shown: " + e.Message); }
        }
        if (read == null)
        {
            // No figures rather than part of them: a part would not be the player's.
            Platform.Log.Write($"statistics not loaded ({request.Status})");
            statsStatus.Text = request.Status == 403 ? SessionEnded : NotLoaded;
            statsStatus.Color = Theme.Error;
            yield break;
        }
        yield return history;
        var rated = history.Failed ? null : RatingHistory.Parse(history.Body);
        if (rated == null) Platform.Log.Write($"rating history not loaded ({history.Status})");
        ratingBlock = RatingText(rated);
        ratingPoints = rated?.Recent.Select(d => d.Rating).ToList() ?? [];
        Show(read, $"{nick}'s games, from the server", signedIn: true);
    }

    /// The rating page's block: the rating now and at best, how many duels made it, and the record
    /// against opponents rated higher and lower before the duel.
    public static string RatingText(RatingHistory? history)
    {
        if (history == null) return $"{RatingTitle}\n{RatingNotLoaded}";
        if (history.Duels == 0) return $"{RatingTitle}\nNow: {history.Current.Write()}\n{NoRatedDuel}";
        return $"{RatingTitle}\nNow: {history.Current.Write()}  Best: {history.Best}\nRated duels: {history.Duels}\n"
            + $"Vs higher rated: won {history.WonHigher}, lost {history.LostHigher}\n"
            + $"Vs lower rated: won {history.WonLower}, lost {history.LostLower}";
    }

    private void Show(Statistics stats, string source, bool signedIn)
    {
        figures = stats;
        statsStatus.Text = source;
        // Offline there is no code of the day to count.
        var blocks = stats.Levels.Take((signedIn ? LevelTable.DailyFive : LevelTable.Duel) + 1).Select(l => l.Text).ToList();
        if (ratingBlock != null) blocks.Add(ratingBlock);
        statsText.Text = string.Join("\n\n", blocks);
        // The blocks are laid out as the label lays its text out, a blank line between two.
        var starts = new int[blocks.Count];
        for (int i = 0, line = 0; i < starts.Length; i++)
        {
            starts[i] = line;
            line += TextScroll.LinesOf(statsText, blocks[i], Loop.TextMeasure) + 1;
        }
        blockStarts = starts;
        Select(stats.LastPlayedLevel ?? LevelTable.Practice);
    }

    /// Shows a level's chart and brings its block to the top of the text; past either end, round
    /// to the other.
    private void Select(int wanted)
    {
        if (figures == null) return;
        var count = blockStarts.Length;
        Level = (wanted % count + count) % count;
        statsText.Scroll.ShowFrom(blockStarts[Level]);
        statsPage.Text = $"{Level + 1} / {count}";
        var rating = Level == RatingPage;
        statsChart.Active = !rating;
        if (ratingChart != null)
        {
            ratingChart.Active = rating;
            ratingChart.Points = rating ? ratingPoints : [];
        }
        if (rating)
        {
            statsChartTitle.Text = RatingChartTitle;
            return;
        }
        var stats = figures[Level];
        statsChartTitle.Text = "WINS BY MOVES · " + ShortTitle(Level);
        var (bars, highlight) = Chart(stats);
        statsChart.Bars = bars;
        statsChart.Highlight = highlight;
    }

    private static string ShortTitle(int level) => level switch
    {
        LevelTable.Practice => "PRACTICE",
        LevelTable.Duel => "DUELS",
        LevelTable.DailyFour or LevelTable.DailyFive => $"DAILY {LevelTable.DailyDigits(level)}",
        _ => $"LEVEL {level}",
    };

    /// Rows for every number of moves from 1 up to the level's move limit (9 for the practice
    /// level, whose nine codes take at most nine moves; for duels and the codes of the day, which
    /// have none, the limit of the level of as many digits), or up to the longest win, at most
    /// MaxRows; the player's last game, a win, highlighted.
    public static (Bar[] Bars, int Highlight) Chart(LevelStats stats)
    {
        var rows = Math.Min(MaxRows, Math.Max(RowsOf(stats.Level), stats.WinsByMoves.Count));
        var values = new int[rows];
        for (var i = 0; i < stats.WinsByMoves.Count; i++) values[Math.Min(i, rows - 1)] += stats.WinsByMoves[i];
        var longer = stats.WinsByMoves.Count > rows;
        var bars = values.Select((v, i) => new Bar(longer && i == rows - 1 ? $"{rows}+" : $"{i + 1}", v)).ToArray();
        return (bars, stats.LastWinMoves is { } m ? Math.Min(m, rows) - 1 : -1);
    }

    private static int RowsOf(int level) => level switch
    {
        LevelTable.Practice => 9,
        LevelTable.Duel or LevelTable.DailyFour => LevelTable.Three.MoveLimit,
        _ => (LevelTable.Of(level) ?? LevelTable.Four).MoveLimit,
    };
}
