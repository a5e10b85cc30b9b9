/*
 * Runs a Kestrel app whose one handler records each request, then replies with the status and text
 * the test's callback returns. The constructor blocks until the server listens, so BaseAddress is
 * ready for clients at once.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Zintra.Testing;

namespace Zintra.Game.Tests.Support;

/// A real HTTP server on loopback that records what arrives and answers as the test says.
public sealed class LoopbackServer : IDisposable
{
    private readonly WebApplication app;
    /// <summary>
    /// Called with the path, without its query string, and the body.
    /// </summary>
    private readonly Func<string, string, Task<(int Status, string Body)>> answer;
    public List<(string Path, string ContentType, string Body, DateTime At)> Received { get; } = [];
    private readonly Lock gate = new();

    public LoopbackServer(Func<string, string, Task<(int, string)>> answer)
    {
        this.answer = answer;
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Any free port: Kestrel binds it and says which.
        builder.WebHost.UseUrls(Loopback.AnyPort);
        app = builder.Build();
        app.Run(Serve);
        app.StartAsync().GetAwaiter().GetResult();
        // Read after the start, when the address carries the bound port; Single throws unless
        // there is exactly one.
        BaseAddress = new Uri(app.Urls.Single().TrimEnd('/') + "/");
    }

    public Uri BaseAddress { get; }

    private async Task Serve(HttpContext ctx)
    {
        using var reader = new StreamReader(ctx.Request.Body);
        var body = await reader.ReadToEndAsync();
        var path = ctx.Request.Path.Value ?? "";
        // Requests may overlap, hence the lock. Recording before the answer is awaited lets a test
        // see a request whose reply it still holds back.
        lock (gate) Received.Add((path, ctx.Request.ContentType ?? "", body, DateTime.UtcNow));
        var (status, reply) = await answer(path, body);
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        await ctx.Response.WriteAsync(reply);
    }

    public void Dispose() => app.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
