using System.Collections;
using System.Globalization;
using Zintra.Game.Accounts;
using Zintra.Game.Play;
using Zintra.Game.State;
using Zintra.Platform;
using Zintra.Platform.Engine;
using Zintra.Platform.Ui;

namespace Zintra.Game.Online;

/// Random matchmaking: join the first open room of a level, or open one and wait.
public sealed class MenuLivelliOnline : Behaviour
{
    public static string? newRoom { get => SharedState.Current.MenuLivelliOnlineNewRoom; set => SharedState.Current.MenuLivelliOnlineNewRoom = value; }
    public static int n { get => SharedState.Current.MenuLivelliOnlineN; set => SharedState.Current.MenuLivelliOnlineN = value; }
    public static string?[] act { get => SharedState.Current.MenuLivelliOnlineAct; set => SharedState.Current.MenuLivelliOnlineAct = value; }
    public static int level { get => SharedState.Current.MenuLivelliOnlineLevel; set => SharedState.Current.MenuLivelliOnlineLevel = value; }

    public const string CodeMissing = "The match could not start:\nno valid code for the room.";

    public int check;
    public int annulla;
    public string nick = "";
    public string str = "";
    public string stelle = "4";
    public Random random = GameLoop.Current.Platform.NewRandom();
    public Panel attesaAvversarioPanel = null!;
    public Panel trovatoAvversarioPanel = null!;
    public Label trovato = null!;
    public Label trovato2 = null!;
    public Button stop = null!;

    /// The room's secret code, fetched once the opponent is known; null until it arrives.
    private string? matchCode;
    private bool codeFetchEnded;

    public override void Start()
    {
        trovatoAvversarioPanel.Active = false;
        newRoom = "";
        while (newRoom.Length < 20) newRoom += random.Next(1, 10).ToString(CultureInfo.InvariantCulture);
        stop.Interactable = false;
    }

    public override void Update() => nick = Login.Nickname ?? "";

    public void Load0() => Screens.Load(ScreenIndex.Practice);
    public void Load1() => level = 1;
    public void Load2() => level = 2;

    public void Load3()
    {
        level = 3;
        Search();
    }

    public void Load4()
    {
        stop.Interactable = false;
        level = 4;
        Search();
        attesaAvversarioPanel.Active = true;
    }

    public void LoadMenu() => Screens.Load(ScreenIndex.LevelMenu);
    public void LoadAllenamento() => Screens.Load(ScreenIndex.Level3);
    public void LoadHome() => Screens.Load(ScreenIndex.Home);

    public void clickStop()
    {
        attesaAvversarioPanel.Active = false;
        StartTask(Annulla());
    }

    private void Search()
    {
        // A new search on the same visit is really waited for, even after a cancel.
        annulla = 0;
        check = 0;
        StartTask(actives());
    }

    private IEnumerable actives()
    {
        var request = Platform.Server.ActiveRooms(level);
        yield return request;
        act = Reply.Split(request.Body, ' ');
        n = act.Length - 1;
        Platform.Log.Write($"rooms listed: {n}");
        yield return Wait.Seconds(2);
        if (n != 0)
        {
            newRoom = act[0];
            Platform.Log.Write("joining room " + newRoom);
            StartTask(joinRoom());
        }
        else StartTask(room());
    }

    private IEnumerable room()
    {
        var request = Platform.Server.Partita(newRoom ?? "", nick, 0, level);
        yield return request;
        Platform.Log.Write("registration reply: " + request.Body);
        stop.Interactable = true;
        StartTask(checkAvversario());
    }

    private IEnumerable joinRoom()
    {
        var request = Platform.Server.Partita(newRoom ?? "", nick, 0, level);
        yield return request;
        Platform.Log.Write("registration reply: " + request.Body);
        StartTask(checkAvversario());
    }

    private IEnumerable checkAvversario()
    {
        foreach (var step in OpponentPoll.Run(Platform.Server, () => (newRoom ?? "", nick, level), () => check == 1 || annulla == 1, body =>
        {
            if (!Reply.Is(body, "0")) check = 1;
            str = body;
            Platform.Log.Write($"opponent poll: '{str}', check = {check}");
        }))
            yield return step;
        if (check == 1 && annulla != 1)
        {
            StartTask(Free());
            StartTask(Stelle());
            StartTask(FreeAvversario());
            StartTask(FetchCode());
        }
    }

    private IEnumerable Free()
    {
        yield return Platform.Server.Free(newRoom ?? "", nick);
    }

    private IEnumerable FreeAvversario()
    {
        yield return Platform.Server.Free(newRoom ?? "", str);
    }

    private IEnumerable FetchCode()
    {
        var retry = new RetryDelay();
        for (var attempt = 0; attempt < 6; attempt++)
        {
            var request = Platform.Server.PrendiCodice(newRoom ?? "", nick);
            yield return request;
            if (!request.Failed)
            {
                matchCode = request.Body;
                break;
            }
            yield return Wait.Seconds(retry.Next());
        }
        codeFetchEnded = true;
    }

    private IEnumerable Stelle()
    {
        var request = Platform.Server.Stelle(str);
        yield return request;
        stelle = request.Body;
        Platform.Log.Write("opponent stars: " + stelle);
        attesaAvversarioPanel.Active = false;
        trovatoAvversarioPanel.Active = true;
        trovato.Text = "Ready for the match against:\n\n" + str;
        trovato2.Text = stelle;
        yield return Wait.Seconds(5);
        while (!codeFetchEnded) yield return null;
        trovatoAvversarioPanel.Active = false;
        if (!CodeRules.IsValidCode(matchCode, 4))
        {
            Platform.Log.Write("room code unusable: '" + matchCode + "'");
            trovato.Text = CodeMissing;
            trovatoAvversarioPanel.Active = true;
            yield break;
        }
        Friendly.join = newRoom;
        Friendly.codice = matchCode!;
        Screens.Load(ScreenIndex.Duel);
    }

    private IEnumerable Annulla()
    {
        annulla = 1;
        yield return Platform.Server.Annulla(newRoom ?? "", nick);
    }
}
