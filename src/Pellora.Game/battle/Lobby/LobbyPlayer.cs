/*
 * Fills the card from an already loaded profile on enabling, because the event reports only later
 * updates, and refills it on each update until OnDisable unsubscribes; a profile without a picture
 * gets the default avatar.
 */
using System.Globalization;
using Pellora.Engine;

namespace Pellora.InGame;

/// <summary>The lobby's player card: name, picture and coins, refreshed whenever the profile is.</summary>
public class LobbyPlayer : Component
{
    public UserPanelController? panel;

    protected override void OnEnable()
    {
        ProfileManager.OnUpdateProfile += Fill;
        if (ProfileManager.Profile is { } profile)
        {
            Fill(profile);
        }
    }

    protected override void OnDisable() => ProfileManager.OnUpdateProfile -= Fill;

    private void Fill(UserProfile profile)
    {
        panel?.SetName(profile.displayname);
        panel?.SetCoins(profile.coins.ToString(CultureInfo.InvariantCulture));
        panel?.SetPic(profile.avatar ?? Pellora.Auth.AuthManager.DefaultAvatar());
    }
}
