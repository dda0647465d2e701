namespace Pellora.Engine.UI;

/// <summary>Horizontal placement of text lines.</summary>
public enum HorizontalAlignment
{
    Left,
    Center,
    Right,
}
