/*
 * Carries the answer to a settings write; only the exact text "true" counts as saved.
 */
using System.Text.Json.Serialization;
using Pellora.Server;

namespace Pellora.Administrator;

/// <summary>Answer of "set-game-settings".</summary>
public class SetGameSettingsResponse : Response
{
    public string successStr = "";

    [JsonIgnore]
    public bool Status => successStr == "true";
}
