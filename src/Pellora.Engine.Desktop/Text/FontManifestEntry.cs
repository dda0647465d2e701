namespace Pellora.Engine.Desktop.Text;

/// <summary>What one font resource path stands for: a bundled file, its weight and its text encoding.</summary>
/// <param name="File">File name inside the fonts folder.</param>
/// <param name="Weight">CSS-style weight (400 regular, 700 bold, 900 black); picks the partner face of the other script.</param>
/// <param name="Legacy">Text in this font is Limon-encoded and is converted to Unicode Khmer before shaping.</param>
public sealed record FontManifestEntry(string File, int Weight, bool Legacy);
