namespace Pellora.Engine.UI;

/// <summary>A run of text in one colour (null = the label's colour), or a line break.</summary>
public readonly record struct RichTextSpan(string Text, Color? Color, bool IsLineBreak = false)
{
    /// <summary>A line break.</summary>
    public static RichTextSpan LineBreak => new(string.Empty, null, true);
}
