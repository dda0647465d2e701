using Pellora.AppStateMachine;

namespace Pellora.MenuScene;

/// <summary>The server-matched menu: a fresh profile fills the panel and brings the screen in.</summary>
public class MenuState : StateManager
{
    public UserPanelController? userPanel;

    public MenuUI? view;

    private bool listening;

    protected override void OnStart()
    {
        ProfileManager.OnUpdateProfile += onUpdateProfile;
        listening = true;
        ProfileManager.UpdateProfile();
    }

    protected override void OnDestroy()
    {
        if (listening)
        {
            ProfileManager.OnUpdateProfile -= onUpdateProfile;
            listening = false;
        }
    }

    private void onUpdateProfile(UserProfile profile)
    {
        if (userPanel is not null)
        {
            userPanel.initialize(profile);

            // A profile loaded without its sign-in (the picture comes with the sign-in) still shows a face.
            if (profile.avatar is null)
            {
                userPanel.SetPic(Pellora.Auth.AuthManager.DefaultAvatar());
            }

            // The panel's own fill leaves the trophies out; the server menu is where they are earned.
            userPanel.SetTrophy(profile.trophy.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        if (GameSystem.Exists)
        {
            GameSystem.Instance.userProfile = profile;
        }

        view?.fadeIn();
    }
}
