using Pellora.Backend.Content;

namespace Pellora.Backend.Hosting;

/// <summary>The bytes of a document's 200 answer for one second of the Date header, kept to be sent again.</summary>
internal sealed record HotDocumentHead(CachedDocument Document, string Date, ArraySegment<byte>[] WithBody, ArraySegment<byte>[] HeadOnly);
