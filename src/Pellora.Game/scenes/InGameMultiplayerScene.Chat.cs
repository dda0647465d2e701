using System.Numerics;
using Pellora.Engine;
using Pellora.InGame;
using Pellora.Scenes.Kit;

namespace Pellora;

public static partial class InGameMultiplayerScene
{
    /// <summary>
    /// The chat: its dialog on the popup layer, and a layer of its own with the button and the two
    /// bubbles under the players' bar; the result screen gets a bubble beside each player. The battle
    /// gives the controller its <see cref="ZUN_ChatController.gamePlayCore"/>.
    /// </summary>
    private static ZUN_ChatController BuildChat(GameObject root, GameObject popups, GameObject result)
    {
        ZUN_ChatController? chat = null;
        var dialog = BattleChatLayout.BuildDialog(popups, () => chat, out var emotions, out var phrases);
        var layer = Ui.Layer(root, "Chat");
        var below = TopInset + 262f;
        // The button sits in the free corner under the lifelines, clear of the clock bar and the record.
        BattleChatLayout.BuildOpenButton(layer, Ui.BottomRight, new Vector2(-40f, -40f), 120f, () => chat);
        var left = BattleChatLayout.BuildBubble(layer, "SpeechLeft", Ui.TopLeft, new Vector2(40f, below), pointsLeft: true, below: true);
        var right = BattleChatLayout.BuildBubble(layer, "SpeechRight", Ui.TopRight, new Vector2(-40f, below), pointsLeft: false, below: true);
        var leftOver = BattleChatLayout.BuildBubble(result, "SpeechLeftGameOver", Ui.TopLeft, new Vector2(40f, 1230f), pointsLeft: true, below: false);
        var rightOver = BattleChatLayout.BuildBubble(result, "SpeechRightGameOver", Ui.TopRight, new Vector2(-40f, 1230f), pointsLeft: false, below: false);
        chat = layer.AddComponent<ZUN_ChatController>(c =>
        {
            c.speechDialog = dialog;
            c.gridEmotion = emotions;
            c.gridSpeech = phrases;
            c.speechFlyLeft = left;
            c.speechFlyRight = right;
            c.speechFlyLeftGameOver = leftOver;
            c.speechFlyRightGameOver = rightOver;
        });
        layer.SetActive(false);
        return chat;
    }
}
