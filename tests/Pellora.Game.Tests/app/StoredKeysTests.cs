/*
 * Guards the names under which settings are stored and the values read before anything has been
 * saved. A clash between two keys would make one setting overwrite another.
 */
using Pellora.Engine;

namespace Pellora.Game.Tests;

public sealed class StoredKeysTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Login_token_key_is_32_alphanumeric_characters_and_no_two_keys_collide()
    {
        Assert.Equal(32, StoredKeys.LOGIN_TOKEN.Length);
        Assert.All(StoredKeys.LOGIN_TOKEN, c => Assert.True(char.IsAsciiLetterOrDigit(c)));
        // The comparison is ordinal, so keys that differ only in letter case count as different.
        Assert.Equal(StoredKeys.All.Count, StoredKeys.All.Distinct(StringComparer.Ordinal).Count());
    }

    [Theory]
    [InlineData(StoredKeys.SOUND_SETTING, StoredKeys.SOUND_SETTING_DEFAULT, 1)]
    [InlineData(StoredKeys.MUSIC_SETTING, StoredKeys.MUSIC_SETTING_DEFAULT, 1)]
    [InlineData(StoredKeys.IS_FIRST_TIME, StoredKeys.IS_FIRST_TIME_DEFAULT, -1)]
    [InlineData(StoredKeys.CURRENT_LANGUAGE, StoredKeys.CURRENT_LANGUAGE_DEFAULT, 0)]
    public void A_fresh_install_reads_the_defaults(string key, int fallback, int expected)
    {
        var settings = new SettingsStore(folder.File("settings.json"));

        // HasKey being false proves that the value below comes from the fallback and not from a
        // stored entry.
        Assert.False(settings.HasKey(key));
        Assert.Equal(expected, settings.GetInt(key, fallback));
    }
}
