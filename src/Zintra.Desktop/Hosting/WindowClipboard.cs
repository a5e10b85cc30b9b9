using Raylib_cs;
using Zintra.Platform;

namespace Zintra.Desktop.Hosting;

/// The system clipboard through the game's window. The window owns what it sets (on X11 the
/// text lives as long as the game runs), so reading it back tells whether it took.
public sealed class WindowClipboard(IDebugLog log) : IClipboard
{
    public bool SetText(string text)
    {
        if (!Raylib.IsWindowReady())
        {
            log.Write("clipboard: no window; nothing copied");
            return false;
        }
        Raylib.SetClipboardText(text);
        if (Raylib.GetClipboardText_() == text) return true;
        log.Write("clipboard: the system clipboard did not take the text");
        return false;
    }
}
