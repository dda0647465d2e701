namespace Pellora.Engine.Desktop.Text;

/// <summary>
/// What a font resource path resolves to: a face per script (the named one for its own script, the
/// nearest weight of the other script's face for the rest) and whether its text is Limon-encoded.
/// </summary>
public sealed class FontFaceSet(string resourcePath, FontFace primary, FontFace latin, FontFace khmer, bool legacy)
{
    public string ResourcePath { get; } = resourcePath;

    /// <summary>The face the resource path names; it sets the line height.</summary>
    public FontFace Primary { get; } = primary;

    public FontFace Latin { get; } = latin;

    public FontFace Khmer { get; } = khmer;

    /// <summary>Text drawn in this font is written in the Limon legacy encoding.</summary>
    public bool Legacy { get; } = legacy;

    public FontFace For(TextScript script) => script == TextScript.Khmer ? Khmer : Latin;
}
