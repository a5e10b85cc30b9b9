using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;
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
        // Names are compared as the game compares them: case matters.
        Assert.Equal(new Reply(200, "OK"), await client.PostAsync("/checkUsername.php", ("nickname", nickname.ToUpperInvariant())));
        Assert.Equal(new Reply(409, "Error"), await client.PostAsync("/signin.php", ("nickname", nickname), ("password", "other")));

        Assert.Equal(new Reply(403, "Error"), await client.PostAsync("/Login.php", ("nickname", nickname), ("password", "other")));
        Assert.Equal(new Reply(403, "Error"), await client.PostAsync("/Login.php", ("nickname", nickname.ToUpperInvariant()), ("password", "p w+é&=")));
        Assert.Equal(new Reply(403, "Error"), await client.PostAsync("/Login.php", ("nickname", Names.Nickname()), ("password", "p w+é&=")));
        Assert.Empty(client.Cookies.GetAllCookies());

        Assert.Equal(new Reply(200, "0"), await client.PostAsync("/LoginPunti.php", ("nickname", nickname), ("password", "p w+é&=")));
        Assert.Equal(new Reply(403, "Error"), await client.PostAsync("/LoginPunti.php", ("nickname", nickname), ("password", "other")));

        var (reply, response) = await client.SendForResponseAsync(new HttpRequestMessage(HttpMethod.Post, "Login.php")
        {
            Content = new FormUrlEncodedContent([new("nickname", nickname), new("password", "p w+é&=")]),
        });
        Assert.Equal(new Reply(200, "Success"), reply);
        Assert.Equal("text/plain; charset=utf-8", response.Content.Headers.ContentType?.ToString());
        var cookie = Assert.Single(response.Headers.GetValues("Set-Cookie"));
        Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);
        // Plain HTTP on loopback: a Secure cookie would never be sent back.
        Assert.DoesNotContain("secure", cookie, StringComparison.OrdinalIgnoreCase);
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
            var cookie = Assert.Single(login.Headers.GetValues("Set-Cookie"));
            Assert.Contains("secure", cookie, StringComparison.OrdinalIgnoreCase);
            Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);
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
    public async Task TenUnitsWithSurrogatesAndAccentsAreANickname()
    {
        storage.Require();
        using var client = storage.Client();
        var nickname = "\ud83d\ude00é" + Names.Random(7);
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
        var token = Assert.Single(client.Cookies.GetAllCookies()).Value;

        Assert.NotEmpty(logs.Lines);
        Assert.DoesNotContain(password, logs.All);
        Assert.DoesNotContain(token, logs.All);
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
