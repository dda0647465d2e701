namespace Pellora.Engine.Desktop.Text;

/// <summary>A stretch of text in one script, by UTF-16 offsets.</summary>
public readonly record struct ScriptRun(int Start, int Length, TextScript Script)
{
    public int End => Start + Length;
}
