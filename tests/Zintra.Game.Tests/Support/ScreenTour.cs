using Zintra.Game.Accounts;
using Zintra.Game.Menus;
using Zintra.Game.Online;
using Zintra.Game.Play;
using Zintra.Game.ScreenDesigns;
using Zintra.Game.State;
using Zintra.Platform.Ads;
using Zintra.Platform.Engine;
using Zintra.Platform.Hosting;
using Zintra.Platform.Ui;

namespace Zintra.Game.Tests.Support;

/// One panel the tour opens: on which screen, and the player's steps that open it there. A
/// stop may script the server or arrange the run before the screen opens.
public sealed record TourStop(int Screen, string Panel, Action<HeadlessHost> Open,
    Action<ScriptedServer>? Script = null, Action? Arrange = null, bool Offline = false)
{
    public string Key => $"{Screen}:{Panel}";
    public override string ToString() => Key;
}

/// Every screen of the catalog and every panel that can be opened on it, reached as a returning
/// signed-in player reaches them. A new screen joins the tour by being in the catalog; a new
/// panel by a line in Panels.
public static class ScreenTour
{
    public const string Player = "ada";
    /// A matchmaking room number: 20 digits, the longest room name a duel shows.
    public const string Room = "12345678912345678912";
    public const string Code = "4829";
    /// Ads load after this, so a stop that plays a few moves first still sees its own panel.
    public const double AdDelay = 30;

    public static readonly TourStop[] Panels =
    [
        new(ScreenIndex.Login, "SigninForm", h => h.Click("SigninFormActive")),
        new(ScreenIndex.Home, "infoPanel", h => h.Click("OnClickInfo")),
        new(ScreenIndex.Home, "TutoPanel", h => h.Click("OnClickTutorial")),
        new(ScreenIndex.Home, "SfidaPanel", h => h.Click("sfida")),
        new(ScreenIndex.Home, "bannerAd", h => h.StepUntil(() => h.Shown("bannerAd"), what: "the banner")),
        new(ScreenIndex.LevelMenu, "TutoPanel", h => h.Click("OnClickTutorial"), Offline: true),
        new(ScreenIndex.LevelMenu, "Points", h => h.Click("OnClickPoints")),
        new(ScreenIndex.LevelMenu, "interstitialAd", h => { h.Wait(AdDelay + 0.1); h.Click("LoadHome"); }),
        .. Level(ScreenIndex.Level1), .. Level(ScreenIndex.Level2), .. Level(ScreenIndex.Level3), .. Level(ScreenIndex.Level4),
        new(ScreenIndex.Duel, "endPanel won", h => h.Guess(Code)),
        new(ScreenIndex.Duel, "analysisPanel won", h => { h.Guess(Code); h.Click("clickAnalysis"); }),
        new(ScreenIndex.Duel, "analysisPanel lost", h => { h.Step(); h.Click("clickAnalysis"); }, Script: s => s.Reply("/Duello.php", "lost marta 7")),
        new(ScreenIndex.Duel, "analysisPanel result", h => { h.Guess(Code); h.Click("clickNext"); h.Click("clickAnalysis"); }),
        new(ScreenIndex.Duel, "endPanel lost", h => h.Step(), Script: s => s.Reply("/Duello.php", "lost marta 7")),
        new(ScreenIndex.Duel, "endPanel board", h => { h.Guess(Code); h.Click("clickViewBoard"); }),
        new(ScreenIndex.Duel, "endPanel2", h => { h.Guess(Code); h.Click("clickNext"); }),
        new(ScreenIndex.Duel, "endPanel2 board", h => { h.Guess(Code); h.Click("clickNext"); h.Click("clickViewBoard"); }),
        new(ScreenIndex.Duel, "interstitialAd", h => { h.Wait(AdDelay + 0.1); h.Guess(Code); }),
        new(ScreenIndex.Duel, "rewardedAdView", h => { h.Wait(AdDelay + 0.1); h.Guess(Code); h.Click("closeAd"); h.Click("clickNext"); h.Click("clickReward"); }),
        new(ScreenIndex.Duel, "badCodePanel", h => h.Step(), Arrange: () => Friendly.join = ""),
        new(ScreenIndex.Duel, "opponentLeftPanel", h => h.Step(), Script: s => s.Reply("/Duello.php", "left marta 2")),
        new(ScreenIndex.Duel, "endPanel2 rated won", h => { h.Step(3); h.Click("clickNext"); },
            Script: s => s.Reply("/Duello.php", "playing marta 3", "won marta 3 +16 1516")),
        new(ScreenIndex.Duel, "endPanel2 rated lost", h => { h.Step(3); h.Click("clickNext"); }, Script: s => s.Reply("/Duello.php", "lost marta 7 -16 1484")),
        new(ScreenIndex.Duel, "endPanel2 not rated", h => { h.Step(3); h.Click("clickNext"); },
            Script: s => s.Reply("/Duello.php", "playing marta 0", "won marta 0")),
        new(ScreenIndex.Duel, "leavePanel", h => h.Click("leaveDuel")),
        new(ScreenIndex.Duel, "endPanel2 rematch", h => { h.Guess(Code); h.Click("clickNext"); h.Click("clickRematch"); }),
        new(ScreenIndex.Duel, "endPanel2 rematch offered", h => { h.Step(2); h.Click("clickNext"); },
            Script: s => s.Reply("/Duello.php", "lost marta 7 rematch")),
        new(ScreenIndex.Duel, "duelStatus", h => h.Step(), Script: s => s.Fail("/Duello.php")),
        new(ScreenIndex.Home, "homeStatus", h => h.Step(), Script: s => s.Fail("/Ranking.php")),
        new(ScreenIndex.SignUp, "PolicyPanel", h => h.Click("clickPolicy")),
        new(ScreenIndex.SignUp, "signIn", SignUp),
        new(ScreenIndex.SignUp, "loginPanel", h => { SignUp(h); h.Click("clickAccedi"); h.Wait(0.5); }),
        new(ScreenIndex.Practice, "endPanel", h => h.Guess(h.Controller<Livello0>().codiceSegreto)),
        new(ScreenIndex.Practice, "analysisPanel", h => { h.Guess(h.Controller<Livello0>().codiceSegreto); h.Click("clickAnalysis"); }),
        new(ScreenIndex.Practice, "hintText", h => h.Click("clickHint"), Offline: true),
        new(ScreenIndex.Stats, "statsChart offline", h => h.Click("clickNext"), Offline: true),
        new(ScreenIndex.Stats, "ratingChart", h => { h.Step(2); PastTheCodesOfTheDay(h); }, Script: s => s.Reply("/Statistiche.php", DuelGames)),
        new(ScreenIndex.Stats, "statsChart daily", h => h.Step(2), Script: s => s.Reply("/Statistiche.php", DailyGames)),
        new(ScreenIndex.Multiplayer, "leaderboardText rating", h => h.Click("clickRatingBoard")),
        new(ScreenIndex.Multiplayer, "attesaAvversarioPanel random", h => h.Click("Load4")),
        new(ScreenIndex.Multiplayer, "trovatoAvversarioPanel", h => { h.Click("Load4"); h.Wait(2.1); h.StepUntil(() => h.Shown("trovatoAvversarioPanel"), what: "the opponent"); },
            Script: s => s.Reply("/CheckAvversario.php", "marta")),
        new(ScreenIndex.Multiplayer, "attesaAvversarioPanel room", h => { h.Type("createField", "sunday"); h.Click("Create"); h.Step(); }),
        new(ScreenIndex.Multiplayer, "attesaAvversarioPanel level 3", h => h.Click("Load3")),
        new(ScreenIndex.Multiplayer, "attesaAvversarioPanel retrying", h => h.Click("Load4"), Script: s => s.Fail("/activeRooms.php")),
        new(ScreenIndex.Multiplayer, "onlineStatus", h => { h.Click("Load4"); h.Wait(2.1); h.Step(2); }, Script: s => s.Fail("/Partita.php", 403)),
        new(ScreenIndex.Multiplayer, "errorCreate creating", h => { h.Type("createField", "sunday"); h.Click("Create"); }, Script: s => s.Hold("/activeRooms.php")),
    ];

    private static TourStop[] Level(int screen) =>
    [
        new(screen, "endPanel won", h => h.Guess(LevelCode(h))),
        new(screen, "endPanel lost", h => { foreach (var g in Moves.WrongGuesses(LevelCode(h), LevelCode(h).Length).Take(Limit(h))) h.Guess(g); }),
        new(screen, "endPanel board", h => { h.Guess(LevelCode(h)); h.Click("clickViewBoard"); }),
        new(screen, "analysisPanel won", h => { h.Guess(LevelCode(h)); h.Click("clickAnalysis"); }),
        new(screen, "analysisPanel lost", h => { foreach (var g in Moves.WrongGuesses(LevelCode(h), LevelCode(h).Length).Take(Limit(h))) h.Guess(g); h.Click("clickAnalysis"); }),
        new(screen, "hintText", h => { h.Guess(Moves.WrongGuesses(LevelCode(h), LevelCode(h).Length).First()); h.Click("clickHint"); h.Click("clickHint"); }, Offline: true),
        new(screen, "exitPanel", h => h.Click("LoadMenu")),
        new(screen, "interstitialAd", h => { h.Wait(AdDelay + 0.1); h.Guess(LevelCode(h)); }),
    ];

    /// Signed in, the code is the server's (pinned); offline, the level's own.
    private static string LevelCode(HeadlessHost h) => h.Read(() => MenuLivelli.online) == 1
        ? ScriptedLevels.CodeOf(h.Controller<SinglePlayerLevel>().Digits)
        : h.Controller<SinglePlayerLevel>().codiceSegreto;
    private static int Limit(HeadlessHost h) => h.Controller<SinglePlayerLevel>().MoveLimit;

    private static void SignUp(HeadlessHost h)
    {
        h.Click("toggle");
        h.Type("nickname", "newcomer");
        h.Type("password", "pw");
        h.Click("click");
    }

    /// The leaderboard as the server sends it: a hundred players, the sample player 40th.
    public static string Leaderboard() =>
        string.Concat(Enumerable.Range(1, 100).Select(i => $"{i} {(i == 40 ? Player : "player" + i)} {1000 - i * 9}\n"));

    /// The rating board: settled ratings first, the sample player 12th of them.
    public static string RatingBoard() =>
        string.Concat(Enumerable.Range(1, 30).Select(i => $"{i} {(i == 12 ? Player : "player" + i)} {2100 - i * 17}{(i > 20 ? "?" : "")}\n"));

    /// The sample player's rated duels: 1662? after the first, the last a win.
    public const string RatingHistory = "4 1604? 1662 1 1 0 1\n1662 won 1500\n1570 lost 1480\n1640 won 1700\n1604 lost 1610\n";

    /// One won duel on the server: the statistics open on the duels, the rating page after them.
    public const string DuelGames = "0f8fad5b-d9cb-469f-a165-70867728950e 5 7 won 95 1798027200000\n";

    /// Codes of the day on the server: the 4-digit one cracked in 3 and in 5 moves, then missed; the
    /// 5-digit one cracked in 6, the last game: the statistics open on its page.
    public const string DailyGames = "daily-2031-01-01-4 6 3 won 40 1925024400000\n" + "daily-2031-01-02-4 6 5 won 95 1925110800000\n"
        + "daily-2031-01-03-4 6 2 lost 12 1925251200000\n" + "daily-2031-01-04-5 7 6 won 210 1925283600000\n";

    /// From the duels' page of the statistics, on past the two pages of the codes of the day to the rating's.
    public static void PastTheCodesOfTheDay(HeadlessHost h)
    {
        for (var i = 0; i < 3; i++) h.Click("clickNext");
    }

    /// The tour's replies; a stop's own script goes first, so its replies come before these.
    public static ScriptedServer Server(Action<ScriptedServer>? first = null)
    {
        var server = new ScriptedServer();
        first?.Invoke(server);
        return server.Reply("/Punti.php", "128").Reply("/Ranking.php", "#40 of 100").Reply("/Leaderboard.php", Leaderboard())
        .Hold("/Check.php").Hold("/Duello.php").Hold("/Rivincita.php").Reply("/checkUsername.php", "OK").Reply("/signin.php", "Success")
        .Reply("/activeRooms.php", "").Reply("/Partita.php", "OK").Hold("/CheckAvversario.php")
        .Reply("/Stelle.php", "42").Reply("/Annuncio.php", "9f86d081884c7d659a2feaa0c55ad015 5").Reply("/Stanza.php", "none").PlaysDuel(Code)
        .Reply("/Rating.php", "1662?").Reply("/RatingBoard.php", RatingBoard()).Reply("/RatingHistory.php", RatingHistory)
        .PlaysLevels(128);
    }

    /// A host on the screen, the run as a returning signed-in player (or an offline one) brings it.
    public static HeadlessHost Arrive(int screen, ScriptedServer? server = null, bool offline = false, Action? arrange = null, Func<Random>? random = null)
    {
        var host = TestGame.Start(server ?? Server(), ads: clock => new LocalAdsPlatform(clock, AdDelay), random: random);
        host.Services.Prefs.SetInt(Player, 128);
        host.Run(() =>
        {
            Login.Nickname = Player;
            Login.indietro = offline ? 0 : 1;
            MenuLivelli.online = offline ? 0 : 1;
            Home.p = 128;
            Menus.Leaderboard.Keep(Leaderboard());
            Friendly.join = Room;
            Friendly.codice = "";
            arrange?.Invoke();
        });
        host.Open(screen);
        host.Step(2);
        return host;
    }

    public static HeadlessHost Visit(TourStop stop)
    {
        var host = Arrive(stop.Screen, Server(stop.Script), stop.Offline, stop.Arrange);
        stop.Open(host);
        host.Step();
        return host;
    }

    /// What stops a player from seeing or reaching a control: two controls on top of each
    /// other, one cut by the canvas edge, one under something drawn above it, one the keys cannot
    /// reach, one under a banner.
    public static List<string> Faults(HeadlessHost host)
    {
        var input = host.Loop.Input;
        var roots = new[] { host.Loop.Canvas! }.Concat(host.Loop.Overlays).ToList();
        var controls = roots.SelectMany(r => r.Descendants())
            .Where(e => e is Button { Parent: not Wheel } or InputField or Switch or Wheel && input.IsReachable(e)).ToList();
        var faults = new List<string>();
        var canvas = new Rect(0, 0, Canvas.Width, Canvas.Height);
        var focusable = input.FocusOrder();
        for (var i = 0; i < controls.Count; i++)
        {
            var a = controls[i];
            var r = a.AbsoluteRect;
            if (r.X < 0 || r.Y < 0 || r.X + r.W > canvas.W || r.Y + r.H > canvas.H) faults.Add($"{Describe(a)} is cut by the canvas edge");
            for (var j = i + 1; j < controls.Count; j++)
                if (Overlap(r, controls[j].AbsoluteRect)) faults.Add($"{Describe(a)} and {Describe(controls[j])} overlap");
            var hit = input.HitTest(r.X + r.W / 2, r.Y + r.H / 2);
            if (hit != a && hit?.Parent != a) faults.Add($"{Describe(a)} is covered: a click on its middle lands on {(hit == null ? "nothing" : Describe(hit))}");
            if (!focusable.Contains(a)) faults.Add($"{Describe(a)} cannot be reached by the keys");
        }
        foreach (var overlay in roots.Where(o => !o.BlocksInput && o.Visible))
            foreach (var drawn in overlay.Descendants().OfType<Panel>().Where(p => p.Visible && p.Fill.A > 0))
                foreach (var c in controls.Where(c => Overlap(c.AbsoluteRect, drawn.AbsoluteRect)))
                    faults.Add($"{Describe(c)} lies under {Describe(drawn)}");
        return faults;
    }

    private static bool Overlap(Rect a, Rect b) =>
        Math.Min(a.X + a.W, b.X + b.W) - Math.Max(a.X, b.X) > 0.01f && Math.Min(a.Y + a.H, b.Y + b.H) - Math.Max(a.Y, b.Y) > 0.01f;

    private static string Describe(Element e) =>
        $"{e.Kind} '{(e.Name.Length > 0 ? e.Name : (e as Button)?.Caption.Text)}' at {e.AbsoluteRect}";
}
