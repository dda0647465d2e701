/*
 * Turns text into polylines for drawing initials. Paths describes each capital in a small text
 * form, where M starts a polyline and L extends it; Layout upper-cases the text, parses the paths
 * through Parse, and scales and centres the points. Supports uses the same table, so a caller can
 * choose characters that Layout will not drop. The results are centre lines only, and the caller
 * gives them their thickness.
 */
using System.Globalization;

namespace Pellora.ContentBuilder;

/// <summary>
/// Capital letters drawn as strokes on a 4 × 6 grid (y down), for the initials on pictures.
/// Drawn with round caps they read like a friendly rounded typeface at any size.
/// </summary>
internal static class StrokeFont
{
    public const double GlyphWidth = 4;
    public const double GlyphHeight = 6;

    /// <summary>
    /// Ends on its first point because Parse adds no closing segment. O and Q share it.
    /// </summary>
    private const string Ring = "M0.8,0 L3.2,0 L4,1 L4,5 L3.2,6 L0.8,6 L0,5 L0,1 L0.8,0";
    /// <summary>
    /// The stem and upper loop that P and R share.
    /// </summary>
    private const string Bowl = "M0,6 L0,0 L3,0 L4,0.8 L4,2.4 L3,3.2 L0,3.2";

    /// <summary>
    /// Keys must be capitals, since lookups upper-case first. Tokens are split at spaces, so a
    /// coordinate pair must not contain one.
    /// </summary>
    private static readonly Dictionary<char, string> Paths = new()
    {
        ['A'] = "M0,6 L2,0 L4,6 M0.7,4 L3.3,4",
        ['B'] = "M0,0 L0,6 L2.8,6 L3.6,5.4 L3.6,3.8 L2.8,3 L0,3 M0,0 L2.6,0 L3.3,0.6 L3.3,2.4 L2.6,3",
        ['C'] = "M4,0.8 L3.2,0 L0.8,0 L0,1 L0,5 L0.8,6 L3.2,6 L4,5.2",
        ['D'] = "M0,0 L0,6 L2.4,6 L4,4.6 L4,1.4 L2.4,0 L0,0",
        ['E'] = "M4,0 L0,0 L0,6 L4,6 M0,3 L3,3",
        ['F'] = "M4,0 L0,0 L0,6 M0,3 L3,3",
        ['G'] = "M4,0.8 L3.2,0 L0.8,0 L0,1 L0,5 L0.8,6 L3.2,6 L4,5.2 L4,3.4 L2.4,3.4",
        ['H'] = "M0,0 L0,6 M4,0 L4,6 M0,3 L4,3",
        ['I'] = "M2,0 L2,6 M0.8,0 L3.2,0 M0.8,6 L3.2,6",
        ['J'] = "M4,0 L4,5 L3.2,6 L0.8,6 L0,5",
        ['K'] = "M0,0 L0,6 M4,0 L0,3.6 M1.3,2.6 L4,6",
        ['L'] = "M0,0 L0,6 L4,6",
        ['M'] = "M0,6 L0,0 L2,3.5 L4,0 L4,6",
        ['N'] = "M0,6 L0,0 L4,6 L4,0",
        ['O'] = Ring,
        ['P'] = Bowl,
        ['Q'] = Ring + " M2.4,4.4 L4,6.2",
        ['R'] = Bowl + " M2,3.2 L4,6",
        ['S'] = "M4,0.8 L3.2,0 L0.8,0 L0,0.8 L0,2.2 L0.8,3 L3.2,3 L4,3.8 L4,5.2 L3.2,6 L0.8,6 L0,5.2",
        ['T'] = "M0,0 L4,0 M2,0 L2,6",
        ['U'] = "M0,0 L0,5 L0.8,6 L3.2,6 L4,5 L4,0",
        ['V'] = "M0,0 L2,6 L4,0",
        ['W'] = "M0,0 L1,6 L2,2.5 L3,6 L4,0",
        ['X'] = "M0,0 L4,6 M4,0 L0,6",
        ['Y'] = "M0,0 L2,3 L4,0 M2,3 L2,6",
        ['Z'] = "M0,0 L4,0 L0,6 L4,6",
    };

    /// <summary>
    /// Invariant casing keeps the answer independent of the machine's culture, such as the Turkish
    /// i.
    /// </summary>
    public static bool Supports(char c) => Paths.ContainsKey(char.ToUpperInvariant(c));

    /// <summary>The polylines of <paramref name="text"/> laid out centred on (cx, cy), letters <paramref name="height"/> pixels tall.</summary>
    public static List<(double X, double Y)[]> Layout(string text, double cx, double cy, double height)
    {
        var scale = height / GlyphHeight;
        var advance = (GlyphWidth + 1.6) * scale;
        // Characters without a path vanish and leave no gap: "A-B" is laid out as "AB".
        var letters = text.ToUpperInvariant().Where(Paths.ContainsKey).ToArray();
        // Each letter advances by its width plus a gap of 1.6 units, and the gap after the last
        // one is taken off again. At height 88 the scale is about 14.67, so two letters span 2 ×
        // 82.1 - 23.5 = 140.8 pixels.
        var totalWidth = (letters.Length * advance) - (1.6 * scale);
        var left = cx - (totalWidth / 2);
        var top = cy - (height / 2);
        var lines = new List<(double X, double Y)[]>();
        for (var i = 0; i < letters.Length; i++)
        {
            var originX = left + (i * advance);
            foreach (var line in Parse(Paths[letters[i]]))
            {
                lines.Add(line.Select(p => (originX + (p.X * scale), top + (p.Y * scale))).ToArray());
            }
        }

        return lines;
    }

    private static IEnumerable<(double X, double Y)[]> Parse(string path)
    {
        var current = new List<(double X, double Y)>();
        foreach (var token in path.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // An M closes the polyline collected so far; the count check avoids yielding an empty
            // one at the first M.
            if (token[0] == 'M' && current.Count > 0)
            {
                // Yields a copy, because the list is cleared and reused for the next polyline.
                yield return current.ToArray();
                current.Clear();
            }

            var xy = token[1..].Split(',');
            // The paths use a decimal point, which a culture with decimal commas would misread.
            current.Add((double.Parse(xy[0], CultureInfo.InvariantCulture), double.Parse(xy[1], CultureInfo.InvariantCulture)));
        }

        if (current.Count > 0)
        {
            yield return current.ToArray();
        }
    }
}
