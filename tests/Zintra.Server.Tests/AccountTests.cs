using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;
using Microsoft.Extensions.Time.Testing;
using Zintra.Server.Accounts;
using Zintra.Server.Storage;
using Zintra.Server.Tests.Support;

namespace Zintra.Server.Tests;

public abstract class AccountTests(StorageFixture storage)
{
    [SkippableFact]
    public async Task SignUpLogInAndTheNicknameIsTaken()
    {
        storage.Require();
        using var client = storage.Client();
        var nickname = Names.Nickname();

        Assert.Equal(new Reply(200, "OK"), await client.PostAsync("/checkUsername.php", ("nickname", nickname)));
        Assert.Equal(new Reply(200, "Success"), await client.PostAsync("/signin.php", ("nickname", nickname), ("password", "p w+é&=")));
        Assert.Equal(new Reply(200, "Error"), await client.PostAsync("/checkUsername.php", ("nickname", nickname)));
        // A nickname that differs only in case looks the same on the leaderboard: it is taken too.
        Assert.Equal(new Reply(200, "Error"), await client.PostAsync("/checkUsername.php", ("nickname", nickname.ToUpperInvariant())));
        Assert.Equal(new Reply(409, "Error"), await client.PostAsync("/signin.php", ("nickname", nickname), ("password", "other")));
        // The same sign-up sent again (its first answer lost on the way) is the same sign-up, not a taken name; a
        // look-alike is taken whatever the password.
        Assert.Equal(new Reply(200, "Success"), await client.PostAsync("/signin.php", ("nickname", nickname), ("password", "p w+é&=")));
        Assert.Equal(new Reply(409, "Error"), await client.PostAsync("/signin.php", ("nickname", nickname.ToUpperInvariant()), ("password", "p w+é&=")));

        Assert.Equal(new Reply(403, "Error"), await client.PostAsync("/Login.php", ("nickname", nickname), ("password", "other")));
        // A login names its account exactly, as the game does.
        Assert.Equal(new Reply(403, "Error"), await client.PostAsync("/Login.php", ("nickname", nickname.ToUpperInvariant()), ("password", "p w+é&=")));
        Assert.Equal(new Reply(403, "Error"), await client.PostAsync("/Login.php", ("nickname", Names.Nickname()), ("password", "p w+é&=")));
        Assert.Empty(client.Cookies.GetAllCookies());

        // The total, as /Punti.php gives it: the login beside it checked the password.
        Assert.Equal(new Reply(200, "0"), await client.PostAsync("/LoginPunti.php", ("nickname", nickname), ("password", "p w+é&=")));
        Assert.Equal(new Reply(200, "0"), await client.PostAsync("/LoginPunti.php", ("nickname", nickname), ("password", "other")));
        Assert.Equal(new Reply(404, "Error"), await client.PostAsync("/LoginPunti.php", ("nickname", Names.Nickname()), ("password", "other")));

        var (reply, response) = await client.SendForResponseAsync(new HttpRequestMessage(HttpMethod.Post, "Login.php")
        {
            Content = new FormUrlEncodedContent([new("nickname", nickname), new("password", "p w+é&=")]),
        });
        Assert.Equal(new Reply(200, "Success"), reply);
        Assert.Equal("text/plain; charset=utf-8", response.Content.Headers.ContentType?.ToString());
        // The session, and the device cookie that marks this machine as one the player logged in on.
        var cookies = response.Headers.GetValues("Set-Cookie").ToList();
        Assert.Equal([DeviceCookies.CookieName, SessionService.CookieName], cookies.Select(c => c.Split('=')[0]).Order());
        foreach (var cookie in cookies)
        {
            Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);
            // Plain HTTP on loopback: a Secure cookie would never be sent back.
            Assert.DoesNotContain("secure", cookie, StringComparison.OrdinalIgnoreCase);
        }
    }

    [SkippableFact]
    public async Task OverHttpsTheSessionCookieIsSecure()
    {
        storage.Require();
        var folder = Directory.CreateTempSubdirectory("zintra-cert-").FullName;
        try
        {
            using var key = RSA.Create(2048);
            var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
            var file = Path.Combine(folder, "server.pfx");
            await File.WriteAllBytesAsync(file, certificate.Export(X509ContentType.Pfx, "pfx-pass"));
            // The standard Kestrel settings an operator would use.
            var server = await storage.StartKestrelAsync(new Dictionary<string, string?>
            {
                ["Urls"] = null,
                ["Kestrel:Endpoints:Https:Url"] = "https://127.0.0.1:0",
                ["Kestrel:Endpoints:Https:Certificate:Path"] = file,
                ["Kestrel:Endpoints:Https:Certificate:Password"] = "pfx-pass",
            });
            Assert.Equal(Uri.UriSchemeHttps, server.BaseAddress.Scheme);

            using var http = new HttpClient(new SocketsHttpHandler
            {
                SslOptions = { RemoteCertificateValidationCallback = (_, presented, _, _) => presented?.GetCertHashString() == certificate.GetCertHashString() },
            }) { BaseAddress = server.BaseAddress };
            var nickname = Names.Nickname();
            var form = () => new FormUrlEncodedContent([new("nickname", nickname), new("password", "secret")]);
            Assert.Equal("Success", await (await http.PostAsync("signin.php", form())).Content.ReadAsStringAsync());
            var login = await http.PostAsync("Login.php", form());
            Assert.Equal("Success", await login.Content.ReadAsStringAsync());
            var cookies = login.Headers.GetValues("Set-Cookie").ToList();
            Assert.Equal(2, cookies.Count);
            foreach (var cookie in cookies)
            {
                Assert.Contains("secure", cookie, StringComparison.OrdinalIgnoreCase);
                Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [SkippableTheory]
    [InlineData("")]
    [InlineData("abcdefghijk")] // 11 units
    [InlineData("ab cd")]
    [InlineData("ab\tcd")]
    [InlineData("ab\ncd")]
    [InlineData("\ud83d\ude00\ud83d\ude00\ud83d\ude00\ud83d\ude00\ud83d\ude00\ud83d\ude00")] // 6 emoji, 12 units
    public async Task NicknamesAgainstTheRulesAreRefused(string nickname)
    {
        storage.Require();
        using var client = storage.Client();
        Assert.Equal(new Reply(400, "Error"), await client.PostAsync("/checkUsername.php", ("nickname", nickname)));
        Assert.Equal(new Reply(400, "Error"), await client.PostAsync("/signin.php", ("nickname", nickname), ("password", "secret")));
    }

    [SkippableFact]
    public async Task TenUnitsWithAccentsAreANickname()
    {
        storage.Require();
        using var client = storage.Client();
        var nickname = "\u00e9\u00e0\u00fc" + Names.Random(7);
        Assert.Equal(10, nickname.Length);
        Assert.Equal(new Reply(200, "Success"), await client.PostAsync("/signin.php", ("nickname", nickname), ("password", "secret")));
        Assert.Equal(new Reply(200, "Success"), await client.PostAsync("/Login.php", ("nickname", nickname), ("password", "secret")));
        Assert.Equal(new Reply(200, "0"), await client.PostAsync("/Punti.php", ("nickname", nickname)));
    }

    [SkippableFact]
    public async Task NoPasswordOrSessionTokenInTheLogsOrTheDatabase()
    {
        storage.Require();
        var logs = new LogSink();
        // On Kestrel: its own logs are the server's too.
        var server = await storage.StartKestrelAsync(new Dictionary<string, string?>
        {
            ["Logging:LogLevel:Default"] = "Trace",
            ["Logging:LogLevel:Microsoft"] = "Trace",
        }, logs);
        var nickname = Names.Nickname();
        const string password = "Tr4ce-Me-If-You-Can";
        using var client = new GameClient(server.BaseAddress);

        await client.PostAsync("/signin.php", ("nickname", nickname), ("password", password));
        Assert.Equal("Success", (await client.PostAsync("/Login.php", ("nickname", nickname), ("password", password))).Body);
        await client.PostAsync("/LoginPunti.php", ("nickname", nickname), ("password", password));
        await client.PostAsync("/Login.php", ("nickname", nickname), ("password", password + "x"));
        await client.PostAsync("/signin.php", ("nickname", nickname), ("password", password));
        var token = client.Cookies.GetAllCookies().Single(c => c.Name == SessionService.CookieName).Value;
        var device = client.Cookies.GetAllCookies().Single(c => c.Name == DeviceCookies.CookieName).Value;

        Assert.NotEmpty(logs.Lines);
        Assert.DoesNotContain(password, logs.All);
        Assert.DoesNotContain(token, logs.All);
        Assert.DoesNotContain(device, logs.All);
        var rows = await storage.DumpAsync();
        Assert.Contains(nickname, rows);
        Assert.DoesNotContain(password, rows);
        Assert.DoesNotContain(token, rows);
        if (storage is SqliteStorage sqlite)
        {
            // The file and its write-ahead log hold no copy either, not even in freed pages.
            foreach (var file in Directory.GetFiles(Path.GetDirectoryName(sqlite.DatabaseFile)!))
            {
                var bytes = await ReadSharedAsync(file);
                Assert.Equal(-1, IndexOf(bytes, System.Text.Encoding.UTF8.GetBytes(password)));
                Assert.Equal(-1, IndexOf(bytes, System.Text.Encoding.UTF8.GetBytes(token)));
                Assert.Equal(-1, IndexOf(bytes, System.Text.Encoding.UTF8.GetBytes(device)));
            }
        }
    }

    [SkippableFact]
    public async Task AWeakerHashIsRenewedAtLogin()
    {
        storage.Require();
        var nickname = Names.Nickname();
        var store = storage.Server.Services.GetRequiredService<IGameStore>();
        var weak = new PasswordHasher<PlayerAccount>(Options.Create(new PasswordHasherOptions { IterationCount = 10_000 }));
        Assert.True(await store.TryCreatePlayerAsync(nickname, weak.HashPassword(new PlayerAccount(), "old-secret"), 0, default));
        Assert.Equal(10_000, Iterations(await store.GetPasswordHashAsync(nickname, default)));

        using var client = storage.Client();
        Assert.Equal("Success", (await client.PostAsync("/Login.php", ("nickname", nickname), ("password", "old-secret"))).Body);

        Assert.True(Iterations(await store.GetPasswordHashAsync(nickname, default)) >= 220_000);
        Assert.Equal("Success", (await client.PostAsync("/Login.php", ("nickname", nickname), ("password", "old-secret"))).Body);
        Assert.Equal("Error", (await client.PostAsync("/Login.php", ("nickname", nickname), ("password", "old-secretx"))).Body);
    }

    [SkippableFact]
    public async Task AccountRequestsAreRateLimitedPerAddressButReadsAreNot()
    {
        storage.Require();
        // On Kestrel: the limit counts per client address, which only a socket has.
        var server = await storage.StartKestrelAsync(new Dictionary<string, string?> { ["RateLimit:AccountPermitsPerMinute"] = "3" });
        using var client = new GameClient(server.BaseAddress);
        for (var i = 0; i < 3; i++)
            Assert.Equal(200, (await client.PostAsync("/checkUsername.php", ("nickname", Names.Nickname()))).Status);

        foreach (var path in new[] { "/checkUsername.php", "/signin.php", "/Login.php", "/LoginPunti.php" })
        {
            var (reply, response) = await client.SendForResponseAsync(new HttpRequestMessage(HttpMethod.Post, path.TrimStart('/'))
            {
                Content = new FormUrlEncodedContent([new("nickname", "someone"), new("password", "secret")]),
            });
            Assert.Equal(new Reply(429, "Error"), reply);
            Assert.True(response.Headers.RetryAfter?.Delta > TimeSpan.Zero, path);
        }
        Assert.Equal(200, (await client.PostAsync("/Leaderboard.php")).Status);
        Assert.Equal(404, (await client.PostAsync("/Punti.php", ("nickname", "someone"))).Status);
    }

    [SkippableFact]
    public async Task TheAddressLimitSaysHowLongIsLeftOfItsWindow()
    {
        storage.Require();
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        var server = await storage.StartKestrelAsync(new Dictionary<string, string?> { ["RateLimit:AccountPermitsPerMinute"] = "2" }, clock: clock);
        using var client = new GameClient(server.BaseAddress);
        var check = () => client.SendForResponseAsync(new HttpRequestMessage(HttpMethod.Post, "checkUsername.php")
        {
            Content = new FormUrlEncodedContent([new("nickname", Names.Nickname())]),
        });
        Assert.Equal(200, (await check()).Reply.Status);
        clock.Advance(TimeSpan.FromSeconds(20));
        Assert.Equal(200, (await check()).Reply.Status);
        foreach (var (advance, left) in new[] { (0, 40), (25, 15), (14.5, 1) })
        {
            clock.Advance(TimeSpan.FromSeconds(advance));
            var (reply, response) = await check();
            Assert.Equal(new Reply(429, "Error"), reply);
            Assert.Equal(TimeSpan.FromSeconds(left), response.Headers.RetryAfter?.Delta);
        }
        clock.Advance(TimeSpan.FromSeconds(0.5));
        Assert.Equal(200, (await check()).Reply.Status);
    }

    [SkippableFact]
    public async Task FailedLoginsOfOneAccountAreLimitedAcrossAddressesAndInstances()
    {
        storage.Require();
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        var limit = new Dictionary<string, string?>
        {
            ["RateLimit:AccountFailuresPerWindow"] = "3",
            ["RateLimit:AccountFailureWindowSeconds"] = "60",
        };
        var first = await storage.StartServerAsync(limit, clock: clock);
        var second = await storage.StartServerAsync(limit, clock: clock);
        using var player = await storage.NewPlayerAsync(first);
        using var bystander = await storage.NewPlayerAsync(second);
        using var onFirst = storage.Client(first);
        using var onSecond = storage.Client(second);
        Task<(Reply Reply, HttpResponseMessage Response)> LogIn(GameClient via, GameClient who, string password, string path = "Login.php") =>
            via.SendForResponseAsync(new HttpRequestMessage(HttpMethod.Post, path)
            {
                Content = new FormUrlEncodedContent([new("nickname", who.Nickname), new("password", password)]),
            });

        Assert.Equal(new Reply(403, "Error"), (await LogIn(onFirst, player, "guess-1")).Reply);
        clock.Advance(TimeSpan.FromSeconds(10));
        Assert.Equal(new Reply(403, "Error"), (await LogIn(onSecond, player, "guess-2")).Reply);
        // The stars request beside a login checks nothing and counts nothing.
        Assert.Equal(new Reply(200, "0"), (await LogIn(onFirst, player, "guess-x", "LoginPunti.php")).Reply);
        Assert.Equal(new Reply(403, "Error"), (await LogIn(onFirst, player, "guess-3")).Reply);
        // The limit is reached: every attempt from a machine the player never logged in on is refused until the
        // window ends, the right password's too.
        foreach (var (via, password, left) in new[] { (onSecond, "guess-4", 50), (onFirst, player.Password, 50) })
        {
            var (reply, response) = await LogIn(via, player, password);
            Assert.Equal(new Reply(429, "Error"), reply);
            Assert.Equal(TimeSpan.FromSeconds(left), response.Headers.RetryAfter?.Delta);
        }
        // Only that account: another one logs in, on either instance.
        Assert.Equal(new Reply(200, "Success"), (await LogIn(onFirst, bystander, bystander.Password)).Reply);
        Assert.Equal(new Reply(200, "Success"), (await LogIn(onSecond, bystander, bystander.Password)).Reply);

        clock.Advance(TimeSpan.FromSeconds(49));
        Assert.Equal(TimeSpan.FromSeconds(1), (await LogIn(onFirst, player, player.Password)).Response.Headers.RetryAfter?.Delta);
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(new Reply(200, "Success"), (await LogIn(onSecond, player, player.Password)).Reply);
        // A right password starts the count again: two more wrong ones and the right one fit the limit.
        for (var i = 0; i < 2; i++)
            Assert.Equal(new Reply(403, "Error"), (await LogIn(onFirst, player, "guess-again")).Reply);
        Assert.Equal(new Reply(200, "Success"), (await LogIn(onSecond, player, player.Password)).Reply);
    }

    [SkippableFact]
    public async Task AStrangersFailuresNeverLockTheOwnerOutOnAMachineWhereTheOwnerLoggedIn()
    {
        storage.Require();
        var server = await storage.StartServerAsync(new Dictionary<string, string?> { ["RateLimit:AccountFailuresPerWindow"] = "10" });
        // Signed up and logged in on this machine: it holds a device cookie of the player.
        using var owner = (await storage.NewPlayerAsync()).On(server);
        var firstDevice = DeviceCookie(owner);
        using var stranger = storage.Client(server);
        var replies = new List<int>();
        for (var i = 0; i < 100; i++)
            replies.Add((await stranger.PostAsync("/Login.php", ("nickname", owner.Nickname), ("password", "guess-" + i))).Status);
        Assert.Equal(Enumerable.Repeat(403, 10).Concat(Enumerable.Repeat(429, 90)), replies);
        // Past the limit the right password is refused too, on a machine the owner never used.
        Assert.Equal(429, (await stranger.PostAsync("/Login.php", ("nickname", owner.Nickname), ("password", owner.Password))).Status);

        // The owner, at once, on their own machine.
        Assert.Equal(new Reply(200, "Success"), await owner.PostAsync("/Login.php", ("nickname", owner.Nickname), ("password", owner.Password)));
        Assert.Equal(new Reply(200, "OK"), await owner.PostAsync("/AggiornaPunti.php", ("nickname", owner.Nickname), ("punti", "0")));
        // Each login hands out a new device cookie; the one it came with is spent.
        Assert.NotEqual(firstDevice, DeviceCookie(owner));
        using var copied = WithDevice(server, owner, firstDevice);
        Assert.Equal(429, (await copied.PostAsync("/Login.php", ("nickname", owner.Nickname), ("password", owner.Password))).Status);
        // A device cookie trusts its own player only.
        using var otherPlayer = (await storage.NewPlayerAsync(server));
        using var borrowed = WithDevice(server, owner, DeviceCookie(otherPlayer));
        Assert.Equal(429, (await borrowed.PostAsync("/Login.php", ("nickname", owner.Nickname), ("password", owner.Password))).Status);

        // Guessing on the owner's machine has its own limit; past it the machine is trusted no more.
        using var thief = WithDevice(server, owner, DeviceCookie(owner));
        for (var i = 0; i < 10; i++)
            Assert.Equal(403, (await thief.PostAsync("/Login.php", ("nickname", owner.Nickname), ("password", "thief-" + i))).Status);
        Assert.Equal(429, (await thief.PostAsync("/Login.php", ("nickname", owner.Nickname), ("password", owner.Password))).Status);
    }

    [SkippableFact]
    public async Task APlayerChangesTheirPasswordAndOtherSessionsEnd()
    {
        storage.Require();
        using var player = await storage.NewPlayerAsync();
        using var elsewhere = new GameClient(storage.Server, player.Nickname, player.Password);
        Assert.Equal("Success", (await elsewhere.PostAsync("/Login.php", ("nickname", player.Nickname), ("password", player.Password))).Body);
        Task<Reply> Change(string old, string renewed) =>
            player.PostAsync("/CambiaPassword.php", ("nickname", player.Nickname), ("password", old), ("nuova", renewed));
        Task<Reply> Act(GameClient via) => via.PostAsync("/AggiornaPunti.php", ("nickname", player.Nickname), ("punti", "0"));

        Assert.Equal(new Reply(403, "Error"), await Change("not-it", "new-one-1"));
        Assert.Equal(new Reply(400, "Error"), await Change(player.Password, ""));
        Assert.Equal(new Reply(400, "Error"), await Change(player.Password, "with\ttab"));
        Assert.Equal(new Reply(200, "OK"), await Act(elsewhere));

        Assert.Equal(new Reply(200, "OK"), await Change(player.Password, "new-one-1"));
        Assert.Equal(new Reply(200, "OK"), await Act(player));
        Assert.Equal(new Reply(403, "Error"), await Act(elsewhere));
        Assert.Equal(new Reply(403, "Error"), await storage.Client().PostAsync("/Login.php", ("nickname", player.Nickname), ("password", player.Password)));
        using var since = new GameClient(storage.Server, player.Nickname, "new-one-1");
        Assert.Equal(new Reply(200, "Success"), await since.PostAsync("/Login.php", ("nickname", player.Nickname), ("password", "new-one-1")));

        // Sent again, its answer lost: the first answer, and nothing changes (a session begun since stays). The old
        // password with any other new one is still wrong.
        Assert.Equal(new Reply(200, "OK"), await Change(player.Password, "new-one-1"));
        Assert.Equal(new Reply(200, "OK"), await Act(since));
        Assert.Equal(new Reply(403, "Error"), await Change(player.Password, "new-one-2"));
        Assert.Equal(new Reply(200, "Success"), await storage.Client().PostAsync("/Login.php", ("nickname", player.Nickname), ("password", "new-one-1")));
    }

    [SkippableFact]
    public async Task APlayerDeletesTheirAccountWithTheirSessionAndPassword()
    {
        storage.Require();
        using var player = await storage.NewPlayerAsync();
        using var opponent = await storage.NewPlayerAsync();
        Assert.Equal(new Reply(200, "OK"), await player.PostAsync("/RegistraPartita.php", ("nickname", player.Nickname),
            ("game", Guid.NewGuid().ToString()), ("level", "0"), ("moves", "4"), ("outcome", "won"), ("seconds", "30"), ("finished", "1798027200000")));
        // A level played on the server, and its stake in the ledger: all of it goes with the account.
        var level = new LevelPlayer(player, 2);
        Assert.Equal(200, (await level.OpenAsync()).Status);
        await level.GuessAsync();
        var room = Names.Room();
        Assert.Equal(new Reply(200, "OK"), await player.PostAsync("/Partita.php", ("room", room), ("utente", player.Nickname), ("punteggio", "0"), ("level", "4")));
        Task<Reply> Delete(GameClient via, string password) =>
            via.PostAsync("/EliminaAccount.php", ("nickname", player.Nickname), ("password", password));

        Assert.Equal(new Reply(403, "Error"), await Delete(storage.Client(), player.Password));
        Assert.Equal(new Reply(403, "Error"), await Delete(opponent, player.Password));
        Assert.Equal(new Reply(403, "Error"), await Delete(player, "not-it"));
        Assert.Equal(new Reply(200, "0"), await storage.Client().PostAsync("/Punti.php", ("nickname", player.Nickname)));

        Assert.Equal(new Reply(200, "OK"), await Delete(player, player.Password));
        Assert.Equal(new Reply(404, "Error"), await storage.Client().PostAsync("/Punti.php", ("nickname", player.Nickname)));
        Assert.DoesNotContain(player.Nickname, await storage.DumpAsync());
        Assert.DoesNotContain(room + " ", (await opponent.PostAsync("/activeRooms.php", ("level", "4"))).Body);
        // Sent again, its answer lost: the account is gone, as the first answer said.
        Assert.Equal(new Reply(200, "OK"), await Delete(player, player.Password));
        // The name is free again, and nothing of the old account comes with it; the old player's request is no longer
        // about an account of theirs.
        Assert.Equal(new Reply(200, "Success"), await storage.Client().PostAsync("/signin.php", ("nickname", player.Nickname), ("password", "fresh")));
        Assert.Equal(new Reply(403, "Error"), await Delete(player, player.Password));
        Assert.Equal(new Reply(200, "0"), await storage.Client().PostAsync("/Punti.php", ("nickname", player.Nickname)));
    }

    private static string DeviceCookie(GameClient client) =>
        client.Cookies.GetAllCookies().Single(c => c.Name == DeviceCookies.CookieName).Value;

    private GameClient WithDevice(ServerUnderTest server, GameClient player, string device)
    {
        var cookies = new System.Net.CookieContainer();
        cookies.Add(server.BaseAddress, new System.Net.Cookie(DeviceCookies.CookieName, device, "/"));
        return new GameClient(server, player.Nickname, player.Password, cookies);
    }

    [SkippableFact]
    public async Task LoggingOutEndsTheSessionOnEveryInstanceAtOnce()
    {
        storage.Require();
        var second = await storage.StartServerAsync();
        using var player = await storage.NewPlayerAsync();
        var cookie = player.Cookies.GetAllCookies().Single(c => c.Name == SessionService.CookieName);
        using var elsewhere = player.On(second);
        Assert.Equal(new Reply(200, "OK"), await elsewhere.PostAsync("/AggiornaPunti.php", ("nickname", player.Nickname), ("punti", "0")));
        // Logged in twice: logging out ends only the session it is sent with.
        using var otherDevice = new GameClient(storage.Server, player.Nickname, player.Password);
        Assert.Equal("Success", (await otherDevice.PostAsync("/Login.php", ("nickname", player.Nickname), ("password", player.Password))).Body);

        var (reply, response) = await player.SendForResponseAsync(new HttpRequestMessage(HttpMethod.Post, "Logout.php")
        {
            Content = new FormUrlEncodedContent([new("nickname", player.Nickname)]),
        });
        Assert.Equal(new Reply(200, "OK"), reply);
        var cleared = Assert.Single(response.Headers.GetValues("Set-Cookie"));
        Assert.StartsWith(SessionService.CookieName + "=;", cleared);
        Assert.Contains("expires=Thu, 01 Jan 1970", cleared, StringComparison.OrdinalIgnoreCase);
        // The device cookie stays: this is still a machine the player logged in on.
        Assert.Equal(DeviceCookies.CookieName, Assert.Single(player.Cookies.GetAllCookies()).Name);

        // The old cookie, kept and sent again, opens nothing on either instance.
        var kept = new System.Net.CookieContainer();
        kept.Add(new System.Net.Cookie(cookie.Name, cookie.Value, "/", cookie.Domain));
        foreach (var server in new[] { storage.Server, second })
        {
            using var replay = new GameClient(server, player.Nickname, player.Password, kept);
            Assert.Equal(new Reply(403, "Error"), await replay.PostAsync("/AggiornaPunti.php", ("nickname", player.Nickname), ("punti", "0")));
        }
        Assert.Equal(new Reply(200, "OK"), await otherDevice.PostAsync("/AggiornaPunti.php", ("nickname", player.Nickname), ("punti", "0")));
        // Without a session, or with a malformed body, as any request.
        Assert.Equal(new Reply(200, "OK"), await player.PostAsync("/Logout.php"));
        Assert.Equal(400, (await player.SendRawAsync(HttpMethod.Post, "/Logout.php", "a=%zz", "application/x-www-form-urlencoded")).Status);
    }

    /// <summary>The round count of a version-3 hash: big-endian, after the format byte and the PRF.</summary>
    private static int Iterations(string? hash)
    {
        var bytes = Convert.FromBase64String(hash!);
        Assert.Equal(0x01, bytes[0]);
        return (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(5, 4));
    }

    private static async Task<byte[]> ReadSharedAsync(string file)
    {
        await using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var memory = new MemoryStream();
        await stream.CopyToAsync(memory);
        return memory.ToArray();
    }

    private static int IndexOf(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle);
}

public sealed class AccountTestsOnSqlite(SqliteStorage storage) : AccountTests(storage), IClassFixture<SqliteStorage>;

public sealed class AccountTestsOnPostgres(PostgresStorage storage) : AccountTests(storage), IClassFixture<PostgresStorage>;
