/*
 * Runs the version notice and the configuration download of a started app against a live backend
 * that each test gets for itself. A version test builds the notice and its widgets with Notice,
 * calls CheckingNewVersion and then steps the host until GetReady or the panel shows the outcome.
 * PublishVersion changes the server's record beforehand when a test needs an update to announce.
 * The configuration tests go through the shared GameSystem.Instance instead and wait for its
 * callback. Time passes in the app just while the host is stepped, so an assertion placed before a
 * run sees the state before any answer.
 */
using Pellora.Engine;
using Pellora.Engine.UI;
using Pellora.Game.Tests.Support;
using Pellora.ZUNServer;

namespace Pellora.Game.Tests.Version;

/// <summary>The start-up version check and the app configuration file against the real backend.</summary>
public sealed class VersionCheckLiveTests : IDisposable
{
    /// <summary>
    /// The field initialiser runs before the constructor body, so the server is already up when
    /// AppOptions is read for the app.
    /// </summary>
    private readonly LiveBackend backend = LiveBackend.Start();
    private readonly AppHost app;

    public VersionCheckLiveTests()
    {
        app = new AppHost(backend.AppOptions());
    }

    /// <summary>
    /// The app goes first because it is the client of the server. Tests that call backend.Stop
    /// still pass through here, so disposing must work on a stopped backend.
    /// </summary>
    public void Dispose()
    {
        app.Dispose();
        backend.Dispose();
    }

    [Fact]
    public void The_demo_server_announces_nothing_and_start_up_may_go_on()
    {
        var (check, panel, _, _, _) = Notice();

        check.CheckingNewVersion();
        Assert.True(app.Run.RunUntil(() => check.GetReady));

        // A hidden panel and a ready check would also follow from a failed request. The version
        // data being present shows that the server did answer.
        Assert.False(panel.ActiveSelf);
        Assert.NotNull(check.onlineVersionData);
    }

    [Fact]
    public void A_newer_build_shows_the_notice_until_later_is_chosen()
    {
        // The record has to be changed before CheckingNewVersion asks for it. Build 99 makes it
        // newer, and forceUpdate false keeps the second button as a way past the notice.
        PublishVersion(buildNumber: 99, forceUpdate: false);
        var (check, panel, text, ok, no) = Notice();

        check.CheckingNewVersion();
        Assert.True(app.Run.RunUntil(() => panel.ActiveSelf));
        Assert.False(check.GetReady);
        Assert.True(ok.GameObject.ActiveSelf);
        Assert.True(no.GameObject.ActiveSelf);
        Assert.Equal("line one\nline two", text.Text);

        no.Click();
        Assert.True(check.GetReady);
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void A_forced_update_offers_only_the_store_and_never_lets_start_up_go_on()
    {
        PublishVersion(buildNumber: 99, forceUpdate: true);
        var opened = new List<string>();
        // The launcher is static, so it is swapped before the click, and the click then records
        // the link instead of opening a browser.
        UrlOpener.Launcher = new RecordingLauncher(opened);
        var (check, panel, _, ok, no) = Notice();

        check.CheckingNewVersion();
        Assert.True(app.Run.RunUntil(() => panel.ActiveSelf));
        ok.Click();
        // Waiting ten more seconds after the click shows that neither opening the link nor the
        // passing of time releases start-up.
        app.Run.Host.RunSeconds(10);

        Assert.False(no.GameObject.ActiveSelf);
        Assert.False(check.GetReady);
        Assert.Equal(["https://example.org/pellora/new"], opened);
    }

    [Fact]
    public void Without_the_server_start_up_goes_on_as_if_there_were_no_update()
    {
        // The server stops before the check starts, so the request fails outright. Contrast the
        // silent server below, where just the time limit ends the wait.
        backend.Stop();
        var (check, panel, _, _, _) = Notice();

        check.CheckingNewVersion();
        Assert.True(app.Run.RunUntil(() => check.GetReady));
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void A_server_that_takes_the_request_and_never_answers_does_not_hold_start_up()
    {
        // A listener that accepts connections and says nothing, as a stuck server does.
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        var port = ((System.Net.IPEndPoint)silent.LocalEndpoint).Port;
        var (check, panel, _, _, _) = Notice();
        // The address must be replaced before CheckingNewVersion, which would otherwise reach the
        // working backend.
        AppConfig.Instance.contentServerUrl = $"http://127.0.0.1:{port}/";

        check.CheckingNewVersion();
        // The two runs bracket the limit: the first ends one second before CHECK_PATIENCE_SECONDS,
        // the second half a second after it (-1 + 1.5 = 0.5). Start-up must still be held at the
        // first point and free at the second.
        app.Run.Host.RunSeconds(VYXGameNewVersionAvailable.CHECK_PATIENCE_SECONDS - 1);
        Assert.False(check.GetReady);
        app.Run.Host.RunSeconds(1.5);

        Assert.True(check.GetReady);
        Assert.False(panel.ActiveSelf);
        Assert.Null(check.onlineVersionData);
    }

    [Fact]
    public void App_configuration_file_fills_the_versions_and_banner_switches()
    {
        using var log = Log.Capture();
        // Null means that the callback has not come yet. A plain bool could not tell that from a
        // reported failure.
        bool? result = null;

        GameSystem.Instance.DownLoadGameVersion(ok => result = ok);
        Assert.True(app.Run.RunUntil(() => result is not null));

        Assert.True(result);
        var system = GameSystem.Instance;
        Assert.Equal("1.0.0", system.server_version_name);
        Assert.Equal(1, system.server_version_code);
        Assert.True(system.adsConfig.banner_top_loader);
        Assert.Equal(3, system.adsConfig.gameover_video_counter);
        Assert.Contains("Server version code: 1", log.Texts);
        Assert.Contains("GAMEOVER-VIDEO-COUNTER: 3", log.Texts);
        Assert.Contains("Local version name: " + AppConfig.Instance.currentVersionName, log.Texts);
    }

    [Fact]
    public void A_failed_configuration_download_reports_false_and_keeps_earlier_values()
    {
        bool? result = null;
        // The first download succeeds and fills the values that must survive. The log capture
        // opens after it, so the error found below belongs to the second download.
        GameSystem.Instance.DownLoadGameVersion(ok => result = ok);
        Assert.True(app.Run.RunUntil(() => result is not null));
        backend.Stop();
        using var log = Log.Capture();

        // Without this reset the wait below would end at once on the true left by the first
        // download.
        result = null;
        GameSystem.Instance.DownLoadGameVersion(ok => result = ok);
        Assert.True(app.Run.RunUntil(() => result is not null));

        Assert.False(result);
        Assert.True(GameSystem.Instance.adsConfig.banner_top_loader);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("ERROR: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_configuration_file_without_ads_switches_every_banner_off()
    {
        // The text is applied directly, with no download. It has no ads or api block, so the
        // switches must read false, the counter 0 and the api version empty, while the android
        // block still counts.
        var system = GameSystem.Instance;

        system.ApplyAppConfiguration("""{"android":{"version_name":"2.0","version_code":7}}""");

        Assert.Equal(7, system.server_version_code);
        Assert.False(system.adsConfig.banner_top_loader || system.adsConfig.banner_bottom_loader || system.adsConfig.banner_bottom_leaderboard);
        Assert.Equal(0, system.adsConfig.gameover_video_counter);
        Assert.Equal("", system.adsConfig.api_version);
    }

    private (VYXGameNewVersionAvailable Check, GameObject Panel, Label Text, Button Ok, Button No) Notice()
    {
        var panel = new GameObject("Panel");
        var text = new GameObject("Text", panel).AddComponent<Label>();
        var ok = new GameObject("Ok", panel).AddComponent<Button>();
        var no = new GameObject("No", panel).AddComponent<Button>();
        // The widgets are assigned in the callback given to Add, and one step runs before the
        // component is handed back, so a test calls the check on a component that has its widgets
        // and has had a frame.
        var check = app.Add<VYXGameNewVersionAvailable>(v =>
        {
            v.newVersionPanelInfo = panel;
            v.textDescription = text;
            v.buttonOk = ok;
            v.buttonNo = no;
        });
        app.Run.Host.Step();
        return (check, panel, text, ok, no);
    }

    /// <summary>Makes the server's first version record announce a newer build.</summary>
    private void PublishVersion(int buildNumber, bool forceUpdate)
    {
        // The first record supplies the id to write to and the version value to keep. An empty
        // list would throw here.
        var first = GameJson.Read<List<VYXGameVersionModel>>(ContentLists.Text(new Uri(backend.Running.ContentAddress, "gameversions")))![0];
        // The raw string keeps both backslashes, so JSON decodes the description to a backslash
        // and an n, not to a line break. The notice test expects a real line break in the label,
        // so the conversion happens on the way there. The bool is spelled out because C# would
        // print it as True, which is not JSON.
        var body = $$"""{"versionValue":{{first.versionValue}},"buildNumber":{{buildNumber}},"forceUpdate":{{(forceUpdate ? "true" : "false")}},"shouldNotifyAboutUpdateAvailable":true,"descriptionKh":"line one\\nline two","link":"https://example.org/pellora/new"}""";
        ZUN_QuizModelResponse? reply = null;
        var done = false;
        var api = ZUN_ServerAPI.singleton!;
        // The routine advances as the host runs. The done flag is kept apart from the reply so
        // that a request answered with null ends the wait and then fails on the assertion below,
        // not on a timeout.
        api.StartRoutine(api.put<ZUN_QuizModelResponse>("gameversions/" + first._id, body, (_, res) => (done, reply) = (true, res)));
        Assert.True(app.Run.RunUntil(() => done));
        Assert.NotNull(reply);
    }

    private sealed class RecordingLauncher(List<string> opened) : IUrlLauncher
    {
        public bool Launch(string program, IReadOnlyList<string> arguments)
        {
            // Records the arguments and leaves out the program name, so the expected list holds
            // the link alone whichever program would open it.
            opened.AddRange(arguments);
            return true;
        }
    }
}
