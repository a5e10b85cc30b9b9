using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Net.Http.Headers;
using Zintra.Server.Accounts;
using Zintra.Server.Rooms;

namespace Zintra.Server.Endpoints;

/// <summary>
/// The form fields of one request, each taken through its rule or refused with 400. The body is read
/// asynchronously and parsed strictly: a bad percent escape or bytes that are not UTF-8 make the request
/// ill-formed, where a lenient reader would pass them on as literal text.
/// </summary>
internal sealed partial class RequestForm
{
    public const int BodyLimit = 4096;
    public const int FieldLimit = 16;
    public const int NameLimit = 64;
    public const int PasswordMaxLength = 256;
    public const int RoomMaxLength = 64;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private static readonly RequestForm Empty = new([]);

    private readonly Dictionary<string, List<string>> fields;

    private RequestForm(Dictionary<string, List<string>> fields) => this.fields = fields;

    /// <summary>
    /// The request's form, read from the body on first use and then kept with the request. Minimal APIs bind a
    /// handler's <see cref="RequestForm"/> parameter through this method.
    /// </summary>
    public static async ValueTask<RequestForm> BindAsync(HttpContext http)
    {
        if (http.Features.Get<RequestForm>() is { } read)
            return read;
        var form = await ReadAsync(http.Request);
        http.Features.Set(form);
        return form;
    }

    private static async Task<RequestForm> ReadAsync(HttpRequest request)
    {
        if (request.ContentLength == 0 || request.HttpContext.Features.Get<IHttpRequestBodyDetectionFeature>()?.CanHaveBody == false)
            return Empty;
        // The game posts url-encoded forms only; multipart would widen what must be checked for nothing.
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var type)
            || !type.MediaType.Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase)
            || (type.Charset.HasValue && !type.Charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase)))
            throw new RequestRefusedException(StatusCodes.Status415UnsupportedMediaType, "not a url-encoded UTF-8 form");

        // Kestrel refuses a longer body (413) while it is read; the buffer only needs to hold the limit, and
        // no more than the declared length (a byte over it, so that reading to the end never asks for 0 bytes).
        var buffer = new byte[Math.Min(request.ContentLength ?? BodyLimit, BodyLimit) + 1];
        var length = 0;
        int read;
        while ((read = await request.Body.ReadAsync(buffer.AsMemory(length), request.HttpContext.RequestAborted)) > 0)
        {
            length += read;
            if (length > BodyLimit)
                throw new RequestRefusedException(StatusCodes.Status413PayloadTooLarge, "body too large");
        }
        return Parse(buffer.AsSpan(0, length));
    }

    private static RequestForm Parse(ReadOnlySpan<byte> body)
    {
        var fields = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var count = 0;
        foreach (var range in body.Split((byte)'&'))
        {
            var pair = body[range];
            if (pair.IsEmpty)
                continue;
            if (++count > FieldLimit)
                throw RequestRefusedException.BadRequest("too many fields");
            var equals = pair.IndexOf((byte)'=');
            var name = Decode(equals < 0 ? pair : pair[..equals]);
            var value = equals < 0 ? "" : Decode(pair[(equals + 1)..]);
            if (name.Length > NameLimit)
                throw RequestRefusedException.BadRequest("field name too long");
            if (!fields.TryGetValue(name, out var values))
                fields.Add(name, values = []);
            values.Add(value);
        }
        return new RequestForm(fields);
    }

    private static string Decode(ReadOnlySpan<byte> encoded)
    {
        Span<byte> bytes = stackalloc byte[encoded.Length];
        var length = 0;
        for (var i = 0; i < encoded.Length; i++)
        {
            var b = encoded[i];
            if (b == '+')
            {
                b = (byte)' ';
            }
            else if (b == '%')
            {
                if (i + 2 >= encoded.Length || !byte.TryParse(encoded.Slice(i + 1, 2), NumberStyles.AllowHexSpecifier,
                        CultureInfo.InvariantCulture, out b))
                    throw RequestRefusedException.BadRequest("bad percent escape");
                i += 2;
            }
            bytes[length++] = b;
        }
        try
        {
            return StrictUtf8.GetString(bytes[..length]);
        }
        catch (DecoderFallbackException)
        {
            throw RequestRefusedException.BadRequest("field is not UTF-8");
        }
    }

    /// <summary>A nickname under the sign-up rules.</summary>
    public string Nickname(string name)
    {
        var value = Single(name);
        if (!Accounts.Nickname.IsValid(value))
            throw RequestRefusedException.BadRequest($"field {name} is not a valid nickname");
        return value;
    }

    /// <summary>A nickname to sign up with: under the sign-up rules, and of one script's letters, digits and . _ -.</summary>
    public string NewNickname(string name)
    {
        var value = Nickname(name);
        if (!Accounts.Nickname.IsAllowedNew(value))
            throw RequestRefusedException.BadRequest($"field {name} holds a character outside the letters of one script, digits and . _ -");
        return value;
    }

    public string Password(string name)
    {
        var value = Single(name);
        if (value.Length is 0 or > PasswordMaxLength || !IsPlainText(value))
            throw RequestRefusedException.BadRequest($"field {name} is not a valid password");
        return value;
    }

    /// <summary>A room number or code: 1 to 64 characters, none of them blank or control.</summary>
    public string Room(string name)
    {
        var value = Single(name);
        if (value.Length is 0 or > RoomMaxLength || !IsPlainText(value) || value.Any(char.IsWhiteSpace))
            throw RequestRefusedException.BadRequest($"field {name} is not a valid room");
        return value;
    }

    /// <summary>The optional secret code: absent, or 4 different digits from 1 to 9.</summary>
    public string? OptionalCode(string name)
    {
        if (!fields.TryGetValue(name, out var values))
            return null;
        var value = Single(name, values);
        if (!CodeMarks.IsCode(value, LevelTable.DuelDigits))
            throw RequestRefusedException.BadRequest($"field {name} is not a secret code");
        return value;
    }

    /// <summary>An optional field of plain text (no control character) of at most <paramref name="maxLength"/> characters.</summary>
    public string? OptionalText(string name, int maxLength)
    {
        if (!fields.TryGetValue(name, out var values))
            return null;
        var value = Single(name, values);
        if (value.Length > maxLength || !IsPlainText(value))
            throw RequestRefusedException.BadRequest($"field {name} is not valid");
        return value;
    }

    /// <summary>An optional nickname under the sign-up rules.</summary>
    public string? OptionalNickname(string name) => fields.ContainsKey(name) ? Nickname(name) : null;

    /// <summary>A 32-bit integer written as the game writes it: an optional '-' and decimal digits, nothing else.</summary>
    public int Integer(string name)
    {
        var value = Single(name);
        var digits = value.StartsWith('-') ? value.AsSpan(1) : value.AsSpan();
        if (digits.Length is 0 or > 10 || digits.ContainsAnyExceptInRange('0', '9')
            || !int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number))
            throw RequestRefusedException.BadRequest($"field {name} is not an integer");
        return number;
    }

    /// <summary>A move's number: an integer from 1, the first move.</summary>
    public int MoveNumber(string name)
    {
        var move = Integer(name);
        if (move < 1)
            throw RequestRefusedException.BadRequest($"field {name} is not a move number");
        return move;
    }

    /// <summary>A field's text as sent, for a caller that applies a rule of its own.</summary>
    public string Text(string name) => Single(name);

    /// <summary>As <see cref="Text"/>, or null when the field is absent.</summary>
    public string? OptionalText(string name) => fields.TryGetValue(name, out var values) ? Single(name, values) : null;

    private string Single(string name) =>
        fields.TryGetValue(name, out var values)
            ? Single(name, values)
            : throw RequestRefusedException.BadRequest($"field {name} is missing");

    private static string Single(string name, List<string> values) =>
        values.Count == 1
            ? values[0]
            : throw RequestRefusedException.BadRequest($"field {name} is given {values.Count} times");

    /// <summary>Well-formed text with no control character, nor U+FFFD, which stands for text that was lost.</summary>
    public static bool IsPlainText(string value)
    {
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            if (char.IsControl(c) || c == '\uFFFD' || char.IsLowSurrogate(c))
                return false;
            // A lone surrogate cannot have come from valid UTF-8.
            if (char.IsHighSurrogate(c) && (++i == value.Length || !char.IsLowSurrogate(value[i])))
                return false;
        }
        return true;
    }
}
