/*
 * Runs two SimChat clients side by side in one component, each with its own title, lines, field
 * and button. OnStart draws two names and has Open build each chat, wiring in a callback that
 * stamps the batch time of its own side. OnUpdate then hands each side's state to Refresh, which
 * rewrites the labels when something has changed. Sending runs through Post inside Open, reached
 * from both the field's submit and the button's click.
 */
using System.Globalization;
using System.Text;
using Pellora.Engine;
using Pellora.Engine.UI;

namespace Pellora.WebChat;

/// <summary>
/// Two plain chats side by side in room "default", under two different names drawn from <see cref="names"/>;
/// each notes when its latest batch came and can post lines of its own.
/// </summary>
public class testTwoChat : Component
{
    public string[] names = testExtendClass.Names;

    public Label? firstTitle;
    public Label? secondTitle;
    public Label? firstLines;
    public Label? secondLines;
    public TextField? firstField;
    public TextField? secondField;
    public Button? firstSend;
    public Button? secondSend;

    public SimChat? first;
    public SimChat? second;

    /// <summary>Game time of each chat's latest batch; -1 before any.</summary>
    public double firstBatchTime = -1;
    public double secondBatchTime = -1;

    /// <summary>
    /// -1 can't equal a message count, so the first Refresh draws even an empty chat and shows its
    /// name.
    /// </summary>
    private int drawnFirst = -1;
    private int drawnSecond = -1;
    private double drawnFirstTime;
    private double drawnSecondTime;

    protected override void OnStart()
    {
        var a = Random.Shared.Next(names.Length);
        // Adds an offset of 1 to names.Length - 1, so the sum wraps round but can't land on a
        // again. With ten names, a = 7 and a draw of 4 give (7 + 1 + 4) % 10 = 2. This needs at
        // least two names.
        var b = (a + 1 + Random.Shared.Next(names.Length - 1)) % names.Length;
        first = Open(names[a], () => firstBatchTime = Time.Time, firstField, firstSend);
        second = Open(names[b], () => secondBatchTime = Time.Time, secondField, secondSend);
    }

    protected override void OnUpdate()
    {
        Refresh(first, firstTitle, firstLines, firstBatchTime, ref drawnFirst, ref drawnFirstTime);
        Refresh(second, secondTitle, secondLines, secondBatchTime, ref drawnSecond, ref drawnSecondTime);
    }

    private SimChat Open(string name, Action noted, TextField? field, Button? send)
    {
        var chat = new SimChat(testExtendClass.ROOM, this, name) { messageLength = 30 };
        // The batch itself is ignored here: only its arrival time is kept, and Refresh reads the
        // texts from allMessages.
        chat.setReceiveFunction(_ => noted());
        chat.continueCheckMessages();
        void Post()
        {
            if (field is null || field.Text.Trim().Length == 0)
            {
                return;
            }

            chat.message = field.Text;
            chat.sendMessage();
            field.SetWithoutNotify("");
        }

        field?.Submitted.AddListener(_ => Post());
        send?.Clicked.AddListener(Post);
        return chat;
    }

    private static void Refresh(SimChat? chat, Label? title, Label? lines, double batchTime, ref int drawn, ref double drawnTime)
    {
        // Both values count: a batch that leaves the message count alone still moves the time in
        // the title. Exact comparison of doubles works because drawnTime is a plain copy of
        // batchTime.
        if (chat is null || (drawn == chat.allMessages.Count && drawnTime == batchTime))
        {
            return;
        }

        drawn = chat.allMessages.Count;
        drawnTime = batchTime;
        if (title is not null)
        {
            title.Text = chat.senderName + (batchTime < 0 ? "" : " · batch at " + batchTime.ToString("0.0", CultureInfo.InvariantCulture) + " s");
        }

        if (lines is not null)
        {
            var text = new StringBuilder();
            foreach (var item in chat.allMessages.TakeLast(14))
            {
                // "\r\n" goes first so that it becomes one space; replacing '\n' first would leave
                // the '\r' behind.
                text.Append(item.sender).Append(": ").Append(item.message.Replace("\r\n", " ").Replace('\n', ' ')).Append('\n');
            }

            lines.Text = text.ToString().TrimEnd('\n');
        }
    }
}
