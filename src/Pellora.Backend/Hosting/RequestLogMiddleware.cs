using System.Diagnostics;

namespace Pellora.Backend.Hosting;

/// <summary>
/// One structured line per request, said here so that no handler has to. The query string stays
/// out of it: it is the one place a client could put something private.
/// </summary>
public sealed partial class RequestLogMiddleware(RequestDelegate next, ILogger<RequestLogMiddleware> logger)
{
    public async Task InvokeAsync(HttpContext context)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            await next(context);
        }
        finally
        {
            LogRequest(logger, context.Request.Method, context.Request.PathBase + context.Request.Path, context.Response.StatusCode,
                Math.Round(Stopwatch.GetElapsedTime(started).TotalMilliseconds, 1));
        }
    }

    [LoggerMessage(EventId = 1, Level = LogLevel.Information, Message = "{Method} {Path} {StatusCode} {ElapsedMs} ms")]
    internal static partial void LogRequest(ILogger logger, string method, string path, int statusCode, double elapsedMs);
}
