namespace Pellora;

/// <summary>How a popup comes in and goes out.</summary>
public enum PopupAnimationType
{
    Instant = 0,
    Right = 1,
    Top = 2,
    Bottom = 3,
}
