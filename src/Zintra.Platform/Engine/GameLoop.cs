using System.Collections;
using Zintra.Platform.Ui;

namespace Zintra.Platform.Engine;

/// The single-threaded main loop. Each frame: start new behaviours, deliver queued input,
/// update behaviours, resume tasks whose wait is over, then apply a pending screen change and
/// pending destructions.
public sealed class GameLoop
{
    [ThreadStatic] private static GameLoop? current;

    private readonly ScreenCatalog catalog;
    private readonly List<Behaviour> behaviours = [];
    private readonly List<GameTask> tasks = [];
    private readonly List<Behaviour> toDestroy = [];
    private readonly Queue<InputEvent> input = new();
    private readonly List<Canvas> overlays = [];
    private int? pendingScreen;
    private Element? focused;
    private long ownRevision;

    public GameLoop(PlatformServices platform, ScreenCatalog catalog, RunState? run = null)
    {
        Platform = platform;
        this.catalog = catalog;
        Run = run ?? new RunState();
    }

    public static GameLoop Current => current ?? throw new InvalidOperationException("No game loop is running on this thread.");

    public PlatformServices Platform { get; }
    public RunState Run { get; }
    public TimeProvider Clock => Platform.Clock;
    public ScreenCatalog Catalog => catalog;
    public long FrameNumber { get; private set; }
    public int CurrentScreen { get; private set; } = -1;
    public Canvas? Canvas { get; private set; }
    public IReadOnlyList<Behaviour> Behaviours => behaviours;
    /// Canvases drawn above the screen (full-screen ads and the like), last on top.
    public IReadOnlyList<Canvas> Overlays => overlays;

    /// Grows whenever anything drawn may have changed and never goes back, so two equal values
    /// mean nothing changed in between: what a dropped canvas had counted is kept in ownRevision.
    public long Revision
    {
        get
        {
            var sum = ownRevision + (Canvas?.Revision ?? 0);
            foreach (var o in overlays) sum += o.Revision;
            return sum;
        }
    }

    public T? Find<T>() where T : Behaviour => behaviours.OfType<T>().FirstOrDefault(b => !b.Destroyed);

    /// Makes this loop and its run current on the calling thread (the host's thread).
    public void MakeCurrent()
    {
        current = this;
        RunState.Current = Run;
    }

    public void Do(Action action)
    {
        var (pl, pr) = (current, RunState.HasCurrent ? RunState.Current : null);
        MakeCurrent();
        try { action(); }
        finally { current = pl; if (pr != null) RunState.Current = pr; }
    }

    public TResult Do<TResult>(Func<TResult> action)
    {
        TResult result = default!;
        Do(() => { result = action(); });
        return result;
    }

    // --- screens -------------------------------------------------------------------------

    /// Asks for a screen; the change happens at the end of the frame.
    public void LoadScreen(int index)
    {
        if (!catalog.Has(index)) throw new ArgumentOutOfRangeException(nameof(index), $"No screen {index}.");
        pendingScreen = index;
    }

    /// Loads a screen at once (the host's first screen, or outside a frame).
    public void LoadScreenNow(int index)
    {
        MakeCurrent();
        if (!catalog.Has(index)) throw new ArgumentOutOfRangeException(nameof(index), $"No screen {index}.");
        foreach (var service in Platform.FrameServices) service.OnScreenChanging(this);
        foreach (var b in behaviours.ToArray())
            if (!b.Entity.Survives) DestroyNow(b);
        tasks.RemoveAll(t => t.Finished);
        ownRevision = Revision + 1;
        overlays.Clear();
        input.Clear();
        focused = null;
        pendingScreen = null;
        CurrentScreen = index;
        Canvas = new Canvas();
        catalog[index](new ScreenBuilder(this, index, Canvas));
        // Opening steps run before the screen's first frame is drawn.
        StartPending();
    }

    private void StartPending()
    {
        foreach (var b in behaviours.ToArray())
        {
            // An object already on its way out (a second copy of a kept one) never starts.
            if (b.Started || b.Destroyed || b.Entity.Doomed || toDestroy.Contains(b)) continue;
            b.Started = true;
            Guard(b, b.Start);
        }
    }

    internal void Attach(Behaviour b, Entity entity)
    {
        b.Attach(this, entity);
        behaviours.Add(b);
        b.Awake();
    }

    /// Adds a behaviour outside a screen design (objects that keep themselves across screens).
    public T Spawn<T>() where T : Behaviour, new()
    {
        var b = new T();
        Attach(b, new Entity(typeof(T).Name));
        return b;
    }

    public void AddOverlay(Canvas overlay) { overlays.Add(overlay); ownRevision++; }
    public void RemoveOverlay(Canvas overlay) { if (overlays.Remove(overlay)) ownRevision += overlay.Revision + 1; }

    internal void Destroy(Behaviour b)
    {
        if (!toDestroy.Contains(b)) toDestroy.Add(b);
    }

    internal void Destroy(Entity e)
    {
        e.Doomed = true;
        if (!entitiesToDestroy.Contains(e)) entitiesToDestroy.Add(e);
    }

    private readonly List<Entity> entitiesToDestroy = [];

    private void ApplyDestructions()
    {
        foreach (var e in entitiesToDestroy)
            foreach (var b in e.Behaviours.ToArray()) DestroyNow(b);
        entitiesToDestroy.Clear();
        foreach (var b in toDestroy) DestroyNow(b);
        toDestroy.Clear();
    }

    private void DestroyNow(Behaviour b)
    {
        if (b.Destroyed) return;
        b.Destroyed = true;
        behaviours.Remove(b);
        if (b.Entity.Detach(b)) b.Entity.StopSounds();
        foreach (var t in tasks) if (t.Owner == b) t.Stop();
        try { b.OnDestroy(); }
        catch (Exception e) { Platform.Log.Write($"{b.GetType().Name}.OnDestroy failed: {e.Message}"); }
    }

    // --- tasks ---------------------------------------------------------------------------

    internal GameTask StartTask(Behaviour owner, IEnumerator routine)
    {
        var t = new GameTask(owner, routine);
        if (owner.Destroyed) { t.Stop(); return t; }
        tasks.Add(t);
        t.Advance(this);
        return t;
    }

    public int RunningTasks => tasks.Count(t => !t.Finished);

    // --- frame ---------------------------------------------------------------------------

    internal bool InFrame { get; private set; }

    public void Frame()
    {
        MakeCurrent();
        InFrame = true;
        StartPending();

        while (input.Count > 0 && pendingScreen == null)
            Deliver(input.Dequeue());
        input.Clear();

        foreach (var b in behaviours.ToArray())
            if (b.Started && !b.Destroyed) Guard(b, b.Update);

        foreach (var t in tasks.ToArray())
            if (t.Ready(this) && !t.Owner.Destroyed) t.Advance(this);
        tasks.RemoveAll(t => t.Finished);

        foreach (var service in Platform.FrameServices)
        {
            try { service.OnFrame(this); }
            catch (Exception e) { Platform.Log.Write($"{service.GetType().Name} failed: {e.GetType().Name}: {e.Message}"); }
        }

        if (pendingScreen is int next) LoadScreenNow(next);
        ApplyDestructions();

        InFrame = false;
        FrameNumber++;
    }

    private void Guard(Behaviour b, Action step)
    {
        try { step(); }
        catch (Exception e) { Platform.Log.Write($"{b.GetType().Name} failed: {e.GetType().Name}: {e.Message}"); }
    }

    // --- input ---------------------------------------------------------------------------

    public void PostClick(float x, float y) => input.Enqueue(new PointerClick(x, y));
    public void PostClick(Element target) => input.Enqueue(new ElementClick(target));
    public void PostKey(Key key, bool shift = false) => input.Enqueue(new KeyPress(key, shift));
    public void PostText(string text) => input.Enqueue(new TextTyped(text));

    public Element? Focused => focused;

    private void Deliver(InputEvent e)
    {
        try
        {
            switch (e)
            {
                case PointerClick p: ClickAt(p.X, p.Y); break;
                case ElementClick c: Activate(c.Target); break;
                case KeyPress k: Press(k.Key, k.Shift); break;
                case TextTyped t: foreach (var ch in t.Text) Type(ch); break;
            }
        }
        catch (Exception ex)
        {
            Platform.Log.Write($"input handling failed: {ex.GetType().Name}: {ex.Message}");
        }
    }

    /// The element that receives input: the topmost shown modal panel, or the whole screen.
    public Element? InputRoot
    {
        get
        {
            for (var i = overlays.Count - 1; i >= 0; i--)
                if (overlays[i].Visible && overlays[i].BlocksInput) return TopModal(overlays[i]) ?? overlays[i];
            return Canvas == null ? null : TopModal(Canvas) ?? Canvas;
        }
    }

    private static Element? TopModal(Element root)
    {
        Element? top = null;
        foreach (var d in root.Descendants())
            if (d is Panel { Modal: true } && d.Visible) top = d;
        return top;
    }

    private static bool Within(Element e, Element root)
    {
        for (var p = e; p != null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    /// Whether a click or key could reach this element now.
    public bool IsReachable(Element e)
    {
        var root = InputRoot;
        if (root == null || !e.Visible || !Within(e, root)) return false;
        return e switch
        {
            Button b => b.Interactable,
            InputField f => f.Interactable,
            Switch s => s.Interactable,
            Wheel w => w.Up.Interactable || w.Down.Interactable,
            _ => true,
        };
    }

    /// The element a click at this point (design units) would land on, if any.
    public Element? HitTest(float x, float y)
    {
        var root = InputRoot;
        if (root == null) return null;
        var candidates = root.Descendants().Prepend(root).ToList();
        for (var i = candidates.Count - 1; i >= 0; i--)
        {
            var e = candidates[i];
            if (!e.Visible || !e.AbsoluteRect.Contains(x, y)) continue;
            switch (e)
            {
                case Button or InputField or Switch:
                    return IsReachable(e) ? e : null;
                case Label when e.Parent is Wheel w:
                    return w;
                case Wheel:
                    return e;
                case Panel p when p.Fill.A > 0 || p.Modal:
                    return null; // a drawn panel takes the click
            }
        }
        return null;
    }

    private void ClickAt(float x, float y)
    {
        if (HitTest(x, y) is { } target) Activate(target);
    }

    private void Activate(Element target)
    {
        if (!IsReachable(target)) return;
        switch (target)
        {
            case Button b:
                if (b.Parent is Wheel w) SetFocus(w);
                b.Invoke();
                break;
            case InputField or Wheel:
                SetFocus(target);
                break;
            case Switch s:
                s.IsOn = !s.IsOn;
                break;
        }
    }

    private void SetFocus(Element? e)
    {
        if (focused == e) return;
        focused = e;
        ownRevision++;
    }

    private List<Element> Focusables()
    {
        var root = InputRoot;
        if (root == null) return [];
        return root.Descendants().Where(d => d is InputField or Wheel && IsReachable(d)).ToList();
    }

    private Element? EnsureFocus()
    {
        if (focused != null && IsReachable(focused)) return focused;
        var first = Focusables().FirstOrDefault();
        SetFocus(first);
        return first;
    }

    /// Tab goes round; the arrows stop at the first and the last control.
    private void MoveFocus(int step, bool wrap = true)
    {
        var list = Focusables();
        if (list.Count == 0) return;
        var at = focused == null ? -1 : list.IndexOf(focused);
        if (at < 0) { SetFocus(list[step > 0 ? 0 : ^1]); return; }
        var next = at + step;
        SetFocus(wrap ? list[(next + list.Count) % list.Count] : list[Math.Clamp(next, 0, list.Count - 1)]);
    }

    private void Press(Key key, bool shift)
    {
        switch (key)
        {
            case Key.Tab: MoveFocus(shift ? -1 : 1); break;
            case Key.Left: if (focused != null && IsReachable(focused)) MoveFocus(-1, wrap: false); else EnsureFocus(); break;
            case Key.Right: if (focused != null && IsReachable(focused)) MoveFocus(1, wrap: false); else EnsureFocus(); break;
            case Key.Up or Key.Down:
                if (EnsureFocus() is Wheel w) Activate(key == Key.Up ? w.Up : w.Down);
                else MoveFocus(key == Key.Up ? -1 : 1, wrap: false);
                break;
            case Key.Enter: PressRole(ButtonRole.Default); break;
            case Key.Escape: PressRole(ButtonRole.Back); break;
            case Key.Backspace:
                if (EnsureFocus() is InputField f && f.Text.Length > 0) f.Text = f.Text[..^1];
                break;
        }
    }

    private void PressRole(ButtonRole role)
    {
        var root = InputRoot;
        var button = root?.Descendants().OfType<Button>().LastOrDefault(b => b.Role == role && IsReachable(b));
        if (button != null) Activate(button);
    }

    private void Type(char c)
    {
        switch (EnsureFocus())
        {
            case InputField f when f.Accepts(c):
                f.Text += c;
                break;
            case Wheel w when c is >= '1' and <= '9':
                // Turn the wheel through its own up operation, so a key does what clicks do.
                for (var i = 0; i < 9 && w.Display.Text != c.ToString(); i++) Activate(w.Up);
                break;
        }
    }
}
