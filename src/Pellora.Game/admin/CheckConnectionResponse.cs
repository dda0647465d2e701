using System.Text.Json.Serialization;
using Pellora.Server;

namespace Pellora.Administrator;

/// <summary>Answer of the reachability check.</summary>
public class CheckConnectionResponse : Response
{
    public string statusStr = "";

    /// <summary>Reachable exactly when the server wrote "true".</summary>
    [JsonIgnore]
    public bool Status => statusStr == "true";
}
