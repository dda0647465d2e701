namespace Pellora.Engine.UI;

/// <summary>The size of a measured text block.</summary>
public readonly record struct TextMeasurement(float Width, float Height, int LineCount);
