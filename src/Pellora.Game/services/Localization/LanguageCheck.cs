using Pellora.Engine;

namespace Pellora;

/// <summary>
/// Base of the components that re-style or re-text themselves for the current language: they check
/// when enabled and on every language change while enabled.
/// </summary>
public abstract class LanguageCheck : Component
{
    /// <summary>Runs the check again now.</summary>
    public void Refresh()
    {
        BeforeSubscribing();
        Check();
    }

    protected static GameLanguage CurrentLanguage => ZUN_Localization.Instance().CurrentLanguage;

    /// <summary>The check made on every language change.</summary>
    protected abstract void Check();

    /// <summary>A check made once before subscribing (the font, for the text components).</summary>
    protected virtual void BeforeSubscribing()
    {
    }

    protected override void OnEnable()
    {
        BeforeSubscribing();
        ZUN_GameLanguageController.onLanguageChanged += Check;
        Check();
    }

    protected override void OnDisable() => ZUN_GameLanguageController.onLanguageChanged -= Check;
}
