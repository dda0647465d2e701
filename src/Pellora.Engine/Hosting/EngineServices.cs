namespace Pellora.Engine;

/// <summary>Puts the engine's services (storage, audio, web, archives) on an engine.</summary>
public static class EngineServices
{
    private static readonly Lazy<HttpClient> SharedClient = new(() => new HttpClient());

    /// <summary>
    /// The one client of the process: sockets are pooled per client, so every request of every
    /// engine goes through this unless the host brings its own.
    /// </summary>
    public static HttpClient SharedHttpClient => SharedClient.Value;

    /// <summary>
    /// Registers <see cref="StorageFolders"/>, <see cref="SettingsStore"/>, <see cref="ResourceStore"/>,
    /// <see cref="IAudioOutput"/>, <see cref="WebService"/> and <see cref="ArchiveCache"/>, and adds
    /// the web queue (and a ticking audio output) to the engine's frame systems.
    /// </summary>
    public static void Install(GameEngine engine, EngineServicesOptions options)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        var folders = new StorageFolders(options.DataFolder, options.StreamingFolder);
        var settings = new SettingsStore(Path.Combine(folders.DataFolder, options.SettingsFileName), options.SettingsOwnerOnly);
        var resources = new ResourceStore(options.ResourcesFolder);
        var audio = options.AudioOutput ?? new HeadlessAudioOutput();
        var web = new WebService(options.HttpClient ?? SharedHttpClient);
        var archives = new ArchiveCache(options.ArchiveCacheFolder ?? Path.Combine(folders.DataFolder, "ArchiveCache"), web);

        engine.SetService(folders);
        engine.SetService(settings);
        engine.SetService(resources);
        engine.SetService(audio);
        engine.SetService(web);
        engine.SetService(archives);
        engine.AddSystem(web);
        web.ResultQueued += engine.Wake;
        if (audio is IFrameSystem ticking)
        {
            engine.AddSystem(ticking);
        }
    }
}
