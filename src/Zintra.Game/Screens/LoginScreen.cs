using Zintra.Game.Accounts;
using Zintra.Platform.Engine;
using Zintra.Platform.Ui;
using static Zintra.Game.ScreenDesigns.Kit;

namespace Zintra.Game.ScreenDesigns;

/// Screen 0: the login screen.
public static class LoginScreen
{
    public static void Build(ScreenBuilder s)
    {
        var c = s.Canvas;
        Login login = null!;
        Logo(c, 110, 76);
        Text(c, "", "CRACK THE SECRET CODE", new Rect(0, 210, W, 40), Theme.BodySize, Theme.TextMuted, bold: true);

        var form = Card(c, "LoginForm", new Rect(Margin, 290, W - 2 * Margin, 420));
        var controllo = Text(form, "controllo", "", new Rect(24, 24, form.Rect.W - 48, 60), Theme.SmallSize, Theme.Error);
        Text(form, "", "Play offline: practise every level.\nNo account, no stars.", new Rect(24, 100, form.Rect.W - 48, 120), Theme.BodySize, Theme.TextMuted);

        Button(c, "clickOffline", "PLAY OFFLINE", new Rect(Margin, 760, W - 2 * Margin, 80), () => login.clickOffline(), ButtonStyle.Primary, ButtonRole.Default);

        login = s.Add<Login>(l => l.controllo = controllo);
    }
}
