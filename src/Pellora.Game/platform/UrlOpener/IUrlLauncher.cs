namespace Pellora;

/// <summary>Starts a program with an argument list (no shell in between).</summary>
public interface IUrlLauncher
{
    /// <summary>Starts <paramref name="program"/>; false when it cannot be started.</summary>
    bool Launch(string program, IReadOnlyList<string> arguments);
}
