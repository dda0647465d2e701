namespace Pellora.ContentBuilder;

/// <summary>The computer opponents' display names; each one's picture is the name without spaces plus ".png".</summary>
public static class BotRoster
{
    public static readonly IReadOnlyList<string> Names =
    [
        "Sokha", "Dara", "Vanna", "Sophea", "Chenda", "Rithy", "Bopha", "Visal",
        "Kanha", "Piseth", "Sok Dara", "Mey Lin", "Nita", "Rotha", "Srey Mom", "Kosal",
    ];

    public static string PictureFileName(string displayName) => displayName.Replace(" ", string.Empty, StringComparison.Ordinal) + ".png";
}
