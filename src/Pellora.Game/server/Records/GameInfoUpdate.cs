using System.Text.Json.Serialization;

namespace Pellora;

/// <summary>Both players' progress after a question.</summary>
public class GameInfoUpdate
{
    /// <summary>"true" once both players have answered or skipped the current question.</summary>
    public string readyString = "";

    public InGamePlayerInfoWrapper me = new();

    public InGamePlayerInfoWrapper opponent = new();

    [JsonIgnore]
    public bool readyBool => readyString == "true";
}
