using Pellora.Engine;

namespace Pellora.WebChat;

/// <summary>
/// A polling chat in one room: what is being typed, every message received (the newest <see cref="messageLength"/>
/// of them when that is set), and the handler of each new batch. Polling goes on about every
/// <see cref="delayTime"/> seconds while <see cref="continueToCheck"/> is set.
/// </summary>
public partial class SimChat
{
    /// <summary>The text being typed.</summary>
    public string message = "";

    public List<SimpleMessage> allMessages = [];

    public string[] groupSenders = [];

    public SimChatNetwork scn;

    /// <summary>Most messages kept; 0 keeps them all.</summary>
    public int messageLength;

    /// <summary>Seconds between the end of one poll and the next.</summary>
    public float delayTime = 0.5f;

    public bool continueToCheck = true;

    public Component mb;

    public Action<List<SimpleMessage>>? receiveFunction;
    public bool receiveFunctionSet;

    public SimChat(string roomKey, Component host, string senderName)
    {
        mb = host;
        scn = new SimChatNetwork(roomKey, host, senderName);
        scn.setMessageOutput(receiveMessage);
        scn.setSenderOutput(names => groupSenders = names);
    }

    public string senderName => scn.name;

    public bool continueCheck
    {
        set => continueToCheck = value;
    }

    /// <summary>Posts <see cref="message"/> under this chat's name.</summary>
    public void sendMessage() => scn.sendMessage(message);

    public void continueCheckMessages()
    {
        continueToCheck = true;
        scn.getNewMessages(delayTime);
    }

    /// <summary>Moves to another room, with nothing received there yet.</summary>
    public void changeIdentifier(string roomKey)
    {
        scn.changeIdentifier(roomKey);
        groupSenders = [];
        allMessages = [];
    }

    public void setReceiveFunction(Action<List<SimpleMessage>> function)
    {
        receiveFunction = function;
        receiveFunctionSet = true;
    }

    /// <summary>Keeps a batch, hands it on, drops the oldest beyond the limit and schedules the next poll.</summary>
    public void receiveMessage(List<SimpleMessage> batch)
    {
        if (batch.Count > 0)
        {
            allMessages.AddRange(batch);
            if (receiveFunctionSet)
            {
                receiveFunction?.Invoke(batch);
            }
        }

        if (messageLength > 0 && allMessages.Count > messageLength)
        {
            allMessages.RemoveRange(0, allMessages.Count - messageLength);
        }

        if (continueToCheck)
        {
            scn.getNewMessages(delayTime);
        }
    }
}
