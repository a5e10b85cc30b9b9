using System.Net;
using System.Runtime.CompilerServices;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Configuration.Memory;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Npgsql;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;
using Zintra.Server.Accounts;
using Zintra.Server.Daily;
using Zintra.Server.Endpoints;
using Zintra.Server.Rooms;
using Zintra.Server.Storage;

namespace Zintra.Server;

/// <summary>
/// Builds and starts the game server. The executable calls <see cref="Build"/>; the desktop game and tests
/// host it in their own process through <see cref="StartAsync(IReadOnlyDictionary{string, string?}, CancellationToken)"/>:
/// <code>
/// await using var server = await GameServerHost.StartAsync(new Dictionary&lt;string, string?&gt;
/// {
///     ["Urls"] = "http://127.0.0.1:0",      // port 0: any free port
///     ["Data:Folder"] = folder,              // SQLite file game-server.db goes here
/// });
/// var baseAddress = server.BaseAddress;     // e.g. http://127.0.0.1:41873/
/// </code>
/// Settings are the server's configuration keys (Storage:Provider, ConnectionStrings:Game, LongPoll:HoldSeconds,
/// Rooms:ListingTimeoutSeconds, Rooms:GoneAfterSeconds, RateLimit:AccountPermitsPerMinute, RateLimit:AccountFailuresPerWindow,
/// RateLimit:AccountFailureWindowSeconds, Storage:TimeoutSeconds, Metrics:Enabled, Metrics:AllowRemote, Daily:Key, Urls,
/// Kestrel:...); the given ones win over
/// appsettings.json, environment variables and the command line. A bad setting throws <see cref="InvalidSettingException"/>.
/// </summary>
public static class GameServerHost
{
    /// <summary>Builds the server without starting it; <paramref name="customize"/> may add configuration, logging or services.</summary>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? customize = null) =>
        Build(args, builder =>
        {
            // The executable under systemd; a server hosted inside the game has neither.
            SystemdNotifier.AddCredentials(builder.Configuration);
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(SystemdNotifier.SocketVariable)))
                builder.Services.AddHostedService<SystemdNotifier>();
            customize?.Invoke(builder);
        }, AppContext.BaseDirectory);

    private static WebApplication Build(string[] args, Action<WebApplicationBuilder>? customize, string contentRoot, bool inGame = false)
    {
        var options = new WebApplicationOptions
        {
            Args = args,
            // Not the current directory, nor the hosting executable's name: the same wherever it is hosted.
            ApplicationName = typeof(GameServerHost).Assembly.GetName().Name,
            ContentRootPath = contentRoot,
        };
        var builder = inGame ? InGameBuilder(options) : WebApplication.CreateBuilder(options);
        builder.Configuration.Sources.Insert(0, new MemoryConfigurationSource { InitialData = ServerSettings.Defaults });
        customize?.Invoke(builder);

        var settings = ServerSettings.Read(builder.Configuration);
        DataFolder.Create(settings);
        if (!HasListenAddress(builder.Configuration))
            builder.WebHost.UseUrls(ServerSettings.DefaultUrl);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = RequestForm.BodyLimit;
            WebServerRefusals.AnswerWithError(kestrel, builder.Configuration.GetSection("Kestrel"));
        });

        AddServices(builder.Services, settings);
        if (!inGame)
            UtcJsonLogTimes(builder.Services);
        builder.Services.AddDaily(builder.Configuration, settings);
        var app = builder.Build();
        app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(ServerVersion.Product)
            .LogInformation("{Product} {Version} starting", ServerVersion.Product, ServerVersion.Text);
        UsePipeline(app, settings);
        return app;
    }

    /// <summary>
    /// What a server inside the desktop game's own process needs, and no more, since each of the rest costs the game
    /// memory: Kestrel without HTTPS or QUIC (the game's server listens on plain loopback), the settings of
    /// appsettings.json and the environment read once (no file watcher), and no console, debug or event-source
    /// logger (the game keeps its own log). The endpoints, services and pipeline are those of every server.
    /// </summary>
    private static WebApplicationBuilder InGameBuilder(WebApplicationOptions options)
    {
        var builder = WebApplication.CreateEmptyBuilder(options);
        builder.WebHost.UseKestrelCore();
        builder.Services.AddRoutingCore();
        builder.Configuration.AddJsonFile(Path.Combine(options.ContentRootPath!, "appsettings.json"), optional: true, reloadOnChange: false);
        builder.Configuration.AddEnvironmentVariables();
        builder.Logging.AddConfiguration(builder.Configuration.GetSection("Logging"));
        return builder;
    }

    /// <summary>Builds and starts a server with these settings; dispose the result to stop it.</summary>
    public static Task<GameServer> StartAsync(IReadOnlyDictionary<string, string?> settings, CancellationToken cancellationToken = default) =>
        StartAsync(settings, null, cancellationToken);

    /// <summary>As <see cref="StartAsync(IReadOnlyDictionary{string, string?}, CancellationToken)"/>, with a hook for logging or services.</summary>
    public static async Task<GameServer> StartAsync(IReadOnlyDictionary<string, string?> settings,
        Action<WebApplicationBuilder>? customize, CancellationToken cancellationToken = default) =>
        new(await StartEmbeddedAsync(settings, customize, cancellationToken: cancellationToken));

    /// <summary>As <see cref="StartAsync(IReadOnlyDictionary{string, string?}, CancellationToken)"/>, with appsettings.json looked for in
    /// <paramref name="contentRoot"/> instead of beside the executable: a hosting game that found that file broken points elsewhere,
    /// so the server still starts, on the settings it is given.</summary>
    public static async Task<GameServer> StartAsync(IReadOnlyDictionary<string, string?> settings,
        Action<WebApplicationBuilder>? customize, string contentRoot, CancellationToken cancellationToken = default) =>
        new(await StartEmbeddedAsync(settings, customize, contentRoot, cancellationToken: cancellationToken));

    /// <summary>
    /// The server the desktop game hosts in its own process: as <see cref="StartAsync(IReadOnlyDictionary{string, string?},
    /// Action{WebApplicationBuilder}, string, CancellationToken)"/> (appsettings.json looked for in <paramref name="contentRoot"/>,
    /// beside the executable when null), with the same endpoints, rules and storage, on a smaller host: plain HTTP only, the
    /// settings read once, no logger of its own.
    /// </summary>
    public static async Task<GameServer> StartInGameAsync(IReadOnlyDictionary<string, string?> settings,
        Action<WebApplicationBuilder>? customize = null, string? contentRoot = null, CancellationToken cancellationToken = default) =>
        new(await StartEmbeddedAsync(settings, customize, contentRoot, inGame: true, cancellationToken: cancellationToken));

    /// <summary>Started as by <see cref="StartAsync(IReadOnlyDictionary{string, string?}, CancellationToken)"/>, as the application itself: for tests that serve it in process, where there is no address to report.</summary>
    internal static async Task<WebApplication> StartEmbeddedAsync(IReadOnlyDictionary<string, string?> settings,
        Action<WebApplicationBuilder>? customize, string? contentRoot = null, bool inGame = false, CancellationToken cancellationToken = default)
    {
        var app = Build([], builder =>
        {
            builder.Configuration.AddInMemoryCollection(settings);
            builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
            customize?.Invoke(builder);
        }, contentRoot ?? AppContext.BaseDirectory, inGame);
        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        return app;
    }

    private static bool HasListenAddress(IConfiguration config) =>
        !string.IsNullOrEmpty(config["urls"]) || !string.IsNullOrEmpty(config["http_ports"])
        || !string.IsNullOrEmpty(config["https_ports"]) || config.GetSection("Kestrel:Endpoints").Exists();

    private static void AddServices(IServiceCollection services, ServerSettings settings)
    {
        services.TryAddSingleton(TimeProvider.System);
        services.AddSingleton(settings);
        services.AddMetrics();
        services.AddSingleton<ServerMetrics>();
        services.AddSingleton<FaultLog>();
        services.AddSingleton<RefusalLog>();
        services.AddSingleton(sp => new StorageMonitor(settings.StorageTimeout, sp.GetRequiredService<ServerMetrics>(),
            sp.GetRequiredService<TimeProvider>()));
        services.AddSingleton<RoomSignals>();
        services.AddSingleton<LongPoll>();
        services.AddSingleton<Presence>();
        services.AddSingleton<RoomReadCache>();
        if (settings.Provider == StorageProvider.Postgres)
            AddPostgres(services, settings);
        else
            AddSqlite(services, settings);
        services.AddSingleton(sp => (IPlayedGames)sp.GetRequiredService<IGameStore>());
        services.AddSingleton(sp => (IStarStore)sp.GetRequiredService<IGameStore>());
        services.AddSingleton(sp => (IRatings)sp.GetRequiredService<IGameStore>());
        // First hosted service: the schema is in place before anything else starts, Kestrel included.
        services.AddStartupStep<StorageInitializer>();
        if (settings.Provider == StorageProvider.Postgres)
            AddPostgresListeners(services);
        services.AddHostedService<Sweeper>();

        services.AddSingleton<DeviceCookies>();
        services.AddSingleton<AccountService>();
        services.AddSingleton<SessionService>();
        services.AddSingleton<MatchService>();
        services.AddSingleton<DuelService>();
        services.AddSingleton<LeaderboardCache>();
        services.AddSingleton<Stars.LevelService>();
        services.AddSingleton<Stars.AdRewardService>();
        services.AddSingleton<RatingBoardCache>();

        services.AddRateLimiter(options =>
        {
            options.AddPolicy(AccountEndpoints.RateLimitPolicy, http => RateLimitPartition.Get(
                http.Connection.RemoteIpAddress?.ToString() ?? "",
                _ => new FixedWindowLimiter(settings.AccountPermitsPerMinute, TimeSpan.FromMinutes(1),
                    http.RequestServices.GetRequiredService<TimeProvider>())));
            options.OnRejected = (rejected, _) =>
            {
                var response = rejected.HttpContext.Response;
                rejected.HttpContext.RequestServices.GetRequiredService<ServerMetrics>().Refused("address");
                rejected.HttpContext.RequestServices.GetRequiredService<RefusalLog>().Refused(rejected.HttpContext,
                    StatusCodes.Status429TooManyRequests, $"more than {settings.AccountPermitsPerMinute} account requests a minute from this address");
                Replies.SetRetryAfter(response, rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter)
                    ? retryAfter : TimeSpan.FromMinutes(1));
                return new ValueTask(Replies.WriteErrorAsync(response, StatusCodes.Status429TooManyRequests));
            };
        });

        if (settings.KnownProxies.Count > 0)
            AddKnownProxies(services, settings);

        services.AddHealthChecks().AddCheck<StorageHealthCheck>("storage", tags: [HealthEndpoints.ReadyTag]);

        if (settings.MetricsEnabled)
            AddMetricsExporter(services);
    }

    // A JSON log line carries its time, in UTC, unless the settings give a format of their own.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void UtcJsonLogTimes(IServiceCollection services) =>
        services.PostConfigure<Microsoft.Extensions.Logging.Console.JsonConsoleFormatterOptions>(json =>
        {
            if (json.TimestampFormat is null)
            {
                json.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
                json.UseUtcTimestamp = true;
            }
        });

    // What only some settings need lives in methods of its own: a method's code loads the assemblies of every type
    // it names, taken branch or not, and a game's own server has no use for PostgreSQL, proxies or metrics.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void AddPostgres(IServiceCollection services, ServerSettings settings)
    {
        services.AddSingleton(sp => new PostgresGameStore(
            NpgsqlDataSource.Create(PostgresGameStore.ConnectionSettings(settings.ConnectionString, settings.StorageTimeout)),
            sp.GetRequiredService<RoomSignals>(), sp.GetRequiredService<StorageMonitor>()));
        services.AddSingleton<IGameStore>(sp => sp.GetRequiredService<PostgresGameStore>());
        services.AddSingleton<PostgresPresenceShare>();
        services.AddSingleton<IPresenceShare>(sp => sp.GetRequiredService<PostgresPresenceShare>());
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void AddPostgresListeners(IServiceCollection services)
    {
        services.AddHostedService<PostgresRoomListener>();
        services.AddHostedService(sp => sp.GetRequiredService<PostgresPresenceShare>());
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void AddSqlite(IServiceCollection services, ServerSettings settings)
    {
        var connection = string.IsNullOrWhiteSpace(settings.ConnectionString)
            ? SqliteGameStore.ConnectionStringFor(settings.SqliteFile)
            : settings.ConnectionString;
        services.AddSingleton<IGameStore>(sp => new SqliteGameStore(connection, sp.GetRequiredService<RoomSignals>(),
            sp.GetRequiredService<StorageMonitor>()));
        services.AddSingleton<IPresenceShare, NoPresenceShare>();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void AddKnownProxies(IServiceCollection services, ServerSettings settings) =>
        services.Configure<ForwardedHeadersOptions>(options =>
        {
            options.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
            options.KnownIPNetworks.Clear();
            options.KnownProxies.Clear();
            foreach (var proxy in settings.KnownProxies)
                options.KnownProxies.Add(proxy);
        });

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void AddMetricsExporter(IServiceCollection services) =>
        services.AddOpenTelemetry()
            .ConfigureResource(resource => resource.AddService("zintra-server", serviceVersion: ServerVersion.Text))
            .WithMetrics(metrics => metrics
            .AddAspNetCoreInstrumentation()
            .AddRuntimeInstrumentation()
            .AddMeter(ServerMetrics.MeterName)
            .AddPrometheusExporter());

    private static void UsePipeline(WebApplication app, ServerSettings settings)
    {
        app.UseExceptionHandler(new ExceptionHandlerOptions
        {
            // A fault of the server itself (the database is down, say); client input never gets here.
            ExceptionHandler = http => Replies.WriteErrorAsync(http.Response, StatusCodes.Status500InternalServerError),
        });
        if (settings.KnownProxies.Count > 0)
            UseKnownProxies(app);
        // Unknown paths (404), wrong methods (405) and the like: the same short "Error".
        app.UseStatusCodePages(context =>
        {
            var http = context.HttpContext;
            http.RequestServices.GetRequiredService<RefusalLog>().Refused(http, http.Response.StatusCode,
                http.Response.StatusCode == StatusCodes.Status404NotFound ? "no such path" : "not served as asked");
            return Replies.WriteErrorAsync(http.Response, http.Response.StatusCode);
        });
        app.UseMiddleware<RefusalMiddleware>();
        if (settings.MetricsEnabled)
            UseMetricsEndpoint(app, settings);
        app.UseRouting();
        app.Use(ExactPaths);
        app.UseRateLimiter();

        app.MapHealthEndpoints();
        app.MapAccountEndpoints();
        app.MapStarEndpoints();
        app.MapRoomEndpoints();
        app.MapDuelEndpoints();
        app.MapPresenceEndpoints();
        app.MapDailyEndpoints();
        app.MapPlayedGameEndpoints();
        app.MapLevelEndpoints();
        app.MapRatingEndpoints();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void UseKnownProxies(WebApplication app) => app.UseForwardedHeaders();

    // Others get the usual 404: behind a proxy on this machine, set Proxy:KnownProxies, or every caller is loopback.
    // Paths are exact here too: "/METRICS" is an unknown path (PathString compares ignoring case).
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void UseMetricsEndpoint(WebApplication app, ServerSettings settings) =>
        app.UseOpenTelemetryPrometheusScrapingEndpoint(http => string.Equals(http.Request.Path.Value, "/metrics", StringComparison.Ordinal)
            && (settings.MetricsAllowRemote || http.Connection.RemoteIpAddress is not { } address || IPAddress.IsLoopback(address)));

    // Routing matches paths ignoring case; the game's paths are exact, so "/login.php" is not "/Login.php".
    private static Task ExactPaths(HttpContext context, RequestDelegate next)
    {
        if (context.GetEndpoint() is RouteEndpoint { RoutePattern.RawText: { } pattern }
            && !string.Equals(pattern, context.Request.Path.Value, StringComparison.Ordinal))
            context.SetEndpoint(null);
        return next(context);
    }
}
