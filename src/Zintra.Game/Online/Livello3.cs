using System.Collections;
using System.Globalization;
using Zintra.Game.Accounts;
using Zintra.Game.Ads;
using Zintra.Game.Analysis;
using Zintra.Game.Menus;
using Zintra.Game.Play;
using Zintra.Game.State;
using Zintra.Platform;
using Zintra.Platform.Ads;
using Zintra.Platform.Engine;
using Zintra.Platform.Ui;

namespace Zintra.Game.Online;

/// The online duel: both players race to crack the same 4-digit code. One held poll tells who the
/// opponent is, how many moves they made, whether they are still there and how the duel ended.
public sealed class Livello3 : PlayScreen
{
    public const string NoRoom = "This match has no room.\nIt cannot be played.";
    public const string OpponentBack = "Your opponent is back: play on.";
    public const string DuelGone = "The server no longer knows this duel.";
    public const string Rematch = "REMATCH";
    public const string RematchDeclined = "DECLINED";
    public const string RematchLeft = "OPPONENT LEFT";
    public const string RematchTimeout = "TIME'S UP";
    public const string RematchUnavailable = "NO REMATCH";
    /// The opponent asked first: pressing it accepts.
    public static string RematchOffered(string opponent) => $"ACCEPT {opponent}'S REMATCH";
    public const string NoAd = "NO AD TO WATCH RIGHT NOW";

    public Label room = null!;
    public Label nick = null!;
    public Label risultatoText = null!;
    private readonly StarTotal stars = new(Home.p);
    /// The player's star total for the rewarded bonus, from Home.p when the duel is made.
    public int punti => stars.Value;
    public int check;
    public Panel endPanel = null!;
    public Panel endPanel2 = null!;
    public Label endText = null!;
    public InterstitialAd? interstitial;
    public RewardedAd? rewardedAd;
    public int fine;

    /// Shown instead of the game when the match's code cannot be played.
    public Panel badCodePanel = null!;
    /// The reward button: spent, it says so instead of looking live and doing nothing.
    public Button? rewardButton;
    public const string RewardEarned = "+5 STARS EARNED";
    public const string RewardChecking = "CHECKING YOUR STARS...";
    public const string RewardRefused = "NO STARS FOR THIS AD";
    public const string RewardsUsedUp = "NO MORE AD STARS TODAY";
    /// The server's rewarded ad for this duel, and how long it runs: its stars are claimed with the
    /// token once the ad has been watched that long.
    private AdTokenReply? adToken;

    /// The opponent's name and move count, over the history.
    public Label? opponentText;
    /// What goes wrong with the server: drawn above the panels, so it is read whichever is up.
    public Label? duelStatus;
    /// Shown when the opponent left: the win may be claimed, or play goes on.
    public Panel? opponentLeftPanel;
    public Button? claimButton;
    /// Beside "YOU LOSE": who won, and with how many moves.
    public Label? winnerText;
    /// On the result panel: asks for a rematch, then tells how the asking ended.
    public Button? rematchButton;
    /// LEAVE while the duel is on asks first: leaving gives the opponent the win.
    public Panel? leavePanel;
    /// On the result panel: what the duel did to the player's rating ("+162", "-162") and the rating
    /// after it, as the server tells them once the duel is decided, or that it rated nothing.
    public Label? ratingChange;
    public Label? newRating;
    public Label? ratingCaption;
    public const string RatingCaption = "RATING";
    public const string NotRated = "NOT RATED";

    private bool playable;
    /// A guess is on its way to the server: ENTER waits for its reply.
    private bool sending;
    private ServerTrouble trouble = null!;
    /// The last answer of the duel poll, sent back so the server holds the next until it changes.
    private string? seen;
    private DuelPollReply? opponent;
    /// The opponent's rating as the server gave it when the duel began, for the header; null until then.
    private string? opponentRating;
    private bool ratingAsked;
    private bool opponentGone;
    private bool lossShown;
    /// The server said this player won (the result, the claim or the poll).
    private bool won;
    private bool resultKnown;
    private enum RematchState { Open, Asking, Decided }
    private RematchState rematch;
    /// The rematch opens a new duel: this one has nothing left to tell the server.
    private bool handedOver;
    /// Left from the result panel by choice: the rematch is declined, not just missed.
    private bool declining;

    public Livello3() : base(4) { }

    private string Room => Friendly.join ?? "";

    public override void Start()
    {
        trouble = new ServerTrouble(duelStatus);
        GameAds.Initialize(Platform);
        interstitial = GameAds.RequestInterstitial(Platform);
        rewardedAd = Platform.Ads?.NewRewarded(GameAds.RewardedUnit(Platform));
        if (rewardedAd != null)
        {
            rewardedAd.OnAdLoaded += HandleRewardedAdLoaded;
            rewardedAd.OnAdFailedToLoad += HandleRewardedAdFailedToLoad;
            rewardedAd.OnAdOpening += HandleRewardedAdOpening;
            rewardedAd.OnAdFailedToShow += HandleRewardedAdFailedToShow;
            rewardedAd.OnUserEarnedReward += HandleUserEarnedReward;
            rewardedAd.OnAdClosed += HandleRewardedAdClosed;
            rewardedAd.LoadAd(GameAds.PlainRequest());
        }
        nick.Text = Login.Nickname ?? "";
        // The button looks live only with an ad loaded that the server handed out to be paid for.
        RefreshReward();
        if (rewardedAd != null) StartTask(TakeAd());
        room.Text = Friendly.join ?? "";
        // The code is the server's: it comes with this player's cracking guess, or with the end of the duel.
        codiceSegreto = "";
        playable = Room.Length > 0;
        if (!playable)
        {
            Platform.Log.Write("duel opened without a room");
            badCodePanel.Active = true;
            return;
        }
        StartTask(CheckWin());
    }

    /// ENTER: a guess with a repeated digit is refused here (the notice joins the history); any other
    /// goes to the server, which scores it. Nothing more leaves while it is on its way, and nothing
    /// once the code is cracked.
    public override void clickEnter()
    {
        if (!playable || sending || fine != 0) return;
        if (!TakeGuess(out var guess))
        {
            codice.Text = toReturn;
            return;
        }
        StartTask(SendGuess(guess));
    }

    /// The guess as move `cont + 1`, sent again as that same move while the server cannot be
    /// reached. The marks are the server's; the cracking move brings the code and whose cracking
    /// guess the server scored first.
    private IEnumerable SendGuess(string guess)
    {
        sending = true;
        var mossa = cont + 1;
        ServerRequest reply = null!;
        foreach (var step in trouble.Send(() => Platform.Server.TentativoDuello(Room, nick.Text, mossa, guess), r => reply = r)) yield return step;
        sending = false;
        if (reply.Failed || DuelGuessReply.Parse(reply.Body) is not { } scored || scored.Move != mossa)
        {
            Platform.Log.Write($"guess not scored: {reply.Status} {reply.Body}");
            Say(reply.Failed ? ServerTrouble.Refusal(reply) : ServerTrouble.Refused);
            yield break;
        }
        Record(guess, scored.Marks);
        codice.Text = toReturn;
        if (scored.Code is not { } code) yield break;
        fine = 1;
        codiceSegreto = code;
        segreto.Text = code;
        HideOpponentLeft();
        if (scored.Result == DuelGuessReply.Won)
        {
            ShowWin();
            StartTask(eliminaPartita());
        }
        // Cracked a moment after the opponent, whose cracking guess the server scored first.
        else ShowLoss(opponent?.Opponent ?? "", opponent?.Moves ?? 0);
    }

    /// Leaving (LEAVE, the result panel's buttons, the window closed) tells the server at once, so
    /// the opponent learns it now rather than when this player's polls stop.
    public override void OnDestroy()
    {
        if (handedOver || Room.Length == 0) return;
        var lane = "leave " + Room;
        if (declining && resultKnown && rematch != RematchState.Decided) Loop.Farewell(Platform.Server.Rivincita(Room, nick.Text, 0, lane));
        Loop.Farewell(Platform.Server.Abbandona(Room, nick.Text, lane));
    }

    public void clickNext()
    {
        endPanel.Active = false;
        endPanel2.Active = true;
        resultKnown = true;
        risultatoText.Text = check != 0 ? "SORRY...\n YOU LOSE!" : "CONGRATS!\n YOU WIN!";
        if (opponent is { RematchAsked: true } && rematch == RematchState.Open) SetRematch(RematchOffered(opponent.Opponent), live: true);
    }

    /// LEAVE: while nobody has won, first asks whether to give the duel up.
    public void leaveDuel()
    {
        if (playable && !resultKnown && fine == 0 && !lossShown && leavePanel != null) leavePanel.Active = true;
        else Screens.Load(ScreenIndex.Multiplayer);
    }

    public void closeLeavePanel()
    {
        if (leavePanel != null) leavePanel.Active = false;
    }

    public void confirmLeave() => Screens.Load(ScreenIndex.Multiplayer);

    /// PLAY AGAIN and HOME of the result panel: leaving declines the rematch.
    public void LeaveTo(int screen)
    {
        declining = true;
        Screens.Load(screen);
    }

    /// The opponent left: the win is recorded on the server, and the result panel shows it.
    public void clickClaimWin()
    {
        if (claimButton != null) claimButton.Interactable = false;
        StartTask(Claim());
    }

    /// Plays on without the claim; the panel comes back if the opponent returns and leaves again.
    public void clickPlayOn() => HideOpponentLeft();

    public void clickRematch()
    {
        if (rematch != RematchState.Open || !resultKnown) return;
        rematch = RematchState.Asking;
        SetRematch($"WAITING FOR {opponent?.Opponent ?? "YOUR OPPONENT"}...", live: false);
        StartTask(AskRematch());
    }

    /// The reward button: the rewarded ad, if it has finished loading.
    public void clickReward()
    {
        if (rewardedAd?.IsLoaded() != true || adToken == null) return;
        rewardedAd.Show(TimeSpan.FromSeconds(adToken.Seconds));
        // Shown once per duel and never loaded again: later presses could do nothing.
        if (rewardedAd.Shown && rewardButton != null) rewardButton.Interactable = false;
    }

    public void HandleRewardedAdLoaded(object? sender, EventArgs args)
    {
        Platform.Log.Write("HandleRewardedAdLoaded event received");
        RefreshReward();
    }

    public void HandleRewardedAdFailedToLoad(object? sender, AdErrorEventArgs args)
    {
        Platform.Log.Write("HandleRewardedAdFailedToLoad event received with message: " + args.Message);
        if (rewardButton == null) return;
        rewardButton.Interactable = false;
        rewardButton.Caption.Text = NoAd;
    }

    public void HandleRewardedAdOpening(object? sender, EventArgs args) => Platform.Log.Write("HandleRewardedAdOpening event received");
    public void HandleRewardedAdFailedToShow(object? sender, AdErrorEventArgs args) => Platform.Log.Write("HandleRewardedAdFailedToShow event received with message: " + args.Message);
    public void HandleRewardedAdClosed(object? sender, EventArgs args) => Platform.Log.Write("HandleRewardedAdClosed event received");
    public void HandleUserEarnedReward(object? sender, Reward args)
    {
        StartTask(alzaPuntiRewarded());
        if (rewardButton != null) rewardButton.Caption.Text = RewardChecking;
    }

    private void RefreshReward()
    {
        if (rewardButton != null && rewardedAd?.Shown != true) rewardButton.Interactable = rewardedAd?.IsLoaded() == true && adToken != null;
    }

    /// The server hands out the ad it will pay for; without one (refused: the day's ads are paid) the button stays off.
    private IEnumerable TakeAd()
    {
        ServerRequest reply = null!;
        foreach (var step in new ServerTrouble(null).Send(() => Platform.Server.Annuncio(nick.Text), r => reply = r)) yield return step;
        if (!reply.Failed) adToken = AdTokenReply.Parse(reply.Body);
        if (adToken == null)
        {
            Platform.Log.Write($"no rewarded ad from the server ({reply.Status})");
            if (rewardButton != null) rewardButton.Caption.Text = reply.Status == 409 ? RewardsUsedUp : NoAd;
        }
        RefreshReward();
    }

    /// The watched ad's stars, as the server credits them: it answers the new total, which goes
    /// into Home.p and the stored count too.
    private IEnumerable alzaPuntiRewarded()
    {
        ServerRequest reply = null!;
        foreach (var step in trouble.Send(() => Platform.Server.Premio(nick.Text, adToken?.Token ?? ""), r => reply = r)) yield return step;
        var total = 0;
        var credited = !reply.Failed && Reply.TryInt(reply.Body, out total);
        if (credited) stars.Take(total, Platform);
        if (rewardButton != null) rewardButton.Caption.Text = credited ? RewardEarned : RewardRefused;
        if (!credited) Platform.Log.Write($"rewarded ad not credited ({reply.Status})");
    }

    /// The one poll of the duel, from the opening to the end of the screen: held by the server
    /// until something changes, it is also how the server knows this player is still here. It
    /// pauses while a rematch is asked (that request is held instead) and ends once the rematch
    /// is decided.
    private IEnumerable CheckWin()
    {
        while (rematch != RematchState.Decided)
        {
            if (rematch == RematchState.Asking)
            {
                yield return null;
                continue;
            }
            var request = Platform.Server.Duello(Room, nick.Text, seen);
            yield return request;
            if (ServerTrouble.IsOutage(request))
            {
                // No answer says nothing about the opponent: ask again after a pause that grows.
                yield return trouble.Retry(request);
                continue;
            }
            if (request.Failed)
            {
                trouble.Answered();
                Say(request.Status == 404 ? DuelGone : ServerTrouble.Refusal(request));
                yield break;
            }
            if (DuelPollReply.Parse(request.Body) is not { } view)
            {
                Platform.Log.Write("duel poll unreadable: " + request.Body);
                seen = null;
                yield return trouble.Retry(request);
                continue;
            }
            trouble.Answered();
            seen = request.Body;
            Show(view);
        }
    }

    private void Show(DuelPollReply view)
    {
        opponent = view;
        if (opponentText != null) opponentText.Text = DuelView.Header(view, opponentRating);
        if (!ratingAsked)
        {
            ratingAsked = true;
            StartTask(OpponentRating(view.Opponent));
        }
        if (view.State is DuelStates.Won or DuelStates.Lost) ShowRating(view);
        switch (view.State)
        {
            case DuelStates.Playing when opponentGone:
                opponentGone = false;
                HideOpponentLeft();
                break;
            case DuelStates.Left when !opponentGone && fine == 0 && !lossShown && !resultKnown:
                opponentGone = true;
                if (opponentLeftPanel != null) opponentLeftPanel.Active = true;
                if (claimButton != null) claimButton.Interactable = true;
                break;
            case DuelStates.Lost:
                ShowLoss(view.Opponent, view.Moves);
                break;
            // A guess on its way brings the win with its moves: the poll may only be first to tell.
            case DuelStates.Won when !won && !lossShown && !sending:
                ShowWin();
                break;
        }
        // Asked by the other player: told on the button that now accepts it.
        if (view.RematchAsked && resultKnown && rematch == RematchState.Open) SetRematch(RematchOffered(view.Opponent), live: true);
    }

    /// Beside the name in the header, asked again while the server cannot be reached; a refusal
    /// leaves the name alone.
    private IEnumerable OpponentRating(string name)
    {
        ServerRequest request = null!;
        foreach (var step in trouble.Send(() => Platform.Server.Rating(name), r => request = r)) yield return step;
        if (request.Failed || ShownRating.Parse(request.Body) is not { } rating) yield break;
        opponentRating = rating.Write();
        if (opponent != null && opponentText != null) opponentText.Text = DuelView.Header(opponent, opponentRating);
    }

    /// A decided duel's rating: the change and the new rating when it counted, or why it did not.
    private void ShowRating(DuelPollReply view)
    {
        if (ratingChange == null || newRating == null || ratingCaption == null) return;
        if (view.RatingChange is { } change && view.Rating is { } after)
        {
            ratingCaption.Text = RatingCaption;
            ratingChange.Text = ShownRating.Change(change);
            ratingChange.Color = change < 0 ? Theme.Error : Theme.Primary;
            newRating.Text = "→ " + after.Write();
        }
        else
        {
            // Nobody made a move: the duel counts for nobody.
            ratingCaption.Text = RatingCaption;
            ratingChange.Text = "";
            newRating.Text = NotRated;
        }
    }

    /// The server took this player's result first: the win, with the moves it took.
    private void ShowWin()
    {
        if (won || lossShown) return;
        won = true;
        check = 0;
        if (endPanel2.Active) return;
        GameAds.ShowIfLoaded(interstitial);
        endPanel.Active = true;
        endText.Text = cont.ToString(CultureInfo.InvariantCulture) + " MOVES\nAND YOU WIN";
    }

    /// The opponent won first: "YOU LOSE", who won and with how many moves. Later news of the
    /// same loss (the poll after the result's own answer) only sets the figures right.
    private void ShowLoss(string winner, int moves)
    {
        if (won) return;
        // Non-zero is the loss, as the poll's number always was; -1 when the win was claimed.
        check = moves > 0 ? moves : -1;
        if (winnerText != null) winnerText.Text = moves > 0 ? $"{winner} won with {DuelView.Count(moves)}" : $"{winner} won";
        if (lossShown) return;
        lossShown = true;
        HideOpponentLeft();
        if (codiceSegreto.Length == 0) StartTask(RevealCode());
        if (endPanel2.Active) risultatoText.Text = "SORRY...\n YOU LOSE!";
        else
        {
            endPanel.Active = true;
            endText.Text = "YOU LOSE";
        }
    }

    /// The duel is decided: its code may be shown now, and the server gives it.
    private IEnumerable RevealCode()
    {
        ServerRequest reply = null!;
        foreach (var step in trouble.Send(() => Platform.Server.PrendiCodice(Room, nick.Text), r => reply = r)) yield return step;
        if (reply.Failed || !CodeMarks.IsCode(reply.Body, Digits) || codiceSegreto.Length > 0) yield break;
        codiceSegreto = reply.Body;
        segreto.Text = reply.Body;
    }

    private void HideOpponentLeft()
    {
        if (opponentLeftPanel != null) opponentLeftPanel.Active = false;
    }

    private void Say(string text)
    {
        if (duelStatus == null) return;
        duelStatus.Text = text;
        duelStatus.Color = Theme.Error;
    }

    private void SetRematch(string caption, bool live)
    {
        if (rematchButton == null) return;
        rematchButton.Caption.Text = caption;
        rematchButton.Interactable = live;
    }

    private IEnumerable Claim()
    {
        ServerRequest? reply = null;
        foreach (var step in trouble.Send(() => Platform.Server.Vittoria(Room, nick.Text), r => reply = r)) yield return step;
        HideOpponentLeft();
        if (claimButton != null) claimButton.Interactable = true;
        if (reply!.Failed)
        {
            opponentGone = false;
            Say(reply.Status == 409 ? OpponentBack : ServerTrouble.Refusal(reply));
            yield break;
        }
        if (Reply.Is(reply.Body, Words.Lost))
        {
            ShowLoss(opponent?.Opponent ?? "", opponent?.Moves ?? 0);
            yield break;
        }
        fine = 1;
        check = 0;
        won = true;
        StartTask(RevealCode());
        clickNext();
        // The opponent left: there is nobody to play a rematch with.
        rematch = RematchState.Decided;
        SetRematch(RematchLeft, live: false);
    }

    private IEnumerable eliminaPartita()
    {
        yield return Platform.Server.Elimina(Room);
    }

    /// Asked until the server decides: both players asked within its time (a new duel, the same
    /// line for both), or the other declined, left or let the time pass.
    private IEnumerable AskRematch()
    {
        while (true)
        {
            ServerRequest? reply = null;
            foreach (var step in trouble.Send(() => Platform.Server.Rivincita(Room, nick.Text, 1), r => reply = r)) yield return step;
            var answer = reply!.Failed ? null : RematchReply.Parse(reply.Body);
            if (answer?.Kind == RematchReply.Waiting) continue;
            rematch = RematchState.Decided;
            if (answer?.Kind == RematchReply.NewRoom)
            {
                Friendly.join = answer.Room;
                Friendly.codice = "";
                handedOver = true;
                Screens.Load(ScreenIndex.Duel);
                yield break;
            }
            SetRematch(answer?.Kind switch
            {
                RematchReply.Declined => RematchDeclined,
                RematchReply.Left => RematchLeft,
                RematchReply.TimedOut => RematchTimeout,
                _ => RematchUnavailable,
            }, live: false);
            if (reply.Failed) Say(ServerTrouble.Refusal(reply));
            yield break;
        }
    }
}
