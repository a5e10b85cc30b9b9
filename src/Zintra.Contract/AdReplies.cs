using System.Globalization;

namespace Zintra.Contract;

/// /Annuncio.php: a rewarded ad the server handed out, "TOKEN SECONDS": its token (32 lower-case hexadecimal digits)
/// and how long it runs, in seconds (a fraction written with a point). The server credits it no sooner than that
/// after handing it out, so the game shows it that long: the length is the server's setting alone.
public sealed record AdTokenReply(string Token, double Seconds)
{
    /// The longest ad the server may hand out.
    public const double MaxSeconds = 3600;

    // No exponent, however short: a length is ticks, seven decimals at the most.
    public string Write() => string.Create(CultureInfo.InvariantCulture, $"{Token} {Seconds:0.#######}");

    public static bool IsToken(string? text) => text is { Length: 32 } && text.All(char.IsAsciiHexDigitLower);

    public static AdTokenReply? Parse(string? body)
    {
        var parts = Reply.Split(body, Reply.Blank);
        return parts.Length == 2 && IsToken(parts[0]) && parts[1].Length > 0 && char.IsAsciiDigit(parts[1][0])
            && double.TryParse(parts[1], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var seconds)
            && seconds <= MaxSeconds
                ? new AdTokenReply(parts[0], seconds)
                : null;
    }
}
