using Pellora.Engine;
using Pellora.Engine.UI;
using Pellora.Sound;

namespace Pellora;

/// <summary>
/// The language switch of the menus and the app-wide language-change notification that every
/// language-dependent element listens to. The first controller stays for the whole run.
/// </summary>
public class ZUN_GameLanguageController : Component
{
    private static readonly EngineLocal<ZUN_GameLanguageController?> Instance = new();
    private static readonly EngineLocal<Action?> LanguageChanged = new();

    /// <summary>The language toggle (on = Khmer).</summary>
    public Toggle? toggleLanguage;

    /// <summary>The first controller created; it survives scene loads.</summary>
    public static ZUN_GameLanguageController? instance => Instance.Value.Alive();

    /// <summary>Raised after the language has changed and its texts are loaded.</summary>
    public static event Action onLanguageChanged
    {
        add => LanguageChanged.Value += value;
        remove => LanguageChanged.Value -= value;
    }

    /// <summary>Raises the change notification (listeners in subscription order).</summary>
    public static void RaiseLanguageChanged() => LanguageChanged.Value?.Invoke();

    /// <summary>Bound to the language toggle.</summary>
    public void OnSwitchLanguage(bool isOn)
    {
        SoundManager.ClickSound();
        var localization = ZUN_Localization.Instance();
        localization.CurrentLanguage = isOn ? GameLanguage.Khmer : GameLanguage.English;
        localization.LoadData();
        RaiseLanguageChanged();
    }

    protected override void OnCreate()
    {
        if (instance is null)
        {
            Instance.Value = this;
            GameObject.DontDestroyOnLoad();
        }

        toggleLanguage?.ValueChanged.AddListener(OnSwitchLanguage);
    }

    protected override void OnStart() =>
        toggleLanguage?.SetWithoutNotify(ZUN_Localization.Instance().CurrentLanguage == GameLanguage.Khmer);

    protected override void OnDestroy() => toggleLanguage?.ValueChanged.RemoveListener(OnSwitchLanguage);
}
