using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.WebUtilities;

namespace Pellora.Backend.Quiz;

/// <summary>
/// Reads a signed form and checks it: the "order" header names the body's keys in body order, the
/// "hash" field (last) is the SHA-256 of the "date" header followed by the values in that order, the
/// date is near the server's clock and the signature has not been seen before.
/// </summary>
public sealed partial class RequestSignature(TimeProvider clock, QuizSettings settings)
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
        string body;
        using (var text = new StreamReader(request.Body, Encoding.UTF8, detectEncodingFromByteOrderMarks: false))
        {
            body = await text.ReadToEndAsync(cancellationToken);
        }

        if (body.Length > MaxBodyCharacters)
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
        var keys = new HashSet<string>(StringComparer.Ordinal) { HashField };
        if (!fields.TrueForAll(f => keys.Add(f.Key)))
        {
            return (null, Malformed("A form field appears more than once."));
        }

        if (request.Headers["date"] is not [{ } dateText])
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

        if (request.Headers["order"] is not [{ } order] || order != string.Join(",", fields.Select(f => f.Key)))
        {
            return (null, Unsigned("The \"order\" header does not list the form's fields in the order sent."));
        }

        var expected = Digest(dateText, fields);
        Span<byte> given = stackalloc byte[32];
        if (hash.Length != 64 || Convert.FromHexString(hash, given, out _, out var written) != System.Buffers.OperationStatus.Done || written != 32
            || !CryptographicOperations.FixedTimeEquals(given, expected))
        {
            return (null, Unsigned("The \"hash\" does not match the date and the fields."));
        }

        if (!replays.TryAccept(signedAt, expected))
        {
            return (null, Unsigned("This request was already received; a retry must be signed anew."));
        }

        return (new SignedForm(fields), null);
    }

    /// <summary>The SHA-256 of the date text followed directly by the values, as UTF-8.</summary>
    public static byte[] Digest(string date, IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        var length = Encoding.UTF8.GetByteCount(date);
        foreach (var field in fields)
        {
            length += Encoding.UTF8.GetByteCount(field.Value);
        }

        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(length);
        try
        {
            var written = Encoding.UTF8.GetBytes(date, buffer);
            foreach (var field in fields)
            {
                written += Encoding.UTF8.GetBytes(field.Value, buffer.AsSpan(written));
            }

            return SHA256.HashData(buffer.AsSpan(0, written));
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Any extended ISO 8601 date-time that carries its offset ("Z", "+hh", "+hhmm" or "+hh:mm").</summary>
    public static bool TryParseDate(string text, out DateTimeOffset value)
    {
        value = default;
        var match = IsoDateTime().Match(text);
        if (!match.Success)
        {
            return false;
        }

        var fraction = match.Groups["fraction"].Value;
        var offset = match.Groups["offset"].Value;
        var seconds = match.Groups["seconds"];
        var normalised = match.Groups["datetime"].Value + (seconds.Success ? seconds.Value : ":00")
            + (fraction.Length == 0 ? "" : "." + fraction[..Math.Min(7, fraction.Length)])
            + (offset == "Z" ? "+00:00" : offset[..3] + ":" + (offset.Length > 3 ? offset[^2..] : "00"));
        return DateTimeOffset.TryParseExact(
            normalised, ["yyyy-MM-ddTHH:mm:sszzz", "yyyy-MM-ddTHH:mm:ss.FFFFFFFzzz"], CultureInfo.InvariantCulture, DateTimeStyles.None, out value);
    }

    private static QuizAnswer Malformed(string message) => QuizAnswer.Refuse(StatusCodes.Status400BadRequest, message);

    private static QuizAnswer Unsigned(string message) => QuizAnswer.Refuse(StatusCodes.Status401Unauthorized, "The request's signature is refused: " + message);

    [GeneratedRegex(@"^(?<datetime>\d{4}-\d{2}-\d{2}T\d{2}:\d{2})(?:(?<seconds>:\d{2})(?:[.,](?<fraction>\d{1,15}))?)?(?<offset>Z|[+-]\d{2}(?::?\d{2})?)$", RegexOptions.CultureInvariant)]
    private static partial Regex IsoDateTime();
}
