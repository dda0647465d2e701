namespace Pellora.Backend.RealtimeDb;

/// <summary>The answer to every database operation: done (with the new child's key for a push) or refused with a reason.</summary>
public sealed record RealtimeReply(bool Ok, string Error, string Key)
{
    public static RealtimeReply Done(string key = "") => new(true, "", key);

    public static RealtimeReply Refused(string error) => new(false, error, "");
}
