using Zintra.Platform.Ui;

namespace Zintra.Desktop.Rendering;

/// Where the design canvas lands in a window: one uniform scale, centred, the rest letter-boxed.
/// Sizes and offsets are in the window's framebuffer pixels; `PixelRatio` of them make one
/// window point, the unit the mouse comes in (1 but on a high-density Mac window).
public readonly record struct Viewport(float Scale, float OffsetX, float OffsetY, int WindowWidth, int WindowHeight, float PixelRatio = 1)
{
    public static Viewport Fit(int windowWidth, int windowHeight, float pixelRatio = 1)
    {
        var w = Math.Max(1, windowWidth);
        var h = Math.Max(1, windowHeight);
        var scale = Math.Min(w / Canvas.Width, h / Canvas.Height);
        return new Viewport(scale, (w - Canvas.Width * scale) / 2, (h - Canvas.Height * scale) / 2, w, h, pixelRatio);
    }

    /// Exactly the canvas at a given scale, as for offscreen renders.
    public static Viewport Exact(float scale) =>
        new(scale, 0, 0, (int)MathF.Round(Canvas.Width * scale), (int)MathF.Round(Canvas.Height * scale));

    public float X(float designX) => OffsetX + designX * Scale;
    public float Y(float designY) => OffsetY + designY * Scale;
    public float Size(float designSize) => designSize * Scale;

    public Rect ToWindow(Rect r) => new(X(r.X), Y(r.Y), r.W * Scale, r.H * Scale);

    /// A rectangle in design units as window points.
    public Rect ToPoints(Rect r)
    {
        var w = ToWindow(r);
        return new(w.X / PixelRatio, w.Y / PixelRatio, w.W / PixelRatio, w.H / PixelRatio);
    }

    /// A window point in design units, on the canvas or off it (a drag may leave it).
    public (float X, float Y) ToCanvas(float windowX, float windowY) =>
        ((windowX * PixelRatio - OffsetX) / Scale, (windowY * PixelRatio - OffsetY) / Scale);

    /// A window point in design units; null when it falls on the letter-box bars.
    public (float X, float Y)? ToDesign(float windowX, float windowY)
    {
        var (x, y) = ToCanvas(windowX, windowY);
        if (x < 0 || y < 0 || x >= Canvas.Width || y >= Canvas.Height) return null;
        return (x, y);
    }
}
