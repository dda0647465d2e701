namespace Pellora.Game.Tests;

/// <summary>A desktop that shows notifications into a list.</summary>
public sealed class RecordingNotifier : IDesktopNotifier
{
    public List<(string Title, string Message)> Shown { get; } = [];

    public Task<bool> ShowAsync(string title, string message)
    {
        Shown.Add((title, message));
        return Task.FromResult(true);
    }
}
