/*
 * Exercises a vertical scroll view through its property, dragging, the wheel, shrinking content
 * and taps on rows. Every test gets the same scene from Build: a 400 by 500 view over rows 150
 * high, so ten rows leave 1000 units of travel. A step after building or changing the content lets
 * the layout settle before sizes and positions are checked. Position 1 is the top and 0 the
 * bottom.
 */
using System.Numerics;
using Pellora.Engine;
using Pellora.Engine.Tests.TestSupport;
using Pellora.Engine.UI;

namespace Pellora.Engine.Tests.UI;

public class ScrollViewTests
{
    [Fact]
    public void NormalizedPositionMapsToTheContentOffsetBothWays()
    {
        using var host = Hosts.Bare();
        var (view, content) = Build(host, rows: 10);
        var changes = new List<float>();
        view.ValueChanged.AddListener(p => changes.Add(p.Y));
        host.Step();

        // Ten rows of 150 make 1500 units of content in a 500-unit viewport: 1000 units of travel.
        Assert.Equal(new Vector2(400, 1500), view.ContentSize);
        Assert.Equal(1f, view.VerticalNormalizedPosition);
        Assert.Equal(0f, content.Rect.AnchoredPosition.Y);

        // The offset is -(1 - position) * 1000, so 0.25 gives -750 and 0 gives -1000.
        view.VerticalNormalizedPosition = 0.25f;
        Assert.Equal(-750f, content.Rect.AnchoredPosition.Y, 3);
        view.VerticalNormalizedPosition = 0f;
        Assert.Equal(-1000f, content.Rect.AnchoredPosition.Y, 3);
        view.VerticalNormalizedPosition = 7f;
        Assert.Equal(1f, view.VerticalNormalizedPosition);
        // Listeners get the clamped 1 rather than 7, and the first layout raised no change, since
        // only the three assignments are listed.
        Assert.Equal([0.25f, 0f, 1f], changes);
    }

    [Fact]
    public void DraggingScrollsAndClampsAtTheEnds()
    {
        using var host = Hosts.Bare();
        var (view, _) = Build(host, rows: 10);
        host.Step();

        // Dragging the content up by 200 shows rows further down.
        host.Drag(new Vector2(200, 400), new Vector2(200, 200));
        // 200 of 1000 units is 0.2, taking the position from 1 to 0.8. The drag back by 350 would
        // reach 1.15 and stops at 1.
        Assert.Equal(0.8f, view.VerticalNormalizedPosition, 3);
        host.Drag(new Vector2(200, 100), new Vector2(200, 450));
        Assert.Equal(1f, view.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void MouseWheelOverTheListScrollsIt()
    {
        using var host = Hosts.Bare();
        var (view, _) = Build(host, rows: 10);
        host.Step();
        // A wheel delta of 100 moves the content 100 units, a tenth of the travel.
        host.Engine.Input.Scroll(new Vector2(200, 250), new Vector2(0, 100));
        host.Step();
        Assert.Equal(0.9f, view.VerticalNormalizedPosition, 3);
        // This point lies outside the 400 by 500 view, so the position must stay at 0.9.
        host.Engine.Input.Scroll(new Vector2(900, 1500), new Vector2(0, 100));
        host.Step();
        Assert.Equal(0.9f, view.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void ContentThatShrinksKeepsThePositionInRangeAndContentThatFitsSitsAtTheTop()
    {
        using var host = Hosts.Bare();
        var (view, content) = Build(host, rows: 10);
        host.Step();
        view.VerticalNormalizedPosition = 0f;
        // Rows 9 down to 2 go, leaving two rows or 300 units, less than the viewport. Counting
        // down keeps the remaining indexes valid even if a destroyed child leaves the list at
        // once.
        for (var i = 9; i >= 2; i--)
        {
            content.Children[i].Destroy();
        }

        host.Step(2);
        Assert.Equal(300f, view.ContentSize.Y);
        Assert.Equal(1f, view.VerticalNormalizedPosition);
        Assert.Equal(0f, content.Rect.AnchoredPosition.Y);
    }

    [Fact]
    public void TappingARowThroughTheViewportReachesTheRowsButton()
    {
        using var host = Hosts.Bare();
        var (view, content) = Build(host, rows: 10);
        var tapped = new List<int>();
        for (var i = 0; i < content.Children.Count; i++)
        {
            // A for loop has one variable shared by all closures; without this copy every handler
            // would report 10, its value after the loop.
            var row = i;
            content.Children[i].AddComponent<Button>().Clicked.AddListener(() => tapped.Add(row));
        }

        host.Step();
        Assert.True(host.Tap("Scroll/Viewport/Content/Row 1"));
        // Row 5 spans 750 to 900 from the top, beyond the 500 visible units, so the tap must miss.
        // At position 0.5 the view shows 500 to 1000 and the row is reachable.
        Assert.False(host.Tap("Scroll/Viewport/Content/Row 5"));
        view.VerticalNormalizedPosition = 0.5f;
        host.Step();
        Assert.True(host.Tap("Scroll/Viewport/Content/Row 5"));
        Assert.Equal([1, 5], tapped);
    }

    /// <summary>
    /// Returns objects assigned inside the BuildScene callback; callers use the content's children
    /// before any step, so the callback has to run before BuildScene returns.
    /// </summary>
    private static (ScrollView View, GameObject Content) Build(HeadlessHost host, int rows)
    {
        ScrollView view = null!;
        GameObject content = null!;
        host.BuildScene("Main", scene =>
        {
            var root = scene.Create("Scroll");
            root.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(400, 500));
            root.AddComponent<Shape>();
            var viewport = new GameObject("Viewport", root);
            viewport.Rect.Stretch();
            content = new GameObject("Content", viewport);
            content.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(400, 0));
            content.AddComponent<VerticalLayoutGroup>(g =>
            {
                // The content starts with height 0 and grows to the sum of its rows, which gives
                // the view its scroll range. The rows' own width of 10 is left to the group.
                g.FitContent = true;
                g.ControlChildWidth = true;
            });
            for (var i = 0; i < rows; i++)
            {
                var row = new GameObject("Row " + i, content);
                row.Rect.SizeDelta = new Vector2(10, 150);
                row.AddComponent<Shape>();
            }

            view = root.AddComponent<ScrollView>(v =>
            {
                v.Viewport = viewport;
                v.Content = content;
            });
        });

        return (view, content);
    }
}
