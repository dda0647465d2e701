using Pellora.Engine.Desktop.Text;

namespace Pellora.Engine.Desktop.Rendering;

/// <summary>The layout a label shows and the font size it ended up with.</summary>
internal readonly record struct FittedText(TextLayout Layout, float FontSize);
