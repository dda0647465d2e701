namespace Pellora.Fuzz;

/// <summary>A parser answered without failing, but its answer breaks what its format promises.</summary>
public sealed class FuzzInvariantException(string message) : Exception(message);
