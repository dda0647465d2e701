namespace Pellora.Engine.Desktop.Text;

/// <summary>A piece of label text with the colour a rich-text tag gave it (null: the label's own colour).</summary>
public readonly record struct StyledSpan(string Text, Color? Color);
