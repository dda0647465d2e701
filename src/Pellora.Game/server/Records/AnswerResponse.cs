/*
 * Turns the server's text flag into a bool; only exactly "true" means success.
 */
using System.Text.Json.Serialization;

namespace Pellora.Server;

/// <summary>Answer of "answer" and "skip-question".</summary>
public class AnswerResponse : Response
{
    public string successString = "";

    [JsonIgnore]
    public bool success => successString == "true";
}
