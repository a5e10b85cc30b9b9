using Zintra.Platform.Ui;

namespace Zintra.Platform.Engine;

/// Takes the host's clicks, keys, wheel turns, drags and typed text and hands each to the
/// element it reaches. Keys do what clicks do, and only to what a click could reach: nothing
/// behind a shown modal panel, nothing inactive or non-interactable.
public sealed class InputRouter
{
    /// Lines a wheel notch scrolls.
    public const float LinesPerNotch = 3;

    private readonly UiLayers layers;
    private readonly EngineFaults faults;
    private readonly Queue<InputEvent> queue = new();
    private Element? focused;
    // The focus each input root had when a panel above it took the input, to give it back.
    private readonly Dictionary<Element, Element> focusUnder = [];
    private Element? focusRoot;
    private float wheelRest;
    private (float X, float Y, Label? Target, int First)? drag;
    private (float X, float Y, Slider? Target)? slide;

    internal InputRouter(UiLayers layers, EngineFaults faults)
    {
        this.layers = layers;
        this.faults = faults;
    }

    public void PostClick(float x, float y) => queue.Enqueue(new PointerClick(x, y));
    public void PostClick(Element target) => queue.Enqueue(new ElementClick(target));
    public void PostKey(Key key, bool shift = false) => queue.Enqueue(new KeyPress(key, shift));
    public void PostText(string text) => queue.Enqueue(new TextTyped(text));
    /// A wheel turned over a point (design units); positive lines scroll towards the end.
    public void PostWheel(float x, float y, float lines) => queue.Enqueue(new WheelTurned(x, y, lines));
    /// The pointer held down since a press at (pressX, pressY) is now at height y: a text under
    /// the press follows it, as a finger drags a list.
    public void PostDrag(float pressX, float pressY, float y) => queue.Enqueue(new PointerDragged(pressX, pressY, y));
    /// The same with the pointer's x: a slider under the press follows it across.
    public void PostDrag(float pressX, float pressY, float x, float y) => queue.Enqueue(new PointerDragged(pressX, pressY, y, x));
    /// The pointer was let go: the next drag starts from where the text is then, even from the
    /// same point.
    public void PostRelease() => queue.Enqueue(new PointerReleased());

    /// How much input waits for the next frame.
    public int Pending => queue.Count;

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
        focusRoot = null;
        focusUnder.Clear();
        syncedAt = -1;
        drag = null;
        slide = null;
        wheelRest = 0;
    }

    private void Deliver(InputEvent e)
    {
        try
        {
            SyncFocus();
            switch (e)
            {
                case PointerClick p: ClickAt(p.X, p.Y); break;
                case ElementClick c: Activate(c.Target); break;
                case KeyPress k: Press(k.Key, k.Shift); break;
                case TextTyped t: foreach (var ch in t.Text) Type(ch); break;
                case WheelTurned w: TurnWheel(w.X, w.Y, w.Lines); break;
                case PointerDragged d: Drag(d.PressX, d.PressY, d.Y); Slide(d.PressX, d.PressY, d.X); break;
                case PointerReleased: drag = null; slide = null; break;
            }
        }
        catch (Exception ex)
        {
            faults.Report("input handling", ex);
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
            Slider s => s.Interactable,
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
                case Button or InputField or Switch or Slider:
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
        if (HitTest(x, y) is not { } target) return;
        Activate(target);
        if (target is Slider s) s.Value = s.ValueAt(x);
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
            case InputField or Wheel or Slider:
                SetFocus(target);
                break;
            case Switch s:
                s.IsOn = !s.IsOn;
                break;
        }
    }

    // --- focus -----------------------------------------------------------------------------

    /// Whether Tab stops at it: what a click reaches, a wheel as one stop for both its arrows.
    private static bool TakesFocus(Element e) =>
        e is Button { Parent: not Wheel } or InputField or Switch or Wheel or Slider;

    /// The elements Tab walks, in the order it walks them: every reachable interactable element
    /// of the input root, in reading order (rows from the top, each row from the left). The one
    /// rule of the focus order.
    public IReadOnlyList<Element> FocusOrder()
    {
        var root = InputRoot;
        if (root == null) return [];
        return ReadingOrder(root.Descendants().Where(d => TakesFocus(d) && IsReachable(d)).ToList());
    }

    /// Sorted by rows: an element starts a new row unless its top lies above the middle of the
    /// row's first element, so controls side by side read left to right even when their heights
    /// differ. Ties keep the order of the element tree.
    public static IReadOnlyList<Element> ReadingOrder(IReadOnlyList<Element> elements)
    {
        var byTop = elements.Select((e, i) => (E: e, R: e.AbsoluteRect, I: i)).OrderBy(x => x.R.Y).ThenBy(x => x.I).ToList();
        var ordered = new List<Element>(byTop.Count);
        var row = new List<(Element E, Rect R, int I)>();
        void Flush()
        {
            ordered.AddRange(row.OrderBy(x => x.R.X).ThenBy(x => x.I).Select(x => x.E));
            row.Clear();
        }
        foreach (var item in byTop)
        {
            if (row.Count > 0 && item.R.Y >= row[0].R.Y + row[0].R.H / 2) Flush();
            row.Add(item);
        }
        Flush();
        return ordered;
    }

    /// What the arrows move between and typed text goes to: the reachable fields and wheels.
    private List<Element> TextOrder() => FocusOrder().Where(e => e is InputField or Wheel).ToList();

    private void SetFocus(Element? e)
    {
        if (focused == e) return;
        focused = e;
        layers.Touch();
    }

    /// Keeps the focus on something reachable. A panel that comes to take the input gets the
    /// focus on its auto-focus element (or nowhere); when it goes, the focus returns to where it
    /// was beneath it. With the focus nowhere, or on an element that went away, an auto-focus
    /// element of the root that has come into view takes it.
    internal void SyncFocus()
    {
        // Nothing on screen changed, so nothing came or went.
        if (layers.Revision == syncedAt) return;
        Resync();
        syncedAt = layers.Revision;
    }

    private long syncedAt = -1;

    private void Resync()
    {
        var root = InputRoot;
        if (root != focusRoot)
        {
            if (focusRoot != null)
            {
                if (focused != null) focusUnder[focusRoot] = focused;
                else focusUnder.Remove(focusRoot);
            }
            focusRoot = root;
            var back = root != null && focusUnder.Remove(root, out var kept) && IsReachable(kept) ? kept : null;
            SetFocus(back ?? AutoFocusTarget());
            return;
        }
        if (focused == null || !IsReachable(focused)) SetFocus(AutoFocusTarget());
    }

    /// Where the keys start on a screen or a panel that comes to take the input: its auto-focus
    /// element, else its first field or wheel, else its main (default) button.
    private Element? AutoFocusTarget()
    {
        var order = FocusOrder();
        return order.FirstOrDefault(e => e.AutoFocus)
            ?? order.FirstOrDefault(e => e is InputField or Wheel)
            ?? order.LastOrDefault(e => e is Button { Role: ButtonRole.Default });
    }

    /// Tab goes round; the arrows stop at the first and the last control.
    private void MoveFocus(IReadOnlyList<Element> list, int step, bool wrap = true)
    {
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

    /// The focused field or wheel; with the focus elsewhere or nowhere, the first of them, which
    /// then takes the focus.
    private Element? TextFocus()
    {
        if (focused is InputField or Wheel && IsReachable(focused)) return focused;
        var first = TextOrder().FirstOrDefault();
        if (first != null) SetFocus(first);
        return first;
    }

    // --- keys and text -----------------------------------------------------------------------

    private void Press(Key key, bool shift)
    {
        var onControl = focused is Button or Switch && IsReachable(focused) ? focused : null;
        // The arrows move a focused slider: right and up raise it.
        if (focused is Slider slider && IsReachable(slider) && key is Key.Left or Key.Right or Key.Up or Key.Down)
        {
            slider.Value += key is Key.Right or Key.Up ? Slider.Step : -Slider.Step;
            return;
        }
        switch (key)
        {
            case Key.Tab: MoveFocus(FocusOrder(), shift ? -1 : 1); break;
            case Key.Left or Key.Right:
                var texts = TextOrder();
                if (focused != null && IndexOf(texts, focused) >= 0) MoveFocus(texts, key == Key.Left ? -1 : 1, wrap: false);
                else TextFocus();
                break;
            case Key.Up or Key.Down:
                switch (TextFocus())
                {
                    case Wheel w: Activate(key == Key.Up ? w.Up : w.Down); break;
                    case InputField: MoveFocus(TextOrder(), key == Key.Up ? -1 : 1, wrap: false); break;
                }
                break;
            // On a button or a switch, Enter and Space press it; in a field, Enter presses the
            // field's own button where it has one; else the screen's default button.
            case Key.Enter:
                if (onControl != null) Activate(onControl);
                else if (focused is InputField { Submit: { } submit } && IsReachable(focused)) Activate(submit);
                else
                {
                    // Entered from the wheels, the next code is typed from its first digit again.
                    var fromWheel = focused is Wheel;
                    PressRole(ButtonRole.Default);
                    if (fromWheel && TextOrder().FirstOrDefault() is Wheel first) SetFocus(first);
                }
                break;
            case Key.Space:
                if (onControl != null) Activate(onControl);
                break;
            // Escape closes the panel on top or goes back from the screen: the Back button; a
            // panel that offers no way back is left the one way it offers (an OK, a MENU).
            case Key.Escape:
                if (!PressRole(ButtonRole.Back) && InputRoot is Panel) PressRole(ButtonRole.Default);
                break;
            case Key.Backspace:
                if (TextFocus() is InputField f && f.Text.Length > 0) f.Text = f.Text[..^1];
                break;
            case Key.PageUp or Key.PageDown:
                if (KeyboardScrollTarget() is { } l) l.Scroll.ScrollBy((key == Key.PageUp ? -1 : 1) * Math.Max(1, l.Scroll.Visible - 1));
                break;
        }
    }

    /// Enter presses the reachable Default button, Escape the reachable Back button; the last one
    /// in the tree wins, as it is drawn on top.
    private bool PressRole(ButtonRole role)
    {
        var root = InputRoot;
        var button = root?.Descendants().OfType<Button>().LastOrDefault(b => b.Role == role && IsReachable(b));
        if (button == null) return false;
        Activate(button);
        return true;
    }

    private void Type(char c)
    {
        // A key meant for a focused button (Space) types nothing; a digit still sets a wheel.
        if (focused is Button or Switch && IsReachable(focused))
        {
            if (TextOrder().FirstOrDefault(e => e is Wheel w && w.Values.Contains(c.ToString())) is not Wheel first) return;
            SetFocus(first);
        }
        switch (TextFocus())
        {
            case InputField f when f.Accepts(c):
                f.Text += c;
                break;
            case Wheel w:
                var value = c.ToString();
                if (!w.Values.Contains(value)) break;
                // Turned through its own up operation, so a key does what clicks do; then on to
                // the next wheel, as typing moves along a field (the last one keeps it).
                for (var i = 0; i < w.Values.Count && w.Display.Text != value; i++) Activate(w.Up);
                var texts = TextOrder();
                var at = IndexOf(texts, w);
                if (focused == w && at >= 0 && at + 1 < texts.Count && texts[at + 1] is Wheel next) SetFocus(next);
                break;
        }
    }

    // --- scrolling ---------------------------------------------------------------------------

    /// The texts scrolling reaches: those of the input root, and, under a modal that only holds
    /// the input back without dimming (the final board behind an end panel), the texts it lets be
    /// seen, as long as no other modal covers them. Scrolling only moves what is read; it presses
    /// nothing.
    private IEnumerable<Label> ScrollableTexts()
    {
        var root = InputRoot;
        if (root == null) return [];
        var scope = root is Panel { Modal: true, Dims: false } && root.Canvas is { } canvas ? canvas : root;
        return scope.Descendants().OfType<Label>().Where(l => l.Visible && l.Scroll.Overflows && (scope == root || SeenThrough(l, root)));
    }

    /// No modal panel other than the see-through one lies between the text and the canvas.
    private static bool SeenThrough(Label l, Element seeThrough)
    {
        for (var p = l.Parent; p != null; p = p.Parent)
            if (p is Panel { Modal: true } && p != seeThrough) return false;
        return true;
    }

    /// The text a wheel or a drag at this point scrolls: a text scrolling reaches, under the
    /// point or its scroll bar.
    public Label? ScrollTargetAt(float x, float y)
    {
        const float slack = 14;
        return ScrollableTexts().LastOrDefault(l => l.AbsoluteRect is var r
            && new Rect(r.X - slack, r.Y - slack, r.W + 2 * slack, r.H + 2 * slack).Contains(x, y));
    }

    /// What Page Up and Page Down scroll: the first text scrolling reaches.
    public Label? KeyboardScrollTarget() => ScrollableTexts().FirstOrDefault();

    private void TurnWheel(float x, float y, float lines)
    {
        if (ScrollTargetAt(x, y) is not { } label) { wheelRest = 0; return; }
        // Touchpads turn in fractions of a notch: keep what is left for the next turn.
        wheelRest += lines;
        var whole = (int)MathF.Truncate(wheelRest);
        wheelRest -= whole;
        if (whole != 0) label.Scroll.ScrollBy(whole);
    }

    private void Drag(float pressX, float pressY, float y)
    {
        if (drag is not { } d || d.X != pressX || d.Y != pressY)
        {
            var target = ScrollTargetAt(pressX, pressY);
            d = (pressX, pressY, target, target?.Scroll.First ?? 0);
            drag = d;
        }
        if (d.Target is not { } label || !ScrollableTexts().Contains(label)) return;
        label.Scroll.ScrollTo(d.First + (int)MathF.Round((pressY - y) / label.LineHeight));
    }

    private void Slide(float pressX, float pressY, float x)
    {
        if (float.IsNaN(x)) return;
        if (slide is not { } s || s.X != pressX || s.Y != pressY)
        {
            s = (pressX, pressY, HitTest(pressX, pressY) as Slider);
            slide = s;
            if (s.Target != null) SetFocus(s.Target);
        }
        if (s.Target is { } slider && IsReachable(slider)) slider.Value = slider.ValueAt(x);
    }
}
