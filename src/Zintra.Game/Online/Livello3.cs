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

/// The online duel: both players race to crack the same 4-digit code.
public sealed class Livello3 : PlayScreen
{
    public const string UnplayableCode = "This match has no valid code.\nIt cannot be played.";

    public Label room = null!;
    public Label nick = null!;
    public Label risultatoText = null!;
    private readonly StarTotal stars = new(Home.p);
    /// The player's star total for the rewarded bonus, from Home.p when the duel is made.
    public int punti => stars.Value;
    public int lev;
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

    private bool playable;
    private DateTimeOffset startedAt;

    public Livello3() : base(4) { }

    public override void Start()
    {
        startedAt = Platform.Clock.GetUtcNow();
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
        room.Text = Friendly.join ?? "";
        codiceSegreto = Friendly.codice;
        playable = CodeRules.IsValidCode(codiceSegreto, 4);
        if (!playable)
        {
            // Never score against a code that cannot be cracked.
            Platform.Log.Write("duel opened without a valid code");
            badCodePanel.Active = true;
            return;
        }
        StartTask(CheckWin());
    }

    public override void clickEnter()
    {
        if (!playable) return;
        if (!Play.Submit())
        {
            codice.Text = toReturn;
            return;
        }
        if (Play.Cracked)
        {
            fine = 1;
            GameLog.Finished(this, GameRecord.Duel, cont, GameOutcome.Won, startedAt);
            StartTask(invia());
            GameAds.ShowIfLoaded(interstitial);
            segreto.Text = codiceSegreto;
            endPanel.Active = true;
            endText.Text = cont.ToString(CultureInfo.InvariantCulture) + " MOVES\nAND YOU WIN";
            StartTask(eliminaPartita());
        }
        codice.Text = toReturn;
    }

    /// Left before either player finished; a match that never had a valid code was no game.
    public override void OnDestroy()
    {
        if (playable) GameLog.Finished(this, GameRecord.Duel, cont, GameOutcome.Left, startedAt);
    }

    public void clickNext()
    {
        endPanel.Active = false;
        endPanel2.Active = true;
        risultatoText.Text = check != 0 ? "SORRY...\n YOU LOSE!" : "CONGRATS!\n YOU WIN!";
    }

    /// The reward button: the rewarded ad, if it has finished loading.
    public void clickReward()
    {
        if (rewardedAd?.IsLoaded() != true) return;
        rewardedAd.Show();
        // Shown once per duel and never loaded again: later presses could do nothing.
        if (rewardedAd.Shown && rewardButton != null) rewardButton.Interactable = false;
    }

    public void HandleRewardedAdLoaded(object? sender, EventArgs args) => Platform.Log.Write("HandleRewardedAdLoaded event received");
    public void HandleRewardedAdFailedToLoad(object? sender, AdErrorEventArgs args) => Platform.Log.Write("HandleRewardedAdFailedToLoad event received with message: " + args.Message);
    public void HandleRewardedAdOpening(object? sender, EventArgs args) => Platform.Log.Write("HandleRewardedAdOpening event received");
    public void HandleRewardedAdFailedToShow(object? sender, AdErrorEventArgs args) => Platform.Log.Write("HandleRewardedAdFailedToShow event received with message: " + args.Message);
    public void HandleRewardedAdClosed(object? sender, EventArgs args) => Platform.Log.Write("HandleRewardedAdClosed event received");
    public void HandleUserEarnedReward(object? sender, Reward args)
    {
        StartTask(alzaPuntiRewarded());
        if (rewardButton != null) rewardButton.Caption.Text = RewardEarned;
    }

    /// Five stars for a watched ad. They go into Home.p and the stored count too, or the next
    /// level's upload of its absolute total would take them back on the server.
    private IEnumerable alzaPuntiRewarded()
    {
        yield return stars.Add(5, nick.Text, Platform);
    }

    private IEnumerable CheckWin()
    {
        var retry = new RetryDelay();
        while (true)
        {
            if (check != 0)
            {
                segreto.Text = codiceSegreto;
                endPanel.Active = true;
                endText.Text = "YOU LOSE";
                GameLog.Finished(this, GameRecord.Duel, cont, GameOutcome.Lost, startedAt);
                yield break;
            }
            if (fine != 0) yield break;

            var request = Platform.Server.Check(Friendly.join ?? "", nick.Text);
            yield return request;
            if (request.Failed)
            {
                // No answer says nothing about the opponent: ask again after a pause that grows.
                yield return Wait.Seconds(retry.Next());
                continue;
            }
            retry.Reset();
            if (!Reply.TryInt(request.Body, out check)) yield break;
        }
    }

    private IEnumerable invia()
    {
        var request = Platform.Server.AggiornaPartita(Friendly.join ?? "", nick.Text, cont, lev);
        yield return request;
        Platform.Log.Write("result reply: " + request.Body);
    }

    private IEnumerable eliminaPartita()
    {
        yield return Platform.Server.Elimina(Friendly.join ?? "");
    }
}
