using System.Net;
using System.Net.Sockets;

namespace Zintra.Game.Tests.Support;

/// A real HTTP server on loopback that records what arrives and answers as the test says.
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly Func<string, string, Task<(int Status, string Body)>> answer;
    public List<(string Path, string ContentType, string Body, DateTime At)> Received { get; } = [];
    private readonly Lock gate = new();

    public LoopbackServer(Func<string, string, Task<(int, string)>> answer)
    {
        this.answer = answer;
        var port = FreePort();
        BaseAddress = new Uri($"http://127.0.0.1:{port}/");
        listener.Prefixes.Add(BaseAddress.ToString());
        listener.Start();
        _ = Serve();
    }

    public Uri BaseAddress { get; }

    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(async () =>
            {
                using var reader = new StreamReader(ctx.Request.InputStream);
                var body = await reader.ReadToEndAsync();
                var path = ctx.Request.Url!.AbsolutePath;
                lock (gate) Received.Add((path, ctx.Request.ContentType ?? "", body, DateTime.UtcNow));
                var (status, reply) = await answer(path, body);
                ctx.Response.StatusCode = status;
                var bytes = System.Text.Encoding.UTF8.GetBytes(reply);
                ctx.Response.ContentType = "text/plain; charset=utf-8";
                await ctx.Response.OutputStream.WriteAsync(bytes);
                ctx.Response.Close();
            });
        }
    }

    public void Dispose() => listener.Close();
}
