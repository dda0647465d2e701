using System.Text;
using System.Text.Json;

namespace Pellora.Backend.RealtimeDb;

/// <summary>One node of the in-memory JSON tree: a scalar leaf (its JSON text) or an object of children.</summary>
internal sealed class TreeNode
{
    public string? Leaf { get; set; }

    public SortedDictionary<string, TreeNode>? Children { get; set; }

    public bool IsEmpty => Leaf is null && (Children is null || Children.Count == 0);

    /// <summary>
    /// A node from a JSON value: objects and arrays become children (array items keyed by their
    /// index), scalars leaves; null and empty containers become nothing. Null with the reason when a
    /// key cannot be a path segment.
    /// </summary>
    public static TreeNode? FromJson(JsonElement value, out string error)
    {
        error = "";
        switch (value.ValueKind)
        {
            case JsonValueKind.Null or JsonValueKind.Undefined:
                return null;
            case JsonValueKind.Object or JsonValueKind.Array:
                var children = new SortedDictionary<string, TreeNode>(StringComparer.Ordinal);
                var index = 0;
                foreach (var (key, item) in value.ValueKind == JsonValueKind.Object
                    ? value.EnumerateObject().Select(p => (p.Name, p.Value))
                    : value.EnumerateArray().Select(item => ((index++).ToString(System.Globalization.CultureInfo.InvariantCulture), item)))
                {
                    if (!RealtimePath.IsValidSegment(key, out error))
                    {
                        error = "A key of the value cannot be a path segment.";
                        return null;
                    }

                    var child = FromJson(item, out error);
                    if (error.Length > 0)
                    {
                        return null;
                    }

                    if (child is not null)
                    {
                        children[key] = child;
                    }
                }

                return children.Count == 0 ? null : new TreeNode { Children = children };
            default:
                return new TreeNode { Leaf = value.GetRawText() };
        }
    }

    /// <summary>The node as JSON text.</summary>
    public string ToJson()
    {
        if (Leaf is not null)
        {
            return Leaf;
        }

        var builder = new StringBuilder();
        Write(builder);
        return builder.ToString();
    }

    private void Write(StringBuilder builder)
    {
        if (Leaf is not null)
        {
            builder.Append(Leaf);
            return;
        }

        builder.Append('{');
        var first = true;
        foreach (var (key, child) in Children!)
        {
            if (!first)
            {
                builder.Append(',');
            }

            first = false;
            builder.Append(JsonSerializer.Serialize(key)).Append(':');
            child.Write(builder);
        }

        builder.Append('}');
    }

    /// <summary>Every leaf below this node with its full path.</summary>
    public IEnumerable<KeyValuePair<string, string>> Leaves(string path)
    {
        if (Leaf is not null)
        {
            yield return new(path, Leaf);
            yield break;
        }

        foreach (var (key, child) in Children ?? [])
        {
            foreach (var leaf in child.Leaves(path + "/" + key))
            {
                yield return leaf;
            }
        }
    }

    /// <summary>The number of leaves and their UTF-8 bytes.</summary>
    public (int Leaves, long Bytes) Size()
    {
        if (Leaf is not null)
        {
            return (1, Encoding.UTF8.GetByteCount(Leaf));
        }

        var (leaves, bytes) = (0, 0L);
        foreach (var child in Children?.Values ?? (IEnumerable<TreeNode>)[])
        {
            var (l, b) = child.Size();
            leaves += l;
            bytes += b;
        }

        return (leaves, bytes);
    }
}
