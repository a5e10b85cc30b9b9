using System.Globalization;

namespace Zintra.Platform;

/// Settings by key (e.g. "GameServer:BaseAddress"). A missing or malformed value falls back
/// to its default with one log line.
public interface ISettings
{
    string? Get(string key);
}

public static class SettingsExtensions
{
    public static string Text(this ISettings s, string key, string fallback) =>
        string.IsNullOrWhiteSpace(s.Get(key)) ? fallback : s.Get(key)!.Trim();

    public static double Number(this ISettings s, string key, double fallback, IDebugLog? log = null)
    {
        var raw = s.Get(key);
        if (string.IsNullOrWhiteSpace(raw)) return fallback;
        if (double.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v)) return v;
        log?.Write($"setting {key}: '{raw}' is not a number; using {fallback.ToString(CultureInfo.InvariantCulture)}");
        return fallback;
    }

    public static int Integer(this ISettings s, string key, int fallback, IDebugLog? log = null)
    {
        var raw = s.Get(key);
        if (string.IsNullOrWhiteSpace(raw)) return fallback;
        if (int.TryParse(raw, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return v;
        log?.Write($"setting {key}: '{raw}' is not an integer; using {fallback}");
        return fallback;
    }
}

public sealed class DictionarySettings(IReadOnlyDictionary<string, string?>? values = null) : ISettings
{
    private readonly Dictionary<string, string?> values = new(values ?? new Dictionary<string, string?>(), StringComparer.OrdinalIgnoreCase);
    public string? Get(string key) => values.GetValueOrDefault(key);
    public DictionarySettings With(string key, string? value) { values[key] = value; return this; }
}
