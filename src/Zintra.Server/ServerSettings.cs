using System.Globalization;
using System.Net;
using System.Runtime.CompilerServices;

namespace Zintra.Server;

internal enum StorageProvider
{
    Sqlite,
    Postgres,
}

/// <summary>The server's settings, read once at start. A malformed value stops the start with a message naming the key.</summary>
internal sealed record ServerSettings
{
    public const string DefaultUrl = "http://127.0.0.1:5080";

    public required string DataFolder { get; init; }
    public required StorageProvider Provider { get; init; }

    /// <summary>Empty for SQLite means the file <c>game-server.db</c> in the data folder.</summary>
    public required string ConnectionString { get; init; }

    public required TimeSpan Hold { get; init; }
    public required TimeSpan ListingTimeout { get; init; }

    /// <summary>How long after its last poll ended a duel player whose polls stopped counts as gone.</summary>
    public required TimeSpan GoneAfter { get; init; }
    public required TimeSpan Retention { get; init; }
    public required int AccountPermitsPerMinute { get; init; }

    /// <summary>Login attempts of one account per window, across addresses and instances; then 429 until the window ends.</summary>
    public required int AccountFailuresPerWindow { get; init; }
    public required TimeSpan AccountFailureWindow { get; init; }

    /// <summary>How long a request waits on the database before it gives up with 503.</summary>
    public required TimeSpan StorageTimeout { get; init; }

    /// <summary>How long the start waits for a database it cannot reach, trying again every 2 s; 0: not at all.</summary>
    public required TimeSpan StartupWait { get; init; }

    public required bool MetricsEnabled { get; init; }

    /// <summary>/metrics for callers other than loopback too.</summary>
    public required bool MetricsAllowRemote { get; init; }
    public required IReadOnlyList<IPAddress> KnownProxies { get; init; }

    /// <summary>Rewarded ads credited to one player in a UTC day at the most.</summary>
    public required int RewardsPerDay { get; init; }

    /// <summary>How long a rewarded ad runs: its stars are paid no sooner than this after the server handed it out.</summary>
    public required TimeSpan RewardedAdLength { get; init; }

    public string SqliteFile => Path.Combine(DataFolder, "game-server.db");

    /// <summary>Lowest-precedence values, so every other source overrides them.</summary>
    public static readonly IReadOnlyDictionary<string, string?> Defaults = new Dictionary<string, string?>
    {
        ["Storage:Provider"] = "Sqlite",
        ["LongPoll:HoldSeconds"] = "20",
        ["Rooms:ListingTimeoutSeconds"] = "3",
        ["Rooms:GoneAfterSeconds"] = "10",
        ["Rooms:RetentionMinutes"] = "60",
        ["RateLimit:AccountPermitsPerMinute"] = "20",
        ["RateLimit:AccountFailuresPerWindow"] = "10",
        ["RateLimit:AccountFailureWindowSeconds"] = "900",
        ["Storage:TimeoutSeconds"] = "5",
        ["Storage:StartupWaitSeconds"] = "0",
        ["Metrics:Enabled"] = "true",
        ["Metrics:AllowRemote"] = "false",
        ["Ads:RewardsPerDay"] = "10",
        ["Ads:RewardedSeconds"] = "5",
        ["Logging:LogLevel:Default"] = "Information",
        ["Logging:LogLevel:Microsoft.AspNetCore"] = "Warning",
        ["Logging:LogLevel:Microsoft.Hosting.Lifetime"] = "Information",
        // The storage check reports its faults through the condensed outage log instead.
        ["Logging:LogLevel:Microsoft.Extensions.Diagnostics.HealthChecks"] = "Critical",
        ["AllowedHosts"] = "*",
    };

    public static ServerSettings Read(IConfiguration config)
    {
        var folder = config["Data:Folder"];
        if (string.IsNullOrWhiteSpace(folder))
            folder = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "zintra");

        var providerText = config["Storage:Provider"];
        StorageProvider provider;
        if (string.Equals(providerText, "Sqlite", StringComparison.OrdinalIgnoreCase))
            provider = StorageProvider.Sqlite;
        else if (string.Equals(providerText, "Postgres", StringComparison.OrdinalIgnoreCase)
                 || string.Equals(providerText, "PostgreSQL", StringComparison.OrdinalIgnoreCase))
            provider = StorageProvider.Postgres;
        else
            throw Invalid("Storage:Provider", providerText, "Sqlite or Postgres");

        var connection = config.GetConnectionString("Game") ?? "";
        if (provider == StorageProvider.Postgres && string.IsNullOrWhiteSpace(connection))
            throw new InvalidSettingException("Setting ConnectionStrings:Game is required with Storage:Provider=Postgres.");
        CheckConnectionString(provider, connection);

        return new ServerSettings
        {
            DataFolder = Path.GetFullPath(folder),
            Provider = provider,
            ConnectionString = connection,
            Hold = TimeSpan.FromSeconds(Number(config, "LongPoll:HoldSeconds", 0, 600)),
            ListingTimeout = TimeSpan.FromSeconds(Number(config, "Rooms:ListingTimeoutSeconds", 0, 86_400)),
            GoneAfter = TimeSpan.FromSeconds(Number(config, "Rooms:GoneAfterSeconds", 0, 86_400)),
            Retention = TimeSpan.FromMinutes(Number(config, "Rooms:RetentionMinutes", 1, 100_000)),
            AccountPermitsPerMinute = (int)Number(config, "RateLimit:AccountPermitsPerMinute", 1, 1_000_000, whole: true),
            AccountFailuresPerWindow = (int)Number(config, "RateLimit:AccountFailuresPerWindow", 1, 1_000_000, whole: true),
            AccountFailureWindow = TimeSpan.FromSeconds(Number(config, "RateLimit:AccountFailureWindowSeconds", 1, 604_800, whole: true)),
            StorageTimeout = TimeSpan.FromSeconds(Number(config, "Storage:TimeoutSeconds", 0.1, 600)),
            StartupWait = TimeSpan.FromSeconds(Number(config, "Storage:StartupWaitSeconds", 0, 3600)),
            MetricsEnabled = Flag(config, "Metrics:Enabled"),
            MetricsAllowRemote = Flag(config, "Metrics:AllowRemote"),
            KnownProxies = Addresses(config, "Proxy:KnownProxies"),
            RewardsPerDay = (int)Number(config, "Ads:RewardsPerDay", 0, 1_000, whole: true),
            RewardedAdLength = TimeSpan.FromSeconds(Number(config, "Ads:RewardedSeconds", 0, AdTokenReply.MaxSeconds)),
        };
    }

    // The message names the key, never the value: a connection string may hold a password.
    private static void CheckConnectionString(StorageProvider provider, string connection)
    {
        if (string.IsNullOrWhiteSpace(connection))
            return;
        try
        {
            if (provider == StorageProvider.Postgres)
            {
                if (!NamesPostgresHost(connection))
                    throw new InvalidSettingException("Setting ConnectionStrings:Game names no Host; Storage:Provider is Postgres.");
            }
            else if (!NamesSqliteFile(connection))
                throw new InvalidSettingException("Setting ConnectionStrings:Game names no Data Source; Storage:Provider is Sqlite.");
        }
        catch (ArgumentException e)
        {
            throw new InvalidSettingException(
                $"Setting ConnectionStrings:Game is not a {(provider == StorageProvider.Postgres ? "PostgreSQL" : "SQLite")} connection string " +
                $"(Storage:Provider is {provider}): {e.Message.ReplaceLineEndings(" ")}");
        }
    }

    // Apart, so that checking one provider's string never loads the other provider's library.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool NamesPostgresHost(string connection) =>
        !string.IsNullOrWhiteSpace(new Npgsql.NpgsqlConnectionStringBuilder(connection).Host);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool NamesSqliteFile(string connection) =>
        !string.IsNullOrWhiteSpace(new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder(connection).DataSource);

    private static bool Flag(IConfiguration config, string key) =>
        bool.TryParse(config[key], out var value) ? value : throw Invalid(key, config[key], "true or false");

    private static double Number(IConfiguration config, string key, double min, double max, bool whole = false)
    {
        var text = config[key];
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
            || double.IsNaN(value) || value < min || value > max || (whole && value != Math.Floor(value)))
            throw Invalid(key, text, whole ? $"a whole number from {min} to {max}" : $"a number from {min} to {max}");
        return value;
    }

    private static IReadOnlyList<IPAddress> Addresses(IConfiguration config, string key)
    {
        var text = config[key];
        if (string.IsNullOrWhiteSpace(text))
            return [];
        var list = new List<IPAddress>();
        foreach (var part in text.Split([',', ';', ' '], StringSplitOptions.RemoveEmptyEntries))
        {
            if (!IPAddress.TryParse(part, out var address))
                throw Invalid(key, text, "a comma-separated list of IP addresses");
            list.Add(address);
        }
        return list;
    }

    private static InvalidSettingException Invalid(string key, string? value, string expected) =>
        new($"Setting {key} is '{value}'; expected {expected}.");
}

/// <summary>A setting that cannot be used; the message names the key and what it takes.</summary>
public sealed class InvalidSettingException(string message) : InvalidOperationException(message);
