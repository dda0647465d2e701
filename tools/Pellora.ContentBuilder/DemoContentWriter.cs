namespace Pellora.ContentBuilder;

/// <summary>
/// Writes the demo content to a folder:
/// "Resources/" holds the built-in resources by resource path ("music/english/&lt;clip&gt;.wav",
/// "Sounds/&lt;name&gt;.wav", "Sprites/DefaultAvatar.png"); "StreamingAssets/" the streaming files
/// ("localData/englishMusicJson.bytes", "images/avatar/&lt;picture&gt;.png"); "content/" the JSON the
/// content server serves ("quizzes.json", "generalData.json", "assetversions.json", "gameversions.json");
/// "assetbundles/" one zip per archive, named like the archive.
/// </summary>
public static class DemoContentWriter
{
    public const string ResourcesFolder = "Resources";
    public const string StreamingFolder = "StreamingAssets";
    public const string ContentFolder = "content";
    public const string ArchivesFolder = "assetbundles";

    /// <summary>Writes everything: the game's built-in files and what the servers serve.</summary>
    public static void Write(DemoContent content, string folder)
    {
        WriteBuiltIn(content, folder);
        WriteServerContent(content, folder);
    }

    /// <summary>The files built into the game: English questions and clips, sounds, pictures.</summary>
    public static void WriteBuiltIn(DemoContent content, string folder)
    {
        var resources = Path.Combine(folder, ResourcesFolder);
        var streaming = Path.Combine(folder, StreamingFolder);
        var english = content.FindArchive(DemoArchiveLayout.EnglishArchive)
            ?? throw new InvalidOperationException("The demo content has no English archive.");
        foreach (var clip in english.Clips)
        {
            Save(Path.Combine(resources, "music", "english", clip.Name + ".wav"), clip.Wav);
        }

        foreach (var (name, wav) in content.Sounds)
        {
            Save(Path.Combine(resources, "Sounds", name + ".wav"), wav);
        }

        foreach (var (name, png) in content.Pictures)
        {
            Save(Path.Combine(streaming, "images", "avatar", name), png);
        }

        Save(Path.Combine(resources, "Sprites", DemoContentBuilder.DefaultAvatarPicture), content.Pictures[DemoContentBuilder.DefaultAvatarPicture]);
        SaveText(Path.Combine(streaming, "localData", "englishMusicJson.bytes"), DemoJson.QuestionList(content.EnglishQuestions));
    }

    /// <summary>The content server's documents (every archive at version 1) and the archives.</summary>
    public static void WriteServerContent(DemoContent content, string folder)
    {
        var json = Path.Combine(folder, ContentFolder);
        SaveText(Path.Combine(json, "quizzes.json"), DemoJson.QuestionList(content.Questions.Where(q => q.Active)));
        SaveText(Path.Combine(json, "generalData.json"), DemoJson.GeneralData(content.Topics, content.Settings));
        SaveText(Path.Combine(json, "assetversions.json"), DemoJson.AssetVersions(content.Archives, _ => 1));
        SaveText(Path.Combine(json, "gameversions.json"), DemoJson.GameVersions(content.AppVersions));
        foreach (var archive in content.Archives)
        {
            Save(Path.Combine(folder, ArchivesFolder, archive.Name), archive.ZipBytes);
        }
    }

    private static void Save(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private static void SaveText(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text, new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
    }
}
