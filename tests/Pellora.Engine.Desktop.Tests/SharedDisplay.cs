namespace Pellora.Engine.Desktop.Tests;

/// <summary>
/// The tests that open a game window on the display run one at a time: they find their window by its title
/// and drive it with xdotool, and a second "Pellora" window opened beside it could take its clicks and keys.
/// </summary>
[CollectionDefinition(Name)]
public sealed class SharedDisplay
{
    public const string Name = "Windows on the shared display";

    /// <summary>Skips the calling test where no display is set (CI gives it a virtual one).</summary>
    public static void SkipWithoutDisplay() =>
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No DISPLAY: the window runs under a (virtual) display, e.g. xvfb-run.");
}
