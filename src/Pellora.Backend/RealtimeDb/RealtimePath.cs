namespace Pellora.Backend.RealtimeDb;

/// <summary>
/// A checked slash path of the JSON tree ("Chat/b7-and-a3/a3"). Every segment is 1 to 128
/// characters without control characters, '.', '#', '$', '[' or ']', so a path can never climb
/// ("..") nor be read two ways; one leading slash is allowed and dropped.
/// </summary>
public sealed class RealtimePath
{
    public const int MaxSegmentLength = 128;
    public const int MaxDepth = 16;
    public const int MaxLength = 768;

    private RealtimePath(string[] segments)
    {
        Segments = segments;
        Text = string.Join('/', segments);
    }

    public IReadOnlyList<string> Segments { get; }

    /// <summary>The canonical form: segments joined by single slashes, no leading slash.</summary>
    public string Text { get; }

    /// <summary>The path, or null with the reason it is refused.</summary>
    public static RealtimePath? TryParse(string? text, out string error)
    {
        error = "";
        if (string.IsNullOrEmpty(text))
        {
            error = "The path is empty.";
            return null;
        }

        if (text.Length > MaxLength)
        {
            error = "The path is too long.";
            return null;
        }

        var body = text[0] == '/' ? text[1..] : text;
        var segments = body.Split('/');
        if (segments.Length > MaxDepth)
        {
            error = "The path is too deep.";
            return null;
        }

        foreach (var segment in segments)
        {
            if (!IsValidSegment(segment, out error))
            {
                return null;
            }
        }

        return new RealtimePath(segments);
    }

    /// <summary>Whether <paramref name="segment"/> may stand as one step of a path or as a child key.</summary>
    public static bool IsValidSegment(string segment, out string error)
    {
        error = "";
        if (segment.Length == 0)
        {
            error = "The path has an empty segment.";
            return false;
        }

        if (segment.Length > MaxSegmentLength)
        {
            error = "A segment of the path is too long.";
            return false;
        }

        foreach (var c in segment)
        {
            if (char.IsControl(c) || c is '.' or '#' or '$' or '[' or ']')
            {
                error = "The path holds a character that is not allowed.";
                return false;
            }
        }

        return true;
    }

    /// <summary>This path with one more segment.</summary>
    public RealtimePath Child(string key) => new([.. Segments, key]);

    /// <summary>Whether this path is <paramref name="other"/> or lies below it.</summary>
    public bool IsAtOrBelow(RealtimePath other) =>
        Text.Length == other.Text.Length ? Text == other.Text
        : Text.Length > other.Text.Length && Text.StartsWith(other.Text, StringComparison.Ordinal) && Text[other.Text.Length] == '/';

    public override string ToString() => Text;
}
