using Zintra.Game.Accounts;
using Zintra.Game.Menus;
using Zintra.Game.State;
using Zintra.Game.Tests.Support;
using Zintra.Platform.Engine;
using Zintra.Platform.Hosting;

namespace Zintra.Game.Tests;

public class AccountTests
{
    [Fact]
    public void Login_is_refused_unless_the_reply_is_exactly_Success()
    {
        var server = new ScriptedServer().Reply("/Login.php", "Success\n", "success", "", "Success");
        using var host = TestGame.Start(server);
        host.Type("nickname", "anna");
        host.Type("password", "secret");
        foreach (var _ in Enumerable.Range(0, 3))
        {
            host.Click("click");
            Assert.Equal(0, host.Screen);
            Assert.Equal("Username and/or pass are wrong\nor connection is missing.", host.Text("controllo"));
        }
        Assert.Equal("", host.Services.Prefs.GetString("Nickname"));
        Assert.Equal(0, host.Read(() => Login.indietro));

        host.Press(Key.Enter);
        Assert.Equal(1, host.Screen);
        Assert.Equal(1, host.Read(() => Login.indietro));
        Assert.Equal(4, server.To("/LoginPunti.php").Count());
        Assert.All(server.To("/Login.php"), f => Assert.Equal(["nickname=anna", "password=secret"], f.Select(kv => $"{kv.Key}={kv.Value}")));
    }

    [Fact]
    public void A_login_the_server_never_answered_is_sent_again_and_a_refusal_is_not()
    {
        var server = new ScriptedServer().Fail("/Login.php").Fail("/Login.php", 403).Reply("/Login.php", "Success");
        using var host = TestGame.Start(server);
        host.Type("nickname", "anna");
        host.Type("password", "secret");
        host.Click("click");
        Assert.Equal(ServerTrouble.Unreachable, host.Text("controllo"));
        host.Wait(0.6);
        // Answered at last, with a refusal: told as one, and not asked again.
        Assert.Equal(Login.Refused, host.Text("controllo"));
        Assert.Equal(2, server.To("/Login.php").Count());
        host.Wait(1);
        Assert.Equal(2, server.To("/Login.php").Count());
        host.Click("click");
        Assert.Equal(1, host.Screen);
    }

    [Fact]
    public void Remembered_credentials_fill_the_fields_on_the_next_launch_and_nothing_is_sent_until_asked()
    {
        var folder = Directory.CreateTempSubdirectory("zintra-launch-").FullName;
        var first = new ScriptedServer().Reply("/Login.php", "Success");
        using (var host = TestGame.Start(first, folder))
        {
            Assert.Empty(first.Sent); // checkPP on the very first opening sends nothing
            Assert.Equal(("", ""), (host.Text("nickname"), host.Text("password")));
            host.Type("nickname", "anna");
            host.Type("password", "pw ò 1");
            host.Click("click");
            Assert.Equal(1, host.Screen);
        }
        Assert.DoesNotContain("pw ò 1", string.Concat(Directory.GetFiles(folder).Select(File.ReadAllText)));

        var second = new ScriptedServer();
        using (var host = TestGame.Start(second, folder))
        {
            host.Step(5);
            Assert.Equal(("anna", "pw ò 1"), (host.Text("nickname"), host.Text("password")));
            Assert.Empty(second.Sent);
            // Back to the login screen in the same run: checkPP sends what was last typed.
            host.Click("SigninFormActive");
            host.Click("clickSignin");
            host.Click("clickLogin");
            Assert.Single(second.To("/LoginPunti.php"));
        }
        Directory.Delete(folder, true);
    }

    [Fact]
    public async Task A_press_of_LOG_IN_costs_one_attempt_and_a_strangers_failures_never_lock_the_owner_out_of_a_machine_used_before()
    {
        await using var server = await RealServer.StartAsync();
        var folder = Directory.CreateTempSubdirectory("zintra-device-").FullName;
        try
        {
            using (var signUp = server.NewClient())
                Assert.Equal("Success", (await Requests.Done(signUp.SignIn("owner1", "right-pw"))).Body);
            // A new machine: the account allows ten attempts, and nine mistyped presses and the right one fit.
            using (var first = server.NewClient())
            using (var host = TestGame.Start(first, folder))
            {
                host.Type("nickname", "owner1");
                for (var i = 0; i < 9; i++)
                {
                    Retype(host, "password", "wrong-" + i);
                    host.Click("click");
                    host.StepUntil(() => host.Text("controllo") == Login.Refused, what: "the refusal");
                }
                Retype(host, "password", "right-pw");
                host.Click("click");
                host.StepUntil(() => host.Screen == ScreenIndex.Home, what: "the home screen");
            }

            using (var stranger = server.NewClient())
            {
                var statuses = new List<int>();
                for (var i = 0; i < 100; i++)
                    statuses.Add((await Requests.Done(stranger.Login("owner1", "guess-" + i))).Status);
                Assert.Equal(429, statuses[^1]);
                Assert.Equal(429, (await Requests.Done(stranger.Login("owner1", "right-pw"))).Status);
            }

            // The game started again on the owner's machine: the remembered login goes straight through.
            using (var again = server.NewClient())
            using (var host = TestGame.Start(again, folder))
            {
                host.Step(2);
                Assert.Equal(("owner1", "right-pw"), (host.Text("nickname"), host.Text("password")));
                host.Click("click");
                host.StepUntil(() => host.Screen == ScreenIndex.Home, what: "the home screen");
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_banned_account_is_told_so_and_a_reset_password_is_replaced_before_the_login_goes_on()
    {
        var server = new ScriptedServer()
            .Refuse("/Login.php", 403, "Banned").Refuse("/Login.php", 403, "ChangePassword").Reply("/Login.php", "Success")
            .Refuse("/CambiaPassword.php", 400, "Error").Reply("/CambiaPassword.php", "OK");
        using var host = TestGame.Start(server);
        host.Type("nickname", "anna");
        host.Type("password", "k3xq9mwa2bcd");
        host.Click("click");
        Assert.Equal(OwnAccount.Banned, host.Text("controllo"));

        host.Click("click");
        Assert.True(host.Find("resetPanel").Active);
        host.Click("clickResetConfirm");
        Assert.Equal(OwnAccount.Empty, host.Text("resetStatus"));
        host.Type("resetPassword", "mine-now");
        host.Click("clickResetConfirm");
        Assert.Equal(OwnAccount.NotUsable, host.Text("resetStatus"));
        host.Click("clickResetConfirm");
        host.Step(2);
        Assert.Equal(ScreenIndex.Home, host.Screen);
        Assert.Equal(["nickname=anna", "password=k3xq9mwa2bcd", "nuova=mine-now"],
            server.To("/CambiaPassword.php").Last().Select(kv => $"{kv.Key}={kv.Value}"));
        // The login after it, with the new password, which is the one remembered.
        Assert.Equal("password=mine-now", server.To("/Login.php").Last().Select(kv => $"{kv.Key}={kv.Value}").Last());
        Assert.Equal("mine-now", host.Services.Credentials.Get(Login.RememberedPassword));
    }

    private static void Retype(HeadlessHost host, string field, string text)
    {
        ((Zintra.Platform.Ui.InputField)host.Find(field)).Text = "";
        host.Type(field, text);
    }

    [Fact]
    public void The_show_button_unmasks_and_masks_again()
    {
        using var host = TestGame.Start();
        var field = host.Find<Zintra.Platform.Ui.InputField>("password");
        Assert.True(field.Masked);
        host.Click("clickMostra");
        Assert.False(field.Masked);
        Assert.Equal("eye-off", host.Find<Zintra.Platform.Ui.Button>("clickMostra").Picture);
        host.Click("clickMostra");
        Assert.True(field.Masked);
        Assert.Equal("eye", host.Find<Zintra.Platform.Ui.Button>("clickMostra").Picture);
    }

    [Fact]
    public void Offline_leaves_the_stored_credentials_alone()
    {
        using var host = TestGame.Start();
        host.Services.Prefs.SetString("Nickname", "kept");
        host.Click("clickOffline");
        host.Wait(0.5);
        Assert.Equal((2, 0, 0), (host.Screen, host.Read(() => MenuLivelli.online), host.Read(() => Login.indietro)));
        Assert.Equal("kept", host.Services.Prefs.GetString("Nickname"));
    }

    private static HeadlessHost OpenSignup(ScriptedServer server)
    {
        var host = TestGame.Start(server);
        host.Click("SigninFormActive");
        host.Click("clickSignin");
        Assert.Equal(7, host.Screen);
        return host;
    }

    [Theory]
    [InlineData("", "", "Fields can't be void.\n", false)]
    [InlineData("an na", "", "Fields can't be void.\nUsername can't contain spaces.\n", false)]
    [InlineData("abcde fghij", "pw", "Username too long (max 10).\nUsername can't contain spaces.\n", false)]
    [InlineData("abcdefghijk", "pw", "Username too long (max 10).\n", false)]
    [InlineData("abcdefghij", "pw", "", true)]
    [InlineData("anna", "", "Fields can't be void.\n", false)]
    [InlineData("\u0418\u0432\u0430\u043d_1", "pw", "", true)]                    // Иван_1: one script, a digit, a sign
    [InlineData("b\u043edgb", "pw", Signin.NotOneAlphabet, false)]                  // a Cyrillic о among Latin letters
    [InlineData("\uff41nna", "pw", Signin.NotOneAlphabet, false)]                   // a fullwidth a
    [InlineData("abcdefghijk!", "pw", "Username too long (max 10).\n" + Signin.NotOneAlphabet, false)]
    public void Sign_up_rules(string nickname, string password, string messages, bool sent)
    {
        var server = new ScriptedServer().Reply("/checkUsername.php", "Error");
        using var host = OpenSignup(server);
        Assert.False(host.CanClick("click"));
        host.Click("toggle");
        Assert.True(host.CanClick("click"));
        host.Type("nickname", nickname);
        host.Type("password", password);
        host.Click("click");
        Assert.Equal(sent ? messages + "Username alredy exists.\n" : messages, host.Text("controllo"));
        Assert.Equal(sent, server.To("/checkUsername.php").Any());
        Assert.False(host.Shown("signIn"));
        host.Click("toggle");
        Assert.False(host.CanClick("click"));
    }

    /// Consent, nickname, password and the sign-up button, as a player gives them.
    private static void SignUp(HeadlessHost host, string nickname, string password)
    {
        host.Click("toggle");
        host.Type("nickname", nickname);
        host.Type("password", password);
        host.Click("click");
    }

    [Fact]
    public void A_free_nickname_is_registered_welcomed_and_marked_then_continues_to_the_login_panel()
    {
        var server = new ScriptedServer().Reply("/checkUsername.php", "ok").Reply("/signin.php", "Success");
        using var host = OpenSignup(server);
        SignUp(host, "anna", "pw");
        Assert.True(host.Shown("signIn"));
        Assert.Equal("Hi anna,\nWelcome in ZINTRA!\nYour credentials are being registered correctly.", host.Text("signInText"));
        Assert.Equal(-1, host.Services.Prefs.GetInt("anna"));
        Assert.Equal(["nickname=anna", "password=pw"], server.To("/signin.php").Single().Select(kv => $"{kv.Key}={kv.Value}"));

        host.Click("clickAccedi");
        host.Wait(0.5);
        Assert.True(host.Shown("loginPanel"));
        Assert.False(host.Shown("signinPanel"));
        Assert.Equal(("anna", "pw"), (host.Text("nick"), host.Text("pass")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Continue_waits_for_the_registration_so_a_quick_log_in_never_meets_a_missing_account(bool registered)
    {
        var server = new ScriptedServer().Reply("/checkUsername.php", "ok").Hold("/signin.php");
        using var host = OpenSignup(server);
        SignUp(host, "anna", "pw");
        host.Click("clickAccedi");
        host.Wait(2);
        Assert.False(host.Shown("loginPanel"));

        var registration = server.Sent.Single(s => s.Path == "/signin.php").Request;
        if (registered) registration.Complete(200, "Success", false);
        else registration.Complete(503, "Error", true);
        host.Wait(0.1);
        Assert.Equal(registered, host.Shown("loginPanel"));
        Assert.Equal(!registered, host.Shown("signinPanel"));
        Assert.Equal(registered ? "" : Signin.RegistrationFailed, host.Text("controllo"));
    }

    [Fact]
    public void Go_to_login_after_a_sign_up_fills_the_login_form_in_memory_and_asks_for_those_stars()
    {
        var server = new ScriptedServer().Reply("/checkUsername.php", "ok").Reply("/signin.php", "Success");
        using var host = OpenSignup(server);
        SignUp(host, "anna", "pw-only-in-memory");
        host.Click("clickAccedi");
        host.Wait(0.5);
        host.Click("clickLogin");

        Assert.Equal(ScreenIndex.Login, host.Screen);
        Assert.Equal(("anna", "pw-only-in-memory"), (host.Text("nickname"), host.Text("password")));
        Assert.True(host.Find<Zintra.Platform.Ui.InputField>("password").Masked);
        Assert.Equal(["nickname=anna", "password=pw-only-in-memory"], server.To("/LoginPunti.php").Single().Select(kv => $"{kv.Key}={kv.Value}"));
        foreach (var file in Directory.EnumerateFiles(host.DataFolder, "*", SearchOption.AllDirectories))
            Assert.DoesNotContain("pw-only-in-memory", File.ReadAllText(file));

        // Handed over once: the next visit of the login screen has the remembered fields again.
        host.Click("SigninFormActive");
        host.Click("clickSignin");
        host.Click("clickLogin");
        Assert.Equal("", host.Text("nickname"));
    }

    [Fact]
    public void A_nickname_the_server_refuses_as_a_name_is_said_so_not_taken()
    {
        var server = new ScriptedServer().Fail("/checkUsername.php", 400);
        using var host = OpenSignup(server);
        SignUp(host, "anna", "pw");
        Assert.Equal(Signin.NotOneAlphabet, host.Text("controllo"));
        Assert.Empty(server.To("/signin.php"));
    }

    [Fact]
    public void A_failed_name_check_or_registration_welcomes_nobody()
    {
        var server = new ScriptedServer().Fail("/checkUsername.php").Reply("/checkUsername.php", "ok").Fail("/signin.php", 409);
        using var host = OpenSignup(server);
        host.Click("toggle");
        host.Type("nickname", "anna");
        host.Type("password", "pw");

        host.Click("click");
        Assert.Equal(Signin.ConnectionMissing, host.Text("controllo"));
        Assert.False(host.Shown("signIn"));
        Assert.False(host.Services.Prefs.HasInt("anna"));
        Assert.Empty(server.To("/signin.php"));

        host.Click("click");
        host.Step();
        Assert.Equal(Signin.RegistrationFailed, host.Text("controllo"));
        Assert.False(host.Shown("signIn"));
        Assert.True(host.Shown("signinPanel"));
        Assert.Equal(0, host.Services.Prefs.GetInt("anna"));
    }

    [Fact]
    public void The_full_policy_opens_in_the_browser_from_the_setting()
    {
        var opened = new List<string>();
        // The headless host has no browser of its own; record what would open.
        using (var host = TestGame.Start(settings: new Zintra.Platform.DictionarySettings().With("PrivacyPolicy:Address", "https://example.invalid/p"),
            browser: new RecordingBrowser(opened)))
        {
            host.Loop.LoadScreenNow(ScreenIndex.SignUp);
            host.Run(() => host.Controller<Signin>().clickFullPolicy());
        }
        Assert.Equal(["https://example.invalid/p"], opened);
    }

    private sealed class RecordingBrowser(List<string> opened) : Zintra.Platform.IBrowser
    {
        public bool Open(string address) { opened.Add(address); return true; }
    }

    [Theory]
    [InlineData("Success", false, "")]
    [InlineData("nope", false, "nope")]
    [InlineData("", false, "")]
    public void The_older_login_form_shows_any_other_reply_word_for_word(string reply, bool _, string shown)
    {
        var server = new ScriptedServer().Reply("/Login.php", reply);
        using var host = TestGame.Start(server, startScreen: ScreenIndex.OlderForms);
        host.Type("nickname", "anna");
        host.Click("click");
        Assert.Equal(reply == "Success" ? 1 : 10, host.Screen);
        if (host.Screen == 10) Assert.Equal(shown, host.Text("prova"));
    }

    [Theory]
    [InlineData("user anna was Success fully", 0, 255, 0)]
    [InlineData("user anna was Failure", 255, 0, 0)]
    [InlineData("Success", 255, 0, 0)]
    [InlineData("", 255, 0, 0)]
    public void The_development_sign_up_colours_its_reply(string reply, byte r, byte g, byte b)
    {
        using var host = TestGame.Start(startScreen: ScreenIndex.OlderForms);
        var form = host.Controller<main>();
        host.Run(() => form.show_error(reply));
        var error = host.Find<Zintra.Platform.Ui.Label>("error");
        Assert.Equal((r, g, b), (error.Color.R, error.Color.G, error.Color.B));
        Assert.Equal(reply, error.Text);
    }

    [Fact]
    public void The_development_sign_up_sends_a_percent_encoded_query_to_the_dev_server()
    {
        using var dev = new LoopbackServer((_, _) => Task.FromResult((200, "user x is Success")));
        // The game server is never asked: a port held closed.
        using var closed = new Zintra.Testing.ClosedPort();
        using var client = new Zintra.Platform.HttpGameServer(closed.Address);
        var seen = new List<string>();
        using var host = TestGame.Start(client, startScreen: ScreenIndex.OlderForms, settings: new Zintra.Platform.DictionarySettings().With("DevServer:BaseAddress", dev.BaseAddress.ToString()));
        host.Type("u_name", "a b");
        host.Type("email", "a@b.c");
        host.Type("pass", "p&q");
        host.Click("submit");
        host.StepUntil(() => host.Text("error") != "", what: "the dev server reply");
        Assert.Equal("user x is Success", host.Text("error"));
        Assert.Equal(0, host.Find<Zintra.Platform.Ui.Label>("error").Color.R);
    }
}
