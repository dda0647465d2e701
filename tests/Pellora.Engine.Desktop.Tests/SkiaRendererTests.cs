/*
 * Draws small scenes through the real renderer into memory and probes single pixels to check
 * caching, clearing, fading, order, transforms, masks, fills and labels. Each test builds an
 * OffscreenScene, calls Render and reads the result with At, which takes canvas coordinates on a
 * 1080 by 1920 canvas and halves them for the raster. After a change to a rectangle the tests call
 * Host.Step before rendering again, so that the layout is up to date. Uncovered canvas is black,
 * which is why a zero channel means that nothing was drawn there.
 */
using System.Numerics;
using Pellora.Engine.UI;
using static Pellora.Engine.Desktop.Tests.OffscreenScene;

namespace Pellora.Engine.Desktop.Tests;

public class SkiaRendererTests
{
    private static readonly Color Red = new(1, 0, 0);
    private static readonly Color Green = new(0, 1, 0);

    [Fact]
    public void GradientArtIsRenderedOnceAndAgainOnlyWhenItsSizeOrLookChanges()
    {
        Shape? shape = null;
        using var scene = new OffscreenScene(s =>
        {
            var background = s.Create("Background");
            background.Rect.Stretch();
            shape = background.AddComponent<Shape>(x => x.Gradient = new ColorGradient(new ColorStop(0, Red), new ColorStop(1, new Color(0, 0, 1))));
        });

        var frame = scene.Render();
        scene.Render();

        // Two frames were rendered, but nothing changed between them, so the second reused the
        // first one's image.
        Assert.Equal(1, scene.Renderer.ShapeRenders);
        // The gradient runs from top to bottom, and y 20 is about 1% of the way down: red is still
        // near 252 and blue near 3, hence limits rather than exact values.
        Assert.True(At(frame, 540, 20).R > 240 && At(frame, 540, 20).B < 15, $"top is {At(frame, 540, 20)}");
        Assert.True(At(frame, 540, 1900).B > 240 && At(frame, 540, 1900).R < 15, $"bottom is {At(frame, 540, 1900)}");

        // On a stretched rectangle SizeDelta is added to the parent's size, so the width falls
        // from 1080 to 980 and the art needs a new size.
        shape!.Rect.SizeDelta = new Vector2(-100, 0);
        scene.Host.Step();
        scene.Render();
        Assert.Equal(2, scene.Renderer.ShapeRenders);

        // No step is needed here: the corner radius is part of the look, which is compared while
        // rendering.
        shape.CornerRadius = 30;
        scene.Render();
        Assert.Equal(3, scene.Renderer.ShapeRenders);

        // An animated scale leaves the cached image alone.
        shape.Rect.LocalScale = new Vector2(1.1f);
        scene.Host.Step();
        scene.Render();
        Assert.Equal(3, scene.Renderer.ShapeRenders);
    }

    [Fact]
    public void LetterboxBarsAndUncoveredCanvasAreClearedEveryFrame()
    {
        GameObject? background = null;
        using var scene = new OffscreenScene(s =>
        {
            background = s.Create("Background");
            background.Rect.Stretch();
            background.AddComponent<Shape>(x => x.Fill = Green);
        });
        using var wide = new Rendering.RasterTarget(700, 960);

        scene.Renderer.Render(scene.Host.Engine, wide);
        var covered = wide.ToPixelImage();
        // The shape is now 540 canvas units wide, or 270 pixels. Pixel x 120 lies on the canvas
        // and was green in the first frame, so it turns black only if the same target is cleared
        // before the second.
        background!.Rect.SizeDelta = new Vector2(-540, 0);
        scene.Host.Step();
        scene.Renderer.Render(scene.Host.Engine, wide);
        var half = wide.ToPixelImage();

        // The canvas (540 wide at this height) sits in the middle with 80-pixel bars either side.
        Assert.Equal((byte)0, covered.GetPixel(40, 480).G);
        Assert.Equal((byte)0, covered.GetPixel(660, 480).G);
        Assert.Equal((byte)255, covered.GetPixel(100, 480).G);
        Assert.Equal((byte)255, half.GetPixel(350, 480).G);
        Assert.Equal((byte)0, half.GetPixel(120, 480).G);
        Assert.Equal((byte)0, half.GetPixel(40, 480).G);
    }

    [Fact]
    public void FadeGroupOpacityMultipliesDownTheTree()
    {
        using var scene = new OffscreenScene(s =>
        {
            var outer = s.Create("Outer");
            outer.Rect.Stretch();
            outer.AddComponent<FadeGroup>(f => f.Alpha = 0.5f);
            var inner = new GameObject("Inner", outer);
            inner.Rect.Stretch();
            inner.AddComponent<FadeGroup>(f => f.Alpha = 0.5f);
            Box(inner, "White", Color.White, new Vector2(540, 960), new Vector2(400, 400));
            Box(outer, "Half", Color.White, new Vector2(540, 300), new Vector2(400, 200));
        });

        var frame = scene.Render();

        // Both groups apply here: 255 × 0.5 × 0.5 is about 64. The box below sits under the outer
        // group alone and gives about 128; the ranges leave room for rounding.
        Assert.InRange(At(frame, 540, 960).G, 60, 68);
        Assert.InRange(At(frame, 540, 300).G, 124, 132);
    }

    [Fact]
    public void LaterSiblingsAndChildrenDrawOverEarlierOnes()
    {
        using var scene = new OffscreenScene(s =>
        {
            Box(s.Root, "First", Red, new Vector2(400, 400), new Vector2(400, 400));
            var second = Box(s.Root, "Second", Green, new Vector2(600, 600), new Vector2(400, 400));
            // Positions count from the parent's top left corner. The second box starts at (400,
            // 400), so the child's centre lands on canvas point (700, 700).
            Box(second, "Child", Color.White, new Vector2(300, 300), new Vector2(100, 100));
        });

        var frame = scene.Render();

        Assert.Equal((byte)255, At(frame, 300, 300).R);
        // The two boxes overlap from 400 to 600 on both axes, and the later sibling must win
        // there.
        Assert.Equal((0, 255, 0), (At(frame, 500, 500).R, At(frame, 500, 500).G, At(frame, 500, 500).B));
        // Blue tells the white child apart, since neither the red nor the green box has any.
        Assert.Equal((byte)255, At(frame, 700, 700).B);
    }

    [Fact]
    public void RotationAndScaleTurnAboutThePivot()
    {
        GameObject? bar = null;
        // The bar covers x 240 to 840 and y 910 to 1010. Turned by 90 degrees about its centre, it
        // covers x 490 to 590 and y 660 to 1260, so the two probes swap colours.
        using var scene = new OffscreenScene(s => bar = Box(s.Root, "Bar", Red, new Vector2(540, 960), new Vector2(600, 100)));

        var flat = scene.Render();
        bar!.Rect.RotationZ = 90;
        scene.Host.Step();
        var turned = scene.Render();
        bar.Rect.RotationZ = 0;
        bar.Rect.LocalScale = new Vector2(1.5f, 1f);
        scene.Host.Step();
        var wide = scene.Render();

        Assert.Equal((byte)255, At(flat, 780, 960).R);
        Assert.Equal((byte)0, At(flat, 540, 1200).R);
        Assert.Equal((byte)0, At(turned, 780, 960).R);
        Assert.Equal((byte)255, At(turned, 540, 1200).R);
        // Scaled by 1.5, the bar is 900 wide and ends at x 990, between the two probes at 960 and
        // 1000.
        Assert.Equal((byte)255, At(wide, 960, 960).R);
        Assert.Equal((byte)0, At(wide, 1000, 960).R);
    }

    [Fact]
    public void AMaskClipsItsDescendantsToItsRectangle()
    {
        using var scene = new OffscreenScene(s =>
        {
            var viewport = new GameObject("Viewport", s.Root);
            viewport.Rect.Place(Vector2.Zero, new Vector2(300, 300), new Vector2(400, 400));
            viewport.AddComponent<RectMask>();
            var content = new GameObject("Content", viewport);
            // The content reaches to 1300 on both axes while the mask ends at 700, so the probes
            // at 750 would be green without the clip.
            content.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(1000, 1000));
            content.AddComponent<Shape>(x => x.Fill = Green);
        });

        var frame = scene.Render();

        Assert.Equal((byte)255, At(frame, 500, 500).G);
        Assert.Equal((byte)0, At(frame, 750, 500).G);
        Assert.Equal((byte)0, At(frame, 500, 750).G);
    }

    /// <summary>
    /// The picture spans 400 to 600 on both axes. Horizontal fill grows from the left, vertical
    /// from the bottom (a quarter covers y 550 to 600), and radial clockwise from the top, so a
    /// quarter fills the upper right square only.
    /// </summary>
    public static TheoryData<FillMethod, float, float, float, bool> FillCases => new()
    {
        // method, fill, probe x, probe y (canvas), drawn there
        { FillMethod.Horizontal, 0.5f, 420, 500, true },
        { FillMethod.Horizontal, 0.5f, 580, 500, false },
        { FillMethod.Vertical, 0.25f, 500, 580, true },
        { FillMethod.Vertical, 0.25f, 500, 450, false },
        { FillMethod.Radial, 0.25f, 560, 440, true },
        { FillMethod.Radial, 0.25f, 440, 440, false },
        { FillMethod.Radial, 0.25f, 560, 560, false },
        { FillMethod.Horizontal, 0f, 420, 500, false },
    };

    [Theory]
    [MemberData(nameof(FillCases))]
    public void FillAmountCutsThePicture(FillMethod method, float fill, float x, float y, bool drawn)
    {
        using var scene = new OffscreenScene(s =>
        {
            var picture = new GameObject("Picture", s.Root);
            picture.Rect.Place(Vector2.Zero, new Vector2(400, 400), new Vector2(200, 200));
            picture.AddComponent<Picture>(p =>
            {
                // A white sprite makes the drawn pixel exactly the tint, so the test can compare
                // it with pure green.
                p.Sprite = new Sprite(Solid(4, 4, 255, 255, 255));
                p.Tint = Green;
                p.FillMethod = method;
                p.FillAmount = fill;
            });
        });

        var pixel = At(scene.Render(), x, y);

        Assert.Equal(drawn ? (0, 255, 0) : (0, 0, 0), (pixel.R, pixel.G, pixel.B));
    }

    [Fact]
    public void PreserveAspectLetterboxesTheSpriteInItsRectangle()
    {
        using var scene = new OffscreenScene(s =>
        {
            var picture = new GameObject("Picture", s.Root);
            picture.Rect.Place(Vector2.Zero, new Vector2(200, 200), new Vector2(400, 400));
            picture.AddComponent<Picture>(p =>
            {
                // The 2:1 sprite doubles to 400 by 200 in the square box and is centred at y 300
                // to 500. Hence y 260 is empty, while x 210, close to the left edge, is covered.
                p.Sprite = new Sprite(Solid(200, 100, 255, 0, 0));
                p.PreserveAspect = true;
            });
        });

        var frame = scene.Render();

        Assert.Equal((byte)255, At(frame, 400, 400).R);
        Assert.Equal((byte)0, At(frame, 400, 260).R);
        Assert.Equal((byte)255, At(frame, 210, 400).R);
    }

    [Fact]
    public void LabelsDrawInkInsideTheirBoxWhereTheAlignmentPutsIt()
    {
        using var scene = new OffscreenScene(s =>
        {
            var left = new GameObject("Left", s.Root);
            left.Rect.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(800, 200));
            left.AddComponent<Label>(l =>
            {
                l.Text = "Hello";
                l.FontSize = 80;
                l.Alignment = TextAlignment.TopLeft;
            });
        });

        var frame = scene.Render();

        Assert.True(Ink(frame, 100, 100, 300, 120) > 0.05, "no ink at the top left");
        // The label's box runs to x 900 and y 300, so these two areas lie inside it and stay empty
        // only if the text keeps to the top left.
        Assert.Equal(0, Ink(frame, 500, 100, 400, 200));
        Assert.Equal(0, Ink(frame, 100, 220, 800, 80));
    }

    /// <summary>Share of pixels in a canvas rectangle that are not black.</summary>
    internal static double Ink(PixelImage image, float x, float y, float width, float height)
    {
        // The rectangle is given in canvas units and scaled to pixels, with the right and bottom
        // edges left out.
        int inked = 0, total = 0;
        for (var py = (int)(y * Scale); py < (int)((y + height) * Scale); py++)
        {
            for (var px = (int)(x * Scale); px < (int)((x + width) * Scale); px++)
            {
                var (r, g, b, _) = image.GetPixel(px, py);
                total++;
                // The three channels are summed, so very faint edge pixels do not count: (10, 10,
                // 10) is still black, (11, 10, 10) is ink.
                if (r + g + b > 30)
                {
                    inked++;
                }
            }
        }

        // An area that holds no pixel gives 0; dividing would give NaN.
        return total == 0 ? 0 : (double)inked / total;
    }

    private static PixelImage Solid(int width, int height, byte r, byte g, byte b)
    {
        var image = new PixelImage(width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                image.SetPixel(x, y, r, g, b, 255);
            }
        }

        return image;
    }
}
