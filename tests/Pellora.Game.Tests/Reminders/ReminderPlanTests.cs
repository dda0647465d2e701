/*
 * Checks the reminder plan that Plan computes from a departure time alone: three pairs of time and
 * message, in order. Departures supplies the rows as text, and the theory parses them, calls Plan
 * and compares the whole list, so a missing, extra or reordered reminder fails. No clock, settings
 * store or notifier takes part.
 */
using static Pellora.VYX3ConsecutiveDayStrategy;

namespace Pellora.Game.Tests;

public class ReminderPlanTests
{
    /// <summary>
    /// The rows sit on both sides of the hours where the plan changes. 10:59 still gives 13:00 the
    /// same day while 11:00 gives 17:00; 12:00 moves only the later two reminders, from 12:30 to
    /// 17:30; from 17:00 on, the first one waits until noon of the next day.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string, string> Departures => new()
    {
        // departure,          first,              M,  second,             M,  third,              M
        { "2026-03-10 09:40", "2026-03-10 13:00", M2, "2026-03-11 12:30", M6, "2026-03-12 12:30", M2 },
        { "2026-03-10 10:59", "2026-03-10 13:00", M2, "2026-03-11 12:30", M6, "2026-03-12 12:30", M2 },
        { "2026-03-10 11:00", "2026-03-10 17:00", M3, "2026-03-11 12:30", M6, "2026-03-12 12:30", M2 },
        { "2026-03-10 12:00", "2026-03-10 17:00", M3, "2026-03-11 17:30", M7, "2026-03-12 17:30", M7 },
        { "2026-03-10 15:00", "2026-03-10 19:00", M4, "2026-03-11 17:30", M7, "2026-03-12 17:30", M7 },
        { "2026-03-10 16:05", "2026-03-10 19:00", M4, "2026-03-11 17:30", M7, "2026-03-12 17:30", M7 },
        { "2026-03-10 17:00", "2026-03-11 12:00", M1, "2026-03-11 19:00", M4, "2026-03-12 19:00", M4 },
        { "2026-03-10 22:00", "2026-03-11 12:00", M1, "2026-03-11 19:00", M4, "2026-03-12 19:00", M4 },
        { "2026-03-10 00:05", "2026-03-10 13:00", M2, "2026-03-11 12:30", M6, "2026-03-12 12:30", M2 },
        // On a month's last evening tomorrow is day 1, not greater than today's day of month.
        { "2026-03-31 22:00", "2026-04-01 12:00", M2, "2026-04-01 19:00", M4, "2026-04-02 19:00", M4 },
        { "2026-12-31 18:30", "2027-01-01 12:00", M2, "2027-01-01 19:00", M4, "2027-01-02 19:00", M4 },
    };

    [Theory]
    [MemberData(nameof(Departures))]
    public void Three_reminders_follow_the_hour_of_departure(
        string departure, string first, string firstMessage, string second, string secondMessage, string third, string thirdMessage)
    {
        var plan = Plan(DateTime.Parse(departure));

        Assert.Equal(
            [(DateTime.Parse(first), firstMessage), (DateTime.Parse(second), secondMessage), (DateTime.Parse(third), thirdMessage)],
            plan);
        Assert.All(plan, p => Assert.Equal(0, p.Time.Second));
    }
}
