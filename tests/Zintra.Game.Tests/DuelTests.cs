using Zintra.Game.Online;
using Zintra.Game.State;
using Zintra.Platform;
using Zintra.Game.Tests.Support;
using Zintra.Platform.Hosting;

namespace Zintra.Game.Tests;

public class DuelTests
{
    private static HeadlessHost OpenDuel(ScriptedServer server, string code = "1234")
    {
        var host = TestGame.Start(server);
        host.Run(() => { Friendly.join = "sala"; Friendly.codice = code; Zintra.Game.Accounts.Login.Nickname = "anna"; });
        host.Loop.LoadScreenNow(ScreenIndex.Duel);
        return host;
    }

    public enum Then { Polls, Loses, Retries, Left }

    [Theory]
    [InlineData("playing marta 3", Then.Polls)]
    [InlineData("lost marta 7", Then.Loses)]
    [InlineData("lost marta 0", Then.Loses)]
    [InlineData("left marta 2", Then.Left)]
    [InlineData("abc", Then.Retries)]
    [InlineData("", Then.Retries)]
    [InlineData(null, Then.Retries)]
    public void Poll_replies(string? reply, Then then)
    {
        var server = new ScriptedServer();
        if (reply == null) server.Fail("/Duello.php", 503); else server.Reply("/Duello.php", reply);
        server.Hold("/Duello.php");
        using var host = OpenDuel(server);
        Assert.Single(server.To("/Duello.php")); // the first poll leaves as the screen opens
        Assert.Equal(["room=sala", "utente=anna"], server.To("/Duello.php").First().Select(kv => $"{kv.Key}={kv.Value}"));
        host.Step(2);

        var polls = server.To("/Duello.php").ToList();
        switch (then)
        {
            case Then.Polls:
                // At once again, held by the server until the answer it has changes.
                Assert.Equal(2, polls.Count);
                Assert.Equal(["room=sala", "utente=anna", $"visto={reply}"], polls[1].Select(kv => $"{kv.Key}={kv.Value}"));
                Assert.Equal("VS marta · 3 MOVES", host.Text("opponentText"));
                Assert.False(host.Shown("endPanel"));
                break;
            case Then.Loses:
                Assert.Equal("YOU LOSE", host.Text("endText"));
                Assert.Equal(reply!.EndsWith(" 7") ? "marta won with 7 MOVES" : "marta won", host.Text("winnerText"));
                Assert.Equal(reply.EndsWith(" 7") ? 7 : -1, host.Controller<Livello3>().check);
                Assert.Equal("1234", host.Text("segreto"));
                host.Click("clickNext");
                Assert.Equal("SORRY...\n YOU LOSE!", host.Text("risultatoText"));
                break;
            case Then.Left:
                Assert.True(host.Shown("opponentLeftPanel"));
                Assert.Equal("marta LEFT · 2 MOVES", host.Text("opponentText"));
                break;
            case Then.Retries:
                Assert.Single(polls);
                Assert.False(host.Shown("endPanel"));
                Assert.Equal(ServerTrouble.Failing, host.Text("duelStatus")); // a 503, or an answer not of its form
                host.Wait(0.3);
                Assert.Equal(2, server.To("/Duello.php").Count());
                Assert.Equal(["room=sala", "utente=anna"], server.To("/Duello.php").Last().Select(kv => $"{kv.Key}={kv.Value}"));
                break;
        }
    }

    [Fact]
    public void Failures_back_off_and_stop_backing_off_once_answered()
    {
        var server = new ScriptedServer().Fail("/Duello.php").Fail("/Duello.php").Fail("/Duello.php").Reply("/Duello.php", "playing marta 0").Hold("/Duello.php");
        using var host = OpenDuel(server);
        var times = new List<TimeSpan>();
        var start = host.Clock.GetUtcNow();
        for (var i = 0; i < 400 && server.To("/Duello.php").Count() < 5; i++)
        {
            var before = server.To("/Duello.php").Count();
            host.Step();
            if (server.To("/Duello.php").Count() > before) times.Add(host.Clock.GetUtcNow() - start);
            if (server.To("/Duello.php").Count() == 2) Assert.Equal(ServerTrouble.Unreachable, host.Text("duelStatus"));
        }
        Assert.Equal(5, server.To("/Duello.php").Count());
        var gaps = times.Zip(times.Skip(1), (a, b) => (b - a).TotalSeconds).ToArray();
        Assert.InRange(times[0].TotalSeconds, 0.2, 0.3);           // after the first failure
        Assert.InRange(gaps[0], 0.45, 0.55);                        // doubled
        Assert.InRange(gaps[1], 0.95, 1.05);
        Assert.InRange(gaps[2], 0, 0.05);                           // answered: at once
        Assert.Equal("", host.Text("duelStatus"));                  // and the line is gone
    }

    [Fact]
    public void A_win_sends_the_moves_and_the_deletion_together_and_a_refusal_sends_nothing()
    {
        var server = new ScriptedServer().Hold("/Duello.php");
        using var host = OpenDuel(server, "1234");
        host.Guess("1231");
        Assert.EndsWith(" 4 different!\n", host.Text("codice"));
        foreach (var g in new[] { "5678", "2143", "4321", "1243", "1324", "1432" }) host.Guess(g);
        host.Guess("1234");
        Assert.Equal("7 MOVES\nAND YOU WIN", host.Text("endText"));
        Assert.Equal("1234", host.Text("segreto"));
        Assert.Equal(["room=sala", "utente=anna", "punteggio=7", "level=0"], server.To("/AggiornaPartita.php").Single().Select(kv => $"{kv.Key}={kv.Value}"));
        Assert.Equal(["room=sala"], server.To("/Elimina.php").Single().Select(kv => $"{kv.Key}={kv.Value}"));
        // Every scored move told the opponent's header its count; the refused guess did not.
        Assert.Equal(Enumerable.Range(1, 7).Select(i => $"room=sala utente=anna mosse={i}"),
            server.To("/Mossa.php").Select(f => string.Join(' ', f.Select(kv => $"{kv.Key}={kv.Value}"))));
        Assert.False(host.CanClick("clickEnter"));
        host.Click("clickNext");
        Assert.Equal("CONGRATS!\n YOU WIN!", host.Text("risultatoText"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("123")]
    [InlineData("1123")]
    [InlineData("1230")]
    [InlineData("12345")]
    public void A_malformed_code_is_never_played(string code)
    {
        var server = new ScriptedServer();
        using var host = OpenDuel(server, code);
        Assert.True(host.Shown("badCodePanel"));
        Assert.False(host.Shown("endPanel"));
        Assert.Empty(server.Sent);
        host.Run(() => host.Controller<Livello3>().clickEnter());
        Assert.Equal("", host.Text("codice"));
    }
}
