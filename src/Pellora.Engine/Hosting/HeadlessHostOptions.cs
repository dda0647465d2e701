namespace Pellora.Engine;

/// <summary>Settings of a <see cref="HeadlessHost"/>.</summary>
public sealed class HeadlessHostOptions
{
    /// <summary>Seconds per stepped frame.</summary>
    public double FrameDuration { get; init; } = 1.0 / 60.0;

    /// <summary>Install storage, audio, web and archives (in a temporary data folder).</summary>
    public bool InstallServices { get; init; } = true;

    /// <summary>The private data folder; a fresh temporary folder (deleted on dispose) when none is given.</summary>
    public string? DataFolder { get; init; }

    /// <summary>The built-in resources folder; the services' default when none is given.</summary>
    public string? ResourcesFolder { get; init; }

    /// <summary>The streaming folder; the services' default when none is given.</summary>
    public string? StreamingFolder { get; init; }

    /// <summary>The client of web requests; the process's shared client when none is given.</summary>
    public HttpClient? HttpClient { get; init; }

    /// <summary>Rethrow errors of components and routines (default on: a test should fail loudly).</summary>
    public bool RethrowErrors { get; init; } = true;
}
