using Zintra.Game.Accounts;
using Zintra.Game.Online;
using Zintra.Game.State;
using Zintra.Game.Tests.Support;
using Zintra.Platform;
using Zintra.Platform.Hosting;

namespace Zintra.Game.Tests;

/// Two game instances against one real game server on loopback.
public class OnlineMatchTests
{
    private sealed class Player : IDisposable
    {
        public required HttpGameServer Client { get; init; }
        public required HeadlessHost Host { get; init; }
        public void Dispose() { Host.Dispose(); Client.Dispose(); }
    }

    private static async Task<Player> SignedInAt11(RealServer server, string name)
    {
        var client = server.NewClient();
        await Done(client.SignIn(name, "pw-" + name));
        Assert.Equal("Success", (await Done(client.Login(name, "pw-" + name))).Body);
        var host = TestGame.Start(client);
        host.Run(() => Login.Nickname = name);
        host.Open(ScreenIndex.Multiplayer);
        return new Player { Client = client, Host = host };
    }

    private static async Task<ServerRequest> Done(ServerRequest r)
    {
        for (var i = 0; i < 2000 && !r.IsDone; i++) await Task.Delay(5);
        Assert.True(r.IsDone);
        return r;
    }

    private static ServerRequest SpinUntilDone(ServerRequest r)
    {
        SpinWait.SpinUntil(() => r.IsDone, 5000);
        return r;
    }

    /// Steps both games, letting real time pass, until the condition holds.
    private static void Until(Player a, Player b, Func<bool> condition, string what, double seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("timed out waiting for " + what);
            a.Host.Step();
            b.Host.Step();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public async Task A_private_match_from_the_room_code_to_one_winner()
    {
        await using var server = await RealServer.StartAsync(holdSeconds: 2);
        using var anna = await SignedInAt11(server, "anna");
        using var bruno = await SignedInAt11(server, "bruno");

        anna.Host.Type("createField", "sala-7");
        anna.Host.Click("Create");
        Until(anna, bruno, () => anna.Host.CanClick("clickStop") && bruno.Client.ActiveRooms(4) is var r && SpinUntilDone(r).Body == "sala-7 ", "the room to be listed");
        Assert.True(anna.Host.Shown("attesaAvversarioPanel"));
        Assert.True(anna.Host.CanClick("clickStop"));

        // The room is listed, so it can be neither created again nor missed.
        bruno.Host.Type("createField", "sala-7");
        bruno.Host.Click("Create");
        Until(anna, bruno, () => bruno.Host.Text("errorCreate") is not ("" or Friendly.Creating), "the occupied room");
        Assert.Equal("This room is occupied", bruno.Host.Text("errorCreate"));
        bruno.Host.Type("joinField", "Sala-7");
        bruno.Host.Click("Join");
        Until(anna, bruno, () => bruno.Host.Text("errorJoin") is not ("" or Friendly.Joining), "the missing room");
        Assert.Equal("This room doesn't exist", bruno.Host.Text("errorJoin"));
        bruno.Host.Wait(2);

        bruno.Host.Find<Zintra.Platform.Ui.InputField>("joinField").Text = "sala-7";
        bruno.Host.Click("Join");
        Until(anna, bruno, () => anna.Host.Screen == 5 && bruno.Host.Screen == 5, "both duels");
        Assert.Equal("sala-7", anna.Host.Text("room"));
        Assert.Equal("sala-7", bruno.Host.Text("room"));
        var code = anna.Host.Controller<Livello3>().codiceSegreto;
        Assert.Equal(code, bruno.Host.Controller<Livello3>().codiceSegreto);
        Assert.True(Zintra.Game.Play.CodeRules.IsValidCode(code, 4));

        anna.Host.Guess(code);
        Assert.Equal("1 MOVES\nAND YOU WIN", anna.Host.Text("endText"));
        var cracked = DateTime.UtcNow;
        Until(anna, bruno, () => bruno.Host.Text("endText") == "YOU LOSE", "bruno's loss", 5);
        Assert.True(DateTime.UtcNow - cracked < TimeSpan.FromSeconds(1.5), "the loss arrives at once");

        anna.Host.Click("clickNext");
        bruno.Host.Click("clickNext");
        Assert.Equal("CONGRATS!\n YOU WIN!", anna.Host.Text("risultatoText"));
        Assert.Equal("SORRY...\n YOU LOSE!", bruno.Host.Text("risultatoText"));
    }

    [Fact]
    public async Task A_random_match_at_level_4_gives_both_the_same_room_and_code()
    {
        await using var server = await RealServer.StartAsync(holdSeconds: 2);
        using var anna = await SignedInAt11(server, "carla");
        using var bruno = await SignedInAt11(server, "dario");

        anna.Host.Click("Load4");
        Until(anna, bruno, () => SpinUntilDone(bruno.Client.ActiveRooms(4)).Body.Length > 0, "carla's own room");
        bruno.Host.Click("Load4");
        Until(anna, bruno, () => bruno.Host.Shown("trovatoAvversarioPanel") && anna.Host.Shown("trovatoAvversarioPanel"), "both found panels");
        Assert.Equal("Ready for the match against:\n\ndario", anna.Host.Text("trovato"));
        Assert.Equal("Ready for the match against:\n\ncarla", bruno.Host.Text("trovato"));
        Assert.Equal("0", anna.Host.Text("trovato2"));
        Until(anna, bruno, () => anna.Host.Screen == 5 && bruno.Host.Screen == 5, "both duels");

        var room = anna.Host.Read(() => Friendly.join);
        Assert.Equal(20, room!.Length);
        Assert.Equal(room, bruno.Host.Read(() => Friendly.join));
        Assert.Equal(room, anna.Host.Read(() => MenuLivelliOnline.newRoom));
        var code = anna.Host.Read(() => Friendly.codice);
        Assert.True(Zintra.Game.Play.CodeRules.IsValidCode(code, 4));
        Assert.Equal(code, bruno.Host.Read(() => Friendly.codice));
    }

    [Fact]
    public async Task A_cancelled_wait_leaves_the_listing_and_opens_no_duel_and_a_new_search_waits_again()
    {
        await using var server = await RealServer.StartAsync(holdSeconds: 1);
        using var anna = await SignedInAt11(server, "elena");
        using var other = await SignedInAt11(server, "fabio");

        var room = anna.Host.Read(() => MenuLivelliOnline.newRoom)!;
        anna.Host.Click("Load4");
        Until(anna, other, () => SpinUntilDone(other.Client.ActiveRooms(4)).Body.Contains(room), "the room");
        Assert.Contains(room + " ", (await Done(other.Client.ActiveRooms(4))).Body);

        anna.Host.Click("clickStop");
        Assert.False(anna.Host.Shown("attesaAvversarioPanel"));
        for (var i = 0; i < 100 && (await Done(other.Client.ActiveRooms(4))).Body.Contains(room); i++) await Task.Delay(20);
        Assert.DoesNotContain(room, (await Done(other.Client.ActiveRooms(4))).Body);
        anna.Host.Wait(3);
        Until(anna, other, () => anna.Host.Loop.RunningTasks == 0, "the poll to end");
        Assert.Equal(11, anna.Host.Screen);

        // Searching again on the same visit really waits: the room is listed and polled.
        anna.Host.Click("Load4");
        Until(anna, other, () => SpinUntilDone(other.Client.ActiveRooms(4)).Body.Contains(room), "the second room");
        Assert.Equal(0, anna.Host.Controller<MenuLivelliOnline>().annulla);
        Assert.Contains(room + " ", (await Done(other.Client.ActiveRooms(4))).Body);
    }
}
