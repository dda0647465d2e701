using Microsoft.Net.Http.Headers;
using Pellora.Backend.Content;

namespace Pellora.Backend.Hosting;

/// <summary>Ready-made JSON bytes with their ETag; a matching If-None-Match gets 304.</summary>
public sealed class JsonBytesAnswer(CachedDocument document, int statusCode = StatusCodes.Status200OK) : IResult
{
    public Task ExecuteAsync(HttpContext httpContext)
    {
        var request = httpContext.Request;
        var response = httpContext.Response;
        response.Headers.ETag = document.ETag;
        if (statusCode == StatusCodes.Status200OK &&
            request.Headers.IfNoneMatch.Any(value => EntityTags.AnyMatches(value, document.ETag)))
        {
            response.StatusCode = StatusCodes.Status304NotModified;
            return Task.CompletedTask;
        }

        response.StatusCode = statusCode;
        response.ContentType = "application/json; charset=utf-8";
        response.ContentLength = document.Body.Length;
        response.Headers[HeaderNames.CacheControl] = "no-cache";
        return HttpMethods.IsHead(request.Method) ? Task.CompletedTask : response.Body.WriteAsync(document.Body).AsTask();
    }
}
