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
}
