using System.Text.RegularExpressions;

namespace Pellora.Backend.Files;

/// <summary>Picture file names: the archive alphabet plus a ".png" ending.</summary>
public static partial class PictureNames
{
    public const string Folder = "pictures";

    public static bool IsValid(string? name) => name is not null && Pattern().IsMatch(name);

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}\\.png\\z", RegexOptions.CultureInvariant)]
    private static partial Regex Pattern();
}
