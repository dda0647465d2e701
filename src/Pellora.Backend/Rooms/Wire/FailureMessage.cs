namespace Pellora.Backend.Rooms.Wire;

/// <summary>A create or join that did not happen; the code is the client's failure code.</summary>
public sealed record FailureMessage(string Operation, int Code, string Message);
