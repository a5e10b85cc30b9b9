using Zintra.Game.Analysis;
using Zintra.Platform;

namespace Zintra.Game.Tests;

public class StatisticsTests
{
    private static readonly DateTimeOffset Noon = new(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);

    private static GameRecord Game(string id, int level, int moves, GameOutcome outcome, int minute) =>
        new(id, level, moves, outcome, 60 + minute, Noon.AddMinutes(minute));

    private static GameRecord Win(string id, int level, int moves, int minute) => Game(id, level, moves, GameOutcome.Won, minute);

    [Theory]
    [InlineData(2, 3, 67)]     // rounded, not cut down to 66
    [InlineData(1, 3, 33)]
    [InlineData(1, 8, 13)]     // 12.5: halves go up
    [InlineData(199, 200, 99)] // a game lost is never 100
    [InlineData(1, 201, 1)]    // a game won is never 0
    [InlineData(4, 4, 100)]
    [InlineData(0, 4, 0)]
    public void The_win_percentage_is_rounded_yet_100_and_0_mean_all_and_none(int won, int played, int percent)
    {
        var games = Enumerable.Range(0, played).Select(i => Game($"g{i}", 1, 3, i < won ? GameOutcome.Won : GameOutcome.Lost, i));
        var level1 = Statistics.From(games)[1];
        Assert.Equal(percent, level1.WinPercent);
        Assert.Contains($"({percent}%)", level1.Text);
    }

    [Fact]
    public void Wins_and_losses_give_streaks_averages_and_the_moves_chart()
    {
        var stats = Statistics.From(
        [
            Win("a", 2, 5, 1), Win("b", 2, 7, 2), Win("c", 2, 4, 3),
            Game("d", 2, 12, GameOutcome.Lost, 4),
            Win("e", 2, 5, 5), Win("f", 2, 6, 7),
            // Recorded out of order: it finished before "f", so "f" is the last game.
            Game("g", 2, 3, GameOutcome.Left, 6),
            Win("h", 3, 9, 8), Game("i", 3, 16, GameOutcome.Lost, 9),
        ]);

        var level2 = stats[2];
        Assert.Equal((7, 5, 1, 1), (level2.Played, level2.Won, level2.Lost, level2.Left));
        Assert.Equal(71, level2.WinPercent); // 5 of 7
        Assert.Equal((1, 3), (level2.CurrentStreak, level2.BestStreak));
        Assert.Equal(5.4, level2.AverageMoves!.Value, 9);
        Assert.Equal([0, 0, 0, 1, 2, 1, 1], level2.WinsByMoves);
        Assert.Equal(6, level2.LastWinMoves);

        var level3 = stats[3];
        Assert.Equal((0, 1), (level3.CurrentStreak, level3.BestStreak));
        Assert.Null(level3.LastWinMoves); // the last game was lost: nothing to highlight

        Assert.Equal(
            "Practice (1 digit)\nPlayed: 0  Won: 0 (0%)\nCurrent streak: 0  Best streak: 0\nAverage moves to win: -\nWins by moves: none\n\n" +
            "Level 1 (2 digits)\nPlayed: 0  Won: 0 (0%)\nCurrent streak: 0  Best streak: 0\nAverage moves to win: -\nWins by moves: none\n\n" +
            "Level 2 (3 digits)\nPlayed: 7  Won: 5 (71%)\nCurrent streak: 1  Best streak: 3\nAverage moves to win: 5.4\nWins by moves: 4:1 5:2 6:1* 7:1\n\n" +
            "Level 3 (4 digits)\nPlayed: 2  Won: 1 (50%)\nCurrent streak: 0  Best streak: 1\nAverage moves to win: 9.0\nWins by moves: 9:1\n\n" +
            "Level 4 (5 digits)\nPlayed: 0  Won: 0 (0%)\nCurrent streak: 0  Best streak: 0\nAverage moves to win: -\nWins by moves: none\n\n" +
            "Duels (4 digits)\nPlayed: 0  Won: 0 (0%)  Lost: 0  Left: 0\nCurrent streak: 0  Best streak: 0\nAverage moves to win: -\nWins by moves: none\n\n" +
            "Code of the day (4 digits)\nPlayed: 0  Won: 0 (0%)\nCurrent streak: 0  Best streak: 0\nAverage moves to win: -\nWins by moves: none\n\n" +
            "Code of the day (5 digits)\nPlayed: 0  Won: 0 (0%)\nCurrent streak: 0  Best streak: 0\nAverage moves to win: -\nWins by moves: none",
            stats.Text);
    }

    [Fact]
    public void Duels_count_lost_and_left_and_a_game_recorded_twice_counts_once()
    {
        var won = Win("g-1", LevelTable.Duel, 6, 1);
        var stats = Statistics.From(
        [
            won, Game("g-2", LevelTable.Duel, 9, GameOutcome.Lost, 2), won with { }, Game("g-3", LevelTable.Duel, 2, GameOutcome.Left, 3),
            // A retried upload of the first game, even with other figures, is still the first game.
            won with { Moves = 3, FinishedAt = Noon.AddMinutes(4) },
            Win("g-4", LevelTable.Duel, 6, 5),
        ]);
        var duels = stats[LevelTable.Duel];
        Assert.Equal((4, 2, 1, 1), (duels.Played, duels.Won, duels.Lost, duels.Left));
        Assert.Equal([0, 0, 0, 0, 0, 2], duels.WinsByMoves);
        Assert.StartsWith("Duels (4 digits)\nPlayed: 4  Won: 2 (50%)  Lost: 1  Left: 1\nCurrent streak: 1  Best streak: 1\nAverage moves to win: 6.0\nWins by moves: 6:2*", duels.Text);
    }

    [Fact]
    public void A_duel_win_claimed_before_any_move_counts_as_a_win_and_leaves_the_moves_alone()
    {
        var duels = Statistics.From([Win("g-1", LevelTable.Duel, 5, 1), Win("g-2", LevelTable.Duel, 0, 2)])[LevelTable.Duel];
        Assert.Equal((2, 2, 2), (duels.Played, duels.Won, duels.CurrentStreak));
        Assert.Equal(5.0, duels.AverageMoves);
        Assert.Equal([0, 0, 0, 0, 1], duels.WinsByMoves);
        Assert.Null(duels.LastWinMoves);
    }

    [Theory]
    [InlineData("", 1, 3, GameOutcome.Won, 10, 0)]
    [InlineData("x", 8, 3, GameOutcome.Won, 10, 0)]
    [InlineData("x", -1, 3, GameOutcome.Lost, 10, 0)]
    [InlineData("x", 1, 0, GameOutcome.Won, 10, 0)]
    [InlineData("x", 1, -1, GameOutcome.Left, 10, 0)]
    [InlineData("x", 1, 3, (GameOutcome)7, 10, 0)]
    [InlineData("x", 1, 3, GameOutcome.Won, -1, 0)]
    [InlineData("x", 1, 3, GameOutcome.Won, 10, 2)]
    public void An_unsound_record_is_refused(string id, int level, int moves, GameOutcome outcome, int seconds, int offsetHours)
    {
        var record = new GameRecord(id, level, moves, outcome, seconds, new DateTimeOffset(2026, 12, 23, 12, 0, 0, TimeSpan.FromHours(offsetHours)));
        Assert.NotNull(record.Problem());
        Assert.Throws<ArgumentException>(() => Statistics.From([record]));
        Assert.Null(GameRecord.New(LevelTable.Duel, 0, GameOutcome.Left, TimeSpan.FromSeconds(-3), Noon.ToOffset(TimeSpan.FromHours(2))).Problem());
    }

    [Fact]
    public void The_store_keeps_games_across_runs_and_counts_a_game_once()
    {
        var dir = Directory.CreateTempSubdirectory("zintra-stats-").FullName;
        try
        {
            var path = Path.Combine(dir, StatsStore.FileName);
            var store = new StatsStore(path);
            Assert.Empty(store.Games);
            Assert.True(store.Add(Win("one", 1, 4, 1)));
            // Another window on the same data folder, opened before the first game was written.
            var other = new StatsStore(path);
            Assert.True(store.Add(Game("two", 1, 8, GameOutcome.Lost, 2)));
            Assert.True(other.Add(Win("three", 1, 5, 3)));
            var written = File.ReadAllBytes(path);
            Assert.False(store.Add(Win("three", 1, 5, 3)));
            Assert.False(other.Add(Win("one", 1, 2, 4)));
            Assert.Equal(written, File.ReadAllBytes(path));
            Assert.Equal([StatsStore.FileName], Directory.GetFiles(dir).Select(Path.GetFileName)); // no temp file left

            var again = new StatsStore(path);
            Assert.Equal(["one", "two", "three"], again.Games.Select(g => g.Id));
            Assert.Equal(Win("one", 1, 4, 1), again.Games[0]);
            var level1 = again.Statistics()[1];
            Assert.Equal((3, 2, 1), (level1.Played, level1.Won, level1.CurrentStreak));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"games\": [{\"id\": \"a\", \"level\": 9, \"moves\": 3, \"outcome\": \"won\", \"durationSeconds\": 5, \"finishedAt\": \"2026-12-23T12:00:00+00:00\"}]}")]
    [InlineData("{\"games\": [{\"id\": \"a\", \"level\": 1, \"moves\": 3, \"outcome\": \"won\", \"durationSeconds\": 5}]}")]
    [InlineData("{\"games\": [null]}")]
    [InlineData("[]")]
    public void An_unreadable_file_is_kept_aside_and_the_store_starts_empty(string content)
    {
        var dir = Directory.CreateTempSubdirectory("zintra-stats-").FullName;
        try
        {
            var path = Path.Combine(dir, StatsStore.FileName);
            File.WriteAllText(path, content);
            var log = new MemoryLog();
            var store = new StatsStore(path, log);
            Assert.Empty(store.Games);
            Assert.Equal(content, File.ReadAllText(path + ".unreadable"));
            Assert.Contains(log.Lines, l => l.Contains("statistics unreadable", StringComparison.Ordinal));

            Assert.True(store.Add(Win("b", 2, 6, 1)));
            Assert.Equal(["b"], new StatsStore(path).Games.Select(g => g.Id));
            Assert.Equal(content, File.ReadAllText(path + ".unreadable"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_game_that_cannot_be_written_is_kept_for_the_run_and_the_failure_reported()
    {
        var dir = Directory.CreateTempSubdirectory("zintra-stats-").FullName;
        try
        {
            // The data folder's place is taken by a file, so nothing can be written under it.
            var blocked = Path.Combine(dir, "data");
            File.WriteAllText(blocked, "");
            var store = new StatsStore(Path.Combine(blocked, StatsStore.FileName));
            Assert.ThrowsAny<IOException>(() => store.Add(Win("a", 4, 11, 1)));
            Assert.Equal(1, store.Statistics()[4].Won);
            Assert.False(store.Add(Win("a", 4, 11, 1)));
        }
        finally { Directory.Delete(dir, true); }
    }
}
