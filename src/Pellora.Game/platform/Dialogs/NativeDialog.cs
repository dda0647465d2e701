using System.Numerics;
using Pellora.Engine;
using Pellora.Engine.Animation;
using Pellora.Engine.UI;
using Pellora.Scenes.Kit;

namespace Pellora;

/// <summary>
/// The app's modal dialog: a title, a message and titled buttons over a dimmed screen. It stands
/// above every scene, as a system dialog would. Escape, or a tap outside the window, dismisses it
/// with its own action; Enter chooses the first button. Texts are shown as given (Unicode Khmer
/// included), never through the legacy Khmer fonts.
/// </summary>
public class NativeDialog : Component
{
    /// <summary>Name of every dialog's object among the persistent objects.</summary>
    public const string OBJECT_NAME = "NativeDialog";

    private static readonly Vector2 WindowSize = new(900f, 760f);

    private IReadOnlyList<NativeDialogButton> buttons = [];
    private Action? onDismiss;
    private bool closed;

    /// <summary>The title shown.</summary>
    public string Title { get; private set; } = "";

    /// <summary>The message shown.</summary>
    public string Message { get; private set; } = "";

    /// <summary>The buttons in their order.</summary>
    public IReadOnlyList<NativeDialogButton> Buttons => buttons;

    /// <summary>Open until a choice is made; a closing dialog counts as open to the end of its frame, so the key that closed it cannot open another.</summary>
    public bool IsOpen => IsAlive;

    /// <summary>The dialog open now (the newest one), if any.</summary>
    public static NativeDialog? Current(GameEngine engine) =>
        engine.PersistentRoot.Children.Where(c => c.IsAlive && !c.IsDestroying && c.Name == OBJECT_NAME)
            .Select(c => c.GetComponent<NativeDialog>()).LastOrDefault(d => d is { closed: false });

    /// <summary>
    /// Whether nothing stands on the screen that a dialog of the app's own accord would cover: no
    /// dialog (one closing this frame counts) and no displayed popup.
    /// </summary>
    public static bool IsScreenClear(GameEngine engine) =>
        !engine.PersistentRoot.Children.Any(c => c.IsAlive && c.Name == OBJECT_NAME) && Popup.Topmost is null;

    /// <summary>Opens a dialog; a choice closes it and then runs the button's action.</summary>
    public static NativeDialog Show(string title, string message, IReadOnlyList<NativeDialogButton> buttons, Action? onDismiss = null)
    {
        var engine = GameEngine.Current ?? throw new InvalidOperationException("No engine is running.");
        var root = Ui.Layer(engine.PersistentRoot, OBJECT_NAME);
        root.AddComponent<FadeGroup>(g => g.Alpha = 0f);
        var dialog = root.AddComponent<NativeDialog>(d =>
        {
            d.Title = title ?? "";
            d.Message = message ?? "";
            d.buttons = buttons ?? [];
            d.onDismiss = onDismiss;
        });

        var shade = Ui.Layer(root, "Shade");
        shade.AddComponent<Shape>(s => s.Fill = Theme.Dim);
        shade.AddComponent<Button>().Clicked.AddListener(dialog.Dismiss);

        var height = dialog.buttons.Count > 2 ? WindowSize.Y + 180f : WindowSize.Y;
        var window = Ui.Card(root, "Window", Ui.Center, Vector2.Zero, new Vector2(WindowSize.X, height));
        window.AddComponent<Button>();
        Ui.Text(window, "Title", Ui.Top, new Vector2(0f, 60f), new Vector2(WindowSize.X - 120f, 110f), dialog.Title, Theme.HeadingSize, Theme.Ink, Theme.FontBlack);
        var text = Ui.Text(window, "Message", Ui.Top, new Vector2(0f, 190f), new Vector2(WindowSize.X - 140f, height - 470f), dialog.Message, Theme.BodySize, Theme.InkSoft, Theme.FontBold);
        text.LineSpacing = 1.25f;

        var row = Ui.Node(window, "Buttons", Ui.Bottom, new Vector2(0f, -60f), new Vector2(WindowSize.X - 100f, dialog.buttons.Count > 2 ? 340f : 150f));
        for (var i = 0; i < dialog.buttons.Count; i++)
        {
            var index = i;
            var (anchor, size) = ButtonPlace(i, dialog.buttons.Count, row.Rect.SizeDelta);
            Ui.Button(row, "Button" + i, anchor, Vector2.Zero, size, i == 0 ? Theme.GoldFill : Theme.GrapeFill,
                () => dialog.Choose(index), text: dialog.buttons[i].Title, textColor: i == 0 ? Theme.GoldInk : Theme.Light, fontSize: Theme.BodySize);
        }

        Tweens.Fade(root, 1f, 0.18f).SetUnscaledTime();
        window.Rect.LocalScale = new Vector2(0.85f);
        Tweens.Scale(window, 1f, 0.3f).SetEase(Ease.OutBack).SetUnscaledTime();
        return dialog;
    }

    /// <summary>Chooses a button by its position.</summary>
    public void Choose(int index)
    {
        if (closed || index < 0 || index >= buttons.Count)
        {
            return;
        }

        Close();
        buttons[index].Action?.Invoke();
    }

    /// <summary>Closes the dialog without a choice and runs the dismiss action.</summary>
    public void Dismiss()
    {
        if (closed)
        {
            return;
        }

        Close();
        onDismiss?.Invoke();
    }

    protected override void OnUpdate()
    {
        if (closed || !ReferenceEquals(Current(Engine), this))
        {
            return;
        }

        if (Engine.Input.GetKeyDown(Key.Escape))
        {
            Dismiss();
        }
        else if (Engine.Input.GetKeyDown(Key.Return) && buttons.Count > 0)
        {
            Choose(0);
        }
    }

    private static (Vector2 Anchor, Vector2 Size) ButtonPlace(int index, int count, Vector2 row)
    {
        if (count <= 1)
        {
            return (Ui.Center, new Vector2(Math.Min(row.X, 520f), Theme.ButtonHeight));
        }

        if (count == 2)
        {
            // The first choice sits on the right, where a thumb rests.
            var width = (row.X - 40f) / 2f;
            return (index == 0 ? new Vector2(1f, 0.5f) : new Vector2(0f, 0.5f), new Vector2(width, Theme.ButtonHeight));
        }

        var rows = (count + 1) / 2;
        var x = index % 2 == 0 ? 1f : 0f;
        var y = rows <= 1 ? 0.5f : index / 2 / (float)(rows - 1);
        return (new Vector2(x, y), new Vector2((row.X - 40f) / 2f, 140f));
    }

    private void Close()
    {
        closed = true;
        GameObject.Destroy();
    }
}
