/*
 * Guards the shape of the JSON that DemoJson writes. Each test serialises a piece of the shared
 * content, parses the text back into nodes and compares the key names and chosen values with the
 * source objects. Keys returns an object's names in sorted order, so a missing, extra or renamed
 * key fails while a different order in the text does not.
 */
using System.Text.Json.Nodes;

namespace Pellora.ContentBuilder.Tests;

[Collection(DemoContentCollection.Name)]
public sealed class JsonFormTests(DemoContentFixture fixture)
{
    private DemoContent Content => fixture.Content;

    [Fact]
    public void QuestionListHasTheGamesKeysAndValues()
    {
        var root = JsonNode.Parse(DemoJson.QuestionList(Content.Questions))!.AsObject();
        Assert.Equal(["questions"], Keys(root));
        var questions = root["questions"]!.AsArray();
        // The counts must agree before the Zip below, which would silently ignore surplus entries
        // on either side.
        Assert.Equal(Content.Questions.Count, questions.Count);
        foreach (var (node, question) in questions.Zip(Content.Questions))
        {
            var q = node!.AsObject();
            // The expected names have to be listed in ordinal order, because Keys sorts what it
            // finds.
            Assert.Equal(["answers", "body", "bundle", "correctAnswer", "id", "imageUrl", "isFinished", "quizType", "songUrl", "topicId"], Keys(q));
            Assert.Equal(question.Id, (int)q["id"]!);
            Assert.Equal(question.SongUrl, (string)q["songUrl"]!);
            Assert.Equal(question.Bundle, (string)q["bundle"]!);
            // Only the first answer's text is compared; the other answers have just their keys
            // checked below.
            Assert.Equal(question.Answers[0].Body, (string)q["answers"]![0]!["body"]!);
            Assert.False((bool)q["isFinished"]!);
            Assert.All(q["answers"]!.AsArray(), a => Assert.Equal(["body", "id", "imageUrl"], Keys(a!.AsObject())));
        }
    }

    [Fact]
    public void GeneralDataHasTopicsAndSettings()
    {
        var root = JsonNode.Parse(DemoJson.GeneralData(Content.Topics, Content.Settings))!.AsObject();
        Assert.Equal(["settings", "topics"], Keys(root));
        Assert.Equal(["numberOfQuestionsInGame", "requiredNumberOfTopics"], Keys(root["settings"]!.AsObject()));
        Assert.Equal(Content.Settings.RequiredNumberOfTopics, (int)root["settings"]!["requiredNumberOfTopics"]!);
        var topics = root["topics"]!.AsArray();
        Assert.Equal(Content.Topics.Count, topics.Count);
        Assert.All(topics, t => Assert.Equal(["followersNumber", "id", "imageUrl", "language", "minimumVersion", "name"], Keys(t!.AsObject())));
    }

    [Fact]
    public void AssetVersionListHasEveryArchiveWithItsVersion()
    {
        // The callback supplies the version of each archive. Giving old6 a 7 and the others a 1
        // shows that the number comes from the callback and lands on the right entry.
        var root = JsonNode.Parse(DemoJson.AssetVersions(Content.Archives, a => a.Name == "old6" ? 7u : 1u))!.AsObject();
        Assert.Equal(["assets", "error"], Keys(root));
        Assert.Equal(["id", "message"], Keys(root["error"]!.AsObject()));
        Assert.Equal(string.Empty, (string)root["error"]!["message"]!);
        var assets = root["assets"]!.AsArray();
        // Compares names in sequence, so the list must also keep the order of the archives.
        Assert.Equal(Content.Archives.Select(a => a.Name), assets.Select(a => (string)a!["assetName"]!));
        Assert.All(assets, a => Assert.Equal(["assetName", "status", "version"], Keys(a!.AsObject())));
        Assert.Equal(7u, (uint)assets.Single(a => (string)a!["assetName"]! == "old6")!["version"]!);
    }

    [Fact]
    public void GameVersionsAreAnArrayOfVersionRecords()
    {
        var list = JsonNode.Parse(DemoJson.GameVersions(Content.AppVersions))!.AsArray();
        Assert.NotEmpty(list);
        // In ordinal order an underscore sorts before lower-case letters, which puts __v ahead of
        // _id and both ahead of buildNumber.
        string[] keys =
        [
            "__v", "_id", "buildNumber", "createdAt", "descriptionEn", "descriptionFr", "descriptionKh", "descriptionSp",
            "forceUpdate", "id", "link", "platform", "shouldNotifyAboutUpdateAvailable", "updatedAt", "versionCode", "versionValue",
        ];
        Assert.All(list, v => Assert.Equal(keys, Keys(v!.AsObject())));
        var first = list[0]!;
        Assert.Equal(100, (int)first["versionValue"]!);
        Assert.False((bool)first["forceUpdate"]!);
        // DateTimeOffset values are equal when they name the same instant, so the text may use
        // another offset but may not lose part of the time.
        Assert.Equal(Content.AppVersions[0].CreatedAt, DateTimeOffset.Parse((string)first["createdAt"]!, System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Ordinal sorting keeps the order independent of the culture of the machine.
    /// </summary>
    private static string[] Keys(JsonObject node) => [.. node.Select(p => p.Key).Order(StringComparer.Ordinal)];
}
