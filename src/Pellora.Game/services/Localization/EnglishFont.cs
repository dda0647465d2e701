namespace Pellora;

/// <summary>The display fonts of the English interface; see <see cref="FontPaths"/>.</summary>
public enum EnglishFont
{
    FAVA_BLACK = 0,
    IMPACT = 1,
    CARTER_ONE = 2,
}
