/*
 * Splits mixed text into Khmer and Latin runs and writes them as one string, "K:" or "L:" before
 * each piece, to compare with the expected cut.
 */
using Pellora.Engine.Desktop.Text;

namespace Pellora.Engine.Desktop.Tests;

public class ScriptRunsTests
{
    /// <summary>
    /// Spaces stay with the run before them, or join the first run when they lead the text.
    /// </summary>
    [Theory]
    [InlineData("Hello", "L:Hello")]
    [InlineData("កម្រិតទី12", "K:កម្រិតទី|L:12")]
    [InlineData("Level 12 កម្រិត", "L:Level 12 |K:កម្រិត")]
    [InlineData("  ក", "K:  ក")]
    [InlineData("ក\u200Bខ 1០", "K:ក\u200Bខ |L:1|K:០")]
    [InlineData("(ក)", "L:(|K:ក|L:)")]
    [InlineData("", "")]
    public void TextIsCutWhereTheScriptChanges(string text, string expected)
    {
        var runs = ScriptRuns.Split(text);

        var described = string.Join("|", runs.Select(r => (r.Script == TextScript.Khmer ? "K:" : "L:") + text.Substring(r.Start, r.Length)));
        Assert.Equal(expected, described);
    }
}
