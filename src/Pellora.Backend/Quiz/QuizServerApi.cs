namespace Pellora.Backend.Quiz;

/// <summary>
/// The quiz server: one signed form POST per operation at its action name. Each request is checked
/// (signature, then the operation's exact fields) before its handler runs.
/// </summary>
public static partial class QuizServerApi
{
    public static IReadOnlyList<QuizOperation> Operations { get; } =
        [.. AccountOperations.All, .. CoinOperations.All, .. TopicOperations.All, .. GameRecordOperations.All, .. Matched.MatchedGameOperations.All];

    public static IEndpointRouteBuilder MapQuizServer(this IEndpointRouteBuilder routes, BackendOptions options)
    {
        var group = routes.MapGroup(options.Paths.QuizServer.TrimEnd('/'));
        // Plain request delegates: the services are one singleton, so there is nothing per request to bind,
        // and the binding layer would cost more than some operations themselves.
        QuizServices? services = null;
        foreach (var operation in Operations)
        {
            group.Map(operation.Action, context =>
                RunAsync(context, services ??= context.RequestServices.GetRequiredService<QuizServices>(), operation));
        }

        return routes;
    }

    private static async Task RunAsync(HttpContext context, QuizServices services, QuizOperation operation)
    {
        var (form, refusal) = await services.Signature.ReadAsync(context.Request, context.RequestAborted);
        var answer = await AnswerAsync(services, operation, form, refusal, context.RequestAborted, context.Connection.RemoteIpAddress);
        await answer.ExecuteAsync(context);
    }

    /// <summary>The operation's answer to a form whose signature has been checked (a refusal when it failed).</summary>
    internal static async Task<QuizAnswer> AnswerAsync(
        QuizServices services, QuizOperation operation, SignedForm? form, QuizAnswer? refusal, CancellationToken cancellationToken,
        System.Net.IPAddress? remoteAddress = null)
    {
        if (form is null)
        {
            LogRefused(services.Logger, operation.Action, refusal!.StatusCode, refusal.Message);
            return refusal;
        }

        form.RemoteAddress = remoteAddress;

        if (operation.Fields is { } fields && !form.HasKeys(fields))
        {
            var answer = QuizFields.Invalid($"\"{operation.Action}\" takes the fields {string.Join(", ", fields)}, in this order.");
            LogRefused(services.Logger, operation.Action, answer.StatusCode, answer.Message);
            return answer;
        }

        var result = await operation.Handler(form, services, cancellationToken);
        if (result.StatusCode != StatusCodes.Status200OK)
        {
            LogRefused(services.Logger, operation.Action, result.StatusCode, result.Message);
        }

        return result;
    }

    // The messages are our own fixed texts: no field value of the form ever goes into them.
    [LoggerMessage(EventId = 21, Level = LogLevel.Information, Message = "Refused {Action}: {StatusCode} {Reason}")]
    private static partial void LogRefused(ILogger logger, string action, int statusCode, string reason);
}
