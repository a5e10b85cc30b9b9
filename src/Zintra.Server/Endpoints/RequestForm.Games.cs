using System.Globalization;

namespace Zintra.Server.Endpoints;

/// <summary>The field rules of a played game's record.</summary>
internal sealed partial class RequestForm
{
    /// <summary>The latest instant either spelling of a time may name: the end of the year 9999.</summary>
    public const long LatestUnixMilliseconds = 253_402_300_799_999;

    private static readonly string[] IsoForms =
    [
        "yyyy-MM-dd'T'HH:mm:ss.FFFFFFF'Z'",
        "yyyy-MM-dd'T'HH:mm:ss.FFFFFFFzzz",
    ];

    /// <summary>A game id as the game makes it: a GUID of 32 hex digits in dashed groups; kept in lower case.</summary>
    public string GameId(string name)
    {
        var value = Single(name);
        if (value.Length != 36 || !Guid.TryParseExact(value, "D", out var id))
            throw RequestRefusedException.BadRequest($"field {name} is not a game id");
        return id.ToString("D");
    }

    /// <summary>
    /// An instant as Unix milliseconds: written so (decimal digits, at most 15), or as an ISO 8601 date and
    /// time that says its offset ("2026-12-23T12:00:00Z", "2026-12-23T13:00:00.250+01:00"). A time with no
    /// offset could be any of 27 hours, so it is refused like any malformed field.
    /// </summary>
    public long Instant(string name)
    {
        var value = Single(name);
        if (value.Length is > 0 and <= 15 && !value.AsSpan().ContainsAnyExceptInRange('0', '9'))
        {
            var ms = long.Parse(value, NumberStyles.None, CultureInfo.InvariantCulture);
            if (ms <= LatestUnixMilliseconds)
                return ms;
        }
        else if (DateTimeOffset.TryParseExact(value, IsoForms, CultureInfo.InvariantCulture,
                     DateTimeStyles.AssumeUniversal, out var instant) && instant.UtcDateTime.Year >= 1970)
        {
            return instant.ToUnixTimeMilliseconds();
        }
        throw RequestRefusedException.BadRequest($"field {name} is not a time");
    }

    /// <summary>One of the given words, exactly as written.</summary>
    public string Word(string name, params string[] words)
    {
        var value = Single(name);
        if (!words.Contains(value, StringComparer.Ordinal))
            throw RequestRefusedException.BadRequest($"field {name} is not one of {string.Join(", ", words)}");
        return value;
    }
}
