using System.Numerics;
using System.Text;

namespace Pellora.Engine.UI;

/// <summary>
/// A one-line text entry: tap to focus, typed text is appended, Backspace deletes, Return submits.
/// In password mode the label shows one mask character per character. While focused, an optional
/// caret blinks after the text.
/// </summary>
public sealed class TextField : Selectable, IPointerClickHandler, ITextInputTarget
{
    private string text = string.Empty;
    private int maxLength;
    private bool isPassword;
    private double caretSince;
    private float caretX = float.NaN;

    /// <summary>Half of one blink: the caret is shown this long, then hidden this long.</summary>
    public const double CaretBlinkSeconds = 0.53;

    /// <summary>Raised with the text after every change.</summary>
    public UiEvent<string> ValueChanged { get; } = new();

    /// <summary>Raised with the text when Return is pressed while focused.</summary>
    public UiEvent<string> Submitted { get; } = new();

    /// <summary>Raised with the text when the field loses the focus.</summary>
    public UiEvent<string> EditEnded { get; } = new();

    /// <summary>The label that shows the text.</summary>
    public Label? TextLabel { get; set; }

    /// <summary>Shown instead of the text while the text is empty.</summary>
    public GameObject? Placeholder { get; set; }

    /// <summary>
    /// A thin object that marks where typing goes: the field puts it in the text label, after the
    /// text, and shows it (blinking) only while focused.
    /// </summary>
    public GameObject? Caret
    {
        get => field;
        set
        {
            field?.SetActive(false);
            field = value;
            caretX = float.NaN;
            UpdateCaret();
        }
    }

    /// <summary>The character shown for each character in password mode.</summary>
    public char MaskCharacter { get; set; } = '*';

    /// <summary>Whether the field has the focus.</summary>
    public bool IsFocused { get; private set; }

    /// <summary>Most characters accepted (0 = no limit); longer text is cut.</summary>
    public int MaxLength
    {
        get => maxLength;
        set
        {
            maxLength = Math.Max(0, value);
            if (maxLength > 0 && text.Length > maxLength)
            {
                Text = text[..maxLength];
            }
        }
    }

    /// <summary>Password mode: the label shows mask characters.</summary>
    public bool IsPassword
    {
        get => isPassword;
        set
        {
            isPassword = value;
            Refresh();
        }
    }

    /// <summary>The text; setting it raises <see cref="ValueChanged"/> when it changes.</summary>
    public string Text
    {
        get => text;
        set => Set(value ?? string.Empty, notify: true);
    }

    /// <summary>Sets the text without raising <see cref="ValueChanged"/>.</summary>
    public void SetWithoutNotify(string value) => Set(value ?? string.Empty, notify: false);

    /// <inheritdoc />
    bool ITextInputTarget.CanFocus => IsInteractableInHierarchy;

    /// <inheritdoc />
    void ITextInputTarget.OnTextInput(string typed)
    {
        var builder = new StringBuilder(text);
        foreach (var c in typed)
        {
            if (c is '\n' or '\r')
            {
                continue;
            }

            if (maxLength > 0 && builder.Length >= maxLength)
            {
                break;
            }

            builder.Append(c);
        }

        Text = builder.ToString();
    }

    /// <inheritdoc />
    bool ITextInputTarget.OnKeyDown(Key key)
    {
        switch (key)
        {
            case Key.Backspace:
                if (text.Length > 0)
                {
                    // Keep surrogate pairs whole.
                    var cut = text.Length >= 2 && char.IsLowSurrogate(text[^1]) ? 2 : 1;
                    Text = text[..^cut];
                }

                return true;
            case Key.Return:
                Submitted.Invoke(text);
                return true;
            case Key.Escape:
                Engine.Input.Focus(null);
                return false;
            default:
                // Characters arrive as text input; their keys belong to the field while it has the focus.
                return key is (>= Key.D0 and <= Key.Z) or Key.Space or Key.Left or Key.Right or Key.Home or Key.End or Key.Delete;
        }
    }

    /// <inheritdoc />
    void ITextInputTarget.OnFocusChanged(bool focused)
    {
        IsFocused = focused;
        RestartBlink();
        if (!focused)
        {
            EditEnded.Invoke(text);
        }
    }

    /// <inheritdoc />
    bool IPointerClickHandler.OnPointerClick(Vector2 point)
    {
        if (!IsInteractableInHierarchy)
        {
            return false;
        }

        Engine.Input.Focus(this);
        return true;
    }

    /// <summary>Gives the field the focus (as a tap would).</summary>
    public void Focus() => Engine.Input.Focus(this);

    /// <inheritdoc />
    protected override void OnCreate()
    {
        base.OnCreate();
        Refresh();
    }

    /// <inheritdoc />
    protected override void OnUpdate() => UpdateCaret();

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (IsFocused)
        {
            Engine.Input.Focus(null);
        }
    }

    private void Set(string value, bool notify)
    {
        if (maxLength > 0 && value.Length > maxLength)
        {
            value = value[..maxLength];
        }

        if (value == text)
        {
            return;
        }

        text = value;
        Refresh();
        if (notify)
        {
            ValueChanged.Invoke(text);
        }
    }

    private void Refresh()
    {
        if (TextLabel is not null)
        {
            TextLabel.RichText = false;
            TextLabel.Text = isPassword ? new string(MaskCharacter, text.Length) : text;
        }

        Placeholder?.SetActive(text.Length == 0);
        caretX = float.NaN;
        RestartBlink();
    }

    // Typing or a new focus shows the caret at once, as text editors do.
    private void RestartBlink() => caretSince = GameObject.Engine.Time.UnscaledTime;

    private void UpdateCaret()
    {
        if (Caret is not { } caret)
        {
            return;
        }

        var focused = IsFocused && TextLabel is not null;
        if (focused)
        {
            // The blink has no tween behind it: a host that slows down over a still screen must not slow it.
            GameObject.Engine.RequestFrames();
        }

        var visible = focused && (GameObject.Engine.Time.UnscaledTime - caretSince) % (2 * CaretBlinkSeconds) < CaretBlinkSeconds;
        caret.SetActive(visible);
        if (!visible)
        {
            return;
        }

        if (!float.IsNaN(caretX))
        {
            return;
        }

        // Measured and placed once per change of the text: a rectangle set every frame would count as a
        // layout change every frame.
        var label = TextLabel!;
        var width = label.Rect.Size.X;
        var textWidth = label.Text.Length == 0 ? 0f : label.Measure().Width;
        caretX = Math.Clamp(label.Alignment.Horizontal switch
        {
            HorizontalAlignment.Center => (width + textWidth) / 2f,
            HorizontalAlignment.Right => width,
            _ => textWidth,
        }, 0f, width);
        if (!ReferenceEquals(caret.Parent, label.GameObject))
        {
            caret.SetParent(label.GameObject);
        }

        var rect = caret.Rect;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0f, 0.5f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = new Vector2(caretX, 0f);
    }
}
