namespace Pellora;

/// <summary>A granted review request: the store page the review is written on.</summary>
public sealed record ReviewFlow(string StorePage);
