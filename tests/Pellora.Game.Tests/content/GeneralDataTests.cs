/*
 * Checks the general data that the whole process shares and the topic lookups built on it.
 * Deserialising a GeneralData also makes it the current Instance, so a bare GameJson.Read is
 * enough to switch the data, even when its result is dropped. The tests therefore share static
 * state with other classes in the collection, and each sets the data it needs first.
 */
namespace Pellora.Game.Tests;

[Collection(nameof(GeneralDataCollection))]
public class GeneralDataTests
{
    /// <summary>
    /// Id 15 appears twice on purpose, for the first-match test, and the second topic leaves out
    /// most of its fields.
    /// </summary>
    private const string TwoTopics = """
        {
          "topics": [
            { "id": 15, "name": "New songs", "imageUrl": "new.png", "followersNumber": 120, "minimumVersion": 1, "language": "km" },
            { "id": 16, "name": "Old songs" },
            { "id": 15, "name": "Duplicate id" }
          ],
          "settings": { "requiredNumberOfTopics": 3, "numberOfQuestionsInGame": 10 }
        }
        """;

    [Fact]
    public void Without_general_data_the_topics_are_an_empty_array_and_no_topic_is_found()
    {
        // Clears what an earlier test may have left. Topics must then be an empty array, so
        // callers can loop over it without a null check.
        GeneralData.Instance = null;

        Assert.NotNull(GeneralData.Topics);
        Assert.Empty(GeneralData.Topics);
        Assert.Null(GeneralData.Data);
        Assert.Null(GeneralData.getTopicById(15));
    }

    [Fact]
    public void Data_read_last_is_the_data_in_force()
    {
        var first = GameJson.Read<GeneralData>(TwoTopics)!;
        Assert.Same(first, GeneralData.Instance);

        var second = GameJson.Read<GeneralData>("""{ "topics": [ { "id": 99 } ] }""")!;

        Assert.Same(second, GeneralData.Data);
        // Id 15 was in the first data, so finding it here would mean that topics were merged
        // instead of replaced. The second data has no settings, yet settings is an object with
        // zeros.
        Assert.Null(GeneralData.getTopicById(15));
        Assert.Equal(0, second.settings.requiredNumberOfTopics);
    }

    [Fact]
    public void Topic_lookup_takes_the_first_match()
    {
        var data = GameJson.Read<GeneralData>(TwoTopics)!;

        var topic = GeneralData.getTopicById(15);

        Assert.Same(data.topics[0], topic);
        Assert.Equal(("New songs", "new.png", 120, 1, "km"), (topic!.name, topic.imageUrl, topic.followersNumber, topic.minimumVersion, topic.language));
        Assert.Equal((3, 10), (data.settings.requiredNumberOfTopics, data.settings.numberOfQuestionsInGame));
    }

    [Fact]
    public void Question_topic_is_empty_for_an_unknown_id_and_found_once_the_topic_arrives()
    {
        GameJson.Read<GeneralData>("""{ "topics": [ { "id": 16 } ] }""");
        var question = new Question { topicId = 15 };

        // The failed lookup must not be remembered: the same question finds its topic once data
        // with id 15 has been read.
        Assert.Null(question.topic);

        var data = GameJson.Read<GeneralData>(TwoTopics)!;
        Assert.Same(data.topics[0], question.topic);
    }

    [Fact]
    public void Question_topic_is_kept_once_found()
    {
        var data = GameJson.Read<GeneralData>(TwoTopics)!;
        var question = new Question { topicId = 16 };
        // This first access fixes the topic. After the reload the question still returns the old
        // object, so its name stays "Old songs" although id 16 is now "Reloaded".
        Assert.Same(data.topics[1], question.topic);

        GameJson.Read<GeneralData>("""{ "topics": [ { "id": 16, "name": "Reloaded" } ] }""");

        Assert.Equal("Old songs", question.topic!.name);
    }
}
