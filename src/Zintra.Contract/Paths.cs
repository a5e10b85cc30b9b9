namespace Zintra.Contract;

/// Every endpoint's path, exact and case-sensitive. The game posts to these; the server maps these.
public static class Paths
{
    public const string Login = "/Login.php";
    public const string LoginPunti = "/LoginPunti.php";
    public const string CheckUsername = "/checkUsername.php";
    public const string SignIn = "/signin.php";
    public const string Logout = "/Logout.php";
    /// The player's own account: a new password (no session needed, so a password an operator reset can be changed).
    public const string CambiaPassword = "/CambiaPassword.php";
    /// The player's own account, deleted (the session and the password).
    public const string EliminaAccount = "/EliminaAccount.php";

    public const string Punti = "/Punti.php";
    public const string Stelle = "/Stelle.php";
    public const string Ranking = "/Ranking.php";
    public const string Leaderboard = "/Leaderboard.php";
    public const string AggiornaPunti = "/AggiornaPunti.php";

    public const string ActiveRooms = "/activeRooms.php";
    public const string Partita = "/Partita.php";
    public const string CheckAvversario = "/CheckAvversario.php";
    public const string Free = "/Free.php";
    public const string Annulla = "/annulla.php";
    public const string PrendiCodice = "/prendiCodice.php";
    /// One room looked up by its code, without a listing of others.
    public const string Stanza = "/Stanza.php";

    public const string Check = "/Check.php";
    public const string AggiornaPartita = "/AggiornaPartita.php";
    public const string Elimina = "/Elimina.php";
    public const string Mossa = "/Mossa.php";
    public const string Duello = "/Duello.php";
    public const string Abbandona = "/Abbandona.php";
    public const string Vittoria = "/Vittoria.php";
    public const string Rivincita = "/Rivincita.php";
    /// A duel's guess, scored by the server.
    public const string TentativoDuello = "/TentativoDuello.php";

    public const string Giornaliera = "/Giornaliera.php";
    public const string TentativoGiornaliero = "/TentativoGiornaliero.php";
    public const string ClassificaGiornaliera = "/ClassificaGiornaliera.php";
    public const string SerieGiornaliera = "/SerieGiornaliera.php";

    public const string ApriLivello = "/ApriLivello.php";
    public const string TentativoLivello = "/TentativoLivello.php";
    public const string LasciaLivello = "/LasciaLivello.php";

    public const string Annuncio = "/Annuncio.php";
    public const string Premio = "/Premio.php";

    public const string RegistraPartita = "/RegistraPartita.php";
    public const string Statistiche = "/Statistiche.php";

    public const string Rating = "/Rating.php";
    public const string RatingBoard = "/RatingBoard.php";
    public const string RatingHistory = "/RatingHistory.php";
}

/// The form fields' names. Which endpoint takes which, and in what order the game sends them, is written once
/// in the game's request builders; the server reads each by name.
public static class Fields
{
    public const string Nickname = "nickname";
    public const string Password = "password";
    /// The new password of /CambiaPassword.php.
    public const string Nuova = "nuova";
    /// A star total.
    public const string Punti = "punti";
    public const string Level = "level";
    /// A player in a room or a duel.
    public const string Utente = "utente";
    public const string Room = "room";
    public const string Punteggio = "punteggio";
    /// A private room's secret code, as older games send it (the server draws every duel's code).
    public const string Codice = "codice";
    /// A private room's registration: <see cref="PrivateRoom.Create"/> or <see cref="PrivateRoom.Join"/>.
    public const string Privata = "privata";
    /// A duel player's moves so far.
    public const string Mosse = "mosse";
    /// The duel poll's last answer seen.
    public const string Visto = "visto";
    public const string Rivincita = "rivincita";

    public const string Giorno = "giorno";
    public const string Cifre = "cifre";
    /// A move's number, 1 for the first.
    public const string Mossa = "mossa";
    public const string Tentativo = "tentativo";

    /// A game's id: a played game's record, a signed-in level's game.
    public const string Game = "game";
    public const string Moves = "moves";
    public const string Outcome = "outcome";
    public const string Seconds = "seconds";
    public const string Finished = "finished";

    /// A rewarded ad the server handed out.
    public const string Annuncio = "annuncio";

    /// /Statistiche.php's optional "1": the codes of the day too (an older game, which knows no level past the duels,
    /// does not send it).
    public const string Giornaliere = "giornaliere";
}
