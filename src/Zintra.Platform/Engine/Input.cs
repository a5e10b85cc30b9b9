namespace Zintra.Platform.Engine;

public enum Key { Enter, Escape, Tab, Left, Right, Up, Down, Backspace }

internal abstract record InputEvent;
internal sealed record PointerClick(float X, float Y) : InputEvent;
internal sealed record ElementClick(Ui.Element Target) : InputEvent;
internal sealed record KeyPress(Key Key, bool Shift) : InputEvent;
internal sealed record TextTyped(string Text) : InputEvent;
