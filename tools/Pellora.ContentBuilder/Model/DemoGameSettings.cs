namespace Pellora.ContentBuilder;

/// <summary>The game settings of the general data.</summary>
public sealed record DemoGameSettings(int RequiredNumberOfTopics, int NumberOfQuestionsInGame);
