namespace Pellora.Backend.Tests.Support;

/// <summary>An answer as it came over the wire: status, headers in their order, body bytes.</summary>
public sealed record RawHttpAnswer(int Status, IReadOnlyList<(string Name, string Value)> Headers, byte[] Body)
{
    public string? Header(string name) =>
        Headers.Where(h => h.Name.Equals(name, StringComparison.OrdinalIgnoreCase)).Select(h => h.Value).FirstOrDefault();

    /// <summary>Every header but Date, which moves with the clock.</summary>
    public IEnumerable<string> StableHeaders =>
        Headers.Where(h => !h.Name.Equals("Date", StringComparison.OrdinalIgnoreCase)).Select(h => h.Name + ": " + h.Value);
}
