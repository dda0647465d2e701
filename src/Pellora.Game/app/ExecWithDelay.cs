using System.Collections;
using Pellora.Engine;

namespace Pellora;

/// <summary>
/// Runs an action once after a delay of game time. The waiting object belongs to the scene that was
/// current when the delay was set, so an action whose scene is replaced first never runs.
/// </summary>
public class ExecWithDelay : Component
{
    public static void Exec(float delayInSeconds, Action action)
    {
        var engine = GameEngine.Current ?? throw new InvalidOperationException("No engine is running.");
        var holder = new GameObject(engine, "ExecWithDelay");
        holder.AddComponent<ExecWithDelay>().StartRoutine(Run(holder, delayInSeconds, action));
    }

    private static IEnumerator Run(GameObject holder, float delayInSeconds, Action action)
    {
        yield return new WaitForSeconds(delayInSeconds);
        holder.Destroy();
        action();
    }
}
