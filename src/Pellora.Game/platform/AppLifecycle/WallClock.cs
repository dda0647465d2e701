using Pellora.Engine;

namespace Pellora;

/// <summary>
/// The device's calendar time for the few features that follow the player's day (reminders, the
/// rating prompt). Game logic keeps to the engine's clock; these read the <see cref="TimeProvider"/>
/// put on the engine (tests put a fixed one there), or the system's.
/// </summary>
public static class WallClock
{
    /// <summary>The time provider of an engine, or the system's when none is set.</summary>
    public static TimeProvider Of(GameEngine? engine) =>
        engine is not null && engine.TryGetService<TimeProvider>(out var provider) ? provider : TimeProvider.System;

    /// <summary>The local date and time now, by the engine's provider.</summary>
    public static DateTime LocalNow(GameEngine? engine) => Of(engine).GetLocalNow().DateTime;

    /// <summary>Today as an OLE Automation day number (days since 30 December 1899, no fraction).</summary>
    public static double TodayDayNumber(GameEngine? engine) => LocalNow(engine).Date.ToOADate();
}
