using System.Text.Json.Serialization;
using Pellora.Engine;
using Pellora.Engine.UI;

namespace Pellora;

/// <summary>
/// One quiz question: a song clip to play and its answers. The run-time members live in the shared
/// question list, so they carry over from game to game until the list is loaded again.
/// </summary>
public class Question
{
    public int id;

    private Topic? _topic;

    /// <summary>15 for new songs, 16 for old songs.</summary>
    public int topicId;

    /// <summary>May be empty: the clip alone is the question.</summary>
    public string body = "";

    public string imageUrl = "";

    /// <summary>Name of the clip inside the archive named by <see cref="bundle"/>.</summary>
    public string songUrl = "";

    public Answer[] answers = [];

    /// <summary>The <see cref="Answer.id"/> of the correct answer, so shuffling the answers keeps it right.</summary>
    public int correctAnswer;

    /// <summary>Carried from the content; never interpreted.</summary>
    public int quizType;

    /// <summary>Name of the song archive that holds the clip, for example "old6".</summary>
    public string bundle = "";

    /// <summary>Set once the question has been shown in the current game; the pickers skip it.</summary>
    public bool isFinished;

    /// <summary>The question picture once loaded; none hides the picture area.</summary>
    [JsonIgnore]
    public Sprite? Sprite { get; set; }

    /// <summary>The loaded clip; cleared once it has played to its end.</summary>
    [JsonIgnore]
    public AudioClip? SongClip { get; set; }

    /// <summary>
    /// The question's topic, looked up in the current general data on first need. A miss is not
    /// cached, so a topic list loaded later is still found.
    /// </summary>
    [JsonIgnore]
    public Topic? topic => _topic ??= GeneralData.getTopicById(topicId);
}
