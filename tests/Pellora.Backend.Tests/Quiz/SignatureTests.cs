/*
 * Sends signed form requests to a running quiz backend and checks which it accepts, then tests the
 * parsing of signature dates on its own. A signature consists of a date header, an order header
 * naming the fields, and a last form field, hash, with a SHA-256 over the date followed by the
 * field values in that order. The abstract class holds the tests and request builders, and its two
 * subclasses choose the database through Kind. Builders such as Replace and WithoutHeader take a
 * correct request and spoil one part, so a refusal points at that part. The date tests call
 * RequestSignature directly and need no backend.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Pellora.Backend.Quiz;
using Pellora.Backend.Tests.Support;

namespace Pellora.Backend.Tests.Quiz;

/// <summary>
/// xUnit does not instantiate an abstract class, so these tests run through the subclasses below,
/// and a test added here runs once for SQLite and once for PostgreSQL.
/// </summary>
public abstract class SignatureTests(QuizBackends backends)
{
    protected abstract DatabaseKind Kind { get; }

    private async Task<QuizClient> ClientAsync() => new((await backends.GetAsync(Kind)).Client);

    /// <summary>
    /// Formats a moment relative to now in the round-trip form "o", which keeps the local offset. A
    /// date shifted by ten minutes is therefore well formed and can be refused for its age alone.
    /// </summary>
    private static string At(TimeSpan fromNow) => DateTimeOffset.Now.Add(fromNow).ToString("o", CultureInfo.InvariantCulture);

    /// <summary>
    /// An operation without fields of its own still needs something to sign, so the form carries
    /// the pair key=val. The request is built by hand here to pin the scheme itself: the hash
    /// covers the date and "val", and the order header names "key" but not "hash".
    /// </summary>
    [SkippableFact]
    public async Task A_form_without_fields_is_signed_over_key_and_val_and_answers_the_general_data()
    {
        var client = await ClientAsync();
        var date = QuizClient.Now();
        using var request = new HttpRequestMessage(HttpMethod.Post, "get-general-data")
        {
            Content = new FormUrlEncodedContent([new("key", "val"), new("hash", QuizClient.Sha256(date + "val"))]),
        };
        // The typed Date header expects the HTTP date format, so an ISO 8601 text has to be added
        // without validation.
        request.Headers.TryAddWithoutValidation("date", date);
        request.Headers.TryAddWithoutValidation("order", "key");

        var reply = await client.SendAsync(request);

        Assert.True(reply.Succeeded, reply.ToString());
        var data = reply.Root.GetProperty("data");
        // Compares the ids as sequences, so the topics must also come back in the order of the
        // demo content.
        Assert.Equal(TestContent.Demo.Topics.Select(t => t.Id), data.GetProperty("topics").EnumerateArray().Select(t => t.GetProperty("id").GetInt32()));
        Assert.Equal(TestContent.Demo.Settings.RequiredNumberOfTopics, data.GetProperty("settings").GetProperty("requiredNumberOfTopics").GetInt32());
    }

    /// <summary>
    /// Pairs the name of a fault with the status it must give. A signature that is absent, stale or
    /// does not match gives 401, a form of the wrong shape 400, a wrong body type 415 and a wrong
    /// method 405. The names are matched as text by the switch in the test below, so a new row
    /// needs an arm there or the test throws.
    /// </summary>
    public static TheoryData<string, HttpStatusCode> BrokenSignatures => new()
    {
        { "hash of other values", HttpStatusCode.Unauthorized },
        { "hash in capitals of other values", HttpStatusCode.Unauthorized },
        { "fields swapped against the order header", HttpStatusCode.Unauthorized },
        { "order header missing", HttpStatusCode.Unauthorized },
        { "date header missing", HttpStatusCode.Unauthorized },
        { "date ten minutes old", HttpStatusCode.Unauthorized },
        { "date ten minutes ahead", HttpStatusCode.Unauthorized },
        { "date without an offset", HttpStatusCode.Unauthorized },
        { "date in words", HttpStatusCode.Unauthorized },
        { "hash field missing", HttpStatusCode.BadRequest },
        { "hash not the last field", HttpStatusCode.BadRequest },
        { "a field twice", HttpStatusCode.BadRequest },
        { "a JSON body", HttpStatusCode.UnsupportedMediaType },
        { "a GET", HttpStatusCode.MethodNotAllowed },
    };

    [SkippableTheory]
    [MemberData(nameof(BrokenSignatures))]
    public async Task A_request_with_a_broken_signature_is_refused_with_an_error_record(string fault, HttpStatusCode status)
    {
        var client = await ClientAsync();
        // The token belongs to a player who really signed up, so an unknown token cannot be the
        // reason for a refusal.
        var (token, _) = await client.SignUpAsync();
        (string, string)[] fields = [("token", token)];
        // Arms built on Sign start from a valid request for the same operation, while those built
        // on Raw write the body out by hand to get a form that Sign would not produce. "Date in
        // words" uses the "R" format, a correct HTTP date that is still not an accepted signature
        // date.
        var request = fault switch
        {
            "hash of other values" => Replace(QuizClient.Sign("get-user-profile", fields), hash: QuizClient.Sha256("x")),
            "hash in capitals of other values" => Replace(QuizClient.Sign("get-user-profile", fields), hash: QuizClient.Sha256("x").ToUpperInvariant()),
            "fields swapped against the order header" => Swapped(token),
            "order header missing" => WithoutHeader(QuizClient.Sign("get-user-profile", fields), "order"),
            "date header missing" => WithoutHeader(QuizClient.Sign("get-user-profile", fields), "date"),
            "date ten minutes old" => QuizClient.Sign("get-user-profile", fields, At(TimeSpan.FromMinutes(-10))),
            "date ten minutes ahead" => QuizClient.Sign("get-user-profile", fields, At(TimeSpan.FromMinutes(10))),
            "date without an offset" => QuizClient.Sign("get-user-profile", fields, DateTime.Now.ToString("yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture)),
            "date in words" => QuizClient.Sign("get-user-profile", fields, DateTimeOffset.Now.ToString("R", CultureInfo.InvariantCulture)),
            "hash field missing" => Raw("token=" + token, QuizClient.Now(), "token"),
            "hash not the last field" => Raw($"hash=00&token={token}", QuizClient.Now(), "token"),
            "a field twice" => Raw($"token={token}&token={token}&hash=00", QuizClient.Now(), "token,token"),
            "a JSON body" => new HttpRequestMessage(HttpMethod.Post, "get-user-profile") { Content = new StringContent("{\"token\":\"" + token + "\"}", Encoding.UTF8, "application/json") },
            "a GET" => new HttpRequestMessage(HttpMethod.Get, "get-user-profile"),
            _ => throw new ArgumentOutOfRangeException(nameof(fault)),
        };

        var reply = await client.SendAsync(request);

        reply.AssertRefused(status);
        // Checks the body as well as the status: a refusal must not carry the profile along.
        Assert.False(reply.Root.TryGetProperty("userProfile", out _));
    }

    /// <summary>
    /// 64 KiB is 65,536 characters. Eight values of 8,200 make 65,600, just past the limit although
    /// no single field is near it; thirty of 10,000 make 300,000, far past it.
    /// </summary>
    [SkippableTheory]
    [InlineData(8, 8200)]
    [InlineData(30, 10_000)]
    public async Task A_signed_form_longer_than_64_KiB_of_text_is_refused_as_too_long(int fields, int length)
    {
        var client = await ClientAsync();

        var reply = await client.SendAsync(Long(fields, length));

        // The form is correctly signed, so the message has to name the length; a 400 alone could
        // have come from another check of the form.
        Assert.Contains("too long", reply.AssertRefused(HttpStatusCode.BadRequest).Message);
    }

    [SkippableFact]
    public async Task The_same_signed_request_twice_is_a_replay_but_a_new_signature_of_the_same_fields_is_not()
    {
        var client = await ClientAsync();
        var (token, _) = await client.SignUpAsync();
        // One date for both requests gives them the same hash, which is what makes the second a
        // replay. Two messages are built because HttpClient refuses to send the same
        // HttpRequestMessage instance twice.
        var date = QuizClient.Now();

        var first = await client.SendAsync(QuizClient.Sign("get-user-profile", [("token", token)], date));
        var replay = await client.SendAsync(QuizClient.Sign("get-user-profile", [("token", token)], date));
        // No date is passed here, so the request is signed anew and must be accepted even though
        // its fields are the same.
        var retry = await client.PostAsync("get-user-profile", ("token", token));

        Assert.True(first.Succeeded, first.ToString());
        Assert.Contains("already received", replay.AssertRefused(HttpStatusCode.Unauthorized).Message);
        Assert.True(retry.Succeeded, retry.ToString());
    }

    /// <summary>
    /// All three requests are properly signed over what they send, so they get past the signature
    /// and are refused for their content: 400 for an extra field or another order, 404 for an
    /// unknown operation. The 400 messages must list the expected fields in their order.
    /// </summary>
    [SkippableFact]
    public async Task Fields_count_only_as_the_operation_lists_them()
    {
        var client = await ClientAsync();
        var (token, id) = await client.SignUpAsync();

        var extra = await client.PostAsync("get-user-profile", ("token", token), ("player_id", id));
        var reordered = await client.PostAsync("add-coins", ("coin_to_add", "40"), ("player_id", id), ("token", token));
        var unknown = await client.PostAsync("no-such-operation", ("token", token));

        Assert.Contains("takes the fields token", extra.AssertRefused(HttpStatusCode.BadRequest).Message);
        Assert.Contains("player_id, coin_to_add, token", reordered.AssertRefused(HttpStatusCode.BadRequest).Message);
        unknown.AssertRefused(HttpStatusCode.NotFound);
    }

    /// <summary>
    /// Swaps the hash for another and leaves the date, the order header and the other fields alone.
    /// It overwrites the last field, so it relies on Sign putting the hash there.
    /// </summary>
    private static HttpRequestMessage Replace(HttpRequestMessage signed, string hash)
    {
        var fields = ReadForm(signed);
        fields[^1] = new("hash", hash);
        signed.Content = new FormUrlEncodedContent(fields);
        return signed;
    }

    private static HttpRequestMessage WithoutHeader(HttpRequestMessage signed, string header)
    {
        signed.Headers.Remove(header);
        return signed;
    }

    private static HttpRequestMessage Swapped(string token)
    {
        // Signed in one order, sent in the other: the header and the hash no longer fit the body.
        var signed = QuizClient.Sign("get-place-in-topic", [("token", token), ("topic", "15")]);
        // Index 0 is the token and index 1 the topic; the hash at index 2 stays last, so the form
        // keeps a valid shape and fails on the signature.
        var fields = ReadForm(signed);
        (fields[0], fields[1]) = (fields[1], fields[0]);
        signed.Content = new FormUrlEncodedContent(fields);
        return signed;
    }

    /// <summary>A form of <paramref name="count"/> fields of that length each, signed over them as the client would.</summary>
    private static HttpRequestMessage Long(int count, int length)
    {
        var keys = Enumerable.Range(0, count).Select(i => "f" + i.ToString(CultureInfo.InvariantCulture)).ToList();
        var value = new string('a', length);
        var date = QuizClient.Now();
        // The values consist of the letter a and need no URL encoding, so the text sent has the
        // length that was asked for. For two fields the hash covers the date, the first value and
        // the second value, with no separators or names between them.
        var body = string.Join("&", keys.Select(k => k + "=" + value)) + "&hash=" + QuizClient.Sha256(date + string.Concat(keys.Select(_ => value)));
        return Raw(body, date, string.Join(",", keys));
    }

    /// <summary>
    /// Sends the body exactly as written, which allows a form without a hash, with the hash first
    /// or with a repeated field. The target is get-user-profile in each case.
    /// </summary>
    private static HttpRequestMessage Raw(string body, string date, string order)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "get-user-profile")
        {
            Content = new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded"),
        };
        request.Headers.TryAddWithoutValidation("date", date);
        request.Headers.TryAddWithoutValidation("order", order);
        return request;
    }

    /// <summary>
    /// Splits at the ampersands before decoding, so an escaped ampersand stays inside its value,
    /// and at the first equals sign only, so later ones belong to the value. A pair without an
    /// equals sign would throw. The order of the fields is kept, which Replace and Swapped depend
    /// on.
    /// </summary>
    private static List<KeyValuePair<string, string>> ReadForm(HttpRequestMessage request) =>
        [.. request.Content!.ReadAsStringAsync().Result.Split('&').Select(pair => pair.Split('=', 2))
            .Select(p => new KeyValuePair<string, string>(WebUtility.UrlDecode(p[0]), WebUtility.UrlDecode(p[1])))];
}

/// <summary>
/// The class fixture gives the tests of this class one shared QuizBackends, so they meet rows left
/// by one another and sign up their own players.
/// </summary>
public sealed class SqliteSignatureTests(QuizBackends backends) : SignatureTests(backends), IClassFixture<QuizBackends>
{
    protected override DatabaseKind Kind => DatabaseKind.Sqlite;
}

public sealed class PostgresSignatureTests(QuizBackends backends) : SignatureTests(backends), IClassFixture<QuizBackends>
{
    protected override DatabaseKind Kind => DatabaseKind.Postgres;
}

public sealed class SignatureDateTests
{
    /// <summary>
    /// Each text is paired with the same instant in UTC: 10:00 at +02:00 is 08:00Z, and 23:59 on 31
    /// December at -12:00 falls on the next day and year. Fractions beyond seven digits are cut and
    /// not rounded, so .123456789012 becomes .1234567, as a tick is 100 nanoseconds.
    /// </summary>
    [Theory]
    [InlineData("2026-05-09T10:00:00.1234567+02:00", "2026-05-09T08:00:00.1234567Z")]
    [InlineData("2026-05-09T08:00:00Z", "2026-05-09T08:00:00Z")]
    [InlineData("2026-05-09T08:00Z", "2026-05-09T08:00:00Z")]
    [InlineData("2026-05-09T15:00:00+0700", "2026-05-09T08:00:00Z")]
    [InlineData("2026-05-09T03:00:00-05", "2026-05-09T08:00:00Z")]
    [InlineData("2026-05-09T08:00:00,5Z", "2026-05-09T08:00:00.5Z")]
    [InlineData("2026-05-09T08:00:00.123456789012Z", "2026-05-09T08:00:00.1234567Z")]
    [InlineData("2028-02-29T08:00:00Z", "2028-02-29T08:00:00Z")]
    [InlineData("2026-05-09T22:00:00+14:00", "2026-05-09T08:00:00Z")]
    [InlineData("2026-05-09T07:30:00-00:30", "2026-05-09T08:00:00Z")]
    [InlineData("2026-12-31T23:59:59.9999999-12:00", "2027-01-01T11:59:59.9999999Z")]
    public void Any_iso_date_time_with_an_offset_is_read(string text, string utc)
    {
        Assert.True(RequestSignature.TryParseDate(text, out var value));
        // DateTimeOffset equality compares the instant and ignores the offset, so this does not
        // check which offset the parsed value carries.
        Assert.Equal(DateTimeOffset.Parse(utc, CultureInfo.InvariantCulture), value);
    }

    /// <summary>
    /// Covers a missing offset, other separators or formats, impossible values such as 29 February
    /// 2026, and offsets that are incomplete or beyond 14 hours. Midnight of year 1 at +01:00 would
    /// lie before the earliest representable instant. Sixteen fraction digits are refused although
    /// twelve are read, and digits outside ASCII do not count as digits.
    /// </summary>
    [Theory]
    [InlineData("2026-05-09T08:00:00")]
    [InlineData("2026-05-09 08:00:00Z")]
    [InlineData("2026-13-09T08:00:00Z")]
    [InlineData("2026-05-09T25:00:00Z")]
    [InlineData("Sat, 09 May 2026 08:00:00 GMT")]
    [InlineData("5/9/2026 8:00:00 AM +00:00")]
    [InlineData("")]
    [InlineData("2026-02-29T08:00:00Z")]
    [InlineData("2026-04-31T08:00:00Z")]
    [InlineData("0000-01-01T08:00:00Z")]
    [InlineData("0001-01-01T00:00:00+01:00")]
    [InlineData("2026-05-09T08:60:00Z")]
    [InlineData("2026-05-09T08:00:60Z")]
    [InlineData("2026-05-09T08:00:00+14:30")]
    [InlineData("2026-05-09T08:00:00+02:60")]
    [InlineData("2026-05-09T08:00:00+2:00")]
    [InlineData("2026-05-09T08:00:00+02:0")]
    [InlineData("2026-05-09T08:00:00.Z")]
    [InlineData("2026-05-09T08:00:00.1234567890123456Z")]
    [InlineData("2026-05-09T08:00:00Z ")]
    [InlineData("2026-05-09T08:00:00z")]
    [InlineData("2026-05-09T08Z")]
    [InlineData("\u0662\u0660\u0662\u0666-05-09T08:00:00Z")]
    public void Dates_without_an_offset_or_outside_iso_8601_are_not(string text) =>
        Assert.False(RequestSignature.TryParseDate(text, out _));
}
