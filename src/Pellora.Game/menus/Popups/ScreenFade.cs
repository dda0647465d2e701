using System.Collections;
using Pellora.Engine;
using Pellora.Engine.UI;

namespace Pellora;

/// <summary>The screens' own fades: a frame-stepped opacity change at a fixed rate, ending exactly on its target.</summary>
public static class ScreenFade
{
    /// <summary>Routine: moves the group's opacity towards <paramref name="target"/> by <paramref name="perSecond"/> of game time, one step a frame.</summary>
    public static IEnumerator Toward(FadeGroup group, float target, float perSecond, GameTime time)
    {
        while (group.IsAlive && group.Alpha != target)
        {
            var step = perSecond * (float)time.DeltaTime;
            group.Alpha = group.Alpha < target ? Math.Min(target, group.Alpha + step) : Math.Max(target, group.Alpha - step);
            yield return null;
        }
    }
}
