namespace Pellora.Backend.Store;

/// <summary>A finished game with both seats, first seat first.</summary>
public sealed record GameHistoryRecord(
    string GameId, int TopicId, IReadOnlyList<int> QuestionIds, long LastActionAt, IReadOnlyList<GamePlayerHistory> Players);
