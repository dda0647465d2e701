using System.Numerics;
using Pellora.Engine;
using Pellora.Engine.UI;

namespace Pellora.WebChat;

/// <summary>
/// A chat box over the lower right of the screen, drawn by its host every GUI frame: the room's messages (own
/// ones on the right in red, others on the left in green with the sender's name), the lines sent but not yet
/// echoed, a text field and "Send". A message from someone else is announced above for three seconds. Every
/// text is drawn as it was typed: no markup is read from it.
/// </summary>
public class SimpleChat : SimChat
{
    /// <summary>Canvas units per GUI point: the reference canvas is twice the points of the default window.</summary>
    public const float GUI_SCALE = 2f;

    public bool show = true;

    /// <summary>The box, in canvas units.</summary>
    public RectangleF chatRect;

    /// <summary>How long a message from someone else is announced, in seconds.</summary>
    public float messageTime = 3f;

    /// <summary>Game time of the last message from someone else.</summary>
    public double rt = -3;

    /// <summary>Font size in GUI points.</summary>
    public int textSize = 17;

    public Color myColor = Color.Parse("#FF0000");
    public Color theirColor = Color.Parse("#00A000");

    /// <summary>Scroll position of the list (1 = top, 0 = bottom).</summary>
    public float sp;

    /// <summary>The text colour saved while a message is drawn in another.</summary>
    public Color c = Color.Black;

    /// <summary>Texts sent and not yet echoed back by the server.</summary>
    public List<string> pending = [];

    private GameObject? box;
    private Label? announcement;
    private ScrollView? scroll;
    private GameObject? content;
    private TextField? field;
    private int drawnMessages = -1;
    private int drawnPending = -1;
    private SimpleMessage? drawnFirst;
    private int scrollFrames;

    public SimpleChat(string roomKey, Component host, string senderName)
        : base(roomKey, host, senderName)
    {
        var screen = host.GameObject.Rect.Size is { X: > 0, Y: > 0 } size ? size : new Vector2(1080f, 1920f);
        chatRect = new RectangleF(0.6f * screen.X, 0.6f * screen.Y, 0.4f * screen.X, 0.4f * screen.Y);
        setReceiveFunction(batch =>
        {
            if (batch.Count > 0 && batch[^1].sender != senderName)
            {
                rt = mb.Time.Time;
            }

            scrollFrames = 3;
            pending.Clear();
        });
        continueCheckMessages();
    }

    private float FontSize => textSize * GUI_SCALE;

    private float RowHeight => FontSize * 1.45f;

    /// <summary>Brings the box up to date; the host calls it every GUI frame.</summary>
    public void draw()
    {
        if (!mb.IsAlive)
        {
            return;
        }

        Build();
        var newest = allMessages.Count > 0 ? allMessages[^1] : null;
        var announce = newest is not null && newest.sender != senderName && mb.Time.Time - rt < messageTime;
        announcement!.GameObject.SetActive(announce);
        if (announce)
        {
            announcement.Text = "New Message: " + newest!.sender + ": " + newest.message;
        }

        box!.SetActive(show);
        if (!show)
        {
            return;
        }

        var first = allMessages.Count > 0 ? allMessages[0] : null;
        if (drawnMessages != allMessages.Count || drawnPending != pending.Count || !ReferenceEquals(drawnFirst, first))
        {
            Rows();
        }

        if (scrollFrames > 0)
        {
            scrollFrames--;
            scroll!.VerticalNormalizedPosition = 0f;
        }

        sp = scroll!.VerticalNormalizedPosition;
    }

    /// <summary>Sends the typed text and keeps it on the list until the server echoes it.</summary>
    public void Send()
    {
        if (message.Trim().Length == 0)
        {
            return;
        }

        sendMessage();
        pending.Add(message);
        message = "";
        field?.SetWithoutNotify("");
        field?.Focus();
        scrollFrames = 3;
    }

    private void Build()
    {
        if (box is not null)
        {
            return;
        }

        var parent = mb.GameObject;
        announcement = Text(parent, "NewMessage", new Vector2(20f, 20f), new Vector2(parent.Rect.Size.X - 40f, RowHeight), Color.White, TextAlignment.Left);
        box = new GameObject(parent.Engine, "SimpleChat", parent);
        box.Rect.Place(Vector2.Zero, new Vector2(chatRect.X, chatRect.Y), new Vector2(chatRect.Width, chatRect.Height));
        box.AddComponent<Shape>(s =>
        {
            s.Fill = Color.White.WithAlpha(0.92f);
            s.BorderColor = Color.Parse("#555555");
            s.BorderWidth = 2f;
        });
        var inputHeight = RowHeight + 20f;
        var viewport = new GameObject(parent.Engine, "Messages", box);
        viewport.Rect.Place(Vector2.Zero, new Vector2(8f, 8f), new Vector2(chatRect.Width - 16f, chatRect.Height - inputHeight - 24f));
        viewport.AddComponent<Shape>(s => s.Fill = Color.Clear);
        viewport.AddComponent<RectMask>();
        content = new GameObject(parent.Engine, "Content", viewport);
        content.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(chatRect.Width - 16f, 0f));
        content.AddComponent<VerticalLayoutGroup>(l =>
        {
            l.Spacing = 4f;
            l.FitContent = true;
        });
        scroll = viewport.AddComponent<ScrollView>(s =>
        {
            s.Viewport = viewport;
            s.Content = content;
        });

        var input = new GameObject(parent.Engine, "Input", box);
        input.Rect.Place(new Vector2(0f, 1f), new Vector2(8f, -8f), new Vector2(chatRect.Width - 180f, inputHeight));
        input.AddComponent<Shape>(s =>
        {
            s.Fill = Color.White;
            s.BorderColor = Color.Parse("#888888");
            s.BorderWidth = 2f;
        });
        var typed = Text(input, "Text", new Vector2(10f, 8f), new Vector2(chatRect.Width - 200f, RowHeight), Color.Black, TextAlignment.Left);
        var caret = new GameObject(parent.Engine, "Caret", input);
        caret.Rect.Place(new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(2f, FontSize));
        caret.AddComponent<Shape>(s => s.Fill = Color.Black);
        field = input.AddComponent<TextField>(f =>
        {
            f.TextLabel = typed;
            f.Caret = caret;
            f.MaxLength = 500;
        });
        field.ValueChanged.AddListener(text => message = text);
        field.Submitted.AddListener(_ => Send());

        var send = new GameObject(parent.Engine, "Send", box);
        send.Rect.Place(new Vector2(1f, 1f), new Vector2(-8f, -8f), new Vector2(156f, inputHeight));
        var face = send.AddComponent<Shape>(s =>
        {
            s.Fill = Color.Parse("#E0E0E0");
            s.BorderColor = Color.Parse("#888888");
            s.BorderWidth = 2f;
        });
        Text(send, "Label", Vector2.Zero, new Vector2(156f, inputHeight), Color.Black, TextAlignment.Center).Text = "Send";
        send.AddComponent<Button>(b => b.TargetGraphic = face).Clicked.AddListener(Send);
    }

    private void Rows()
    {
        foreach (var row in content!.Children.ToArray())
        {
            row.Destroy();
        }

        var width = chatRect.Width - 16f;
        foreach (var item in allMessages)
        {
            var own = item.sender == senderName;
            Row(own ? item.message : item.sender + ": " + item.message, own ? myColor : theirColor, own, width);
        }

        foreach (var text in pending)
        {
            Row(text, myColor, own: true, width);
        }

        drawnMessages = allMessages.Count;
        drawnPending = pending.Count;
        drawnFirst = allMessages.Count > 0 ? allMessages[0] : null;
    }

    private void Row(string text, Color color, bool own, float width)
    {
        var lines = 1 + text.Count(ch => ch == '\n');
        var row = new GameObject(mb.Engine, "Row", content);
        row.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(width, RowHeight * lines));
        c = color;
        Text(row, "Text", Vector2.Zero, new Vector2(width - 8f, RowHeight * lines), c, own ? TextAlignment.Right : TextAlignment.Left).Text = text.Replace("\r\n", "\n");
    }

    private Label Text(GameObject parent, string name, Vector2 position, Vector2 size, Color color, TextAlignment alignment)
    {
        var node = new GameObject(parent.Engine, name, parent);
        node.Rect.Place(Vector2.Zero, position, size);
        return node.AddComponent<Label>(l =>
        {
            l.FontSize = FontSize;
            l.Color = color;
            l.Alignment = alignment;
            l.Wrap = false;
            l.RichText = false;
            l.Overflow = TextOverflow.Overflow;
        });
    }
}
