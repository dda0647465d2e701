using System.Text.Json.Serialization;

namespace Pellora.Server;

/// <summary>Base of every quiz-server record.</summary>
public class Response
{
    public Pellora.Error error = new();

    /// <summary>Whether the server refused the request.</summary>
    [JsonIgnore]
    public bool IsRefused => error is { id: >= 1 };
}
