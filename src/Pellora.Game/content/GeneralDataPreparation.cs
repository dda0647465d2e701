using System.Collections;

namespace Pellora;

/// <summary>
/// What every topic list read from the quiz server goes through before a screen shows it: the
/// topics this app version may not show are dropped, and each topic gets its built-in picture.
/// </summary>
public static class GeneralDataPreparation
{
    /// <summary>Drops the topics that need a newer app, in place, so the list in force never shows them.</summary>
    public static void KeepShowableTopics(GeneralData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var version = AppConfig.Instance.currentVersionCode;
        data.topics = (data.topics ?? []).Where(t => t is not null && t.minimumVersion <= version).ToArray();
    }

    /// <summary>Routine: the version filter, then the pictures, one per frame so a loading screen keeps moving.</summary>
    public static IEnumerator Prepare(GeneralData data)
    {
        KeepShowableTopics(data);
        foreach (var topic in data.topics)
        {
            if (topic.Sprite is not null)
            {
                continue;
            }

            var picture = new ImageLoader(RemoteDataLoader.PictureName(topic.imageUrl));
            yield return picture.Load();
            if (picture.texture is not null)
            {
                topic.Sprite = picture.texture;
            }

            yield return null;
        }
    }
}
