namespace Pellora.Engine.Desktop.Text;

/// <summary>One shaped glyph; advance and offsets are in ems (multiply by the font size), y grows downwards.</summary>
public readonly record struct ShapedGlyph(FontFace Face, ushort Glyph, int Cluster, float Advance, float OffsetX, float OffsetY);
