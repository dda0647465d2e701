namespace Pellora.Engine.Desktop.Tests;

/// <summary>
/// The tests that open a game window on the display run one at a time: they find their window by its title
/// and drive it with xdotool, and a second "Pellora" window opened beside it could take its clicks and keys.
/// </summary>
[CollectionDefinition(Name)]
public sealed class SharedDisplay
{
    public const string Name = "Windows on the shared display";
}
