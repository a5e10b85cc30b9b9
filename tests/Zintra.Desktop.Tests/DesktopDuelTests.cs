using Zintra.Desktop.Tests.Support;

namespace Zintra.Desktop.Tests;

/// Two game windows on one display play a private match against the server the first one
/// hosts, each driven only through its own window with real clicks and keys.
public sealed class DesktopDuelTests
{
    /// The poll to the server is a long poll: a loss may take a while to be seen.
    private static readonly TimeSpan LossPatience = TimeSpan.FromSeconds(90);

    [DisplayFact]
    public void Two_windows_meet_in_a_private_room_and_the_one_who_cracks_the_code_wins()
    {
        var run = Guid.NewGuid().ToString("N")[..6];
        string hostNick = "a" + run, guestNick = "b" + run, roomCode = "r" + run;

        // Disposed in reverse order: the guest goes first, the window that hosts the server last.
        using var host = GameProcess.Start(TestDisplay.Display);
        host.WaitForScreen(0);
        var server = host.EmbeddedAddress();
        Assert.Equal(200, ServerHealth.Of(server));
        // Told the host's port as its embedded port, the guest finds the host's server there.
        // The guest's ads load at once, so that its win always brings up the interstitial.
        using var guest = GameProcess.Start(TestDisplay.Display, server.Port, "--Ads:LoadDelaySeconds=0");
        guest.WaitForScreen(0);

        // Both open centred on the same spot; side by side, a click lands on the window meant.
        PlayerFlows.SideBySide(host, guest);
        PlayerFlows.SignUpAndLogIn(host, hostNick);
        PlayerFlows.SignUpAndLogIn(guest, guestNick);
        var (h, g) = PlayerFlows.MeetInPrivateRoom(host, guest, roomCode);
        Assert.Equal(hostNick, h.Find("nick")!.Text);
        Assert.Equal(guestNick, g.Find("nick")!.Text);

        var (code, moves) = Crack(guest);

        // A win is shown once the server has taken the result first.
        g = guest.WaitFor(s => s.Find("endText")?.Text == $"{moves} MOVES\nAND YOU WIN" && s.Find("closeAd") != null, "the guest's win");
        Assert.Equal(code, g.Find("segreto")!.Text);

        // The other window learns of the loss from the server alone, and then asks it for the code: the same one.
        h = host.WaitFor(s => s.Find("endText")?.Text == "YOU LOSE", "the host's loss", LossPatience);
        h = host.WaitFor(s => s.Find("segreto")?.Text != "????", "the code revealed after the loss");
        Assert.Equal(code, h.Find("segreto")!.Text);
        Assert.Equal("", h.Find("codice")!.Text);

        // The interstitial lies over the end panel, which must still be there once it is closed.
        Assert.True(g.Find("closeAd") is { Interactable: true }, "no interstitial over the win");
        Assert.False(g.Find("clickNext")!.Interactable);
        guest.Click(g, "closeAd");
        g = guest.WaitFor(s => s.Find("closeAd") == null && s.Find("clickNext") is { Interactable: true }, "the interstitial closed");
        guest.Click(g, "clickNext");
        guest.WaitFor(s => s.Find("risultatoText")?.Text == "CONGRATS!\n YOU WIN!", "the guest's result panel");
        host.Click(h, "clickNext");
        h = host.WaitFor(s => s.Find("risultatoText")?.Text == "SORRY...\n YOU LOSE!", "the host's result panel");

        // The loser watches the rewarded ad the server handed out to its end: the server credits its 5 stars, once.
        h = host.WaitFor(s => s.Find("clickReward") is { Interactable: true }, "the reward button live, an ad loaded");
        host.Click(h, "clickReward");
        h = host.WaitFor(s => s.Find("adCountdown")?.Text == "Reward earned", "the rewarded ad watched to its end", TimeSpan.FromSeconds(20));
        host.Click(h, "closeAd");
        h = host.WaitFor(s => s.Find("closeAd") == null && s.Find("clickReward")?.Text == "+5 STARS EARNED", "the stars credited");
        Assert.False(h.Find("clickReward")!.Interactable);
        Assert.Equal("5", ServerHealth.Post(server, "/Punti.php", ("nickname", hostNick)));
        Assert.Equal("0", ServerHealth.Post(server, "/Punti.php", ("nickname", guestNick)));
    }

    /// Plays guesses on the wheels until the marks are all "O", each guess consistent with every
    /// mark read back from the history so far. Returns the code and the moves it took.
    internal static (string Code, int Moves) Crack(GameProcess game)
    {
        var candidates = AllCodes().ToList();
        var s = game.WaitFor(x => x.Find("wheel1") is { Interactable: true } && x.Find("clickEnter") is { Interactable: true }, "the wheels");
        for (var move = 1; move <= 12; move++)
        {
            var guess = candidates[0];
            game.Click(s, "wheel1");
            game.WaitFor(x => x.Focused == "wheel1", "the first wheel focused");
            // Each digit moves the focus on to the next wheel, as typing does in a field.
            game.KeysToThis([.. guess.Select(d => d.ToString())]);
            s = game.WaitFor(x => Enumerable.Range(1, 4).All(i => x.Find($"cod{i}")?.Text == guess[i - 1].ToString()), $"the wheels at {guess}");
            game.KeysToThis("Return");
            s = game.WaitFor(x => History(x).Count == move, $"move {move} in the history");

            var (played, marks) = History(s)[^1];
            Assert.Equal(guess, played);
            if (marks == "OOOO") return (guess, move);
            candidates = candidates.Where(c => Marks(guess, c) == marks).ToList();
            Assert.NotEmpty(candidates);
        }
        throw new InvalidOperationException("the code was not cracked in 12 moves");
    }

    /// The history lines: the guess, a tab, and its marks ("O" first, then "X").
    internal static List<(string Guess, string Marks)> History(Snapshot s) =>
        (s.Find("codice")?.Text ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => line.Split('\t'))
            .Where(parts => parts.Length == 2)
            .Select(parts => (parts[0].Trim(), parts[1].Trim()))
            .ToList();

    private static string Marks(string guess, string code)
    {
        var right = guess.Where((c, i) => code[i] == c).Count();
        var misplaced = guess.Count(code.Contains) - right;
        return new string('O', right) + new string('X', misplaced);
    }

    private static IEnumerable<string> AllCodes() =>
        from a in "123456789"
        from b in "123456789"
        from c in "123456789"
        from d in "123456789"
        let code = new string([a, b, c, d])
        where code.Distinct().Count() == 4
        select code;

}
