using Pellora.Engine;

namespace Pellora;

/// <summary>The screen asking the player to update, with a link to the store.</summary>
public class ZUN_NeedNewVersionController : Component
{
    public string ios_app_id_rate_link = "";

    public string android_app_rate_link = "";

    /// <summary>Hides this screen.</summary>
    public void OnClickBack() => GameObject.SetActive(false);

    /// <summary>Opens the store page.</summary>
    public void GotoDownload() => UrlOpener.OpenURL(android_app_rate_link);
}
