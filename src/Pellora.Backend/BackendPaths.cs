namespace Pellora.Backend;

/// <summary>Where each served area lives below the host's address.</summary>
public sealed record BackendPaths
{
    /// <summary>The quiz server's signed operations.</summary>
    public string QuizServer { get; init; } = "/";

    /// <summary>The content server's collections.</summary>
    public string Content { get; init; } = "/content/";

    /// <summary>Archives, the app configuration file and pictures.</summary>
    public string Files { get; init; } = "/files/";

    /// <summary>The built-in development social-login provider.</summary>
    public string Social { get; init; } = "/social/";

    /// <summary>The reachability page.</summary>
    public string Ping { get; init; } = "/ping";

    /// <summary>The operators' health check.</summary>
    public string Health { get; init; } = "/health";
}
