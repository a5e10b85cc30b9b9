using System.Globalization;
using System.Runtime.CompilerServices;

namespace Zintra.Platform;

/// Settings by key (e.g. "GameServer:BaseAddress"). A value that is malformed, out of range or
/// present but empty falls back to its default (or is clamped into range) with one log line
/// naming the key and the value used.
public interface ISettings
{
    string? Get(string key);
}

public static class SettingsExtensions
{
    // What has been said about each settings object, so a key read on every screen says it once.
    private static readonly ConditionalWeakTable<ISettings, HashSet<string>> told = [];

    /// A text setting. With a log, an empty value is said once; without one, empty is one of the
    /// setting's meanings (the embedded server, the user's data folder).
    public static string Text(this ISettings s, string key, string fallback, IDebugLog? log = null)
    {
        var raw = s.Get(key);
        if (!string.IsNullOrWhiteSpace(raw)) return raw.Trim();
        if (raw != null) Tell(s, log, key, $"setting {key} is empty; using {Show(fallback)}");
        return fallback;
    }

    public static double Number(this ISettings s, string key, double fallback, IDebugLog? log = null,
        double min = double.NegativeInfinity, double max = double.PositiveInfinity)
    {
        var raw = s.Get(key);
        if (raw == null) return fallback;
        if (string.IsNullOrWhiteSpace(raw)) { Tell(s, log, key, $"setting {key} is empty; using {Show(fallback)}"); return fallback; }
        if (!double.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v))
        {
            Tell(s, log, key, $"setting {key}: '{raw}' is not a number; using {Show(fallback)}");
            return fallback;
        }
        if (v >= min && v <= max) return v;
        var used = Math.Clamp(v, min, max);
        Tell(s, log, key, $"setting {key}: {Show(v)} is out of range ({Range(min, max)}); using {Show(used)}");
        return used;
    }

    public static int Integer(this ISettings s, string key, int fallback, IDebugLog? log = null, int min = int.MinValue, int max = int.MaxValue)
    {
        var raw = s.Get(key);
        if (raw == null) return fallback;
        if (string.IsNullOrWhiteSpace(raw)) { Tell(s, log, key, $"setting {key} is empty; using {Show(fallback)}"); return fallback; }
        if (!int.TryParse(raw, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
        {
            Tell(s, log, key, $"setting {key}: '{raw}' is not an integer; using {Show(fallback)}");
            return fallback;
        }
        if (v >= min && v <= max) return v;
        Tell(s, log, key, $"setting {key}: {Show(v)} is out of range ({Range(min, max)}); using {Show(fallback)}");
        return fallback;
    }

    private static void Tell(ISettings s, IDebugLog? log, string key, string line)
    {
        if (log == null) return;
        var said = told.GetOrCreateValue(s);
        lock (said)
            if (!said.Add(key)) return;
        log.Write(line);
    }

    private static string Show(double v) => v.ToString(CultureInfo.InvariantCulture);
    private static string Show(string v) => v.Length == 0 ? "nothing" : v;

    private static string Range(double min, double max)
    {
        var noMin = double.IsNegativeInfinity(min) || min == int.MinValue;
        var noMax = double.IsPositiveInfinity(max) || max == int.MaxValue;
        return noMin ? $"at most {Show(max)}" : noMax ? $"at least {Show(min)}" : $"{Show(min)} to {Show(max)}";
    }
}

public sealed class DictionarySettings(IReadOnlyDictionary<string, string?>? values = null) : ISettings
{
    private readonly Dictionary<string, string?> values = new(values ?? new Dictionary<string, string?>(), StringComparer.OrdinalIgnoreCase);
    public string? Get(string key) => values.GetValueOrDefault(key);
    public DictionarySettings With(string key, string? value) { values[key] = value; return this; }
}
