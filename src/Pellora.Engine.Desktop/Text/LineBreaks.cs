using Icu;

namespace Pellora.Engine.Desktop.Text;

/// <summary>
/// Where a line may break, by ICU's line break iterator over the system's ICU. Khmer writes no
/// spaces between words; ICU finds its word ends with its Khmer dictionary, and never breaks inside
/// a cluster. Latin text breaks after spaces and hyphens as usual. Without a usable ICU the breaks
/// are the spaces (and zero-width spaces) of the text, as a writer would have marked them.
/// </summary>
public static class LineBreaks
{
    private static readonly Lazy<bool> Loaded = new(Load, LazyThreadSafetyMode.ExecutionAndPublication);

    // An iterator holds its text and position: one per thread that lays out text.
    [ThreadStatic]
    private static BreakIterator? iterator;

    /// <summary>Whether ICU could be loaded (otherwise spaces are the only breaks).</summary>
    public static bool IcuAvailable => Loaded.Value;

    /// <summary>
    /// The offsets (relative to the text) after which a line may end, in order; the last one is
    /// the text's length. Offsets are in UTF-16 code units, like the text.
    /// </summary>
    public static List<int> Find(string text)
    {
        var breaks = new List<int>();
        if (text.Length == 0)
        {
            return breaks;
        }

        if (IcuAvailable && TryIcu(text, breaks))
        {
            return breaks;
        }

        breaks.Clear();
        BySpaces(text, breaks);
        return breaks;
    }

    /// <summary>Breaks after each run of spaces, and at the end.</summary>
    internal static void BySpaces(string text, List<int> breaks)
    {
        var i = 0;
        while (i < text.Length)
        {
            while (i < text.Length && !IsBreakSpace(text[i]))
            {
                i++;
            }

            while (i < text.Length && IsBreakSpace(text[i]))
            {
                i++;
            }

            breaks.Add(i);
        }
    }

    /// <summary>Spaces that end a word; a zero-width space is how a writer marks a break in Khmer.</summary>
    internal static bool IsBreakSpace(char c) => c is ' ' or '\t' or '\u200B' or '\u3000';

    private static bool TryIcu(string text, List<int> breaks)
    {
        try
        {
            iterator ??= BreakIterator.CreateLineInstance(new Locale("km"));
            iterator.SetText(text);
            var at = iterator.MoveFirst();
            while ((at = iterator.MoveNext()) != BreakIterator.DONE)
            {
                if (at > 0)
                {
                    breaks.Add(at);
                }
            }

            if (breaks.Count == 0 || breaks[^1] != text.Length)
            {
                breaks.Add(text.Length);
            }

            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException or InvalidOperationException)
        {
            Log.Warning($"Line breaks fall back to spaces: {e.Message}");
            return false;
        }
    }

    private static bool Load()
    {
        try
        {
            Wrapper.Init();
            using var probe = BreakIterator.CreateLineInstance(new Locale("km"));
            probe.SetText("ក");
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"ICU cannot be loaded; lines break at spaces only: {e.Message}");
            return false;
        }
    }
}
