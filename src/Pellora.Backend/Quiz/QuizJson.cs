/*
 * Writes the quiz records as JSON straight into a Utf8JsonWriter that the caller owns, so nothing
 * is returned and flushing is left to the caller. The record methods each write one complete
 * object, which inside an open object needs its property name written first, while in an open
 * array it can follow directly. WriteAnswers differs in that it writes its own property name along
 * with the array. The key texts are what the client reads, so renaming one changes the protocol
 * even though the code still compiles.
 */
using System.Text.Json;
using Pellora.Backend.Store;

namespace Pellora.Backend.Quiz;

/// <summary>The records the client reads, key for key.</summary>
internal static class QuizJson
{
    /// <summary>
    /// A player record. Only the player's own copy carries the user name: for everybody else it is
    /// half of a login. No copy carries an e-mail address or anything of the password.
    /// </summary>
    public static void WriteProfile(Utf8JsonWriter writer, PlayerRecord player, bool own)
    {
        writer.WriteStartObject();
        writer.WriteString("id", player.Id);
        // The key is written in both cases, so the record keeps the same shape and other players'
        // copies just hold an empty text.
        writer.WriteString("username", own ? player.Username : "");
        writer.WriteString("displayname", player.DisplayName);
        writer.WriteStartArray("topics");
        foreach (var topic in player.Topics)
        {
            writer.WriteNumberValue(topic);
        }

        writer.WriteEndArray();
        // Integer division makes a level of every ten correct answers, starting from 1: 9 gives
        // level 1, 10 gives level 2, 37 gives level 4.
        writer.WriteNumber("level", player.CorrectAnswers / 10 + 1);
        writer.WriteNumber("trophy", player.Trophy);
        writer.WriteNumber("correctAnswers", player.CorrectAnswers);
        writer.WriteNumber("coins", player.Coins);
        writer.WriteString("fbID", player.FbId);
        writer.WriteNumber("currentScore", player.CurrentScore);
        // A constant, not read from the player: the key is there for the client's record only.
        writer.WriteNumber("newScore", 0);
        writer.WriteEndObject();
    }

    public static void WriteTopic(Utf8JsonWriter writer, TopicRecord topic)
    {
        writer.WriteStartObject();
        writer.WriteNumber("id", topic.Id);
        writer.WriteString("name", topic.Name);
        writer.WriteString("imageUrl", topic.ImageUrl);
        writer.WriteNumber("followersNumber", topic.FollowersNumber);
        writer.WriteNumber("minimumVersion", topic.MinimumVersion);
        writer.WriteString("language", topic.Language);
        writer.WriteEndObject();
    }

    public static void WriteSettings(Utf8JsonWriter writer, GameSettingsRecord settings)
    {
        writer.WriteStartObject();
        writer.WriteNumber("requiredNumberOfTopics", settings.RequiredNumberOfTopics);
        writer.WriteNumber("numberOfQuestionsInGame", settings.NumberOfQuestionsInGame);
        writer.WriteEndObject();
    }

    public static void WriteQuestion(Utf8JsonWriter writer, QuestionRecord question)
    {
        writer.WriteStartObject();
        writer.WriteNumber("id", question.Id);
        writer.WriteNumber("topicId", question.TopicId);
        writer.WriteString("body", question.Body);
        writer.WriteString("imageUrl", question.ImageUrl);
        writer.WriteString("songUrl", question.SongUrl);
        writer.WriteStartArray("answers");
        // Answers go out in the order the record holds them, each as an object nested in the
        // question.
        foreach (var answer in question.Answers)
        {
            writer.WriteStartObject();
            writer.WriteNumber("id", answer.Id);
            writer.WriteString("body", answer.Body);
            writer.WriteString("imageUrl", answer.ImageUrl);
            writer.WriteEndObject();
        }

        writer.WriteEndArray();
        writer.WriteNumber("correctAnswer", question.CorrectAnswer);
        writer.WriteNumber("quizType", question.QuizType);
        writer.WriteString("bundle", question.Bundle);
        // Also a constant; nothing in the question record feeds it.
        writer.WriteBoolean("isFinished", false);
        writer.WriteEndObject();
    }

    /// <summary>
    /// Must be called inside an open object, since it writes the property name itself. Pairs keep
    /// their order and any repeats, and an empty sequence still gives an empty array. The pair (5,
    /// 2) becomes {"question_id":5,"answer_id":2}.
    /// </summary>
    public static void WriteAnswers(Utf8JsonWriter writer, string name, IEnumerable<(int QuestionId, int AnswerId)> answers)
    {
        writer.WriteStartArray(name);
        foreach (var (questionId, answerId) in answers)
        {
            writer.WriteStartObject();
            writer.WriteNumber("question_id", questionId);
            writer.WriteNumber("answer_id", answerId);
            writer.WriteEndObject();
        }

        writer.WriteEndArray();
    }

    /// <summary>Server times in the records are whole seconds since 1970, which fit the client's 32-bit fields until 2038.</summary>
    public static int Seconds(long unixMilliseconds) => (int)Math.Clamp(unixMilliseconds / 1000, 0, int.MaxValue);
}
