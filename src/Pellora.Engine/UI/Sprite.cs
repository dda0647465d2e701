namespace Pellora.Engine.UI;

/// <summary>A picture to draw, with an optional 9-slice border.</summary>
public sealed class Sprite(PixelImage image, SpriteBorder border = default, string name = "")
{
    /// <summary>The decoded pixels.</summary>
    public PixelImage Image { get; } = image;

    /// <summary>The 9-slice border (pixels).</summary>
    public SpriteBorder Border { get; } = border;

    /// <summary>A name for logs and tests (usually the resource path).</summary>
    public string Name { get; } = name;

    /// <summary>Width in pixels.</summary>
    public int Width => Image.Width;

    /// <summary>Height in pixels.</summary>
    public int Height => Image.Height;

    /// <summary>Changes when the pixels change.</summary>
    public int Version => Image.Version;
}
