/*
 * Drives a scroll list that shows many items through a few recycled rows, and checks which rows
 * are filled, where they lie and when more items are asked for. Build makes the scene, sets the
 * item count and runs one step, then returns a Fixture whose Fills list logs every index the list
 * asks to have filled. Tests clear that log before an action to see only the fills it causes.
 * Drags, wheel turns and direct offsets change the scroll position, and a step lets the rows
 * follow before their bounds are read.
 */
using System.Numerics;
using Pellora.Engine;
using Pellora.Engine.Tests.TestSupport;
using Pellora.Engine.UI;

namespace Pellora.Engine.Tests.UI;

public class EndlessScrollListTests
{
    // A 400 x 500 viewport at the canvas origin with 100-unit rows: five rows fit, six can be cut.
    private const float Width = 400f;
    private const float Height = 500f;
    /// <summary>
    /// A settled row i has its top at i * Row - ScrollOffset, and the largest offset is count * Row
    /// - Height, or 0 when the items are shorter than the viewport.
    /// </summary>
    private const float Row = 100f;

    [Fact]
    public void RowsAreFilledByIndexAndRecycledSoTenThousandItemsNeedSixRows()
    {
        using var host = Hosts.Bare();
        var fixture = Build(host, count: 10_000);

        Assert.False(fixture.Template.ActiveSelf);
        Assert.Equal(6, fixture.List.Rows.Count);
        // Fills is a list, not a set, so this also proves that no index was filled twice.
        Assert.Equal([0, 1, 2, 3, 4, 5], fixture.Fills.Order());
        Assert.Equal("Item 2", Text(fixture.List.RowForIndex(2)!));
        Assert.Equal(new RectangleF(0, 200, Width, Row), fixture.List.RowForIndex(2)!.Rect.CanvasBounds);

        // Three rows further down: only the three rows that come into view are filled.
        fixture.Fills.Clear();
        // The view now spans 350 to 850, which cuts rows 3 to 8. Rows 3, 4 and 5 were already
        // filled and must stay untouched.
        fixture.List.ScrollOffset = 350f;
        host.Step();
        Assert.Equal([6, 7, 8], fixture.Fills.Order());
        Assert.Equal(-50f, fixture.List.RowForIndex(3)!.Rect.CanvasBounds.Y, 3);
        Assert.Null(fixture.List.RowForIndex(2));

        // A jump to the far end keeps the last row flush with the bottom, with no float drift.
        fixture.List.ScrollToIndex(9_999);
        host.Step();
        Assert.Equal(fixture.List.MaxScrollOffset, fixture.List.ScrollOffset);
        Assert.Equal(new RectangleF(0, 400, Width, Row), fixture.List.RowForIndex(9_999)!.Rect.CanvasBounds);
        Assert.Equal("Item 9999", Text(fixture.List.RowForIndex(9_999)!));
        // The jump reuses the six existing rows instead of creating others, and each of them must
        // carry the text of its new index.
        Assert.Equal(6, fixture.List.CreatedRowCount);
        Assert.Equal(6, fixture.List.Content!.Children.Count);
        Assert.All(fixture.List.Rows, r => Assert.Equal(Text(r), "Item " + fixture.List.IndexOfRow(r)));
    }

    [Fact]
    public void DraggingScrollsWithTheFingerAndStopsAtTheTop()
    {
        using var host = Hosts.Bare();
        var fixture = Build(host, count: 50);

        // The finger moves up 300 units, so the offset grows by 300 and row 3 arrives at the top
        // edge.
        host.Drag(new Vector2(200, 450), new Vector2(200, 150));
        Assert.Equal(300f, fixture.List.ScrollOffset, 3);
        Assert.Equal(0f, fixture.List.RowForIndex(3)!.Rect.CanvasBounds.Y, 3);

        // Past the top the rows give a little and settle back once the finger lets go.
        host.Drag(new Vector2(200, 50), new Vector2(200, 480));
        Assert.Equal(0f, fixture.List.ScrollOffset);
        host.RunSeconds(1);
        Assert.Equal(0f, fixture.List.RowForIndex(0)!.Rect.CanvasBounds.Y, 3);
    }

    [Fact]
    public void MouseWheelScrollsTheListUnderThePointerOnly()
    {
        using var host = Hosts.Bare();
        var fixture = Build(host, count: 8);

        // Eight rows make 800 units, so the offset can reach at most 300. A positive wheel delta
        // moves towards the end of the list.
        host.Engine.Input.Scroll(new Vector2(200, 250), new Vector2(0, 120));
        host.Step();
        Assert.Equal(120f, fixture.List.ScrollOffset);

        // Below the viewport, where the clipped part of the seventh row lies, the wheel reaches nothing.
        host.Engine.Input.Scroll(new Vector2(200, 550), new Vector2(0, 120));
        host.Step();
        Assert.Equal(120f, fixture.List.ScrollOffset);

        // 120 + 360 would be 480, so the offset stops at 300 and the last row lies flush with the
        // bottom.
        host.Engine.Input.Scroll(new Vector2(200, 250), new Vector2(0, 3 * 120));
        host.Step();
        Assert.Equal(300f, fixture.List.ScrollOffset);
        Assert.Equal(new RectangleF(0, 400, Width, Row), fixture.List.RowForIndex(7)!.Rect.CanvasBounds);
    }

    [Fact]
    public void TouchesReachOnlyTheRowsInsideTheViewport()
    {
        using var host = Hosts.Bare();
        var fixture = Build(host, count: 20);
        fixture.List.ScrollOffset = 50f;
        host.Step();

        // The point lies 320 + 50 = 370 units into the content, which is row 3.
        Assert.Equal(3, RowIndexAt(host, fixture.List, new Vector2(200, 320)));

        // Row 5 reaches 50 units below the viewport; there the mask lets the touch through to nothing.
        Assert.Equal(5, fixture.List.IndexOfRow(fixture.List.RowForIndex(5)!));
        Assert.Null(HitTester.HitTest(host.Engine, new Vector2(200, 520)));
    }

    [Theory]
    [InlineData(50, true, -300, 1)]
    [InlineData(50, true, -100, 0)]
    [InlineData(50, false, -300, 0)]
    [InlineData(50, false, 300, 0)]
    [InlineData(3, false, -200, 1)]
    [InlineData(0, false, -200, 1)]
    public void DraggingPastTheLastRowAsksForMore(int count, bool atEnd, float drag, int expected)
    {
        // With 50 items the pull counts only from the end: 300 units past it ask for more and 100
        // do not, while scrolling from the top or pulling down never asks. With 3 or 0 items the
        // content is shorter than the viewport, so dragging up overshoots from the start.
        using var host = Hosts.Bare();
        var fixture = Build(host, count);
        if (atEnd)
        {
            // The last index puts the list at its largest offset, so the whole drag goes past the
            // end.
            fixture.List.ScrollToIndex(count - 1);
            host.Step();
        }

        var pulls = 0;
        fixture.List.PullToLoad += () => pulls++;
        host.Drag(new Vector2(200, 250), new Vector2(200, 250 + drag));

        Assert.Equal(expected, pulls);
    }

    [Fact]
    public void OneGestureAsksOnceHoweverOftenItCrossesTheThreshold()
    {
        using var host = Hosts.Bare();
        var fixture = Build(host, count: 3);
        var pulls = 0;
        fixture.List.PullToLoad += () => pulls++;

        var input = host.Engine.Input;
        input.PointerDown(new Vector2(200, 450));
        // Three rows cannot scroll, so the distance from 450 is all overshoot: 250 at y = 200,
        // back to 30 at 420, then 300 at 150. The second crossing must not ask again.
        foreach (var y in new[] { 400f, 300f, 200f, 420f, 150f, 100f })
        {
            input.PointerMove(new Vector2(200, y));
            host.Step();
        }

        Assert.Equal(1, pulls);
        input.PointerUp(new Vector2(200, 100));
        host.Step();
        host.RunSeconds(1);
        Assert.Equal(0f, fixture.List.RowForIndex(0)!.Rect.CanvasBounds.Y, 3);

        // Lifting the finger ended the first gesture, so a new drag of 200 units may ask once
        // more.
        host.Drag(new Vector2(200, 450), new Vector2(200, 250));
        Assert.Equal(2, pulls);
    }

    [Fact]
    public void MoreItemsAfterAPullKeepThePositionAndTheRowsUnderTheFinger()
    {
        using var host = Hosts.Bare();
        var fixture = Build(host, count: 20);
        fixture.List.ScrollToIndex(19);
        host.Step();
        var end = fixture.List.ScrollOffset;
        // The handler raises the count while the finger is still down, so the list has to take new
        // items in the middle of a drag.
        fixture.List.PullToLoad += () => fixture.List.SetTotalCount(fixture.List.TotalCount + 20);

        var input = host.Engine.Input;
        input.PointerDown(new Vector2(200, 450));
        input.PointerMove(new Vector2(200, 300));
        host.Step();
        Assert.Equal(40, fixture.List.TotalCount);
        // The end offset for 20 items was 2000 - 500 = 1500; adding items below must not move it.
        Assert.Equal(end, fixture.List.ScrollOffset);

        // The new items lie below: the next move of the finger scrolls into them, the row under the
        // finger moving exactly as far as the finger does.
        var before = fixture.List.RowForIndex(19)!.Rect.CanvasBounds.Y;
        input.PointerMove(new Vector2(200, 250));
        host.Step();
        Assert.Equal(before - 50f, fixture.List.RowForIndex(19)!.Rect.CanvasBounds.Y, 3);
        input.PointerUp(new Vector2(200, 250));
        host.Step();

        // Every row in view was filled again for the new count, and a later load while not dragging
        // leaves the offset alone.
        Assert.All(fixture.List.Rows, r => Assert.Equal(Text(r), "Item " + fixture.List.IndexOfRow(r)));
        var offset = fixture.List.ScrollOffset;
        fixture.Fills.Clear();
        fixture.List.SetTotalCount(60);
        Assert.Equal(offset, fixture.List.ScrollOffset);
        // No step has run, so SetTotalCount itself refills all six rows in view, even those whose
        // index did not change.
        Assert.Equal(6, fixture.Fills.Count);

        // Fewer items pull the offset back within the list.
        fixture.List.SetTotalCount(4);
        // Four rows take 400 of the 500 units, so nothing is left to scroll. Two of the six rows
        // go out of use but still count as created.
        Assert.Equal(0f, fixture.List.ScrollOffset);
        Assert.Equal(4, fixture.List.Rows.Count);
        Assert.Equal(6, fixture.List.CreatedRowCount);
    }

    [Fact]
    public void RowsFollowTheViewportHeightWithoutRefillingTheOnesThatStay()
    {
        using var host = Hosts.Bare();
        var fixture = Build(host, count: 100);
        fixture.List.ScrollOffset = 1000f;
        host.Step();
        fixture.Fills.Clear();

        // The viewport stretches with the root, so its height doubles to 1000. At offset 1000 that
        // shows rows 10 to 20, of which 10 to 15 were already filled.
        fixture.Root.Rect.SizeDelta = new Vector2(Width, 2 * Height);
        host.Step();
        Assert.Equal(11, fixture.List.Rows.Count);
        Assert.Equal([16, 17, 18, 19, 20], fixture.Fills.Order());

        fixture.Fills.Clear();
        // Unlike a resize, Refresh fills every row in view again, and does so without waiting for
        // a step.
        fixture.List.Refresh();
        Assert.Equal(Enumerable.Range(10, 11), fixture.Fills.Order());
    }

    [Fact]
    public void ACopiedListScrollsAndFillsItsOwnRows()
    {
        using var host = Hosts.Bare();
        var fixture = Build(host, count: 30);
        var copy = fixture.Root.Clone(name: "Copy").GetComponent<EndlessScrollList>()!;
        // A delegate of its own lets the text tell the copy's rows from the source's. The item
        // count is not set here, as it comes along with the clone.
        copy.FillRow = (row, index) => row.GetComponentInChildren<Label>()!.Text = "Copy " + index;
        host.Step();

        // A single child means the copy has one content object, not a cloned one next to a new
        // one.
        Assert.Single(copy.GameObject.Find("Viewport")!.Children);
        Assert.Equal(6, copy.Rows.Count);
        Assert.All(copy.Rows, r => Assert.StartsWith("Copy/", r.Path, StringComparison.Ordinal));
        Assert.Equal("Copy 0", Text(copy.RowForIndex(0)!));

        copy.ScrollToIndex(10);
        host.Step();
        Assert.Equal(0f, fixture.List.ScrollOffset);
        Assert.Equal("Item 0", Text(fixture.List.RowForIndex(0)!));
        Assert.Equal("Copy 10", Text(copy.RowForIndex(10)!));
    }

    private static string Text(GameObject row) => row.GetComponentInChildren<Label>()!.Text;

    /// <summary>
    /// Returns the index of the row that owns the topmost graphic at the point, or -1 when the hit
    /// belongs to no row. The hit is usually a part of a row, so the loop climbs the parents until
    /// the list recognises one. Something must lie at the point, since a missing hit is not
    /// handled.
    /// </summary>
    private static int RowIndexAt(HeadlessHost host, EndlessScrollList list, Vector2 point)
    {
        var hit = HitTester.HitTest(host.Engine, point)!.GameObject;
        for (var node = hit; node is not null; node = node.Parent)
        {
            var index = list.IndexOfRow(node);
            if (index >= 0)
            {
                return index;
            }
        }

        return -1;
    }

    /// <summary>
    /// Viewport and template must exist before the list is added, because its setup callback reads
    /// them. The count is set once the scene stands, and the final step lays out the first rows, so
    /// Fills already holds their indexes on return.
    /// </summary>
    private static Fixture Build(HeadlessHost host, int count)
    {
        EndlessScrollList list = null!;
        GameObject root = null!;
        GameObject template = null!;
        var fills = new List<int>();
        host.BuildScene("Main", scene =>
        {
            root = scene.Create("List");
            root.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(Width, Height));
            var viewport = new GameObject("Viewport", root);
            viewport.Rect.Stretch();
            template = new GameObject("Row", root);
            // The height of 100 becomes the row height; the width of 10 does not last, as rows
            // take the viewport's width of 400.
            template.Rect.SizeDelta = new Vector2(10, Row);
            template.AddComponent<Shape>();
            var text = new GameObject("Text", template);
            text.Rect.Stretch();
            text.AddComponent<Label>();
            list = root.AddComponent<EndlessScrollList>(l =>
            {
                l.Viewport = viewport;
                l.RowTemplate = template;
                l.FillRow = (row, index) =>
                {
                    fills.Add(index);
                    row.GetComponentInChildren<Label>()!.Text = "Item " + index;
                };
            });
        });

        list.SetTotalCount(count);
        host.Step();
        return new Fixture(root, template, list, fills);
    }

    /// <summary>
    /// Fills is the same list the FillRow delegate appends to, so clearing it through the fixture
    /// restarts the log.
    /// </summary>
    private sealed record Fixture(GameObject Root, GameObject Template, EndlessScrollList List, List<int> Fills);
}
