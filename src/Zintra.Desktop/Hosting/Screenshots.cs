using Raylib_cs;
using Zintra.Desktop.Rendering;
using Zintra.Platform.Engine;
using Zintra.Platform.Ui;

namespace Zintra.Desktop.Hosting;

/// Renders every screen in its opening state to DIR/screen-N.png, offscreen.
public static class Screenshots
{
    /// Drawn at twice the size and scaled down, so edges come out smooth without multisampling.
    private const int Supersample = 2;

    public static int Render(GameLoop loop, Fonts fonts, string folder)
    {
        Directory.CreateDirectory(folder);
        var renderer = new UiRenderer(fonts);
        var vp = Viewport.Exact(Supersample);
        var target = Raylib.LoadRenderTexture(vp.WindowWidth, vp.WindowHeight);
        var written = 0;
        try
        {
            foreach (var index in loop.Catalog.Indices)
            {
                loop.LoadScreenNow(index);
                loop.Frame(); // Start runs
                loop.Frame();
                Raylib.BeginDrawing();
                Raylib.BeginTextureMode(target);
                renderer.Draw(loop, vp, default);
                Raylib.EndTextureMode();
                Raylib.EndDrawing();

                var image = Raylib.LoadImageFromTexture(target.Texture);
                Raylib.ImageFlipVertical(ref image);
                // Blending leaves partial alpha in the texture where translucent layers lie; a
                // screenshot is opaque, as the window is.
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
                Raylib.ImageResize(ref image, (int)Canvas.Width, (int)Canvas.Height);
                var path = Path.Combine(folder, $"screen-{index}.png");
                var ok = Raylib.ExportImage(image, path);
                Raylib.UnloadImage(image);
                if (!ok) { Console.Error.WriteLine($"zintra: could not write {path}"); return 1; }
                written++;
            }
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
        Console.WriteLine($"zintra: {written} screens written to {folder}");
        return 0;
    }
}
