using System.Numerics;
using Pellora.Engine.Desktop.Rendering;

namespace Pellora.Engine.Desktop.Tests;

/// <summary>A headless engine drawn by the real renderer into a raster at half the canvas size.</summary>
internal sealed class OffscreenScene : IDisposable
{
    public const float Scale = 0.5f;

    public OffscreenScene(Action<Scene> build, HeadlessHostOptions? options = null)
    {
        Host = new HeadlessHost(options ?? new HeadlessHostOptions());
        Graphics = new DesktopGraphics(Host.Engine, TestFonts.Library);
        Target = new RasterTarget((int)(1080 * Scale), (int)(1920 * Scale));
        Host.BuildScene("Test", build);
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public DesktopGraphics Graphics { get; }

    public RasterTarget Target { get; }

    public SkiaRenderer Renderer => Graphics.Renderer;

    /// <summary>Draws the current frame and returns its pixels.</summary>
    public PixelImage Render()
    {
        Renderer.Render(Host.Engine, Target);
        return Target.ToPixelImage();
    }

    /// <summary>The pixel at a canvas point.</summary>
    public static (byte R, byte G, byte B, byte A) At(PixelImage image, float canvasX, float canvasY) =>
        image.GetPixel((int)(canvasX * Scale), (int)(canvasY * Scale));

    /// <summary>Adds a plain coloured box.</summary>
    public static GameObject Box(GameObject parent, string name, Color color, Vector2 center, Vector2 size)
    {
        var box = new GameObject(name, parent);
        box.Rect.Place(Vector2.Zero, center, size);
        box.Rect.Pivot = new Vector2(0.5f, 0.5f);
        box.AddComponent<Pellora.Engine.UI.Shape>(s => s.Fill = color);
        return box;
    }

    public void Dispose()
    {
        Target.Dispose();
        Graphics.Dispose();
        Host.Dispose();
    }
}
