using Zintra.Platform;

namespace Zintra.Game.Tests.Support;

public static class Requests
{
    /// Waits, in real time, for a request made outside any screen to be answered.
    public static async Task<ServerRequest> Done(ServerRequest r)
    {
        for (var i = 0; i < 2000 && !r.IsDone; i++) await Task.Delay(5);
        Assert.True(r.IsDone, $"{r.Path} unanswered");
        return r;
    }
}
