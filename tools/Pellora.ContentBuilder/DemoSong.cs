namespace Pellora.ContentBuilder;

/// <summary>One invented song before it is rendered: where its clip goes and the title it answers to.</summary>
internal sealed record DemoSong(string ClipName, string Bundle, int TopicId, SongStyle Style, string Title, bool Active);
