namespace Pellora.Engine.Desktop.Text;

/// <summary>One laid-out line: its runs, its width without trailing spaces, and its baseline from the top.</summary>
public sealed record TextLine(IReadOnlyList<GlyphRun> Runs, float Width, float Baseline, int Start, int Length);
