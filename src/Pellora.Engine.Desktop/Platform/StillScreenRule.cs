namespace Pellora.Engine.Desktop.Platform;

/// <summary>
/// When the window's loop may stop ticking at the display's rate: once a number of frames in a
/// row have shown nothing and the engine knows of nothing that moves (no tween, no animator, no
/// scene load, no component asking for frames). It then sleeps until input or queued work wakes
/// it, or until the next routine waiting for a time is due, but never longer than its tick: what
/// only a component's update could change (a clock's text, a list that filled) shows that late.
/// A routine due sooner than half a tick is taken for a poll (a look at a state every hundredth of
/// a second, which at the display's rate ran every frame): it is looked at after half a tick.
/// </summary>
internal sealed class StillScreenRule(int stillFramesBeforeSleep, TimeSpan tick)
{
    private readonly TimeSpan shortest = tick / 2;

    private int stillFrames;

    /// <summary>Frames in a row that showed nothing.</summary>
    public int StillFrames => stillFrames;

    /// <summary>A frame was stepped and drawn; <paramref name="shown"/> when it changed the screen.</summary>
    public void Stepped(bool shown) => stillFrames = shown ? 0 : stillFrames + 1;

    /// <summary>How long the loop may sleep now, or null when it keeps the display's beat.</summary>
    public TimeSpan? SleepFor(GameEngine engine)
    {
        if (stillFrames < stillFramesBeforeSleep || engine.IsAnimating)
        {
            return null;
        }

        var sleep = tick;
        if (engine.SecondsUntilNextRoutine() is { } due && due < sleep.TotalSeconds)
        {
            sleep = TimeSpan.FromSeconds(Math.Max(due, shortest.TotalSeconds));
        }

        return sleep;
    }
}
