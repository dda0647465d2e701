using Pellora.Engine;

namespace Pellora;

/// <summary>
/// The local single-play record: one per song category, in a small file of the data folder. Single
/// play runs without a signed-in player, so these operations work with no profile holder at all.
/// </summary>
public partial class ProfileManager : Component
{
    private static readonly EngineLocal<UserProfile?> Local = new();

    /// <summary>The local file store.</summary>
    public SaveLoadControl? saveLoadControl;

    /// <summary>The single-play record of the current song category (loaded on first use).</summary>
    public static UserProfile LocalProfile
    {
        get => Local.Value ??= ReadLocal(new SaveLoadControl());
        set => Local.Value = value;
    }

    /// <summary>Loads the record of the category stored under "game_type".</summary>
    public static void LoadLocalProfile() => Local.Value = ReadLocal(new SaveLoadControl());

    /// <summary>Writes the record to its category's file, replacing it.</summary>
    public static void SaveProfileLocal() => WriteLocal(new SaveLoadControl());

    /// <summary>"Old Song", "New Song" or "Mix Song" from the stored "game_type".</summary>
    public string GetGameType() => LocalProfileFile.CategoryName(StoredGameType());

    public void LoadUserProfileLocal() => Local.Value = ReadLocal(saveLoadControl ??= new SaveLoadControl());

    public void SaveUserProfileLocal() => WriteLocal(saveLoadControl ??= new SaveLoadControl());

    /// <summary>The holder's first activation loads the record of the current category.</summary>
    partial void LoadLocalProfileAtStart() => LoadUserProfileLocal();

    private static int StoredGameType() => Settings.Current.GetInt(StoredKeys.GAME_TYPE, StoredKeys.GAME_TYPE_DEFAULT);

    private static UserProfile ReadLocal(SaveLoadControl files)
    {
        var text = files.loadBinary(LocalProfileFile.FileName(StoredGameType()));
        return string.IsNullOrWhiteSpace(text) ? new UserProfile() : new UserProfile(text);
    }

    private static void WriteLocal(SaveLoadControl files) =>
        files.saveBinary(LocalProfile.ExportAsJSON(), LocalProfileFile.FileName(StoredGameType()));
}
