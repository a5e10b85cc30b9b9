using Zintra.Platform.Ui;

namespace Zintra.Platform.Engine;

/// Takes the host's clicks, keys and typed text and hands each to the element it reaches. Keys
/// do what clicks do, and only to what a click could reach: nothing behind a shown modal panel,
/// nothing inactive or non-interactable.
public sealed class InputRouter
{
    private readonly UiLayers layers;
    private readonly IDebugLog log;
    private readonly Queue<InputEvent> queue = new();
    private Element? focused;

    internal InputRouter(UiLayers layers, IDebugLog log)
    {
        this.layers = layers;
        this.log = log;
    }

    public void PostClick(float x, float y) => queue.Enqueue(new PointerClick(x, y));
    public void PostClick(Element target) => queue.Enqueue(new ElementClick(target));
    public void PostKey(Key key, bool shift = false) => queue.Enqueue(new KeyPress(key, shift));
    public void PostText(string text) => queue.Enqueue(new TextTyped(text));

    public Element? Focused => focused;

    /// Delivers what was posted since the last frame. Once a screen change is asked the rest is
    /// dropped: it was meant for the screen that goes.
    internal void DeliverQueued(Func<bool> screenChanging)
    {
        while (queue.Count > 0 && !screenChanging()) Deliver(queue.Dequeue());
        queue.Clear();
    }

    /// A new screen starts with nothing waiting and nothing focused.
    internal void Reset()
    {
        queue.Clear();
        focused = null;
    }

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
            log.Write($"input handling failed: {ex.GetType().Name}: {ex.Message}");
        }
    }

    // --- what input reaches ----------------------------------------------------------------

    /// The element that receives input: the topmost shown modal panel, or the whole screen.
    public Element? InputRoot
    {
        get
        {
            var overlays = layers.Overlays;
            for (var i = overlays.Count - 1; i >= 0; i--)
                if (overlays[i].Visible && overlays[i].BlocksInput) return TopModal(overlays[i]) ?? overlays[i];
            return layers.Screen == null ? null : TopModal(layers.Screen) ?? layers.Screen;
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

    // --- focus -----------------------------------------------------------------------------

    /// The elements Tab and the arrows walk, in the order they walk them: the reachable input
    /// fields and wheels, in the order of the element tree. The one rule of the focus order.
    public IReadOnlyList<Element> FocusOrder()
    {
        var root = InputRoot;
        if (root == null) return [];
        return root.Descendants().Where(d => d is InputField or Wheel && IsReachable(d)).ToList();
    }

    private void SetFocus(Element? e)
    {
        if (focused == e) return;
        focused = e;
        layers.Touch();
    }

    /// The focused element, or the first of the focus order when the focus is gone or unreachable.
    private Element? EnsureFocus()
    {
        if (focused != null && IsReachable(focused)) return focused;
        var first = FocusOrder().FirstOrDefault();
        SetFocus(first);
        return first;
    }

    /// Tab goes round; the arrows stop at the first and the last control.
    private void MoveFocus(int step, bool wrap = true)
    {
        var list = FocusOrder();
        if (list.Count == 0) return;
        var at = focused == null ? -1 : IndexOf(list, focused);
        if (at < 0) { SetFocus(list[step > 0 ? 0 : ^1]); return; }
        var next = at + step;
        SetFocus(wrap ? list[(next + list.Count) % list.Count] : list[Math.Clamp(next, 0, list.Count - 1)]);
    }

    private static int IndexOf(IReadOnlyList<Element> list, Element e)
    {
        for (var i = 0; i < list.Count; i++)
            if (list[i] == e) return i;
        return -1;
    }

    // --- keys and text -----------------------------------------------------------------------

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

    /// Enter presses the reachable Default button, Escape the reachable Back button; the last one
    /// in the tree wins, as it is drawn on top.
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
            case Wheel w:
                var value = c.ToString();
                if (!w.Values.Contains(value)) break;
                // Turned through its own up operation, so a key does what clicks do.
                for (var i = 0; i < w.Values.Count && w.Display.Text != value; i++) Activate(w.Up);
                break;
        }
    }
}
