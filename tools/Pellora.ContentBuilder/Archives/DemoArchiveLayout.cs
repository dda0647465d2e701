namespace Pellora.ContentBuilder;

/// <summary>Names of the archives and of the clip entries inside them.</summary>
public static class DemoArchiveLayout
{
    /// <summary>Listed by the content server but never downloaded by the game.</summary>
    public const string QuizArchive = "quiz";

    public const string EnglishArchive = "english";

    /// <summary>The archives the game fetches before the first game.</summary>
    public static readonly IReadOnlyList<string> RequiredArchives =
    [
        "modern6", "modern7", "modern8", "modern9", "modern10",
        "old6", "old7", "old8", "old9", "old10",
        EnglishArchive,
    ];

    /// <summary>Archives of new songs (topic 15), in the order the content server lists them.</summary>
    public static readonly IReadOnlyList<string> ModernArchives = Enumerable.Range(6, 7).Select(n => $"modern{n}").ToArray();

    /// <summary>Archives of old songs (topic 16).</summary>
    public static readonly IReadOnlyList<string> OldArchives = Enumerable.Range(6, 7).Select(n => $"old{n}").ToArray();

    /// <summary>The zip entry that holds a clip: the song name the questions use, plus ".wav".</summary>
    public static string EntryName(string clipName) => clipName + ".wav";
}
