using Pellora.Engine;

namespace Pellora.InGame;

/// <summary>A probe of the chat database: one frame after it starts it writes 20 to a fixed test path (refused by the access rules, and read by nobody).</summary>
public class ZUN_ChatDiagnostic : Component
{
    public const string TEST_PATH = "Chat/User-A-B/A";

    protected override void OnStart() => StartRoutine(WriteLater());

    private System.Collections.IEnumerator WriteLater()
    {
        yield return null;
        RealtimeApp.DefaultInstance?.Database.GetReference(TEST_PATH).SetValue(20);
    }
}
