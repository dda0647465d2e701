using Microsoft.AspNetCore.WebUtilities;

namespace Pellora.Backend.Hosting;

/// <summary>
/// Turns what escapes a handler into an answer with a message: a malformed request (bad framing,
/// a body over the limit) keeps its 4xx; anything else is a 500 whose details stay in the log. A refusal
/// that went out without a body (a 405 from routing, say) gets its status's message.
/// </summary>
public sealed partial class ErrorAnswerMiddleware(RequestDelegate next, ILogger<ErrorAnswerMiddleware> logger)
{
    public const string FailureMessage = "The server failed to answer this request.";

    public Task InvokeAsync(HttpContext context)
    {
        // Every request passes here: one that finished without waiting is not given a state machine of its own.
        Task pending;
        try
        {
            pending = next(context);
        }
        catch (Exception exception)
        {
            pending = Task.FromException(exception);
        }

        return pending.IsCompletedSuccessfully ? AnswerBodilessRefusal(context.Response) : CompleteAsync(pending, context);
    }

    private async Task CompleteAsync(Task pending, HttpContext context)
    {
        try
        {
            await pending;
        }
        catch (BadHttpRequestException exception) when (!context.Response.HasStarted)
        {
            var message = exception.StatusCode == StatusCodes.Status413PayloadTooLarge
                ? "The request body is larger than this server accepts."
                : "The request is malformed: " + exception.Message;
            context.Response.Clear();
            await ErrorAnswer.WriteAsync(context.Response, exception.StatusCode, message);
            return;
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away; there is nobody to answer.
            return;
        }
        catch (Exception exception) when (!context.Response.HasStarted)
        {
            LogFailure(logger, context.Request.Method, context.Request.Path, exception);
            context.Response.Clear();
            await ErrorAnswer.WriteAsync(context.Response, StatusCodes.Status500InternalServerError, FailureMessage);
            return;
        }

        await AnswerBodilessRefusal(context.Response);
    }

    private static Task AnswerBodilessRefusal(HttpResponse response)
    {
        var status = response.StatusCode;
        if (response.HasStarted || status is < 400 or >= 600 || response.ContentLength.HasValue || response.ContentType is not null)
        {
            return Task.CompletedTask;
        }

        return ErrorAnswer.WriteAsync(response, status, ReasonPhrases.GetReasonPhrase(status));
    }

    [LoggerMessage(EventId = 2, Level = LogLevel.Error, Message = "{Method} {Path} failed")]
    internal static partial void LogFailure(ILogger logger, string method, string path, Exception exception);
}
