using System.Globalization;

namespace Zintra.Game.Online;

/// How the duel poll's answer is put to the player.
public static class DuelView
{
    /// "1 MOVE", "3 MOVES".
    public static string Count(int moves) => moves == 1 ? "1 MOVE" : moves.ToString(CultureInfo.InvariantCulture) + " MOVES";

    /// The header line: who the opponent is, with their rating when known, and how far they got, never what
    /// they played.
    public static string Header(DuelPollReply view, string? rating = null)
    {
        var who = rating == null ? view.Opponent : $"{view.Opponent} {rating}";
        return view.State == DuelStates.Left ? $"{who} LEFT · {Count(view.Moves)}" : $"VS {who} · {Count(view.Moves)}";
    }
}
