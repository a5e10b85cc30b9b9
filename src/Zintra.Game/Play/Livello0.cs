using Zintra.Platform.Engine;
using Zintra.Platform.Ui;

namespace Zintra.Game.Play;

/// The practice level: one wheel, no limit, no stars.
public sealed class Livello0 : LevelBehavior
{
    public Label cod1 = null!;
    public Label segreto = null!;
    public Label codice = null!;
    public string cod = "";
    public int cont;
    public Panel endPanel = null!;
    public Label endText = null!;
    public string codiceSegreto = "";
    public string toReturn = "";
    public Random random = GameLoop.Current.Platform.NewRandom();
    public int tmp;
    public string o = "", ris = "";

    public override void Start() => codiceSegreto = CodeRules.Draw(random, 1);

    public override void clickFrecciaSu1() => cod1.Text = CodeRules.WheelUp(cod1.Text, out tmp);
    public override void clickFrecciaGiu1() => cod1.Text = CodeRules.WheelDown(cod1.Text, out tmp);
    public override void clickFrecciaSu2() { }
    public override void clickFrecciaSu3() { }
    public override void clickFrecciaSu4() { }
    public override void clickFrecciaGiu2() { }
    public override void clickFrecciaGiu3() { }
    public override void clickFrecciaGiu4() { }

    public override void clickEnter()
    {
        cod = cod1.Text;
        ris = cod == codiceSegreto ? "O" : "";
        toReturn += "\t" + cod + "\t\t\t" + ris + "\n";
        cont++;
        if (ris == "O")
        {
            segreto.Text = codiceSegreto;
            endPanel.Active = true;
            endText.Text = cont.ToString(System.Globalization.CultureInfo.InvariantCulture) + " mosse";
        }
        codice.Text = toReturn;
    }
}
