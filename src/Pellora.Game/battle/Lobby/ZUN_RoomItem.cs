using Pellora.Engine;
using Pellora.Engine.UI;

namespace Pellora.InGame;

/// <summary>One row of the lobby's room list: the room's song category and the way in.</summary>
public class ZUN_RoomItem : Component
{
    public Label? textGameType;
    public Button? button;
    public string roomName = "";

    /// <summary>Shows a category label (a language key, so it follows the language) for a room.</summary>
    public void Initialize(string gameTypeKey, string roomName)
    {
        if (textGameType?.GameObject.GetComponent<ZUN_LocalizationAware>() is { } label)
        {
            label.key = gameTypeKey;
            label.Refresh();
        }
        else if (textGameType is not null)
        {
            textGameType.Text = gameTypeKey;
        }

        this.roomName = roomName;
    }

    public string GetRoomName() => roomName;

    protected override void OnCreate() => button ??= GameObject.GetComponent<Button>();
}
