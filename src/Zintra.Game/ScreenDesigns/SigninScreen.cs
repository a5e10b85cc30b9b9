using Zintra.Game.Accounts;
using Zintra.Platform.Engine;
using Zintra.Platform.Ui;
using static Zintra.Game.ScreenDesigns.Kit;

namespace Zintra.Game.ScreenDesigns;

/// Screen 7: the sign-up screen.
public static class SigninScreen
{
    public const string PolicySummary = "We keep your nickname, a hash of your password and your stars, to run your account, the ranking and online duels. We never sell them. Ads shown in the game are requested as child-directed.";

    public static void Build(ScreenBuilder s)
    {
        var c = s.Canvas;
        Signin signin = null!;
        TopBar(c, "SIGN UP", "clickLogin", () => signin.clickLogin(), "LOGIN");

        var form = Card(c, "signinPanel", new Rect(Margin, 110, W - 2 * Margin, 640));
        Text(form, "", "Choose a nickname (up to 10 characters,\nno spaces) and a password.", new Rect(28, 20, form.Rect.W - 56, 60), Theme.SmallSize, Theme.TextMuted);
        var nickname = Field(form, "nickname", "NICKNAME", 28, 96, form.Rect.W - 56, limit: 32);
        var password = Field(form, "password", "PASSWORD", 28, 200, form.Rect.W - 56, masked: true, limit: 64);
        var consent = Toggle(form, "toggle", "I agree to the privacy policy", new Rect(28, 312, form.Rect.W - 56, 56), () => signin.toggle());
        Button(form, "clickPolicy", "READ THE PRIVACY POLICY", new Rect(28, 376, form.Rect.W - 56, 52), () => signin.clickPolicy(), ButtonStyle.Ghost, size: Theme.SmallSize);
        var signInButton = Button(form, "click", "SIGN UP", new Rect(28, 444, form.Rect.W - 56, 72), () => signin.click(), role: ButtonRole.Default);
        var controllo = Text(form, "controllo", "", new Rect(28, 524, form.Rect.W - 56, 100), Theme.SmallSize, Theme.Error, v: Align.Start);

        var loginPanel = Card(c, "loginPanel", new Rect(Margin, 110, W - 2 * Margin, 640));
        Text(loginPanel, "", "YOU ARE IN", new Rect(28, 24, loginPanel.Rect.W - 56, 50), Theme.HeadingSize, Theme.Primary, bold: true);
        var nick = Field(loginPanel, "nick", "NICKNAME", 28, 96, loginPanel.Rect.W - 56);
        var pass = Field(loginPanel, "pass", "PASSWORD", 28, 200, loginPanel.Rect.W - 56, masked: true);
        nick.Interactable = false;
        pass.Interactable = false;
        Text(loginPanel, "", "Log in with these on the login screen.", new Rect(28, 320, loginPanel.Rect.W - 56, 40), Theme.SmallSize, Theme.TextMuted);
        Button(loginPanel, "clickLogin", "GO TO LOGIN", new Rect(28, 444, loginPanel.Rect.W - 56, 72), () => signin.clickLogin(), role: ButtonRole.Default);
        loginPanel.Active = false;

        var (welcome, welcomeCard) = Modal(c, "signIn", 380);
        var signInText = Text(welcomeCard, "signInText", "", new Rect(24, 24, welcomeCard.Rect.W - 48, 220), Theme.BodySize + 2, bold: true);
        Button(welcomeCard, "clickAccedi", "CONTINUE", new Rect(24, 284, welcomeCard.Rect.W - 48, 72), () => signin.clickAccedi(), role: ButtonRole.Default);

        var (policy, policyCard) = Modal(c, "PolicyPanel", 560);
        Text(policyCard, "", "PRIVACY", new Rect(24, 20, policyCard.Rect.W - 48, 56), Theme.HeadingSize, Theme.Primary, bold: true);
        Text(policyCard, "", PolicySummary, new Rect(28, 88, policyCard.Rect.W - 56, 300), Theme.BodySize, h: Align.Start, v: Align.Start);
        Row(policyCard, 466, 68,
            new RowButton("clickFullPolicy", "FULL POLICY", () => signin.clickFullPolicy(), ButtonStyle.Secondary),
            new RowButton("closePolicy", "CLOSE", () => signin.closePolicy(), Role: ButtonRole.Back));

        _ = consent;
        signin = s.Add<Signin>(x =>
        {
            x.nickname = nickname;
            x.password = password;
            x.controllo = controllo;
            x.nick = nick;
            x.pass = pass;
            x.signIn = welcome;
            x.signInText = signInText;
            x.signinPanel = form;
            x.loginPanel = loginPanel;
            x.PolicyPanel = policy;
            x.signInButton = signInButton;
        });
    }
}
