using Pellora.Backend.Files;
using Pellora.Backend.Store;

namespace Pellora.Backend.Admin;

/// <summary>What the editor's handlers work with: the stores, and where the server's pictures are.</summary>
public sealed class AdminContext(IPelloraStore store, IContentEditStore edits, BackendOptions options)
{
    public IPelloraStore Store { get; } = store;

    public IContentEditStore Edits { get; } = edits;

    public string PicturesFolder { get; } = Path.Combine(Path.GetFullPath(options.DataDirectory), PictureNames.Folder);
}
