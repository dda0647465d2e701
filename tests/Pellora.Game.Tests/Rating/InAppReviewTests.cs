using Pellora.Engine;
using Pellora.Game.Tests.Hub;

namespace Pellora.Game.Tests;

public class InAppReviewTests
{
    [Fact]
    public void The_review_is_asked_for_five_seconds_into_the_second_start_never_the_first()
    {
        using var hub = new HubHost();

        StartReviewScreen(hub);
        hub.Host.RunSeconds(6);
        Assert.Null(hub.Dialog);
        Assert.Equal(1, hub.Settings.GetInt(StoredKeys.IN_APP_REVIEW_STATUS));

        StartReviewScreen(hub);
        hub.Host.RunSeconds(4.9);
        Assert.Null(hub.Dialog);
        hub.Host.RunSeconds(0.2);
        Assert.Equal("Enjoying Pellora?", hub.Dialog!.Title);

        hub.Dialog.Choose(0);
        Assert.Equal(["https://example.org/pellora/desktop"], hub.Links.Opened);
    }

    [Fact]
    public void The_review_sheet_comes_once_a_run_and_never_over_a_popup()
    {
        using var hub = new HubHost();
        hub.Settings.SetInt(StoredKeys.IN_APP_REVIEW_STATUS, 1);
        hub.Open();
        var settings = hub.Get<MenuScene.SettingsPopup>("ModeSelection/Popups/SettingsPopup");
        using (hub.Engine.MakeCurrent())
        {
            settings.ShowPopup();
        }

        hub.Host.RunSeconds(6);
        Assert.Null(hub.Dialog);

        using (hub.Engine.MakeCurrent())
        {
            settings.HidePopup();
        }

        StartReviewScreen(hub);
        hub.Host.RunSeconds(6);
        Assert.Equal("Enjoying Pellora?", hub.Dialog!.Title);
        hub.Dialog.Choose(1);

        StartReviewScreen(hub);
        hub.Host.RunSeconds(6);
        Assert.Null(hub.Dialog);
    }

    [Fact]
    public void Without_a_store_page_no_review_is_asked_for()
    {
        using var hub = new HubHost();
        hub.Settings.SetInt(StoredKeys.IN_APP_REVIEW_STATUS, 1);
        using (hub.Engine.MakeCurrent())
        {
            AppConfig.Instance.storePageUrl = "";
        }

        StartReviewScreen(hub);
        hub.Host.RunSeconds(6);

        Assert.Null(hub.Dialog);
        Assert.Contains("In-app review unavailable: no store page is configured", hub.Log.Texts);
    }

    private static void StartReviewScreen(HubHost hub) =>
        hub.Host.BuildScene("Review", scene => scene.Create("Screen").AddComponent<ZUN_InAppReview>());
}
