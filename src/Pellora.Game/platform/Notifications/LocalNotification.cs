namespace Pellora;

/// <summary>A reminder handed to the local-notification service: shown once after its delay.</summary>
/// <param name="Id">The id the caller cancels it by.</param>
/// <param name="DelayMilliseconds">Time from now until it is shown.</param>
/// <param name="Title">Title line, Unicode text.</param>
/// <param name="Message">Body text, Unicode text.</param>
/// <param name="Channel">The notification channel (category) it belongs to.</param>
public sealed record LocalNotification(int Id, int DelayMilliseconds, string Title, string Message, string Channel);
