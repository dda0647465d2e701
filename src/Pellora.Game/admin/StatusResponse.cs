using System.Text.Json.Serialization;
using Pellora.Server;

namespace Pellora.Administrator;

/// <summary>Answer of the editor's adds and edits.</summary>
public class StatusResponse : Response
{
    public string successStr = "";

    /// <summary>Success exactly when the server wrote "true".</summary>
    [JsonIgnore]
    public bool Success => successStr == "true";
}
