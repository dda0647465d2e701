using System.Globalization;
using System.Text;

namespace Pellora.InGame;

/// <summary>
/// What the friend, the expert and the audience say. The friend and the expert always name the
/// right letter; the audience gives the right answer a clear majority (51 to 59 %).
/// </summary>
public static class LifeLineTexts
{
    /// <summary>A whole number from <paramref name="min"/> (inclusive) to <paramref name="max"/> (exclusive); <paramref name="min"/> when the range is empty.</summary>
    public static int Draw(Random random, int min, int max) => max <= min ? min : random.Next(min, max);

    /// <summary>
    /// The audience's percentages for A, B, C, D when the right answer is at <paramref name="correctTag"/>
    /// (1 to 4); none for a tag outside that range. <paramref name="draw"/> is (min inclusive, max exclusive).
    /// </summary>
    public static int[]? AudienceShares(int correctTag, Func<int, int, int> draw)
    {
        if (correctTag is < 1 or > 4)
        {
            return null;
        }

        var c = draw(51, 60);
        var w1 = draw(1, 100 - c);
        var w2 = draw(1, 100 - c - w1);
        var w3 = 100 - c - w1 - w2;
        return correctTag switch
        {
            1 => [c, w1, w2, w3],
            2 => [w1, c, w2, w3],
            3 => [w2, w1, c, w3],
            _ => [w3, w2, w1, c],
        };
    }

    /// <summary>One line per letter; the largest share (every one of a tie) in green.</summary>
    public static string AudienceLines(int[] shares, Func<int, string> letter, string percentage)
    {
        var largest = shares.Max();
        var text = new StringBuilder();
        for (var i = 0; i < shares.Length; i++)
        {
            if (i > 0)
            {
                text.Append('\n');
            }

            var line = letter(i + 1) + "-" + shares[i].ToString(CultureInfo.InvariantCulture) + " " + percentage;
            text.Append(shares[i] == largest ? " <color=green>" + line + "</color>" : " " + line);
        }

        return text.ToString();
    }

    /// <summary>The friend's or the expert's text: their lead-in and the right letter in braces, in green.</summary>
    public static string NamedAnswer(string leadIn, string letter) => leadIn + "\n<color=green>{" + letter + "}</color>";
}
