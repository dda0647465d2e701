/*
 * Pins the parsing and lookup rules of LanguageTable on small literal texts. Each test builds its
 * own table, since loading adds to what a table already holds.
 */
namespace Pellora.Game.Tests;

public class LanguageTableTests
{
    [Theory]
    [InlineData("a=b=c", "a", "b")]
    [InlineData("TITLE=Two\\nlines", "TITLE", "Two\nlines")]
    [InlineData("PATH=C:\\\\songs", "PATH", "C:\\songs")]
    [InlineData("TAB=a\\tb", "TAB", "a\tb")]
    [InlineData("KHMER=\\u17A2\\x41", "KHMER", "\u17A2A")]
    [InlineData("QUOTE=say \\\"hi\\\"", "QUOTE", "say \"hi\"")]
    [InlineData("EMPTY=", "EMPTY", "")]
    [InlineData("CR=value\r", "CR", "value\r")]
    [InlineData("BROKEN=code \\u12", "BROKEN", "code \\u12")]
    public void Lines_split_at_the_separator_and_values_are_unescaped(string line, string key, string value)
    {
        var table = new LanguageTable();

        table.Load(line);

        Assert.Equal(value, table.Get(key));
    }

    [Fact]
    public void Entries_are_split_at_line_feeds_and_later_lines_win()
    {
        var table = new LanguageTable();

        table.Load("A=first\nno separator here\nB=second\nA=third");

        Assert.Equal("third", table.Get("A"));
        Assert.Equal("second", table.Get("B"));
        // The line without a separator adds no key and does not stop the lines after it.
        Assert.Equal(["A", "B"], table.Keys.Order());
    }

    [Fact]
    public void A_key_the_new_language_lacks_keeps_the_earlier_language_value()
    {
        var table = new LanguageTable();
        table.Load("A=k\nONLY_KHMER=bTcMruH");

        // The second load overwrites A but does not clear the table, so ONLY_KHMER survives.
        table.Load("A=A");

        Assert.Equal("A", table.Get("A"));
        Assert.Equal("bTcMruH", table.Get("ONLY_KHMER"));
    }

    [Fact]
    public void Keys_are_case_sensitive_and_a_missing_key_is_an_error()
    {
        var table = new LanguageTable();
        table.Load("BATTLE=Battle");

        Assert.Throws<KeyNotFoundException>(() => table.Get("battle"));
        Assert.False(table.TryGet("battle", out var value));
        // A failed TryGet hands out an empty string, not null.
        Assert.Equal("", value);
        Assert.True(table.TryGet("BATTLE", out value));
        Assert.Equal("Battle", value);
    }
}
