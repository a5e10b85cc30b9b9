using Zintra.Platform;

namespace Zintra.Desktop.Hosting;

/// A transport whose requests never finish: screens rendered for screenshots stay in their
/// opening state instead of showing whatever a server happened to answer.
public sealed class PendingServer : IGameServer
{
    public ServerRequest Post(string path, IReadOnlyList<KeyValuePair<string, string>> fields, string? lane = null) => new(path);
    public ServerRequest Get(string address) => new(address);
}
