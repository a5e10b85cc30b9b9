using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Zintra.Desktop.Tests.Support;

/// The X display the window tests use: DISPLAY when it can be opened, else a virtual display
/// the tests start themselves when Xvfb is installed. Skip reasons say what is missing.
public static class TestDisplay
{
    private static readonly Lazy<(string? Display, string? Missing)> found = new(Find);
    private static Process? xvfb;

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

    /// Xvfb picks a free display number itself and writes it to its standard output: numbers
    /// that look taken (lock files left by runs that were killed) are no obstacle, and two runs
    /// starting together never race for the same one.
    private static (string?, string?) StartXvfb(string server)
    {
        var start = new ProcessStartInfo(server) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        var p = Process.Start(start);
        if (p == null) return (null, "Xvfb could not be started");
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (line.Wait(TimeSpan.FromSeconds(10)) && int.TryParse(line.Result, out var n) && CanOpen($":{n}"))
        {
            xvfb = p;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { xvfb.Kill(); } catch (InvalidOperationException) { } };
            return ($":{n}", null);
        }
        try { p.Kill(); } catch (InvalidOperationException) { }
        return (null, "Xvfb could not be started");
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
