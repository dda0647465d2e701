namespace Pellora.Engine.UI;

/// <summary>An icon from SVG path data in a view box (ticks, crosses, stars, crowns, speakers, coins), scaled to fit the rectangle.</summary>
public sealed class VectorIcon : Graphic
{
    private string pathData = string.Empty;
    private RectangleF viewBox = new(0, 0, 24, 24);
    private Color strokeColor = Color.Clear;
    private float strokeWidth;

    /// <summary>Creates an icon; icons are decoration, so taps go through them by default.</summary>
    public VectorIcon()
    {
        RaycastTarget = false;
    }

    /// <summary>SVG path data ("M 2 12 L 9 19 L 22 5").</summary>
    public string PathData { get => pathData; set => SetField(ref pathData, value ?? string.Empty); }

    /// <summary>The path's coordinate box, fitted into the rectangle keeping its aspect.</summary>
    public RectangleF ViewBox { get => viewBox; set => SetField(ref viewBox, value); }

    /// <summary>The fill colour (the same as <see cref="Graphic.Color"/>; clear = outline only).</summary>
    public Color Fill { get => Color; set => Color = value; }

    /// <summary>Stroke colour (clear = no stroke).</summary>
    public Color StrokeColor { get => strokeColor; set => SetField(ref strokeColor, value); }

    /// <summary>Stroke width in view-box units.</summary>
    public float StrokeWidth { get => strokeWidth; set => SetField(ref strokeWidth, value); }
}
