using System.Collections;
using Pellora.Auth;
using Pellora.Engine;
using Pellora.Engine.UI;

namespace Pellora;

/// <summary>
/// Other players' pictures for the lists and battle screens: the built-in default for a player
/// without a social account, else the copy cached on the device, else the provider's picture,
/// which is then cached. A cached picture costs no request, so a list opened again shows its
/// pictures at once and the provider sees each player once per device.
/// </summary>
public static class ProfilePictureLoader
{
    /// <summary>The cache folder under the private data folder.</summary>
    public const string PROFILE_IMG_PATH = "/" + DataFiles.PROFILE_PICTURE_FOLDER;

    public const string LOAD_ERROR = "error load profile facebook : ";

    public const string SAVE_ERROR = "error save profile facebook : ";

    /// <summary>
    /// Gives <paramref name="profile"/> its picture and then runs <paramref name="done"/> with it: at
    /// once for the default or a cached picture, in a later frame after a download. The result
    /// always lands in the record it was asked for, even when the asking row has moved on.
    /// </summary>
    public static void Load(UserProfile profile, Action<UserProfile>? done, bool useCache = true)
    {
        ArgumentNullException.ThrowIfNull(profile);
        if (string.IsNullOrEmpty(profile.fbID))
        {
            Finish(profile, AuthManager.DefaultAvatar(), done);
            return;
        }

        if (useCache && ReadCache(profile.fbID) is { } cached)
        {
            Finish(profile, cached, done);
            return;
        }

        var engine = GameEngine.Current;
        if (engine is null || !engine.TryGetService<WebService>(out var web))
        {
            Finish(profile, AuthManager.DefaultAvatar(), done);
            return;
        }

        var request = web.Get(AuthManager.PictureUrl(profile.fbID));
        request.Completed += answer => OnDownloaded(answer, profile, done);
    }

    /// <summary>The same as a routine, for screens that wait for the picture before going on.</summary>
    public static IEnumerator LoadRoutine(UserProfile profile, Action<UserProfile>? done, bool useCache = true)
    {
        var finished = false;
        Load(profile, p =>
        {
            finished = true;
            done?.Invoke(p);
        }, useCache);
        while (!finished)
        {
            yield return null;
        }
    }

    /// <summary>The cached picture of a social id, or none; a file that cannot be read counts as none.</summary>
    public static Sprite? ReadCache(string fbID)
    {
        var path = CachePath(fbID);
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }

            var png = ByteArrayRecord.Unwrap(File.ReadAllBytes(path))
                ?? throw new InvalidDataException("the file does not hold one byte array");
            return new Sprite(PngDecoder.Decode(png), name: "profile" + fbID);
        }
        catch (Exception e) when (IsCacheError(e))
        {
            Log.Error(LOAD_ERROR + e.Message);
            return null;
        }
    }

    /// <summary>Keeps a picture in the cache, replacing an older copy; the folder is made on the first save.</summary>
    public static void WriteCache(string fbID, PixelImage image)
    {
        var path = CachePath(fbID);
        var temporary = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(temporary, ByteArrayRecord.Wrap(PngEncoder.Encode(image)));
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (IsCacheError(e))
        {
            Log.Error(SAVE_ERROR + e.Message);
            try
            {
                File.Delete(temporary);
            }
            catch (Exception again) when (IsCacheError(again))
            {
                // The failed save is logged already; a stray temporary file is replaced next time.
            }
        }
    }

    /// <summary>The cache file of a social id, inside the data folder whatever the id holds.</summary>
    public static string CachePath(string fbID) => Path.Combine(SaveLoadControl.DataFolder, DataFiles.ProfilePicture(fbID));

    private static void OnDownloaded(WebRequest answer, UserProfile profile, Action<UserProfile>? done)
    {
        Sprite? picture = null;
        if (answer.IsSuccess)
        {
            try
            {
                var image = PngDecoder.Decode(answer.Bytes);
                picture = new Sprite(image, name: "profile" + profile.fbID);
                WriteCache(profile.fbID, image);
            }
            catch (Exception e) when (e is InvalidDataException or ArgumentException or NotSupportedException or OverflowException)
            {
                Log.Warning("The profile picture of " + profile.fbID + " is not a picture: " + e.Message);
            }
        }

        Finish(profile, picture ?? AuthManager.DefaultAvatar(), done);
    }

    private static void Finish(UserProfile profile, Sprite? picture, Action<UserProfile>? done)
    {
        profile.avatar = picture;
        done?.Invoke(profile);
    }

    private static bool IsCacheError(Exception e) =>
        e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException
            or OverflowException or System.Security.SecurityException;
}
