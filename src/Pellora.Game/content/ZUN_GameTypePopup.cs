namespace Pellora.MenuScene;

/// <summary>The song-category chooser; the top banner shows while it is open.</summary>
public class ZUN_GameTypePopup : Popup
{
    public override void ShowPopup()
    {
        base.ShowPopup();
        ZUN_TDManager.ShowBannerTop();
    }

    public override void HidePopup()
    {
        base.HidePopup();
        ZUN_TDManager.HideBannerTop();
    }
}
