using System.Numerics;

namespace Pellora.Engine.UI;

/// <summary>
/// A rounded box for cards, panels and buttons: a fill colour or gradient, corner radius, border and
/// a soft shadow. The renderer caches its image until <see cref="Graphic.Version"/> or the size changes.
/// </summary>
public sealed class Shape : Graphic
{
    private ColorGradient? gradient;
    private GradientKind gradientKind;
    private Vector2 gradientStart = new(0.5f, 0f);
    private Vector2 gradientEnd = new(0.5f, 1f);
    private float cornerRadius;
    private Color borderColor = Color.Clear;
    private float borderWidth;
    private Color shadowColor = Color.Clear;
    private Vector2 shadowOffset;
    private float shadowBlur;

    /// <summary>The fill colour when there is no gradient (the same as <see cref="Graphic.Color"/>).</summary>
    public Color Fill { get => Color; set => Color = value; }

    /// <summary>A gradient fill instead of the flat colour (tinted by <see cref="Graphic.Color"/>'s alpha).</summary>
    public ColorGradient? Gradient { get => gradient; set => SetField(ref gradient, value); }

    /// <summary>Linear or radial gradient.</summary>
    public GradientKind GradientKind { get => gradientKind; set => SetField(ref gradientKind, value); }

    /// <summary>Gradient start as a fraction of the box (0,0 = top-left); the centre of a radial one.</summary>
    public Vector2 GradientStart { get => gradientStart; set => SetField(ref gradientStart, value); }

    /// <summary>Gradient end as a fraction of the box; for a radial one a point on its outer circle.</summary>
    public Vector2 GradientEnd { get => gradientEnd; set => SetField(ref gradientEnd, value); }

    /// <summary>Corner radius in canvas units (clamped to half the shorter side when drawn).</summary>
    public float CornerRadius { get => cornerRadius; set => SetField(ref cornerRadius, value); }

    /// <summary>Border colour (clear = no border).</summary>
    public Color BorderColor { get => borderColor; set => SetField(ref borderColor, value); }

    /// <summary>Border width in canvas units, drawn inside the box.</summary>
    public float BorderWidth { get => borderWidth; set => SetField(ref borderWidth, value); }

    /// <summary>Shadow colour (clear = no shadow).</summary>
    public Color ShadowColor { get => shadowColor; set => SetField(ref shadowColor, value); }

    /// <summary>Shadow offset in canvas units (y down).</summary>
    public Vector2 ShadowOffset { get => shadowOffset; set => SetField(ref shadowOffset, value); }

    /// <summary>Shadow blur radius in canvas units.</summary>
    public float ShadowBlur { get => shadowBlur; set => SetField(ref shadowBlur, value); }
}
