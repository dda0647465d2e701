namespace Pellora.Engine.Desktop.Text;

/// <summary>
/// Cuts text into runs by script. The shaper does no font fallback of its own, and neither bundled
/// face covers both scripts (Noto Sans Khmer has no Latin letters or digits, Noto Sans no Khmer), so
/// every run must be shaped with the face of its script.
/// </summary>
public static class ScriptRuns
{
    public static List<ScriptRun> Split(string text) => Split(text, 0, text.Length);

    public static List<ScriptRun> Split(string text, int start, int length)
    {
        var runs = new List<ScriptRun>();
        var end = start + length;
        var runStart = start;
        TextScript? current = null;
        for (var i = start; i < end; i++)
        {
            var script = Classify(text[i]);
            if (script is null)
            {
                // Spaces, joiners and marks stay with the run they sit in; the text's leading
                // neutrals take the script of the first letter that follows.
                continue;
            }

            if (current is null)
            {
                current = script;
            }
            else if (script != current)
            {
                runs.Add(new ScriptRun(runStart, i - runStart, current.Value));
                runStart = i;
                current = script;
            }
        }

        if (end > runStart)
        {
            runs.Add(new ScriptRun(runStart, end - runStart, current ?? TextScript.Latin));
        }

        return runs;
    }

    /// <summary>The script a character decides, or null for characters that go with either.</summary>
    public static TextScript? Classify(char c)
    {
        if (c is >= '\u1780' and <= '\u17FF' or >= '\u19E0' and <= '\u19FF')
        {
            return TextScript.Khmer;
        }

        if (IsNeutral(c))
        {
            return null;
        }

        return TextScript.Latin;
    }

    private static bool IsNeutral(char c) =>
        c is ' ' or '\u00A0' or '\t' or '\u200B' or '\u200C' or '\u200D' or '\u2060' or '\uFEFF' or '\u25CC'
        || char.GetUnicodeCategory(c) is System.Globalization.UnicodeCategory.NonSpacingMark
            or System.Globalization.UnicodeCategory.EnclosingMark;
}
