using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Zintra.Server;

/// <summary>A started game server. Dispose it (or call <see cref="StopAsync"/>) to stop it.</summary>
public sealed class GameServer : IAsyncDisposable
{
    private readonly WebApplication app;

    internal GameServer(WebApplication app)
    {
        this.app = app;
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
        Addresses = addresses.Select(a => new Uri(a.EndsWith('/') ? a : a + "/")).ToList();
        BaseAddress = Addresses.FirstOrDefault(a => a.Scheme == Uri.UriSchemeHttps)
            ?? Addresses.FirstOrDefault() ?? throw new InvalidOperationException("The server has no address.");
    }

    /// <summary>The address the game posts to: the first HTTPS one if any, else the first; with port 0, the port actually bound.</summary>
    public Uri BaseAddress { get; }

    /// <summary>Every address the server listens on, ending in '/'.</summary>
    public IReadOnlyList<Uri> Addresses { get; }

    /// <summary>The server's services, for tests and diagnostics.</summary>
    public IServiceProvider Services => app.Services;

    public Task StopAsync(CancellationToken cancellationToken = default) => app.StopAsync(cancellationToken);

    public async ValueTask DisposeAsync()
    {
        try
        {
            await app.StopAsync();
        }
        finally
        {
            await app.DisposeAsync();
        }
    }
}
