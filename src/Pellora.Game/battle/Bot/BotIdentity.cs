namespace Pellora.InGame;

/// <summary>
/// Who the computer opponent is: one of sixteen display names, each with its picture among the built-in
/// pictures (the name without spaces, then ".png"), and the fixed user id its chat node is written under.
/// </summary>
public static class BotIdentity
{
    /// <summary>The chat's opponent id in a battle against the computer; nobody listens to its node.</summary>
    public const string BOT_USER_ID = "bot";

    public static readonly IReadOnlyList<string> Names =
    [
        "Sokha", "Dara", "Vanna", "Sophea", "Chenda", "Rithy", "Bopha", "Visal",
        "Kanha", "Piseth", "Sok Dara", "Mey Lin", "Nita", "Rotha", "Srey Mom", "Kosal",
    ];

    /// <summary>The picture's file name in the built-in pictures folder.</summary>
    public static string PictureFileName(string displayName) => displayName.Replace(" ", string.Empty, StringComparison.Ordinal) + ".png";

    /// <summary>A name drawn uniformly from the sixteen.</summary>
    public static string DrawName(Random random) => Names[random.Next(Names.Count)];
}
