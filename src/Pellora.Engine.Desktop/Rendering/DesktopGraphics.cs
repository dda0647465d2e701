using Pellora.Engine.Desktop.Text;

namespace Pellora.Engine.Desktop.Rendering;

/// <summary>
/// Fonts, text layout and the renderer of one engine, with the real text measurer installed so
/// that layout and drawing agree. Both the window and offscreen screenshots go through this.
/// </summary>
public sealed class DesktopGraphics : IDisposable
{
    private readonly bool ownsFonts;

    public DesktopGraphics(GameEngine engine, FontLibrary? fonts = null)
    {
        ownsFonts = fonts is null;
        Fonts = fonts ?? FontLibrary.Load();
        Layouter = new TextLayouter(Fonts);
        Renderer = new SkiaRenderer(Layouter);
        engine.TextMeasurer = new SkiaTextMeasurer(Layouter);
        Engine = engine;
    }

    public GameEngine Engine { get; }

    public FontLibrary Fonts { get; }

    public TextLayouter Layouter { get; }

    public SkiaRenderer Renderer { get; }

    /// <summary>Draws the current frame into a new raster of the given size and writes it as PNG.</summary>
    public void SaveScreenshot(string path, int width = 1080, int height = 1920)
    {
        using var target = new RasterTarget(width, height);
        Renderer.Render(Engine, target);
        target.SavePng(path);
    }

    public void Dispose()
    {
        Renderer.Dispose();
        if (ownsFonts)
        {
            Fonts.Dispose();
        }
    }
}
