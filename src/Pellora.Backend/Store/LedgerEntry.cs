namespace Pellora.Backend.Store;

/// <summary>One change of a balance: the amount (negative for a stake) and the balance it left.</summary>
public sealed record LedgerEntry(long Revision, int Amount, int Balance, string Reason, string? StakeId, DateTimeOffset At);
