using System.Globalization;
using Pellora.Engine;
using Pellora.Engine.UI;
using Pellora.Server;

namespace Pellora.MenuScene;

/// <summary>One ranking row: place, name, score, the player's picture and a crown for the first three.</summary>
public class LeaderboardItem : Component
{
    /// <summary>The place caption, with the place in place of {0}.</summary>
    public const string PLACE_FORMAT = "# {0}";

    public const string PROFILE_IMG_PATH = ProfilePictureLoader.PROFILE_IMG_PATH;

    public Label? place;
    public Label? username;
    public Label? score;
    public Picture? profilePic;
    public VectorIcon? imageCrown;

    /// <summary>The player the row shows now; a picture that arrives for anyone else stays off this row.</summary>
    private UserProfile? shown;

    /// <summary>The player shown, none after a reset.</summary>
    public UserProfile? Player => shown;

    /// <summary>Fills the row from an entry at a 0-based <paramref name="index"/> and loads the player's picture.</summary>
    public void initialize(LeaderboardRow row, int index)
    {
        ArgumentNullException.ThrowIfNull(row);
        var player = row.playerObject ?? new UserProfile();
        shown = player;
        SetText(place, string.Format(CultureInfo.InvariantCulture, PLACE_FORMAT, index + 1));
        SetText(username, player.displayname);
        SetText(score, row.score.ToString(CultureInfo.InvariantCulture));
        if (profilePic is not null)
        {
            profilePic.Sprite = player.avatar;
        }

        ProfilePictureLoader.Load(player, loaded =>
        {
            if (IsAlive && profilePic is not null && ReferenceEquals(shown, loaded))
            {
                profilePic.Sprite = loaded.avatar;
            }
        });
    }

    /// <summary>Shows the crown drawn like <paramref name="crown"/>, or no crown at all.</summary>
    public void SetCrown(VectorIcon? crown)
    {
        if (imageCrown is null)
        {
            return;
        }

        if (crown is null)
        {
            imageCrown.GameObject.SetActive(false);
            return;
        }

        imageCrown.PathData = crown.PathData;
        imageCrown.ViewBox = crown.ViewBox;
        imageCrown.Fill = crown.Fill;
        imageCrown.StrokeColor = crown.StrokeColor;
        imageCrown.StrokeWidth = crown.StrokeWidth;
        imageCrown.GameObject.SetActive(true);
    }

    /// <summary>Empties the three labels and hides the row.</summary>
    public void reset()
    {
        shown = null;
        SetText(place, "");
        SetText(username, "");
        SetText(score, "");
        GameObject.SetActive(false);
    }

    /// <summary>The crown of a 0-based index: golden, silver and brown for the first three, none below.</summary>
    public static VectorIcon? CrownFor(int index, VectorIcon? golden, VectorIcon? silver, VectorIcon? brown) => index switch
    {
        0 => golden,
        1 => silver,
        2 => brown,
        _ => null,
    };

    private static void SetText(Label? label, string? text)
    {
        if (label is not null)
        {
            label.Text = text ?? "";
        }
    }
}
