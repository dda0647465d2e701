using Pellora.Engine;

namespace Pellora;

/// <summary>Checks the realtime services when created and sets them up for the battles.</summary>
public class ZUN_FirebaseCheckAndInit : Component
{
    /// <summary>How long after a failed check the database is asked again.</summary>
    public const float RETRY_SECONDS = 10f;

    private bool reported;

    protected override void OnCreate()
    {
        GameObject.DontDestroyOnLoad();
        Check();
    }

    // A server that is down at start-up would otherwise leave the battles without their chat for the
    // whole run: the check is asked again, quietly, until the database answers.
    private void Check() => RealtimeApp.CheckAndFixDependenciesAsync(status =>
    {
        if (!IsAlive)
        {
            return;
        }

        if (status != DependencyStatus.Available)
        {
            if (!reported)
            {
                reported = true;
                Log.Error("Could not resolve all realtime dependencies: " + status);
            }

            StartRoutine(CheckLater());
            return;
        }

        var app = RealtimeApp.Create();
        app.LogLevel = LogLevel.Debug;
        app.EnableCrashCollection();
    });

    private System.Collections.IEnumerator CheckLater()
    {
        yield return new WaitForSecondsRealtime(RETRY_SECONDS);
        Check();
    }
}
