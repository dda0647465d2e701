using System.Numerics;

namespace Pellora.Engine.UI;

/// <summary>
/// A choice among text options. A tap opens a list of the options on top of the scene (an object
/// named after the drop-down plus " List", items "Item 0", "Item 1", ...); tapping an item picks it.
/// </summary>
public sealed class DropDown : Selectable, IPointerClickHandler
{
    private int value;

    /// <summary>Raised with the new index when the choice changes.</summary>
    public UiEvent<int> ValueChanged { get; } = new();

    /// <summary>The option texts in order.</summary>
    public List<string> Options { get; } = [];

    /// <summary>Shows the chosen option's text.</summary>
    public Label? CaptionLabel { get; set; }

    /// <summary>Height of one item of the open list.</summary>
    public float ItemHeight { get; set; } = 90f;

    /// <summary>Font size of the list's items.</summary>
    public float ItemFontSize { get; set; } = 40f;

    /// <summary>The open list, or null while closed.</summary>
    public GameObject? List { get; private set; }

    /// <summary>Whether the list is open.</summary>
    public bool IsOpen => List is { IsAlive: true, IsDestroying: false };

    /// <summary>The index of the chosen option (clamped to the options; -1 when there are none).</summary>
    public int Value
    {
        get => Options.Count == 0 ? -1 : Math.Clamp(value, 0, Options.Count - 1);
        set => Set(value, notify: true);
    }

    /// <summary>The chosen option's text, or empty.</summary>
    public string SelectedText => Value >= 0 ? Options[Value] : string.Empty;

    /// <summary>Sets the choice without raising <see cref="ValueChanged"/>.</summary>
    public void SetWithoutNotify(int index) => Set(index, notify: false);

    /// <summary>Replaces the options and refreshes the caption.</summary>
    public void SetOptions(IEnumerable<string> options)
    {
        Options.Clear();
        Options.AddRange(options);
        RefreshCaption();
    }

    /// <summary>Opens the list.</summary>
    public void Show()
    {
        if (IsOpen || !IsInteractableInHierarchy)
        {
            return;
        }

        var list = new GameObject(Engine, GameObject.Name + " List");
        var bounds = Rect.CanvasBounds;
        list.Rect.Place(Vector2.Zero, new Vector2(bounds.X, bounds.Bottom), new Vector2(bounds.Width, ItemHeight * Options.Count));
        list.AddComponent<Shape>(s => s.Fill = Color.White);
        for (var i = 0; i < Options.Count; i++)
        {
            var index = i;
            var item = new GameObject(Engine, "Item " + i, list);
            item.Rect.Place(Vector2.Zero, new Vector2(0f, i * ItemHeight), new Vector2(bounds.Width, ItemHeight));
            item.AddComponent<Shape>(s => s.Fill = index == Value ? new Color(0.85f, 0.9f, 1f) : Color.White);
            var label = new GameObject(Engine, "Label", item);
            label.Rect.Stretch();
            label.AddComponent<Label>(l =>
            {
                l.Text = Options[index];
                l.Color = Color.Black;
                l.FontSize = ItemFontSize;
                l.RichText = false;
            });
            item.AddComponent<Button>().Clicked.AddListener(() => Choose(index));
        }

        List = list;
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        if (List is { IsAlive: true })
        {
            List.Destroy();
        }

        List = null;
    }

    /// <inheritdoc />
    bool IPointerClickHandler.OnPointerClick(Vector2 point)
    {
        if (!IsInteractableInHierarchy)
        {
            return false;
        }

        if (IsOpen)
        {
            Hide();
        }
        else
        {
            Show();
        }

        return true;
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        base.OnCreate();
        RefreshCaption();
    }

    /// <inheritdoc />
    protected override void OnDisable() => Hide();

    private void Choose(int index)
    {
        Hide();
        Value = index;
    }

    private void Set(int index, bool notify)
    {
        var clamped = Options.Count == 0 ? 0 : Math.Clamp(index, 0, Options.Count - 1);
        if (clamped == value)
        {
            RefreshCaption();
            return;
        }

        value = clamped;
        RefreshCaption();
        if (notify)
        {
            ValueChanged.Invoke(clamped);
        }
    }

    private void RefreshCaption()
    {
        if (CaptionLabel is not null)
        {
            CaptionLabel.Text = SelectedText;
        }
    }
}
