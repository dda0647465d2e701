namespace Pellora.Engine.Desktop.Rendering;

/// <summary>What one entry of a frame's draw list does.</summary>
internal enum DrawOpKind
{
    /// <summary>Draws a graphic.</summary>
    Graphic,

    /// <summary>Saves the canvas and clips what follows to a mask's rectangle.</summary>
    PushClip,

    /// <summary>Restores the canvas saved by the matching push.</summary>
    PopClip,
}
