using System.Globalization;
using System.Text;
using Zintra.Server.Endpoints;
using Zintra.Server.Storage;

namespace Zintra.Server.Daily;

/// <summary>
/// The rules of the codes of the day. The server scores every guess, so the code stays on the server until the
/// game is over: cracked, or its day ended. Days are UTC days of the injected clock.
/// </summary>
internal sealed class DailyService(IDailyStore store, IGameStore players, DailyCodes codes, TimeProvider time,
    ILogger<DailyService> log)
{
    public const int BoardRows = 100;

    public const string New = "new";
    public const string Playing = "playing";
    public const string Cracked = "cracked";
    public const string Missed = "missed";

    public DateOnly Today => DateOnly.FromDateTime(time.GetUtcNow().UtcDateTime);

    /// <summary>
    /// The day, then for each length a line "length state moves" (and " code" once the game is over) followed by
    /// one "guess marks" line per move.
    /// </summary>
    public async Task<string> StateAsync(string player, DateOnly? asked, CancellationToken ct)
    {
        var today = Today;
        var day = asked ?? today;
        RefuseFuture(day, today);
        var moves = await store.GetDailyMovesAsync(player, DailyCodes.DayText(day), ct);
        var text = new StringBuilder();
        text.Append(DailyCodes.DayText(day)).Append('\n');
        foreach (var length in DailyCodes.Lengths)
        {
            var game = moves.Where(m => m.Length == length).ToList();
            var cracked = game.Count > 0 && game[^1].Marks == DailyCodes.Cracked(length);
            var state = cracked ? Cracked : day < today ? Missed : game.Count == 0 ? New : Playing;
            text.Append(CultureInfo.InvariantCulture, $"{length} {state} {game.Count}");
            // The code only once nothing can be gained from it.
            if (state is Cracked or Missed)
                text.Append(' ').Append(codes.For(day, length));
            text.Append('\n');
            foreach (var move in game)
                text.Append(move.Guess).Append(' ').Append(move.Marks).Append('\n');
        }
        return text.ToString();
    }

    /// <summary>
    /// Scores and records move <paramref name="number"/> of today's game, before it is answered: "number marks", and
    /// " code" after the marks of the cracking move. The same move sent again (its reply lost) is answered again.
    /// </summary>
    public Task<string> GuessAsync(string player, DateOnly day, int length, int number, string guess, CancellationToken ct) =>
        store.UpdateDailyGameAsync(player, DailyCodes.DayText(day), length, async game =>
        {
            // Read with the game held, so a move that waited for it past midnight is not taken for the old day.
            var now = time.GetUtcNow();
            var today = DateOnly.FromDateTime(now.UtcDateTime);
            if (day != today)
                throw RequestRefusedException.Conflict(day < today ? "that day is over" : "that day has not begun");
            var code = codes.For(day, length);
            var moves = await game.MovesAsync();
            if (number <= moves.Count)
            {
                var recorded = moves[number - 1];
                if (recorded.Guess != guess)
                    throw RequestRefusedException.Conflict($"move {number} is recorded with another guess");
                return GuessReply(recorded, code);
            }
            if (moves.Count > 0 && moves[^1].Marks == DailyCodes.Cracked(length))
                throw RequestRefusedException.Conflict("the game is over");
            if (number != moves.Count + 1)
                throw RequestRefusedException.Conflict($"move {number} does not follow move {moves.Count}");
            var move = new DailyMove(length, number, guess, DailyCodes.Marks(guess, code), now.ToUnixTimeMilliseconds());
            var cracks = move.Marks == DailyCodes.Cracked(length);
            await game.AddMoveAsync(move, cracks);
            if (cracks)
                log.LogInformation("Daily code of {Length} digits of {Day} cracked by {Player} in {Moves} moves", length,
                    DailyCodes.DayText(day), player, number);
            return GuessReply(move, code);
        }, ct);

    /// <summary>
    /// The number of players who cracked the code; the asking player's "rank moves seconds", or "-"; then the top
    /// 100 as "rank nickname moves seconds", one a line.
    /// </summary>
    public async Task<string> BoardAsync(string player, DateOnly day, int length, CancellationToken ct)
    {
        RefuseFuture(day, Today);
        await RequirePlayerAsync(player, ct);
        var dayText = DailyCodes.DayText(day);
        var top = await store.GetDailyTopAsync(dayText, length, BoardRows, ct);
        var count = await store.CountDailyCrackedAsync(dayText, length, ct);
        var own = await store.GetDailyStandingAsync(player, dayText, length, ct);
        var text = new StringBuilder(24 * (top.Count + 2));
        text.Append(CultureInfo.InvariantCulture, $"{count}\n");
        text.Append(own is null ? "-" : string.Create(CultureInfo.InvariantCulture, $"{own.Rank} {own.Moves} {own.Seconds}")).Append('\n');
        foreach (var row in top)
            text.Append(CultureInfo.InvariantCulture, $"{row.Rank} {row.Player} {row.Moves} {row.Seconds}\n");
        return text.ToString();
    }

    /// <summary>
    /// Days in a row on which the player cracked at least one of the day's two codes, ending today, or yesterday
    /// while today is still open.
    /// </summary>
    public async Task<int> StreakAsync(string player, CancellationToken ct)
    {
        await RequirePlayerAsync(player, ct);
        var today = Today;
        var streak = 0;
        DateOnly? expected = null;
        await store.ReadCrackedDaysAsync(player, text =>
        {
            var day = DateOnly.ParseExact(text, DailyCodes.DayFormat, CultureInfo.InvariantCulture);
            if (day > today)
                return true;
            // A first day before yesterday means no streak; after that, each day must be the one before the last.
            if (expected is null ? day < today.AddDays(-1) : day != expected)
                return false;
            streak++;
            expected = day.AddDays(-1);
            return true;
        }, ct);
        return streak;
    }

    private static string GuessReply(DailyMove move, string code) =>
        move.Marks == DailyCodes.Cracked(code.Length)
            ? string.Create(CultureInfo.InvariantCulture, $"{move.Number} {move.Marks} {code}")
            : string.Create(CultureInfo.InvariantCulture, $"{move.Number} {move.Marks}");

    private static void RefuseFuture(DateOnly day, DateOnly today)
    {
        if (day > today)
            throw RequestRefusedException.Conflict("that day has not begun");
    }

    private async Task RequirePlayerAsync(string player, CancellationToken ct)
    {
        // The exact account: a look-alike of it is somebody else.
        if (await players.GetStarsAsync(player, ct) is null)
            throw RequestRefusedException.NotFound("no such player");
    }
}
