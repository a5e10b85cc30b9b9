using System.Globalization;

namespace Zintra.Desktop.Hosting;

/// The desktop game's own command-line options; every other argument is a setting
/// (`--Section:Key=value`) for the configuration.
public sealed record DesktopOptions
{
    public string? UiSnapshot { get; init; }
    public string? Screenshots { get; init; }
    public int? Screen { get; init; }
    /// `--version`: print the build's version and stop, before anything else is looked at.
    public bool ShowVersion { get; init; }
    /// `--no-input-hooks`: read the mouse and keys as where the windowing layer cannot be
    /// reached (Windows, macOS), so that path runs here too.
    public bool NoInputHooks { get; init; }
    /// `--pixel-ratio R` (1 to 4): the window acts as a high-density one of R framebuffer pixels a
    /// point (its pixels drawn, its points those divided by R), as a Mac's is; for tests.
    public float? PixelRatio { get; init; }
    public IReadOnlyList<string> SettingArgs { get; init; } = [];
    /// Set when the command line cannot be used; the game says so and exits.
    public string? Error { get; init; }

    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        string? snapshot = null, shots = null, error = null;
        int? screen = null;
        float? ratio = null;
        var version = false;
        var noHooks = false;
        var rest = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (a == "--version") { version = true; continue; }
            if (a == NoInputHooksOption) { noHooks = true; continue; }
            var (name, inline) = Split(a);
            if (name is not ("--ui-snapshot" or "--screenshots" or "--screen" or "--pixel-ratio")) { rest.Add(a); continue; }
            var value = inline ?? (i + 1 < args.Count ? args[++i] : null);
            if (string.IsNullOrWhiteSpace(value)) { error ??= $"{name} needs a value"; continue; }
            switch (name)
            {
                case "--ui-snapshot": snapshot = value; break;
                case "--screenshots": shots = value; break;
                case "--screen":
                    if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) screen = n;
                    else error ??= $"--screen needs a screen number, not '{value}'";
                    break;
                case "--pixel-ratio":
                    if (float.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var r) && r is >= 1 and <= 4) ratio = r;
                    else error ??= $"--pixel-ratio needs a number from 1 to 4, not '{value}'";
                    break;
            }
        }
        return new DesktopOptions { UiSnapshot = snapshot, Screenshots = shots, Screen = screen, ShowVersion = version, NoInputHooks = noHooks, PixelRatio = ratio, SettingArgs = rest, Error = error };
    }

    public const string NoInputHooksOption = "--no-input-hooks";

    private static (string Name, string? Value) Split(string arg)
    {
        var eq = arg.IndexOf('=');
        return eq < 0 ? (arg, null) : (arg[..eq], arg[(eq + 1)..]);
    }
}
