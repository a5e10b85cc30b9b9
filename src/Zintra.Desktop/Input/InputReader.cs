using Raylib_cs;
using Zintra.Desktop.Rendering;
using Zintra.Platform.Engine;
using Zintra.Platform.Ui;

namespace Zintra.Desktop.Input;

/// Reads what raylib gathered in its last poll and posts it to the game loop: clicks in design
/// units, the named keys, and typed characters (digits come only as characters, so a digit
/// key is never delivered twice).
public sealed class InputReader(bool buttonHook, bool keyHook)
{
    private readonly ClickGesture gesture = new();

    private static readonly (KeyboardKey Raylib, Key Game)[] Named =
    [
        (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
    ];

    /// Keys that repeat while held, as text editors and lists do.
    private static readonly KeyboardKey[] Repeating =
        [KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Backspace, KeyboardKey.PageUp, KeyboardKey.PageDown];

    private float draggedX = float.NaN, draggedTo = float.NaN;

    /// F11 or Alt+Enter was pressed since the host last took it: the host switches full screen,
    /// on any screen, and the game never sees the key.
    private bool fullScreenAsked;

    /// Whether full screen was asked since the last time this said so.
    public bool TakeFullScreenAsked()
    {
        var asked = fullScreenAsked;
        fullScreenAsked = false;
        return asked;
    }

    /// What raylib's last poll gathered, posted to the loop; true when there was any. Once a
    /// poll: its presses stay "pressed" until the next one.
    public bool Read(GameLoop loop, Viewport vp)
    {
        var asked = fullScreenAsked;
        var before = loop.Input.Pending;
        ReadMouse(loop, vp);
        ReadWheelAndDrag(loop, vp);
        ReadKeys(loop);
        return fullScreenAsked != asked || loop.Input.Pending != before;
    }

    /// The wheel scrolls the text under the pointer; a press held and moved drags it.
    private void ReadWheelAndDrag(GameLoop loop, Viewport vp)
    {
        var at = PixelRatio.Mouse();
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0 && vp.ToDesign(at.X, at.Y) is { } w) loop.Input.PostWheel(w.X, w.Y, -wheel * InputRouter.LinesPerNotch);

        if (gesture.PressedAt is not { } p || vp.ToDesign(p.X, p.Y) is not { } press) { draggedTo = draggedX = float.NaN; return; }
        var (x, y) = vp.ToCanvas(at.X, at.Y);
        if (MathF.Abs(y - (float.IsNaN(draggedTo) ? press.Y : draggedTo)) < 1 && MathF.Abs(x - (float.IsNaN(draggedX) ? press.X : draggedX)) < 1) return;
        (draggedTo, draggedX) = (y, x);
        loop.Input.PostDrag(press.X, press.Y, x, y);
    }

    /// The element under the button while it is held on it.
    public Element? Pressed(GameLoop loop, Viewport vp)
    {
        if (gesture.PressedAt is not { } p) return null;
        var target = TargetAt(loop, vp, p.X, p.Y);
        var now = PixelRatio.Mouse();
        return target != null && Equals(target, TargetAt(loop, vp, now.X, now.Y)) ? target : null;
    }

    /// The element at a window point.
    public static Element? TargetAt(GameLoop loop, Viewport vp, float windowX, float windowY) =>
        vp.ToDesign(windowX, windowY) is { } d ? loop.Input.HitTest(d.X, d.Y) : null;

    private void ReadMouse(GameLoop loop, Viewport vp)
    {
        if (buttonHook)
        {
            while (MouseButtonHook.TryTake(out var e))
            {
                var point = PixelRatio.ToPoints(new(e.X, e.Y));
                Apply(loop, vp, e with { X = point.X, Y = point.Y });
            }
            return;
        }
        var at = PixelRatio.Mouse();
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) Apply(loop, vp, new ButtonEvent(true, at.X, at.Y));
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) Apply(loop, vp, new ButtonEvent(false, at.X, at.Y));
    }

    private void Apply(GameLoop loop, Viewport vp, ButtonEvent e)
    {
        if (e.Down) { gesture.Press(e.X, e.Y); return; }
        loop.Input.PostRelease();
        if (gesture.Release(e.X, e.Y, (x, y) => TargetAt(loop, vp, x, y)) is { } click && vp.ToDesign(click.X, click.Y) is { } d)
            loop.Input.PostClick(d.X, d.Y);
    }

    private void ReadKeys(GameLoop loop)
    {
        if (keyHook)
        {
            while (KeyboardHook.TryTake(out var e))
            {
                if (e.IsCharacter) PostCharacter(loop, e.Character);
                else if (IsFullScreenKey(e.Key, e.Alt)) fullScreenAsked |= !e.Repeat;
                else if (!e.Repeat || Repeating.Contains(e.Key)) PostNamed(loop, e.Key, e.Shift);
            }
            return;
        }
        // A Shift let go within this poll was down when it began: the keys of the poll may have
        // come under it (a quick Shift+Tab split over two polls), and a key let go of Shift first
        // within one poll is rarer than that.
        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift)
            || Raylib.IsKeyReleased(KeyboardKey.LeftShift) || Raylib.IsKeyReleased(KeyboardKey.RightShift);
        // A Shift+Tab pressed and let go within one frame (a slow frame, a quick hand) has Shift
        // already up at the poll: a Shift earlier in the frame's queue still counts for the keys after it.
        var shifted = shift;
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (k is KeyboardKey.LeftShift or KeyboardKey.RightShift) shifted = true;
            if (IsFullScreenKey(k, alt)) fullScreenAsked = true;
            else PostNamed(loop, k, shifted);
        }
        foreach (var k in Repeating)
            if (Raylib.IsKeyPressedRepeat(k)) PostNamed(loop, k, shift);
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            PostCharacter(loop, c);
    }

    private static bool IsFullScreenKey(KeyboardKey key, bool alt) =>
        key == KeyboardKey.F11 || alt && key is KeyboardKey.Enter or KeyboardKey.KpEnter;

    private static void PostCharacter(GameLoop loop, int c)
    {
        if (c >= 32 && c <= 0x10FFFF && c is not (>= 0xD800 and <= 0xDFFF)) loop.Input.PostText(char.ConvertFromUtf32(c));
    }

    private static void PostNamed(GameLoop loop, KeyboardKey key, bool shift)
    {
        foreach (var (r, g) in Named)
            if (r == key) loop.Input.PostKey(g, shift);
    }
}
