using Pellora.Engine.Desktop.Text;
using Pellora.Engine.UI;
using SkiaSharp;

namespace Pellora.Engine.Desktop.Rendering;

/// <summary>
/// One entry of a frame's draw list: everything that decides a graphic's pixels, so that two frames'
/// entries for the same graphic can be compared, and where on the target those pixels can land.
/// </summary>
internal struct DrawOp
{
    public DrawOpKind Kind;

    public Graphic? Graphic;

    /// <summary>Local rectangle space to target pixels.</summary>
    public SKMatrix Matrix;

    /// <summary>The object's rectangle in its local space.</summary>
    public SKRect Rect;

    public float Opacity;

    /// <summary>The graphic's <see cref="Graphic.Version"/> when listed.</summary>
    public int Version;

    /// <summary>The version of a picture's pixels (0 for other graphics).</summary>
    public int SpriteVersion;

    /// <summary>A fingerprint of every mask clipping the graphic (0: none).</summary>
    public ulong Clip;

    /// <summary>Where the graphic may paint, in local space (shadows, overhanging text, strokes included).</summary>
    public SKRect Paint;

    /// <summary>Where the graphic may paint, in target pixels, cut by its masks and the canvas.</summary>
    public SKRectI Bounds;

    /// <summary>
    /// Target pixels the graphic paints fully opaque whatever lies below (an opaque card's middle),
    /// or empty: what is drawn before it there can change without changing those pixels.
    /// </summary>
    public SKRectI Opaque;

    /// <summary>A label's laid-out text.</summary>
    public TextLayout? Layout;

    /// <summary>An icon's path.</summary>
    public SKPath? Path;

    /// <summary>
    /// Whether Skia rasterises the graphic as a path (turned, a vector icon, a radial cut, huge
    /// text, under a turned mask): a path cut by a clip edge comes out a little differently, so a
    /// repainted area that reaches it must take it whole.
    /// </summary>
    public bool PathDrawn;

    /// <summary>The entry of the same graphic in the previous frame's list, or -1.</summary>
    public int Previous;

    /// <summary>Whether the graphic looks exactly as in the previous frame (order aside).</summary>
    public bool Same;

    /// <summary>Whether the graphic must be repainted where it was and where it is.</summary>
    public bool Damaged;

    /// <summary>Frames in a row the graphic has looked exactly the same, in the same order.</summary>
    public int StableFor;

    /// <summary>The backdrop areas (bit i: area i) that hold this graphic already composed.</summary>
    public int Backdrop;
}
