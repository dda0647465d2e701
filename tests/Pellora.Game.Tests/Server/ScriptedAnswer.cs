/*
 * Describes one scripted reply; Json defaults to status 200, and Redirect builds an empty-bodied
 * 302 whose target travels in the Location header.
 */
namespace Pellora.Game.Tests.Server;

/// <summary>What the scripted server answers.</summary>
public sealed record ScriptedAnswer(int Status, string Body, string ContentType = "application/json")
{
    public IReadOnlyDictionary<string, string> Headers { get; init; } = new Dictionary<string, string>();

    public static ScriptedAnswer Json(string body, int status = 200) => new(status, body);

    public static ScriptedAnswer Redirect(string location) =>
        new(302, "") { Headers = new Dictionary<string, string> { ["Location"] = location } };
}
