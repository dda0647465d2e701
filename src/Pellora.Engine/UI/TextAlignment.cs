namespace Pellora.Engine.UI;

/// <summary>Where text sits in its rectangle.</summary>
public readonly record struct TextAlignment(HorizontalAlignment Horizontal, VerticalAlignment Vertical)
{
    /// <summary>Centred both ways.</summary>
    public static TextAlignment Center => new(HorizontalAlignment.Center, VerticalAlignment.Middle);

    /// <summary>Left and vertically centred.</summary>
    public static TextAlignment Left => new(HorizontalAlignment.Left, VerticalAlignment.Middle);

    /// <summary>Right and vertically centred.</summary>
    public static TextAlignment Right => new(HorizontalAlignment.Right, VerticalAlignment.Middle);

    /// <summary>Top-left.</summary>
    public static TextAlignment TopLeft => new(HorizontalAlignment.Left, VerticalAlignment.Top);

    /// <summary>Top, centred.</summary>
    public static TextAlignment Top => new(HorizontalAlignment.Center, VerticalAlignment.Top);
}
