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

    private static readonly ResourceStore Default = new(Path.Combine(AppContext.BaseDirectory, FOLDER));

    private static readonly EngineLocal<ResourceStore?> Chosen = new();

    /// <summary>The store set for the running engine, else that engine's own, else the folder beside the program.</summary>
    public static ResourceStore Store
    {
        get => Chosen.Value
            ?? (GameEngine.Current is { } engine && engine.TryGetService<ResourceStore>(out var store) ? store : null)
            ?? Default;
        set => Chosen.Value = value;
    }
}
