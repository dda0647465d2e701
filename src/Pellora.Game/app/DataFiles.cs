namespace Pellora;

/// <summary>Names of the files the app keeps in its private data folder and reads from its streaming files.</summary>
public static class DataFiles
{
    /// <summary>Binary form: the last archive version list for which every archive was ready.</summary>
    public const string ASSET_VERSION = "asset_version.json";

    /// <summary>Plain text: the content server's question list.</summary>
    public const string QUIZZES = "quizzes.json";

    /// <summary>Plain text: the general data; the app never writes it.</summary>
    public const string GENERAL_DATA = "generalData.json";

    /// <summary>Binary form: followed directly by the song-category name, with no separator.</summary>
    public const string LOCAL_PROFILE_PREFIX = "tmp.ab.1.json";

    /// <summary>Raw PNG bytes of the signed-in player's avatar.</summary>
    public const string AVATAR = "Avatar.png";

    /// <summary>Folder of the cached profile pictures of other players.</summary>
    public const string PROFILE_PICTURE_FOLDER = "FacebookProfile/";

    /// <summary>Among the streaming files: the English question list.</summary>
    public const string ENGLISH_QUESTIONS = "localData/englishMusicJson.bytes";

    /// <summary>Among the streaming files: the folder of the topic pictures.</summary>
    public const string TOPIC_PICTURES_FOLDER = "images/avatar";

    /// <summary>The local profile file of the stored song category: 2 old songs, 1 new songs, anything else mixed.</summary>
    public static string LocalProfile(int storedGameType) => LOCAL_PROFILE_PREFIX + storedGameType switch
    {
        2 => "Old Song",
        1 => "New Song",
        _ => "Mix Song",
    };

    /// <summary>
    /// The cached picture of a player, by social-login id. The id comes from outside, so a folder
    /// separator in it ("/" or "\") becomes "%" and can never lead out of the picture folder.
    /// </summary>
    public static string ProfilePicture(string fbID) =>
        PROFILE_PICTURE_FOLDER + ("profile" + fbID).Replace('/', '%').Replace('\\', '%');
}
