namespace Pellora.Engine;

/// <summary>Yielded by a routine: resume in the first later frame in which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : IWait
{
    /// <inheritdoc />
    public bool IsDone => condition();
}
