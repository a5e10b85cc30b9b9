using Zintra.Server.Accounts;
using Zintra.Server.Storage;

namespace Zintra.Server.Endpoints;

/// <summary>/checkUsername.php, /signin.php, /Login.php, /LoginPunti.php: all rate limited per address.</summary>
internal static class AccountEndpoints
{
    public const string RateLimitPolicy = "accounts";

    public static void MapAccountEndpoints(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup("").RequireRateLimiting(RateLimitPolicy);

        group.MapPost("/checkUsername.php", async (HttpContext http, AccountService accounts) =>
        {
            var form = await RequestForm.ReadAsync(http.Request);
            var nickname = form.Nickname("nickname");
            return Replies.Text(await accounts.IsTakenAsync(nickname, http.RequestAborted) ? Replies.ErrorText : Replies.OkText);
        });

        // No session here: the game logs in after signing up.
        group.MapPost("/signin.php", async (HttpContext http, AccountService accounts, LeaderboardCache board) =>
        {
            var form = await RequestForm.ReadAsync(http.Request);
            var nickname = form.Nickname("nickname");
            var password = form.Password("password");
            if (!await accounts.SignUpAsync(nickname, password, http.RequestAborted))
                throw RequestRefusedException.Conflict("nickname taken");
            board.Invalidate();
            return Replies.Text(Success);
        });

        group.MapPost("/Login.php", async (HttpContext http, AccountService accounts, SessionService sessions) =>
        {
            var (nickname, password) = await CredentialsAsync(http);
            if (!await accounts.CheckPasswordAsync(nickname, password, http.RequestAborted))
                throw RequestRefusedException.Forbidden("wrong nickname or password");
            await sessions.StartAsync(http, nickname);
            return Replies.Text(Success);
        });

        // Sent beside every login; answers the star total to the owner of the account only.
        group.MapPost("/LoginPunti.php", async (HttpContext http, AccountService accounts, IGameStore store) =>
        {
            var (nickname, password) = await CredentialsAsync(http);
            if (!await accounts.CheckPasswordAsync(nickname, password, http.RequestAborted))
                throw RequestRefusedException.Forbidden("wrong nickname or password");
            var stars = await store.GetStarsAsync(nickname, http.RequestAborted);
            return Replies.Text(StarEndpoints.Decimal(stars ?? 0));
        });
    }

    public const string Success = "Success";

    private static async Task<(string Nickname, string Password)> CredentialsAsync(HttpContext http)
    {
        var form = await RequestForm.ReadAsync(http.Request);
        return (form.Nickname("nickname"), form.Password("password"));
    }
}
