namespace Pellora;

/// <summary>Archive names with a fixed role in the downloads.</summary>
public static class ArchiveNames
{
    /// <summary>Listed by the content server, never downloaded.</summary>
    public const string QUIZ = "quiz";

    /// <summary>The archives the first games need, fetched before the hub opens even when not cached.</summary>
    public static readonly IReadOnlyList<string> REQUIRED =
    [
        "modern6", "modern7", "modern8", "modern9", "modern10",
        "old6", "old7", "old8", "old9", "old10",
        "english",
    ];

    /// <summary>The percentage text of a download's progress: two decimals and "%".</summary>
    public static string Percentage(float progress) =>
        (progress * 100f).ToString("F2", System.Globalization.CultureInfo.InvariantCulture) + "%";
}
