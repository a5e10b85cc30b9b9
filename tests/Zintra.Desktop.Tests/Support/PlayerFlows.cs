namespace Zintra.Desktop.Tests.Support;

/// A player's way through the account screens, by real clicks and keys on one window.
public static class PlayerFlows
{
    /// Signs a new player up through the sign-up screen, logs in with the same credentials on the
    /// login screen, and returns the first snapshot of that player's home screen.
    public static Snapshot SignUpAndLogIn(GameProcess game, string nick)
    {
        var password = "pw-" + nick;
        var s = game.WaitFor(x => x.Screen == 0 && x.Find("SigninFormActive") is { Interactable: true }, "the login form");
        game.Click(s, "SigninFormActive");
        s = game.WaitFor(x => x.Find("clickSignin") is { Interactable: true }, "the sign-up offer");
        game.Click(s, "clickSignin");

        s = game.WaitFor(x => x.Screen == 7 && x.Find("nickname") is { Interactable: true }, "the sign-up screen");
        Fill(game, s, "nickname", nick);
        s = Fill(game, s, "password", password, masked: true);
        game.Click(s, "toggle");
        s = game.WaitFor(x => x.Find("click") is { Interactable: true }, "the sign-up button enabled by consent");
        game.Click(s, "click");
        s = game.WaitFor(x => x.Find("signInText") is { Text.Length: > 0 } || x.Find("controllo") is { Text.Length: > 0 }, "the sign-up answer");
        Assert.Equal($"Hi {nick},\nWelcome in ZINTRA!\nYour credentials are being registered correctly.", s.Find("signInText")?.Text);
        game.Click(s, "clickAccedi");
        s = game.WaitFor(x => x.Find("loginPanel") != null && x.Find("signIn") == null, "the login panel of the sign-up screen");
        Assert.Equal(nick, s.Find("nick")!.Text);
        game.Click(s, "clickLogin");

        // The login form comes back filled in with the credentials just chosen.
        s = game.WaitFor(x => x.Screen == 0 && x.Find("nickname") is { Interactable: true, Text: var n } && n == nick
            && x.Find("password")?.Text == new string('*', password.Length), "the login form filled in with the new credentials");
        game.Click(s, "click");
        s = game.WaitFor(x => x.Screen == 1 || x.Find("controllo") is { Text.Length: > 0 }, "the home screen");
        Assert.True(s.Screen == 1, $"login refused: {s.Find("controllo")?.Text}");
        return game.WaitFor(x => x.Find("nick")?.Text == nick && x.Find("LoadMultiplayer") is { Interactable: true }, "the player's home screen");
    }

    /// Clicks into a field and types into it; a masked field shows one mask character per letter.
    public static Snapshot Fill(GameProcess game, Snapshot s, string field, string text, bool masked = false)
    {
        game.Click(s, field);
        game.WaitFor(x => x.Focused == field, $"the focus on {field}");
        game.TypeToThis(text);
        return game.WaitFor(x => x.Find(field) is { } f && (masked ? f.Text.Length == text.Length && !f.Text.Contains(text) : f.Text == text),
            $"{field} filled in");
    }

    /// Two windows, one beside the other: a click lands on the window meant.
    public static void SideBySide(GameProcess left, GameProcess right)
    {
        left.MoveWindow(20, 40);
        right.MoveWindow(640, 40);
        // A window manager may add its frame to the position asked for.
        var l = left.WaitFor(s => Near(s, 20, 40), "the left window moved");
        var r = right.WaitFor(s => Near(s, 640, 40), "the right window moved");
        Assert.True(l.WindowX + l.Width <= r.WindowX, "the two windows overlap");
    }

    private static bool Near(Snapshot s, int x, int y) => Math.Abs(s.WindowX - x) <= 64 && Math.Abs(s.WindowY - y) <= 64;

    /// From both home screens to both duels: the host creates the room, the guest joins it.
    public static (Snapshot Host, Snapshot Guest) MeetInPrivateRoom(GameProcess host, GameProcess guest, string roomCode)
    {
        foreach (var game in new[] { host, guest })
        {
            var home = game.WaitFor(x => x.Screen == 1 && x.Find("LoadMultiplayer") is { Interactable: true }, "the home screen");
            game.Click(home, "LoadMultiplayer");
            game.WaitForScreen(11);
        }

        var h = host.WaitFor(s => s.Screen == 11 && s.Find("Create") is { Interactable: true }, "the host's multiplayer screen");
        host.Click(h, "createField");
        host.TypeToThis(roomCode);
        h = host.WaitFor(s => s.Find("createField")?.Text == roomCode, "the room code typed");
        host.Click(h, "Create");
        host.WaitFor(s => s.Find("attesaAvversarioPanel") != null && s.Find("clickStop") is { Interactable: true }, "the room waiting for the friend");

        var g = guest.WaitFor(s => s.Screen == 11 && s.Find("Join") is { Interactable: true }, "the guest's multiplayer screen");
        guest.Click(g, "joinField");
        guest.TypeToThis(roomCode);
        g = guest.WaitFor(s => s.Find("joinField")?.Text == roomCode, "the room code typed");
        guest.Click(g, "Join");

        return (host.WaitFor(s => s.Screen == 5 && s.Find("room")?.Text == roomCode, "the host's duel"),
            guest.WaitFor(s => s.Screen == 5 && s.Find("room")?.Text == roomCode, "the guest's duel"));
    }
}
