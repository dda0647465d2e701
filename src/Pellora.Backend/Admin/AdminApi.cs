using Pellora.Backend.Quiz;
using Pellora.Backend.Store;

namespace Pellora.Backend.Admin;

/// <summary>
/// The content editor's operations, beside the quiz server's own: signed forms like every quiz operation (the
/// editor names its field-order header "drder"), each carrying the login token of an account the operator has
/// made an administrator. The header only serves the signature; the token alone decides who may edit.
/// </summary>
public static partial class AdminApi
{
    /// <summary>The editor's name for the header that lists the fields in order.</summary>
    public const string OrderHeader = "drder";

    // The editor's largest form is one question with its answers: far below this.
    private const int MaxBodyBytes = 192 * 1024;

    public static IEndpointRouteBuilder MapContentAdministration(this IEndpointRouteBuilder routes, BackendOptions options)
    {
        var group = routes.MapGroup(options.Paths.QuizServer.TrimEnd('/'));
        foreach (var operation in AdminOperations.All)
        {
            group.Map(operation.Action, context => RunAsync(context, operation));
        }

        return routes;
    }

    private static async Task RunAsync(HttpContext context, AdminOperation operation)
    {
        var services = context.RequestServices;
        var answer = await AnswerAsync(context.Request, operation, services.GetRequiredService<QuizServices>(),
            services.GetRequiredService<Administrators>(), services.GetRequiredService<AdminContext>(), context.RequestAborted);
        await answer.ExecuteAsync(context);
    }

    private static async Task<QuizAnswer> AnswerAsync(
        HttpRequest request, AdminOperation operation, QuizServices quiz, Administrators administrators, AdminContext context, CancellationToken cancellationToken)
    {
        var (form, refusal) = await ReadAsync(request, quiz.Signature, cancellationToken);
        if (form is null)
        {
            return Refused(quiz.Logger, operation, refusal!);
        }

        if (!form.HasKeys(operation.Fields))
        {
            return Refused(quiz.Logger, operation, QuizFields.Invalid($"\"{operation.Action}\" takes the fields {string.Join(", ", operation.Fields)}, in this order."));
        }

        var player = await quiz.Tokens.FindPlayerAsync(form[AdminOperations.TokenField], cancellationToken);
        if (player is null)
        {
            return Refused(quiz.Logger, operation, QuizAnswer.Refuse(StatusCodes.Status401Unauthorized, "The login token is not valid; sign in again."));
        }

        if (!await administrators.IsAdministratorAsync(player, cancellationToken))
        {
            return Refused(quiz.Logger, operation, QuizAnswer.Refuse(StatusCodes.Status403Forbidden, "This account may not edit the content."));
        }

        var answer = await operation.Handler(form, context, cancellationToken);
        if (answer.StatusCode != StatusCodes.Status200OK)
        {
            return Refused(quiz.Logger, operation, answer);
        }

        if (operation.Action is not ("get-questions-list" or "check-connection"))
        {
            LogEdit(quiz.Logger, operation.Action, player);
        }

        return answer;
    }

    private static async Task<(SignedForm? Form, QuizAnswer? Refusal)> ReadAsync(HttpRequest request, RequestSignature signature, CancellationToken cancellationToken)
    {
        if (!HttpMethods.IsPost(request.Method))
        {
            return (null, QuizAnswer.Refuse(StatusCodes.Status405MethodNotAllowed, "Editor operations are form POST requests."));
        }

        if (!(request.ContentType ?? "").StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
        {
            return (null, QuizAnswer.Refuse(StatusCodes.Status415UnsupportedMediaType, "Editor operations carry a form (application/x-www-form-urlencoded)."));
        }

        using var body = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int read;
        while ((read = await request.Body.ReadAsync(buffer, cancellationToken)) > 0)
        {
            if (body.Length + read > MaxBodyBytes)
            {
                return (null, QuizAnswer.Refuse(StatusCodes.Status400BadRequest, "The form is too long."));
            }

            body.Write(buffer, 0, read);
        }

        var order = Single(request, OrderHeader) ?? Single(request, "order");
        return await signature.ConfirmAsync(signature.Check(body.GetBuffer().AsSpan(0, (int)body.Length), Single(request, "date"), order));
    }

    private static string? Single(HttpRequest request, string header) => request.Headers[header] is [{ } value] ? value : null;

    private static QuizAnswer Refused(ILogger logger, AdminOperation operation, QuizAnswer answer)
    {
        LogRefused(logger, operation.Action, answer.StatusCode, answer.Message);
        return answer;
    }

    // The messages are our own fixed texts (ids at most): no field value of the form ever goes into them.
    [LoggerMessage(EventId = 50, Level = LogLevel.Information, Message = "Refused {Action}: {StatusCode} {Reason}")]
    private static partial void LogRefused(ILogger logger, string action, int statusCode, string reason);

    [LoggerMessage(EventId = 51, Level = LogLevel.Information, Message = "Content edit {Action} by player {PlayerId}")]
    private static partial void LogEdit(ILogger logger, string action, string playerId);

    /// <summary>Registers what the editor's operations need.</summary>
    public static IServiceCollection AddContentAdministration(this IServiceCollection services) => services
        .AddSingleton<Administrators>()
        // The edit store is the store itself; registered on its own it would be disposed a second time with the host.
        .AddSingleton(provider =>
        {
            var store = provider.GetRequiredService<IPelloraStore>();
            return new AdminContext(store, (IContentEditStore)store, provider.GetRequiredService<BackendOptions>());
        });
}
