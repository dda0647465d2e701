using System.Text.Json;
using Pellora.Backend.Content;

namespace Pellora.Backend.Hosting;

/// <summary>
/// A refusal with a message, in the envelope every client of this host reads: an "error" object
/// whose id is the HTTP status and whose message says what was wrong.
/// </summary>
public sealed class ErrorAnswer(int statusCode, string message) : IResult
{
    public int StatusCode { get; } = statusCode;

    public string Message { get; } = message;

    public Task ExecuteAsync(HttpContext httpContext) => WriteAsync(httpContext.Response, StatusCode, Message);

    public static Task WriteAsync(HttpResponse response, int statusCode, string message)
    {
        var body = Body(statusCode, message);
        response.StatusCode = statusCode;
        response.ContentType = "application/json; charset=utf-8";
        response.ContentLength = body.Length;
        return response.Body.WriteAsync(body).AsTask();
    }

    public static byte[] Body(int statusCode, string message) =>
        JsonSerializer.SerializeToUtf8Bytes(new ContentReply(new ContentError(statusCode, message)), ContentJsonContext.Wire.ContentReply);
}
