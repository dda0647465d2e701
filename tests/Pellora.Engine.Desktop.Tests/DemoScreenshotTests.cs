/*
 * Checks the demonstration scene and the screenshot command by the pixels they produce. Most tests
 * build an OffscreenScene, rasterize it and compare the image with a second one: the same scene
 * with its labels off, text shaped directly by Skia, or the same frame drawn in bands. Changed
 * reduces two images to a share of differing pixels and InkExtent reduces one to the size of its
 * ink, so those comparisons tolerate small differences, while the band comparison demands equal
 * bytes. The last test goes through DesktopApp and reads the written PNG back.
 */
using Pellora.Desktop;
using Pellora.Desktop.Demo;
using Pellora.Engine.Text;
using Pellora.Engine.UI;
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Pellora.Engine.Desktop.Tests;

public class DemoScreenshotTests
{
    [Fact]
    public void EveryLabelOfTheDemonstrationDrawsInkInsideItsBox()
    {
        using var scene = new OffscreenScene(DemoScene.Build);
        scene.Host.RunSeconds(0.5);
        // Empty labels are left out because they have no ink to find. ToArray fixes the set before
        // the loop below disables its members.
        var labels = scene.Host.Scene.Root.GetComponentsInChildren<Label>().Where(l => l.Text.Length > 0).ToArray();

        var withText = scene.Render();
        foreach (var label in labels)
        {
            label.Enabled = false;
        }

        // The scene is not run on between the two renders, so what differs inside a box comes from
        // the disabled labels and not from elapsed animation time.
        var without = scene.Render();

        // Guards against a hollow pass: with no labels found, the loop below would assert nothing.
        Assert.True(labels.Length >= 10);
        foreach (var label in labels)
        {
            var bounds = label.Rect.CanvasBounds;
            if (bounds.Bottom > 1850)
            {
                continue; // rows scrolled below the list's viewport are clipped on purpose
            }

            // More than one percent of the box must change: a box of 200 by 50 pixels holds
            // 10,000, so at least 101 of them.
            Assert.True(Changed(withText, without, bounds) > 0.01, $"\"{label.Text}\" ({label.GameObject.Path}) drew nothing in its box");
        }
    }

    [Fact]
    public void LegacyKhmerLabelIsDrawnWithKhmerGlyphsNotMissingGlyphBoxes()
    {
        // The converted text drawn by Skia's own shaper at the size the label lands on the raster:
        // once with the Khmer face (what the label must look like) and once with the Latin face
        // (the boxes a missing script split would give). The extent of the ink tells them apart.
        var unicode = LimonConverter.ToUnicode(DemoScene.YouWon);
        // The 100 is the FontSize given to the label below; both must change together or the
        // extents no longer match.
        var pixelSize = 100 * OffscreenScene.Scale;
        var khmer = InkExtent(Reference(unicode, TestFonts.Library.Resolve("Fonts/NotoSansKhmer-Regular").Khmer.Typeface, pixelSize));
        var boxes = InkExtent(Reference(unicode, TestFonts.Library.Resolve("Fonts/NotoSans-Regular").Latin.Typeface, pixelSize));
        using var scene = new OffscreenScene(s =>
        {
            var go = s.Create("YouWon");
            go.Rect.Place(System.Numerics.Vector2.Zero, new System.Numerics.Vector2(40, 200), new System.Numerics.Vector2(1000, 300));
            go.AddComponent<Label>(l =>
            {
                l.Text = DemoScene.YouWon;
                l.FontPath = "Fonts/lmnr1";
                l.FontSize = 100;
            });
        });

        var drawn = InkExtent(scene.Render());

        // Only the sizes of the ink boxes are compared, so the label and the reference may stand
        // at different positions.
        Assert.True(Math.Abs(drawn.Width - khmer.Width) <= 2 && Math.Abs(drawn.Height - khmer.Height) <= 2, $"drawn {drawn}, Khmer {khmer}");
        // One differing dimension is enough. Without this check the test would also pass if both
        // faces gave boxes of about the same size, and would then prove nothing about the script.
        Assert.True(Math.Abs(drawn.Width - boxes.Width) > 5 || Math.Abs(drawn.Height - boxes.Height) > 5, $"drawn {drawn}, boxes {boxes}");
    }

    [Fact]
    public void AFramePlayedIntoParallelBandsEqualsTheFrameDrawnInOnePiece()
    {
        using var scene = new OffscreenScene(DemoScene.Build);
        scene.Host.RunSeconds(0.3);
        // Both targets receive the same engine state, as no time is run between the renders. Seven
        // does not divide 1920 (7 * 274 = 1918), so the bands cannot all have the same whole
        // number of rows.
        using var whole = new Pellora.Engine.Desktop.Rendering.RasterTarget(1080, 1920, bands: 1);
        using var banded = new Pellora.Engine.Desktop.Rendering.RasterTarget(1080, 1920, bands: 7);

        scene.Renderer.Render(scene.Host.Engine, whole);
        scene.Renderer.Render(scene.Host.Engine, banded);

        // Makes sure the target really works with seven bands; with a single one the comparison
        // below would be trivial.
        Assert.Equal(7, banded.Bands);
        Assert.Equal(whole.ToPixelImage().Rgba, banded.ToPixelImage().Rgba);
    }

    [Fact]
    public void ScreenshotCommandWritesAPngOfTheSceneWithoutAWindow()
    {
        var folder = Path.Combine(Path.GetTempPath(), "pellora-shot-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(folder, "demo.png");
        try
        {
            var app = new DesktopApp(CommandLine.Parse(["--screenshot", "Demo", path, "--data-dir", folder, "--seconds", "0.2"]));

            Assert.Equal(0, app.Run());

            using var bitmap = SKBitmap.Decode(path);
            Assert.Equal((1080, 1920), (bitmap.Width, bitmap.Height));
            // An unknown scene name must end in exit code 2. It uses the same folder, so the
            // cleanup below covers both runs.
            Assert.Equal(2, new DesktopApp(CommandLine.Parse(["--screenshot", "NoSuchScene", path, "--data-dir", folder])).Run());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Gives the share of pixels within the bounds that differ between the images. The bounds are
    /// in canvas units, so they are multiplied by the scale, cut to whole pixels and clamped to
    /// image a; a box partly outside counts only its visible part. Image b must be at least as
    /// large as a, because the loop limits come from a alone.
    /// </summary>
    private static double Changed(PixelImage a, PixelImage b, RectangleF bounds)
    {
        var s = OffscreenScene.Scale;
        int changed = 0, total = 0;
        for (var y = Math.Max(0, (int)(bounds.Top * s)); y < Math.Min(a.Height, (int)(bounds.Bottom * s)); y++)
        {
            for (var x = Math.Max(0, (int)(bounds.Left * s)); x < Math.Min(a.Width, (int)(bounds.Right * s)); x++)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                total++;
                // The differences of the three colour channels are summed and alpha is ignored.
                // Differences of 10, 10 and 10 give 30 and do not count; 20, 15 and 10 give 45 and
                // do.
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 40)
                {
                    changed++;
                }
            }
        }

        // A box with no pixel on the image yields 0 instead of the NaN of 0 / 0.
        return total == 0 ? 0 : (double)changed / total;
    }

    /// <summary>Width and height of the box around every inked pixel.</summary>
    private static (int Width, int Height) InkExtent(PixelImage image)
    {
        // The start values lie outside any image, so the first inked pixel replaces all four, and
        // right stays at -1 if there is none.
        int left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1;
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                // Green alone stands for brightness, which works for light text on a dark ground.
                // Faint antialiased edges of 60 or less are not ink.
                if (image.GetPixel(x, y).G > 60)
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                    top = Math.Min(top, y);
                    bottom = Math.Max(bottom, y);
                }
            }
        }

        // Both edges are inclusive, hence the + 1: ink from column 20 to column 29 is 10 wide.
        return right < 0 ? (0, 0) : (right - left + 1, bottom - top + 1);
    }

    /// <summary>
    /// Draws the text in white on black, the contrast InkExtent relies on, from x 20 on a baseline
    /// at y 150. Text too large for the 800 by 300 raster would be cut off and measured too small.
    /// </summary>
    private static PixelImage Reference(string text, SKTypeface typeface, float size)
    {
        using var target = new Pellora.Engine.Desktop.Rendering.RasterTarget(800, 300);
        target.Canvas.Clear(SKColors.Black);
        using var font = new SKFont(typeface, size) { Subpixel = true, Edging = SKFontEdging.Antialias, Hinting = SKFontHinting.None };
        using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
        using var shaper = new SKShaper(typeface);
        target.Canvas.DrawShapedText(shaper, text, 20, 150, SKTextAlign.Left, font, paint);
        return target.ToPixelImage();
    }
}
