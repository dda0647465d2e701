/*
 * Holds one seat's result in a GameHistoryRecord; record equality compares Answers as a list
 * object, not element by element.
 */
namespace Pellora.Backend.Store;

public sealed record GamePlayerHistory(
    string PlayerId, int Seat, int Score, long TimeMs, bool ResourcesReady, IReadOnlyList<GameAnswerRecord> Answers);
