using System.Collections;
using Zintra.Game.Analysis;
using Zintra.Game.Menus;
using Zintra.Platform.Engine;
using Zintra.Platform.Ui;

namespace Zintra.Game.Play;

/// Base of every play screen's controller (the practice level, the four levels, the duel): the
/// play state they share, under the names the controllers have always had, and the one set of
/// wheel operations.
public abstract class PlayScreen : LevelBehavior
{
    protected PlayScreen(int digits, int moveLimit = 0) { Play = new PlayState(digits, moveLimit); }

    public PlayState Play { get; }

    public Label? cod1 { get => Play.Wheels[0]; set => Play.Wheels[0] = value; }
    public Label? cod2 { get => Play.Wheels[1]; set => Play.Wheels[1] = value; }
    public Label? cod3 { get => Play.Wheels[2]; set => Play.Wheels[2] = value; }
    public Label? cod4 { get => Play.Wheels[3]; set => Play.Wheels[3] = value; }
    public Label? cod5 { get => Play.Wheels[4]; set => Play.Wheels[4] = value; }
    /// Reveals the secret code once the game ends.
    public Label segreto = null!;
    /// Shows the history.
    public Label codice = null!;
    /// Shows how many moves were made, outside the history.
    public Label? moveCount { get => Play.Counter; set => Play.Counter = value; }
    public string codiceSegreto { get => Play.Secret; set => Play.Secret = value; }
    public string cod { get => Play.Guess; set => Play.Guess = value; }
    public string o { get => Play.O; set => Play.O = value; }
    public string x { get => Play.X; set => Play.X = value; }
    public string ris { get => Play.Marks; set => Play.Marks = value; }
    public string toReturn { get => Play.History; set => Play.History = value; }
    public int cont { get => Play.Moves; set => Play.Moves = value; }
    public int tmp { get => Play.Tmp; set => Play.Tmp = value; }

    public const string NoMoves = "No move was scored.";
    public const string NotAnalysed = "This game cannot be analysed.";

    /// The analysis of the finished game, over its end panel; the screens with an end panel fill
    /// them in.
    public Panel? analysisPanel;
    public Label? analysisText;
    public Label? analysisSummary;
    private string? analysedHistory;
    private GameTask? solving;

    /// Offline help: the button and what it tells; the level screens fill them in.
    public Button? hintButton;
    public Label? hintText;
    private int hintStep;
    private int hintMoves = -1;

    /// The lines at once; the solver's line of play a slice per frame after, so the frame keeps
    /// reading input while it is worked out.
    public void clickAnalysis()
    {
        if (analysisPanel == null || analysisText == null || analysisSummary == null) return;
        analysisPanel.Active = true;
        // The practice level plays on behind its closed end panel: a move since needs a new analysis.
        if (analysedHistory == toReturn) return;
        analysedHistory = toReturn;
        solving?.Stop();
        GameAnalysis analysis;
        try { analysis = GameAnalysis.OfHistory(Play.Digits, toReturn, codiceSegreto); }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            Platform.Log.Write("game not analysed: " + e.Message);
            analysisText.Text = "";
            analysisSummary.Text = NotAnalysed;
            return;
        }
        analysisText.Text = analysis.Moves.Count == 0 ? NoMoves : analysis.Text;
        analysisSummary.Text = analysis.Summary(null);
        solving = StartTask(SolverLine(analysis, analysisSummary));
    }

    /// Back to the end panel under it.
    public void closeAnalysis()
    {
        if (analysisPanel != null) analysisPanel.Active = false;
    }

    private static IEnumerable SolverLine(GameAnalysis analysis, Label summary)
    {
        var run = analysis.StartSolver();
        while (!run.Step(SolverRun.FrameSlice)) yield return null;
        summary.Text = analysis.Summary(run.Result);
    }

    /// Hints are for offline play: signed in, stars are earned by one's own deduction.
    protected void OfferHints()
    {
        var offline = MenuLivelli.online == 0;
        if (hintButton != null) hintButton.Active = offline;
        if (hintText != null) hintText.Active = offline;
    }

    /// First press after a move: how many codes the marks still allow. Second: one of them, set on
    /// the wheels for the player to submit or not.
    public void clickHint()
    {
        if (MenuLivelli.online != 0 || hintText == null) return;
        if (hintMoves != cont) { hintMoves = cont; hintStep = 0; }
        var moves = HistoryText.Parse(toReturn, Play.Digits);
        if (hintStep == 0)
        {
            var left = Hints.CodesLeft(Play.Digits, moves);
            hintText.Text = left == 1 ? "1 code\nstill fits" : $"{GameAnalysis.Count(left)} codes\nstill fit";
            hintStep = 1;
            return;
        }
        var code = Hints.PossibleCode(Play.Digits, moves);
        if (code == null) { hintText.Text = "No code fits\nthese marks"; return; }
        for (var i = 0; i < code.Length; i++)
            if (Play.Wheels[i] is { } wheel) wheel.Text = code[i].ToString();
        hintText.Text = "It fits:\nsee the wheels";
    }

    /// A hint speaks of the moves made when it was asked: the next move makes it stale.
    public override void Update()
    {
        if (hintText != null && hintMoves != cont && hintText.Text.Length > 0) hintText.Text = "";
    }

    public sealed override void clickFrecciaSu1() => Play.Up(1);
    public sealed override void clickFrecciaSu2() => Play.Up(2);
    public sealed override void clickFrecciaSu3() => Play.Up(3);
    public sealed override void clickFrecciaSu4() => Play.Up(4);
    public sealed override void clickFrecciaGiu1() => Play.Down(1);
    public sealed override void clickFrecciaGiu2() => Play.Down(2);
    public sealed override void clickFrecciaGiu3() => Play.Down(3);
    public sealed override void clickFrecciaGiu4() => Play.Down(4);
}

/// A play screen of five wheels: the operations of the fifth, which the base of the levels does not carry.
public interface IFifthWheel
{
    void clickFrecciaSu5();
    void clickFrecciaGiu5();
}
