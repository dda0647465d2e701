/*
 * Scans the text once, gathering plain characters in a run and keeping the open colours on a
 * stack. A line break or an accepted tag closes the run into a span with the innermost colour.
 * Stripping tags joins the spans of that same scan, so both views agree on what counts as a tag.
 */
using System.Text;

namespace Pellora.Engine.UI;

/// <summary>
/// The one parser of rich text for renderer, measurer and tests: "&lt;color=name&gt;",
/// "&lt;color=#RRGGBB&gt;" (or #RRGGBBAA, the value optionally quoted) up to "&lt;/color&gt;", nested;
/// "\n" breaks lines. Anything that is not a well-formed colour tag stays as text.
/// </summary>
public static class RichText
{
    /// <summary>Splits rich text into coloured runs and line breaks.</summary>
    public static IReadOnlyList<RichTextSpan> Parse(string text)
    {
        var spans = new List<RichTextSpan>();
        var colors = new List<Color>();
        var run = new StringBuilder();
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            // Drops the '\r' of a CRLF pair so it gives one break; a lone '\r' stays in the run.
            if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n')
            {
                i++;
                continue;
            }

            if (c == '\n')
            {
                Flush(spans, run, colors);
                spans.Add(RichTextSpan.LineBreak);
                i++;
                continue;
            }

            if (c == '<' && TryReadTag(text, i, out var length, out var isClose, out var color))
            {
                // Must come before the stack changes, because the pending run still belongs to the
                // previous colour.
                Flush(spans, run, colors);
                if (isClose)
                {
                    // A closing tag with nothing open is still consumed, but changes no colour.
                    if (colors.Count > 0)
                    {
                        colors.RemoveAt(colors.Count - 1);
                    }
                }
                else
                {
                    colors.Add(color);
                }

                i += length;
                continue;
            }

            run.Append(c);
            i++;
        }

        Flush(spans, run, colors);
        return spans;
    }

    /// <summary>The text without colour tags, line breaks kept as "\n".</summary>
    public static string StripTags(string text)
    {
        // Without a '<' there can be no tag, so the string is returned unchanged, CRLF pairs
        // included.
        if (text.IndexOf('<') < 0)
        {
            return text;
        }

        var builder = new StringBuilder(text.Length);
        foreach (var span in Parse(text))
        {
            builder.Append(span.IsLineBreak ? "\n" : span.Text);
        }

        return builder.ToString();
    }

    private static void Flush(List<RichTextSpan> spans, StringBuilder run, List<Color> colors)
    {
        if (run.Length == 0)
        {
            return;
        }

        spans.Add(new RichTextSpan(run.ToString(), colors.Count > 0 ? colors[^1] : null));
        run.Clear();
    }

    private static bool TryReadTag(string text, int start, out int length, out bool isClose, out Color color)
    {
        length = 0;
        isClose = false;
        color = default;
        var end = text.IndexOf('>', start);
        if (end < 0)
        {
            return false;
        }

        var body = text.AsSpan(start + 1, end - start - 1).Trim();
        // Counts both brackets, so "<color=red>" gives 11 and the caller resumes just after '>'.
        length = end - start + 1;
        if (body.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            isClose = true;
            return true;
        }

        if (!body.StartsWith("color", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        // Skips the five letters of "color"; requiring '=' next turns away words such as "colors".
        var value = body[5..].TrimStart();
        if (value.Length == 0 || value[0] != '=')
        {
            return false;
        }

        value = value[1..].Trim();
        // The length check keeps a single quote character from matching itself as both ends.
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0])
        {
            value = value[1..^1];
        }

        // On failure the caller keeps the '<' as text and scans on from the next character.
        return Color.TryParse(value, out color);
    }
}
