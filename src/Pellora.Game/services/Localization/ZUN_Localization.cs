using Pellora.Engine;

namespace Pellora;

/// <summary>
/// The key-to-text table of the current language and the two stored language keys. The table is
/// filled from the built-in language files and never cleared, so a key one file lacks keeps the
/// text of the language loaded before.
/// </summary>
public class ZUN_Localization
{
    /// <summary>Between key and value in the language files.</summary>
    public const char Separator = LanguageTable.Separator;

    private static readonly EngineLocal<ZUN_Localization> Shared = new(() => new ZUN_Localization());

    /// <summary>The loaded entries.</summary>
    public readonly LanguageTable _lang = new();

    /// <summary>The shared instance, created empty on first use.</summary>
    public static ZUN_Localization Instance() => Shared.Value;

    /// <summary>The interface and content language, as stored under "current_language".</summary>
    public GameLanguage CurrentLanguage
    {
        get => (GameLanguage)Settings.Current.GetInt(StoredKeys.CURRENT_LANGUAGE, StoredKeys.CURRENT_LANGUAGE_DEFAULT);
        set => Settings.Current.SetInt(StoredKeys.CURRENT_LANGUAGE, (int)value);
    }

    /// <summary>True until the player has chosen a language.</summary>
    public bool IsFirstTime
    {
        get => Settings.Current.GetInt(StoredKeys.IS_FIRST_TIME, StoredKeys.IS_FIRST_TIME_DEFAULT) == -1;
        set => Settings.Current.SetInt(StoredKeys.IS_FIRST_TIME, value ? -1 : 1);
    }

    /// <summary>Adds the entries of the current language's file to the table.</summary>
    public void LoadData()
    {
        var language = CurrentLanguage;
        var text = BuiltInResources.Store.LoadText(LanguageTable.ResourcePath(language));
        if (text is null)
        {
            Log.Error("No language file for " + language);
            return;
        }

        _lang.Load(text);
    }

    /// <summary>The unescaped text of a key; a key no loaded file has throws <see cref="KeyNotFoundException"/>.</summary>
    public string Get(string key) => _lang.Get(key);

    /// <summary>Stores the language and loads its texts; raises no event (the language controller does that).</summary>
    public void SetLanguage(GameLanguage lng)
    {
        CurrentLanguage = lng;
        LoadData();
    }

    /// <summary>Whether the current language is Khmer.</summary>
    public static bool IsKhmer => Instance().CurrentLanguage == GameLanguage.Khmer;

    /// <summary>The text of a key, or the key itself when no file has it (for screens that must show something).</summary>
    public static string Text(string key) => Instance()._lang.TryGet(key, out var value) ? value : key;
}
