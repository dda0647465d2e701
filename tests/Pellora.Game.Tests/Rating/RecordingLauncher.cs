namespace Pellora.Game.Tests;

/// <summary>Records what the system's opener would have been asked to open.</summary>
public sealed class RecordingLauncher : IUrlLauncher
{
    public List<(string Program, string[] Arguments)> Launches { get; } = [];

    public IEnumerable<string> Opened => Launches.Select(l => l.Arguments.Single());

    /// <summary>Whether the opener reports that nothing opened (no program for the link).</summary>
    public bool Fails { get; set; }

    public bool Launch(string program, IReadOnlyList<string> arguments)
    {
        Launches.Add((program, [.. arguments]));
        return !Fails;
    }
}
