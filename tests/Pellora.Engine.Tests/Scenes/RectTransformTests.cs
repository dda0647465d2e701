/*
 * Rectangle layout is checked through canvas coordinates: anchors, pivot, position and size go in,
 * and the resulting bounds or pivot point come out. The theory covers unscaled boxes under one
 * fixed parent, while the two facts cover scale, rotation and moving between parents. Expected
 * values are worked out by hand, and the AssertClose helpers compare them with a small tolerance.
 */
using System.Numerics;
using Pellora.Engine;
using Pellora.Engine.Tests.TestSupport;

namespace Pellora.Engine.Tests.Scenes;

public class RectTransformTests
{
    /// <summary>
    /// Size is the parent's size times the anchor span, plus sizeDelta. The pivot lies at the same
    /// fraction of the anchor span, shifted by anchoredPosition. For "stretched with margins" the
    /// size is 1000 - 20 = 980 by 500 - 40 = 460, the pivot is at (540, 310), and the corner is at
    /// (540 - 490, 310 - 230) = (50, 80).
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, RectangleF> Layouts => new()
    {
        // name, anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, expected canvas bounds (parent 1000 x 500 at 40,60)
        { "centred box", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100), new(440, 260, 200, 100) },
        { "top-left corner", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(50, 50), new(50, 80, 50, 50) },
        { "bottom-right pivot", Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new(100, 40), new(940, 520, 100, 40) },
        { "stretched with margins", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -40), new(50, 80, 980, 460) },
        { "stretched width, fixed height at top", new(0, 0), new(1, 0), new(0.5f, 0), new(0, 5), new(0, 80), new(40, 65, 1000, 80) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void AnchorsPivotAndSizePlaceTheRectangle(
        string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size, RectangleF expected)
    {
        // The name only labels the case in the test report; the discard marks it as deliberately
        // unused.
        _ = name;
        using var host = Hosts.Bare();
        GameObject child = null!;
        host.BuildScene("Main", scene =>
        {
            var parent = scene.Create("Parent");
            parent.Rect.Place(Vector2.Zero, new Vector2(40, 60), new Vector2(1000, 500));
            child = new GameObject("Child", parent);
            child.Rect.AnchorMin = anchorMin;
            child.Rect.AnchorMax = anchorMax;
            child.Rect.Pivot = pivot;
            child.Rect.AnchoredPosition = position;
            child.Rect.SizeDelta = size;
        });

        AssertClose(expected, child.Rect.CanvasBounds);
    }

    [Fact]
    public void ScaleAndRotationTurnAboutThePivotAndComposeDownTheTree()
    {
        using var host = Hosts.Bare();
        host.BuildScene("Main", _ => { });
        var parent = new GameObject("Parent");
        parent.Rect.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 200));
        parent.Rect.Pivot = new Vector2(0.5f, 0.5f);
        // With the pivot moved to the middle, position (200, 200) keeps the unscaled box at 100 to
        // 300 on both axes.
        parent.Rect.AnchoredPosition = new Vector2(200, 200);
        parent.Rect.LocalScale = new Vector2(2, 2);
        var child = new GameObject("Child", parent);
        child.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(50, 0), new Vector2(10, 10));

        // The child's pivot sits 50 units right of the parent's pivot, doubled by the parent's scale.
        AssertClose(new Vector2(300, 200), child.Rect.Position);
        // A quarter turn takes the child's offset from (100, 0) to (0, 100), so positive angles
        // turn from the x axis towards larger y.
        parent.Rect.RotationZ = 90;
        AssertClose(new Vector2(200, 300), child.Rect.Position);

        // Setting the canvas position has to undo the parent's rotation and scale. The target is
        // the parent's pivot, where the child is anchored, so the anchored position becomes zero.
        child.Rect.Position = new Vector2(200, 200);
        AssertClose(Vector2.Zero, child.Rect.AnchoredPosition);
        // The child's 10 units are doubled to 20 on the canvas, reaching 10 either side of its
        // centre: 5 away is inside, 15 away is outside.
        Assert.True(child.Rect.ContainsCanvasPoint(new Vector2(205, 205)));
        Assert.False(child.Rect.ContainsCanvasPoint(new Vector2(215, 200)));
    }

    [Fact]
    public void KeepingTheCanvasPositionWhenReparenting()
    {
        using var host = Hosts.Bare();
        host.BuildScene("Main", _ => { });
        var a = new GameObject("A");
        a.Rect.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(100, 100));
        var b = new GameObject("B");
        b.Rect.Place(Vector2.Zero, new Vector2(500, 700), new Vector2(100, 100));
        var item = new GameObject("Item", a);
        item.Rect.Place(Vector2.Zero, new Vector2(10, 10), new Vector2(20, 20));

        // The item stays at 100 + 10 = 110 on both axes, so its anchored position under B must
        // become (110 - 500, 110 - 700) = (-390, -590).
        item.SetParent(b, keepCanvasPosition: true);
        AssertClose(new Vector2(110, 110), item.Rect.Position);

        // Without keeping, the anchored position (now relative to B) is kept instead.
        item.SetParent(a);
        AssertClose(new Vector2(100 - 390, 100 - 590), item.Rect.Position);
    }

    private static void AssertClose(Vector2 expected, Vector2 actual)
    {
        Assert.InRange(actual.X, expected.X - 0.01f, expected.X + 0.01f);
        Assert.InRange(actual.Y, expected.Y - 0.01f, expected.Y + 0.01f);
    }

    private static void AssertClose(RectangleF expected, RectangleF actual)
    {
        AssertClose(expected.Min, actual.Min);
        AssertClose(expected.Size, actual.Size);
    }
}
