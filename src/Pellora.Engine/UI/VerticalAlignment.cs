namespace Pellora.Engine.UI;

/// <summary>Vertical placement of a text block.</summary>
public enum VerticalAlignment
{
    Top,
    Middle,
    Bottom,
}
