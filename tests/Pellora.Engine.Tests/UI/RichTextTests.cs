/*
 * Pins down how colour markup is split into spans, how a label shows the result, and which colour
 * texts are accepted. The parser cases flatten the spans into one string, so a single comparison
 * covers text, colour, order and line breaks.
 */
using Pellora.Engine;
using Pellora.Engine.UI;

namespace Pellora.Engine.Tests.UI;

public class RichTextTests
{
    /// <summary>
    /// Closing an inner tag returns to the outer colour, so " back" is red again. An unknown colour
    /// keeps its opening tag as text, while the closing tag is still dropped.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        // input, spans written as text[colour] with | for a line break
        { "plain", "plain[-]" },
        { "a <color=green>right</color> b", "a [-]right[#00FF00FF] b[-]" },
        { "<color=#FF000080>half</color>", "half[#FF000080]" },
        { "<color=\"yellow\">x</color>", "x[#FFEB04FF]" },
        { "<color=red>outer <color=#0000FF>inner</color> back</color>", "outer [#FF0000FF]inner[#0000FFFF] back[#FF0000FF]" },
        { "one\ntwo\r\nthree", "one[-]|two[-]|three[-]" },
        { "<color=nope>x</color>", "<color=nope>x[-]" },
        { "1 < 2 and <b>bold</b>", "1 < 2 and <b>bold</b>[-]" },
        { "<color=red>never closed", "never closed[#FF0000FF]" },
        { "</color>stray", "stray[-]" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ParsesColourTagsAndLineBreaks(string input, string expected)
    {
        // A span without a colour is written as "-", which keeps it apart from one explicitly
        // coloured.
        var written = string.Concat(RichText.Parse(input).Select(s => s.IsLineBreak ? "|" : $"{s.Text}[{s.Color?.ToHex() ?? "-"}]"));
        Assert.Equal(expected, written);
    }

    [Fact]
    public void LabelShowsTextWithoutTags()
    {
        var label = new Label { Text = "Score: <color=green>12</color>" };
        Assert.Equal("Score: 12", label.VisibleText);
        // Switching the flag alone must change VisibleText, without Text being set again.
        label.RichText = false;
        Assert.Equal("Score: <color=green>12</color>", label.VisibleText);
    }

    /// <summary>
    /// Hex pairs are divided by 255, so 80 gives 128/255; six digits leave alpha at 1, eight set
    /// it, as 40 gives 64/255.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 1f, 128 / 255f, 0f, 1f)]
    [InlineData("#ff800040", 1f, 128 / 255f, 0f, 64 / 255f)]
    [InlineData("GREY", 0.5f, 0.5f, 0.5f, 1f)]
    [InlineData("gray", 0.5f, 0.5f, 0.5f, 1f)]
    public void ColoursParseFromHexAndNames(string text, float r, float g, float b, float a)
    {
        Assert.Equal(new Color(r, g, b, a), Color.Parse(text));
    }

    [Theory]
    [InlineData("#12345")]
    [InlineData("#GG0000")]
    [InlineData("reddish")]
    [InlineData("")]
    public void MalformedColoursAreRefused(string text) => Assert.False(Color.TryParse(text, out _));
}
