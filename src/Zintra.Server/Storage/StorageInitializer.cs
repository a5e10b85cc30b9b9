namespace Zintra.Server.Storage;

/// <summary>Creates or migrates the schema at start-up.</summary>
internal sealed class StorageInitializer(IGameStore store, ServerSettings settings, ILogger<StorageInitializer> log)
    : IHostedLifecycleService
{
    // StartingAsync runs before any hosted service starts, so no request meets a missing schema.
    public async Task StartingAsync(CancellationToken cancellationToken)
    {
        await store.InitializeAsync(cancellationToken);
        log.LogInformation("Storage ready: {Provider}{Where}", settings.Provider,
            settings.Provider == StorageProvider.Sqlite && string.IsNullOrWhiteSpace(settings.ConnectionString)
                ? " in " + settings.SqliteFile : "");
    }

    public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StartedAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StoppingAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StoppedAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
