namespace Pellora.ContentBuilder;

/// <summary>One answer of a demo question: a song title (legacy-encoded Khmer or plain English).</summary>
public sealed record DemoAnswer(int Id, string Body, string ImageUrl);
