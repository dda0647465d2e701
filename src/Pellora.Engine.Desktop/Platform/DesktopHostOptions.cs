namespace Pellora.Engine.Desktop.Platform;

/// <summary>How the desktop window starts.</summary>
public sealed class DesktopHostOptions
{
    /// <summary>The settings key that remembers the player's full-screen choice (1 = full screen).</summary>
    public const string FullScreenKey = "desktop_full_screen";

    public string Title { get; init; } = "Pellora";

    /// <summary>Window size in screen points (from "--window WxH"); null: portrait, sized to the display.</summary>
    public (int Width, int Height)? WindowSize { get; init; }

    /// <summary>Seconds of game time per update; updates run at this fixed step whatever the display rate.</summary>
    public double FixedStep { get; init; } = 1.0 / 60.0;

    /// <summary>
    /// The longest the loop sleeps over a still screen before it steps again: the most a change
    /// made by a component's update alone (no tween, routine or queued work) may show late.
    /// </summary>
    public TimeSpan IdleTick { get; init; } = TimeSpan.FromMilliseconds(100);

    /// <summary>Where F12 writes a capture of the window (null: the data folder's "screenshot.png").</summary>
    public string? CapturePath { get; init; }
}
