using Pellora.Engine.UI;

namespace Pellora;

/// <summary>A label on a key: the current language's font and size, then the key's text.</summary>
public class ZUN_LocalizationAware : LanguageCheck
{
    public string key = "";
    public EnglishFont englishFont;
    public KhmerFont khmerFont;
    public int engFontSize = 45;
    public int khFontSize = 108;

    /// <summary>Switches to English and refreshes only this label, without telling anyone else.</summary>
    public void ToEnglish() => SwitchAlone(GameLanguage.English);

    /// <summary>Switches to Khmer and refreshes only this label, without telling anyone else.</summary>
    public void ToKhmer() => SwitchAlone(GameLanguage.Khmer);

    protected override void BeforeSubscribing() =>
        ZUN_FontResolver.ApplyFont(GameObject.GetComponent<Label>(), englishFont, khmerFont, engFontSize, khFontSize);

    protected override void Check()
    {
        BeforeSubscribing();
        ZUN_LanguageKeyAware.ApplyText(GameObject.GetComponent<Label>(), key);
    }

    private void SwitchAlone(GameLanguage language)
    {
        ZUN_Localization.Instance().SetLanguage(language);
        Check();
    }
}
