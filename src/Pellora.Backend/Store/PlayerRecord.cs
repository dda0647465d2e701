namespace Pellora.Backend.Store;

/// <summary>A player as the other areas see it: no e-mail, no credentials.</summary>
public sealed record PlayerRecord(
    string Id,
    string Username,
    string DisplayName,
    string FbId,
    int Coins,
    int Trophy,
    int CorrectAnswers,
    int CurrentScore,
    IReadOnlyList<int> Topics);
