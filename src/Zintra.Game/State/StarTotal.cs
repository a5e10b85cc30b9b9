using Zintra.Game.Accounts;
using Zintra.Game.Menus;
using Zintra.Platform;

namespace Zintra.Game.State;

/// The player's star total as a screen knows it, and the one place a change to it is made:
/// added, kept on this device (Home.p and the stored count under the nickname), and uploaded.
/// Uploads leave in order on the stars lane, so the server never sees an older total after a
/// newer one.
public sealed class StarTotal(int start)
{
    public int Value { get; private set; } = start;

    /// Kept on the device at once; the request returned is the upload of the new total.
    public ServerRequest Add(int change, string nick, PlatformServices platform)
    {
        Value += change;
        Keep(platform, Value);
        return platform.Server.AggiornaPunti(nick, Value);
    }

    /// A total learned elsewhere (the server's count), kept on this device.
    public static void Keep(PlatformServices platform, int total)
    {
        Home.p = total;
        platform.Prefs.SetInt(Login.Nickname ?? "", total);
    }
}
