using System.Text;

namespace Pellora.Backend.Hosting;

/// <summary>
/// A GET target answered by <see cref="HotPathFront"/> without going through routing: either one
/// exact request target, or every name below a prefix.
/// </summary>
internal abstract class HotResource
{
    protected HotResource(string target, bool isPrefix, string contentType)
    {
        Target = Encoding.ASCII.GetBytes(target);
        Path = target.Split('?')[0];
        IsPrefix = isPrefix;
        ContentType = contentType;
    }

    /// <summary>The request target as it arrives on the wire, path and query.</summary>
    public byte[] Target { get; }

    /// <summary>The path part of the target, as the request log writes it.</summary>
    public string Path { get; }

    public bool IsPrefix { get; }

    public string ContentType { get; }
}
