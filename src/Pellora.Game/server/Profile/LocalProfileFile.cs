namespace Pellora;

/// <summary>Where the single-play record of a song category lives on the device.</summary>
public static class LocalProfileFile
{
    /// <summary>The file name's fixed beginning; the category name follows with no separator.</summary>
    public const string PREFIX = "tmp.ab.1.json";

    /// <summary>The category name of a stored "game_type": 2 old, 1 new, anything else mixed.</summary>
    public static string CategoryName(int gameType) => gameType switch
    {
        2 => "Old Song",
        1 => "New Song",
        _ => "Mix Song",
    };

    /// <summary>The file name of a category's record.</summary>
    public static string FileName(int gameType) => PREFIX + CategoryName(gameType);
}
