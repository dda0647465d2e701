namespace Pellora.Engine;

/// <summary>
/// Collects the log lines written on the thread that created it, until disposed. Each test steps its
/// own host on its own thread, so captures of tests running side by side never mix.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly int threadId = Environment.CurrentManagedThreadId;
    private readonly List<LogLine> lines = [];
    private readonly IDisposable registration;

    internal LogCapture()
    {
        registration = Log.AddSink(OnLine);
    }

    /// <summary>Also capture lines from other threads (for code that logs from worker threads).</summary>
    public bool AllThreads { get; set; }

    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (lines)
            {
                return lines.ToArray();
            }
        }
    }

    public IEnumerable<string> Texts => Lines.Select(l => l.Text);

    public bool Contains(string text) => Lines.Any(l => l.Text == text);

    public void Dispose() => registration.Dispose();

    private void OnLine(LogLine line)
    {
        if (AllThreads || Environment.CurrentManagedThreadId == threadId)
        {
            lock (lines)
            {
                lines.Add(line);
            }
        }
    }
}
