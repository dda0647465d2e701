/*
 * Runs the search popup against a scripted server that keeps answering "searching" until a test
 * sets the paired flag, after which it hands out game g1. The constructor puts the responder in
 * place first, then starts the client, sets a profile and builds a menu scene holding only the
 * popup. Each test opens the search through the static ShowStatic and judges it by the requests
 * the server recorded and by the state machine.
 */
using Pellora.AppStateMachine;
using Pellora.Engine;
using Pellora.Game.Tests.Server;
using Pellora.MenuScene;

namespace Pellora.Game.Tests.Matched;

/// <summary>The opponent search against a scripted quiz server: its repeats, the stop button and the pause once paired.</summary>
public sealed class FindGamePopupTests : IDisposable
{
    private readonly ScriptedServer server = new();
    private readonly TempFolder folder = new();
    private readonly ClientHost client;
    /// <summary>
    /// Volatile because a test flips it while the server's responder may be reading it on another
    /// thread.
    /// </summary>
    private volatile bool paired;

    public FindGamePopupTests()
    {
        server.Respond = request => request.Path != "find-game"
            ? ScriptedAnswer.Json("{\"error\":{\"id\":0,\"message\":\"\"}}")
            : ScriptedAnswer.Json(paired
                ? "{\"status\":\"ready\",\"game\":{\"id\":\"g1\",\"questions\":[],\"topic\":{\"id\":1,\"name\":\"Pop Hits\",\"language\":\"en\"},"
                    + "\"me\":{\"id\":\"me\",\"displayname\":\"Me\"},\"opponent\":{\"id\":\"o\",\"displayname\":\"Other\"},\"opponentPlace\":0,\"myPlace\":0},"
                    + "\"error\":{\"id\":0,\"message\":\"\"}}"
                : "{\"status\":\"searching\",\"error\":{\"id\":0,\"message\":\"\"}}");
        client = new ClientHost(server.BaseAddress, folder.Path);
        ProfileManager.Profile = new UserProfile { id = "me", displayname = "Me", coins = 100 };
        client.Host.BuildScene("Menu", scene =>
        {
            var root = scene.Create("Screen");
            root.Rect.Stretch();
            var popups = new GameObject(client.Engine, "Popups", root);
            popups.Rect.Stretch();
            Scenes.Kit.Ui.Overlay(popups);
            FindGamePopupView.Build(popups);
        });
        client.Host.Step();
    }

    public void Dispose()
    {
        client.Dispose();
        server.Dispose();
        folder.Dispose();
    }

    private static Topic Topic => new() { id = 1, name = "Pop Hits", language = "en" };

    [Fact]
    public void A_search_repeats_every_second_until_stopped_and_an_answer_arriving_after_the_stop_is_ignored()
    {
        FindGamePopup.ShowStatic(Topic);
        // The condition never holds, so this only lets time pass. Searches at about 0, 1, 2 and 3
        // seconds make four; the range of 3 to 5 leaves room for timing.
        client.RunUntil(() => false, 3.5);
        var searches = server.To("find-game");
        Assert.InRange(searches.Count, 3, 5);
        Assert.All(searches, r => Assert.Equal("1", r.Field("topic")));

        FindGamePopup.singleton!.onClickStop();
        // From here on any search would be answered with a game, so a popup that still listened
        // after the stop would open it.
        paired = true;
        client.RunUntil(() => false, 4);

        // One more request is allowed, for a search already on its way when the stop was clicked.
        Assert.InRange(server.To("find-game").Count, searches.Count, searches.Count + 1);
        Assert.False(FindGamePopup.singleton!.isEnabled);
        Assert.NotEqual(State.InGameMultiplayerMode_en, StateMachine.state);
    }

    [Fact]
    public void Once_paired_the_stop_button_does_nothing_and_the_game_opens_two_seconds_later()
    {
        paired = true;
        FindGamePopup.ShowStatic(Topic);
        Assert.True(client.RunUntil(() => FindGamePopup.singleton!.ignoreStop, 5), "paired");
        var popup = FindGamePopup.singleton!;
        Assert.Equal("Other", popup.panelController2!.username!.Text);

        popup.onClickStop();
        Assert.True(popup.isEnabled);
        // The limit is half a second above the two-second pause, so a game that opens much later
        // fails here.
        Assert.True(client.RunUntil(() => StateMachine.state == State.InGameMultiplayerMode_en, 2.5), "the game");
        Assert.Equal("g1", ProfileManager.gameManager!.currentGame!.id);
    }

    [Fact]
    public void A_screen_without_the_popup_searches_nothing()
    {
        client.Host.BuildScene("Bare", _ => { });
        client.Host.Step();
        var opened = new List<int>();
        FindGamePopup.Opened += t => opened.Add(t.id);

        FindGamePopup.ShowStatic(Topic);
        client.RunUntil(() => false, 2);

        // The event still reports the topic although the scene holds no popup to run the search.
        Assert.Equal([1], opened);
        Assert.Empty(server.To("find-game"));
    }
}
