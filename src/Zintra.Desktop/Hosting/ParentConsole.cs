using System.Runtime.InteropServices;

namespace Zintra.Desktop.Hosting;

/// The Windows build is a windowed program, so a double click opens no console; started from a
/// command prompt, it borrows that prompt's console for the few lines it prints (--version, a
/// start-up failure). Elsewhere standard output is always there.
public static partial class ParentConsole
{
    private const int AttachParentProcess = -1, StandardOutput = -11;

    public static void Attach()
    {
        // Output the parent sent to a pipe or a file already has somewhere to go; a windowed
        // program started from a prompt has no handle until it attaches.
        if (!OperatingSystem.IsWindows() || GetStdHandle(StandardOutput) != 0) return;
        AttachConsole(AttachParentProcess);
    }

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int which);

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
