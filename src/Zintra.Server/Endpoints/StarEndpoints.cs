using System.Globalization;
using System.Text;
using Zintra.Server.Accounts;
using Zintra.Server.Storage;

namespace Zintra.Server.Endpoints;

/// <summary>/AggiornaPunti.php (own session) and the open reads /Punti.php, /Stelle.php, /Ranking.php, /Leaderboard.php.</summary>
internal static class StarEndpoints
{
    /// <summary>Rows of the leaderboard; the game lays out ranks of up to 4 characters.</summary>
    public const int LeaderboardRows = 100;

    public static void MapStarEndpoints(this IEndpointRouteBuilder app)
    {
        app.MapPost("/AggiornaPunti.php", async (HttpContext http, IGameStore store, SessionService sessions, LeaderboardCache board) =>
        {
            var form = await RequestForm.ReadAsync(http.Request);
            var nickname = form.Nickname("nickname");
            var stars = form.Integer("punti");
            await sessions.RequireAsync(http, nickname);
            if (!await store.SetStarsAsync(nickname, stars, CancellationToken.None))
                throw RequestRefusedException.NotFound("no such player");
            board.Invalidate();
            return Replies.Ok();
        });

        app.MapPost("/Punti.php", (HttpContext http, IGameStore store) => StarsOfAsync(http, store, "nickname"));

        app.MapPost("/Stelle.php", (HttpContext http, IGameStore store) => StarsOfAsync(http, store, "utente"));

        app.MapPost("/Ranking.php", async (HttpContext http, IGameStore store) =>
        {
            var form = await RequestForm.ReadAsync(http.Request);
            var nickname = form.Nickname("nickname");
            var rank = await store.GetRankAsync(nickname, http.RequestAborted)
                ?? throw RequestRefusedException.NotFound("no such player");
            return Replies.Text(RankingText(rank));
        });

        app.MapPost("/Leaderboard.php", async (HttpContext http, LeaderboardCache board) =>
        {
            await RequestForm.ReadAsync(http.Request);
            return Replies.Text(await board.GetAsync(http.RequestAborted));
        });
    }

    public static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    public static string RankingText(PlayerRank rank) =>
        string.Create(CultureInfo.InvariantCulture, $"#{rank.Rank} of {rank.Players}");

    /// <summary>"rank nickname stars\n" per player; equal totals share a rank, the next rank skips (1, 2, 2, 4).</summary>
    public static string LeaderboardText(IReadOnlyList<PlayerStars> top)
    {
        var text = new StringBuilder(top.Count * 24);
        var rank = 0;
        for (var i = 0; i < top.Count; i++)
        {
            if (i == 0 || top[i].Stars != top[i - 1].Stars)
                rank = i + 1;
            text.Append(CultureInfo.InvariantCulture, $"{rank} {top[i].Nickname} {top[i].Stars}\n");
        }
        return text.ToString();
    }

    private static async Task<IResult> StarsOfAsync(HttpContext http, IGameStore store, string field)
    {
        var form = await RequestForm.ReadAsync(http.Request);
        var nickname = form.Nickname(field);
        var stars = await store.GetStarsAsync(nickname, http.RequestAborted)
            ?? throw RequestRefusedException.NotFound("no such player");
        return Replies.Text(Decimal(stars));
    }
}
