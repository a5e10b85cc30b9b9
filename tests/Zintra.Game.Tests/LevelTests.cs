using Zintra.Game.Menus;
using Zintra.Game.Play;
using Zintra.Game.Tests.Support;
using Zintra.Platform.Engine;
using Zintra.Platform.Hosting;

namespace Zintra.Game.Tests;

public class LevelTests
{
    /// Offline play from the login screen to the level menu, then into the level's screen.
    private static HeadlessHost OpenLevel(string button, int screen)
    {
        var host = TestGame.Start();
        host.Click("clickOffline");
        host.Wait(0.5);
        Assert.Equal(2, host.Screen);
        host.Click(button);
        host.Wait(0.5);
        Assert.Equal(screen, host.Screen);
        return host;
    }

    private static string Code(HeadlessHost host) => host.Controller<SinglePlayerLevel>().codiceSegreto;

    [Fact]
    public void Level1_cracked_on_the_last_allowed_move_is_a_win()
    {
        using var host = OpenLevel("Load1", 3);
        var code = Code(host);
        Assert.Matches("^[1-9]{2}$", code);
        foreach (var g in Moves.WrongGuesses(code, 2).Take(7)) host.Guess(g);
        Assert.False(host.Shown("endPanel"));
        host.Guess(code);

        var level = host.Controller<Livello1>();
        Assert.Equal(8, level.cont);
        Assert.Equal(1, level.finish);
        Assert.True(host.Shown("endPanel"));
        Assert.Equal(code, host.Text("segreto"));
        Assert.Equal("CONGRATS!\nYOU CRACKED THE CODE IN:\n8 MOVES.\nSIGN IN TO EARN STARS.", host.Text("endText"));
        Assert.EndsWith("  " + code + "\tOO\n", host.Text("codice"));
        Assert.Empty(host.Server is ScriptedServer s ? s.Sent : []);
    }

    [Theory]
    [InlineData("Load1", 3, 2, 8, "SORRY...\nYOU HAVE REACHED\nTHE LIMIT OF 8 MOVES.\nYOU CAN DO BETTER!")]
    [InlineData("Load2", 4, 3, 12, "SORRY...\nYOU HAVE REACHED\nTHE LIMIT OF 12 MOVES.YOU CAN DO BETTER!")]
    [InlineData("Load3", 8, 4, 16, "SORRY...\nYOU HAVE REACHED\nTHE LIMIT OF 16 MOVES.\nYOU CAN DO BETTER!")]
    [InlineData("Load4", 6, 5, 20, "SORRY...\nYOU HAVE REACHED\nTHE LIMIT OF 20 MOVES.\nYOU CAN DO BETTER!")]
    public void Reaching_the_move_limit_offline_ends_with_the_level_text(string button, int screen, int digits, int limit, string text)
    {
        using var host = OpenLevel(button, screen);
        var design = host.Text("segreto");
        var wrong = Moves.WrongGuesses(Code(host), digits).ToList();
        for (var i = 0; i < limit - 1; i++) host.Guess(wrong[i]);
        Assert.False(host.Shown("endPanel"));
        host.Guess(wrong[limit - 1]);

        Assert.True(host.Shown("endPanel"));
        Assert.Equal(text, host.Text("endText"));
        Assert.Equal(design, host.Text("segreto"));
        Assert.Equal(limit, host.Text("codice").Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    [Fact]
    public void A_refused_guess_on_the_last_move_does_not_end_the_game()
    {
        using var host = OpenLevel("Load2", 4);
        var code = Code(host);
        foreach (var g in Moves.WrongGuesses(code, 3).Take(11)) host.Guess(g);
        var before = host.Text("codice");

        host.Guess("323");
        var level = host.Controller<Livello2>();
        Assert.Equal(11, level.cont);
        Assert.Equal(0, level.finish);
        Assert.False(host.Shown("endPanel"));
        Assert.Equal(before + " 3 different!\n", host.Text("codice"));

        host.Guess(code);
        Assert.Equal(12, level.cont);
        Assert.Contains("12 MOVES.\nSIGN IN", host.Text("endText"));
        Assert.Contains(host.Log.Lines, l => l.Contains("MenuLivelli.online = 0"));
    }

    [Fact]
    public void The_end_panel_keeps_keys_and_clicks_away_from_the_wheels_and_enter()
    {
        using var host = OpenLevel("Load1", 3);
        var code = Code(host);
        host.Guess(code);
        var level = host.Controller<Livello1>();
        Assert.True(host.Shown("endPanel"));
        var wheel = host.Text("cod1");
        var history = host.Text("codice");

        Assert.False(host.CanClick("clickEnter"));
        Assert.False(host.CanClick("clickFrecciaSu1"));
        host.ClickAt(host.Find("clickFrecciaSu1"));
        host.ClickAt(host.Find("clickEnter"));
        host.Keys("5");
        host.Press(Key.Up);
        host.Press(Key.Left);

        Assert.Equal(wheel, host.Text("cod1"));
        Assert.Equal(history, host.Text("codice"));
        Assert.Equal(1, level.cont);

        // Enter on the end panel is its menu button.
        host.Press(Key.Enter);
        host.Wait(0.5);
        Assert.Equal(2, host.Screen);
    }

    [Fact]
    public void Leaving_offline_mid_game_waits_half_a_second_without_the_exit_panel()
    {
        using var host = OpenLevel("Load4", 6);
        host.Guess("12345");
        host.Click("LoadMenu");
        Assert.False(host.Shown("exitPanel"));
        host.Wait(0.4);
        Assert.Equal(6, host.Screen);
        host.Wait(0.1);
        Assert.Equal(2, host.Screen);
        Assert.Equal(0, host.Read(() => MenuLivelli.online));
    }

    [Fact]
    public void Wheels_turn_by_arrows_and_keys_and_leave_the_others_alone()
    {
        using var host = OpenLevel("Load2", 4);
        host.SetWheels("912");
        host.Click("clickFrecciaSu1");
        Assert.Equal(["1", "1", "2"], new[] { host.Text("cod1"), host.Text("cod2"), host.Text("cod3") });
        host.Click("clickFrecciaGiu2");
        Assert.Equal("9", host.Text("cod2"));
        host.Press(Key.Right);
        host.Press(Key.Right);
        host.Press(Key.Down);
        Assert.Equal(["1", "9", "1"], new[] { host.Text("cod1"), host.Text("cod2"), host.Text("cod3") });
    }

    [Fact]
    public void Practice_level_counts_moves_until_the_digit_is_found()
    {
        using var host = TestGame.Start();
        host.Click("clickOffline");
        host.Wait(0.5);
        host.Click("Load0");
        host.Step();
        Assert.Equal(9, host.Screen);
        var code = host.Controller<Livello0>().codiceSegreto;
        var wrong = code == "1" ? "2" : "1";

        host.Guess(wrong);
        host.Guess(wrong);
        Assert.Equal($"\t{wrong}\t\t\t\n\t{wrong}\t\t\t\n", host.Text("codice"));
        Assert.False(host.Shown("endPanel"));

        host.Guess(code);
        Assert.Equal("3 mosse", host.Text("endText"));
        Assert.Equal(code, host.Text("segreto"));
        Assert.EndsWith($"\t{code}\t\t\tO\n", host.Text("codice"));

        // No ended state: closed and entered again, it counts one more.
        host.Click("closeEndPanel");
        host.Press(Key.Enter);
        Assert.Equal("4 mosse", host.Text("endText"));
        host.Click("backToMenu");
        Assert.Equal(2, host.Screen);
    }
}
