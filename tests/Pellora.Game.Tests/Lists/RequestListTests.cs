/*
 * Covers the battle requests popup, which polls the server for as long as it is open. The polling
 * tests read RequestStarts, the start times of the client's requests, and compare neighbouring
 * entries. The row tests add requests to the backend and wait for the popup to show them. The
 * backend is shared by the class, but each screen signs up a new player, so requests made for one
 * test's player do not reach another's.
 */
using Pellora.InGame;

namespace Pellora.Game.Tests.Lists;

/// <summary>The battle requests popup: its rows and its polling while open.</summary>
public sealed class RequestListTests(ListsBackend backend) : IClassFixture<ListsBackend>
{
    [Fact]
    public void While_open_the_list_asks_again_a_second_after_each_answer_and_stops_once_closed()
    {
        using var screen = new ListsScreen(backend);
        var starts = screen.Client.RequestStarts;
        var first = starts.Count;

        screen.Requests.ShowPopup();
        // Four starts give at least three gaps to measure.
        Assert.True(screen.RunUntil(() => starts.Count >= first + 4));
        var polls = starts.Skip(first).ToList();
        // The small tolerance absorbs rounding in the summed frame times. Starts at 5.0 and 6.02
        // pass, while 5.0 and 5.9 fail.
        Assert.All(polls.Zip(polls.Skip(1)), p => Assert.True(p.Second - p.First >= 1.0 - 1e-6, $"polled at {p.First} and again at {p.Second}"));

        screen.Requests.HidePopup();
        var closed = starts.Count;
        // Four seconds would leave room for several more polls if closing did not end them.
        screen.Client.RunSeconds(4);
        Assert.Equal(closed, starts.Count);
    }

    [Fact]
    public void Reopening_at_once_keeps_a_single_poll_going()
    {
        using var screen = new ListsScreen(backend);
        var starts = screen.Client.RequestStarts;

        screen.Requests.ShowPopup();
        screen.Requests.HidePopup();
        screen.Requests.ShowPopup();
        // Counted after the reopening, so requests started within the three calls above are left
        // out. Two polls running side by side would show up as gaps shorter than a second.
        var first = starts.Count;
        Assert.True(screen.RunUntil(() => starts.Count >= first + 4));

        var polls = starts.Skip(first).ToList();
        Assert.All(polls.Zip(polls.Skip(1)), p => Assert.True(p.Second - p.First >= 1.0 - 1e-6, $"polled at {p.First} and again at {p.Second}"));
    }

    [Fact]
    public void Each_request_shows_its_topic_and_one_for_a_topic_not_on_the_device_says_so()
    {
        using var screen = new ListsScreen(backend);
        var from = backend.AddPlayer("Challenger");
        backend.AddRequest(from, screen.Me.id, ListsScreen.ENGLISH_TOPIC, lastUpdate: 20);
        // Topic 99 is not among the two topics the screen loads. Its older lastUpdate, 10 against
        // 20, puts it in the second row.
        backend.AddRequest(from, screen.Me.id, 99, lastUpdate: 10);
        var requests = screen.Requests;

        requests.ShowPopup();
        Assert.True(screen.RunUntil(() => ListsScreen.ShownRows(requests).Count == 2));

        var rows = ListsScreen.ShownRows(requests).Select(r => r.GetComponent<ZUN_GameRequestUI>()!).ToList();
        Assert.Same(screen.EnglishTopic, rows[0].topic);
        Assert.Equal("Pop Hits", rows[0].textTopic!.Text);
        Assert.Null(rows[1].topic);
        Assert.Equal(ZUN_Localization.Text("REQUEST_UNKNOWN_TOPIC"), rows[1].textTopic!.Text);
        // Two rows of 150, two gaps of 25 and a single 20 make 370.
        Assert.Equal((150f * 2) + (25f * 2) + 20f, requests.content!.Rect.Size.Y, 3);
        Assert.False(requests.textListStatus!.GameObject.ActiveSelf);
        Assert.False(requests.trobber!.IsOn);
    }

    [Fact]
    public void Without_requests_the_status_shows()
    {
        using var screen = new ListsScreen(backend);

        screen.Requests.ShowPopup();
        // Waits for the status text itself, since the open popup goes on sending requests.
        Assert.True(screen.RunUntil(() => screen.Requests.textListStatus!.GameObject.ActiveInHierarchy));

        Assert.Empty(ListsScreen.ShownRows(screen.Requests));
        Assert.False(screen.Requests.trobber!.IsOn);
    }
}
