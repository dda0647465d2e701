/*
 * Checks when the shape cache draws a new image and when it lets one go. A headless host supplies
 * scenes and shapes, Get asks for a shape's image at a size and scale, and EndFrame marks the
 * passing of a frame. Renders counts images drawn so far, while Count tells how many are still
 * held, so the two together show reuse and eviction.
 */
using System.Numerics;
using Pellora.Engine.Desktop.Rendering;
using Pellora.Engine.UI;

namespace Pellora.Engine.Desktop.Tests;

public class ShapeArtCacheTests
{
    private static readonly Color Red = new(1, 0, 0);
    private static readonly Color Blue = new(0, 0, 1);
    private static readonly Vector2 Size = new(200, 100);

    [Fact]
    public void ShapesOfTheSameLookShareOneImageAcrossScenes()
    {
        using var host = new HeadlessHost();
        using var cache = new ShapeArtCache();
        // Creates the shape in whichever scene is current at the call, so BuildScene has to run
        // first.
        Shape Card(string name, Color bottom) => host.Engine.Scenes.Current.Create(name).AddComponent<Shape>(s =>
        {
            s.Gradient = new ColorGradient(new ColorStop(0, Red), new ColorStop(1, bottom));
            s.CornerRadius = 20;
            s.ShadowColor = new Color(0, 0, 0, 0.5f);
            s.ShadowBlur = 12;
        });

        host.BuildScene("First", _ => { });
        var (first, _) = cache.Get(Card("Card", Blue), Size, 0.5f);

        // The next scene builds its own card, with a gradient object of its own of the same colours.
        host.BuildScene("Second", _ => { });
        var again = Card("Card", Blue);
        var (second, _) = cache.Get(again, Size, 0.5f);
        Assert.Same(first, second);
        Assert.Equal(1, cache.Renders);

        // Any difference in the look, or in the size on screen, is another image.
        cache.Get(Card("Other", Red), Size, 0.5f);
        cache.Get(again, Size, 1f);
        // Three draws: the shared look, the red-ended gradient, and the first look again at scale
        // 1 instead of 0.5.
        Assert.Equal(3, cache.Renders);
    }

    [Fact]
    public void AShapeWhoseLookMovesOnKeepsOneImageOnly()
    {
        using var host = new HeadlessHost();
        host.BuildScene("Bar", _ => { });
        using var cache = new ShapeArtCache();
        var bar = host.Engine.Scenes.Current.Create("Bar").AddComponent<Shape>(s => s.Fill = Red);
        var shared = host.Engine.Scenes.Current.Create("Still").AddComponent<Shape>(s => s.Fill = Red);
        cache.Get(shared, Size, 1f);
        for (var width = 200; width > 100; width -= 10)
        {
            cache.Get(bar, new Vector2(width, 100), 1f);
            cache.EndFrame();
        }

        // Each step's image went as the next came; the one another shape still shows stayed.
        Assert.Equal(2, cache.Count);
        // The loop takes ten widths, 200 down to 110. The first matches the image already drawn
        // for the still shape, so only the other nine add a draw.
        Assert.Equal(1 + 9, cache.Renders);
    }

    [Fact]
    public void ArtOffScreenIsKeptUpToItsMemoryTheMostRecentlySeenFirst()
    {
        using var host = new HeadlessHost();
        host.BuildScene("Menu", _ => { });
        // At scale 1 the image has 200 × 100 pixels of four bytes, 80,000 in all, so the budget
        // holds exactly one unused image.
        var oneImage = 200 * 100 * 4L;
        using var cache = new ShapeArtCache(keptBytes: oneImage);
        var older = host.Engine.Scenes.Current.Create("Older").AddComponent<Shape>(s => s.Fill = Red);
        var newer = host.Engine.Scenes.Current.Create("Newer").AddComponent<Shape>(s => s.Fill = Blue);
        cache.Get(older, Size, 1f);
        cache.EndFrame();
        cache.Get(newer, Size, 1f);
        older.GameObject.Destroy();
        newer.GameObject.Destroy();
        // The step lets the destruction take effect before the idle frames are counted.
        host.Step();
        for (var i = 0; i < 240; i++)
        {
            cache.EndFrame();
        }

        Assert.Equal(1, cache.Count);
        var comeBack = host.Engine.Scenes.Current.Create("Again");
        cache.Get(comeBack.AddComponent<Shape>(s => s.Fill = Blue), Size, 1f);
        // Blue was seen last and survived, so a new blue shape costs no draw; red was dropped and
        // costs a third.
        Assert.Equal(2, cache.Renders);
        cache.Get(host.Engine.Scenes.Current.Create("AgainRed").AddComponent<Shape>(s => s.Fill = Red), Size, 1f);
        Assert.Equal(3, cache.Renders);
    }
}
