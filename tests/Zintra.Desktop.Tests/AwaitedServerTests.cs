using Zintra.Desktop.Hosting;
using Zintra.Platform;

namespace Zintra.Desktop.Tests;

/// Requests made while the embedded server on a free port is still starting.
public sealed class AwaitedServerTests
{
    /// Records what it is asked; a request to "/later" finishes only when the test says.
    private sealed class Recording : IGameServer
    {
        public List<string> Sent { get; } = [];
        public ServerRequest? Later { get; private set; }

        public ServerRequest Post(string path, IReadOnlyList<KeyValuePair<string, string>> fields, string? lane = null)
        {
            lock (Sent) Sent.Add($"{path} {string.Join('&', fields.Select(f => f.Key + "=" + f.Value))} {lane}");
            if (path != "/later") return ServerRequest.Finished(200, "reply to " + path, failed: false, path);
            return Later = new ServerRequest(path);
        }

        public ServerRequest Get(string address)
        {
            lock (Sent) Sent.Add("GET " + address);
            return ServerRequest.Finished(0, "", failed: true, address);
        }
    }

    [Fact]
    public void Requests_wait_for_the_server_and_leave_in_order_with_its_replies()
    {
        var arrival = new TaskCompletionSource<IGameServer>();
        using var awaited = new AwaitedServer(arrival.Task);
        var first = awaited.Post("/Punti.php", [new("nickname", "anna")], lane: "stars");
        var later = awaited.Post("/later", [], lane: "stars");
        var get = awaited.Get("http://127.0.0.1/dev");
        Assert.False(first.IsDone || later.IsDone || get.IsDone);

        var inner = new Recording();
        arrival.SetResult(inner);
        SpinWait.SpinUntil(() => first.IsDone && get.IsDone, TimeSpan.FromSeconds(5));

        Assert.Equal(["/Punti.php nickname=anna stars", "/later  stars", "GET http://127.0.0.1/dev"], inner.Sent);
        Assert.Equal((200, "reply to /Punti.php", false), (first.Status, first.Body, first.Failed));
        Assert.Equal((0, true), (get.Status, get.Failed));
        Assert.False(later.IsDone);
        inner.Later!.Complete(503, "busy", failed: true);
        Assert.Equal((503, "busy", true), (later.Status, later.Body, later.Failed));

        // Once the server is known, requests go straight to it.
        var after = awaited.Post("/Ranking.php", []);
        Assert.Equal("reply to /Ranking.php", after.Body);
        Assert.Equal(4, inner.Sent.Count);
    }
}
