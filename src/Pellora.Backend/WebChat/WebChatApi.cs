/*
 * Serves a polled text chat over two form-post routes and limits how fast each client address may
 * post. Both handlers read the form, then check the room key, and stop at the first refusal; only
 * after that do they touch the store. Posting also spends a token from the one limiter that
 * requests share, while polling spends none. AddWebChat has to register that limiter before the
 * mapped posting route can be served.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Threading.RateLimiting;
using Pellora.Backend.Store;

namespace Pellora.Backend.WebChat;

/// <summary>
/// The simple web chat's two pages under "/webchat/": "add.php" posts a line to a room, "getChat.php" answers the
/// room's lines stamped after the given stamp. Refusals are an HTTP error with a one-line plain text, which
/// the game's reader skips as it skips any line that is not a message.
/// </summary>
public static class WebChatApi
{
    public const string BasePath = "/webchat";
    public const int MaxRoomLength = 64;
    public const int MaxSenderLength = 40;
    public const int MaxMessageLength = 500;
    public const int MaxLinesPerPoll = 200;

    /// <summary>
    /// The factory runs when the limiter is first resolved, so BackendOptions must be registered by
    /// then. One instance has to serve the whole process, because a limiter per request would start
    /// each request with a full bucket.
    /// </summary>
    public static IServiceCollection AddWebChat(this IServiceCollection services) => services
        .AddSingleton(provider => new WebChatLimiter(provider.GetRequiredService<BackendOptions>().WebChat));

    public static IEndpointRouteBuilder MapWebChat(this IEndpointRouteBuilder routes)
    {
        var group = routes.MapGroup(BasePath);
        group.MapPost("add.php", AddAsync).DisableAntiforgery();
        group.MapPost("getChat.php", GetAsync).DisableAntiforgery();
        return routes;
    }

    /// <summary>
    /// Validation comes before the limiter, so a malformed post costs the client no token.
    /// </summary>
    private static async Task<IResult> AddAsync(HttpContext context, IPelloraStore store, WebChatLimiter limiter, BackendOptions options)
    {
        var (form, refusal) = await ReadFormAsync(context.Request);
        if (form is null)
        {
            return refusal!;
        }

        if (!TryRoom(form, out var room, out refusal))
        {
            return refusal!;
        }

        var sender = form["sndr"].ToString();
        var message = form["msg"].ToString();
        // A missing field reads as an empty string, so the length test refuses it too.
        if (sender.Length is 0 or > MaxSenderLength || sender.Any(char.IsControl))
        {
            return Refuse(StatusCodes.Status400BadRequest, $"The sender name (sndr) is 1 to {MaxSenderLength} characters on one line.");
        }

        // Unlike the sender, a message may hold line breaks and tabs; ChatLineFormat escapes the
        // breaks when the line is polled.
        if (message.Length is 0 or > MaxMessageLength || message.Any(c => char.IsControl(c) && c is not ('\r' or '\n' or '\t')))
        {
            return Refuse(StatusCodes.Status400BadRequest, $"The message (msg) is 1 to {MaxMessageLength} characters.");
        }

        // Disposing the lease gives no token back: a token bucket refills only with time.
        using var lease = limiter.Acquire(context.Connection.RemoteIpAddress);
        if (!lease.IsAcquired)
        {
            return Refuse(StatusCodes.Status429TooManyRequests, "Too many lines from this client: wait a moment before the next one.");
        }

        // The registered store must also implement IWebChatStore, or this cast throws.
        await ((IWebChatStore)store).AddChatLineAsync(room, sender, message, TimeSpan.FromHours(options.WebChat.KeepHours), context.RequestAborted);
        return Results.Text("", "text/plain; charset=utf-8");
    }

    private static async Task<IResult> GetAsync(HttpContext context, IPelloraStore store)
    {
        var (form, refusal) = await ReadFormAsync(context.Request);
        if (form is null)
        {
            return refusal!;
        }

        if (!TryRoom(form, out var room, out refusal))
        {
            return refusal!;
        }

        // An empty or missing stamp fails to parse and is refused, whereas a negative one such as
        // -5 parses and is raised to 0 below.
        if (!long.TryParse(form["tm"].ToString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var after))
        {
            return Refuse(StatusCodes.Status400BadRequest, "The stamp (tm) is not a number.");
        }

        var lines = await ((IWebChatStore)store).GetChatLinesAsync(room, Math.Max(after, 0), MaxLinesPerPoll, context.RequestAborted);
        var answer = new StringBuilder();
        foreach (var line in lines)
        {
            ChatLineFormat.AppendLine(answer, line.Stamp, line.Sender, line.Message);
        }

        return Results.Text(answer.ToString(), "text/plain; charset=utf-8", Encoding.UTF8);
    }

    /// <summary>
    /// Exactly one half of the pair is set, which is why callers may use the refusal once the form
    /// is null.
    /// </summary>
    private static async Task<(IFormCollection? Form, IResult? Refusal)> ReadFormAsync(HttpRequest request)
    {
        if (!request.HasFormContentType)
        {
            return (null, Refuse(StatusCodes.Status415UnsupportedMediaType, "The chat pages take a form post."));
        }

        try
        {
            return (await request.ReadFormAsync(request.HttpContext.RequestAborted), null);
        }
        catch (InvalidDataException)
        {
            return (null, Refuse(StatusCodes.Status400BadRequest, "The form cannot be read."));
        }
    }

    private static bool TryRoom(IFormCollection form, out string room, out IResult? refusal)
    {
        // Exactly one value: a second "id" must not let one request reach two rooms.
        var values = form["id"];
        // No value or several values become an empty key, which the length test below then
        // refuses.
        room = values.Count == 1 ? values[0] ?? "" : "";
        refusal = room.Length is 0 or > MaxRoomLength || room.Any(char.IsControl)
            ? Refuse(StatusCodes.Status400BadRequest, $"The room key (id) is 1 to {MaxRoomLength} characters on one line.")
            : null;
        return refusal is null;
    }

    private static IResult Refuse(int status, string message) => Results.Text(message, "text/plain; charset=utf-8", Encoding.UTF8, status);

    /// <summary>A token bucket of lines per client address.</summary>
    public sealed class WebChatLimiter(WebChatSettings settings) : IDisposable
    {
        /// <summary>
        /// Each address gets its own bucket. Both rates are at least 1, and the refill is a whole
        /// number: 0.3 lines per second rounds to 0 and is raised to 1. With no queue, a post that
        /// finds the bucket empty is refused at once.
        /// </summary>
        private readonly PartitionedRateLimiter<IPAddress> limiter = PartitionedRateLimiter.Create<IPAddress, IPAddress>(address =>
            RateLimitPartition.GetTokenBucketLimiter(address, _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = Math.Max(1, settings.BurstLines),
                TokensPerPeriod = Math.Max(1, (int)Math.Round(settings.LinesPerSecond)),
                ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                QueueLimit = 0,
                AutoReplenishment = true,
            }));

        /// <summary>
        /// Connections without a remote address share the single bucket of IPAddress.None.
        /// </summary>
        public RateLimitLease Acquire(IPAddress? address) => limiter.AttemptAcquire(address ?? IPAddress.None);

        public void Dispose() => limiter.Dispose();
    }
}
