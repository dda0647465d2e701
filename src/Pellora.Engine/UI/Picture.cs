namespace Pellora.Engine.UI;

/// <summary>A sprite drawn in the rectangle, tinted, optionally cut by a fill amount.</summary>
public sealed class Picture : Graphic
{
    private Sprite? sprite;
    private float fillAmount = 1f;
    private FillMethod fillMethod = FillMethod.Horizontal;
    private bool preserveAspect;

    /// <summary>The sprite (none draws a plain box in <see cref="Graphic.Color"/>).</summary>
    public Sprite? Sprite { get => sprite; set => SetField(ref sprite, value); }

    /// <summary>The tint (the same as <see cref="Graphic.Color"/>).</summary>
    public Color Tint { get => Color; set => Color = value; }

    /// <summary>The shown fraction, 0 to 1 (clamped).</summary>
    public float FillAmount { get => fillAmount; set => SetField(ref fillAmount, Math.Clamp(value, 0f, 1f)); }

    /// <summary>How <see cref="FillAmount"/> cuts the picture.</summary>
    public FillMethod FillMethod { get => fillMethod; set => SetField(ref fillMethod, value); }

    /// <summary>Keep the sprite's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect { get => preserveAspect; set => SetField(ref preserveAspect, value); }
}
