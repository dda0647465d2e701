/*
 * Maps the three content collections under the configured path and answers their requests. A read
 * parses its query into a CollectionQuery and goes through AnswerAsync, which takes whole
 * collections from the shared DocumentCache and builds pages for the request alone. A write passes
 * the access check, then the id and body checks, is laid over the stored record, saved, and
 * answered with the resulting record. Refusals found here are returned as ErrorAnswer. The one
 * piece of state held in the class is the last question query parsed.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Pellora.Backend.Files;
using Pellora.Backend.Hosting;
using Pellora.Backend.Store;

namespace Pellora.Backend.Content;

/// <summary>
/// The content server: the archive version list, the question list and the app versions, each a
/// collection read with GET and written record by record with PUT.
/// </summary>
public static class ContentServerApi
{
    private const string AssetVersions = "assetversions";
    private const string Questions = "questions";
    private const string GameVersions = "gameversions";

    private static readonly string[] ReadMethods = [HttpMethods.Get, HttpMethods.Head];

    /// <summary>
    /// Shared by concurrent requests without a lock: the text and its filters sit in one immutable
    /// object that is replaced as a whole, so a reader sees a matching pair, and a lost update
    /// costs only another parse.
    /// </summary>
    private static ReadQuery? lastQuestionsQuery;

    public static IEndpointRouteBuilder MapContentServer(this IEndpointRouteBuilder routes, BackendOptions options)
    {
        var group = routes.MapGroup(options.Paths.Content.TrimEnd('/'));
        group.MapMethods(AssetVersions, ReadMethods, GetAssetVersionsAsync);
        // The list every client asks for over and over: a plain request delegate over the singletons, without the
        // binding layer and the per-request service scope it opens.
        var store = routes.ServiceProvider.GetRequiredService<IPelloraStore>();
        // Resolved once while the routes are mapped and then used by all question requests, so it
        // must be registered before this call.
        var cache = routes.ServiceProvider.GetRequiredService<DocumentCache>();
        // With no binding layer, the cancellation token is passed and the result executed by hand.
        group.MapMethods(Questions, ReadMethods, async context =>
        {
            var answer = await GetQuestionsAsync(context.Request, store, cache, context.RequestAborted);
            await answer.ExecuteAsync(context);
        });
        group.MapMethods(GameVersions, ReadMethods, GetGameVersionsAsync);
        group.MapPut(Questions + "/{id}", PutQuestionAsync);
        group.MapPut(AssetVersions + "/{name}", PutAssetVersionAsync);
        group.MapPut(GameVersions + "/{id}", PutGameVersionAsync);
        // The catch-all accepts any method and ranks below the routes above, so it also receives
        // known paths with a wrong method, such as a POST to questions.
        group.Map("{**rest}", (HttpRequest request, string? rest) => Unknown(request, rest));
        return routes;
    }

    private static async Task<IResult> GetAssetVersionsAsync(HttpRequest request, IPelloraStore store, DocumentCache cache, CancellationToken cancellationToken)
    {
        if (!CollectionQuery.TryParse(request.Query, allowActive: false, out var query, out var error))
        {
            return new ErrorAnswer(StatusCodes.Status400BadRequest, error);
        }

        // Reads with the token it is handed instead of capturing the request's own.
        async Task<byte[]> BuildAsync(CancellationToken token)
        {
            var archives = await store.GetArchivesAsync(token);
            var reply = new AssetVersionsReply([.. query.Apply(archives).Select(a => a.ToContent())], ContentError.None);
            return JsonSerializer.SerializeToUtf8Bytes(reply, ContentJsonContext.Wire.AssetVersionsReply);
        }

        // The bare collection name is enough as a key: with active refused, all whole queries here
        // mean the same list.
        return await AnswerAsync(cache, AssetVersions, query, BuildAsync, cancellationToken);
    }

    private static async Task<IResult> GetQuestionsAsync(HttpRequest request, IPelloraStore store, DocumentCache cache, CancellationToken cancellationToken)
    {
        // Clients send the same query every time: the last one read is kept with the text it was read from.
        var raw = request.QueryString.Value ?? "";
        // Assigned on both paths that go on: from the remembered pair, or by TryParse.
        CollectionQuery query;
        // Copied to a local first, so another request replacing the field cannot come between the
        // comparison and the use.
        if (lastQuestionsQuery is { } last && last.Raw == raw)
        {
            query = last.Query;
        }
        else if (CollectionQuery.TryParse(request.Query, allowActive: true, out query, out var error))
        {
            // Only queries that parsed are remembered; a refused one is parsed again each time and
            // gets its error again.
            lastQuestionsQuery = new ReadQuery(raw, query);
        }
        else
        {
            return new ErrorAnswer(StatusCodes.Status400BadRequest, error);
        }

        // The key names the activity filter alone, which suffices because AnswerAsync uses it only
        // for unpaged queries. So "?active=true" and "?active=true&_limit=-1" share one cached
        // document.
        return await AnswerAsync(cache, QuestionListKey(query.Active), query, token => BuildQuestionListAsync(store, query, token), cancellationToken);
    }

    /// <summary>
    /// The arms are compile-time constants, so no string is built per request.
    /// </summary>
    private static string QuestionListKey(bool? active) => active switch
    {
        true => Questions + "?active=True",
        false => Questions + "?active=False",
        null => Questions + "?active=",
    };

    /// <summary>
    /// The store filters on activity and Apply pages afterwards, so _start counts records that
    /// passed the filter.
    /// </summary>
    private static async Task<byte[]> BuildQuestionListAsync(IPelloraStore store, CollectionQuery query, CancellationToken cancellationToken)
    {
        var questions = await store.GetQuestionsAsync(query.Active, cancellationToken);
        var reply = new QuestionListReply([.. query.Apply(questions).Select(q => q.ToContent())], ContentError.None);
        return JsonSerializer.SerializeToUtf8Bytes(reply, ContentJsonContext.Wire.QuestionListReply);
    }

    /// <summary>
    /// Answers with a bare JSON array, unlike the other two collections and unlike this
    /// collection's own PUT, which wrap the records with an error object.
    /// </summary>
    private static async Task<IResult> GetGameVersionsAsync(HttpRequest request, IPelloraStore store, DocumentCache cache, CancellationToken cancellationToken)
    {
        if (!CollectionQuery.TryParse(request.Query, allowActive: false, out var query, out var error))
        {
            return new ErrorAnswer(StatusCodes.Status400BadRequest, error);
        }

        async Task<byte[]> BuildAsync(CancellationToken token)
        {
            var versions = await store.GetAppVersionsAsync(token);
            IReadOnlyList<GameVersionEntry> reply = [.. query.Apply(versions).Select(v => v.ToContent())];
            return JsonSerializer.SerializeToUtf8Bytes(reply, ContentJsonContext.Wire.IReadOnlyListGameVersionEntry);
        }

        return await AnswerAsync(cache, GameVersions, query, BuildAsync, cancellationToken);
    }

    /// <summary>
    /// Creates or replaces one question. Access is checked first, so a refused caller's body is not
    /// read here.
    /// </summary>
    private static async Task<IResult> PutQuestionAsync(
        string id, HttpRequest request, IPelloraStore store, ContentWriteAccess access, CancellationToken cancellationToken)
    {
        if (await access.CheckAsync(request, cancellationToken) is { } refused)
        {
            return refused;
        }

        // NumberStyles.None takes digits only: "-5", " 5" and numbers beyond int are refused,
        // while "007" means record 7.
        if (!int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var questionId))
        {
            return new ErrorAnswer(StatusCodes.Status400BadRequest, "Question ids are whole numbers.");
        }

        var (document, bodyError) = await JsonBody.ReadObjectAsync(request, cancellationToken);
        if (bodyError is not null)
        {
            return bodyError;
        }

        // The document must stay open while its root element is read, so the whole merge happens
        // inside the using. It is taken as non-null once bodyError is null.
        using (document)
        {
            // Null means the question does not exist yet, which later turns the answer into 201
            // instead of 200.
            var current = await store.GetQuestionAsync(questionId, cancellationToken);
            if (!QuestionWrite.TryApply(document!.RootElement, questionId, current, out var question, out var error))
            {
                return new ErrorAnswer(StatusCodes.Status400BadRequest, error);
            }

            await store.SaveQuestionAsync(question, cancellationToken);
            // The reply is made from the record handed to the store, which is not read back.
            var reply = new QuestionListReply([question.ToContent()], ContentError.None);
            return Written(current is null, JsonSerializer.SerializeToUtf8Bytes(reply, ContentJsonContext.Wire.QuestionListReply));
        }
    }

    /// <summary>
    /// Changes only the status of an existing archive. The name and version may appear in the
    /// document but must agree with the stored record.
    /// </summary>
    private static async Task<IResult> PutAssetVersionAsync(
        string name, HttpRequest request, IPelloraStore store, ContentWriteAccess access, CancellationToken cancellationToken)
    {
        if (await access.CheckAsync(request, cancellationToken) is { } refused)
        {
            return refused;
        }

        if (!ArchiveNames.IsValid(name))
        {
            return new ErrorAnswer(StatusCodes.Status400BadRequest, "Archive names are 1 to 64 letters, digits, '_' and '-'.");
        }

        var (document, bodyError) = await JsonBody.ReadObjectAsync(request, cancellationToken);
        if (bodyError is not null)
        {
            return bodyError;
        }

        using (document)
        {
            var current = await store.GetArchiveAsync(name, cancellationToken);
            // Unlike the other two writes, this one cannot create a record.
            if (current is null)
            {
                return new ErrorAnswer(StatusCodes.Status404NotFound, $"There is no archive named '{name}'; archives are added by publishing their file.");
            }

            var root = document!.RootElement;
            var error = "";
            // Both start from the current values, so the checks below pass unless the document
            // brings in something different.
            var assetName = name;
            var status = current.Status;
            if (!(JsonFields.TryText(root, "assetName", ref assetName, ref error)
                  && JsonFields.TryInt(root, "status", ref status, ref error)))
            {
                return new ErrorAnswer(StatusCodes.Status400BadRequest, error);
            }

            if (assetName != name)
            {
                return new ErrorAnswer(StatusCodes.Status400BadRequest, $"\"assetName\" is '{assetName}' but the record written is '{name}'.");
            }

            // Lets a client send back the record as it read it. With version 7 stored, 7 or no
            // version passes, while 8, -1 or the string "7" is refused.
            if (root.TryGetProperty("version", out var written) &&
                !(written.ValueKind == JsonValueKind.Number && written.TryGetUInt32(out var writtenVersion) && writtenVersion == current.Version))
            {
                return new ErrorAnswer(StatusCodes.Status400BadRequest, "\"version\" follows the archive's content and cannot be written.");
            }

            if (status is < 0 or > 2)
            {
                return new ErrorAnswer(StatusCodes.Status400BadRequest, "\"status\" is 0 (uncached), 1 (cached) or 2 (needs update).");
            }

            // Only the status goes to the store, and the reply shows the record the store returns.
            var saved = await store.SetArchiveStatusAsync(name, status, cancellationToken);
            var reply = new AssetVersionsReply([saved!.ToContent()], ContentError.None);
            return Written(false, JsonSerializer.SerializeToUtf8Bytes(reply, ContentJsonContext.Wire.AssetVersionsReply));
        }
    }

    /// <summary>
    /// Creates or replaces one app version; the clock supplies the time that AppVersionWrite stamps
    /// on it.
    /// </summary>
    private static async Task<IResult> PutGameVersionAsync(
        string id, HttpRequest request, IPelloraStore store, ContentWriteAccess access, TimeProvider clock, CancellationToken cancellationToken)
    {
        if (await access.CheckAsync(request, cancellationToken) is { } refused)
        {
            return refused;
        }

        // Version record ids follow the same rule as archive names.
        if (!ArchiveNames.IsValid(id))
        {
            return new ErrorAnswer(StatusCodes.Status400BadRequest, "Version record ids are 1 to 64 letters, digits, '_' and '-'.");
        }

        var (document, bodyError) = await JsonBody.ReadObjectAsync(request, cancellationToken);
        if (bodyError is not null)
        {
            return bodyError;
        }

        using (document)
        {
            var current = await store.GetAppVersionAsync(id, cancellationToken);
            // The merge also compares the document's "_id" with the id from the path and checks
            // the link.
            if (!AppVersionWrite.TryApply(document!.RootElement, id, current, clock.GetUtcNow(), out var version, out var error))
            {
                return new ErrorAnswer(StatusCodes.Status400BadRequest, error);
            }

            await store.SaveAppVersionAsync(version, cancellationToken);
            var reply = new GameVersionsReply([version.ToContent()], ContentError.None);
            return Written(current is null, JsonSerializer.SerializeToUtf8Bytes(reply, ContentJsonContext.Wire.GameVersionsReply));
        }
    }

    /// <summary>
    /// The key must tell apart all whole queries that give different bodies, because a cached
    /// document is found by it alone. For a paged query the key is not used.
    /// </summary>
    private static async Task<IResult> AnswerAsync(
        DocumentCache cache, string key, CollectionQuery query, Func<CancellationToken, Task<byte[]>> build, CancellationToken cancellationToken)
    {
        // Only the whole collection is worth keeping; pages are built on demand.
        if (query.IsWhole)
        {
            return new JsonBytesAnswer(await cache.GetAsync(key, build, cancellationToken));
        }

        var body = await build(cancellationToken);
        // The tag is the first 32 of the 64 hex digits of the body's SHA-256, so equal pages get
        // equal tags. The quotes belong to it: CachedDocument cuts the last one off to add a
        // coding name.
        return new JsonBytesAnswer(new CachedDocument(body, "\"" + Convert.ToHexStringLower(SHA256.HashData(body))[..32] + "\"", kept: false));
    }

    /// <summary>
    /// Answers a write with 201 when the record is new and 200 when it existed, tagging the body by
    /// its hash as AnswerAsync does for pages.
    /// </summary>
    private static IResult Written(bool created, byte[] body) =>
        new JsonBytesAnswer(new CachedDocument(body, "\"" + Convert.ToHexStringLower(SHA256.HashData(body))[..32] + "\""),
            created ? StatusCodes.Status201Created : StatusCodes.Status200OK);

    /// <summary>
    /// Tells a wrong method or path shape on a known collection (405) from an unknown collection
    /// (404).
    /// </summary>
    private static ErrorAnswer Unknown(HttpRequest request, string? rest)
    {
        // Only the first segment decides: "questions/5/x" gives "questions" and so 405, while a
        // missing rest gives an empty name and 404.
        var collection = (rest ?? "").Split('/')[0];
        if (collection is AssetVersions or Questions or GameVersions)
        {
            return new ErrorAnswer(StatusCodes.Status405MethodNotAllowed,
                $"'{collection}' is read with GET on the collection and written with PUT on one record ('{collection}/ID').");
        }

        return new ErrorAnswer(StatusCodes.Status404NotFound,
            "There is no such collection; this server has 'assetversions', 'questions' and 'gameversions'.");
    }

    /// <summary>A query string as it came and the filters read from it.</summary>
    private sealed record ReadQuery(string Raw, CollectionQuery Query);
}
