/*
 * The settings store is tested as a file that must survive restarts, crashes and damage. Most
 * tests write through one store and open a second on the same path, since only the second proves
 * what reached the disk. Writes go to a ".tmp" file that then replaces the real one, and several
 * tests interrupt or prepare that step. The last two tests cover owner-only file modes, which are
 * checked only on systems other than Windows.
 */
namespace Pellora.Engine.Tests.Storage;

public class SettingsStoreTests
{
    // The mode files get under the usual umask: readable by every user of the machine.
    private const UnixFileMode EveryoneReads =
        UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    [Fact]
    public void EveryWriteIsReadBackAtOnceAndBySomeoneOpeningTheFileLater()
    {
        using var folder = new TempFolder();
        var path = folder.File("settings.json");
        var store = new SettingsStore(path);

        // Zero is stored and later read with a default of 1, so a stored zero cannot be mistaken
        // for an absent key.
        store.SetInt("SoundSetting", 0);
        store.SetFloat("volume", 0.25f);
        // Khmer letters and quotes check that encoding and escaping survive the round trip.
        store.SetString("token", "ក្រុម \"quoted\"");
        store.SetInt("gone", 5);
        store.DeleteKey("gone");

        Assert.Equal(0, store.GetInt("SoundSetting", 1));
        var reopened = new SettingsStore(path);
        Assert.Equal(0, reopened.GetInt("SoundSetting", 1));
        Assert.Equal(0.25f, reopened.GetFloat("volume"));
        Assert.Equal("ក្រុម \"quoted\"", reopened.GetString("token"));
        Assert.False(reopened.HasKey("gone"));
        // A finished write leaves no temporary file behind.
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void AbsentKeysAndKeysOfAnotherTypeGiveTheDefault()
    {
        using var folder = new TempFolder();
        var store = new SettingsStore(folder.File("settings.json"));
        store.SetString("is_first_time", "1");

        Assert.Equal(1, store.GetInt("SoundSetting", 1));
        // The key holds the string "1", which is not converted to a number: the caller gets its
        // default of -1.
        Assert.Equal(-1, store.GetInt("is_first_time", -1));
        Assert.Equal(string.Empty, store.GetString("missing"));
        Assert.True(store.HasKey("is_first_time"));

        // Writing another type replaces the key rather than keeping two values.
        store.SetInt("is_first_time", 1);
        Assert.Equal(1, store.GetInt("is_first_time", -1));
        Assert.Equal("none", store.GetString("is_first_time", "none"));
    }

    [Fact]
    public void CrashBetweenWritingAndRenamingLeavesTheOldFileReadable()
    {
        using var folder = new TempFolder();
        var path = folder.File("settings.json");
        var store = new SettingsStore(path);
        store.SetInt("coins", 20);
        using var log = Log.Capture();

        // The hook runs after the temporary file is written and before it replaces the real one,
        // so throwing here stands for a crash between the two. SetInt logs the exception instead
        // of passing it on.
        store.BeforeReplace = () => throw new IOException("power lost");
        store.SetInt("coins", 40);

        // The running app keeps the new value; the file on disk still holds the old one whole.
        Assert.Equal(40, store.GetInt("coins"));
        Assert.Equal(20, new SettingsStore(path).GetInt("coins"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("power lost"));

        store.BeforeReplace = null;
        // Each write saves the whole set of values, so writing another key also brings the 40 that
        // failed earlier to disk.
        store.SetInt("other", 1);
        Assert.Equal(40, new SettingsStore(path).GetInt("coins"));
    }

    [Fact]
    public void HalfWrittenTemporaryFileOfAnEarlierRunIsIgnored()
    {
        using var folder = new TempFolder();
        var path = folder.File("settings.json");
        new SettingsStore(path).SetString("lang", "km");
        // The JSON breaks off inside a value, as after a crash in mid-write. The store must read
        // only the real file.
        File.WriteAllText(path + ".tmp", "{\"strings\":{\"lang\":\"e");

        var store = new SettingsStore(path);

        Assert.Equal("km", store.GetString("lang"));
    }

    /// <summary>
    /// The cases range from text that is not JSON, through a wrong root and a cut-off file, to
    /// valid JSON with a value of the wrong type or an unknown section. One bad value discards the
    /// whole file.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2]")]
    [InlineData("{\"ints\":{\"a\":")]
    [InlineData("{\"ints\":{\"a\":\"text\"}}")]
    [InlineData("{\"ints\":{\"a\":1.5}}")]
    [InlineData("{\"strings\":{\"a\":null}}")]
    [InlineData("{\"floats\":{\"a\":\"nope\"}}")]
    [InlineData("{\"other\":{}}")]
    public void CorruptFileStartsEmptyWithAnErrorAndIsKeptAside(string content)
    {
        using var folder = new TempFolder();
        var path = folder.File("settings.json");
        File.WriteAllText(path, content);
        using var log = Log.Capture();

        var store = new SettingsStore(path);

        Assert.Empty(store.Keys);
        var error = Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("corrupt", error.Text);
        // The damaged content is kept unchanged under ".corrupt", so the next write cannot destroy
        // it.
        Assert.Equal(content, File.ReadAllText(path + ".corrupt"));

        // The store must still be usable after the failure and write a valid file at the old path.
        store.SetInt("a", 2);
        Assert.Equal(2, new SettingsStore(path).GetInt("a"));
    }

    [Fact]
    public void UnwritableFolderKeepsValuesInMemoryAndLogs()
    {
        using var folder = new TempFolder();
        var blocker = folder.File("blocker");
        File.WriteAllText(blocker, "a file where a folder should be");
        using var log = Log.Capture();

        // A path below an ordinary file can never become a folder, so writing fails on any system
        // without changing permissions. Neither the constructor nor SetInt may throw.
        var store = new SettingsStore(Path.Combine(blocker, "settings.json"));
        store.SetInt("a", 3);

        Assert.Equal(3, store.GetInt("a"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Settings could not be written"));
    }

    [Fact]
    public void OwnerOnlyStoreWritesItsFileAndNewFolderForTheOwnerAlone()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "private", "settings.json");
        // This folder exists beforehand, while "new/deeper" below is left for the store to create;
        // only the created one has its mode checked.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);

        // A temporary file that a crashed run left readable by everyone is reused for the next write.
        File.WriteAllText(path + ".tmp", "{");
        if (!OperatingSystem.IsWindows())
        {
            // The loose mode is set explicitly, because writing into an existing file keeps its
            // mode and could carry it over to the settings file.
            File.SetUnixFileMode(path + ".tmp", EveryoneReads);
        }

        var store = new SettingsStore(path, ownerOnly: true);
        store.SetString("token", "secret");
        var nested = new SettingsStore(Path.Combine(folder.Path, "new", "deeper", "settings.json"), ownerOnly: true);
        nested.SetInt("a", 1);

        Assert.True(store.OwnerOnly);
        Assert.Equal("secret", new SettingsStore(path).GetString("token"));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(nested.FilePath));
            // A folder also needs the execute bit, without which its owner could not open files in
            // it.
            Assert.Equal(
                UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute,
                File.GetUnixFileMode(Path.GetDirectoryName(nested.FilePath)!));
        }
    }

    [Fact]
    public void OwnerOnlyStoreNarrowsAFileOfAnEarlierRunAsSoonAsItOpens()
    {
        using var folder = new TempFolder();
        var path = folder.File("settings.json");
        new SettingsStore(path).SetString("token", "secret");
        // Windows has no Unix file modes, so the test ends here without checking anything.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        File.SetUnixFileMode(path, EveryoneReads);
        // The store did not create this folder, so its mode is recorded to show that opening the
        // store leaves it alone.
        var folderMode = File.GetUnixFileMode(folder.Path);

        var store = new SettingsStore(path, ownerOnly: true);

        Assert.Equal("secret", store.GetString("token"));
        // Nothing has been written through this store, so opening alone must have narrowed the
        // mode.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.Equal(folderMode, File.GetUnixFileMode(folder.Path));
    }
}
