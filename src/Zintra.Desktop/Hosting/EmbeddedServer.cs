using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;
using Zintra.Platform;
using Zintra.Server;

namespace Zintra.Desktop.Hosting;

/// The game server on this machine when no address is set: the one another local instance
/// already hosts on the fixed loopback port, or one this process hosts there itself, with
/// SQLite in the data folder. The game's requests go to the same address either way, so the
/// window opens at once while the server starts in the background.
public sealed class EmbeddedServer : IAsyncDisposable
{
    /// The standalone server listens here by default too, so games find a server run by hand.
    public const int DefaultPort = 5080;

    private readonly IDebugLog log;
    private readonly string dataFolder;
    private readonly Task<GameServer?> hosting;

    private readonly bool settingsFileBroken;

    private EmbeddedServer(int port, string dataFolder, IDebugLog log, bool settingsFileBroken)
    {
        Port = port;
        BaseAddress = new Uri($"http://127.0.0.1:{port}/");
        this.dataFolder = dataFolder;
        this.log = log;
        this.settingsFileBroken = settingsFileBroken;
        hosting = Task.Run(ConnectAsync);
    }

    public int Port { get; }
    public Uri BaseAddress { get; }

    /// A settings file the game found broken (already said in the log) is left out here too:
    /// the server beside the game would read the same file and stop on it.
    public static EmbeddedServer Start(ISettings settings, string dataFolder, IDebugLog log, bool settingsFileBroken = false)
    {
        var port = settings.Integer("GameServer:EmbeddedPort", DefaultPort, log, min: 1, max: 65535);
        return new EmbeddedServer(port, dataFolder, log, settingsFileBroken);
    }

    private async Task<GameServer?> ConnectAsync()
    {
        if (await AnswersAsync())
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
            };
            Action<WebApplicationBuilder> quiet = builder => builder.Logging.ClearProviders();
            // The data folder holds no settings file: the server starts on the settings above.
            var server = settingsFileBroken
                ? await GameServerHost.StartAsync(settings, quiet, dataFolder)
                : await GameServerHost.StartAsync(settings, quiet);
            log.Write($"embedded server: hosting on {server.BaseAddress} (SQLite in {dataFolder})");
            return server;
        }
        catch (Exception e)
        {
            // Another instance may have taken the port a moment ago: then use that one.
            if (await AnswersAsync()) { log.Write($"embedded server: using the one another instance just started on {BaseAddress}"); return null; }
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
        GameServer? server;
        try { server = await hosting.WaitAsync(TimeSpan.FromSeconds(5)); }
        catch (TimeoutException) { return; }
        if (server == null) return;
        try { await server.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(5)); }
        catch (Exception e) when (e is TimeoutException or OperationCanceledException or ObjectDisposedException) { }
    }
}
