namespace Pellora.Engine.UI;

/// <summary>A colour at a position (0 to 1) of a gradient.</summary>
public readonly record struct ColorStop(float Position, Color Color);
