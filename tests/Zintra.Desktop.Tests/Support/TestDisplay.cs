using System.Runtime.InteropServices;
using Zintra.Testing;

namespace Zintra.Desktop.Tests.Support;

/// The X display the window tests use: DISPLAY when it can be opened, else a virtual display
/// the tests start themselves when Xvfb is installed. Skip reasons say what is missing.
public static class TestDisplay
{
    private static readonly Lazy<(string? Display, string? Missing)> found = new(Find);

    public static string? Display => found.Value.Display;
    public static string? Missing => found.Value.Missing;

    public static string? Which(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, tool);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private static (string?, string?) Find()
    {
        if (!OperatingSystem.IsLinux()) return (null, "window tests drive the game through X11 and xdotool, on Linux only");
        if (Which("xdotool") == null) return (null, "xdotool is not installed");
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrWhiteSpace(display))
            return CanOpen(display) ? (display, null) : (null, $"DISPLAY={display} cannot be opened");
        var server = Which("Xvfb");
        if (server == null) return (null, "no DISPLAY and no Xvfb to start one");
        return StartXvfb(server);
    }

    private static (string?, string?) StartXvfb(string server)
    {
        var started = VirtualDisplay.Start(server, out var problem);
        if (started == null) return (null, problem);
        // Told the number once it accepts clients; opened once more to be sure before any test uses it.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!CanOpen(started.Name) && DateTime.UtcNow < deadline) Thread.Sleep(50);
        if (!CanOpen(started.Name))
        {
            started.Dispose();
            return (null, $"Xvfb named display {started.Name}, which cannot be opened");
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) => started.Dispose();
        return (started.Name, null);
    }

    private static bool CanOpen(string display)
    {
        try
        {
            var handle = X11.XOpenDisplay(display);
            if (handle == 0) return false;
            X11.XCloseDisplay(handle);
            return true;
        }
        catch (DllNotFoundException) { return false; }
    }

    private static class X11
    {
        [DllImport("libX11.so.6")] public static extern nint XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
        [DllImport("libX11.so.6")] public static extern int XCloseDisplay(nint display);
    }
}

/// A test that needs a real window; skipped, with the reason, where no display can be had.
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (TestDisplay.Missing is { } why) Skip = why;
    }
}
