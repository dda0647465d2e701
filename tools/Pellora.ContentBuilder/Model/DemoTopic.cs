namespace Pellora.ContentBuilder;

/// <summary>A topic of the demo content, shaped like the general data's topic record.</summary>
/// <param name="ImageUrl">A file name under the built-in "images/avatar" pictures.</param>
/// <param name="Language">"km" or "en"; carried to the game as given.</param>
public sealed record DemoTopic(int Id, string Name, string ImageUrl, int FollowersNumber, int MinimumVersion, string Language);
