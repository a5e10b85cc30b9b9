using Zintra.Platform;

namespace Zintra.Desktop.Hosting;

/// A transport whose server is known only later (an embedded server on any free port, until it
/// is bound): requests made before then wait and leave once it is known, in the order they were
/// made, so the window need not wait for the server to start.
public sealed class AwaitedServer : IGameServer, IDisposable
{
    private readonly Lock gate = new();
    private readonly List<Action<IGameServer>> waiting = [];
    private IGameServer? server;

    public AwaitedServer(Task<IGameServer> server) =>
        server.ContinueWith(t => Arrived(t.Result), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);

    public ServerRequest Post(string path, IReadOnlyList<KeyValuePair<string, string>> fields, string? lane = null)
    {
        var copy = fields.ToArray();
        return Through(path, s => s.Post(path, copy, lane));
    }

    public ServerRequest Get(string address) => Through(address, s => s.Get(address));

    public void ForgetSession()
    {
        lock (gate)
        {
            if (server != null) server.ForgetSession();
            else waiting.Add(s => s.ForgetSession());
        }
    }

    private ServerRequest Through(string path, Func<IGameServer, ServerRequest> send)
    {
        lock (gate)
        {
            if (server != null) return send(server);
            var request = new ServerRequest(path);
            waiting.Add(s => Relay(send(s), request));
            return request;
        }
    }

    private void Arrived(IGameServer arrived)
    {
        lock (gate)
        {
            server = arrived;
            // Under the lock: a request made meanwhile must not overtake these.
            foreach (var send in waiting) send(arrived);
            waiting.Clear();
        }
    }

    private static void Relay(ServerRequest from, ServerRequest to)
    {
        var relayed = 0;
        void Once(ServerRequest r)
        {
            if (Interlocked.Exchange(ref relayed, 1) == 0) to.Complete(r.Status, r.Body, r.Failed);
        }
        from.Completed += Once;
        if (from.IsDone) Once(from);
    }

    public void Dispose()
    {
        lock (gate) (server as IDisposable)?.Dispose();
    }
}
