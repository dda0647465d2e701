/*
 * Holds one topic's values, immutable and compared by value.
 */
namespace Pellora.Backend.Store;

public sealed record TopicRecord(int Id, string Name, string ImageUrl, int FollowersNumber, int MinimumVersion, string Language);
