using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Zintra.Desktop.Input;

/// One press or release of the left button, where the pointer was when it happened.
public readonly record struct ButtonEvent(bool Down, float X, float Y);

/// Sees every left-button press and release as the windowing layer reports it, so a tap whose
/// press and release arrive between two polls (a touchpad tap, a fast click) is not lost:
/// raylib keeps only the button's state per poll, and after such a tap both the previous and
/// the current state read "up".
///
/// The hook sits on the windowing library's mouse-button callback and calls raylib's own
/// callback first, so raylib sees everything it saw before. That library is linked into
/// raylib's shared library with hidden symbols, which the file's full symbol table still
/// names; where the symbols cannot be found and checked (another platform, a stripped
/// build), Install returns false and the host falls back to raylib's per-poll edges.
public static unsafe class MouseButtonHook
{
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> previous;
    private static readonly Queue<ButtonEvent> events = new();

    public static bool Installed { get; private set; }

    /// Takes the events seen since the last call, oldest first.
    public static bool TryTake(out ButtonEvent e) => events.TryDequeue(out e);

    public static bool Install(out string detail)
    {
        detail = "";
        if (Installed) return true;
        if (!OperatingSystem.IsLinux()) { detail = "not available on this platform"; return false; }
        try
        {
            var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            var initWindow = NativeLibrary.GetExport(lib, "InitWindow");
            if (!Dl.TryWhere(initWindow, out var file, out var basePtr)) { detail = "library file not found"; return false; }

            var symbols = ElfSymbols.Read(file, new HashSet<string> { "InitWindow", "glfwSetMouseButtonCallback", "glfwGetCurrentContext" });
            if (!symbols.TryGetValue("InitWindow", out var init) || !symbols.TryGetValue("glfwSetMouseButtonCallback", out var set)
                || !symbols.TryGetValue("glfwGetCurrentContext", out var ctx) || !set.IsFunction || !ctx.IsFunction)
            { detail = "symbols not in the library"; return false; }
            // The file on disk must be the one mapped in memory, or the addresses mean nothing.
            if (basePtr + (nint)init.Value != initWindow) { detail = "library file does not match the loaded library"; return false; }

            var getContext = (delegate* unmanaged[Cdecl]<nint>)(basePtr + (nint)ctx.Value);
            var setCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(basePtr + (nint)set.Value);
            var window = getContext();
            if (window == 0) { detail = "no current window"; return false; }
            var old = setCallback(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton);
            previous = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)old;
            Installed = true;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException or BadImageFormatException)
        {
            detail = e.GetType().Name;
            return false;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (previous != null) previous(window, button, action, mods);
        if (button != 0 || action is not (0 or 1)) return;
        var at = Raylib.GetMousePosition();
        if (events.Count < 256) events.Enqueue(new ButtonEvent(action == 1, at.X, at.Y));
    }

    private static class Dl
    {
        [StructLayout(LayoutKind.Sequential)]
        private struct DlInfo
        {
            public nint FileName;
            public nint FileBase;
            public nint SymbolName;
            public nint SymbolAddress;
        }

        [DllImport("libc.so.6", EntryPoint = "dladdr")]
        private static extern int DlAddr(nint address, out DlInfo info);

        public static bool TryWhere(nint address, out string file, out nint fileBase)
        {
            file = "";
            fileBase = 0;
            if (DlAddr(address, out var info) == 0 || info.FileName == 0) return false;
            file = Marshal.PtrToStringUTF8(info.FileName) ?? "";
            fileBase = info.FileBase;
            return File.Exists(file);
        }
    }
}
