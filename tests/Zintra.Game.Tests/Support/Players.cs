using Zintra.Game.Accounts;
using Zintra.Game.State;
using Zintra.Platform;
using Zintra.Platform.Hosting;

namespace Zintra.Game.Tests.Support;

/// A signed-in game against a real server: its own transport (and session) and its host.
public sealed class Player : IDisposable
{
    public required string Name { get; init; }
    public required IGameServer Client { get; init; }
    public required HeadlessHost Host { get; init; }
    /// What this game sent, with the replies it got.
    public required RecordingServer Sent { get; init; }

    public void Dispose()
    {
        Host.Dispose();
        (Client as IDisposable)?.Dispose();
    }

    /// A new account, logged in on a transport of its own, on the online screen.
    public static async Task<Player> SignedIn(RealServer server, string name, bool signUp = true)
    {
        var client = server.NewClient();
        if (signUp) await Requests.Done(client.SignIn(name, "pw-" + name));
        Assert.Equal("Success", (await Requests.Done(client.Login(name, "pw-" + name))).Body);
        var recorded = new RecordingServer(client);
        var host = TestGame.Start(recorded);
        host.Run(() => Login.Nickname = name);
        host.Open(ScreenIndex.Multiplayer);
        return new Player { Name = name, Client = client, Host = host, Sent = recorded };
    }

    /// Steps every game, letting real time pass, until the condition holds.
    public static void Until(Func<bool> condition, string what, double seconds, params Player[] players)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("timed out waiting for " + what);
            foreach (var p in players) p.Host.Step();
            Thread.Sleep(1);
        }
    }

    /// A request made outside the game, waited for in real time.
    public static ServerRequest Now(ServerRequest r)
    {
        SpinWait.SpinUntil(() => r.IsDone, 5000);
        Assert.True(r.IsDone, $"{r.Path} unanswered");
        return r;
    }
}
