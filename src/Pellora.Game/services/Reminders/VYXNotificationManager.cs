namespace Pellora;

/// <summary>Holds the reminder strategy in force.</summary>
public class VYXNotificationManager
{
    public VYXISchedulingStrategy? schedulingStrategy;

    /// <summary>Replaces the strategy in force.</summary>
    public void InitializeWithStrategy(VYXISchedulingStrategy strategy) => schedulingStrategy = strategy;

    public void StartOrResume() => schedulingStrategy?.StartOrResume();

    public void Pause() => schedulingStrategy?.Pause();
}
