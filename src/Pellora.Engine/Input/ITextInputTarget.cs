namespace Pellora.Engine;

/// <summary>A control that takes typed text and editing keys while it has the focus.</summary>
public interface ITextInputTarget
{
    /// <summary>Whether the control can take the focus now.</summary>
    bool CanFocus { get; }

    /// <summary>Typed text (already composed by the backend).</summary>
    void OnTextInput(string text);

    /// <summary>A key pressed while focused; returns true when the control used it.</summary>
    bool OnKeyDown(Key key);

    /// <summary>The focus arrived or left.</summary>
    void OnFocusChanged(bool focused);
}
