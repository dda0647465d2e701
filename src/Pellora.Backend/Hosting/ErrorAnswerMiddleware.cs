namespace Pellora.Backend.Hosting;

/// <summary>
/// Turns what escapes a handler into an answer with a message: a malformed request (bad framing,
/// a body over the limit) keeps its 4xx; anything else is a 500 whose details stay in the log.
/// </summary>
public sealed partial class ErrorAnswerMiddleware(RequestDelegate next, ILogger<ErrorAnswerMiddleware> logger)
{
    public const string FailureMessage = "The server failed to answer this request.";

    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            await next(context);
        }
        catch (BadHttpRequestException exception) when (!context.Response.HasStarted)
        {
            var message = exception.StatusCode == StatusCodes.Status413PayloadTooLarge
                ? "The request body is larger than this server accepts."
                : "The request is malformed: " + exception.Message;
            context.Response.Clear();
            await ErrorAnswer.WriteAsync(context.Response, exception.StatusCode, message);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away; there is nobody to answer.
        }
        catch (Exception exception) when (!context.Response.HasStarted)
        {
            LogFailure(logger, context.Request.Method, context.Request.Path, exception);
            context.Response.Clear();
            await ErrorAnswer.WriteAsync(context.Response, StatusCodes.Status500InternalServerError, FailureMessage);
        }
    }

    [LoggerMessage(EventId = 2, Level = LogLevel.Error, Message = "{Method} {Path} failed")]
    internal static partial void LogFailure(ILogger logger, string method, string path, Exception exception);
}
