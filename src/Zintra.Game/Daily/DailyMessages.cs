using System.Globalization;
using Zintra.Platform;

namespace Zintra.Game.Daily;

/// What the daily screens tell a player when a request did not give what they asked for.
public static class DailyMessages
{
    public const string Unreachable = "Can't reach the game server.";

    /// Why a request failed, in a player's words (no reply, a refusal, or a reply not of its form),
    /// and what to do about it: `retry` unless retrying cannot help.
    public static string Failure(ServerRequest request, string retry) => request.Status switch
    {
        _ when !request.Failed => "Garbled reply from the server. " + retry,
        0 => Unreachable + " " + retry,
        403 => "The game server lost your login. Log in again.",
        >= 500 => "The game server has a problem. " + retry,
        _ => "The game server refused it. " + retry,
    };

    /// "1 MOVE", "3 MOVES".
    public static string Moves(int n) => n == 1 ? "1 MOVE" : n.ToString(CultureInfo.InvariantCulture) + " MOVES";
}
