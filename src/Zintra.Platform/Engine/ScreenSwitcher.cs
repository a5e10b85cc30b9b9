using Zintra.Platform.Ui;

namespace Zintra.Platform.Engine;

/// Changes screens. A change asked during a frame waits for the end of it, so the step that
/// asked still finishes. Loading a screen ends the previous one's objects, controllers and
/// tasks, except the objects kept alive across screens.
internal sealed class ScreenSwitcher(GameLoop loop, ScreenCatalog catalog)
{
    private int? pending;

    public ScreenCatalog Catalog => catalog;
    public int Current { get; private set; } = -1;
    public bool Pending => pending != null;

    public void Request(int index)
    {
        Check(index);
        pending = index;
    }

    public void ApplyPending()
    {
        if (pending is int next) LoadNow(next);
    }

    public void LoadNow(int index)
    {
        loop.MakeCurrent();
        Check(index);
        foreach (var service in loop.Platform.FrameServices) service.OnScreenChanging(loop);
        loop.Lifecycle.DestroyAllButSurvivors();
        loop.Tasks.DropFinished();
        var canvas = new Canvas();
        loop.Layers.ShowScreen(canvas);
        loop.Input.Reset();
        pending = null;
        Current = index;
        catalog[index](new ScreenBuilder(loop, index, canvas));
        // Opening steps run before the screen's first frame is drawn.
        loop.Lifecycle.StartPending();
    }

    private void Check(int index)
    {
        if (!catalog.Has(index)) throw new ArgumentOutOfRangeException(nameof(index), $"No screen {index}.");
    }
}
