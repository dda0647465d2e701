/*
 * Turns the server's text flag into a bool; only exactly "true" means ready.
 */
using System.Text.Json.Serialization;

namespace Pellora.Server;

/// <summary>Answer of "wait-for-another-player".</summary>
public class WaitForAnotherPlayerResponse : Response
{
    public string readyString = "";

    [JsonIgnore]
    public bool readyBool => readyString == "true";
}
