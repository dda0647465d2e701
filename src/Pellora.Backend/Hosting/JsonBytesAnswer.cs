using Microsoft.Net.Http.Headers;
using Pellora.Backend.Content;

namespace Pellora.Backend.Hosting;

/// <summary>
/// Ready-made JSON bytes in one write, compressed (made once per document) for a client that asks, with the
/// form's strong ETag: a matching If-None-Match gets 304. A cache in front may hold the answer a second.
/// </summary>
public sealed class JsonBytesAnswer(CachedDocument document, int statusCode = StatusCodes.Status200OK) : IResult
{
    public Task ExecuteAsync(HttpContext httpContext)
    {
        var request = httpContext.Request;
        var response = httpContext.Response;
        if (statusCode != StatusCodes.Status200OK || !(HttpMethods.IsGet(request.Method) || HttpMethods.IsHead(request.Method)))
        {
            // A write's answer: this request's outcome, nothing a cache may keep or a client match.
            response.StatusCode = statusCode;
            response.ContentType = "application/json; charset=utf-8";
            response.ContentLength = document.Body.Length;
            return response.Body.WriteAsync(document.Body).AsTask();
        }

        var form = document.HasCompressedForms ? ContentCodings.Choose(document, request.Headers.AcceptEncoding) : document.Identity;
        var headers = response.Headers;
        headers.ETag = form.ETag;
        if (document.HasCompressedForms)
        {
            headers.Vary = HeaderNames.AcceptEncoding;
        }

        SharedCachePolicy.Apply(response);
        foreach (var value in request.Headers.IfNoneMatch)
        {
            if (EntityTags.AnyMatches(value, form.ETag))
            {
                response.StatusCode = StatusCodes.Status304NotModified;
                return Task.CompletedTask;
            }
        }

        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = "application/json; charset=utf-8";
        if (form.ContentEncoding is { } coding)
        {
            headers.ContentEncoding = coding;
        }

        response.ContentLength = form.Body.Length;
        return HttpMethods.IsHead(request.Method) ? Task.CompletedTask : response.Body.WriteAsync(form.Body).AsTask();
    }
}
