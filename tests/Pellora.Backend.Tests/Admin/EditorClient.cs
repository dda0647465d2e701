using System.Text.Json;
using Pellora.Backend.Tests.Support;

namespace Pellora.Backend.Tests.Admin;

/// <summary>The editor's side of the wire: signed forms with the field order in "drder" and the token last.</summary>
public sealed class EditorClient(QuizClient quiz, string token)
{
    public QuizClient Quiz { get; } = quiz;

    public string Token { get; } = token;

    /// <summary>Signs in as the named administrator, signing it up on the host's first use.</summary>
    public static async Task<EditorClient> AdministratorAsync(TestBackend backend)
    {
        var quiz = new QuizClient(backend.Client);
        var signIn = await quiz.PostAsync("signin", ("username", AdminBackends.Editor), ("password_hash", QuizClient.Sha256("secret")));
        if (signIn.Succeeded)
        {
            return new EditorClient(quiz, signIn.Root.GetProperty("token").GetString()!);
        }

        var (token, _) = await quiz.SignUpAsync(AdminBackends.Editor);
        return new EditorClient(quiz, token);
    }

    public Task<QuizReply> PostAsync(string action, params (string Key, string Value)[] fields) =>
        Quiz.SendAsync(Sign(action, [.. fields, ("token", Token)]));

    /// <summary>A request signed as the editor signs it: the order of the fields goes in the "drder" header.</summary>
    public static HttpRequestMessage Sign(string action, IReadOnlyList<(string Key, string Value)> fields)
    {
        var request = QuizClient.Sign(action, fields);
        var order = request.Headers.GetValues("order").Single();
        request.Headers.Remove("order");
        request.Headers.TryAddWithoutValidation("drder", order);
        return request;
    }

    /// <summary>The question list exactly as the game reads it from the content server.</summary>
    public static async Task<JsonElement[]> PlayableQuestionsAsync(TestBackend backend)
    {
        var body = await backend.Client.GetStringAsync("content/questions?active=true&_limit=-1");
        return [.. JsonDocument.Parse(body).RootElement.GetProperty("questions").EnumerateArray().Select(q => q.Clone())];
    }

    public static async Task<JsonElement[]> TopicsAsync(QuizClient quiz)
    {
        var reply = await quiz.PostAsync("get-general-data");
        return [.. reply.Root.GetProperty("data").GetProperty("topics").EnumerateArray().Select(t => t.Clone())];
    }
}
