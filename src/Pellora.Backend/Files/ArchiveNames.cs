using System.Text.RegularExpressions;

namespace Pellora.Backend.Files;

/// <summary>
/// Archive names become file names in the data folder, so only a plain alphabet is allowed:
/// nothing that could climb out of the folder or mean something to a file system.
/// </summary>
public static partial class ArchiveNames
{
    public const string Folder = "assetbundles";

    public static bool IsValid(string? name) => name is not null && Pattern().IsMatch(name);

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}\\z", RegexOptions.CultureInvariant)]
    private static partial Regex Pattern();
}
