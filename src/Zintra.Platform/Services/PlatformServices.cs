namespace Zintra.Platform;

/// The services a host composes for the game: clock, stores, server transport, log, settings.
public sealed class PlatformServices
{
    public required TimeProvider Clock { get; init; }
    public required IPrefs Prefs { get; init; }
    public required ICredentialVault Credentials { get; init; }
    public required IGameServer Server { get; init; }
    public required IDebugLog Log { get; init; }
    public required ISettings Settings { get; init; }
    public IBrowser Browser { get; init; } = new NoBrowser();
    /// Creates each controller's generator; unseeded by default so every opening draws afresh.
    public Func<Random> NewRandom { get; init; } = () => new Random();
}

public interface IBrowser
{
    bool Open(string address);
}

internal sealed class NoBrowser : IBrowser
{
    public bool Open(string address) => false;
}
