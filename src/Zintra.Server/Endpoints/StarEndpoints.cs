using System.Globalization;
using System.Text;
using Zintra.Server.Storage;

namespace Zintra.Server.Endpoints;

/// <summary>/AggiornaPunti.php (own session) and the open reads /Punti.php, /Stelle.php, /Ranking.php, /Leaderboard.php.</summary>
internal static class StarEndpoints
{
    /// <summary>Rows of the leaderboard; the game lays out ranks of up to 4 characters.</summary>
    public const int LeaderboardRows = 100;

    public static void MapStarEndpoints(this IEndpointRouteBuilder app)
    {
        var stars = app.MapFormGroup();

        stars.MapPost("/Punti.php", (RequestForm form, IGameStore store, CancellationToken ct) =>
            StarsOfAsync(form.Nickname("nickname"), store, ct));

        stars.MapPost("/Stelle.php", (RequestForm form, IGameStore store, CancellationToken ct) =>
            StarsOfAsync(form.Nickname("utente"), store, ct));

        stars.MapPost("/Ranking.php", async (RequestForm form, IGameStore store, CancellationToken ct) =>
        {
            var rank = await store.GetRankAsync(form.Nickname("nickname"), ct)
                ?? throw RequestRefusedException.NotFound("no such player");
            return Replies.Text(RankingText(rank));
        });

        // No field, but the body is still read as a form, by the group.
        stars.MapPost("/Leaderboard.php", async (LeaderboardCache board, CancellationToken ct) => Replies.Text(await board.GetAsync(ct)));

        var own = stars.MapGroup("").RequireSessionOfNamedPlayer();

        own.MapPost("/AggiornaPunti.php", async (StarTotal total, IGameStore store, LeaderboardCache board) =>
        {
            if (!await store.SetStarsAsync(total.Player, total.Stars, CancellationToken.None))
                throw RequestRefusedException.NotFound("no such player");
            board.Invalidate();
            return Replies.Ok();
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

    private static async Task<IResult> StarsOfAsync(string nickname, IGameStore store, CancellationToken ct)
    {
        var stars = await store.GetStarsAsync(nickname, ct) ?? throw RequestRefusedException.NotFound("no such player");
        return Replies.Text(Decimal(stars));
    }
}

/// <summary>nickname and punti: the player's new star total, absolute.</summary>
internal sealed record StarTotal(string Player, int Stars) : IFormFields<StarTotal>, IActsForPlayer
{
    public static StarTotal Read(RequestForm form) => new(form.Nickname("nickname"), form.Integer("punti"));
}
