namespace Pellora;

/// <summary>When the reminders are set up and taken down.</summary>
public interface VYXISchedulingStrategy
{
    /// <summary>The app went to the background: schedule the reminders.</summary>
    void StartOrResume();

    /// <summary>Cancel every scheduled reminder.</summary>
    void Pause();
}
