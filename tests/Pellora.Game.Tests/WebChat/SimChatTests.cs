/*
 * Tests the chat client's parsing and bookkeeping by handing it text and message lists directly,
 * without a chat server. Lines pass through SimpleMessage.Parse or SimChatNetwork.parse, and
 * scn.receive then adds them to the chat and moves its latest mark. The room key and the sender
 * names are static on SimChatNetwork, so chats in one process share them.
 */
using Pellora.Engine;
using Pellora.Game.Tests.Support;
using Pellora.WebChat;

namespace Pellora.Game.Tests.WebChat;

public sealed class SimChatTests : IDisposable
{
    /// <summary>
    /// No test here steps the host or waits for a reply, so nothing has to listen at this address.
    /// </summary>
    private readonly AppHost app = new(PelloraAppOptions.ForBackend(new Uri("http://127.0.0.1:9/")));

    public void Dispose() => app.Dispose();

    /// <summary>
    /// The line is split at commas first and decoded afterwards, so "Kim%2C Jr" stays one field and
    /// becomes "Kim, Jr". A stamp that is no number gives -1, a fourth field is dropped, and a
    /// percent sign without a valid code stays as it is. Markup passes through unchanged.
    /// </summary>
    [Theory]
    [InlineData("17,Kim,hello", 17L, "Kim", "hello")]
    [InlineData("soon,Kim,hello", -1L, "Kim", "hello")]
    [InlineData("5,Kim,first,second", 5L, "Kim", "first")]
    [InlineData("6,Kim%2C Jr,a%2Cb%0D%0Ac %25 %2X %", 6L, "Kim, Jr", "a,b\r\nc % %2X %")]
    [InlineData("7,<b>Kim</b>,<color=red>hi</color>", 7L, "<b>Kim</b>", "<color=red>hi</color>")]
    public void A_line_gives_its_stamp_sender_and_message(string line, long time, string sender, string message)
    {
        var parsed = SimpleMessage.Parse(line)!;

        Assert.Equal((time, sender, message), (parsed.time, parsed.sender, parsed.message));
        Assert.Equal(time + ":" + sender + ":" + message, parsed.ToString());
    }

    [Fact]
    public void Pieces_that_are_not_messages_are_skipped_and_only_a_real_stamp_moves_the_mark()
    {
        var chat = new SimChat("room", app.Add<Holder>(), "me") { continueToCheck = false };

        // The status line and "just,two" have fewer than three fields and are skipped. "oops,c,z"
        // has three, so it is kept as a message, but its stamp of -1 leaves the mark at 9.
        var batch = SimChat.SimChatNetwork.parse("404 Not Found\r\n\r\n3,a,x\r\njust,two\r\n9,b,y\r\n");
        chat.scn.receive(batch);
        chat.scn.receive(SimChat.SimChatNetwork.parse("oops,c,z\r\n"));

        Assert.Equal([3L, 9L], batch.Select(m => m.time));
        Assert.Equal(9, chat.scn.latest);
        Assert.Equal(["x", "y", "z"], chat.allMessages.Select(m => m.message));
    }

    [Fact]
    public void A_length_limit_keeps_the_newest_messages()
    {
        var chat = new SimChat("room", app.Add<Holder>(), "me") { messageLength = 50, continueToCheck = false };
        var batches = new List<int>();
        chat.setReceiveFunction(b => batches.Add(b.Count));

        // 40 + 20 = 60 messages against a limit of 50 drops the ten oldest, so the list runs from
        // 11 to 60. The empty batch in between does not call the receive function, which is why
        // two counts are recorded.
        chat.receiveMessage([.. Enumerable.Range(1, 40).Select(i => new SimpleMessage { time = i })]);
        chat.receiveMessage([]);
        chat.receiveMessage([.. Enumerable.Range(41, 20).Select(i => new SimpleMessage { time = i })]);

        Assert.Equal(50, chat.allMessages.Count);
        Assert.Equal(11, chat.allMessages[0].time);
        Assert.Equal(60, chat.allMessages[^1].time);
        Assert.Equal([40, 20], batches);
    }

    [Fact]
    public void Chats_of_one_process_share_the_room_and_switching_starts_the_room_over()
    {
        var first = new SimChat("lobby", app.Add<Holder>(), "a");
        first.scn.latest = 42;
        first.allMessages.Add(new SimpleMessage());
        // Creating the second chat already moves the shared key from "lobby" to "kitchen".
        // Changing the room through the first chat then moves it again and clears that chat's mark
        // and messages, while the other's sender name stays.
        var second = new SimChat("kitchen", app.Add<Holder>(), "b");

        Assert.Equal("kitchen", SimChat.SimChatNetwork.key);

        first.changeIdentifier("garden");

        Assert.Equal("garden", SimChat.SimChatNetwork.key);
        Assert.Equal(0, first.scn.latest);
        Assert.Empty(first.allMessages);
        Assert.Equal("b", second.senderName);
    }

    [Fact]
    public void A_sender_list_replaces_the_names_and_anything_else_is_reported()
    {
        var chat = new SimChat("room", app.Add<Holder>(), "me");
        using var log = Log.Capture();

        // The type of the argument decides: a string is split at commas into the sender names, and
        // the number falls through to the log message, whose spelling must match the text searched
        // for.
        chat.scn.receive("Kim,Dara");
        chat.scn.receive(42);

        Assert.Equal(["Kim", "Dara"], SimChat.SimChatNetwork.senders);
        Assert.Equal(["Kim", "Dara"], chat.groupSenders);
        Assert.True(log.Contains("Recieved Something Else"));
    }

    /// <summary>
    /// Gives a SimChat the component it needs. WebChatRoundTripTests uses it too, so it cannot be
    /// private.
    /// </summary>
    public sealed class Holder : Component;
}
