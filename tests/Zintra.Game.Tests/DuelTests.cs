using Zintra.Game.Online;
using Zintra.Game.State;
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

    public enum Then { Polls, Loses, Stops, Retries }

    [Theory]
    [InlineData("0", Then.Polls)]
    [InlineData(" 0\n", Then.Polls)]
    [InlineData("-1", Then.Loses)]
    [InlineData("7", Then.Loses)]
    [InlineData("abc", Then.Stops)]
    [InlineData("", Then.Stops)]
    [InlineData(null, Then.Retries)]
    public void Poll_replies(string? reply, Then then)
    {
        var server = new ScriptedServer();
        if (reply == null) server.Fail("/Check.php", 503); else server.Reply("/Check.php", reply);
        server.Hold("/Check.php");
        using var host = OpenDuel(server);
        Assert.Single(server.To("/Check.php")); // the first poll leaves as the screen opens
        Assert.Equal(["room=sala", "utente=anna"], server.To("/Check.php").First().Select(kv => $"{kv.Key}={kv.Value}"));
        host.Step(2);

        var polls = server.To("/Check.php").Count();
        switch (then)
        {
            case Then.Polls:
                Assert.Equal(2, polls);
                Assert.False(host.Shown("endPanel"));
                break;
            case Then.Loses:
                Assert.Equal(1, polls);
                Assert.Equal("YOU LOSE", host.Text("endText"));
                Assert.Equal("1234", host.Text("segreto"));
                host.Click("clickNext");
                Assert.Equal("SORRY...\n YOU LOSE!", host.Text("risultatoText"));
                break;
            case Then.Stops:
                host.Wait(5);
                Assert.Single(server.To("/Check.php"));
                Assert.False(host.Shown("endPanel"));
                break;
            case Then.Retries:
                Assert.Equal(1, polls);
                Assert.False(host.Shown("endPanel"));
                host.Wait(0.3);
                Assert.Equal(2, server.To("/Check.php").Count());
                break;
        }
    }

    [Fact]
    public void Failures_back_off_and_stop_backing_off_once_answered()
    {
        var server = new ScriptedServer().Fail("/Check.php").Fail("/Check.php").Fail("/Check.php").Reply("/Check.php", "0").Hold("/Check.php");
        using var host = OpenDuel(server);
        var times = new List<TimeSpan>();
        var start = host.Clock.GetUtcNow();
        for (var i = 0; i < 400 && server.To("/Check.php").Count() < 5; i++)
        {
            var before = server.To("/Check.php").Count();
            host.Step();
            if (server.To("/Check.php").Count() > before) times.Add(host.Clock.GetUtcNow() - start);
        }
        Assert.Equal(5, server.To("/Check.php").Count());
        var gaps = times.Zip(times.Skip(1), (a, b) => (b - a).TotalSeconds).ToArray();
        Assert.InRange(times[0].TotalSeconds, 0.2, 0.3);           // after the first failure
        Assert.InRange(gaps[0], 0.45, 0.55);                        // doubled
        Assert.InRange(gaps[1], 0.95, 1.05);
        Assert.InRange(gaps[2], 0, 0.05);                           // "0" answered: at once
    }

    [Fact]
    public void A_win_sends_the_moves_and_the_deletion_together_and_a_refusal_sends_nothing()
    {
        var server = new ScriptedServer().Hold("/Check.php");
        using var host = OpenDuel(server, "1234");
        host.Guess("1231");
        Assert.EndsWith(" 4 different!\n", host.Text("codice"));
        foreach (var g in new[] { "5678", "2143", "4321", "1243", "1324", "1432" }) host.Guess(g);
        host.Guess("1234");
        Assert.Equal("7 MOVES\nAND YOU WIN", host.Text("endText"));
        Assert.Equal("1234", host.Text("segreto"));
        Assert.Equal(["room=sala", "utente=anna", "punteggio=7", "level=0"], server.To("/AggiornaPartita.php").Single().Select(kv => $"{kv.Key}={kv.Value}"));
        Assert.Equal(["room=sala"], server.To("/Elimina.php").Single().Select(kv => $"{kv.Key}={kv.Value}"));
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
