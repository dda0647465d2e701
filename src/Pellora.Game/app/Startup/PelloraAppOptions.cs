namespace Pellora;

/// <summary>The addresses of the backend the app talks to, and the language of a first start.</summary>
public sealed class PelloraAppOptions
{
    /// <summary>The quiz server's base address (plain HTTP); its host and port become serverIP and serverPort.</summary>
    public required Uri QuizServerUrl { get; init; }

    /// <summary>The content server's base address.</summary>
    public required Uri ContentUrl { get; init; }

    /// <summary>The file host: archives below "assetbundles/", the app configuration file below "games/".</summary>
    public required Uri FilesUrl { get; init; }

    /// <summary>The page the reachability check fetches; the quiz server's "ping" when none is given.</summary>
    public Uri? ReachabilityUrl { get; init; }

    /// <summary>The language offered first while the player has not chosen one; none keeps the stored one.</summary>
    public GameLanguage? Language { get; init; }

    /// <summary>Options for a backend whose areas sit at their usual paths below one address.</summary>
    public static PelloraAppOptions ForBackend(Uri baseAddress, GameLanguage? language = null)
    {
        var root = baseAddress.AbsoluteUri.EndsWith('/') ? baseAddress : new Uri(baseAddress.AbsoluteUri + "/");
        return new PelloraAppOptions
        {
            QuizServerUrl = root,
            ContentUrl = new Uri(root, "content/"),
            FilesUrl = new Uri(root, "files/"),
            Language = language,
        };
    }
}
