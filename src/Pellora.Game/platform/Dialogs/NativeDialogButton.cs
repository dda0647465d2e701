namespace Pellora;

/// <summary>One button of a <see cref="NativeDialog"/>: its title and what it does.</summary>
public sealed record NativeDialogButton(string Title, Action? Action);
