/*
 * Picks one of two font and size pairs by the current language and writes it to the label on the
 * same object, driven by LanguageCheck's enable and language-change checks.
 */
using Pellora.Engine.UI;

namespace Pellora;

/// <summary>Gives its label the font and size of the current language.</summary>
public class ZUN_FontResolver : LanguageCheck
{
    public EnglishFont englishFont;
    public KhmerFont khmerFont;
    public int engFontSize = 45;
    public int khFontSize = 108;

    protected override void BeforeSubscribing() => Check();

    protected override void Check() => ApplyFont(GameObject.GetComponent<Label>(), englishFont, khmerFont, engFontSize, khFontSize);

    internal static void ApplyFont(Label? label, EnglishFont englishFont, KhmerFont khmerFont, int engFontSize, int khFontSize)
    {
        if (label is null)
        {
            return;
        }

        // Any stored value other than English takes the Khmer pair, so with the defaults Khmer
        // gives size 108 and English 45.
        if (CurrentLanguage != GameLanguage.English)
        {
            label.FontPath = khmerFont.ResourcePath();
            label.FontSize = khFontSize;
        }
        else
        {
            label.FontPath = englishFont.ResourcePath();
            label.FontSize = engFontSize;
        }
    }
}
