namespace Zintra.Server;

/// <summary>
/// The lifetime of a server hosted inside another program: that program, not Ctrl+C or SIGTERM, decides when
/// the server stops.
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
