using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.WebUtilities;

namespace Pellora.Backend.Quiz;

/// <summary>
/// Reads a signed form and checks it: the "order" header names the body's keys in body order, the
/// "hash" field (last) is the SHA-256 of the "date" header followed by the values in that order, the
/// date is near the server's clock and the signature has not been seen before.
/// </summary>
public sealed class RequestSignature(TimeProvider clock, QuizSettings settings, IReplayGuard? sharedReplays = null)
{
    public const string HashField = "hash";

    private const int MaxFields = 32;
    private const int MaxBodyCharacters = 64 * 1024;

    private readonly TimeSpan window = TimeSpan.FromSeconds(settings.SignatureWindowSeconds);
    private readonly ReplayGuard replays = new(clock, TimeSpan.FromSeconds(settings.SignatureWindowSeconds));

    public async Task<(SignedForm? Form, QuizAnswer? Refusal)> ReadAsync(HttpRequest request, CancellationToken cancellationToken)
    {
        if (!HttpMethods.IsPost(request.Method))
        {
            return (null, QuizAnswer.Refuse(StatusCodes.Status405MethodNotAllowed, "Quiz operations are form POST requests."));
        }

        if (!(request.ContentType ?? "").StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
        {
            return (null, QuizAnswer.Refuse(StatusCodes.Status415UnsupportedMediaType, "Quiz operations carry a form (application/x-www-form-urlencoded)."));
        }

        // The forms are small: read whole, then split without further waits.
        var body = await ReadBodyAsync(request, cancellationToken);
        return await ConfirmAsync(Check(body, request.Headers["date"] is [{ } date] ? date : null, request.Headers["order"] is [{ } order] ? order : null));
    }

    /// <summary>
    /// On a node of a cluster, asks the shared replay record about a form <see cref="Check(ReadOnlySpan{byte}, string?, string?)"/>
    /// passed (a replay to another node is refused there); alone, the check is already whole.
    /// </summary>
    public async ValueTask<(SignedForm? Form, QuizAnswer? Refusal)> ConfirmAsync((SignedForm? Form, QuizAnswer? Refusal) checkedForm)
    {
        if (sharedReplays is null || checkedForm.Form?.PendingReplay is not { } pending)
        {
            return checkedForm;
        }

        return await sharedReplays.TryAcceptAsync(pending.SignedAt, pending.Digest)
            ? checkedForm
            : (null, Unsigned("This request was already received; a retry must be signed anew."));
    }

    /// <summary>
    /// Checks a form that has come whole: <paramref name="body"/> is its UTF-8 bytes (null when it was too
    /// long to read), the two headers are null when absent or given more than once.
    /// </summary>
    public (SignedForm? Form, QuizAnswer? Refusal) Check(ReadOnlySpan<byte> body, string? dateText, string? order) =>
        Check(body.Length > 3 * MaxBodyCharacters ? null : BodyText(body), dateText, order);

    private (SignedForm? Form, QuizAnswer? Refusal) Check(string? body, string? dateText, string? order)
    {
        if (body is null || body.Length > MaxBodyCharacters)
        {
            return (null, Malformed("The form is too long."));
        }

        var fields = new List<KeyValuePair<string, string>>();
        try
        {
            using var reader = new FormReader(body)
            {
                ValueCountLimit = MaxFields + 1,
                KeyLengthLimit = 64,
                ValueLengthLimit = 16 * 1024,
            };
            while (reader.ReadNextPair() is { } pair)
            {
                fields.Add(pair);
            }
        }
        catch (InvalidDataException)
        {
            return (null, Malformed("The form has too many fields or a field that is too long."));
        }

        if (fields.Count < 2 || fields[^1].Key != HashField)
        {
            return (null, Malformed("The form must end with its \"hash\" field after at least one other field."));
        }

        var hash = fields[^1].Value;
        fields.RemoveAt(fields.Count - 1);
        if (HasRepeatedKey(fields))
        {
            return (null, Malformed("A form field appears more than once."));
        }

        if (dateText is null)
        {
            return (null, Unsigned("The \"date\" header is missing."));
        }

        if (!TryParseDate(dateText, out var signedAt))
        {
            return (null, Unsigned("The \"date\" header is not an ISO 8601 date and time with an offset."));
        }

        var drift = (clock.GetUtcNow() - signedAt).Duration();
        if (drift > window)
        {
            return (null, Unsigned($"The \"date\" header is more than {window.TotalMinutes:0} minutes from the server's time; check the device clock."));
        }

        if (order is null || !ListsKeys(order, fields))
        {
            return (null, Unsigned("The \"order\" header does not list the form's fields in the order sent."));
        }

        Span<byte> expected = stackalloc byte[32];
        Digest(dateText, fields, expected);
        Span<byte> given = stackalloc byte[32];
        if (hash.Length != 64 || Convert.FromHexString(hash, given, out _, out var written) != System.Buffers.OperationStatus.Done || written != 32
            || !CryptographicOperations.FixedTimeEquals(given, expected))
        {
            return (null, Unsigned("The \"hash\" does not match the date and the fields."));
        }

        if (sharedReplays is not null)
        {
            return (new SignedForm(fields) { PendingReplay = (signedAt, expected.ToArray()) }, null);
        }

        if (!replays.TryAccept(signedAt, expected))
        {
            return (null, Unsigned("This request was already received; a retry must be signed anew."));
        }

        return (new SignedForm(fields), null);
    }

    /// <summary>The body as text, or null when it is longer than any form we take (read no further then).</summary>
    private static async Task<string?> ReadBodyAsync(HttpRequest request, CancellationToken cancellationToken)
    {
        // Three bytes of UTF-8 at most per character: a longer body cannot be short enough.
        const long maxBytes = 3L * MaxBodyCharacters;
        var pipe = request.BodyReader;
        while (true)
        {
            var read = await pipe.ReadAsync(cancellationToken);
            var buffer = read.Buffer;
            if (buffer.Length > maxBytes)
            {
                pipe.AdvanceTo(buffer.End);
                return null;
            }

            if (!read.IsCompleted)
            {
                pipe.AdvanceTo(buffer.Start, buffer.End);
                continue;
            }

            var text = buffer.IsSingleSegment ? BodyText(buffer.FirstSpan) : BodyText(System.Buffers.BuffersExtensions.ToArray(buffer));
            pipe.AdvanceTo(buffer.End);
            return text;
        }
    }

    // A byte order mark is not part of the first key.
    private static string BodyText(ReadOnlySpan<byte> body) =>
        Encoding.UTF8.GetString(body.StartsWith(Utf8Preamble) ? body[3..] : body);

    private static ReadOnlySpan<byte> Utf8Preamble => [0xEF, 0xBB, 0xBF];

    /// <summary>A key twice, or a field named like the signature.</summary>
    private static bool HasRepeatedKey(List<KeyValuePair<string, string>> fields)
    {
        for (var i = 0; i < fields.Count; i++)
        {
            var key = fields[i].Key;
            if (key == HashField)
            {
                return true;
            }

            for (var j = 0; j < i; j++)
            {
                if (fields[j].Key == key)
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>True when <paramref name="order"/> is exactly the keys joined with ",".</summary>
    private static bool ListsKeys(string order, List<KeyValuePair<string, string>> fields)
    {
        var rest = order.AsSpan();
        for (var i = 0; i < fields.Count; i++)
        {
            if (i > 0)
            {
                if (rest.Length == 0 || rest[0] != ',')
                {
                    return false;
                }

                rest = rest[1..];
            }

            var key = fields[i].Key;
            if (!rest.StartsWith(key, StringComparison.Ordinal))
            {
                return false;
            }

            rest = rest[key.Length..];
        }

        return rest.Length == 0;
    }

    /// <summary>The SHA-256 of the date text followed directly by the values, as UTF-8.</summary>
    private static void Digest(string date, IReadOnlyList<KeyValuePair<string, string>> fields, Span<byte> digest)
    {
        var length = Encoding.UTF8.GetByteCount(date);
        foreach (var field in fields)
        {
            length += Encoding.UTF8.GetByteCount(field.Value);
        }

        var rented = length > 1024 ? System.Buffers.ArrayPool<byte>.Shared.Rent(length) : null;
        try
        {
            var buffer = rented ?? stackalloc byte[1024];
            var written = Encoding.UTF8.GetBytes(date, buffer);
            foreach (var field in fields)
            {
                written += Encoding.UTF8.GetBytes(field.Value, buffer[written..]);
            }

            SHA256.HashData(buffer[..written], digest);
        }
        finally
        {
            if (rented is not null)
            {
                System.Buffers.ArrayPool<byte>.Shared.Return(rented);
            }
        }
    }

    /// <summary>
    /// Any extended ISO 8601 date-time that carries its offset ("Z", "+hh", "+hhmm" or "+hh:mm"): seconds
    /// and a fraction (after "." or ",", of which the first seven digits count) may be left out.
    /// </summary>
    public static bool TryParseDate(string text, out DateTimeOffset value)
    {
        // Read by hand: every signed request comes through here, and a pattern with a culture-aware parse
        // behind it cost more than checking the signature itself.
        value = default;
        var s = text.AsSpan();
        if (s.Length < 17 || s[4] != '-' || s[7] != '-' || s[10] != 'T' || s[13] != ':'
            || !TryDigits(s, 0, 4, out var year) || !TryDigits(s, 5, 2, out var month) || !TryDigits(s, 8, 2, out var day)
            || !TryDigits(s, 11, 2, out var hour) || !TryDigits(s, 14, 2, out var minute))
        {
            return false;
        }

        var at = 16;
        var second = 0;
        long fraction = 0;
        if (s[at] == ':')
        {
            if (!TryDigits(s, at + 1, 2, out second))
            {
                return false;
            }

            at += 3;
            if (at < s.Length && s[at] is '.' or ',')
            {
                var first = ++at;
                while (at < s.Length && char.IsAsciiDigit(s[at]))
                {
                    at++;
                }

                if (at - first is 0 or > 15)
                {
                    return false;
                }

                for (var i = 0; i < 7; i++)
                {
                    fraction = fraction * 10 + (first + i < at ? s[first + i] - '0' : 0);
                }
            }
        }

        var zone = s[at..];
        var offsetMinutes = 0;
        if (zone is not "Z")
        {
            if (zone.Length is not (3 or 5 or 6) || zone[0] is not ('+' or '-') || !TryDigits(zone, 1, 2, out var offsetHours))
            {
                return false;
            }

            var minutes = 0;
            if ((zone.Length == 5 && !TryDigits(zone, 3, 2, out minutes)) || (zone.Length == 6 && (zone[3] != ':' || !TryDigits(zone, 4, 2, out minutes))))
            {
                return false;
            }

            offsetMinutes = (offsetHours * 60 + minutes) * (zone[0] == '-' ? -1 : 1);
            if (minutes > 59 || Math.Abs(offsetMinutes) > 14 * 60)
            {
                return false;
            }
        }

        if (year < 1 || month is < 1 or > 12 || day < 1 || day > DateTime.DaysInMonth(year, month) || hour > 23 || minute > 59 || second > 59)
        {
            return false;
        }

        var local = new DateTime(year, month, day, hour, minute, second, DateTimeKind.Unspecified).AddTicks(fraction);
        var offset = TimeSpan.FromMinutes(offsetMinutes);
        var utcTicks = local.Ticks - offset.Ticks;
        if (utcTicks < DateTime.MinValue.Ticks || utcTicks > DateTime.MaxValue.Ticks)
        {
            return false;
        }

        value = new DateTimeOffset(local, offset);
        return true;
    }

    private static bool TryDigits(ReadOnlySpan<char> text, int start, int count, out int value)
    {
        value = 0;
        if (start + count > text.Length)
        {
            return false;
        }

        foreach (var c in text.Slice(start, count))
        {
            if (!char.IsAsciiDigit(c))
            {
                return false;
            }

            value = value * 10 + (c - '0');
        }

        return true;
    }

    private static QuizAnswer Malformed(string message) => QuizAnswer.Refuse(StatusCodes.Status400BadRequest, message);

    private static QuizAnswer Unsigned(string message) => QuizAnswer.Refuse(StatusCodes.Status401Unauthorized, "The request's signature is refused: " + message);
}
