using Zintra.Game.State;

namespace Zintra.Game.Menus;

public sealed partial class Home
{
    /// The player's star count as last known on this device.
    public static int p { get => SharedState.Current.HomeP; set => SharedState.Current.HomeP = value; }
    public static List<string> leaderboard { get => SharedState.Current.HomeLeaderboard; set => SharedState.Current.HomeLeaderboard = value; }
}
