namespace Zintra.Desktop.Input;

/// Turns presses and releases into clicks. A release clicks where it happened, unless its press
/// landed on another target (the player slid off the button to take the press back). A release
/// whose press was never seen still clicks, so a tap the platform half-reported is kept.
public sealed class ClickGesture
{
    private (float X, float Y)? down;

    /// Where the button went down, while it is down.
    public (float X, float Y)? PressedAt => down;

    public void Press(float x, float y) => down = (x, y);

    /// The click position in window pixels, or null when the press was taken back.
    public (float X, float Y)? Release(float x, float y, Func<float, float, object?> targetAt)
    {
        var d = down;
        down = null;
        if (d is { } p && !Equals(targetAt(p.X, p.Y), targetAt(x, y))) return null;
        return (x, y);
    }
}
