using Zintra.Server.Accounts;
using Zintra.Server.Storage;

namespace Zintra.Server.Endpoints;

/// <summary>/checkUsername.php, /signin.php, /Login.php, /LoginPunti.php, /Logout.php: no session needed, all rate limited per address.</summary>
internal static class AccountEndpoints
{
    public const string RateLimitPolicy = "accounts";

    public static void MapAccountEndpoints(this IEndpointRouteBuilder app)
    {
        var group = app.MapFormGroup().RequireRateLimiting(RateLimitPolicy);

        group.MapPost(Paths.CheckUsername, async (RequestForm form, AccountService accounts, CancellationToken ct) =>
            Replies.Text(await accounts.IsTakenAsync(form.NewNickname(Fields.Nickname), ct) ? Words.Error : Words.OK));

        // No session here: the game logs in after signing up.
        group.MapPost(Paths.SignIn, async (NewAccount account, AccountService accounts, LeaderboardCache board, HttpContext http, CancellationToken ct) =>
        {
            if (!await accounts.SignUpAsync(http, account.Nickname, account.Password, ct))
                throw RequestRefusedException.Conflict("nickname taken");
            board.Invalidate();
            return Replies.Text(Words.Success);
        });

        group.MapPost(Paths.Login, async (Credentials login, AccountService accounts, SessionService sessions, HttpContext http) =>
        {
            var account = await accounts.CheckPasswordAsync(http, login.Nickname, login.Password, http.RequestAborted)
                ?? throw RequestRefusedException.Forbidden("wrong nickname or password");
            if (account.Banned)
                throw RequestRefusedException.Forbidden(login.Nickname + " is banned", Words.Banned);
            if (account.PasswordReset)
                throw RequestRefusedException.Forbidden("the password of " + login.Nickname + " was reset", Words.ChangePassword);
            await sessions.StartAsync(http, login.Nickname);
            return Replies.Text(Words.Success);
        });

        // Ends the session the cookie carries (fields, such as the game's nickname, change nothing); OK without one too.
        group.MapPost(Paths.Logout, async (SessionService sessions, HttpContext http) =>
        {
            await sessions.EndAsync(http);
            return Replies.Ok();
        });

        // The current password and a new one under the sign-up's rules; no session needed, so a password an operator
        // reset is changed here before the first login. Every other session of the player ends.
        group.MapPost(Paths.CambiaPassword, async (NewPassword change, AccountService accounts, HttpContext http) =>
        {
            await accounts.ChangePasswordAsync(http, change.Nickname, change.Password, change.Renewed, SessionService.Presented(http),
                http.RequestAborted);
            return Replies.Ok();
        });

        // The player's own session and password: the account is deleted (see IGameStore.DeletePlayerAsync). Sent again
        // after it landed (its answer lost), the account is gone already: the same answer, as nothing is left to delete
        // (and a nickname's being free is no secret: /Punti.php tells it to anyone).
        group.MapPost(Paths.EliminaAccount, async (Credentials login, AccountService accounts, SessionService sessions, IGameStore store,
            LeaderboardCache board, TimeProvider time, ILoggerFactory logs, HttpContext http) =>
        {
            if (await store.GetAccountAsync(login.Nickname, http.RequestAborted) is null)
                return Replies.Ok();
            await sessions.RequireAsync(http, login.Nickname);
            if (await accounts.CheckPasswordAsync(http, login.Nickname, login.Password, http.RequestAborted) is null)
                throw RequestRefusedException.Forbidden("wrong password");
            if (!await store.DeletePlayerAsync(login.Nickname, time.GetUtcNow().ToUnixTimeMilliseconds(), null, http.RequestAborted))
                throw RequestRefusedException.NotFound("no such player");
            board.Invalidate();
            await sessions.EndAsync(http);
            http.Response.Cookies.Delete(DeviceCookies.CookieName);
            logs.CreateLogger(typeof(AccountEndpoints)).LogInformation("Account {Nickname} deleted by the player", login.Nickname);
            return Replies.Ok();
        });

        // Sent beside every login: the star total, as /Punti.php gives it to anyone. The password it carries is not
        // checked: /Login.php checked it, and a second check would cost a second attempt of the account's (and be a
        // second door for guessing).
        group.MapPost(Paths.LoginPunti, async (Credentials login, IGameStore store, CancellationToken ct) =>
            await store.GetStarsAsync(login.Nickname, ct) is { } stars
                ? Replies.Text(Reply.Decimal(stars))
                : throw RequestRefusedException.NotFound("no such player"));
    }
}

/// <summary>nickname and password, as the sign-up sends them: the nickname under the rules of a new one.</summary>
internal sealed record NewAccount(string Nickname, string Password) : IFormFields<NewAccount>
{
    public static NewAccount Read(RequestForm form) => new(form.NewNickname(Fields.Nickname), form.Password(Fields.Password));
}

/// <summary>nickname and password, as both login requests send them.</summary>
internal sealed record Credentials(string Nickname, string Password) : IFormFields<Credentials>
{
    public static Credentials Read(RequestForm form) => new(form.Nickname(Fields.Nickname), form.Password(Fields.Password));
}

/// <summary>nickname, the current password and the new one (under the sign-up's rules).</summary>
internal sealed record NewPassword(string Nickname, string Password, string Renewed) : IFormFields<NewPassword>
{
    public static NewPassword Read(RequestForm form) =>
        new(form.Nickname(Fields.Nickname), form.Password(Fields.Password), form.Password(Fields.Nuova));
}
