namespace Pellora.Backend.Quiz;

/// <summary>A verified request's fields in the order they were signed.</summary>
public sealed class SignedForm(IReadOnlyList<KeyValuePair<string, string>> fields)
{
    public IReadOnlyList<KeyValuePair<string, string>> Fields { get; } = fields;

    /// <summary>Where the request came from, when the host knows.</summary>
    public System.Net.IPAddress? RemoteAddress { get; internal set; }

    /// <summary>The date and digest still to be checked against a cluster's shared replay record.</summary>
    internal (DateTimeOffset SignedAt, byte[] Digest)? PendingReplay { get; init; }

    /// <summary>The value of a field the operation has checked is there.</summary>
    public string this[string key] => TryGetValue(key, out var value) ? value : throw new KeyNotFoundException(key);

    public bool TryGetValue(string key, out string value)
    {
        // A form has a handful of fields: a scan beats building a dictionary for each request.
        for (var i = 0; i < Fields.Count; i++)
        {
            if (Fields[i].Key == key)
            {
                value = Fields[i].Value;
                return true;
            }
        }

        value = "";
        return false;
    }

    /// <summary>True when the form has exactly these keys, in this order.</summary>
    public bool HasKeys(IReadOnlyList<string> keys)
    {
        if (keys.Count != Fields.Count)
        {
            return false;
        }

        for (var i = 0; i < keys.Count; i++)
        {
            if (!string.Equals(keys[i], Fields[i].Key, StringComparison.Ordinal))
            {
                return false;
            }
        }

        return true;
    }
}
