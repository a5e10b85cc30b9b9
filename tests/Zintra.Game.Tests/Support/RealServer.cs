using Microsoft.Extensions.DependencyInjection;
using Microsoft.AspNetCore.Builder;
using Zintra.Server;

namespace Zintra.Game.Tests.Support;

/// The real game server on a free loopback port, with its SQLite file in a temp folder; on the
/// machine's clock, or on one the test sets. It can be stopped and started again on the same
/// address and database, as a server restarted by its operator.
public sealed class RealServer : IAsyncDisposable
{
    private GameServer? server;
    private readonly Dictionary<string, string?> settings;
    private readonly Action<WebApplicationBuilder> customize;
    public string Folder { get; }
    public Uri BaseAddress { get; }

    private RealServer(GameServer server, Dictionary<string, string?> settings, Action<WebApplicationBuilder> customize, string folder)
    {
        this.server = server;
        this.settings = settings;
        this.customize = customize;
        Folder = folder;
        BaseAddress = server.BaseAddress;
    }

    /// `goneAfterSeconds`: how long a duel player without a held poll counts as still there.
    public static async Task<RealServer> StartAsync(double holdSeconds = 1, TimeProvider? clock = null, double? goneAfterSeconds = null)
    {
        var folder = Directory.CreateTempSubdirectory("zintra-server-").FullName;
        var settings = new Dictionary<string, string?>
        {
            ["Urls"] = Zintra.Testing.Loopback.AnyPort,
            ["Data:Folder"] = folder,
            ["LongPoll:HoldSeconds"] = holdSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["RateLimit:AccountPermitsPerMinute"] = "1000",
        };
        if (goneAfterSeconds is { } gone) settings["Rooms:GoneAfterSeconds"] = gone.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Action<WebApplicationBuilder> customize = builder =>
        {
            if (clock != null) builder.Services.AddSingleton(clock);
        };
        return new RealServer(await GameServerHost.StartAsync(settings, customize), settings, customize, folder);
    }

    public Zintra.Platform.HttpGameServer NewClient() => new(BaseAddress);

    /// The secret code of the newest duel in a room, read from the server's database as its operator
    /// could: no reply of the server gives it to a player before that player cracks it.
    public string CodeOf(string room)
    {
        using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(Folder, "game-server.db")};Mode=ReadOnly;Pooling=false");
        db.Open();
        using var read = db.CreateCommand();
        read.CommandText = "SELECT code FROM matches WHERE room = $room ORDER BY id DESC LIMIT 1";
        read.Parameters.AddWithValue("$room", room);
        return (string)read.ExecuteScalar()!;
    }

    /// Gives the player this total through the server's ledger, as an opening balance would.
    public async Task SetStarsAsync(string nick, int total)
    {
        var services = server!.Services;
        await services.GetRequiredService<Zintra.Server.Storage.IStarStore>().UpdatePlayerStarsAsync(nick,
            async stars => (object)await stars.ChangeStarsAsync(total - stars.Stars, Zintra.Server.Storage.LedgerReason.OpeningBalance, null, 0), default);
        services.GetRequiredService<Zintra.Server.Endpoints.LeaderboardCache>().Invalidate();
    }

    /// The code of the player's game of a level still being played, read behind the server's back (the game
    /// never has it before the end): what a test plays with.
    public string CodeOfOpenLevel(string nick, int level)
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection(
            $"Data Source={Path.Combine(Folder, "game-server.db")};Mode=ReadOnly;Pooling=false");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT code FROM level_games WHERE player = $p AND level = $l AND state = 'playing'";
        command.Parameters.AddWithValue("$p", nick);
        command.Parameters.AddWithValue("$l", level);
        return command.ExecuteScalar() as string ?? throw new InvalidOperationException($"no open level {level} of {nick}");
    }

    /// A code of the day, as the server derives it: what a test plays with.
    public string DailyCode(DateOnly day, int length) =>
        server!.Services.GetRequiredService<Zintra.Server.Daily.DailyCodes>().For(day, length);

    public async Task StopAsync()
    {
        if (server != null) await server.DisposeAsync();
        server = null;
    }

    /// Up again where it was: the same address, the same database.
    public async Task StartAgainAsync()
    {
        settings["Urls"] = BaseAddress.GetLeftPart(UriPartial.Authority);
        server = await GameServerHost.StartAsync(settings, customize);
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
