namespace Pellora.Backend;

/// <summary>A backend serving in this process; dispose it (or call <see cref="StopAsync"/>) to shut it down.</summary>
public sealed class RunningBackend : IAsyncDisposable
{
    private readonly WebApplication app;
    private int stopped;

    internal RunningBackend(WebApplication app, Uri baseAddress, BackendPaths paths)
    {
        this.app = app;
        BaseAddress = baseAddress;
        ContentAddress = new Uri(baseAddress, paths.Content.TrimStart('/'));
        FilesAddress = new Uri(baseAddress, paths.Files.TrimStart('/'));
        SocialAddress = new Uri(baseAddress, paths.Social.TrimStart('/'));
    }

    /// <summary>The host's address, ending in '/'; the quiz server answers here.</summary>
    public Uri BaseAddress { get; }

    /// <summary>The content server's base address, ending in '/'.</summary>
    public Uri ContentAddress { get; }

    /// <summary>The file host's base address, ending in '/'; archives are at "assetbundles/" + name.</summary>
    public Uri FilesAddress { get; }

    /// <summary>The built-in social-login provider's base address, ending in '/'.</summary>
    public Uri SocialAddress { get; }

    public IServiceProvider Services => app.Services;

    /// <summary>Stops taking requests, lets running ones finish, and releases the store.</summary>
    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.Exchange(ref stopped, 1) == 0)
        {
            await app.StopAsync(cancellationToken);
            await app.DisposeAsync();
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
