using System.Collections;
using Zintra.Game.State;
using Zintra.Platform;
using Zintra.Platform.Engine;

namespace Zintra.Game.Online;

/// The wait for an opponent, shared by random matchmaking and private rooms.
internal static class OpponentPoll
{
    /// Asks the room for an opponent until `stop` holds, handing every reply that arrived to
    /// `answered`. A failed request names nobody: it is sent again after a pause that grows
    /// while failures last.
    public static IEnumerable Run(IGameServer server, Func<(string Room, string Nick, int Level)> asking, Func<bool> stop, Action<string> answered)
    {
        var retry = new RetryDelay();
        while (!stop())
        {
            var (room, nick, level) = asking();
            var request = server.CheckAvversario(room, nick, level);
            yield return request;
            if (request.Failed)
            {
                yield return Wait.Seconds(retry.Next());
                continue;
            }
            retry.Reset();
            answered(request.Body);
        }
    }
}
