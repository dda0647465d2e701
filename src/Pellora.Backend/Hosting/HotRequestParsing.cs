namespace Pellora.Backend.Hosting;

internal enum HotRequestParsing
{
    /// <summary>The head has not arrived whole yet and may still turn out to be one of ours.</summary>
    Incomplete,

    /// <summary>Anything else: routing answers it, and every request after it on that connection.</summary>
    NotOurs,

    /// <summary>A request the front understands completely.</summary>
    Ours,
}
