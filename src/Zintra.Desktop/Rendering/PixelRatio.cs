using System.Numerics;
using Raylib_cs;

namespace Zintra.Desktop.Rendering;

/// Framebuffer pixels per window point, from one place for the renderer and the input.
///
/// Linux and Windows give the window's size, the mouse and the framebuffer all in pixels: 1.
/// On a Mac the window opens for its high-density display: its size and the mouse come in
/// points, the framebuffer holds 2 pixels a point (on a Retina display), and the game lays out
/// and draws in those pixels (text rasterised for them, never a point-sized picture stretched)
/// and maps the mouse's points back to them.
///
/// Forced (`--pixel-ratio`), a plain window acts as such a window: its pixels are the
/// framebuffer, its points those pixels divided by the ratio, so the whole path runs and is
/// checked where there is no such display.
public static class PixelRatio
{
    private static float forced;

    /// Framebuffer pixels per window point, as of the last Update.
    public static float Ratio { get; private set; } = 1;

    /// Whether the window system itself gives points (the Mac's high-density window).
    public static bool InPoints => OperatingSystem.IsMacOS();

    /// Makes a plain window act as one of this ratio; ignored where the system gives points.
    public static void Force(float ratio)
    {
        if (InPoints || ratio <= 0) return;
        forced = ratio;
        Ratio = ratio;
    }

    /// The flag the window opens with: the high-density framebuffer where the system scales
    /// windows by points, nothing elsewhere (Windows and Linux stay as they were).
    public static ConfigFlags WindowFlag => InPoints ? ConfigFlags.HighDpiWindow : 0;

    /// Once a frame: the window may have moved to a monitor of another density.
    public static void Update()
    {
        if (!InPoints) return;
        var scale = Raylib.GetWindowScaleDPI().X;
        Ratio = scale >= 1 ? scale : 1;
    }

    /// The framebuffer's size in pixels.
    public static (int W, int H) Framebuffer()
    {
        if (!InPoints) return (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        return ((int)MathF.Round(Raylib.GetScreenWidth() * Ratio), (int)MathF.Round(Raylib.GetScreenHeight() * Ratio));
    }

    /// A position as the window system reports it (raylib's mouse), in window points.
    public static Vector2 ToPoints(Vector2 reported) => forced > 0 ? reported / forced : reported;

    /// The mouse in window points.
    public static Vector2 Mouse() => ToPoints(Raylib.GetMousePosition());

    /// After BeginDrawing: the drawing's coordinates are framebuffer pixels, whatever the window
    /// system counts its window in. At 1 raylib's own set-up already is that, and stays.
    public static void BeginFrame()
    {
        if (Ratio == 1 && forced == 0) return;
        var (w, h) = Framebuffer();
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, h, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// Clips drawing to a rectangle in framebuffer pixels (raylib's own scissor counts points
    /// on a Mac).
    public static void BeginScissor(int x, int y, int w, int h)
    {
        if (Ratio == 1 && forced == 0)
        {
            Raylib.BeginScissorMode(x, y, w, h);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, Framebuffer().H - (y + h), w, h);
    }
}
