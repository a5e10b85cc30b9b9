using Zintra.Platform;

namespace Zintra.Game.Tests.Support;

/// Hands every request on to a real transport and keeps it, so a test reads what the game sent
/// and every reply it was given.
public sealed class RecordingServer(IGameServer inner) : IGameServer
{
    public List<(string Path, KeyValuePair<string, string>[] Fields, ServerRequest Request)> Sent { get; } = [];

    public IEnumerable<(KeyValuePair<string, string>[] Fields, ServerRequest Request)> To(string path) =>
        Sent.Where(s => s.Path == path).Select(s => (s.Fields, s.Request));

    public ServerRequest Post(string path, IReadOnlyList<KeyValuePair<string, string>> fields, string? lane = null)
    {
        var r = inner.Post(path, fields, lane);
        Sent.Add((path, fields.ToArray(), r));
        return r;
    }

    public ServerRequest Get(string address) => inner.Get(address);
}
