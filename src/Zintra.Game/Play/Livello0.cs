using Zintra.Platform.Engine;
using Zintra.Platform.Ui;

namespace Zintra.Game.Play;

/// The practice level: one wheel, no limit, no stars.
public sealed class Livello0 : PlayScreen
{
    public Panel endPanel = null!;
    public Label endText = null!;
    public Random random = GameLoop.Current.Platform.NewRandom();

    public Livello0() : base(1) { }

    public override void Start() => codiceSegreto = CodeRules.Draw(random, 1);

    /// One wheel cannot repeat a digit, so nothing is refused; the marks are "O" or nothing.
    public override void clickEnter()
    {
        Play.Submit();
        if (Play.Cracked)
        {
            segreto.Text = codiceSegreto;
            endPanel.Active = true;
            endText.Text = cont.ToString(System.Globalization.CultureInfo.InvariantCulture) + " mosse";
        }
        codice.Text = toReturn;
    }
}
