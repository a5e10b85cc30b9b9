namespace Zintra.Server.Tests.Support;

/// <summary>The room and duel requests with the fields the game sends, in its order.</summary>
public static class RoomRequests
{
    public static Task<Reply> ListAsync(this GameClient c, int level) =>
        c.PostAsync("/activeRooms.php", ("level", level.ToString()));

    public static Task<Reply> RegisterAsync(this GameClient c, string room, int level, string? code = null) =>
        code is null
            ? c.PostAsync("/Partita.php", ("room", room), ("utente", c.Nickname), ("punteggio", "0"), ("level", level.ToString()))
            : c.PostAsync("/Partita.php", ("room", room), ("utente", c.Nickname), ("punteggio", "0"), ("level", level.ToString()), ("codice", code));

    public static Task<Reply> PollOpponentAsync(this GameClient c, string room, int level, CancellationToken ct = default) =>
        c.PostAsync("/CheckAvversario.php", ct, ("room", room), ("utente", c.Nickname), ("level", level.ToString()));

    /// <summary>Polls as the game does, again at once on every "0", until the opponent is named.</summary>
    public static async Task<Reply> PollUntilOpponentAsync(this GameClient c, string room, int level)
    {
        for (var i = 0; i < 100; i++)
        {
            var reply = await c.PollOpponentAsync(room, level);
            if (reply.Body != "0")
                return reply;
        }
        throw new TimeoutException("no opponent");
    }

    public static Task<Reply> FreeAsync(this GameClient c, string room, string player) =>
        c.PostAsync("/Free.php", ("room", room), ("utente", player));

    public static Task<Reply> CancelAsync(this GameClient c, string room) =>
        c.PostAsync("/annulla.php", ("room", room), ("utente", c.Nickname));

    public static Task<Reply> FetchCodeAsync(this GameClient c, string room) =>
        c.PostAsync("/prendiCodice.php", ("room", room), ("utente", c.Nickname));

    public static Task<Reply> CheckAsync(this GameClient c, string room, CancellationToken ct = default) =>
        c.PostAsync("/Check.php", ct, ("room", room), ("utente", c.Nickname));

    /// <summary>The duel poll until it answers anything but "0".</summary>
    public static async Task<Reply> CheckUntilFinishedAsync(this GameClient c, string room)
    {
        for (var i = 0; i < 100; i++)
        {
            var reply = await c.CheckAsync(room);
            if (reply.Body != "0")
                return reply;
        }
        throw new TimeoutException("no result");
    }

    public static Task<Reply> FinishAsync(this GameClient c, string room, int moves) =>
        c.PostAsync("/AggiornaPartita.php", ("room", room), ("utente", c.Nickname), ("punteggio", moves.ToString()), ("level", "0"));

    public static Task<Reply> DeleteAsync(this GameClient c, string room) =>
        c.PostAsync("/Elimina.php", ("room", room));
}
