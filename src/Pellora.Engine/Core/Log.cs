namespace Pellora.Engine;

/// <summary>
/// The one log of the process. Log lines are part of the app's behaviour (tests assert them), so
/// every line goes through here; sinks receive them in order.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static Action<LogLine>[] sinks = [WriteToConsole];

    /// <summary>Lowest level that reaches the console sink.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    public static void Debug(string text) => Write(LogLevel.Debug, text);

    public static void Info(string text) => Write(LogLevel.Info, text);

    public static void Warning(string text) => Write(LogLevel.Warning, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        foreach (var sink in Volatile.Read(ref sinks))
        {
            sink(line);
        }
    }

    /// <summary>Adds a sink; disposing the result removes it again.</summary>
    public static IDisposable AddSink(Action<LogLine> sink)
    {
        lock (Gate)
        {
            sinks = [.. sinks, sink];
        }

        return new SinkRegistration(sink);
    }

    /// <summary>Starts capturing lines written on the calling thread (tests run in parallel).</summary>
    public static LogCapture Capture() => new();

    /// <summary>Turns the console sink off or on (the headless tools keep their output clean).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    private static void WriteToConsole(LogLine line)
    {
        if (ConsoleEnabled && line.Level >= ConsoleLevel)
        {
            var writer = line.Level >= LogLevel.Warning ? Console.Error : Console.Out;
            writer.WriteLine(line.ToString());
        }
    }

    private static void Remove(Action<LogLine> sink)
    {
        lock (Gate)
        {
            sinks = sinks.Where(s => s != sink).ToArray();
        }
    }

    private sealed class SinkRegistration(Action<LogLine> sink) : IDisposable
    {
        private int disposed;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref disposed, 1) == 0)
            {
                Remove(sink);
            }
        }
    }
}
