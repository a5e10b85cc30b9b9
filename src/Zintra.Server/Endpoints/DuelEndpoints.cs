using Zintra.Server.Accounts;
using Zintra.Server.Rooms;

namespace Zintra.Server.Endpoints;

/// <summary>/Check.php, /AggiornaPartita.php, /Elimina.php: the duel, in the players' names.</summary>
internal static class DuelEndpoints
{
    public const string Won = "Won";
    public const string Lost = "Lost";

    public static void MapDuelEndpoints(this IEndpointRouteBuilder app)
    {
        app.MapPost("/Check.php", async (HttpContext http, MatchService matches, SessionService sessions) =>
        {
            var form = await RequestForm.ReadAsync(http.Request);
            var room = form.Room("room");
            var player = form.Nickname("utente");
            await sessions.RequireAsync(http, player);
            return Replies.Text(await matches.PollResultAsync(room, player, http.RequestAborted));
        });

        app.MapPost("/AggiornaPartita.php", async (HttpContext http, MatchService matches, SessionService sessions) =>
        {
            var form = await RequestForm.ReadAsync(http.Request);
            var room = form.Room("room");
            var player = form.Nickname("utente");
            var moves = form.Integer("punteggio");
            form.Integer("level");
            // The loser's poll reads the winner's moves as "finished"; it must never be 0.
            if (moves < 1)
                throw RequestRefusedException.BadRequest("a finished result has at least one move");
            await sessions.RequireAsync(http, player);
            return Replies.Text(await matches.FinishAsync(room, player, moves) ? Won : Lost);
        });

        // No player field: the room is deleted in the name of the session's player, who must be in it.
        app.MapPost("/Elimina.php", async (HttpContext http, MatchService matches, SessionService sessions) =>
        {
            var form = await RequestForm.ReadAsync(http.Request);
            var room = form.Room("room");
            var actor = await sessions.RequireAnyAsync(http);
            await matches.DeleteAsync(room, actor);
            return Replies.Ok();
        });
    }
}
