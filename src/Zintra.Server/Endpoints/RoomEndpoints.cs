using Zintra.Server.Accounts;
using Zintra.Server.Rooms;

namespace Zintra.Server.Endpoints;

/// <summary>/activeRooms.php (open) and the room requests made in a player's name.</summary>
internal static class RoomEndpoints
{
    public static void MapRoomEndpoints(this IEndpointRouteBuilder app)
    {
        app.MapPost("/activeRooms.php", async (HttpContext http, MatchService matches) =>
        {
            var form = await RequestForm.ReadAsync(http.Request);
            var level = form.Integer("level");
            return Replies.Text(await matches.ListAsync(level, http.RequestAborted));
        });

        app.MapPost("/Partita.php", async (HttpContext http, MatchService matches, SessionService sessions) =>
        {
            var form = await RequestForm.ReadAsync(http.Request);
            var room = form.Room("room");
            var player = form.Nickname("utente");
            form.Integer("punteggio");
            var level = form.Integer("level");
            var code = form.OptionalCode("codice");
            await sessions.RequireAsync(http, player);
            await matches.RegisterAsync(room, player, level, code);
            return Replies.Ok();
        });

        app.MapPost("/CheckAvversario.php", async (HttpContext http, MatchService matches, SessionService sessions) =>
        {
            var form = await RequestForm.ReadAsync(http.Request);
            var room = form.Room("room");
            var player = form.Nickname("utente");
            form.Integer("level");
            await sessions.RequireAsync(http, player);
            return Replies.Text(await matches.PollOpponentAsync(room, player, http.RequestAborted));
        });

        // The game also releases the room-mate's entry, so any player of the room may name either player.
        app.MapPost("/Free.php", async (HttpContext http, MatchService matches, SessionService sessions) =>
        {
            var form = await RequestForm.ReadAsync(http.Request);
            var room = form.Room("room");
            var player = form.Nickname("utente");
            var actor = await sessions.RequireAnyAsync(http);
            await matches.ReleaseAsync(room, actor, player);
            return Replies.Ok();
        });

        app.MapPost("/annulla.php", async (HttpContext http, MatchService matches, SessionService sessions) =>
        {
            var form = await RequestForm.ReadAsync(http.Request);
            var room = form.Room("room");
            var player = form.Nickname("utente");
            await sessions.RequireAsync(http, player);
            await matches.CancelAsync(room, player);
            return Replies.Ok();
        });

        app.MapPost("/prendiCodice.php", async (HttpContext http, MatchService matches, SessionService sessions) =>
        {
            var form = await RequestForm.ReadAsync(http.Request);
            var room = form.Room("room");
            var player = form.Nickname("utente");
            await sessions.RequireAsync(http, player);
            return Replies.Text(await matches.GetCodeAsync(room, player, http.RequestAborted));
        });
    }
}
