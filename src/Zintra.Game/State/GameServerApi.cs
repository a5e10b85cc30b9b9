using System.Globalization;
using Zintra.Platform;

namespace Zintra.Game.State;

/// Every request to the game server: its path and its fields in the order sent.
public static class GameServerApi
{
    /// Star totals are absolute, so they must reach the server in the order they were made.
    public const string StarsLane = "stars";

    internal static KeyValuePair<string, string> F(string name, string? value) => new(name, value ?? "");
    internal static KeyValuePair<string, string> F(string name, int value) => new(name, value.ToString(CultureInfo.InvariantCulture));

    public static ServerRequest Login(this IGameServer s, string nick, string password) =>
        s.Post("/Login.php", [F("nickname", nick), F("password", password)]);

    public static ServerRequest LoginPunti(this IGameServer s, string nick, string password) =>
        s.Post("/LoginPunti.php", [F("nickname", nick), F("password", password)]);

    public static ServerRequest CheckUsername(this IGameServer s, string nickname) =>
        s.Post("/checkUsername.php", [F("nickname", nickname)]);

    public static ServerRequest SignIn(this IGameServer s, string nickname, string password) =>
        s.Post("/signin.php", [F("nickname", nickname), F("password", password)]);

    /// Ends the session the transport carries; the server needs no fields for it.
    public static ServerRequest Logout(this IGameServer s) =>
        s.Post("/Logout.php", []);

    public static ServerRequest Punti(this IGameServer s, string nick) =>
        s.Post("/Punti.php", [F("nickname", nick)]);

    public static ServerRequest Ranking(this IGameServer s, string nick) =>
        s.Post("/Ranking.php", [F("nickname", nick)]);

    public static ServerRequest Leaderboard(this IGameServer s) =>
        s.Post("/Leaderboard.php", []);

    public static ServerRequest AggiornaPunti(this IGameServer s, string nick, int punti) =>
        s.Post("/AggiornaPunti.php", [F("nickname", nick), F("punti", punti)], StarsLane);

    /// With the asking player, whose own rooms the server leaves out of the listing.
    public static ServerRequest ActiveRooms(this IGameServer s, int level, string? utente = null) =>
        utente == null
            ? s.Post("/activeRooms.php", [F("level", level)])
            : s.Post("/activeRooms.php", [F("level", level), F("utente", utente)]);

    /// `codice` is sent by the private room only; null leaves the field out.
    public static ServerRequest Partita(this IGameServer s, string room, string nick, int punteggio, int level, string? codice = null) =>
        codice == null
            ? s.Post("/Partita.php", [F("room", room), F("utente", nick), F("punteggio", punteggio), F("level", level)])
            : s.Post("/Partita.php", [F("room", room), F("utente", nick), F("punteggio", punteggio), F("level", level), F("codice", codice)]);

    public static ServerRequest CheckAvversario(this IGameServer s, string room, string nick, int level) =>
        s.Post("/CheckAvversario.php", [F("room", room), F("utente", nick), F("level", level)]);

    public static ServerRequest Free(this IGameServer s, string room, string utente) =>
        s.Post("/Free.php", [F("room", room), F("utente", utente)]);

    public static ServerRequest Stelle(this IGameServer s, string opponent) =>
        s.Post("/Stelle.php", [F("utente", opponent)]);

    public static ServerRequest Annulla(this IGameServer s, string room, string nick) =>
        s.Post("/annulla.php", [F("room", room), F("utente", nick)]);

    public static ServerRequest PrendiCodice(this IGameServer s, string room, string nick) =>
        s.Post("/prendiCodice.php", [F("room", room), F("utente", nick)]);

    public static ServerRequest Check(this IGameServer s, string room, string nick) =>
        s.Post("/Check.php", [F("room", room), F("utente", nick)]);

    public static ServerRequest AggiornaPartita(this IGameServer s, string room, string nick, int punteggio, int level) =>
        s.Post("/AggiornaPartita.php", [F("room", room), F("utente", nick), F("punteggio", punteggio), F("level", level)]);

    public static ServerRequest Elimina(this IGameServer s, string room) =>
        s.Post("/Elimina.php", [F("room", room)]);

    /// The player's moves so far, after each scored move; it wakes the opponent's duel poll.
    public static ServerRequest Mossa(this IGameServer s, string room, string nick, int mosse) =>
        s.Post("/Mossa.php", [F("room", room), F("utente", nick), F("mosse", mosse)]);

    /// The duel seen from the player: "STATE OPPONENT MOVES". Held while the answer is still
    /// `visto`, the last one received (null: answered at once).
    public static ServerRequest Duello(this IGameServer s, string room, string nick, string? visto) =>
        visto == null
            ? s.Post("/Duello.php", [F("room", room), F("utente", nick)])
            : s.Post("/Duello.php", [F("room", room), F("utente", nick), F("visto", visto)]);

    /// The player leaves the duel (or withdraws a waiting room). On a lane, so a rematch declined
    /// just before on the same lane reaches the server first.
    public static ServerRequest Abbandona(this IGameServer s, string room, string nick, string? lane = null) =>
        s.Post("/Abbandona.php", [F("room", room), F("utente", nick)], lane);

    /// Claims the win of a duel whose opponent left: "Won", or "Lost" if the opponent won first.
    public static ServerRequest Vittoria(this IGameServer s, string room, string nick) =>
        s.Post("/Vittoria.php", [F("room", room), F("utente", nick)]);

    /// 1 asks for (or accepts) a rematch, 0 declines it.
    public static ServerRequest Rivincita(this IGameServer s, string room, string nick, int rivincita, string? lane = null) =>
        s.Post("/Rivincita.php", [F("room", room), F("utente", nick), F("rivincita", rivincita)], lane);
}

/// How replies are read, the same way by every caller.
public static class Reply
{
    /// The whole body, character by character, case-sensitive, nothing trimmed.
    public static bool Is(string? body, string expected) => string.Equals(body ?? "", expected, StringComparison.Ordinal);

    /// Optional white space, an optional sign, decimal digits, optional white space.
    public static bool TryInt(string? body, out int value)
    {
        value = 0;
        var s = (body ?? "").AsSpan().Trim(" \t\r\n\v\f");
        if (s.IsEmpty) return false;
        var digits = s[0] is '+' or '-' ? s[1..] : s;
        if (digits.IsEmpty) return false;
        foreach (var c in digits) if (c is < '0' or > '9') return false;
        return int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    /// Splits on one character, keeping empty pieces.
    public static string[] Split(string? body, char separator) => (body ?? "").Split(separator);
}
