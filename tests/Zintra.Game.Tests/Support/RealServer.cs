using Microsoft.Extensions.DependencyInjection;
using Zintra.Server;

namespace Zintra.Game.Tests.Support;

/// The real game server on a free loopback port, with its SQLite file in a temp folder; on the
/// machine's clock, or on one the test sets.
public sealed class RealServer : IAsyncDisposable
{
    private readonly GameServer server;
    public string Folder { get; }

    private RealServer(GameServer server, string folder) { this.server = server; Folder = folder; }

    public Uri BaseAddress => server.BaseAddress;

    public static async Task<RealServer> StartAsync(double holdSeconds = 1, TimeProvider? clock = null)
    {
        var folder = Directory.CreateTempSubdirectory("zintra-server-").FullName;
        var server = await GameServerHost.StartAsync(new Dictionary<string, string?>
        {
            ["Urls"] = Zintra.Testing.Loopback.AnyPort,
            ["Data:Folder"] = folder,
            ["LongPoll:HoldSeconds"] = holdSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["RateLimit:AccountPermitsPerMinute"] = "1000",
        }, builder =>
        {
            if (clock != null) builder.Services.AddSingleton(clock);
        });
        return new RealServer(server, folder);
    }

    public Zintra.Platform.HttpGameServer NewClient() => new(BaseAddress);

    public async ValueTask DisposeAsync()
    {
        await server.DisposeAsync();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
