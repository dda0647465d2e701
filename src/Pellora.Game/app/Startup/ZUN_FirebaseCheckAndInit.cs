using Pellora.Engine;

namespace Pellora;

/// <summary>Checks the realtime services when created and sets them up for the battles.</summary>
public class ZUN_FirebaseCheckAndInit : Component
{
    protected override void OnCreate()
    {
        RealtimeApp.CheckAndFixDependenciesAsync(status =>
        {
            if (status != DependencyStatus.Available)
            {
                Log.Error("Could not resolve all realtime dependencies: " + status);
                return;
            }

            var app = RealtimeApp.Create();
            app.LogLevel = LogLevel.Debug;
            app.EnableCrashCollection();
        });
    }
}
