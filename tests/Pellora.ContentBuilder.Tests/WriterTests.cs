/*
 * Writes the shared content to a temporary folder and reads the files back from disk. The built-in
 * part is checked for its English questions, clips, sounds and pictures; the served part for its
 * active questions, archives and documents that parse as JSON. The folder is made before the test
 * and deleted after it.
 */
using System.Text.Json.Nodes;

namespace Pellora.ContentBuilder.Tests;

[Collection(DemoContentCollection.Name)]
public sealed class WriterTests(DemoContentFixture fixture) : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so a test gets an empty folder of
    /// its own while the content stays shared.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("pellora-content-").FullName;

    /// <summary>
    /// Runs after a failed test as well, so no folders pile up.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void WritesTheGamesBuiltInLayoutAndTheServersDocuments()
    {
        var content = fixture.Content;
        DemoContentWriter.Write(content, folder);

        var english = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, "StreamingAssets", "localData", "englishMusicJson.bytes")))!;
        var englishQuestions = english["questions"]!.AsArray();
        Assert.Equal(content.EnglishQuestions.Count, englishQuestions.Count);
        foreach (var question in englishQuestions)
        {
            // The clip path is built from the songUrl in the written JSON, not from the content in
            // memory, so the document and the files must agree with each other.
            var clip = Path.Combine(folder, "Resources", "music", "english", (string)question!["songUrl"]! + ".wav");
            Assert.True(File.Exists(clip), $"missing built-in clip {clip}");
        }

        Assert.All(content.Sounds.Keys, s => Assert.True(File.Exists(Path.Combine(folder, "Resources", "Sounds", s + ".wav"))));
        Assert.All(content.Pictures.Keys, p => Assert.True(File.Exists(Path.Combine(folder, "StreamingAssets", "images", "avatar", p))));
        Assert.True(File.Exists(Path.Combine(folder, "Resources", "Sprites", "DefaultAvatar.png")));

        // The served question list is the active one only.
        var served = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, "content", "quizzes.json")))!["questions"]!.AsArray();
        // The count catches active questions left out; the next line catches inactive ones let in.
        Assert.Equal(content.Questions.Count(q => q.Active), served.Count);
        Assert.DoesNotContain(served, q => content.Questions.Single(x => x.Id == (int)q!["id"]!).Active == false);

        foreach (var archive in content.Archives)
        {
            // The archive files carry the bare name, without an extension, and must hold the zip
            // bytes unchanged.
            Assert.Equal(archive.ZipBytes, File.ReadAllBytes(Path.Combine(folder, "assetbundles", archive.Name)));
        }

        foreach (var document in new[] { "generalData.json", "assetversions.json", "gameversions.json" })
        {
            Assert.NotNull(JsonNode.Parse(File.ReadAllText(Path.Combine(folder, "content", document))));
        }
    }
}
