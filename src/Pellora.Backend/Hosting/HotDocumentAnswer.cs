using Pellora.Backend.Content;

namespace Pellora.Backend.Hosting;

/// <summary>
/// A document's whole 200 answer for one second of the Date header, kept to be sent again: one
/// contiguous buffer goes out in a single send.
/// </summary>
internal sealed record HotDocumentAnswer(CachedDocument Document, string Date, byte[] Answer, int HeadLength);
