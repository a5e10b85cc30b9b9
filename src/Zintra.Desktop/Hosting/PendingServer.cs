using Zintra.Platform;

namespace Zintra.Desktop.Hosting;

/// A transport whose requests never finish: screens rendered for screenshots stay in their
/// opening state instead of showing whatever a server happened to answer. Paths given a sample
/// answer get it at once, for screens that show nothing until their first reply.
public sealed class PendingServer(IReadOnlyDictionary<string, string>? samples = null) : IGameServer
{
    public ServerRequest Post(string path, IReadOnlyList<KeyValuePair<string, string>> fields, string? lane = null) =>
        samples != null && samples.TryGetValue(path, out var body) ? ServerRequest.Finished(200, body, false, path) : new(path);

    public ServerRequest Get(string address) => new(address);
}
