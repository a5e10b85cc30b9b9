using System.Runtime.InteropServices;
using Zintra.Desktop.Hosting;
using Zintra.Desktop.Tests.Support;
using Zintra.Platform;

namespace Zintra.Desktop.Tests;

/// What an installed game relies on: its data folder where each system keeps such things, its
/// version on request, and its own icon on the window.
public sealed class InstalledGameTests
{
    public static TheoryData<string, string?, string?, string, string> Folders => new()
    {
        { "windows", @"C:\Users\ada\AppData\Local", null, @"C:\Users\ada", @"C:\Users\ada\AppData\Local\Zintra" },
        { "windows", null, null, @"C:\Users\ada", @"C:\Users\ada\AppData\Local\Zintra" },
        { "osx", null, "/tmp/xdg", "/Users/ada", "/Users/ada/Library/Application Support/Zintra" },
        { "linux", null, "/data/ada/", "/home/ada", "/data/ada/zintra" },
        { "linux", null, null, "/home/ada", "/home/ada/.local/share/zintra" },
        { "linux", null, "relative/share", "/home/ada", "/home/ada/.local/share/zintra" },
        { "freebsd", null, "", "/home/ada", "/home/ada/.local/share/zintra" },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void The_data_folder_follows_each_systems_convention(string system, string? localAppData, string? xdgDataHome, string home, string expected)
    {
        var environment = new Dictionary<string, string?> { ["LOCALAPPDATA"] = localAppData, ["XDG_DATA_HOME"] = xdgDataHome };
        Assert.Equal(expected, DesktopSettings.DefaultDataFolder(OSPlatform.Create(system.ToUpperInvariant()), environment.GetValueOrDefault, home));
    }

    [Fact]
    public void Version_prints_the_builds_version_and_stops_before_looking_for_a_display()
    {
        if (!OperatingSystem.IsLinux()) return;
        var data = Path.Combine(Path.GetTempPath(), "zintra-version-test-" + Guid.NewGuid().ToString("N"));
        // Without a display any other start stops with status 3; a bad option after it is not even read.
        var (code, stdout, stderr) = GameProcess.RunToEnd(["--version", "--screen", "two", $"--Data:Folder={data}"], display: null);
        Assert.Equal((0, ""), (code, stderr));
        Assert.Equal($"zintra {BuildInfo.Version}\n", stdout);
        Assert.Matches(@"^\d+\.\d+\.\d+(-[0-9A-Za-z.-]+)?$", BuildInfo.Version);
        Assert.False(Directory.Exists(data), "--version made the data folder");
    }

    [DisplayFact]
    public void The_window_carries_the_games_icon_in_every_size()
    {
        using var game = GameProcess.Start(TestDisplay.Display);
        game.WaitForScreen(0);
        // Set just after the first frame, which it would only delay.
        var icons = X11.Icons(TestDisplay.Display!, ulong.Parse(game.WindowId()));
        for (var i = 0; i < 100 && icons.Count == 0; i++)
        {
            Thread.Sleep(50);
            icons = X11.Icons(TestDisplay.Display!, ulong.Parse(game.WindowId()));
        }
        Assert.Equal(WindowIcon.Sizes, icons.Keys.Order());
        // The tile's top edge, in the palette's background colour, fully opaque.
        var (side, argb) = (32, icons[32]);
        Assert.Equal(0xFF14213Du, argb[1 * side + side / 2]);
        Assert.Equal(0xFF14213Du, icons[256][40 * 256 + 128]);
    }

    private static class X11
    {
        /// The window's _NET_WM_ICON: width, height and ARGB pixels for each size, one after the other.
        public static Dictionary<int, uint[]> Icons(string display, ulong window)
        {
            var d = XOpenDisplay(display);
            Assert.NotEqual(0, d);
            try
            {
                var atom = XInternAtom(d, "_NET_WM_ICON", false);
                var status = XGetWindowProperty(d, (nuint)window, atom, 0, int.MaxValue / 4, false, 0,
                    out _, out var format, out var count, out _, out var data);
                Assert.Equal(0, status);
                // Not set yet (a busy machine): none, so the caller looks again.
                if (format == 0) return [];
                Assert.Equal(32, format);
                try
                {
                    // Format 32 comes back as C longs.
                    var values = new long[(int)count];
                    Marshal.Copy(data, values, 0, values.Length);
                    var icons = new Dictionary<int, uint[]>();
                    for (var at = 0; at + 2 <= values.Length;)
                    {
                        var (w, h) = ((int)values[at], (int)values[at + 1]);
                        Assert.Equal(w, h);
                        icons[w] = values.Skip(at + 2).Take(w * h).Select(v => (uint)v).ToArray();
                        at += 2 + w * h;
                    }
                    return icons;
                }
                finally { if (data != 0) _ = XFree(data); }
            }
            finally { _ = XCloseDisplay(d); }
        }

        [DllImport("libX11.so.6")] private static extern nint XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
        [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint display);
        [DllImport("libX11.so.6")] private static extern int XFree(nint data);
        [DllImport("libX11.so.6")] private static extern nuint XInternAtom(nint display, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, bool onlyIfExists);
        [DllImport("libX11.so.6")]
        private static extern int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, bool delete,
            nuint requestedType, out nuint actualType, out int actualFormat, out nuint count, out nuint bytesAfter, out nint data);
    }
}
