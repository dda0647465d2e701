/*
 * Pairs a player with its score in one topic; it carries no place number.
 */
namespace Pellora.Backend.Store;

public sealed record LeaderboardEntry(PlayerRecord Player, int TopicId, int Score);
