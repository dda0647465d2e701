namespace Pellora.Backend.Store;

/// <summary>The lines of the web chat's rooms, each stamped by the server in the order it was written.</summary>
public interface IWebChatStore
{
    /// <summary>
    /// Appends a line and returns its stamp: Unix milliseconds, raised above the room's previous stamp when
    /// needed, so a room's stamps only grow and a line is visible before any line stamped after it.
    /// Lines older than <paramref name="keep"/> are dropped from the room meanwhile.
    /// </summary>
    Task<long> AddChatLineAsync(string room, string sender, string message, TimeSpan keep, CancellationToken cancellationToken = default);

    /// <summary>At most <paramref name="limit"/> lines of the room stamped after <paramref name="after"/>, oldest first.</summary>
    Task<IReadOnlyList<ChatLineRecord>> GetChatLinesAsync(string room, long after, int limit, CancellationToken cancellationToken = default);
}
