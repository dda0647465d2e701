namespace Pellora.Engine;

/// <summary>Where the engine's services keep and find their files, and what they talk through.</summary>
public sealed class EngineServicesOptions
{
    /// <summary>The private data folder (settings, saved files, the archive cache).</summary>
    public required string DataFolder { get; init; }

    /// <summary>Files shipped beside the app; by default "assets/StreamingAssets" next to it.</summary>
    public string StreamingFolder { get; init; } = Path.Combine(AppContext.BaseDirectory, "assets", "StreamingAssets");

    /// <summary>The built-in resources; by default "assets/Resources" next to the app.</summary>
    public string ResourcesFolder { get; init; } = Path.Combine(AppContext.BaseDirectory, "assets", "Resources");

    /// <summary>The settings file inside <see cref="DataFolder"/>.</summary>
    public string SettingsFileName { get; init; } = "settings.json";

    /// <summary>
    /// Whether the settings file is readable by its owner only. On by default: apps keep login
    /// tokens there, and nothing else on the machine has a reason to read it.
    /// </summary>
    public bool SettingsOwnerOnly { get; init; } = true;

    /// <summary>The archive cache's folder; by default "ArchiveCache" inside <see cref="DataFolder"/>.</summary>
    public string? ArchiveCacheFolder { get; init; }

    /// <summary>The sound output; a <see cref="HeadlessAudioOutput"/> when none is given.</summary>
    public IAudioOutput? AudioOutput { get; init; }

    /// <summary>The client of every web request; one shared client of the process when none is given.</summary>
    public HttpClient? HttpClient { get; init; }
}
