using Pellora.Backend.Quiz;
using Pellora.Backend.Social;

namespace Pellora.Backend;

/// <summary>
/// Everything an operator (or the embedding game) can set. Bound from the command line, from the
/// "Pellora" section of the configuration and from PELLORA_ environment variables.
/// </summary>
public sealed record BackendOptions
{
    /// <summary>Listening addresses, separated by ';'. Port 0 picks a free port.</summary>
    public string Urls { get; init; } = "http://127.0.0.1:5080";

    /// <summary>Folder for the archives, the pictures and (by default) the SQLite file.</summary>
    public string DataDirectory { get; init; } = DefaultDataDirectory();

    /// <summary>"sqlite:PATH" or "postgres:CONNSTRING"; empty means a SQLite file in the data folder.</summary>
    public string Database { get; init; } = "";

    /// <summary>Build and load the demo content when the store holds no content yet.</summary>
    public bool Seed { get; init; }

    /// <summary>Write one log line per request.</summary>
    public bool LogRequests { get; init; } = true;

    /// <summary>Write the host's log to the console.</summary>
    public bool ConsoleLog { get; init; } = true;

    /// <summary>
    /// The raw "Cookie" header value that authorises content writes (PUT). A secret of the operator's own,
    /// so it comes from the environment, appsettings.json or the embedding program; empty, short or the
    /// value the game ships, it authorises nothing (unless <see cref="AcceptPublicContentWriteCookie"/>).
    /// </summary>
    public string ContentWriteCookie { get; init; } = "";

    /// <summary>Take any content-write cookie, the game's public one too: for the game's own backend on loopback.</summary>
    public bool AcceptPublicContentWriteCookie { get; init; }

    /// <summary>
    /// User names of the accounts allowed to edit content (the in-app editor, and content writes with their login token), separated by ','
    /// (compared as sign-in compares them: without regard to case). Empty: nobody.
    /// </summary>
    public string Administrators { get; init; } = "";

    /// <summary>Largest request body accepted, in bytes.</summary>
    public long MaxRequestBodyBytes { get; init; } = 1024 * 1024;

    /// <summary>How many connections are kept open at once, in all and per address.</summary>
    public Limits.ConnectionLimitSettings Connections { get; init; } = new();

    /// <summary>Base paths of the served areas; each starts and ends with '/'.</summary>
    public BackendPaths Paths { get; init; } = new();

    /// <summary>Values published in the app configuration file.</summary>
    public AppConfigurationSettings AppConfiguration { get; init; } = new();

    /// <summary>Rules of the quiz server: signature window, password hashing, coins.</summary>
    public QuizSettings Quiz { get; init; } = new();

    /// <summary>Clock and pairing rules of the server-matched game.</summary>
    public Quiz.Matched.MatchedGameSettings MatchedGames { get; init; } = new();

    /// <summary>The social login: where access tokens are checked, and the built-in provider.</summary>
    public SocialSettings Social { get; init; } = new();

    /// <summary>The web chat's limits.</summary>
    public WebChat.WebChatSettings WebChat { get; init; } = new();

    /// <summary>The realtime database's caps and rate limit.</summary>
    public RealtimeDb.RealtimeDatabaseSettings RealtimeDatabase { get; init; } = new();

    /// <summary>The realtime room service: rejoin window, limits, lobby push period.</summary>
    public Rooms.RoomSettings Rooms { get; init; } = new();

    /// <summary>
    /// Kestrel's own endpoint settings under "Pellora:Kestrel" ("Certificates:Default" for the https:// addresses
    /// of <see cref="Urls"/>, or "Endpoints" of their own, "EndpointDefaults:Protocols"...).
    /// </summary>
    public IConfigurationSection? Kestrel { get; init; }

    /// <summary>How long a request head may take to arrive, and how slowly a body may come in or an answer be read.</summary>
    public Hosting.RequestDeadlines Deadlines { get; init; } = new();

    /// <summary>One node of several behind one address: the shared Redis, the node's name and silo ports. Off while no Redis is named.</summary>
    public Cluster.ClusterSettings Cluster { get; init; } = new();

    /// <summary>Options for a backend started inside another program: loopback, a free port, demo content.</summary>
    public static BackendOptions Embedded(string dataDirectory) => new()
    {
        Urls = "http://127.0.0.1:0",
        DataDirectory = dataDirectory,
        Seed = true,
        AcceptPublicContentWriteCookie = true,
        Social = new SocialSettings { EnableDevelopmentProvider = true },
    };

    /// <summary>The SQLite file used when no database is given.</summary>
    public string DatabaseOrDefault =>
        string.IsNullOrWhiteSpace(Database) ? "sqlite:" + Path.Combine(DataDirectory, "pellora.db") : Database;

    private static string DefaultDataDirectory() =>
        Path.Combine(
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            "Pellora",
            "backend");
}
