using System.Collections;
using System.Globalization;
using Zintra.Game.Menus;
using Zintra.Game.State;
using Zintra.Platform.Engine;
using Zintra.Platform.Ui;
using Zintra.Game.Accounts;
using Zintra.Game.Ads;
using Zintra.Platform.Ads;

namespace Zintra.Game.Play;

/// What sets one single-player level apart from another.
public sealed record LevelRules(int Digits, int MoveLimit, int Cost, int BaseReward, int BonusReward, int BonusLimit, string OfflineLoss, string SignedInLoss);

/// The shared controller of the four single-player levels.
public abstract class SinglePlayerLevel : LevelBehavior
{
    protected abstract LevelRules Rules { get; }

    public Label? cod1, cod2, cod3, cod4, cod5;
    public Label segreto = null!;
    public Label codice = null!;
    public string cod = "";
    public int cont;
    public Panel endPanel = null!;
    public Panel exitPanel = null!;
    public Label endText = null!;
    public InterstitialAd? interstitial;
    public string codiceSegreto = "";
    public string toReturn = "";
    public Random random;
    public int punti = Home.p;
    public Label nick = null!;
    public int points;
    public int finish;
    public int puntiPre;
    public int tmp;
    public string o = "", x = "", ris = "";

    protected SinglePlayerLevel()
    {
        random = GameLoop.Current.Platform.NewRandom();
    }

    private Label?[] Wheels => [cod1, cod2, cod3, cod4, cod5];

    public override void Start()
    {
        GameAds.Initialize(Platform);
        RequestInterstitial();
        codiceSegreto = CodeRules.Draw(random, Rules.Digits);
        if (MenuLivelli.online == 1)
        {
            points = punti - Rules.Cost < 0 ? -punti : -Rules.Cost;
            puntiPre = points;
            nick.Text = Login.Nickname ?? "";
            StartTask(alzaPunti());
        }
    }

    public void RequestInterstitial() => interstitial = GameAds.RequestInterstitial(Platform);

    protected void Up(Label? wheel)
    {
        if (wheel == null) return;
        wheel.Text = CodeRules.WheelUp(wheel.Text, out tmp);
    }

    protected void Down(Label? wheel)
    {
        if (wheel == null) return;
        wheel.Text = CodeRules.WheelDown(wheel.Text, out tmp);
    }

    public override void clickFrecciaSu1() => Up(cod1);
    public override void clickFrecciaSu2() => Up(cod2);
    public override void clickFrecciaSu3() => Up(cod3);
    public override void clickFrecciaSu4() => Up(cod4);
    public override void clickFrecciaGiu1() => Down(cod1);
    public override void clickFrecciaGiu2() => Down(cod2);
    public override void clickFrecciaGiu3() => Down(cod3);
    public override void clickFrecciaGiu4() => Down(cod4);

    public override void clickEnter()
    {
        var n = Rules.Digits;
        var shown = Wheels.Take(n).Select(w => w?.Text ?? "").ToArray();
        if (!CodeRules.Submit(shown, codiceSegreto, ref toReturn, ref cod, ref o, ref x, ref ris, ref cont))
        {
            codice.Text = toReturn;
            return;
        }

        if (ris == CodeRules.Cracked(n))
        {
            finish = 1;
            GameAds.ShowIfLoaded(interstitial);
            segreto.Text = codiceSegreto;
            endPanel.Active = true;
            OnCracked();
            if (MenuLivelli.online == 1)
            {
                OnSignedInWin();
                points = (cont <= Rules.BonusLimit ? Rules.BonusReward : Rules.BaseReward) - points;
                OnSignedInReward();
                endText.Text = "CONGRATS!\nYOU CRACKED THE CODE IN:\n" + Dec(cont) + " MOVES.\nYOU EARNED " + Dec(points + puntiPre) + " STARS.";
                StartTask(alzaPunti());
            }
            else
            {
                endText.Text = "CONGRATS!\nYOU CRACKED THE CODE IN:\n" + Dec(cont) + " MOVES.\nSIGN IN TO EARN STARS.";
            }
        }
        else if (cont >= Rules.MoveLimit)
        {
            finish = 1;
            GameAds.ShowIfLoaded(interstitial);
            endPanel.Active = true;
            endText.Text = MenuLivelli.online == 1 ? Rules.SignedInLoss : Rules.OfflineLoss;
        }

        codice.Text = toReturn;
    }

    /// Hooks for the level that logs its steps.
    protected virtual void OnCracked() { }
    protected virtual void OnSignedInWin() { }
    protected virtual void OnSignedInReward() { }

    public void LoadMenu()
    {
        if (finish != 1 && MenuLivelli.online != 0) { exitPanel.Active = true; return; }
        StartTask(wait0());
    }

    public void confirmLoadMenu() => StartTask(wait0());

    public void closeExitPanel() => exitPanel.Active = false;

    private IEnumerable wait0()
    {
        yield return Wait.Seconds(0.5);
        Screens.Load(ScreenIndex.LevelMenu);
    }

    /// Applies the pending change and uploads the new absolute total; the reply is not read.
    private IEnumerable alzaPunti()
    {
        punti += points;
        Home.p = punti;
        Platform.Prefs.SetInt(Login.Nickname ?? "", punti);
        yield return Platform.Server.AggiornaPunti(nick.Text, punti);
    }

    protected static string Dec(int v) => v.ToString(CultureInfo.InvariantCulture);
}

public sealed class Livello1 : SinglePlayerLevel
{
    public static readonly LevelRules Level = new(2, 8, 1, 1, 2, 4,
        "SORRY...\nYOU HAVE REACHED\nTHE LIMIT OF 8 MOVES.\nYOU CAN DO BETTER!",
        "SORRY...\nYOU HAVE REACHED\nTHE LIMIT OF 8 MOVES.\nYOU LOST 1 STAR.");
    protected override LevelRules Rules => Level;
}

public sealed class Livello2 : SinglePlayerLevel
{
    public static readonly LevelRules Level = new(3, 12, 5, 5, 10, 6,
        "SORRY...\nYOU HAVE REACHED\nTHE LIMIT OF 12 MOVES.YOU CAN DO BETTER!",
        "SORRY...\nYOU HAVE REACHED\nTHE LIMIT OF 12 MOVES.\nYOU LOST 5 STAR.");
    protected override LevelRules Rules => Level;

    protected override void OnCracked() => Platform.Log.Write("MenuLivelli.online = " + Dec(MenuLivelli.online));
    protected override void OnSignedInWin() => Platform.Log.Write("nick = " + nick.Text);
    protected override void OnSignedInReward() => Platform.Log.Write("points = " + Dec(points));
}

public sealed class Livello3Allenamento : SinglePlayerLevel
{
    public static readonly LevelRules Level = new(4, 16, 10, 10, 20, 8,
        "SORRY...\nYOU HAVE REACHED\nTHE LIMIT OF 16 MOVES.\nYOU CAN DO BETTER!",
        "SORRY...\nYOU HAVE REACHED\nTHE LIMIT OF 16 MOVES.\nYOU LOST 10 STARS.");
    protected override LevelRules Rules => Level;
}

public sealed class Livello4 : SinglePlayerLevel
{
    public static readonly LevelRules Level = new(5, 20, 20, 20, 40, 10,
        "SORRY...\nYOU HAVE REACHED\nTHE LIMIT OF 20 MOVES.\nYOU CAN DO BETTER!",
        "SORRY...\nYOU HAVE REACHED\nTHE LIMIT OF 20 MOVES.\nYOU LOST 20 STAR.");
    protected override LevelRules Rules => Level;

    public void clickFrecciaSu5() => Up(cod5);
    public void clickFrecciaGiu5() => Down(cod5);
}
