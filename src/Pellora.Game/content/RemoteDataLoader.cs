using System.Collections;
using Pellora.Server;

namespace Pellora;

/// <summary>
/// Loads the general data of the server-matched mode from the quiz server: the topics this app
/// version may show, each with its picture from the built-in pictures.
/// </summary>
public class RemoteDataLoader : DataLoader
{
    /// <summary>The path that ends the old picture server's addresses in topic pictures; what follows is the file name.</summary>
    public const string OLD_PICTURE_PATH = "games/corvane/images/";

    /// <summary>Announces the load, then asks the quiz server.</summary>
    public override void loadData()
    {
        RaiseStartLoading();
        ServerAPI.getGeneralData(onGeneralData);
    }

    /// <summary>The picture's file name: an absolute address of the old picture server loses its prefix.</summary>
    public static string PictureName(string imageUrl)
    {
        var url = imageUrl ?? "";
        if (Uri.TryCreate(url, UriKind.Absolute, out _))
        {
            var at = url.IndexOf(OLD_PICTURE_PATH, StringComparison.Ordinal);
            if (at >= 0)
            {
                return url[(at + OLD_PICTURE_PATH.Length)..];
            }
        }

        return url;
    }

    private void onGeneralData(bool success, GeneralDataResponse? response)
    {
        if (!IsAlive)
        {
            return;
        }

        if (!success || response is null)
        {
            RaiseFailed();
            return;
        }

        StartRoutine(Prepare(response.data));
    }

    private IEnumerator Prepare(GeneralData data)
    {
        yield return GeneralDataPreparation.Prepare(data);
        RaiseGeneralDataLoaded(data);
    }
}
