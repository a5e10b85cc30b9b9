namespace Zintra.Server.Storage;

/// <summary>One room and, once a second player has joined, the duel played in it.</summary>
/// <remarks>Times are Unix milliseconds, so both databases store them the same way.</remarks>
internal sealed class MatchRecord
{
    public long Id { get; set; }
    public string Room { get; set; } = "";
    public int Level { get; set; }
    public string Code { get; set; } = "";
    public string Creator { get; set; } = "";
    public string? Opponent { get; set; }
    public long CreatedAt { get; set; }

    /// <summary>Until when the creator counts as waiting: its last registration or poll, plus the hold of that poll.</summary>
    public long SeenUntil { get; set; }

    public long? JoinedAt { get; set; }
    public string? Winner { get; set; }
    public int? WinnerMoves { get; set; }
    public long? FinishedAt { get; set; }

    /// <summary>The room code is free for a new room; the row stays only for the result.</summary>
    public bool Freed { get; set; }

    public bool LoserRead { get; set; }

    public bool Has(string player) => Creator == player || Opponent == player;

    public string? OtherThan(string player) => Creator == player ? Opponent : Opponent == player ? Creator : null;
}

internal sealed record PlayerStars(string Nickname, int Stars);

internal sealed record PlayerRank(long Rank, long Players);

/// <summary>One account's login attempts in its current window, which began at <see cref="WindowStart"/> (Unix ms).</summary>
internal sealed record LoginAttempts(long WindowStart, long Attempts);
