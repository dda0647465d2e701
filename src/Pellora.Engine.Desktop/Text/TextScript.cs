namespace Pellora.Engine.Desktop.Text;

/// <summary>The scripts a label can mix; each is shaped with a face that has its glyphs.</summary>
public enum TextScript
{
    /// <summary>Latin letters, digits, punctuation and everything else that is not Khmer.</summary>
    Latin,

    Khmer,
}
