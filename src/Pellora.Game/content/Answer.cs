using System.Text.Json.Serialization;
using Pellora.Engine.UI;

namespace Pellora;

/// <summary>One answer of a question.</summary>
public class Answer
{
    /// <summary>Compared with <see cref="Question.correctAnswer"/>; it is not a position.</summary>
    public int id;

    /// <summary>Answer text as stored: "@" stands for a comma, which the content format reserves.</summary>
    public string body = "";

    public string imageUrl = "";

    [JsonIgnore]
    public Sprite? Sprite { get; set; }

    /// <summary>The text every screen shows for this answer.</summary>
    public string GetBody() => (body ?? "").Replace('@', ',');
}
