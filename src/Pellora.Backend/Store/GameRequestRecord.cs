/*
 * Carries one open game request, as GetGameRequestsAsync lists it for a player.
 */
namespace Pellora.Backend.Store;

public sealed record GameRequestRecord(string Id, string PlayerId, int TopicId, long LastUpdate);
