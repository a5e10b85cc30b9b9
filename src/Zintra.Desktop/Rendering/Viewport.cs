using Zintra.Platform.Ui;

namespace Zintra.Desktop.Rendering;

/// Where the design canvas lands in a window: one uniform scale, centred, the rest letter-boxed.
public readonly record struct Viewport(float Scale, float OffsetX, float OffsetY, int WindowWidth, int WindowHeight)
{
    public static Viewport Fit(int windowWidth, int windowHeight)
    {
        var w = Math.Max(1, windowWidth);
        var h = Math.Max(1, windowHeight);
        var scale = Math.Min(w / Canvas.Width, h / Canvas.Height);
        return new Viewport(scale, (w - Canvas.Width * scale) / 2, (h - Canvas.Height * scale) / 2, w, h);
    }

    /// Exactly the canvas at a given scale, as for offscreen renders.
    public static Viewport Exact(float scale) =>
        new(scale, 0, 0, (int)MathF.Round(Canvas.Width * scale), (int)MathF.Round(Canvas.Height * scale));

    public float X(float designX) => OffsetX + designX * Scale;
    public float Y(float designY) => OffsetY + designY * Scale;
    public float Size(float designSize) => designSize * Scale;

    public Rect ToWindow(Rect r) => new(X(r.X), Y(r.Y), r.W * Scale, r.H * Scale);

    /// A window point in design units; null when it falls on the letter-box bars.
    public (float X, float Y)? ToDesign(float windowX, float windowY)
    {
        var x = (windowX - OffsetX) / Scale;
        var y = (windowY - OffsetY) / Scale;
        if (x < 0 || y < 0 || x >= Canvas.Width || y >= Canvas.Height) return null;
        return (x, y);
    }
}
