using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;
using Zintra.Platform;
using Zintra.Server;

namespace Zintra.Desktop.Hosting;

/// The game server on this machine when no address is set: the one another local instance
/// already hosts on the fixed loopback port, or one this process hosts there itself, with
/// SQLite in the data folder. The game's requests go to the same address either way. The server
/// starts only when told (once the window's first frame is on screen, so the two never compete
/// for the start), in the background; requests made before it answers wait for it.
/// Port 0 is for tests and benchmarks that run many games at once: the server takes any free
/// port, which no other window can find, and the log names its address; requests wait for it.
public sealed class EmbeddedServer : IAsyncDisposable
{
    /// The standalone server listens here by default too, so games find a server run by hand.
    public const int DefaultPort = 5080;

    private readonly IDebugLog log;
    private readonly string dataFolder;
    private readonly Task<GameServer?> hosting;
    private readonly TaskCompletionSource go = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private readonly bool settingsFileBroken;

    private EmbeddedServer(int port, string dataFolder, IDebugLog log, bool settingsFileBroken)
    {
        Port = port;
        BaseAddress = new Uri($"http://127.0.0.1:{port}/");
        this.dataFolder = dataFolder;
        this.log = log;
        this.settingsFileBroken = settingsFileBroken;
        hosting = Task.Run(async () =>
        {
            await go.Task;
            return await ConnectAsync();
        });
    }

    /// Starts the server (or finds the one another instance hosts); once is enough.
    public void Begin() => go.TrySetResult();

    /// The port asked for; 0 for any free one.
    public int Port { get; }
    /// Where the game's requests go; with port 0, the port the server was given.
    public Uri BaseAddress { get; private set; }

    /// A settings file the game found broken (already said in the log) is left out here too:
    /// the server beside the game would read the same file and stop on it.
    public static EmbeddedServer Start(ISettings settings, string dataFolder, IDebugLog log, bool settingsFileBroken = false)
    {
        // 0: any free port (tests and benchmarks).
        var port = settings.Integer("GameServer:EmbeddedPort", DefaultPort, log, min: 0, max: 65535);
        return new EmbeddedServer(port, dataFolder, log, settingsFileBroken);
    }

    /// The game's transport to this server: its requests leave once the server is there (on port 0,
    /// once it is bound and its port known).
    public IGameServer Transport() =>
        new AwaitedServer(hosting.ContinueWith(_ => (IGameServer)new HttpGameServer(BaseAddress, log: log), TaskScheduler.Default));

    private async Task<GameServer?> ConnectAsync()
    {
        // Nobody else can be on a port not yet given.
        if (Port != 0 && await AnswersAsync())
        {
            log.Write($"embedded server: using the one already on {BaseAddress}");
            return null;
        }
        try
        {
            var settings = new Dictionary<string, string?>
            {
                ["Urls"] = $"http://127.0.0.1:{Port}",
                ["Data:Folder"] = dataFolder,
                // Nobody scrapes the metrics of a game's own server; their exporter would cost the
                // game's start and memory for nothing.
                ["Metrics:Enabled"] = "false",
            };
            Action<WebApplicationBuilder> quiet = builder => builder.Logging.ClearProviders();
            // The data folder holds no settings file: the server starts on the settings above.
            var server = await GameServerHost.StartInGameAsync(settings, quiet, settingsFileBroken ? dataFolder : null);
            BaseAddress = server.BaseAddress;
            // Tests and benchmarks read the address of a server on port 0 from this line.
            log.Write($"embedded server: hosting on {server.BaseAddress} (SQLite in {dataFolder})");
            return server;
        }
        catch (Exception e)
        {
            // Another instance may have taken the port a moment ago: then use that one.
            if (Port != 0 && await AnswersAsync()) { log.Write($"embedded server: using the one another instance just started on {BaseAddress}"); return null; }
            log.Write($"embedded server: could not start on port {Port} ({e.GetType().Name}: {e.Message}); online play unavailable");
            return null;
        }
    }

    private async Task<bool> AnswersAsync()
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(1.5) };
        try
        {
            using var reply = await http.GetAsync(new Uri(BaseAddress, "health"));
            return reply.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException)
        {
            return false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Never started: nothing to stop.
        if (go.TrySetCanceled()) return;
        GameServer? server;
        try { server = await hosting.WaitAsync(TimeSpan.FromSeconds(5)); }
        catch (TimeoutException) { return; }
        if (server == null) return;
        try { await server.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(5)); }
        catch (Exception e) when (e is TimeoutException or OperationCanceledException or ObjectDisposedException) { }
    }
}
