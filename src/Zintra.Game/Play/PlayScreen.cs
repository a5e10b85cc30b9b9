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
