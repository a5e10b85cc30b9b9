using System.Collections;

namespace Zintra.Platform.Engine;

/// The loop's cooperative tasks: each runs at once up to its first wait, then is resumed on the
/// first frame its wait is over. A task ends with its owner (GameTask.Finished says so), so a
/// wait that completes after its screen is gone is never read. Named apart from
/// System.Threading.Tasks.TaskScheduler, which the same files see.
internal sealed class GameTaskScheduler(GameLoop loop)
{
    private readonly List<GameTask> tasks = [];

    public int Running => tasks.Count(t => !t.Finished);

    public GameTask Start(Behaviour owner, IEnumerator routine)
    {
        var t = new GameTask(owner, routine);
        tasks.Add(t);
        t.Advance(loop);
        return t;
    }

    public void ResumeReady()
    {
        foreach (var t in tasks.ToArray())
            if (t.Ready(loop)) t.Advance(loop);
        DropFinished();
    }

    public void DropFinished() => tasks.RemoveAll(t => t.Finished);
}
