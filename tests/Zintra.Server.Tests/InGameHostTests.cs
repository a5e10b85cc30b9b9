using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Zintra.Server.Tests.Support;

namespace Zintra.Server.Tests;

/// <summary>
/// The server the desktop game hosts in its own process stands on a smaller host than the server's executable
/// (no HTTPS, no QUIC, no loggers of its own): the game must not tell them apart.
/// </summary>
public sealed class InGameHostTests
{
    /// <summary>A game's exchange, the refusals a game can meet included, answered alike by both hosts.</summary>
    [Fact]
    public async Task TheGamesOwnServerAnswersEveryRequestAsTheServersExecutableDoes()
    {
        var nickname = Names.Nickname();
        var full = await TranscriptAsync((settings, customize) => GameServerHost.StartAsync(settings, customize), nickname);
        var inGame = await TranscriptAsync((settings, customize) => GameServerHost.StartInGameAsync(settings, customize), nickname);
        Assert.Equal(full, inGame);
        // And the transcript is the one a game relies on, not two hosts failing alike.
        Assert.Contains($"POST /Login.php {nickname} -> 200 \"Success\" text/plain; charset=utf-8", inGame);
        Assert.Contains("POST /login.php  -> 404 \"Error\" text/plain; charset=utf-8", inGame);
        Assert.Equal("account requests until refused: 5, then 429 \"Error\"", inGame[^1]);
    }

    [Fact]
    public async Task TheGamesOwnServerReadsTheSettingsFileWhereItIsToldTheGivenSettingsWinning()
    {
        var folder = Directory.CreateTempSubdirectory("zintra-in-game-").FullName;
        try
        {
            await File.WriteAllTextAsync(Path.Combine(folder, "appsettings.json"),
                """{ "LongPoll": { "HoldSeconds": 7 }, "Rooms": { "ListingTimeoutSeconds": 9 } }""");
            var settings = Settings(folder);
            settings["Rooms:ListingTimeoutSeconds"] = "4";
            await using var server = await GameServerHost.StartInGameAsync(settings, contentRoot: folder);
            var read = server.Services.GetRequiredService<ServerSettings>();
            Assert.Equal(TimeSpan.FromSeconds(7), read.Hold);
            Assert.Equal(TimeSpan.FromSeconds(4), read.ListingTimeout);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static Dictionary<string, string?> Settings(string folder) => new()
    {
        ["Urls"] = "http://127.0.0.1:0",
        ["Data:Folder"] = folder,
        ["Metrics:Enabled"] = "false",
        ["RateLimit:AccountPermitsPerMinute"] = "12",
    };

    private static async Task<List<string>> TranscriptAsync(
        Func<Dictionary<string, string?>, Action<Microsoft.AspNetCore.Builder.WebApplicationBuilder>?, Task<GameServer>> start, string nickname)
    {
        var folder = Directory.CreateTempSubdirectory("zintra-in-game-").FullName;
        try
        {
            var lines = new List<string>();
            await using var server = await start(Settings(folder), null);
            using var client = new GameClient(server.BaseAddress, nickname, "secret");
            async Task Send(string method, string path, string? body = null, string contentType = "application/x-www-form-urlencoded")
            {
                var request = new HttpRequestMessage(new HttpMethod(method), path.TrimStart('/'));
                if (body != null)
                {
                    request.Content = new StringContent(body);
                    request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(contentType);
                }
                var (reply, response) = await client.SendForResponseAsync(request);
                using (response)
                {
                    var shown = body?.Split('&')[0].Replace("nickname=", "", StringComparison.Ordinal) ?? "";
                    lines.Add($"{method} {path} {shown} -> {reply} {response.Content.Headers.ContentType}"
                        + (response.Headers.Contains("Server") ? " with a Server header" : ""));
                }
            }

            await Send("GET", "/health");
            await Send("POST", "/checkUsername.php", $"nickname={nickname}");
            await Send("POST", "/signin.php", $"nickname={nickname}&password=secret");
            await Send("POST", "/Login.php", $"nickname={nickname}&password=wrong");
            await Send("POST", "/Login.php", $"nickname={nickname}&password=secret");
            await Send("POST", "/LoginPunti.php", $"nickname={nickname}&password=secret");
            await Send("POST", "/Login.php", "{\"nickname\":\"x\"}", "application/json");
            await Send("GET", "/Login.php");
            await Send("POST", "/login.php", "");
            await Send("POST", "/Logout.php", "");
            // Past the account limit per address: the same count of permits, then the same refusal.
            var permits = 0;
            Reply last;
            while ((last = await client.PostAsync("/checkUsername.php", ("nickname", nickname))).Status != (int)HttpStatusCode.TooManyRequests
                   && permits < 50)
                permits++;
            lines.Add($"account requests until refused: {permits}, then {last}");
            return lines;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
