using System.Collections;
using Zintra.Game.State;
using Zintra.Platform;
using Zintra.Platform.Engine;
using Zintra.Platform.Ui;

namespace Zintra.Game.Accounts;

/// The sign-up screen.
public sealed class Signin : Behaviour
{
    public static string? Nickname { get => SharedState.Current.SigninNickname; set => SharedState.Current.SigninNickname = value; }

    public const string DefaultPrivacyPolicy = "https://zintra.invalid/privacy";
    public const string ConnectionMissing = "Connection is missing, try again.\n";
    public const string RegistrationFailed = "Registration failed, try again.\n";
    public const string NotOneAlphabet = "Use the letters of one alphabet, digits and . _ - only.\n";

    public InputField nickname = null!;
    public InputField password = null!;
    public string Password = "";
    public Label controllo = null!;
    public InputField nick = null!;
    public InputField pass = null!;
    public Panel signIn = null!;
    public Label signInText = null!;
    public string signInStr = "";
    public Panel signinPanel = null!;
    public Panel loginPanel = null!;
    public Panel PolicyPanel = null!;
    public Button signInButton = null!;
    public bool attivo;
    /// The registration on its way: the login panel opens only once the server has the account.
    private ServerRequest? registration;

    public override void Start()
    {
        signIn.Active = false;
        signInButton.Interactable = false;
        attivo = false;
    }

    public override void Update()
    {
        Nickname = nickname.Text;
        Password = password.Text;
    }

    public void toggle()
    {
        attivo = !attivo;
        signInButton.Interactable = attivo;
    }

    public void click()
    {
        var name = Nickname ?? "";
        controllo.Text = "";
        if (name.Length == 0 || Password.Length == 0) controllo.Text += "Fields can't be void.\n";
        if (name.Length > 10) controllo.Text += "Username too long (max 10).\n";
        if (name.Contains(' ')) { controllo.Text += "Username can't contain spaces.\n"; return; }
        // The server's rule, told before asking it: the letters of one script, digits and . _ -.
        if (!NicknameLetters.Allowed(name)) { controllo.Text += NotOneAlphabet; return; }
        if (name.Length <= 10 && name.Length > 0 && Password.Length > 0) StartTask(checkUsername());
    }

    public void clickPolicy() => PolicyPanel.Active = true;
    public void closePolicy() => StartTask(waitPolicy());

    public void clickFullPolicy()
    {
        var address = Platform.Settings.Text("PrivacyPolicy:Address", DefaultPrivacyPolicy, Platform.Log);
        if (!Platform.Browser.Open(address)) Platform.Log.Write("could not open the privacy policy page");
    }

    public void clickAccedi() => StartTask(waitAccedi());
    /// Back to the login screen; after a sign-up, with the new nickname and password in its
    /// fields (handed over in memory, never stored in the clear).
    public void clickLogin()
    {
        if (loginPanel.Visible) Screens.Load(ScreenIndex.Login, new SignedUpArrival(nick.Text, pass.Text));
        else Screens.Load(ScreenIndex.Login);
    }

    private IEnumerable checkUsername()
    {
        var request = Platform.Server.CheckUsername(Nickname ?? "");
        yield return request;
        Platform.Log.Write("checkUsername reply: " + request.Body);
        // Refused as a nickname at all, not taken: a rule this game does not know yet.
        if (request.Status == 400)
        {
            controllo.Text += NotOneAlphabet;
            yield break;
        }
        if (Reply.Is(request.Body, Words.Error))
        {
            controllo.Text += "Username alredy exists.\n";
            yield break;
        }
        // Without an answer nothing is known about the nickname: do not register on a guess.
        if (request.Failed)
        {
            controllo.Text += ConnectionMissing;
            yield break;
        }
        var registering = Nickname ?? "";
        var before = Platform.Prefs.HasInt(registering) ? Platform.Prefs.GetInt(registering) : (int?)null;
        StartTask(login(registering, before));
        signInStr = "Hi " + Nickname + ",\nWelcome in ZINTRA!\nYour credentials are being registered correctly.";
        signInText.Text = signInStr;
        Platform.Prefs.SetInt(registering, -1);
        signIn.Active = true;
    }

    private IEnumerable login(string registering, int? before)
    {
        var request = registration = Platform.Server.SignIn(Nickname ?? "", Password);
        yield return request;
        if (!request.Failed) yield break;

        // Not registered after all: take the welcome back and say so on the form.
        Platform.Log.Write($"registration refused or failed (status {request.Status})");
        if (Platform.Prefs.GetInt(registering) == -1) Platform.Prefs.SetInt(registering, before ?? 0);
        signIn.Active = false;
        loginPanel.Active = false;
        signinPanel.Active = true;
        controllo.Text = RegistrationFailed;
    }

    private IEnumerable waitAccedi()
    {
        yield return Wait.Seconds(0.5);
        // A LOG IN pressed before the account exists would be refused as a wrong password.
        if (registration is { IsDone: false } pending) yield return pending;
        // Refused after all: the form says so already.
        if (!signIn.Active) yield break;
        signIn.Active = false;
        signinPanel.Active = false;
        loginPanel.Active = true;
        nick.Text = Nickname ?? "";
        pass.Text = Password;
    }

    private IEnumerable waitPolicy()
    {
        yield return Wait.Seconds(0.5);
        PolicyPanel.Active = false;
    }
}
