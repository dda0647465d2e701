namespace Pellora.ContentBuilder;

/// <summary>Everything the demo needs, built in memory by <see cref="DemoContentBuilder.Build"/>.</summary>
public sealed record DemoContent
{
    public required IReadOnlyList<DemoTopic> Topics { get; init; }

    /// <summary>The server's Khmer question list: every active question plus a few inactive ones.</summary>
    public required IReadOnlyList<DemoQuestion> Questions { get; init; }

    /// <summary>The built-in English question list; their clips are in the "english" archive and built in.</summary>
    public required IReadOnlyList<DemoQuestion> EnglishQuestions { get; init; }

    /// <summary>Every archive the content server lists, "quiz" included.</summary>
    public required IReadOnlyList<DemoArchive> Archives { get; init; }

    public required DemoGameSettings Settings { get; init; }

    public required IReadOnlyList<DemoAppVersion> AppVersions { get; init; }

    /// <summary>The game's own sounds by the name its sound settings use, as WAV bytes.</summary>
    public required IReadOnlyDictionary<string, byte[]> Sounds { get; init; }

    /// <summary>PNG pictures by file name: topic pictures, "DefaultAvatar.png" and the bots' pictures.</summary>
    public required IReadOnlyDictionary<string, byte[]> Pictures { get; init; }

    /// <summary>The display names of the computer opponents; each one's picture is its name without spaces + ".png".</summary>
    public required IReadOnlyList<string> BotNames { get; init; }

    /// <summary>The archive of the given name, or null.</summary>
    public DemoArchive? FindArchive(string name) => Archives.FirstOrDefault(a => a.Name == name);
}
