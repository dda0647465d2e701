using Pellora.Engine;

namespace Pellora;

/// <summary>
/// Three reminders over the next three days, at hours when players tend to have a moment: one later
/// today (or tomorrow noon when the evening has begun), one tomorrow and one the day after.
/// </summary>
public class VYX3ConsecutiveDayStrategy : VYXISchedulingStrategy
{
    public const string TITLE = "ជំរាបសួរ";

    public const string M1 = "សាកល្បងការចងចាំចំណងជើងបទចំរៀង ជាមួយកម្មវិធីទាយចំរៀង។";
    public const string M2 = "តោះទាយចំរៀងខ្មែរពិរោះៗទាំងអស់គ្នា។";
    public const string M3 = "តោះប្រកួតទាយចំរៀងជាមួយគ្នាលេង។";
    public const string M4 = "ពេលអផ្សុកកុំភ្លេចកម្មវិធីទាយចំរៀងខ្មែរ។";
    public const string M5 = "កម្មវិធីទាយចំរៀងខ្មែរកំពុងតែនឹកអ្នកណាស់។";
    public const string M6 = "តើអ្នកដឹងទេថាអ្នកអាចប្រកួតគ្នាទាយចំណងជើងបទចំរៀងបាន?";
    public const string M7 = "សប្បាយៗជាមួយការទាយចំណងជើងបទចំរៀង។";

    private readonly VYXNotificationUtils utils;
    private readonly TimeProvider time;

    /// <summary>The strategy on the current engine's notifications and time.</summary>
    public VYX3ConsecutiveDayStrategy()
        : this(GameEngine.Current ?? throw new InvalidOperationException("Reminders need a running engine."))
    {
    }

    public VYX3ConsecutiveDayStrategy(GameEngine engine)
        : this(new VYXNotificationUtils(engine), WallClock.Of(engine))
    {
    }

    public VYX3ConsecutiveDayStrategy(VYXNotificationUtils utils, TimeProvider time)
    {
        this.utils = utils;
        this.time = time;
    }

    /// <summary>The three reminders for a departure at local time <paramref name="now"/>: when, and what they say.</summary>
    public static IReadOnlyList<(DateTime Time, string Message)> Plan(DateTime now)
    {
        var h = now.Hour;
        var today = now.Date;

        var first = h switch
        {
            <= 10 => today.AddHours(13),
            <= 14 => today.AddHours(17),
            <= 16 => today.AddHours(19),
            _ => today.AddDays(1).AddHours(12),
        };
        var laterTime = h switch
        {
            <= 11 => new TimeSpan(12, 30, 0),
            <= 16 => new TimeSpan(17, 30, 0),
            _ => new TimeSpan(19, 0, 0),
        };
        var second = today.AddDays(1) + laterTime;
        var third = today.AddDays(2) + laterTime;

        // The first reminder only greets a new day when it really falls on one; at a month's end
        // the next day's number is smaller, and the reminder reads as a same-day one.
        var firstMessage = first.Day > now.Day ? M1 : ByHour(first.Hour, 13, M2, M3);
        return
        [
            (first, firstMessage),
            (second, ByHour(second.Hour, 12, M6, M7)),
            (third, ByHour(third.Hour, 12, M2, M7)),
        ];
    }

    /// <inheritdoc />
    public void StartOrResume()
    {
        foreach (var (when, message) in Plan(time.GetLocalNow().DateTime))
        {
            utils.ScheduleNotificationAtTime(when, TITLE, message);
        }
    }

    /// <inheritdoc />
    public void Pause() => utils.CancelAllNotification();

    private static string ByHour(int hour, int earlyUntil, string early, string afternoon) =>
        hour <= earlyUntil ? early : hour <= 17 ? afternoon : hour <= 19 ? M4 : M5;
}
