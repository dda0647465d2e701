using Pellora.AppStateMachine;
using Pellora.Engine;
using Pellora.Engine.UI;
using Pellora.Sound;

namespace Pellora.MenuScene;

/// <summary>
/// The settings dialog: the two sound switches, the build's version and the way back to the mode
/// selection. A switch that is on means that sound (or music) is off, as the crossed-out speaker shows.
/// </summary>
public class SettingsPopup : Popup
{
    public Toggle? soundToggle;
    public Toggle? musicToggle;

    /// <summary>Shown only while a player is signed in.</summary>
    public Button? signoutButton;

    public Label? textVersion;

    /// <summary>The version line: the app's version and the build number of this build.</summary>
    public static string VersionText(VYXAppData appData) => "v" + appData.Version() + " b" + appData.BuildValue();

    public override void ShowPopup()
    {
        base.ShowPopup();
        signoutButton?.GameObject.SetActive(ProfileManager.Initialized);
        AdManager.instance?.ShowTopBanner(true);
    }

    public override void HidePopup()
    {
        base.HidePopup();
        AdManager.instance?.HideTopBanner();
    }

    public void OnClickSignOut()
    {
        ProfileManager.authManager?.SignOut();
        StartRoutine(HideSoon());
    }

    /// <summary>Leaves a menu for the mode selection.</summary>
    public void SwitchToSelectionModeMenu() => StateMachine.ChangeState(State.ModeSelection);

    protected override void OnCreate()
    {
        base.OnCreate();
        soundToggle?.SetWithoutNotify(!SoundManager.IsEnabledSound);
        musicToggle?.SetWithoutNotify(!SoundManager.IsEnabledMusic);
        soundToggle?.ValueChanged.AddListener(OnSoundToggle);
        musicToggle?.ValueChanged.AddListener(OnMusicToggle);
        signoutButton?.GameObject.SetActive(false);
        if (textVersion is not null)
        {
            textVersion.Text = VersionText(GameSystem.Instance.appData);
        }
    }

    private System.Collections.IEnumerator HideSoon()
    {
        yield return new WaitForSeconds(0.1f);
        HidePopup();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        soundToggle?.ValueChanged.RemoveListener(OnSoundToggle);
        musicToggle?.ValueChanged.RemoveListener(OnMusicToggle);
    }

    private static void OnSoundToggle(bool isOn) => SoundManager.IsEnabledSound = !isOn;

    private static void OnMusicToggle(bool isOn)
    {
        SoundManager.IsEnabledMusic = !isOn;
        SoundManager.RefreshMusic();
    }
}
