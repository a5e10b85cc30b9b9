using System.Runtime.InteropServices;
using Microsoft.Extensions.Configuration;
using Zintra.Platform;

namespace Zintra.Desktop.Hosting;

/// The game's settings over standard .NET configuration: appsettings.json beside the
/// executable, then ZINTRA_ environment variables, then `--Section:Key=value` arguments.
public sealed class DesktopSettings : ISettings
{
    public const string EnvironmentPrefix = "ZINTRA_";
    private readonly IConfiguration configuration;

    private DesktopSettings(IConfiguration configuration, string? problem)
    {
        this.configuration = configuration;
        Problem = problem;
    }

    /// Why appsettings.json was left out (unreadable JSON), for the log; null when all is well.
    public string? Problem { get; }

    public string? Get(string key) => configuration[key];

    public static DesktopSettings Load(IReadOnlyList<string> settingArgs, string? baseDirectory = null)
    {
        var folder = baseDirectory ?? AppContext.BaseDirectory;
        try
        {
            return new DesktopSettings(Build(folder, settingArgs, withFile: true), null);
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or IOException)
        {
            // A broken file must not stop the game: its values fall back to their defaults.
            var why = $"appsettings.json unreadable ({e.GetType().Name}: {e.InnerException?.Message ?? e.Message}); its values are ignored";
            return new DesktopSettings(Build(folder, settingArgs, withFile: false), why);
        }
    }

    private static IConfigurationRoot Build(string folder, IReadOnlyList<string> args, bool withFile)
    {
        var builder = new ConfigurationBuilder();
        if (withFile) builder.AddJsonFile(new Microsoft.Extensions.FileProviders.PhysicalFileProvider(folder), "appsettings.json", optional: true, reloadOnChange: false);
        return builder.AddEnvironmentVariables(EnvironmentPrefix).AddCommandLine(args.ToArray()).Build();
    }

    /// Where preferences, the vault, the log and the embedded server's database live.
    public string DataFolder()
    {
        var configured = this.Text("Data:Folder", "");
        if (configured.Length == 0) return DefaultDataFolder(CurrentSystem(), Environment.GetEnvironmentVariable, Home());
        if (configured == "~" || configured.StartsWith("~/", StringComparison.Ordinal))
            configured = Path.Combine(Home(), configured.TrimStart('~').TrimStart('/'));
        return Path.GetFullPath(configured);
    }

    /// Each system's usual place for an application's own data: %LOCALAPPDATA%\Zintra on Windows,
    /// ~/Library/Application Support/Zintra on macOS, $XDG_DATA_HOME/zintra (else
    /// ~/.local/share/zintra) on Linux and the other Unix systems.
    public static string DefaultDataFolder(OSPlatform system, Func<string, string?> environment, string home)
    {
        if (system == OSPlatform.Windows)
        {
            var local = environment("LOCALAPPDATA");
            return Join('\\', string.IsNullOrWhiteSpace(local) ? Join('\\', home, "AppData", "Local") : local, "Zintra");
        }
        if (system == OSPlatform.OSX) return Join('/', home, "Library", "Application Support", "Zintra");
        // The XDG rules ignore a relative path there.
        var data = environment("XDG_DATA_HOME");
        return Join('/', data is ['/', ..] ? data : Join('/', home, ".local", "share"), "zintra");
    }

    private static OSPlatform CurrentSystem() =>
        OperatingSystem.IsWindows() ? OSPlatform.Windows : OperatingSystem.IsMacOS() ? OSPlatform.OSX : OSPlatform.Linux;

    private static string Home() => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    // Spelled out rather than Path.Combine, so each system's folder reads the same whichever system computes it.
    private static string Join(char separator, params string[] parts) =>
        string.Join(separator, parts.Select((p, i) => i == 0 ? p.TrimEnd(separator) : p.Trim(separator)));
}
