namespace Pellora.Game.Tests.Server;

/// <summary>
/// Stands in for the system browser: it really fetches the page it is asked to open and follows the
/// provider's redirects, so the redirect reaches the game's loopback listener as a browser's would.
/// </summary>
public sealed class BrowserLauncher : IUrlLauncher, IDisposable
{
    private readonly HttpClient http = new(new HttpClientHandler { AllowAutoRedirect = true });

    public List<string> Opened { get; } = [];

    /// <summary>Set to only record the pages, as a player who never finishes in the browser.</summary>
    public bool RecordOnly { get; set; }

    public bool Launch(string program, IReadOnlyList<string> arguments)
    {
        var url = arguments.Single();
        lock (Opened)
        {
            Opened.Add(url);
        }

        if (!RecordOnly)
        {
            _ = Task.Run(async () =>
            {
                try
                {
                    using var _ = await http.GetAsync(url);
                }
                catch (HttpRequestException)
                {
                    // A browser that cannot reach the page shows an error; the game times out.
                }
            });
        }

        return true;
    }

    public void Dispose() => http.Dispose();
}
