/*
 * Compares the two battle history popups against games written straight into a real backend. The
 * short history turns each result round so that the local player comes first, while the endless
 * one keeps the seats as stored. Rows appear before the opponents' records, which are fetched
 * separately, so tests either call Settle to let everything arrive or stop in between. The backend
 * is shared by the class, and games have to be added before ShowPopup, which starts the loading.
 */
using Pellora.Engine;
using Pellora.Scenes.Kit;

namespace Pellora.Game.Tests.Lists;

/// <summary>The battle history popups: the local player's side first, the outcome, the opponent's record arriving later.</summary>
public sealed class HistoryPopupTests(ListsBackend backend) : IClassFixture<ListsBackend>
{
    [Fact]
    public void Each_battle_reads_from_the_local_side_whichever_seat_the_player_had()
    {
        using var screen = new ListsScreen(backend);
        var me = screen.Me.id;
        var rival = backend.AddPlayer("Rival");
        var champion = backend.AddPlayer("Champion");
        // The local player has seat 2 here and seat 1 in the next game, so both directions are
        // covered. The falling lastActionAt values fix the expected order, newest first.
        backend.AddFinishedGame(ListsScreen.ENGLISH_TOPIC, rival, 5, me, 7, lastActionAt: 3000);
        backend.AddFinishedGame(ListsScreen.KHMER_TOPIC, me, 3, champion, 9, lastActionAt: 2000);
        backend.AddFinishedGame(ListsScreen.ENGLISH_TOPIC, champion, 4, me, 4, lastActionAt: 1000);
        var histories = screen.Histories;

        histories.ShowPopup();
        Assert.True(histories.trobber!.IsOn);
        screen.Settle();

        var rows = ListsScreen.ShownRows(histories).Select(r => r.GetComponent<ZUN_GameHistoryItem>()!).ToList();
        var seen = rows.Select(r => (
            r.textMatchResultCounter!.Text,
            r.textWinOrLose!.Text,
            r.textWinOrLose.Color,
            r.imageCrown1!.ActiveSelf,
            r.imageCrown2!.ActiveSelf,
            r.player1!.score!.Text,
            r.player2!.username!.Text,
            r.player2.score!.Text)).ToList();
        // The first game is stored as 5 for Rival and 7 for the local player, and must read "7:5"
        // with the crown on the left. A draw shows no crown at all.
        Assert.Equal(
        [
            ("7:5", ZUN_GameHistoryItem.WIN_TEXT, ZUN_GameHistoryItem.WinColor, true, false, "7", "Rival", "5"),
            ("3:9", ZUN_GameHistoryItem.LOSE_TEXT, ZUN_GameHistoryItem.LoseColor, false, true, "3", "Champion", "9"),
            ("4:4", ZUN_GameHistoryItem.DRAW_TEXT, ZUN_GameHistoryItem.DrawColor, false, false, "4", "Champion", "4"),
        ], seen);
        Assert.All(rows, r => Assert.Equal(screen.Me.displayname, r.player1!.username!.Text));
        Assert.Equal(["Pop Hits", "cMerogsñaeq", "Pop Hits"], rows.Select(r => r.topic2!.title!.Text));
        Assert.Equal(Theme.KhmerBodyFont.ResourcePath(), rows[1].topic2!.title!.FontPath);
        // The row after the Khmer topic must not carry on with its font.
        Assert.NotEqual(Theme.KhmerBodyFont.ResourcePath(), rows[2].topic2!.title!.FontPath);
        Assert.All(rows, r => Assert.NotNull(r.player2!.pic!.Sprite));
        // Showing the scores of old battles must leave the local player's own new score alone.
        Assert.Equal(0, screen.Me.newScore);

        // The counter goes by rows and not by different opponents: Champion appears twice, and the
        // total is still 3.
        Assert.Equal(3, histories.profileLoadedCounter);
        Assert.False(histories.trobber.IsOn);
        // Three rows of 300, 10 more for each of them and 20 once give a content height of 950.
        Assert.Equal((300f * 3) + (10f * 3) + 20f, histories.content!.Rect.Size.Y, 3);
    }

    [Fact]
    public void Without_battles_the_status_shows_and_the_busy_indicator_stops()
    {
        using var screen = new ListsScreen(backend);

        screen.Histories.ShowPopup();
        screen.Settle();

        // The list is empty because this screen's player has no games, whatever other tests have
        // left in the shared backend.
        Assert.True(screen.Histories.textListStatus!.GameObject.ActiveInHierarchy);
        Assert.Empty(ListsScreen.ShownRows(screen.Histories));
        Assert.False(screen.Histories.trobber!.IsOn);
    }

    [Fact]
    public void An_opponent_record_that_arrives_after_closing_fills_nothing()
    {
        using var screen = new ListsScreen(backend);
        backend.AddFinishedGame(ListsScreen.ENGLISH_TOPIC, screen.Me.id, 2, backend.AddPlayer("Late"), 1, lastActionAt: 10);
        var histories = screen.Histories;

        histories.ShowPopup();
        // Stops as soon as the row is there, while the opponent's record is still on its way.
        // Settling first would let the record arrive and miss the case.
        Assert.True(screen.RunUntil(() => ListsScreen.ShownRows(histories).Count == 1));
        histories.HidePopup();
        // Gives the late answer time to come in after closing, so the zero below means that it was
        // ignored and not merely that it had yet to arrive.
        screen.Settle();

        Assert.Equal(0, histories.profileLoadedCounter);
        Assert.Equal("", histories.defaultItem!.GetComponent<ZUN_GameHistoryItem>()!.player2!.username!.Text);
    }

    [Fact]
    public void The_endless_history_loads_once_under_a_busy_dialog_and_shows_the_scores_as_stored()
    {
        using var screen = new ListsScreen(backend);
        backend.AddFinishedGame(ListsScreen.ENGLISH_TOPIC, backend.AddPlayer("Opponent", fbID: "1000000000000003"), 5, screen.Me.id, 7, lastActionAt: 10);
        var popup = screen.AllBattles;
        // Capturing has to begin before the popup opens, since the first expected line is logged
        // when loading starts.
        using var log = Log.Capture();

        popup.ShowPopup();
        // The busy dialog is read before anything is allowed to settle, because it is gone once
        // loading ends.
        var dialog = NativeDialog.Current(screen.Engine);
        Assert.Equal((Controller.BUSY_TITLE, Controller.BUSY_MESSAGE), (dialog?.Title, dialog?.Message));
        screen.Settle();

        Assert.Null(NativeDialog.Current(screen.Engine));
        Assert.Single(popup.historyList);
        var row = popup.scroll!.Rows.Single().GetComponent<ZUN_GameHistoryItem>()!;
        // The local player sits in seat 2 with 7 points. The score keeps the stored order "5:7",
        // yet the outcome is still judged from the local side and reads as a win, in the plain ink
        // colour.
        Assert.Equal("5:7", row.textMatchResultCounter!.Text);
        Assert.Equal(ZUN_GameHistoryItem.WIN_TEXT, row.textWinOrLose!.Text);
        Assert.Equal(Theme.Ink, row.textWinOrLose.Color);
        Assert.Equal("Opponent", row.player2!.username!.Text);
        Assert.Equal(150, row.player2.pic!.Sprite!.Width);
        // The filter keeps only the loading messages. Comparing the whole sequence checks their
        // order and also that each step ran just once.
        Assert.Equal(
            ["Load data first time.....", "Fill new item.....index : 0", "Done loading first time.....", "Load avatar......."],
            log.Texts.Where(t => t.EndsWith(".....", StringComparison.Ordinal) || t.StartsWith("Fill new item", StringComparison.Ordinal) || t.StartsWith("Load avatar", StringComparison.Ordinal)));

        popup.HidePopup();
        // The list is checked a second after hiding, by which time it must have been cleared.
        screen.Client.RunSeconds(1);
        Assert.Contains("Clear list", log.Texts);
        Assert.Empty(popup.historyList);
    }

    [Fact]
    public void The_endless_history_has_its_own_title_and_says_when_there_is_no_battle_yet()
    {
        using var screen = new ListsScreen(backend);
        var popup = screen.AllBattles;

        popup.ShowPopup();
        screen.Settle();

        Assert.Empty(popup.historyList);
        var texts = screen.Client.Host.VisibleTexts();
        Assert.Contains("All battles", texts);
        // The title of the short history must not appear, so the two popups cannot be mistaken for
        // each other.
        Assert.DoesNotContain("Battle history", texts);
        Assert.Contains("You have not battled yet", texts);
    }
}
