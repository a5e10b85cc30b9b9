using Zintra.Game.Online;
using Zintra.Game.State;
using Zintra.Game.Tests.Support;
using Zintra.Platform.Ui;

namespace Zintra.Game.Tests;

/// Games against one real server on loopback: rooms whose players go away, refusals told as
/// refusals, a server that goes down and comes back, and a duel that knows who is there.
public class OnlinePresenceTests
{
    private const double Patience = 20;

    /// Two players meet in a private room and both open the duel; returns the match's code, as the server keeps it.
    private static string Meet(RealServer server, Player creator, Player friend, string room)
    {
        creator.Host.Type("createField", room);
        creator.Host.Click("Create");
        Player.Until(() => creator.Host.CanClick("clickStop"), "the room", Patience, creator, friend);
        friend.Host.Type("joinField", room);
        friend.Host.Click("Join");
        Player.Until(() => creator.Host.Screen == ScreenIndex.Duel && friend.Host.Screen == ScreenIndex.Duel, "both duels", Patience, creator, friend);
        return server.CodeOf(room);
    }

    private static string Listing(Player asker, int level = 4) => Player.Now(asker.Client.ActiveRooms(level)).Body;

    /// A guess played as a player plays it: ENTER, and the server's marks back before the next.
    private static void Play(Player player, string guess)
    {
        player.Host.Guess(guess);
        Player.Until(() => player.Sent.To(Paths.TentativoDuello).All(s => s.Request.IsDone), "the guess scored", Patience, player);
        player.Host.Step(2);
    }

    [Theory]
    [InlineData("HOME")]
    [InlineData("the run ending")]
    public async Task A_search_left_is_off_the_listing_within_5_s_and_nobody_is_matched_with_it(string how)
    {
        await using var server = await RealServer.StartAsync(holdSeconds: 20);
        using var anna = await Player.SignedIn(server, "anna");
        using var bruno = await Player.SignedIn(server, "bruno");
        var room = anna.Host.Read(() => MenuLivelliOnline.newRoom)!;
        anna.Host.Click("Load4");
        Player.Until(() => Listing(bruno) == room + " ", "anna's room listed", Patience, anna);

        var left = DateTime.UtcNow;
        if (how == "HOME") anna.Host.Run(() => anna.Host.Controller<MenuLivelliOnline>().LoadHome());
        else anna.Host.End();
        anna.Host.Step();
        while (Listing(bruno).Contains(room) && DateTime.UtcNow - left < TimeSpan.FromSeconds(6)) await Task.Delay(50);
        Assert.True(DateTime.UtcNow - left < TimeSpan.FromSeconds(5), "the room stayed listed");

        // The next searcher opens a room of its own and waits in it, alone.
        bruno.Host.Click("Load4");
        var own = bruno.Host.Read(() => MenuLivelliOnline.newRoom)!;
        Player.Until(() => Listing(anna) == own + " ", "bruno's own room", Patience, bruno);
        Assert.Equal(0, bruno.Host.Read(() => MenuLivelliOnline.n));
        bruno.Host.Wait(1);
        Assert.True(bruno.Host.Shown("attesaAvversarioPanel"));
        Assert.False(bruno.Host.Shown("trovatoAvversarioPanel"));
    }

    [Fact]
    public async Task Two_players_who_press_a_pool_together_meet_instead_of_waiting_alone()
    {
        await using var server = await RealServer.StartAsync(holdSeconds: 20);
        using var anna = await Player.SignedIn(server, "anna");
        using var bruno = await Player.SignedIn(server, "bruno");
        // Both read the listing before either room is open, so each opens a room of its own.
        anna.Host.Click("Load4");
        bruno.Host.Click("Load4");
        Player.Until(() => anna.Host.Shown("trovatoAvversarioPanel") && bruno.Host.Shown("trovatoAvversarioPanel"), "the two to meet",
            Patience, anna, bruno);

        string Opened(Player p) => p.Sent.To("/Partita.php").First().Fields[0].Value;
        var earlier = new[] { Opened(anna), Opened(bruno) }.Min(StringComparer.Ordinal);
        Assert.NotEqual(Opened(anna), Opened(bruno));
        Assert.Equal(earlier, anna.Host.Read(() => MenuLivelliOnline.newRoom));
        Assert.Equal(earlier, bruno.Host.Read(() => MenuLivelliOnline.newRoom));
        Assert.Contains("bruno", anna.Host.Text("trovato"));
        Assert.Contains("anna", bruno.Host.Text("trovato"));
        Assert.Equal("", Listing(anna)); // the later room was withdrawn as its player sat down
        Player.Until(() => anna.Host.Screen == ScreenIndex.Duel && bruno.Host.Screen == ScreenIndex.Duel, "both duels", Patience, anna, bruno);
        Assert.Equal(anna.Host.Controller<Livello3>().codiceSegreto, bruno.Host.Controller<Livello3>().codiceSegreto);
    }

    [Fact]
    public async Task A_player_waits_in_one_room_at_a_time_and_never_joins_their_own()
    {
        await using var server = await RealServer.StartAsync(holdSeconds: 1);
        using var first = await Player.SignedIn(server, "anna");
        using var second = await Player.SignedIn(server, "anna", signUp: false); // the same player on another machine
        using var bruno = await Player.SignedIn(server, "bruno");

        Meet(server, first, bruno, "uno");
        first.Host.Open(ScreenIndex.Multiplayer);
        bruno.Host.Open(ScreenIndex.Multiplayer);
        string Room(string code) => Player.Now(bruno.Client.Stanza(code, "bruno")).Body;
        first.Host.Type("createField", "due");
        first.Host.Click("Create");
        Player.Until(() => Room("due") == PrivateRoom.Free, "the first room", Patience, first);
        second.Host.Type("createField", "tre");
        second.Host.Click("Create");
        Player.Until(() => Room("tre") == PrivateRoom.Free, "the second room", Patience, first, second);
        Assert.Equal(PrivateRoom.None, Room("due")); // given up for the second
        // The room given up ends its wait with a message, not with a duel against nobody.
        Player.Until(() => !first.Host.Shown("attesaAvversarioPanel"), "the first wait to end", Patience, first, second);
        Assert.Equal(Friendly.Closed, first.Host.Text("errorCreate"));
        Assert.Equal(ScreenIndex.Multiplayer, first.Host.Screen);

        // Her own room is not for her to join, and she is told so.
        first.Host.Type("joinField", "tre");
        first.Host.Click("Join");
        Player.Until(() => first.Host.Text("errorJoin") != Friendly.Joining, "the join", Patience, first, second);
        Assert.Equal(Friendly.OwnRoom, first.Host.Text("errorJoin"));
        Assert.DoesNotContain(first.Sent.To("/Partita.php"), s => s.Fields[0].Value == "tre");
    }

    [Fact]
    public async Task Creating_a_room_whose_code_is_in_a_running_duel_says_it_is_occupied()
    {
        await using var server = await RealServer.StartAsync(holdSeconds: 1);
        using var anna = await Player.SignedIn(server, "anna");
        using var bruno = await Player.SignedIn(server, "bruno");
        using var carla = await Player.SignedIn(server, "carla");
        Meet(server, anna, bruno, "sala");

        carla.Host.Type("createField", "sala");
        carla.Host.Click("Create");
        Player.Until(() => carla.Host.Text("errorCreate") != Friendly.Creating, "the answer", Patience, anna, bruno, carla);
        Assert.Equal(Friendly.Occupied, carla.Host.Text("errorCreate"));
        Assert.Equal(PrivateRoom.Taken, carla.Sent.To("/Stanza.php").Single().Request.Body);
        Assert.Empty(carla.Sent.To("/Partita.php"));
        Assert.False(carla.Host.Shown("attesaAvversarioPanel"));
        Assert.Empty(carla.Sent.To("/CheckAvversario.php"));
        Assert.True(carla.Host.CanClick("Create"));
    }

    [Fact]
    public async Task A_server_restart_is_told_on_the_duel_while_it_lasts_and_the_duel_goes_on_after()
    {
        await using var server = await RealServer.StartAsync(holdSeconds: 1);
        using var anna = await Player.SignedIn(server, "anna");
        using var bruno = await Player.SignedIn(server, "bruno");
        var code = Meet(server, anna, bruno, "sala");

        await server.StopAsync();
        Player.Until(() => anna.Host.Text("duelStatus") == ServerTrouble.Unreachable && bruno.Host.Text("duelStatus") == ServerTrouble.Unreachable,
            "the line on both duels", Patience, anna, bruno);
        await server.StartAgainAsync();
        Player.Until(() => anna.Host.Text("duelStatus") == "" && bruno.Host.Text("duelStatus") == "", "the line to go", Patience, anna, bruno);

        anna.Host.Guess(Moves.WrongGuesses(code, 4).First());
        Player.Until(() => bruno.Host.Text("opponentText") == "VS anna 1500? · 1 MOVE", "anna's move on bruno's header", Patience, anna, bruno);
    }

    [Fact]
    public async Task The_opponents_moves_arrive_and_one_who_leaves_gives_the_other_a_claimed_win_the_leaver_reads_as_lost()
    {
        await using var server = await RealServer.StartAsync(holdSeconds: 2);
        using var anna = await Player.SignedIn(server, "anna");
        using var bruno = await Player.SignedIn(server, "bruno");
        var code = Meet(server, anna, bruno, "sala");
        Player.Until(() => bruno.Host.Text("opponentText") == "VS anna 1500? · 0 MOVES", "the opponent named", Patience, anna, bruno);

        foreach (var guess in Moves.WrongGuesses(code, 4).Take(2)) Play(anna, guess);
        var moved = DateTime.UtcNow;
        Player.Until(() => bruno.Host.Text("opponentText") == "VS anna 1500? · 2 MOVES", "anna's two moves", Patience, anna, bruno);
        Assert.True(DateTime.UtcNow - moved < TimeSpan.FromSeconds(1.5), "the count is pushed, not waited for");
        Assert.DoesNotContain(code, bruno.Host.Text("codice"));

        // LEAVE asks first; keeping on stays in the duel.
        bruno.Host.Click("leaveDuel");
        Assert.True(bruno.Host.Shown("leavePanel"));
        Assert.Equal("closeLeavePanel", bruno.Host.Loop.Input.Focused?.Name);
        bruno.Host.Click("confirmLeave");
        Assert.Equal(ScreenIndex.Multiplayer, bruno.Host.Screen);
        var left = DateTime.UtcNow;
        Player.Until(() => anna.Host.Shown("opponentLeftPanel"), "the opponent-left panel", Patience, anna, bruno);
        Assert.True(DateTime.UtcNow - left < TimeSpan.FromSeconds(1.5), "a leave is told at once");
        Assert.Equal("bruno 1500? LEFT · 0 MOVES", anna.Host.Text("opponentText"));

        anna.Host.Click("clickClaimWin");
        Player.Until(() => anna.Host.Shown("endPanel2"), "the result panel", Patience, anna);
        Assert.Equal("CONGRATS!\n YOU WIN!", anna.Host.Text("risultatoText"));
        Player.Until(() => anna.Host.Text("segreto") == code, "the code, once the duel is decided", Patience, anna);
        // An older game's result, from one who cracked nothing, is refused; its poll reads the claimed loss.
        Assert.Equal(409, Player.Now(bruno.Client.AggiornaPartita("sala", "bruno", 3, 0)).Status);
        Assert.Equal("-1", Player.Now(bruno.Client.Check("sala", "bruno")).Body);
    }

    [Fact]
    public async Task Both_asking_for_a_rematch_meet_again_and_one_who_goes_home_declines_it()
    {
        await using var server = await RealServer.StartAsync(holdSeconds: 2);
        using var anna = await Player.SignedIn(server, "anna");
        using var bruno = await Player.SignedIn(server, "bruno");
        var code = Meet(server, anna, bruno, "sala");

        Play(anna, code);
        Player.Until(() => bruno.Host.Text("endText") == "YOU LOSE", "bruno's loss", Patience, anna, bruno);
        Assert.Equal("anna won with 1 MOVE", bruno.Host.Text("winnerText"));
        anna.Host.Click("clickNext");
        bruno.Host.Click("clickNext");
        anna.Host.Click("clickRematch");
        Assert.Equal("WAITING FOR bruno...", anna.Host.Text("clickRematch"));
        Assert.False(anna.Host.CanClick("clickRematch"));
        anna.Host.Step(30);
        bruno.Host.Click("clickRematch");
        Player.Until(() => anna.Host.Read(() => Friendly.join) != "sala" && bruno.Host.Read(() => Friendly.join) != "sala", "the new duel", Patience, anna, bruno);
        anna.Host.Step(2);
        bruno.Host.Step(2);
        var room = anna.Host.Read(() => Friendly.join)!;
        Assert.Matches("^[1-9]{20}$", room);
        Assert.Equal(room, bruno.Host.Read(() => Friendly.join));
        Assert.Equal((ScreenIndex.Duel, room), (bruno.Host.Screen, bruno.Host.Text("room")));
        var again = server.CodeOf(room);
        Assert.True(CodeMarks.IsCode(again, 4));
        Assert.Equal("", bruno.Host.Controller<Livello3>().codiceSegreto);
        Assert.False(anna.Host.Shown("endPanel"));

        Play(bruno, again);
        Player.Until(() => anna.Host.Text("endText") == "YOU LOSE", "anna's loss", Patience, anna, bruno);
        anna.Host.Click("clickNext");
        bruno.Host.Click("clickNext");
        bruno.Host.Click("clickRematch");
        anna.Host.Click("backToHome");
        Player.Until(() => bruno.Host.Text("clickRematch") == Livello3.RematchDeclined, "the declined rematch", Patience, anna, bruno);
        Assert.False(bruno.Host.CanClick("clickRematch"));
    }

    [Fact]
    public async Task The_second_of_two_results_a_moment_apart_is_shown_as_a_loss()
    {
        await using var server = await RealServer.StartAsync(holdSeconds: 2);
        using var anna = await Player.SignedIn(server, "anna");
        using var bruno = await Player.SignedIn(server, "bruno");
        var code = Meet(server, anna, bruno, "sala");
        bruno.Host.SetWheels(code);

        anna.Host.Guess(code);
        Player.Until(() => anna.Sent.To("/Elimina.php").Any(s => s.Request.IsDone), "anna's win and deletion", Patience, anna);
        Assert.Equal($"1 OOOO {code} won", anna.Sent.To(Paths.TentativoDuello).Single().Request.Body);
        bruno.Host.Press(Zintra.Platform.Engine.Key.Enter);
        Player.Until(() => bruno.Sent.To(Paths.TentativoDuello).Any(s => s.Request.IsDone), "bruno's cracking guess", Patience, bruno);
        bruno.Host.Step(2);
        // Scored second: the loss, whatever came of the deletion.
        Assert.Equal($"1 OOOO {code} lost", bruno.Sent.To(Paths.TentativoDuello).Single().Request.Body);
        Assert.Equal("YOU LOSE", bruno.Host.Text("endText"));
        Assert.Equal("", bruno.Host.Text("duelStatus"));
        bruno.Host.Click("clickNext");
        Assert.Equal("SORRY...\n YOU LOSE!", bruno.Host.Text("risultatoText"));
    }
}
