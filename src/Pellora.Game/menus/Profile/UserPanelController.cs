/*
 * Fills the profile panel's labels and picture from a UserProfile or from ready-made strings,
 * skipping any part that is null. The caller picks the score by picking the method: initialize
 * shows correctAnswers, UpdateHighScoreDisplay shows currentScore, while initializeWithCustom and
 * the profile overload of UpdateScoreDisplay show newScore. No profile is kept, so a later change
 * to one appears only after another call.
 */
using System.Globalization;
using Pellora.Engine;
using Pellora.Engine.UI;

namespace Pellora;

/// <summary>
/// The small profile panel every screen with a player on it reuses. It only shows what it is
/// given; a layout may leave out any label or picture.
/// </summary>
public class UserPanelController : Component
{
    /// <summary>The level caption (legacy-font Khmer text) with the level in place of {0}.</summary>
    public const string LEVEL_FORMAT = "kMritTI{0}";

    public Label? username;
    public Picture? pic;
    public Label? level;
    public Label? trophy;
    public Label? score;
    public Label? coins;
    public Picture? picLeftInfo;

    /// <summary>The level caption of a profile.</summary>
    public static string LevelText(UserProfile profile) => string.Format(CultureInfo.InvariantCulture, LEVEL_FORMAT, profile.level);

    public void SetName(string text) => SetText(username, text);

    public void SetTrophy(string text) => SetText(trophy, text);

    public void SetCoins(string text) => SetText(coins, text);

    public void SetScore(string text) => SetText(score, text);

    public void SetPic(Sprite? image)
    {
        if (pic is not null)
        {
            pic.Sprite = image;
        }
    }

    public void initialize(UserProfile profile)
    {
        // Only texts and picture are written here; a label whose object was switched off stays
        // hidden, unlike in initializeWithCustom, which turns name and level back on.
        SetText(username, profile.displayname);
        SetText(score, Number(profile.correctAnswers));
        SetText(level, LevelText(profile));
        SetPic(profile.avatar);
        if (coins is not null)
        {
            coins.Text = Number(profile.coins);
        }
    }

    /// <summary>
    /// Leaves picture, coins and trophy untouched, so a reused panel keeps the earlier values there
    /// unless they are set separately.
    /// </summary>
    public void initializeWithCustom(UserProfile profile)
    {
        if (username is not null)
        {
            username.GameObject.SetActive(true);
            username.Text = profile.displayname;
        }

        if (level is not null)
        {
            level.GameObject.SetActive(true);
            level.Text = LevelText(profile);
        }

        SetText(score, Number(profile.newScore));
    }

    public void UpdateScoreDisplay(int totalScore) => SetText(score, Number(totalScore));

    public void UpdateScoreDisplay(UserProfile profile)
    {
        SetText(score, Number(profile.newScore));
        ShowLevel(profile);
    }

    public void UpdateHighScoreDisplay(UserProfile profile)
    {
        SetText(score, Number(profile.currentScore));
        ShowLevel(profile);
    }

    public void UpdateDisplayLevelAndName(UserProfile profile)
    {
        ShowLevel(profile);
        if (username is not null)
        {
            username.GameObject.SetActive(true);
            username.Text = profile.displayname;
        }
    }

    public void EnablePicLeftInfo(bool show) => picLeftInfo?.GameObject.SetActive(show);

    /// <summary>
    /// The invariant culture keeps the digits independent of the device's language and adds no
    /// group separators: 12500 becomes "12500".
    /// </summary>
    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            // A null text, such as a profile without a display name, clears the label instead of
            // leaving the previous player's text.
            label.Text = text ?? "";
        }
    }

    private void ShowLevel(UserProfile profile)
    {
        if (level is not null)
        {
            level.GameObject.SetActive(true);
            level.Text = LevelText(profile);
        }
    }
}
