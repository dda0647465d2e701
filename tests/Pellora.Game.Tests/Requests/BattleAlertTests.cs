/*
 * Plays the game-request alert on a hub opened against a running backend. The tests share one
 * path: open the hub, load the topics where rows need them, sign up, let the backend open requests
 * for that player, and step frames until the alert's polling has brought them in. They then check
 * the rows, the counter and the fight button, and that polling goes on or stops as the alert's
 * state demands. Signing up comes before opening requests because those are addressed by the
 * player's id.
 */
using Pellora.Engine;
using Pellora.Engine.UI;
using Pellora.Game.Tests.Hub;
using Pellora.InGame;
using Pellora.MenuScene;
using Pellora.Server;
using Pellora.Sound;

namespace Pellora.Game.Tests.Requests;

/// <summary>The game-request alert on the hub of a signed-in player, against the real backend.</summary>
public class BattleAlertTests
{
    private const string Alert = "ModeSelection/MainGroup/BattleAlert";
    private const string Content = Alert + "/PanelBattleAlert/Content";

    /// <summary>
    /// Each row adds 120 and 12 to the expected height, and the last term depends on the case: five
    /// requests show three rows and give 360 + 36 + 10 = 406, one request gives 120 + 12 + 30 =
    /// 162.
    /// </summary>
    public static TheoryData<string, int, int, float> Listings => new()
    {
        { "five requests", 5, 3, (120f * 3) + (3 * 12f) + 10f },
        { "one request", 1, 1, 120f + 12f + 30f },
    };

    [Theory]
    [MemberData(nameof(Listings))]
    public void Open_requests_slide_the_alert_in_with_their_count_and_at_most_three_rows(string listing, int requests, int rows, float height)
    {
        using var backend = new CoinBackend(100);
        using var hub = new HubHost(GameLanguage.Khmer, backend: backend.AppOptions);
        hub.Open();
        var topics = LoadTopics(hub);
        var me = hub.SignUp();
        var alert = hub.Hub.battleAlert!;
        // The topics are reused in turn when there are fewer of them than requests, so a topic id
        // may occur twice.
        var ids = Enumerable.Range(0, requests).Select(i => topics[i % topics.Length].id).ToArray();
        backend.OpenRequestsFor(me.id, ids);

        // The alert starts outside the screen and comes in only after a poll has found requests.
        // The second passed afterwards lets the slide finish before positions are compared.
        Assert.True(hub.RunUntil(() => !alert.panelIsOut), listing);
        hub.Pass(1);

        Assert.Equal(requests.ToString(System.Globalization.CultureInfo.InvariantCulture), hub.Get<Label>(Alert + "/PanelBattleAlert/Header/RedCircle/Counter").Text);
        Assert.True(hub.Host.IsVisible(Alert + "/PanelBattleAlert/Header/RedCircle"));
        // The full number of requests is kept here although the rows stop at three, and the
        // counter label shows that same number.
        Assert.Equal(requests, alert.totalIemBackup);
        Assert.Equal(rows, alert.Rows.Count);
        Assert.All(alert.Rows, r => Assert.True(hub.Host.IsVisible(r.GameObject.Path)));
        // Inactive children may remain under the content, so only the active ones are counted as
        // rows.
        Assert.Equal(rows, hub.Host.Get(Content).Children.Count(c => c.ActiveSelf));
        // The server lists the newest first, and the rows follow its order.
        Assert.Equal(ids.Reverse().Take(rows).Select(id => topics.First(t => t.id == id).name), alert.Rows.Select(r => r.textTopic!.Text));
        Assert.Equal(height, hub.Host.Get(Content).Rect.Size.Y, 0.01f);
        Assert.Equal(new System.Numerics.Vector2(-20f, 0f), hub.Host.Get(Alert + "/PanelBattleAlert").Rect.AnchoredPosition);

        backend.CloseRequests();
        Assert.True(hub.RunUntil(() => alert.panelIsOut), "the alert leaves when the requests are gone");
        hub.Pass(1);
        Assert.False(hub.Host.IsVisible(Alert + "/PanelBattleAlert/Header/RedCircle"));
        Assert.Equal("0", hub.Get<Label>(Alert + "/PanelBattleAlert/Header/RedCircle/Counter").Text);
        // An empty answer hides the alert but must not end the polling, or later requests would go
        // unnoticed.
        Assert.True(alert.IsPolling);
    }

    [Fact]
    public void A_request_on_a_topic_not_loaded_here_is_listed_without_a_fight_and_polling_goes_on()
    {
        using var backend = new CoinBackend(100);
        using var hub = new HubHost(GameLanguage.English, backend: backend.AppOptions);
        hub.Open();
        LoadTopics(hub);
        var me = hub.SignUp();
        var alert = hub.Hub.battleAlert!;
        // The id 9999 matches none of the loaded topics, so the row has no topic object and shows
        // a substitute text.
        backend.OpenRequestsFor(me.id, 9999);
        var opened = new List<Topic>();
        FindGamePopup.Opened += opened.Add;

        Assert.True(hub.RunUntil(() => !alert.panelIsOut));
        hub.Pass(1);
        var row = Assert.Single(alert.Rows);
        Assert.Null(row.topic);
        Assert.Equal("A topic not on this device yet", row.textTopic!.Text);
        // The tap itself lands on the button. What is checked afterwards is that it opens neither
        // a search nor a dialog.
        Assert.True(hub.Host.Tap(row.GameObject.Path + "/ButtonFight"));
        hub.Pass(2.5);

        Assert.Empty(opened);
        Assert.Null(hub.Dialog);
        Assert.True(alert.IsPolling);
        // A method group of the same list makes an equal delegate, so this removes the handler
        // added above from the static event.
        FindGamePopup.Opened -= opened.Add;
    }

    /// <summary>
    /// The stake is 20 coins: 19 is one short and brings up a dialog, while exactly 20 is enough to
    /// open the search.
    /// </summary>
    [Theory]
    [InlineData(19, false)]
    [InlineData(20, true)]
    public void The_fight_button_opens_the_search_only_with_the_stake(int coins, bool opens)
    {
        using var backend = new CoinBackend(coins);
        using var hub = new HubHost(GameLanguage.Khmer, backend: backend.AppOptions);
        hub.Open();
        var topic = LoadTopics(hub)[0];
        var me = hub.SignUp();
        var alert = hub.Hub.battleAlert!;
        backend.OpenRequestsFor(me.id, topic.id);
        var opened = new List<int>();
        FindGamePopup.Opened += t => opened.Add(t.id);
        Assert.True(hub.RunUntil(() => !alert.panelIsOut));
        hub.Pass(1);
        // Music must be playing before the tap, otherwise its silence later would not show that
        // opening the search stopped it.
        Assert.True(SoundManager.IsMusicPlaying());

        Assert.True(hub.Host.Tap(Content + "/Request/ButtonFight"));

        Assert.Equal(opens ? [topic.id] : [], opened);
        Assert.Equal(!opens, SoundManager.IsMusicPlaying());
        if (!opens)
        {
            var dialog = hub.Dialog!;
            Assert.Equal(("បញ្ជាក់", "អ្នកត្រូវមានយ៉ាងតិច២០កាក់ដើម្បីដាក់ប្រកួត។"), (dialog.Title, dialog.Message));
            Assert.Equal(["យល់ព្រម"], dialog.Buttons.Select(b => b.Title));
            dialog.Choose(0);
            Assert.Contains("action 1 action callback", hub.Log.Texts);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_alert_hidden_or_gone_while_an_answer_is_on_its_way_asks_no_more(bool leaveTheHub)
    {
        using var backend = new CoinBackend(100);
        using var requests = new RequestCounter();
        using var hub = new HubHost(GameLanguage.Khmer, backend: backend.AppOptions, web: requests.Client());
        hub.Open();
        hub.SignUp();
        var alert = hub.Hub.battleAlert!;
        Assert.True(alert.IsPolling);
        // The answer to the next poll is held back, which leaves time to hide or destroy the alert
        // while its request is under way.
        requests.Hold("get-game-request");

        // The count reaches 1 when the request has gone out, so the alert is known to be waiting
        // for an answer at this point.
        Assert.True(hub.RunUntil(() => requests["get-game-request"] == 1));
        if (leaveTheHub)
        {
            hub.Engine.Scenes.LoadScene("Auth");
        }
        else
        {
            alert.GameObject.SetActive(false);
        }

        requests.Release();
        var web = hub.Engine.GetService<WebService>();
        Assert.True(hub.RunUntil(() => web.PendingCount == 0), "the answer arrived");
        // Ten more seconds give a further poll time to happen, and it would raise the count above
        // 1.
        hub.Pass(10);

        Assert.Equal(1, requests["get-game-request"]);
        // Only the destroyed alert leaves this line in the log. A hidden one still exists when its
        // answer arrives and stops without it.
        Assert.Equal(leaveTheHub, hub.Log.Texts.Contains("ZUN_BattleAlert was destroyed..but still trying to access it!"));
    }

    /// <summary>The topics as start-up leaves them loaded for the screens.</summary>
    private static Topic[] LoadTopics(HubHost hub)
    {
        // The callback runs while the hub's frames are stepped, so the answer stays null until
        // RunUntil has let it through. The result is put in the shared DataManager, where the
        // rows' topics are looked up.
        GeneralDataResponse? answer = null;
        ServerAPI.getGeneralData((_, response) => answer = response);
        Assert.True(hub.RunUntil(() => answer is not null));
        DataManager.Data = answer!.data;
        Assert.NotEmpty(answer.data.topics);
        return answer.data.topics;
    }
}
