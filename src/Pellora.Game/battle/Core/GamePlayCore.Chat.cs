namespace Pellora.InGame;

/// <summary>The battle's side of the chat: shown with the players' bar, given the two ids, hidden when the battle ends.</summary>
public partial class GamePlayCore
{
    public ZUN_ChatController? chatController;

    /// <summary>Shows the chat and starts it for the two players' ids.</summary>
    public void ShowChat(string localId, string remoteId)
    {
        if (chatController is null)
        {
            return;
        }

        chatController.GameObject.SetActive(true);
        chatController.SetChatId(localId, remoteId);
        chatController.Initialize();
    }

    public void HideChat()
    {
        chatController?.HideDialog();
        chatController?.GameObject.SetActive(false);
    }

    /// <summary>The goodbye of the result screen's OK, sent only while the chat is shown.</summary>
    public void SayGoodByeWhenChatShown()
    {
        if (chatController is { GameObject.ActiveInHierarchy: true } chat)
        {
            chat.SayGoodBye();
        }
    }
}
