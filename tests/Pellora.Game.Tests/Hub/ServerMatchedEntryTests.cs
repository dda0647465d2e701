/*
 * Selects battle mode in a hub started afresh by each test, and checks whether it ends in the
 * loading scene or in one of the two groups of the version panel. The outcome depends on what is
 * arranged before SelectModeBattle: the network switched off, no backend given, a running backend,
 * or an app version code of zero. LoadingBuilds counts the entries into the loading scene, so zero
 * means that the player was stopped at the check.
 */
using Pellora.Engine;
using Pellora.Game.Tests.Support;

namespace Pellora.Game.Tests.Hub;

/// <summary>The other battle entry: an app-version check on the first visit, then the loading scene.</summary>
public class ServerMatchedEntryTests
{
    private const string NeedVersion = "ModeSelection/Panels/PanelNeedNewVersion/Card/GroupNeedVersion";
    private const string FailLoading = "ModeSelection/Panels/PanelNeedNewVersion/Card/GroupFailLoading";

    [Fact]
    public void Without_any_network_the_failure_shows_at_once()
    {
        using var hub = new HubHost();
        var controller = hub.Open();
        // Offline has to be set before the mode is selected, because the check starts with that
        // call. No pending request may remain afterwards.
        hub.Engine.GetService<WebService>().Offline = true;

        controller.SelectModeBattle();
        hub.Host.RunSeconds(0.5);

        Assert.True(hub.Host.IsVisible(FailLoading));
        Assert.Equal(0, hub.Engine.GetService<WebService>().PendingCount);
        Assert.Equal(0, hub.LoadingBuilds());
    }

    [Fact]
    public void A_version_file_that_cannot_be_fetched_shows_the_failure_group()
    {
        using var hub = new HubHost();
        var controller = hub.Open();

        controller.SelectModeBattle();

        Assert.True(hub.RunUntil(() => hub.Host.IsVisible(FailLoading)));
        // Both groups sit on the same panel card, so the test also makes sure that the update
        // request is not shown beside the failure.
        Assert.False(hub.Host.IsVisible(NeedVersion));
        Assert.False(controller.trobber!.IsOn);
        Assert.Equal(0, hub.LoadingBuilds());
    }

    [Fact]
    public void An_up_to_date_app_goes_on_to_the_loading_scene_and_checks_only_once()
    {
        using var backend = LiveBackend.Start();
        using var hub = new HubHost(backend: backend.AppOptions());
        var controller = hub.Open();

        controller.SelectModeBattle();

        Assert.True(hub.RunUntil(() => hub.LoadingBuilds() == 1));
        Assert.Contains(hub.Log.Texts, t => t.StartsWith("Server version code: ", StringComparison.Ordinal));
        // The singletons are read while this hub's engine is the current one.
        using (hub.Engine.MakeCurrent())
        {
            Assert.Equal(GameMode.Multiplayer, AppConfig.Instance.gameMode);
            Assert.Equal(0, GameSystem.Instance.isFirstLoad);
        }

        // With the backend gone, the second visit can reach the loading scene only without
        // fetching the version again. The count therefore goes from 1 to 2 within two steps.
        backend.Stop();
        hub.Open().SelectModeBattle();
        hub.Host.Step(2);
        Assert.Equal(2, hub.LoadingBuilds());
    }

    [Fact]
    public void An_outdated_app_is_asked_to_update()
    {
        using var backend = LiveBackend.Start();
        using var hub = new HubHost(backend: backend.AppOptions());
        using (hub.Engine.MakeCurrent())
        {
            AppConfig.Instance.currentVersionCode = 0;
        }

        hub.Open().SelectModeBattle();

        Assert.True(hub.RunUntil(() => hub.Host.IsVisible(NeedVersion)));
        Assert.Equal(0, hub.LoadingBuilds());
        Assert.True(hub.Host.Tap(NeedVersion + "/ButtonUpdate"));
        Assert.Equal(["https://example.org/pellora/desktop"], hub.Links.Opened);
    }
}
