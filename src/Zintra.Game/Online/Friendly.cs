using System.Collections;
using Zintra.Game.Accounts;
using Zintra.Game.Play;
using Zintra.Game.State;
using Zintra.Platform;
using Zintra.Platform.Engine;
using Zintra.Platform.Ui;

namespace Zintra.Game.Online;

/// A private room: one friend creates it under a code of their own, the other joins it.
public sealed class Friendly : Behaviour
{
    public static string? join { get => SharedState.Current.FriendlyJoin; set => SharedState.Current.FriendlyJoin = value; }
    public static string codice { get => SharedState.Current.FriendlyCodice; set => SharedState.Current.FriendlyCodice = value ?? ""; }
    public static int level { get => SharedState.Current.FriendlyLevel; set => SharedState.Current.FriendlyLevel = value; }
    public static int n { get => SharedState.Current.FriendlyN; set => SharedState.Current.FriendlyN = value; }
    public static string?[] act { get => SharedState.Current.FriendlyAct; set => SharedState.Current.FriendlyAct = value; }

    public const string BadCode = "This room has no valid code";

    public InputField createField = null!;
    public InputField joinField = null!;
    public string nick = "";
    public Panel attesaAvversarioPanel = null!;
    public Button stop = null!;
    public Label errorCreate = null!;
    public Label errorJoin = null!;
    public int annulla;
    public int check;
    public string str = "";
    public Random random = GameLoop.Current.Platform.NewRandom();

    public override void Start()
    {
        stop.Interactable = false;
        codice = "";
    }

    public override void Update() => nick = Login.Nickname ?? "";

    public void Create()
    {
        join = createField.Text;
        StartTask(actives());
    }

    public void Join()
    {
        join = joinField.Text;
        StartTask(activesJoin());
    }

    public void clickStop()
    {
        attesaAvversarioPanel.Active = false;
        StartTask(Annulla());
    }

    private IEnumerable Listing()
    {
        var request = Platform.Server.ActiveRooms(level);
        yield return request;
        act = Reply.Split(request.Body, ' ');
        n = act.Length - 1;
    }

    private bool Listed(string? room) => act.Any(piece => piece == room);

    private IEnumerable actives()
    {
        Platform.Log.Write("creating room " + join);
        foreach (var step in Listing()) yield return step;
        if (Listed(join))
        {
            errorCreate.Text = "This room is occupied";
        }
        else
        {
            // Start afresh unless a valid code is already there, so the drawing always ends.
            if (!CodeRules.IsValidCode(codice, 4)) codice = "";
            codice = codice.Length == 4 ? codice : CodeRules.Draw(random, 4);
            Platform.Log.Write("room code drawn");
            annulla = 0;
            check = 0;
            StartTask(room());
            attesaAvversarioPanel.Active = true;
        }
        yield return Wait.Seconds(2);
    }

    private IEnumerable room()
    {
        Platform.Log.Write("registering room " + join);
        var request = Platform.Server.Partita(join ?? "", nick, 0, level, codice);
        stop.Interactable = true;
        StartTask(checkAvversario());
        yield return request;
    }

    private IEnumerable checkAvversario()
    {
        foreach (var step in OpponentPoll.Run(Platform.Server, () => (join ?? "", nick, level), () => check == 1 || annulla == 1, body =>
        {
            if (!Reply.Is(body, "0")) check = 1;
            str = body;
        }))
            yield return step;
        if (check == 1 && annulla == 0) Screens.Load(ScreenIndex.Duel);
    }

    private IEnumerable activesJoin()
    {
        Platform.Log.Write("joining room " + join);
        foreach (var step in Listing()) yield return step;
        if (Listed(join)) StartTask(prendiCodice());
        else errorJoin.Text = "This room doesn't exist";
        yield return Wait.Seconds(2);
    }

    private IEnumerable prendiCodice()
    {
        var request = Platform.Server.PrendiCodice(join ?? "", nick);
        yield return request;
        codice = request.Body;
        Platform.Log.Write("room code fetched");
        // A duel can only be scored against 4 distinct digits.
        if (!CodeRules.IsValidCode(codice, 4))
        {
            errorJoin.Text = BadCode;
            yield break;
        }
        StartTask(joinRoom());
    }

    private IEnumerable joinRoom()
    {
        yield return Platform.Server.Partita(join ?? "", nick, 0, level, codice);
        StartTask(checkAvversarioJoin());
    }

    private IEnumerable checkAvversarioJoin()
    {
        Platform.Log.Write("checking the room once");
        var request = Platform.Server.CheckAvversario(join ?? "", nick, level);
        yield return request;
        Platform.Log.Write("opponent poll: " + request.Body);
        StartTask(Free());
    }

    private IEnumerable Free()
    {
        yield return Platform.Server.Free(join ?? "", nick);
        StartTask(FreeAvversario());
    }

    private IEnumerable FreeAvversario()
    {
        yield return Platform.Server.Free(join ?? "", str);
        Screens.Load(ScreenIndex.Duel);
    }

    private IEnumerable Annulla()
    {
        annulla = 1;
        yield return Platform.Server.Annulla(join ?? "", nick);
    }
}
