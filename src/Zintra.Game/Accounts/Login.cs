using System.Collections;
using Zintra.Game.Menus;
using Zintra.Game.State;
using Zintra.Platform.Engine;
using Zintra.Platform.Ui;

namespace Zintra.Game.Accounts;

/// The login screen, and the class-wide fields that tell every screen who is playing.
public sealed partial class Login : Behaviour
{
    public static string? Nickname { get => SharedState.Current.LoginNickname; set => SharedState.Current.LoginNickname = value; }
    public static string? Password { get => SharedState.Current.LoginPassword; set => SharedState.Current.LoginPassword = value; }
    public static string? punti { get => SharedState.Current.LoginPunti; set => SharedState.Current.LoginPunti = value; }
    public static int indietro { get => SharedState.Current.LoginIndietro; set => SharedState.Current.LoginIndietro = value; }

    public Label controllo = null!;

    public void clickOffline()
    {
        MenuLivelli.online = 0;
        StartTask(wait());
    }

    private IEnumerable wait()
    {
        yield return Wait.Seconds(0.5);
        Screens.Load(2);
    }
}
