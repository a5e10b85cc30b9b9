using System.Text.Json.Serialization;

namespace Zintra.Game.Analysis;

public enum GameOutcome
{
    Won,
    /// Not cracked: the move limit was reached, or the duel's opponent cracked the code first.
    Lost,
    /// Abandoned before the end.
    Left,
}

/// One finished game, its level numbered as in LevelTable (the codes of the day's come from the server alone). The id is made by the client when the game ends, so a record that is
/// stored or sent twice still counts once.
public sealed record GameRecord(string Id, int Level, int Moves, GameOutcome Outcome, int DurationSeconds, DateTimeOffset FinishedAt)
{
    public const int MaxIdLength = 64;

    [JsonIgnore]
    public bool Won => Outcome == GameOutcome.Won;

    /// A record of a game just finished, with a fresh id.
    public static GameRecord New(int level, int moves, GameOutcome outcome, TimeSpan duration, DateTimeOffset finishedAt) =>
        new(Guid.NewGuid().ToString("D"), level, moves, outcome, (int)Math.Min(int.MaxValue, Math.Max(0, Math.Round(duration.TotalSeconds))), finishedAt.ToUniversalTime());

    /// What makes the record unusable, or null when it is sound.
    public string? Problem() =>
        string.IsNullOrWhiteSpace(Id) || Id.Length > MaxIdLength ? $"the id must be 1 to {MaxIdLength} characters"
        : Level is < LevelTable.Practice or > LevelTable.DailyFive ? $"there is no level {Level}"
        : Moves < 0 || (Won && Moves < 1 && Level != LevelTable.Duel) ? $"{Moves} moves cannot end a game that was {Outcome.ToString().ToLowerInvariant()}"
        : !Enum.IsDefined(Outcome) ? $"unknown outcome {(int)Outcome}"
        : DurationSeconds < 0 ? "the duration cannot be negative"
        : FinishedAt.Offset != TimeSpan.Zero ? "the end time must be in UTC"
        : null;
}
