/*
 * Opens the ranking popup on a ListsScreen and checks the rows it shows after the requests settle.
 * Each test makes its own backend and adds players with chosen trophies; the screen then signs up
 * one more player, who has 0 trophies and so comes last. Rows are pooled: the tests compare both
 * the shown rows and all children of the content, since hidden rows stay there as children.
 */
using Pellora.Engine;
using Pellora.MenuScene;

namespace Pellora.Game.Tests.Lists;

/// <summary>The global ranking against a backend of its own per test, so the players listed are exactly the test's.</summary>
public sealed class RankingPopupTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    public void Only_the_first_three_places_wear_crowns_gold_silver_and_brown(int players)
    {
        using var backend = new ListsBackend();
        // Starts at 1 because the signed-up player fills the remaining place. For 3 players this
        // adds two, with 99 and 98 trophies.
        for (var i = 1; i < players; i++)
        {
            backend.AddPlayer("Player " + i, trophy: 100 - i);
        }

        using var screen = new ListsScreen(backend);
        var ranking = screen.Ranking;

        ranking.ShowPopup();
        screen.Settle();

        var rows = ListsScreen.ShownRows(ranking).Select(r => r.GetComponent<LeaderboardItem>()!).ToList();
        Assert.Equal(players, rows.Count);
        Assert.Equal(Enumerable.Range(1, players).Select(p => "# " + p), rows.Select(r => r.place!.Text));
        var crowns = new[] { ranking.goldenCrown!.Fill, ranking.silverCrown!.Fill, ranking.brownCrown!.Fill };
        for (var i = 0; i < rows.Count; i++)
        {
            // Every row owns a crown image, and from the fourth place on it is switched off rather
            // than missing.
            var crown = rows[i].imageCrown!;
            Assert.Equal(i < 3, crown.GameObject.ActiveSelf);
            if (i < 3)
            {
                Assert.Equal(crowns[i], crown.Fill);
            }
        }

        Assert.Equal(screen.Me.displayname, rows[^1].username!.Text);
        Assert.Equal("0", rows[^1].score!.Text);
        if (players > 1)
        {
            Assert.Equal(("Player 1", "99"), (rows[0].username!.Text, rows[0].score!.Text));
        }

        // Each row takes 150 plus a gap of 10, and 20 is added once: 180 for one player, 500 for
        // three, 820 for five.
        Assert.Equal((150f * players) + (10f * players) + 20f, ranking.content!.Rect.Size.Y, 3);
        Assert.False(ranking.trobber!.IsOn);
        Assert.False(ranking.textListStatus!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Opening_again_reuses_the_rows_and_copies_the_template_only_for_more_players()
    {
        using var backend = new ListsBackend();
        backend.AddPlayer("Ann", trophy: 9);
        backend.AddPlayer("Bo", trophy: 8);
        using var screen = new ListsScreen(backend);
        var ranking = screen.Ranking;

        ranking.ShowPopup();
        screen.Settle();
        var first = ListsScreen.ShownRows(ranking);
        Assert.Equal(3, first.Count);
        // The template itself serves as the first row, so three players need only two copies.
        Assert.Same(ranking.defaultItem, first[0]);

        Reopen(screen);
        var second = ListsScreen.ShownRows(ranking);
        Assert.Equal(first, second);
        // Children includes hidden rows, so a count of 3 shows that reopening made no further
        // copies.
        Assert.Equal(3, ranking.content!.Children.Count);

        backend.AddPlayer("Cy", trophy: 7);
        backend.AddPlayer("Di", trophy: 6);
        Reopen(screen);
        var third = ListsScreen.ShownRows(ranking);
        Assert.Equal(5, third.Count);
        // Rows belong to places, not players: the third object showed the signed-up player before
        // and now shows Cy, who has 7 trophies.
        Assert.Equal(first, third.Take(3));
        Assert.Equal(5, ranking.content.Children.Count);
    }

    [Fact]
    public void An_answer_for_an_earlier_opening_fills_nothing_twice()
    {
        using var backend = new ListsBackend();
        backend.AddPlayer("Ann", trophy: 9);
        backend.AddPlayer("Bo", trophy: 8);
        using var screen = new ListsScreen(backend);
        var ranking = screen.Ranking;

        // No frame runs between these calls, so an answer to the first opening can only arrive
        // after the second one has begun. Filling from both would give more than three rows.
        ranking.ShowPopup();
        ranking.HidePopup();
        ranking.ShowPopup();
        screen.Settle();

        Assert.Equal(3, ListsScreen.ShownRows(ranking).Count);
        Assert.Equal(3, ranking.content!.Children.Count);
    }

    [Fact]
    public void A_row_whose_picture_is_cached_shows_it_and_asks_nothing_but_the_ranking()
    {
        using var backend = new ListsBackend();
        backend.AddPlayer("Cached", trophy: 9, fbID: "1000000000000001");
        using var screen = new ListsScreen(backend);
        // The static cache needs this screen's engine to be current in order to write to its
        // folder.
        using (screen.Engine.MakeCurrent())
        {
            ProfilePictureLoader.WriteCache("1000000000000001", new PixelImage(4, 4));
        }

        // Taken after sign-up, so the difference below counts only what the popup asks for.
        var before = screen.Client.RequestStarts.Count;
        screen.Ranking.ShowPopup();
        screen.Settle();

        var row = ListsScreen.ShownRows(screen.Ranking)[0].GetComponent<LeaderboardItem>()!;
        Assert.Equal("Cached", row.username!.Text);
        Assert.Equal(4, row.profilePic!.Sprite!.Width);
        // The one extra request is the ranking; a picture download would make it two.
        Assert.Equal(before + 1, screen.Client.RequestStarts.Count);
    }

    /// <summary>
    /// Closes and opens the popup again. The second in between lets the closing finish, which the
    /// check confirms, so the next opening starts from a hidden popup.
    /// </summary>
    private static void Reopen(ListsScreen screen)
    {
        screen.Ranking.HidePopup();
        screen.Client.RunSeconds(1);
        Assert.False(screen.Ranking.GameObject.ActiveSelf);
        screen.Ranking.ShowPopup();
        screen.Settle();
    }
}
