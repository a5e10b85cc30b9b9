using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Zintra.Server.Tests.Support;

namespace Zintra.Server.Tests;

/// <summary>What the web server answers around the game's endpoints: exact paths for the metrics too, the charset on
/// every reply, a HEAD told the refusal's headers, and the refusals the web server makes itself answering "Error" too,
/// over HTTP and HTTPS.</summary>
public sealed class WebServerRepliesTests(SqliteStorage storage) : IClassFixture<SqliteStorage>
{
    [SkippableTheory]
    [InlineData("GET", "/METRICS", 404, "Error")]   // paths are case-sensitive, the metrics' too
    [InlineData("GET", "/Metrics", 404, "Error")]
    [InlineData("GET", "/health", 200, "Healthy")]
    [InlineData("POST", "/health/ready", 200, "Healthy")]
    [InlineData("HEAD", "/Login.php", 405, "")]     // a HEAD gets no body, as HTTP has it, but the headers of "Error"
    [InlineData("HEAD", "/nope.php", 404, "")]
    public async Task RepliesAreExactAndPlainTextInUtf8(string method, string path, int status, string body)
    {
        storage.Require();
        var server = await storage.SharedAsync("kestrel", () => storage.StartKestrelAsync());
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        using var response = await http.SendAsync(new HttpRequestMessage(new HttpMethod(method), path));
        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal(body, await response.Content.ReadAsStringAsync());
        Assert.Equal("text/plain; charset=utf-8", response.Content.Headers.ContentType?.ToString());
        if (method == "HEAD")
            Assert.Equal("Error".Length, response.Content.Headers.ContentLength);
    }

    // Requests the web server cannot read as HTTP, refused before any endpoint sees them.
    public static TheoryData<bool, string, int> Unreadable()
    {
        var cases = new (string Request, int Status)[]
        {
            ("POST /Login.php HTTP/1.1\r\nHost: x\r\nContent-Length: abc\r\n\r\n", 400),
            ("POST /Login.php HTTP/1.1\r\nHost: x\r\nContent-Length: 3\r\nContent-Length: 3\r\n\r\nabc", 400),
            ("GET /a%00b HTTP/1.1\r\nHost: x\r\n\r\n", 400),
            ("POST /Login.php HTTP/1.1\r\nHost: x\r\nTransfer-Encoding: gzip\r\n\r\n", 400),
            ("GET /health HTTP/1.1\r\nHost: x\r\nX: " + new string('a', 40_000) + "\r\n\r\n", 431),
            ("GET /health HTTP/2.5\r\nHost: x\r\n\r\n", 505),
            ("HEAD /a%00b HTTP/1.1\r\nHost: x\r\n\r\n", 400),   // the headers of "Error", and no body after a HEAD
        };
        var data = new TheoryData<bool, string, int>();
        foreach (var tls in new[] { false, true })
            foreach (var (request, status) in cases)
                data.Add(tls, request, status);
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(Unreadable))]
    public async Task RequestsTheWebServerCannotReadAnswerErrorAndAreLogged(bool tls, string request, int status)
    {
        storage.Require();
        var (server, logs) = await ServerAsync(tls);
        var reply = await ExchangeAsync(server, tls, request);
        var head = request.StartsWith("HEAD", StringComparison.Ordinal);
        Assert.Equal(status, reply.Status);
        Assert.Equal(head ? "" : "Error", reply.Body);
        Assert.Equal("text/plain; charset=utf-8", reply.Headers["Content-Type"]);
        Assert.Equal("5", reply.Headers["Content-Length"]);
        Assert.Equal("close", reply.Headers["Connection"]);
        Assert.Contains(logs.Lines, line => line.Contains($"Refused - with {status} from 127.0.0.1: the web server could not read", StringComparison.Ordinal));
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task RepliesBeforeARefusalOnTheSameConnectionPassUnchanged(bool tls)
    {
        storage.Require();
        var (server, _) = await ServerAsync(tls);
        var reply = await ExchangeAsync(server, tls,
            "GET /health HTTP/1.1\r\nHost: x\r\n\r\nPOST /Punti.php HTTP/1.1\r\nHost: x\r\nContent-Length: 5\r\n\r\nx=1&yGET /a%00 HTTP/1.1\r\nHost: x\r\n\r\n");
        var replies = reply.Raw.Split("HTTP/1.1 ");
        Assert.Equal(4, replies.Length);
        Assert.StartsWith("200 OK\r\n", replies[1], StringComparison.Ordinal);
        Assert.EndsWith("\r\n\r\nHealthy", replies[1], StringComparison.Ordinal);
        Assert.Contains("Content-Length: 7\r\n", replies[1], StringComparison.Ordinal);
        Assert.StartsWith("415 ", replies[2], StringComparison.Ordinal);   // no form type: our own refusal, as it was
        Assert.EndsWith("\r\n\r\nError", replies[2], StringComparison.Ordinal);
        Assert.DoesNotContain("Connection: close", replies[2], StringComparison.Ordinal);
        Assert.StartsWith("400 Bad Request\r\nContent-Length: 5\r\nConnection: close\r\n", replies[3], StringComparison.Ordinal);
        Assert.EndsWith("\r\n\r\nError", replies[3], StringComparison.Ordinal);
    }

    private static readonly Lazy<X509Certificate2> Certificate = new(() =>
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx, "pfx-pass"), "pfx-pass");
    });

    private sealed record Served(ServerUnderTest Server, LogSink Logs);

    private async Task<(ServerUnderTest Server, LogSink Logs)> ServerAsync(bool tls)
    {
        var served = await storage.SharedAsync(tls ? "kestrel-own-refusals-https" : "kestrel-own-refusals", async () =>
        {
            var logs = new LogSink();
            if (!tls)
                return new Served(await storage.StartKestrelAsync(logs: logs), logs);
            var file = Path.Combine(Directory.CreateTempSubdirectory("zintra-cert-").FullName, "server.pfx");
            await File.WriteAllBytesAsync(file, Certificate.Value.Export(X509ContentType.Pfx, "pfx-pass"));
            // The standard Kestrel settings an operator would use.
            return new Served(await storage.StartKestrelAsync(new Dictionary<string, string?>
            {
                ["Urls"] = null,
                ["Kestrel:Endpoints:Https:Url"] = "https://127.0.0.1:0",
                ["Kestrel:Endpoints:Https:Certificate:Path"] = file,
                ["Kestrel:Endpoints:Https:Certificate:Password"] = "pfx-pass",
            }, logs), logs);
        });
        return (served.Server, served.Logs);
    }

    private sealed record RawReply(string Raw, int Status, Dictionary<string, string> Headers, string Body);

    /// <summary>The bytes sent as they are, and everything the server answers until it closes the connection.</summary>
    private static async Task<RawReply> ExchangeAsync(ServerUnderTest server, bool tls, string request)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(server.BaseAddress.Host, server.BaseAddress.Port);
        Stream stream = client.GetStream();
        if (tls)
        {
            var secure = new SslStream(stream, false, (_, presented, _, _) => presented?.GetCertHashString() == Certificate.Value.GetCertHashString());
            await secure.AuthenticateAsClientAsync("localhost");
            stream = secure;
        }
        await using (stream)
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
            using var read = new MemoryStream();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await stream.CopyToAsync(read, timeout.Token);
            var raw = Encoding.ASCII.GetString(read.ToArray());
            var last = raw[raw.LastIndexOf("HTTP/1.1 ", StringComparison.Ordinal)..];
            var split = last.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            var lines = last[..split].Split("\r\n");
            var headers = lines.Skip(1).Select(l => l.Split(": ", 2)).ToDictionary(p => p[0], p => p[1]);
            return new RawReply(raw, int.Parse(lines[0].Split(' ')[1]), headers, last[(split + 4)..]);
        }
    }
}
