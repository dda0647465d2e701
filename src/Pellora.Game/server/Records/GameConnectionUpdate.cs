using System.Text.Json.Serialization;

namespace Pellora;

/// <summary>What the server knows of the opponent during a question.</summary>
public class GameConnectionUpdate
{
    public string opponentReadyString = "";

    public string opponentConnectedString = "";

    /// <summary>The opponent's latest answer; it counts only for the question whose id it names.</summary>
    public AnswerInfo opponentAnswerInfo = new();

    [JsonIgnore]
    public bool opponentReadyBool => opponentReadyString == "true";

    [JsonIgnore]
    public bool opponentConnectedBool => opponentConnectedString == "true";
}
