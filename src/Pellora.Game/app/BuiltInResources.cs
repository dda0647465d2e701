using Pellora.Engine;

namespace Pellora;

/// <summary>
/// Where the game finds its built-in resources (configuration, language files, pictures, clips).
/// The build copies the game's Resources folder to "assets/Resources" beside the program; a host
/// that keeps them elsewhere sets <see cref="Store"/> before the first resource is read.
/// </summary>
public static class BuiltInResources
{
    /// <summary>Folder of the built-in resources relative to the program.</summary>
    public const string FOLDER = "assets/Resources";

    public static ResourceStore Store { get; set; } = new(Path.Combine(AppContext.BaseDirectory, FOLDER));
}
