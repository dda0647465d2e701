namespace Pellora.Engine;

/// <summary>The settings store of the running engine, for game code that has no engine at hand.</summary>
public static class Settings
{
    /// <summary>The current engine's store.</summary>
    /// <exception cref="InvalidOperationException">No engine runs, or its services were not installed.</exception>
    public static SettingsStore Current =>
        GameEngine.Current is { } engine && engine.TryGetService<SettingsStore>(out var store)
            ? store
            : throw new InvalidOperationException("No engine with a settings store is running.");
}
