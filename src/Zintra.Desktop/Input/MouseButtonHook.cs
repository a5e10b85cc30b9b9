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
/// callback first, so raylib sees everything it saw before. Where the library's functions
/// cannot be found and checked (another platform, a stripped build), Install returns false
/// and the host falls back to raylib's per-poll edges.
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
        if (!GlfwAccess.TryResolve(["glfwSetMouseButtonCallback", "glfwGetCurrentContext"], out var at, out detail)) return false;
        var getContext = (delegate* unmanaged[Cdecl]<nint>)at["glfwGetCurrentContext"];
        var setCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)at["glfwSetMouseButtonCallback"];
        var window = getContext();
        if (window == 0) { detail = "no current window"; return false; }
        var old = setCallback(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton);
        previous = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)old;
        Installed = true;
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (previous != null) previous(window, button, action, mods);
        if (button != 0 || action is not (0 or 1)) return;
        var at = Raylib.GetMousePosition();
        if (events.Count < 256) events.Enqueue(new ButtonEvent(action == 1, at.X, at.Y));
    }
}
