using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Options;
using Zintra.Server.Endpoints;
using Zintra.Server.Storage;

namespace Zintra.Server.Accounts;

/// <summary>The account as the password hasher sees it; the hash does not depend on it.</summary>
internal sealed class PlayerAccount;

/// <summary>Sign-up and password checks. Passwords exist only in memory while one request is served.</summary>
internal sealed class AccountService(IGameStore store, DeviceCookies devices, ServerSettings settings, ServerMetrics metrics,
    TimeProvider time, ILogger<AccountService> log)
{
    /// <summary>PBKDF2 with HMAC-SHA512 (the hasher's V3 format); hashes made with fewer rounds are redone at login.</summary>
    public const int HashIterations = 220_000;

    public static readonly PasswordHasher<PlayerAccount> Hasher = new(Options.Create(new PasswordHasherOptions
    {
        CompatibilityMode = PasswordHasherCompatibilityMode.IdentityV3,
        IterationCount = HashIterations,
    }));

    private static readonly PlayerAccount Account = new();

    // Checked against when the nickname is unknown, so a refusal takes as long whether or not the account exists.
    private static readonly Lazy<string> DecoyHash = new(() => Hasher.HashPassword(Account, Guid.NewGuid().ToString()));

    /// <summary>A new nickname (<see cref="Nickname.IsAllowedNew"/>) is taken when reserved or when it looks like an account's.</summary>
    public async Task<bool> IsTakenAsync(string nickname, CancellationToken ct) =>
        Nickname.IsReserved(nickname) || await store.LookAlikeExistsAsync(nickname, ct);

    /// <summary>
    /// True when the account was made, or was made already with this very nickname and password: a sign-up sent again
    /// after its answer was lost (a 503 whose commit landed all the same) is the same sign-up. That second look counts
    /// as a login attempt, so it is no way around the limit of attempts on an account.
    /// </summary>
    public async Task<bool> SignUpAsync(HttpContext http, string nickname, string password, CancellationToken ct)
    {
        // A taken name is answered before the costly hash, unless it is this very account's.
        if (await IsTakenAsync(nickname, ct))
            return await store.GetPasswordHashAsync(nickname, ct) is not null && await CheckPasswordAsync(http, nickname, password, ct, login: false) is not null;
        var hash = Hasher.HashPassword(Account, password);
        var created = await store.TryCreatePlayerAsync(nickname, hash, time.GetUtcNow().ToUnixTimeMilliseconds(), ct);
        if (created)
            log.LogInformation("Player {Nickname} signed up", nickname);
        return created;
    }

    /// <summary>
    /// Whether the password is the account's: one check and one attempt. A login from a machine with a device cookie
    /// of this player (<see cref="DeviceCookies"/>) counts on that cookie alone, and past the limit the cookie is
    /// trusted no more. Every other attempt on one nickname counts in the account's window, across addresses and
    /// instances (the count is in the database); past the limit such attempts, the right password's too, are refused
    /// with 429 until the window ends. A nickname without an account counts alike, so the limit does not tell which
    /// accounts exist. A right password clears the count it was counted in, and the player gets a new device cookie.
    /// </summary>
    /// <param name="login">False for the second look of a sign-up sent again: no device cookie, as no login was asked.</param>
    public async Task<AccountState?> CheckPasswordAsync(HttpContext http, string nickname, string password, CancellationToken ct, bool login = true)
    {
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var window = (long)settings.AccountFailureWindow.TotalMilliseconds;
        var device = DeviceCookies.Presented(http);
        // Counted before the check, so attempts that arrive together cannot all slip under the limit.
        var onDevice = device is null ? null : await store.CountDeviceAttemptAsync(device, nickname, now, window, ct);
        var trusted = onDevice is { } counted && counted.Attempts <= settings.AccountFailuresPerWindow;
        if (!trusted)
        {
            var attempts = await store.CountLoginAttemptAsync(nickname, now, window, ct);
            if (attempts.Attempts > settings.AccountFailuresPerWindow)
            {
                metrics.Refused("account");
                throw RequestRefusedException.TooManyRequests($"too many login attempts on {nickname} from machines it was not used on",
                    TimeSpan.FromMilliseconds(attempts.WindowStart + window - now));
            }
        }

        var account = await store.GetAccountAsync(nickname, ct);
        var hash = account?.PasswordHash;
        var result = Hasher.VerifyHashedPassword(Account, hash ?? DecoyHash.Value, password);
        if (hash is null || result == PasswordVerificationResult.Failed)
            return null;
        if (!trusted)
            await store.ForgetLoginAttemptsAsync(nickname, ct);
        if (result == PasswordVerificationResult.SuccessRehashNeeded)
        {
            await store.ReplacePasswordHashAsync(nickname, hash, Hasher.HashPassword(Account, password), ct);
            log.LogInformation("Password hash of {Nickname} renewed", nickname);
        }
        if (login)
            await devices.IssueAsync(http, nickname, device);
        return account;
    }

    /// <summary>A new password for the player who knows the current one (or the one an operator reset it to).</summary>
    public async Task ChangePasswordAsync(HttpContext http, string nickname, string password, string renewed, string? keepSession,
        CancellationToken ct)
    {
        var account = await CheckPasswordAsync(http, nickname, password, ct);
        if (account is null)
        {
            // Sent again after the change landed (its answer lost): the new password opens the account already, so the
            // answer is the first one's, and nothing changes. The look is an attempt of its own, so it opens no way
            // around the account's limit.
            if (password == renewed || await CheckPasswordAsync(http, nickname, renewed, ct) is not { PasswordReset: false } changed)
                throw RequestRefusedException.Forbidden("wrong nickname or password");
            if (changed.Banned)
                throw RequestRefusedException.Forbidden("banned", Words.Banned);
            log.LogInformation("Password change of {Nickname} sent again: the new password is the account's already", nickname);
            return;
        }
        if (account.Banned)
            throw RequestRefusedException.Forbidden("banned", Words.Banned);
        if (!await store.SetPasswordAsync(nickname, Hasher.HashPassword(Account, renewed), reset: false, keepSession,
                time.GetUtcNow().ToUnixTimeMilliseconds(), null, ct))
            throw RequestRefusedException.NotFound("no such player");
        log.LogInformation("Password of {Nickname} changed by the player; the other sessions ended", nickname);
    }

    /// <summary>A password hash for an operator's reset.</summary>
    public static string Hash(string password) => Hasher.HashPassword(Account, password);
}
