using System.Net;
using System.Text;

namespace Zintra.Server.Tests.Support;

public readonly record struct Reply(int Status, string Body)
{
    public override string ToString() => $"{Status} \"{Body}\"";
}

/// <summary>One player's HTTP client, with its own cookies, posting forms as the game does.</summary>
public sealed class GameClient : IDisposable
{
    private readonly HttpClient http;

    /// <summary>A client of the server at this address, over sockets (a server in a process of its own, say).</summary>
    public GameClient(Uri baseAddress, string nickname = "", string password = "", CookieContainer? cookies = null)
        : this(baseAddress, OverSockets, nickname, password, cookies)
    {
    }

    public GameClient(ServerUnderTest server, string nickname = "", string password = "", CookieContainer? cookies = null)
        : this(server.BaseAddress, server.Handler, nickname, password, cookies)
    {
    }

    private GameClient(Uri baseAddress, Func<CookieContainer, HttpMessageHandler> handler, string nickname, string password,
        CookieContainer? cookies)
    {
        Cookies = cookies ?? new CookieContainer();
        http = new HttpClient(handler(Cookies))
        {
            BaseAddress = baseAddress,
            Timeout = TimeSpan.FromSeconds(60),
        };
        Nickname = nickname;
        Password = password;
    }

    public static HttpMessageHandler OverSockets(CookieContainer cookies) =>
        new SocketsHttpHandler { CookieContainer = cookies, UseCookies = true };

    public CookieContainer Cookies { get; }

    /// <summary>The same player, with the same session cookie, talking to another server.</summary>
    public GameClient On(ServerUnderTest server) => new(server, Nickname, Password, Cookies);

    public GameClient On(Uri server) => new(server, Nickname, Password, Cookies);

    public string Nickname { get; }
    public string Password { get; }

    public Task<Reply> PostAsync(string path, params (string Name, string Value)[] fields) =>
        PostAsync(path, CancellationToken.None, fields);

    public Task<Reply> PostAsync(string path, CancellationToken ct, params (string Name, string Value)[] fields) =>
        SendAsync(new HttpRequestMessage(HttpMethod.Post, path.TrimStart('/'))
        {
            Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value))),
        }, ct);

    /// <summary>A body sent exactly as given, for requests the game would never make.</summary>
    public Task<Reply> SendRawAsync(HttpMethod method, string path, string? body, string? contentType)
    {
        var request = new HttpRequestMessage(method, path.TrimStart('/'));
        if (body is not null)
        {
            request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
            if (contentType is not null)
                request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        }
        return SendAsync(request, CancellationToken.None);
    }

    public async Task<(Reply Reply, HttpResponseMessage Response)> SendForResponseAsync(HttpRequestMessage request)
    {
        var response = await http.SendAsync(request);
        return (new Reply((int)response.StatusCode, await response.Content.ReadAsStringAsync()), response);
    }

    private async Task<Reply> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        using var response = await http.SendAsync(request, ct);
        return new Reply((int)response.StatusCode, await response.Content.ReadAsStringAsync(ct));
    }

    public void Dispose() => http.Dispose();
}
