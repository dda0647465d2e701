namespace Pellora;

/// <summary>Why a listener got no value: the database refused it or could not be reached.</summary>
public sealed record DatabaseError(string Message);
