/*
 * Holds the two game settings, which are read, saved and imported together as one value.
 */
namespace Pellora.Backend.Store;

public sealed record GameSettingsRecord(int RequiredNumberOfTopics, int NumberOfQuestionsInGame);
