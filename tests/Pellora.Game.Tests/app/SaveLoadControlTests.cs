/*
 * Exercises the two ways SaveLoadControl stores text in its data folder: a binary form, where the
 * bytes sit inside a fixed record, and a plain UTF-8 form. Most tests write through the control
 * and then inspect the file or read it back, while others plant a file and check how it is read.
 * Each test works in a temporary folder of its own, so the directory listings show exactly what
 * the control left behind.
 */
using System.Text;
using Pellora.Engine;

namespace Pellora.Game.Tests;

public sealed class SaveLoadControlTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly SaveLoadControl control;

    public SaveLoadControlTests()
    {
        control = new SaveLoadControl(folder.Path);
    }

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Binary_form_of_abc_is_the_31_byte_record()
    {
        control.saveBinary("abc", "abc.bin");

        // The record is 27 bytes of header, the content and one end byte: 27 + 3 + 1 = 31. Other
        // tests here rely on the same offsets.
        byte[] expected =
        [
            0x00, 0x01, 0x00, 0x00, 0x00, 0xFF, 0xFF, 0xFF, 0xFF, 0x01, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00,
            0x0F, 0x01, 0x00, 0x00, 0x00, 0x03, 0x00, 0x00, 0x00, 0x02,
            0x61, 0x62, 0x63,
            0x0B,
        ];
        Assert.Equal(expected, File.ReadAllBytes(folder.File("abc.bin")));
        Assert.Equal("abc", control.loadBinary("abc.bin"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"assets\":[{\"assetName\":\"old6\",\"version\":3}]}")]
    [InlineData("Sokha Chéa")]
    [InlineData("សុខា")]
    [InlineData("line one\nline two\r\n")]
    public void Binary_form_reads_back_any_text(string text)
    {
        control.saveBinary(text, "text.bin");

        Assert.Equal(text, control.loadBinary("text.bin"));
        // loadBinary takes a name inside the data folder, LoadFromBinaryToString a full path. Both
        // must give the same text.
        Assert.Equal(text, control.LoadFromBinaryToString(folder.File("text.bin")));
    }

    [Fact]
    public void Ascii_text_is_stored_one_byte_per_character()
    {
        const string text = "{\"id\":\"42\",\"displayname\":\"Dara\"}";

        control.saveBinary(text, "profile.bin");

        // The slice cuts off the 27 header bytes and the end byte, leaving the stored text.
        Assert.Equal(Encoding.ASCII.GetBytes(text), File.ReadAllBytes(folder.File("profile.bin"))[27..^1]);
    }

    [Fact]
    public void A_one_byte_per_character_file_that_is_not_utf8_still_reads()
    {
        // 0xE9 followed by 0x61 is not valid UTF-8, so the reader has to fall back to one
        // character per byte, where 0xE9 is é.
        File.WriteAllBytes(folder.File("old.bin"), ByteArrayRecord.Wrap([0x43, 0x68, 0xE9, 0x61]));

        Assert.Equal("Chéa", control.loadBinary("old.bin"));
    }

    [Fact]
    public void Saving_over_a_file_leaves_only_the_new_content()
    {
        // The first content is much longer than the second, so a write that did not replace the
        // whole file would leave a tail of old characters.
        control.saveBinary(new string('x', 500), "v.bin");
        control.saveJsonDirectly(new string('y', 500), "v.json");

        control.saveBinary("short", "v.bin");
        control.saveJsonDirectly("short", "v.json");

        Assert.Equal("short", control.loadBinary("v.bin"));
        Assert.Equal(27 + 5 + 1, new FileInfo(folder.File("v.bin")).Length);
        Assert.Equal("short", control.LoadJsonFromDocumentDirectory("v.json"));
        Assert.Equal(["v.bin", "v.json"], Directory.GetFiles(folder.Path).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void Plain_form_is_utf8_without_byte_order_mark()
    {
        control.saveJsonDirectly("{\"body\":\"ស\"}", "quizzes.json");

        Assert.Equal(Encoding.UTF8.GetBytes("{\"body\":\"ស\"}"), File.ReadAllBytes(folder.File("quizzes.json")));
    }

    [Fact]
    public void Missing_files_read_as_empty_text_and_only_the_plain_reader_logs()
    {
        using var log = Log.Capture();

        // The binary reader runs first and the log is checked before the plain reader adds its
        // line to the same capture.
        Assert.Equal("", control.loadBinary("asset_version.json"));
        Assert.Empty(log.Lines);

        Assert.Equal("", control.LoadJsonFromDocumentDirectory("generalData.json"));
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("generalData.json", line.Text);
    }

    /// <summary>
    /// The changed offsets follow from the record of "abc": 22 is the low byte of the length, 26
    /// the element type, and 30 the end byte (27 + 3). The int32 case wraps four bytes, which make
    /// one whole int32, so the element type is what must be rejected. A single byte after the end
    /// mark is enough to refuse a file.
    /// </summary>
    public static TheoryData<string, byte[]> NotAByteArray => new()
    {
        { "empty file", [] },
        { "plain text", Encoding.ASCII.GetBytes("{\"assets\":[]} and some more text to be long enough") },
        { "cut short", ByteArrayRecord.Wrap("abc"u8)[..^1] },
        { "length too large", WithByte(ByteArrayRecord.Wrap("abc"u8), 22, 9) },
        { "not bytes but int32", WithByte(ByteArrayRecord.Wrap("abcd"u8), 26, 8) },
        { "not an array record", WithByte(ByteArrayRecord.Wrap("abc"u8), 17, 0x06) },
        { "no message end", WithByte(ByteArrayRecord.Wrap("abc"u8), 30, 0x0C) },
        { "trailing bytes", [.. ByteArrayRecord.Wrap("abc"u8), 0x0B] },
    };

    [Theory]
    [MemberData(nameof(NotAByteArray))]
    public void A_file_that_is_not_one_wrapped_byte_array_is_no_data(string why, byte[] content)
    {
        File.WriteAllBytes(folder.File("broken.bin"), content);

        // The text reader answers with an empty string and the byte reader with null. The why text
        // is shown when the first assertion fails, to name the case.
        Assert.True(control.loadBinary("broken.bin") == "", why);
        Assert.Null(control.loadBinaryBytes("broken.bin"));
    }

    [Fact]
    public void Picture_bytes_round_trip_and_the_cache_folder_is_made_on_the_first_write()
    {
        // The bytes include 0x00 and 0xFF, which would not survive a detour through text. The name
        // contains a subfolder that does not exist yet in the fresh folder, so the write has to
        // create it.
        byte[] png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0x00, 0xFF];
        var name = DataFiles.ProfilePicture("123");

        Assert.True(control.saveBinaryBytes(png, name));

        Assert.True(File.Exists(folder.File("FacebookProfile/profile123")));
        Assert.Equal(png, control.loadBinaryBytes(name));
    }

    [Fact]
    public void A_write_leaves_no_temporary_file_behind()
    {
        // A temporary file from an interrupted write must neither block the next write nor remain
        // after it.
        File.WriteAllText(folder.File("quizzes.json.tmp"), "left over by a crash");

        control.saveJsonDirectly("[]", "quizzes.json");
        control.saveBinary("x", "asset_version.json");

        Assert.Equal(["asset_version.json", "quizzes.json"], Directory.GetFiles(folder.Path).Select(Path.GetFileName).Order());
        Assert.Equal("[]", control.LoadJsonFromDocumentDirectory("quizzes.json"));
    }

    [Fact]
    public void A_write_that_cannot_happen_is_logged_and_keeps_the_old_file()
    {
        control.saveJsonDirectly("old", "quizzes.json");
        // A folder standing where the temporary file belongs makes the write fail before the real
        // file is touched. The call returns false, logs one error and leaves "old" readable.
        Directory.CreateDirectory(folder.File("quizzes.json.tmp"));
        using var log = Log.Capture();

        Assert.False(control.saveJsonDirectly("new", "quizzes.json"));

        Assert.Equal(LogLevel.Error, Assert.Single(log.Lines).Level);
        Assert.Equal("old", control.LoadJsonFromDocumentDirectory("quizzes.json"));
    }

    [Fact]
    public void Default_path_is_the_data_folder_followed_by_a_slash()
    {
        // A path given with a slash must not get a second one, and a path given without must gain
        // it.
        Assert.Equal(folder.Path + "/", new SaveLoadControl(folder.Path + "/").defaultPath);
        Assert.Equal(folder.Path + "/", control.defaultPath);
    }

    /// <summary>
    /// Changes the given array itself and returns it, so pass a record that nothing else uses.
    /// </summary>
    private static byte[] WithByte(byte[] bytes, int index, byte value)
    {
        bytes[index] = value;
        return bytes;
    }
}
