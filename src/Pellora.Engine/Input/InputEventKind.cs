namespace Pellora.Engine;

/// <summary>The kinds of input a backend or a test feeds into <see cref="Input"/>.</summary>
internal enum InputEventKind
{
    PointerDown,
    PointerMove,
    PointerUp,
    KeyDown,
    KeyUp,
    Text,
    Scroll,
}
