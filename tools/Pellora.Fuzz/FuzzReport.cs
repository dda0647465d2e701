namespace Pellora.Fuzz;

/// <summary>What one target's timed run did.</summary>
public sealed record FuzzReport(string Target, long Executions, double Seconds, int CorpusSize, int Edges, long FaultingInputs, IReadOnlyList<string> Faults)
{
    public double ExecutionsPerSecond => Seconds > 0 ? Executions / Seconds : 0;
}
