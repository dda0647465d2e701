/*
 * Guards the built-in English and Khmer language files. Format checks read the raw text through
 * LoadFile, because LanguageTable hides faults such as repeated keys; checks on keys and values go
 * through Table, which parses that text. Other test classes use Table as well.
 */
namespace Pellora.Game.Tests;

public class LanguageFilesTests
{
    /// <summary>Keys the game code asks for by name; the layouts add their own.</summary>
    public static readonly TheoryData<string> KeysUsedInCode = new(
        "A", "B", "C", "D", "BATTLE", "ACCOUNT", "FRIEND_ANSWER", "AUDIENCE_ANSWER", "EXPERT_ANSWER",
        "PERCENTAGE", "PREPARING_QUESTION", "DOWNLOADING", "MIX", "MODERN", "OLD");

    public static readonly TheoryData<GameLanguage> Languages = new(GameLanguage.English, GameLanguage.Khmer);

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_line_is_one_key_and_one_value_with_line_feeds_only(GameLanguage language)
    {
        var text = LoadFile(language);

        // The table splits at line feeds only, so a carriage return would stay at the end of a
        // value.
        Assert.DoesNotContain('\r', text);
        Assert.False(text.EndsWith('\n'), "no line feed after the last entry");
        var lines = text.Split('\n');
        // A second separator would cut the value short: "a=b=c" loads as "b".
        Assert.All(lines, line => Assert.Equal(1, line.Count(c => c == LanguageTable.Separator)));
        Assert.All(lines, line => Assert.False(line.StartsWith(LanguageTable.Separator) || line.EndsWith(LanguageTable.Separator), line));
        var keys = lines.Select(l => l.Split(LanguageTable.Separator)[0]).ToArray();
        // On loading, a repeated key silently takes the later value, so duplicates can be seen
        // only in the raw lines.
        Assert.Equal(keys.Length, keys.Distinct(StringComparer.Ordinal).Count());
    }

    [Fact]
    public void Both_languages_have_the_same_keys()
    {
        Assert.Equal(Table(GameLanguage.English).Keys.Order(), Table(GameLanguage.Khmer).Keys.Order());
    }

    [Theory]
    [MemberData(nameof(KeysUsedInCode))]
    public void Keys_used_in_code_have_a_text_in_both_languages(string key)
    {
        Assert.NotEmpty(Table(GameLanguage.English).Get(key));
        Assert.NotEmpty(Table(GameLanguage.Khmer).Get(key));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Escapes_in_the_files_are_well_formed(GameLanguage language)
    {
        var table = Table(language);

        // Unescaping leaves a malformed escape as it stands, so a remaining backslash reveals one.
        // An escaped backslash would fail too, so these texts cannot contain any.
        Assert.All(table.Keys, key => Assert.DoesNotContain('\\', table.Get(key)));
    }

    [Fact]
    public void Audience_caption_ends_in_a_line_break_so_the_votes_start_on_their_own_line()
    {
        Assert.EndsWith("\n", Table(GameLanguage.English).Get("AUDIENCE_ANSWER"));
        Assert.EndsWith("\n", Table(GameLanguage.Khmer).Get("AUDIENCE_ANSWER"));
    }

    [Fact]
    public void English_texts_stay_in_ascii()
    {
        var table = Table(GameLanguage.English);

        Assert.All(table.Keys, key => Assert.True(table.Get(key).All(char.IsAscii), key));
    }

    internal static string LoadFile(GameLanguage language) =>
        BuiltInResources.Store.LoadText(LanguageTable.ResourcePath(language))
            ?? throw new InvalidOperationException("No language file for " + language);

    /// <summary>
    /// Each call starts from an empty table; loading into a used one would let old values cover
    /// missing keys.
    /// </summary>
    internal static LanguageTable Table(GameLanguage language)
    {
        var table = new LanguageTable();
        table.Load(LoadFile(language));
        return table;
    }
}
