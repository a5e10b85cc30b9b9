using Raylib_cs;

namespace Zintra.Desktop.Hosting;

/// The game's own icon on its window, in the sizes window systems pick from (title bar, task
/// switcher, dock). macOS takes the icon from the application bundle instead.
public static class WindowIcon
{
    public static readonly int[] Sizes = [16, 32, 48, 64, 128, 256];

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "assets", "icon");

    /// Sets what it finds; true when every size was there.
    public static unsafe bool Set()
    {
        if (OperatingSystem.IsMacOS()) return true;
        var images = new List<Image>();
        foreach (var size in Sizes)
        {
            var path = Path.Combine(Folder, $"zintra-{size}.png");
            if (!File.Exists(path)) continue;
            var image = Raylib.LoadImage(path);
            if (Raylib.IsImageValid(image)) images.Add(image);
        }
        if (images.Count == 0) return false;
        var array = images.ToArray();
        // The window system keeps its own copy of the pixels.
        fixed (Image* first = array) Raylib.SetWindowIcons(first, array.Length);
        foreach (var image in array) Raylib.UnloadImage(image);
        return array.Length == Sizes.Length;
    }
}
