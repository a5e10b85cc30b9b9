using System.Globalization;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Primitives;
using Microsoft.Net.Http.Headers;
using Zintra.Server.Accounts;
using Zintra.Server.Rooms;

namespace Zintra.Server.Endpoints;

/// <summary>The form fields of one request, read asynchronously, each taken through its rule or refused with 400.</summary>
internal sealed class RequestForm
{
    public const int BodyLimit = 4096;
    public const int PasswordMaxLength = 256;
    public const int RoomMaxLength = 64;

    /// <summary>Limits of the form reader, checked while it reads.</summary>
    public static readonly FormOptions Limits = new()
    {
        ValueCountLimit = 16,
        KeyLengthLimit = 64,
        ValueLengthLimit = 1024,
        BufferBodyLengthLimit = BodyLimit,
        MultipartBodyLengthLimit = BodyLimit,
    };

    private readonly IFormCollection fields;

    private RequestForm(IFormCollection fields) => this.fields = fields;

    public static async Task<RequestForm> ReadAsync(HttpRequest request)
    {
        if (request.ContentLength == 0 || request.HttpContext.Features.Get<IHttpRequestBodyDetectionFeature>()?.CanHaveBody == false)
            return new RequestForm(FormCollection.Empty);
        // The game posts url-encoded forms only; multipart would widen what must be checked for nothing.
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var type)
            || !type.MediaType.Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
            throw new RequestRefusedException(StatusCodes.Status415UnsupportedMediaType, "not a url-encoded form");
        try
        {
            return new RequestForm(await request.ReadFormAsync(request.HttpContext.RequestAborted));
        }
        catch (InvalidDataException e)
        {
            throw RequestRefusedException.BadRequest("form: " + e.Message);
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
        if (!SecretCode.IsValid(value))
            throw RequestRefusedException.BadRequest($"field {name} is not a secret code");
        return value;
    }

    /// <summary>A 32-bit integer written as the game writes it: an optional '-' and decimal digits, nothing else.</summary>
    public int Integer(string name)
    {
        var value = Single(name);
        var digits = value.StartsWith('-') ? value.AsSpan(1) : value.AsSpan();
        if (digits.Length is 0 or > 10 || !digits.ContainsOnlyDigits()
            || !int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number))
            throw RequestRefusedException.BadRequest($"field {name} is not an integer");
        return number;
    }

    private string Single(string name) =>
        fields.TryGetValue(name, out var values)
            ? Single(name, values)
            : throw RequestRefusedException.BadRequest($"field {name} is missing");

    private static string Single(string name, StringValues values) =>
        values.Count == 1 && values[0] is { } value
            ? value
            : throw RequestRefusedException.BadRequest($"field {name} is given {values.Count} times");

    /// <summary>Well-formed text with no control character. U+FFFD is what the decoder leaves of bytes that were not UTF-8.</summary>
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

internal static class TextChecks
{
    public static bool ContainsOnlyDigits(this ReadOnlySpan<char> span)
    {
        foreach (var c in span)
        {
            if (c is < '0' or > '9')
                return false;
        }
        return true;
    }
}
