namespace Pellora.Engine.UI;

/// <summary>What happens to text that does not fit its rectangle.</summary>
public enum TextOverflow
{
    /// <summary>Drawn past the rectangle.</summary>
    Overflow,

    /// <summary>Cut at the rectangle's edge.</summary>
    Clip,

    /// <summary>Cut with an ellipsis at the end.</summary>
    Ellipsis,

    /// <summary>Font size lowered until the text fits (not below a third of the size).</summary>
    Shrink,
}
