namespace Pellora.Backend.RealtimeDb;

/// <summary>
/// Who may touch which path. The only data is the battle chat: "Chat/" + chat id + "/" + user id,
/// where the chat id is the two players' ids, the one that sorts later (ordinal) first, joined by
/// "-and-". A player listens only to its own node of a chat that names it and another player, and
/// writes only into the other player's node of such a chat; every other path is refused.
/// </summary>
public static class ChatAccessRules
{
    public const string Root = "Chat";
    public const string Separator = "-and-";

    /// <summary>The chat id of two players, the same on both sides.</summary>
    public static string ChatId(string first, string second) =>
        string.CompareOrdinal(first, second) >= 0 ? first + Separator + second : second + Separator + first;

    public static bool MayListen(string player, RealtimePath path) =>
        Node(path) is { } node && node.Owner == player && node.Other != player;

    public static bool MayWrite(string player, RealtimePath path) =>
        Node(path) is { } node && node.Other == player && node.Owner != player;

    /// <summary>The owner of the chat node a path lies in, and the other player of that chat.</summary>
    private static (string Owner, string Other)? Node(RealtimePath path)
    {
        if (path.Segments.Count < 3 || path.Segments[0] != Root)
        {
            return null;
        }

        var chat = path.Segments[1];
        var owner = path.Segments[2];
        var at = chat.IndexOf(Separator, StringComparison.Ordinal);
        if (at <= 0 || chat.IndexOf(Separator, at + 1, StringComparison.Ordinal) >= 0)
        {
            return null;
        }

        var (later, earlier) = (chat[..at], chat[(at + Separator.Length)..]);
        if (earlier.Length == 0 || string.CompareOrdinal(later, earlier) <= 0)
        {
            return null;
        }

        return owner == later ? (owner, earlier) : owner == earlier ? (owner, later) : null;
    }
}
